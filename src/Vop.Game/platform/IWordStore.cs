using Vop.Game.Practice;

namespace Vop.Game.Platform;

/// <summary>
/// The player's words: how each word served went (its <see cref="WordHistory"/>) and the own list "My words", kept
/// per player apart from the save file. The work runs inside the platform, off the main thread; the game takes the
/// results on the main thread (<see cref="MainThreadTasks"/>). Writes of one store happen in the order asked.
/// </summary>
public interface IWordStore
{
    /// <summary>Moves each word's history on by one result, in the order given, in one write.</summary>
    Task RecordAsync(string player, IReadOnlyList<WordResult> results);

    /// <summary>The histories of these words; a word never served is missing from the answer.</summary>
    Task<IReadOnlyDictionary<string, WordHistory>> HistoriesAsync(string player, IReadOnlyCollection<string> words);

    /// <summary>The words that count as missed, the newest miss first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<WordStat>> MissedAsync(string player, int limit);

    /// <summary>The own list, or null when the player has none.</summary>
    Task<OwnWordList?> ListAsync(string player);

    /// <summary>Replaces the own list whole.</summary>
    Task SaveListAsync(string player, OwnWordList list);

    /// <summary>Where the next round of the own list begins (an index into its words).</summary>
    Task SavePlaceAsync(string player, int next);
}

/// <summary>
/// The own list "My words": its words in the file's order, those that no dictionary of the machine knows (kept all
/// the same), the name of the file it came from and where the next round begins.
/// </summary>
public sealed record OwnWordList(IReadOnlyList<string> Words, IReadOnlyList<string> Unknown, string Source, int Next = 0)
{
    public const string Title = "My words";
}
