namespace Vop.Content.Words;

/// <summary>
/// WordNet's synsets, as the words each single word shares a meaning with. Two spellings of one
/// word sit in one synset (barbecue and barbeque), so a synonym that also sounds the same is the
/// same word spelled otherwise.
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

    public Synonyms(IEnumerable<Synset> synsets) : this(synsets.Select(s => s.Words)) { }

    /// <summary>The single words sharing a synset with this lower-case word, as WordNet writes them.</summary>
    public IReadOnlyCollection<string> Of(string word) =>
        _synonyms.TryGetValue(word, out var set) ? set : [];
}
