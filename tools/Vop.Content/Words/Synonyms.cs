namespace Vop.Content.Words;

/// <summary>
/// WordNet's synsets, as the words each single word shares a meaning with. Two spellings of one
/// word sit in one synset (barbecue and barbeque), so a synonym that also sounds the same is the
/// same word spelled otherwise. Read from the WordNet database files (data.noun and the others):
/// a synset line is "offset lexfile type count word lexid word lexid … | gloss", the count in hex;
/// the licence at the top of each file is indented by two spaces.
/// </summary>
public sealed class Synonyms
{
    private readonly Dictionary<string, HashSet<string>> _synonyms = new(StringComparer.Ordinal);

    /// <param name="synsets">Each synset's words as written; multi-word entries use "_" and are left out.</param>
    public Synonyms(IEnumerable<IEnumerable<string>> synsets)
    {
        foreach (var synset in synsets)
        {
            var words = synset.Where(WordRules.IsAsciiLetters).ToList();
            foreach (var word in words)
            {
                var key = word.ToLowerInvariant();
                foreach (var other in words)
                {
                    if (other.ToLowerInvariant() == key)
                        continue;
                    if (!_synonyms.TryGetValue(key, out var set))
                        _synonyms[key] = set = new HashSet<string>(StringComparer.Ordinal);
                    set.Add(other);
                }
            }
        }
    }

    public static Synonyms Load(IReadOnlyList<InputFile> dataFiles)
    {
        WordSources.RequireFiles(dataFiles);
        return new Synonyms(dataFiles.SelectMany(f => ReadSynsets(File.ReadLines(f.Path), f.Path)));
    }

    /// <summary>The single words sharing a synset with this lower-case word, as WordNet writes them.</summary>
    public IReadOnlyCollection<string> Of(string word) =>
        _synonyms.TryGetValue(word, out var set) ? set : [];

    /// <summary>The words of each synset line; an adjective's position mark ("galore(ip)") is dropped.</summary>
    public static IEnumerable<IReadOnlyList<string>> ReadSynsets(IEnumerable<string> lines, string name = "WordNet")
    {
        foreach (var line in lines)
        {
            if (line.Length == 0 || line[0] == ' ')
                continue;
            // Only the fields before the words are read: the pointers and the gloss after them are long.
            var rest = line.AsSpan();
            var words = new List<string>();
            var count = 0;
            var ok = Skip(ref rest, 3) && int.TryParse(Next(ref rest), System.Globalization.NumberStyles.HexNumber, null, out count);
            for (var i = 0; ok && i < count; i++)
            {
                var word = Next(ref rest);
                ok = word.Length > 0 && Next(ref rest).Length > 0;
                var mark = word.IndexOf('(');
                words.Add((mark > 0 ? word[..mark] : word).ToString());
            }
            if (!ok)
                throw new InvalidOperationException($"{name} has a synset line that does not read: \"{Shorten(line)}\"");
            yield return words;
        }
    }

    private static ReadOnlySpan<char> Next(ref ReadOnlySpan<char> rest)
    {
        rest = rest.TrimStart(' ');
        var space = rest.IndexOf(' ');
        var field = space < 0 ? rest : rest[..space];
        rest = rest[field.Length..];
        return field;
    }

    private static bool Skip(ref ReadOnlySpan<char> rest, int fields)
    {
        for (var i = 0; i < fields; i++)
            if (Next(ref rest).Length == 0)
                return false;
        return true;
    }

    private static string Shorten(string line) => line.Length <= 60 ? line : line[..60] + "…";
}
