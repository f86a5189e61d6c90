namespace Vop.Content.Words;

/// <summary>
/// One synset of WordNet's database: its place (part of speech and offset), its words as written, the synsets
/// that name its domain of usage (";u" pointers: a slur, an obscenity…) and its gloss.
/// </summary>
public sealed record Synset(char Pos, string Offset, IReadOnlyList<string> Words, IReadOnlyList<string> UsageDomains, string Gloss)
{
    /// <summary>The synset's key: satellite adjectives ("s") live in the adjectives' file, so they share its letter.</summary>
    public string Key => SynsetKey(Pos, Offset);

    public static string SynsetKey(char pos, string offset) => (pos == 's' ? 'a' : pos) + offset;

    /// <summary>The gloss without its examples: what the dictionary shows as the sense.</summary>
    public string Definition
    {
        get
        {
            int example = Gloss.IndexOf("; \"", StringComparison.Ordinal);
            return (example > 0 ? Gloss[..example] : Gloss).Trim();
        }
    }
}

/// <summary>
/// Reads WordNet's database files (data.noun and the others, index.noun and the others): a synset line is
/// "offset lexfile type count word lexid … pointers | gloss", counts in hex then decimal; an index line is
/// "lemma pos synsets pointers… senses tagged offset…", its offsets in the order of the lemma's senses. The licence
/// at the top of each file is indented by two spaces.
/// </summary>
public static class WordNetData
{
    public static IReadOnlyList<string> PartsOfSpeech { get; } = ["noun", "verb", "adj", "adv"];

    /// <summary>Every synset of the lines; an adjective's position mark ("galore(ip)") is dropped from its words.</summary>
    public static IEnumerable<Synset> ReadSynsets(IEnumerable<string> lines, string name = "WordNet")
    {
        foreach (var line in lines)
        {
            if (line.Length == 0 || line[0] == ' ')
                continue;
            var bar = line.IndexOf(" | ", StringComparison.Ordinal);
            var fields = (bar < 0 ? line : line[..bar]).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!(fields.Length >= 5 && fields[2].Length == 1
                  && int.TryParse(fields[3], System.Globalization.NumberStyles.HexNumber, null, out var count)
                  && fields.Length >= 4 + 2 * count + 1))
                throw new InvalidOperationException($"{name} has a synset line that does not read: \"{Shorten(line)}\"");
            var words = new List<string>(count);
            for (var i = 0; i < count; i++)
            {
                var word = fields[4 + 2 * i];
                var mark = word.IndexOf('(');
                words.Add(mark > 0 ? word[..mark] : word);
            }
            // Pointers come in fours: symbol, offset, part of speech, source/target.
            var domains = new List<string>();
            var at = 4 + 2 * count;
            if (int.TryParse(fields[at], out var pointers))
                for (var p = 0; p < pointers && at + 4 + 4 * p < fields.Length; p++)
                    if (fields[at + 1 + 4 * p] == ";u")
                        domains.Add(Synset.SynsetKey(fields[at + 3 + 4 * p][0], fields[at + 2 + 4 * p]));
            yield return new Synset(fields[2][0], fields[0], words, domains, bar < 0 ? "" : line[(bar + 3)..].Trim());
        }
    }

    /// <summary>Each lemma's synset keys in the order of its senses, from an index file of one part of speech.</summary>
    public static IEnumerable<(string Lemma, IReadOnlyList<string> Senses)> ReadIndex(IEnumerable<string> lines, char pos)
    {
        foreach (var line in lines)
        {
            if (line.Length == 0 || line[0] == ' ')
                continue;
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 4 || !int.TryParse(fields[2], out var synsets) || !int.TryParse(fields[3], out var pointers))
                continue;
            var first = 4 + pointers + 2;
            if (first + synsets > fields.Length)
                continue;
            yield return (fields[0], fields.Skip(first).Take(synsets).Select(o => Synset.SynsetKey(pos, o)).ToList());
        }
    }

    private static string Shorten(string line) => line.Length <= 60 ? line : line[..60] + "…";
}
