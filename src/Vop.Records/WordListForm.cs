using System.Text;

namespace Vop.Records;

/// <summary>An entry of a word list left out, where it stands in the list and why.</summary>
public sealed record SkippedEntry(int Line, string Text, string Reason);

/// <summary>Why a whole word list was refused.</summary>
public enum WordListRefusal
{
    TooLarge,
    TooManyWords,
    NotText,
    NoWords,
}

/// <summary>What the form check of a word list found: the words kept in order, the entries left out, or why the whole list was refused.</summary>
public sealed record WordListForm(IReadOnlyList<string> Words, IReadOnlyList<SkippedEntry> Skipped, WordListRefusal? Refused)
{
    public const int FewestLetters = 2, MostLetters = 20;
    /// <summary>Longest entry text a report repeats; longer ones are cut with "…".</summary>
    public const int ShownCharacters = 24;

    public const string NotLetters = "has characters other than the letters a to z";
    public const string TooShort = "is shorter than 2 letters";
    public const string TooLong = "is longer than 20 letters";
    public const string Repeated = "is there already";

    /// <summary>
    /// The form check of a word list, as the game reads a player's list and the records server a teacher's: words
    /// one a line or separated by spaces, commas or semicolons, in UTF-8 (a byte order mark allowed, UTF-16 with its
    /// mark too) with any line ends. Each entry is lower-cased and must then be made of the letters a to z only,
    /// 2 to 20 of them; a word met again is dropped. Anything else is left out with its line number. More bytes or
    /// more entries than allowed, bytes that are not text, and a list with no word to keep are refused whole.
    /// No dictionary is asked: whether a word is known is the game's own question.
    /// </summary>
    public static WordListForm Check(ReadOnlySpan<byte> bytes, int mostBytes, int mostWords)
    {
        if (bytes.Length > mostBytes) return new([], [], WordListRefusal.TooLarge);
        if (Decode(bytes) is not { } text) return new([], [], WordListRefusal.NotText);
        return Check(text, mostWords);
    }

    /// <summary>The same check of a list already read as text (a teacher's pasted list).</summary>
    public static WordListForm Check(string text, int mostWords)
    {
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
            if (++entries > mostWords) return new([], [], WordListRefusal.TooManyWords);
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
        return new(words, skipped, words.Count == 0 ? WordListRefusal.NoWords : null);
    }

    /// <summary>Spaces, tabs, commas and semicolons part the entries of a line.</summary>
    private static bool IsSeparator(char c) => c is ',' or ';' || (char.IsWhiteSpace(c) && c is not ('\n' or '\r'));

    /// <summary>The bytes as text, or null when they are not text: a zero byte or other control characters in them.</summary>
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

    /// <summary>UTF-8, and any byte that is not UTF-8 as a replacement character: such a word is left out, not the list.</summary>
    private static string Utf8(ReadOnlySpan<byte> bytes) => new UTF8Encoding(false, false).GetString(bytes);

    private static string Shown(string entry)
    {
        var cleaned = new StringBuilder(entry.Length);
        foreach (char c in entry) cleaned.Append(char.IsControl(c) || char.IsSurrogate(c) ? '\uFFFD' : c);
        string s = cleaned.ToString();
        return s.Length <= ShownCharacters ? s : s[..(ShownCharacters - 1)] + "…";
    }
}
