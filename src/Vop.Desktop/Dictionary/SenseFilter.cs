using System.Text;
using System.Text.RegularExpressions;

namespace Vop.Desktop.Dictionary;

/// <summary>
/// The senses the game never shows a player: WordNet's senses that are labelled offensive or that share their
/// meaning with an offensive word (the content tool lists their definitions in app/hidden-senses.txt), and, from a
/// DICT server, any sense whose text holds one of the words in app/sense-words.txt. The dictionary panel, the
/// sentences and the definitions of the player's own words all read definitions through it. The files are read on
/// the first look-up; without them (a content folder built before they existed) nothing is hidden and the log
/// says so once.
/// </summary>
internal sealed partial class SenseFilter(Func<string?> appFolder, Action<string> log)
{
    public const string HiddenSensesFile = "hidden-senses.txt";
    public const string SenseWordsFile = "sense-words.txt";
    private const long MaxFileBytes = 4L << 20;

    private readonly object gate = new();
    private (HashSet<string> Definitions, HashSet<string> Words)? lists;

    [GeneratedRegex(@"[A-Za-z]+")]
    private static partial Regex Words();

    /// <summary>A filter that hides nothing, for tests of the rest.</summary>
    public static SenseFilter None { get; } = new(() => null, _ => { });

    /// <summary>A filter over the given lists.</summary>
    public static SenseFilter Of(IEnumerable<string> hiddenDefinitions, IEnumerable<string> senseWords)
    {
        var filter = new SenseFilter(() => null, _ => { });
        filter.lists = (hiddenDefinitions.Select(Comparable).ToHashSet(StringComparer.Ordinal), senseWords.Select(w => w.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal));
        return filter;
    }

    /// <summary>
    /// The definitions without their hidden senses, the senses left numbered afresh; a definition with no sense
    /// left is dropped. Text in WordNet's layout is judged sense by sense; other text paragraph by paragraph.
    /// </summary>
    public IReadOnlyList<RawDefinition> Visible(IReadOnlyList<RawDefinition> definitions, bool fromServer)
    {
        var (hidden, words) = Lists();
        if (hidden.Count == 0 && words.Count == 0) return definitions;
        var kept = new List<RawDefinition>();
        foreach (var definition in definitions)
        {
            var text = Keep(definition.Text, sense => hidden.Contains(Comparable(Definitions.Gloss(sense)))
                                                     || fromServer && Words().Matches(sense).Any(m => words.Contains(m.Value.ToLowerInvariant())));
            if (text is not null) kept.Add(definition with { Text = text });
        }
        return kept;
    }

    /// <summary>The text without the senses <paramref name="hide"/> picks; null when nothing is left.</summary>
    private static string? Keep(string text, Func<string, bool> hide)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var head = new List<string>();
        var senses = new List<(string? Part, List<string> Lines)>();
        string? part = null;
        foreach (var line in lines)
        {
            var m = Definitions.SenseLine().Match(line);
            if (m.Success)
            {
                if (m.Groups[1].Success) part = m.Groups[1].Value;
                senses.Add((part, [m.Groups[3].Value]));
            }
            else if (senses.Count > 0 && line.Trim().Length > 0) senses[^1].Lines.Add(line.Trim());
            else if (senses.Count == 0) head.Add(line);
        }
        if (senses.Count == 0)
        {
            // Not WordNet's layout: paragraphs.
            var paragraphs = string.Join('\n', lines).Split("\n\n").Where(p => p.Trim().Length > 0).ToList();
            var shown = paragraphs.Where(p => !hide(p)).ToList();
            return shown.Count == 0 ? null : string.Join("\n\n", shown);
        }
        var visible = senses.Where(s => !hide(string.Join(' ', s.Lines))).ToList();
        if (visible.Count == 0) return null;
        var sb = new StringBuilder();
        foreach (var line in head) sb.Append(line).Append('\n');
        string? written = null;
        int number = 0;
        foreach (var (p, body) in visible)
        {
            number = p == written ? number + 1 : 1;
            sb.Append("    ").Append(p != written && p is not null ? p + " " : "").Append(number).Append(": ").Append(string.Join(' ', body)).Append('\n');
            written = p;
        }
        return sb.ToString();
    }

    private (HashSet<string> Definitions, HashSet<string> Words) Lists()
    {
        lock (gate)
        {
            if (lists is { } known) return known;
            var folder = appFolder();
            var definitions = Read(folder, HiddenSensesFile).Select(Comparable).Where(d => d.Length > 0).ToHashSet(StringComparer.Ordinal);
            var words = Read(folder, SenseWordsFile).Select(w => w.Trim().ToLowerInvariant()).Where(w => w.Length > 0).ToHashSet(StringComparer.Ordinal);
            lists = (definitions, words);
            return lists.Value;
        }
    }

    private IEnumerable<string> Read(string? folder, string name)
    {
        if (folder is null) return [];
        string path = Path.Combine(folder, name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                log($"Dictionary: {path} is {(info.Exists ? "too large" : "missing")}; no sense of a definition is hidden by it");
                return [];
            }
            return File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Dictionary: {path} cannot be read ({e.Message}); no sense of a definition is hidden by it");
            return [];
        }
    }

    /// <summary>A definition as lower-case letters and digits parted by single spaces, so WordNet's gloss and a dictionary's wrapped text compare equal.</summary>
    public static string Comparable(string definition)
    {
        var sb = new StringBuilder(definition.Length);
        bool gap = false;
        foreach (char c in definition)
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                if (gap && sb.Length > 0) sb.Append(' ');
                gap = false;
                sb.Append(char.ToLowerInvariant(c));
            }
            else gap = true;
        }
        return sb.ToString();
    }
}
