using System.Globalization;
using Vop.Records;

namespace Vop.Game.Practice;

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
/// Reads a player's word list with the form check the records server also gives a teacher's list
/// (<see cref="WordListForm"/>): at most <see cref="MostBytes"/> and <see cref="MostWords"/> entries; then the kept
/// words no dictionary knows are named.
/// </summary>
public static class WordListFile
{
    public const int MostBytes = 1 << 20;
    public const int MostWords = 5000;
    public const int FewestLetters = WordListForm.FewestLetters, MostLetters = WordListForm.MostLetters;
    /// <summary>Longest entry text a report repeats; longer ones are cut with "…".</summary>
    public const int ShownCharacters = WordListForm.ShownCharacters;

    public const string TooLarge = "The file is larger than 1 MB: a word list is much smaller. Nothing was changed.";
    public const string TooManyWords = "The file holds more than 5,000 words. Nothing was changed.";
    public const string NotText = "The file is not a text file. Nothing was changed.";
    public const string NoWords = "The file holds no words to practise. Nothing was changed.";
    public const string NotLetters = WordListForm.NotLetters;
    public const string TooShort = WordListForm.TooShort;
    public const string TooLong = WordListForm.TooLong;
    public const string Repeated = WordListForm.Repeated;

    /// <summary>
    /// The words of the file, checked. <paramref name="unknown"/> gives the words no dictionary knows (it sees the
    /// kept words once, in order); without it no word is called unknown.
    /// </summary>
    public static WordListReport Read(string source, ReadOnlySpan<byte> bytes, Func<IReadOnlyList<string>, IReadOnlySet<string>>? unknown = null)
    {
        var form = WordListForm.Check(bytes, MostBytes, MostWords);
        switch (form.Refused)
        {
            case WordListRefusal.TooLarge: return WordListReport.Refusal(source, TooLarge);
            case WordListRefusal.NotText: return WordListReport.Refusal(source, NotText);
            case WordListRefusal.TooManyWords: return WordListReport.Refusal(source, TooManyWords);
            case WordListRefusal.NoWords: return new WordListReport(source, [], [], form.Skipped, NoWords);
        }
        var notKnown = unknown?.Invoke(form.Words) ?? new HashSet<string>();
        return new WordListReport(source, form.Words, form.Words.Where(notKnown.Contains).ToList(), form.Skipped, null);
    }
}
