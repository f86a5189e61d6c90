using System.Text.RegularExpressions;

namespace Vop.Content.Words;

/// <summary>
/// Which WordNet senses are not for a child. A sense is labelled when WordNet files it under the usage of an ethnic
/// slur, a disparagement, an obscenity or a vulgarism, or when its gloss opens as such a sense does ("(ethnic
/// slur)", "obscene terms for…", "vulgar slang for…", "offensive term for…", "a derogatory term…", "a disparaging
/// term…"). A sense is hidden when it is labelled or when one of its synonyms is an offensive word that means
/// nothing else there (tart's "prostitute" sense has "whore" among them). A word whose first sense, as the dictionary panel shows it, is
/// labelled is no word to ask; a word whose later senses only are hidden stays, and the panel leaves those out.
/// The panel lists a word's adverb senses first, then adjective, noun and verb, each in WordNet's order.
/// </summary>
public sealed partial class SenseLabels
{
    private static readonly string[] UsageLabels = ["ethnic_slur", "disparagement", "obscenity", "vulgarism"];
    private static readonly char[] PanelOrder = ['r', 'a', 'n', 'v'];

    [GeneratedRegex(@"^(?:an? )?(?:\((?:ethnic slur|offensive[^)]*|vulgar[^)]*)\)|obscene (?:term|word)s?\b|vulgar (?:slang|term|expression)s?\b|(?:offensive|derogatory|disparaging) (?:term|name|reference)s?\b|(?:offensive|derogatory) and\b)",
        RegexOptions.IgnoreCase)]
    private static partial Regex LabelledGloss();

    private readonly Dictionary<string, Synset> _synsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _senses = new(StringComparer.Ordinal);
    private readonly HashSet<string> _labelled = new(StringComparer.Ordinal);
    private readonly HashSet<string> _hidden = new(StringComparer.Ordinal);

    /// <param name="synsets">Every synset of the database.</param>
    /// <param name="index">Each lemma's senses by part of speech (the index files' letter), in WordNet's order.</param>
    /// <param name="offensive">True for a word whose presence among a sense's synonyms hides the sense.</param>
    public SenseLabels(IEnumerable<Synset> synsets, IEnumerable<(char Pos, string Lemma, IReadOnlyList<string> Senses)> index, Func<string, bool> offensive)
    {
        foreach (var s in synsets)
            _synsets[s.Key] = s;
        var labels = _synsets.Values.Where(s => s.Words.Any(w => UsageLabels.Contains(w.ToLowerInvariant()))).Select(s => s.Key).ToHashSet();
        foreach (var s in _synsets.Values)
            if (s.UsageDomains.Any(labels.Contains) || LabelledGloss().IsMatch(s.Gloss))
                _labelled.Add(s.Key);
        foreach (var (pos, lemma, senses) in index.OrderBy(e => Array.IndexOf(PanelOrder, e.Pos)))
        {
            var key = lemma.ToLowerInvariant();
            if (!_senses.TryGetValue(key, out var list))
                _senses[key] = list = [];
            list.AddRange(senses.Where(_synsets.ContainsKey));
        }
        foreach (var s in _synsets.Values)
            if (_labelled.Contains(s.Key) || s.Words.Any(w => offensive(w) && OffensiveIn(w, s.Key)))
                _hidden.Add(s.Key);
    }

    /// <summary>
    /// An offensive word makes a sense offensive when it means nothing else as that part of speech and none of its
    /// senses is labelled (which would say where its offence lies): the noun "whore" has one sense, which "tart"
    /// shares; "spunk" also means courage, so it leaves "mettle" alone; the slur "spic" is labelled as a noun, and
    /// leaves the adjective "spotless" alone.
    /// </summary>
    private bool OffensiveIn(string word, string synset) =>
        _senses.TryGetValue(word.ToLowerInvariant(), out var senses)
        && !senses.Any(_labelled.Contains)
        && senses.Where(k => k[0] == synset[0]).All(k => k == synset);

    public int LabelledCount => _labelled.Count;
    public int HiddenCount => _hidden.Count;

    /// <summary>True when the first sense the panel shows for the word is labelled.</summary>
    public bool FirstSenseLabelled(string word) =>
        _senses.TryGetValue(word, out var senses) && senses.Count > 0 && _labelled.Contains(senses[0]);

    /// <summary>True when the word has senses and every one is hidden: the panel would have nothing to show.</summary>
    public bool NothingToShow(string word) =>
        _senses.TryGetValue(word, out var senses) && senses.Count > 0 && senses.All(_hidden.Contains);

    /// <summary>The hidden senses' definitions as WordNet writes them (without examples), sorted, each once.</summary>
    public IEnumerable<string> HiddenDefinitions() =>
        _hidden.Select(k => _synsets[k].Definition).Where(d => d.Length > 0).Distinct().Order(StringComparer.Ordinal);
}
