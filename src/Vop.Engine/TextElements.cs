using System.Globalization;

namespace Vop.Engine;

/// <summary>
/// Text cut where a reader sees a break: between text elements (a letter with its accents, an emoji with its skin
/// tone or the people of a family), never inside one, so no cut leaves half a character behind. Lengths are counted
/// in code points, as the records server counts a name.
/// </summary>
public static class TextElements
{
    /// <summary>Code points in the text; half a surrogate pair on its own counts as one.</summary>
    public static int CodePoints(ReadOnlySpan<char> text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++, count++)
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
        return count;
    }

    /// <summary>The longest start of the text, of whole text elements, that holds at most <paramref name="maxCodePoints"/> code points.</summary>
    public static string Cut(string text, int maxCodePoints)
    {
        int used = 0, end = 0;
        while (end < text.Length)
        {
            int length = StringInfo.GetNextTextElementLength(text.AsSpan(end));
            int points = CodePoints(text.AsSpan(end, length));
            if (used + points > maxCodePoints) break;
            used += points;
            end += length;
        }
        return end == text.Length ? text : text[..end];
    }

    /// <summary>The text without its last text element (what Backspace takes).</summary>
    public static string WithoutLast(string text)
    {
        int end = 0, last = 0;
        while (end < text.Length)
        {
            last = end;
            end += StringInfo.GetNextTextElementLength(text.AsSpan(end));
        }
        return text[..last];
    }

    /// <summary>
    /// The text when <paramref name="fits"/> takes it, else the longest start of whole text elements followed by
    /// "…" that it takes (at least the ellipsis).
    /// </summary>
    public static string Ellipsized(string text, Func<string, bool> fits)
    {
        if (fits(text)) return text;
        var ends = new List<int>();
        for (int end = 0; end < text.Length;)
        {
            end += StringInfo.GetNextTextElementLength(text.AsSpan(end));
            ends.Add(end);
        }
        // The largest number of elements that fits, found by halving: the width grows with every element kept.
        int low = 0, high = ends.Count - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (fits(Shortened(text, ends[mid - 1]))) low = mid;
            else high = mid - 1;
        }
        return low == 0 ? "…" : Shortened(text, ends[low - 1]);
    }

    private static string Shortened(string text, int end) => text[..end].TrimEnd() + "…";
}
