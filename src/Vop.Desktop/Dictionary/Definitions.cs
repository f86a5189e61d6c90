using System.Text;
using System.Text.RegularExpressions;
using Vop.Engine;

namespace Vop.Desktop.Dictionary;

/// <summary>One definition as a dictionary source gives it: the database's text, its first line the headword.</summary>
internal sealed record RawDefinition(string Headword, string Text);

/// <summary>
/// Turns a dictionary's text into what the dictionary panel shows: the headword in bold, each part of speech in
/// italics, the senses numbered, at most <see cref="MaxLines"/> lines and <see cref="MaxCharacters"/> characters,
/// cut after a whole sense with "…". WordNet's layout is read sense by sense; text of other databases is shown a
/// paragraph a line. Every piece of the database's text goes in as literal text, so it can never add markup.
/// </summary>
internal static partial class Definitions
{
    public const int MaxLines = 12;
    public const int MaxCharacters = 600;
    public const string More = "…";

    [GeneratedRegex(@"^\s+(?:(n|v|adj|adv)\s+)?(\d+)\s*:\s*(.*)$")]
    internal static partial Regex SenseLine();

    [GeneratedRegex(@"\[(?:syn|ant|also|see|pertainym|attribute):[^\]]*\]?")]
    private static partial Regex CrossReferences();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    private static readonly Dictionary<string, string> PartsOfSpeech = new()
    {
        ["n"] = "noun",
        ["v"] = "verb",
        ["adj"] = "adjective",
        ["adv"] = "adverb",
    };

    private enum Kind { Headword, PartOfSpeech, Text }

    /// <summary>A line of the panel as the player reads it, and how it is set.</summary>
    private readonly record struct Line(string Text, Kind Kind)
    {
        public int Characters => Text.Length;

        public string Markup => Kind switch
        {
            Kind.Headword => "<b>" + Literal(Text) + "</b>",
            Kind.PartOfSpeech => "<i>" + Literal(Text) + "</i>",
            _ => Literal(Text),
        };
    }

    public static string Format(IReadOnlyList<RawDefinition> definitions)
    {
        var lines = new List<Line>();
        bool cut = false;
        foreach (var definition in definitions)
        {
            var blocks = Blocks(definition);
            if (blocks.Count == 0) continue;
            var headLine = new Line(Clean(definition.Headword), Kind.Headword);
            if (!Fits(lines, [headLine, .. blocks[0]]))
            {
                if (lines.Count == 0) lines.AddRange(Shortened(headLine, blocks[0]));
                else lines.Add(new Line(More, Kind.Text));
                break;
            }
            lines.Add(headLine);
            foreach (var block in blocks)
            {
                foreach (var line in block)
                {
                    if (!Fits(lines, [line]))
                    {
                        cut = true;
                        break;
                    }
                    lines.Add(line);
                }
                if (cut) break;
            }
            if (cut) break;
        }
        if (cut) lines.Add(new Line(More, Kind.Text));
        return string.Join("\n", lines.Select(l => l.Markup));
    }

    /// <summary>True when the lines can take these too and still leave room for a closing "…".</summary>
    private static bool Fits(List<Line> lines, Line[] more)
    {
        int count = lines.Count + more.Length + 1;
        int characters = lines.Sum(l => l.Characters) + more.Sum(l => l.Characters) + More.Length;
        return count <= MaxLines && characters <= MaxCharacters;
    }

    /// <summary>A first sense too long to show whole: its last line cut after a word, ending in "…".</summary>
    private static IEnumerable<Line> Shortened(Line head, List<Line> block)
    {
        var lines = new List<Line> { head };
        lines.AddRange(block.Take(block.Count - 1));
        var last = block[^1];
        int room = MaxCharacters - lines.Sum(l => l.Characters) - More.Length - 1;
        string text = last.Text;
        if (text.Length > room)
        {
            int space = text.LastIndexOf(' ', Math.Max(0, room));
            text = text[..(space > 0 ? space : Math.Max(0, room))];
        }
        lines.Add(last with { Text = text.TrimEnd(' ', ',', ';', ':') + " " + More });
        return lines;
    }

    /// <summary>
    /// The text's lines grouped so that a group is never split from its first line: in WordNet, a part of speech
    /// heads its first sense; every other sense stands alone.
    /// </summary>
    private static List<List<Line>> Blocks(RawDefinition definition)
    {
        var body = definition.Text.Replace("\r\n", "\n").Split('\n');
        int start = body.Length > 0 && Clean(body[0]).Equals(Clean(definition.Headword), StringComparison.OrdinalIgnoreCase) ? 1 : 0;
        var senses = WordNetSenses(body.AsSpan(start));
        return senses ?? Paragraphs(body.AsSpan(start));
    }

    private static List<List<Line>>? WordNetSenses(ReadOnlySpan<string> body)
    {
        var blocks = new List<List<Line>>();
        string? part = null;
        int number = 0;
        var text = new StringBuilder();
        List<Line>? pending = null;

        void Flush()
        {
            if (pending is null) return;
            string gloss = Gloss(text.ToString());
            string numbered = $"{number}. ";
            pending.Add(new Line(numbered + gloss, Kind.Text));
            blocks.Add(pending);
            pending = null;
            text.Clear();
        }

        foreach (var raw in body)
        {
            if (raw.Trim().Length == 0) continue;
            var m = SenseLine().Match(raw);
            if (m.Success)
            {
                Flush();
                pending = [];
                if (m.Groups[1].Success)
                {
                    part = PartsOfSpeech[m.Groups[1].Value];
                    pending.Add(new Line(part, Kind.PartOfSpeech));
                }
                number = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                text.Append(m.Groups[3].Value);
            }
            else if (pending is not null) text.Append(' ').Append(raw.Trim());
            else return null;   // text before any sense: not WordNet's layout
        }
        Flush();
        return blocks.Count > 0 ? blocks : null;
    }

    private static List<List<Line>> Paragraphs(ReadOnlySpan<string> body)
    {
        var blocks = new List<List<Line>>();
        var text = new StringBuilder();
        void Flush()
        {
            string paragraph = Clean(text.ToString());
            text.Clear();
            if (paragraph.Length > 0) blocks.Add([new Line(paragraph, Kind.Text)]);
        }
        foreach (var raw in body)
        {
            if (raw.Trim().Length == 0) Flush();
            else text.Append(' ').Append(raw.Trim());
        }
        Flush();
        return blocks;
    }

    /// <summary>A WordNet sense without its examples and cross-references.</summary>
    internal static string Gloss(string sense)
    {
        string s = CrossReferences().Replace(sense, "");
        int example = s.IndexOf("; \"", StringComparison.Ordinal);
        if (example > 0) s = s[..example];
        else if (s.StartsWith('"')) s = s.Trim();
        return Clean(s.Replace("{", "").Replace("}", ""));
    }

    private static string Clean(string s) => Spaces().Replace(s, " ").Trim();

    /// <summary>Database text as text: whatever it holds, the label shows it as written.</summary>
    private static string Literal(string text) => RichText.Literal(text);
}
