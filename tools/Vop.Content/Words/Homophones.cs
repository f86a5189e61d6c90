namespace Vop.Content.Words;

/// <summary>
/// Which words sound alike to one ear: a voice of the speech program, or a pronouncing dictionary.
/// Spellings are grouped by what they sound like, every way the source says them, stress removed;
/// a word is told by its lower-case spelling, so "Polish" and "polish" are one word but "Mary" and
/// "merry" are two. A player who hears a word with a homophone cannot know which spelling is meant.
/// </summary>
public sealed class HomophoneIndex
{
    private readonly IReadOnlyDictionary<string, IReadOnlyList<string>> _sounds;
    private readonly Dictionary<string, HashSet<string>> _wordsBySound = new(StringComparer.Ordinal);
    private readonly bool _unsaidWordsGo;
    private readonly bool _saysFirstOnly;

    /// <param name="source">A name for messages, such as the voice.</param>
    /// <param name="sounds">Every way the source says each spelling (case as written), stress already removed.</param>
    /// <param name="listenerSpellings">
    /// The spellings a listener might think of; null for every spelling in <paramref name="sounds"/>.
    /// Other spellings can still be compared with <see cref="SoundAlike"/>.
    /// </param>
    /// <param name="unsaidWordsGo">
    /// True for the game's own voice: a word it cannot say is no word to serve. A dictionary that
    /// lacks a word simply has nothing to say about it.
    /// </param>
    /// <param name="saysFirstOnly">
    /// True for a dictionary whose first pronunciation of a word is the one a voice says: the others may belong
    /// to a name spelled alike ("nice" said as the city, like "niece"). A listener may still think of every way
    /// of saying another word.
    /// </param>
    public HomophoneIndex(string source, IReadOnlyDictionary<string, IReadOnlyList<string>> sounds,
        IEnumerable<string>? listenerSpellings = null, bool unsaidWordsGo = false, bool saysFirstOnly = false)
    {
        Source = source;
        _sounds = sounds;
        _unsaidWordsGo = unsaidWordsGo;
        _saysFirstOnly = saysFirstOnly;
        foreach (var spelling in listenerSpellings ?? sounds.Keys)
        {
            if (!sounds.TryGetValue(spelling, out var said))
                continue;
            var word = spelling.ToLowerInvariant();
            foreach (var sound in said)
            {
                if (sound.Length == 0)
                    continue;
                if (!_wordsBySound.TryGetValue(sound, out var words))
                    _wordsBySound[sound] = words = new HashSet<string>(StringComparer.Ordinal);
                words.Add(word);
            }
        }
    }

    /// <summary>An index of the speech program's pronunciations (IPA, one a spelling) in one voice.</summary>
    public static HomophoneIndex FromSpeech(string voice, IReadOnlyDictionary<string, string> ipa, IEnumerable<string>? listenerSpellings = null) =>
        new(voice,
            ipa.ToDictionary(p => p.Key, IReadOnlyList<string> (p) => [EspeakPronouncer.Normalise(p.Value)], StringComparer.Ordinal),
            listenerSpellings, unsaidWordsGo: true);

    public string Source { get; }

    /// <summary>
    /// True when some way of saying the game's spoken form of the word (its lower-case spelling: the
    /// game lower-cases a word before it speaks it) is also a way of saying another word, or, for the
    /// game's own voice, when it has no pronunciation at all.
    /// </summary>
    public bool HasHomophone(string word)
    {
        var said = SoundsOf(word);
        if (_saysFirstOnly && said.Count > 1)
            said = [said[0]];
        if (said.Count == 0)
            return _unsaidWordsGo;
        return said.Any(s => _wordsBySound.TryGetValue(s, out var words) && words.Any(other => other != word));
    }

    /// <summary>The other words that sound like this one, sorted.</summary>
    public IEnumerable<string> HomophonesOf(string word) =>
        SoundsOf(word)
            .SelectMany(s => _wordsBySound.TryGetValue(s, out var words) ? words : [])
            .Where(w => w != word)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);

    /// <summary>True when one way of saying the first spelling is a way of saying the second.</summary>
    public bool SoundAlike(string spelling, string other)
    {
        var said = SoundsOf(spelling);
        return said.Count > 0 && SoundsOf(other).Any(said.Contains);
    }

    private IReadOnlyList<string> SoundsOf(string spelling) =>
        _sounds.TryGetValue(spelling, out var said) ? said.Where(s => s.Length > 0).ToList() : [];
}
