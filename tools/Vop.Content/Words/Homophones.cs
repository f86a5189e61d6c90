namespace Vop.Content.Words;

/// <summary>
/// Which words sound alike in one accent. Spellings are grouped by what they sound like; a word is
/// told by its lower-case spelling, so "Polish" and "polish" are one word but "Mary" and "merry"
/// are two. A player who hears a word with a homophone cannot know which spelling is meant.
/// </summary>
public sealed class HomophoneIndex
{
    private readonly Dictionary<string, HashSet<string>> _wordsBySound = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _soundOfWord = new(StringComparer.Ordinal);

    /// <param name="accent">A name for messages, such as the voice.</param>
    /// <param name="pronunciations">The pronunciation of every spelling, case as written.</param>
    public HomophoneIndex(string accent, IReadOnlyDictionary<string, string> pronunciations)
    {
        Accent = accent;
        foreach (var (spelling, raw) in pronunciations)
        {
            var sound = EspeakPronouncer.Normalise(raw);
            var word = spelling.ToLowerInvariant();
            if (spelling == word)
                _soundOfWord[word] = sound;
            if (sound.Length == 0)
                continue;
            if (!_wordsBySound.TryGetValue(sound, out var words))
                _wordsBySound[sound] = words = new HashSet<string>(StringComparer.Ordinal);
            words.Add(word);
        }
    }

    public string Accent { get; }

    /// <summary>
    /// True when the game's spoken form of the word (its lower-case spelling: the game lower-cases a
    /// word before it speaks it) sounds like another word, or when it has no pronunciation at all.
    /// </summary>
    public bool HasHomophone(string word) => !_soundOfWord.TryGetValue(word, out var sound)
        || sound.Length == 0
        || _wordsBySound[sound].Any(other => other != word);

    /// <summary>The other words that sound like this one, sorted.</summary>
    public IEnumerable<string> HomophonesOf(string word) =>
        _soundOfWord.TryGetValue(word, out var sound) && _wordsBySound.TryGetValue(sound, out var words)
            ? words.Where(w => w != word).Order(StringComparer.Ordinal)
            : [];
}
