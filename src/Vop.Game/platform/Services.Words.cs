using Vop.Game.Practice;

namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public IWordStore WordStore { get; set; } = new MemoryWordStore();
    public IWordBook WordBook { get; set; } = new Services.NoWordBook();
}

public static partial class Services
{
    /// <summary>The player's word statistics and own list; in memory until the program sets the store on disk.</summary>
    public static IWordStore WordStore { get => Current.WordStore; set => Current.WordStore = value; }

    /// <summary>What the dictionaries of the machine know of words; until set, nothing can be checked.</summary>
    public static IWordBook WordBook { get => Current.WordBook; set => Current.WordBook = value; }

    internal sealed class NoWordBook : IWordBook
    {
        public bool CanCheck => false;
        public Task<IReadOnlySet<string>> UnknownAsync(IReadOnlyList<string> words) => Task.FromResult<IReadOnlySet<string>>(new HashSet<string>());
        public Task<IReadOnlyList<WordExample>> ExamplesAsync(string word) => Task.FromResult<IReadOnlyList<WordExample>>([]);
    }
}

/// <summary>
/// The dictionaries of the machine as the game asks them about words: which words of a list none of them knows (a
/// teacher's typo), and the example phrases that show a word in use. The work runs off the main thread.
/// </summary>
public interface IWordBook
{
    /// <summary>False when no dictionary is there to check words against: then nothing is called unknown.</summary>
    bool CanCheck { get; }

    /// <summary>The words of the list (lower case, a to z) that no dictionary knows in any form.</summary>
    Task<IReadOnlySet<string>> UnknownAsync(IReadOnlyList<string> words);

    /// <summary>Example phrases that use the word or one of its forms, in the dictionary's order; none when it has none.</summary>
    Task<IReadOnlyList<WordExample>> ExamplesAsync(string word);
}

/// <summary>A phrase that uses a word, and the forms of the word as they stand in it (to hide them).</summary>
public sealed record WordExample(string Text, IReadOnlyList<string> Forms);
