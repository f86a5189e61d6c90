using System.Globalization;
using System.Text;

namespace Vop.Game.Practice;

/// <summary>An entry of a word list left out, where it stands in the file and why.</summary>
public sealed record SkippedEntry(int Line, string Text, string Reason);

/// <summary>
/// What reading a word list gave: the words kept, in the file's order, the kept words no dictionary knows, the
/// entries left out with their line numbers, or why the whole file was refused.
/// </summary>
public sealed record WordListReport(string Source, IReadOnlyList<string> Words, IReadOnlyList<string> Unknown,
    IReadOnlyList<SkippedEntry> Skipped, string? Refused)
{
    public bool Accepted => Refused is null;

    public static WordListReport Refusal(string source, string why) => new(source, [], [], [], why);

    /// <summary>One line for the player: what became of the list.</summary>
    public string Summary
    {
        get
        {
            if (Refused is { } why) return why;
            var parts = new List<string> { Count(Words.Count, "word") + " ready" };
            if (Unknown.Count > 0) parts.Add(Count(Unknown.Count, "word") + " not in the dictionary");
            if (Skipped.Count > 0) parts.Add(Count(Skipped.Count, "entry", "entries") + " left out");
            return $"{OwnTitle}: " + string.Join(", ", parts);
        }
    }

    /// <summary>The report as lines: the summary, each entry left out with its line, and the unknown words.</summary>
    public IEnumerable<string> Lines()
    {
        yield return Summary;
        foreach (var s in Skipped) yield return $"Line {s.Line.ToString(CultureInfo.InvariantCulture)}: \"{s.Text}\" {s.Reason}";
        if (Unknown.Count > 0) yield return "Not in the dictionary (kept): " + string.Join(", ", Unknown);
    }

    private const string OwnTitle = Platform.OwnWordList.Title;

    private static string Count(int n, string one, string? many = null) =>
        n.ToString("N0", CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many ?? one + "s");
}

/// <summary>
/// Reads a teacher's or player's word list: words one a line or separated by spaces or commas, in UTF-8 (a byte
/// order mark allowed, UTF-16 with its mark too) with any line ends. Each entry is lower-cased and must then be
/// made of the letters a to z only, 2 to 20 of them; a word met again is dropped. Anything else is left out and
/// reported with its line number. A file over <see cref="MostBytes"/> or with more than <see cref="MostWords"/>
/// entries, a file that is not text, and a file with no word to keep are refused whole.
/// </summary>
public static class WordListFile
{
    public const int MostBytes = 1 << 20;
    public const int MostWords = 5000;
    public const int FewestLetters = 2, MostLetters = 20;
    /// <summary>Longest entry text a report repeats; longer ones are cut with "…".</summary>
    public const int ShownCharacters = 24;

    public const string TooLarge = "The file is larger than 1 MB: a word list is much smaller. Nothing was changed.";
    public const string TooManyWords = "The file holds more than 5,000 words. Nothing was changed.";
    public const string NotText = "The file is not a text file. Nothing was changed.";
    public const string NoWords = "The file holds no words to practise. Nothing was changed.";
    public const string NotLetters = "has characters other than the letters a to z";
    public const string TooShort = "is shorter than 2 letters";
    public const string TooLong = "is longer than 20 letters";
    public const string Repeated = "is there already";

    /// <summary>
    /// The words of the file, checked. <paramref name="unknown"/> gives the words no dictionary knows (it sees the
    /// kept words once, in order); without it no word is called unknown.
    /// </summary>
    public static WordListReport Read(string source, ReadOnlySpan<byte> bytes, Func<IReadOnlyList<string>, IReadOnlySet<string>>? unknown = null)
    {
        if (bytes.Length > MostBytes) return WordListReport.Refusal(source, TooLarge);
        if (Decode(bytes) is not { } text) return WordListReport.Refusal(source, NotText);

        var words = new List<string>();
        var skipped = new List<SkippedEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int entries = 0, line = 1;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n' || c == '\r')
            {
                // \r\n, \n and a lone \r each end one line
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                line++;
                i++;
                continue;
            }
            if (IsSeparator(c))
            {
                i++;
                continue;
            }
            int start = i;
            while (i < text.Length && !IsSeparator(text[i]) && text[i] is not ('\n' or '\r')) i++;
            if (++entries > MostWords) return WordListReport.Refusal(source, TooManyWords);
            string entry = text[start..i];
            string word = entry.ToLowerInvariant();
            string? reason = !word.All(ch => ch is >= 'a' and <= 'z') ? NotLetters
                : word.Length < FewestLetters ? TooShort
                : word.Length > MostLetters ? TooLong
                : !seen.Add(word) ? Repeated
                : null;
            if (reason is null) words.Add(word);
            else skipped.Add(new SkippedEntry(line, Shown(entry), reason));
        }
        if (words.Count == 0) return new WordListReport(source, [], [], skipped, NoWords);
        var notKnown = unknown?.Invoke(words) ?? new HashSet<string>();
        return new WordListReport(source, words, words.Where(notKnown.Contains).ToList(), skipped, null);
    }

    /// <summary>Spaces, tabs, commas and semicolons part the entries of a line.</summary>
    private static bool IsSeparator(char c) => c is ',' or ';' || (char.IsWhiteSpace(c) && c is not ('\n' or '\r'));

    /// <summary>The file as text, or null when it is not text: a zero byte or other control characters in it.</summary>
    private static string? Decode(ReadOnlySpan<byte> bytes)
    {
        string text;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = Utf8(bytes[3..]);
        else if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) text = Encoding.Unicode.GetString(bytes[2..]);
        else if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) text = Encoding.BigEndianUnicode.GetString(bytes[2..]);
        else text = Utf8(bytes);
        foreach (char c in text)
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t' or '\f' or '\v')) return null;
        return text;
    }

    /// <summary>UTF-8, and any byte that is not UTF-8 as a replacement character: such a word is left out, not the file.</summary>
    private static string Utf8(ReadOnlySpan<byte> bytes) => new UTF8Encoding(false, false).GetString(bytes);

    private static string Shown(string entry)
    {
        var cleaned = new StringBuilder(entry.Length);
        foreach (char c in entry) cleaned.Append(char.IsControl(c) || char.IsSurrogate(c) ? '\uFFFD' : c);
        string s = cleaned.ToString();
        return s.Length <= ShownCharacters ? s : s[..(ShownCharacters - 1)] + "…";
    }
}
