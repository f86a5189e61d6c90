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

    /// <summary>
    /// Replaces the own list whole, with its class. A class the list no longer names is owed the removal of the
    /// pupil's record (<see cref="LeftClassesAsync"/>); a new version of the same class's list is a change not sent yet.
    /// </summary>
    Task SaveListAsync(string player, OwnWordList list);

    /// <summary>Where the next round of the own list begins (an index into its words).</summary>
    Task SavePlaceAsync(string player, int next);

    /// <summary>
    /// What the class has not heard yet: the lifetime counts of the class's words played, with the mark of the last
    /// change they hold; null when the player is in no class or everything was sent.
    /// </summary>
    Task<ClassSnapshot?> UnsentAsync(string player);

    /// <summary>The class has everything up to this mark (what came after still waits).</summary>
    Task SentAsync(string player, string code, long mark);

    /// <summary>The codes of the classes left whose record of the pupil the server may still hold.</summary>
    Task<IReadOnlyList<string>> LeftClassesAsync(string player);

    /// <summary>The server holds no record of the pupil in that class any more.</summary>
    Task ForgetLeftClassAsync(string player, string code);
}

/// <summary>
/// The own list "My words": its words in the file's order, those that no dictionary of the machine knows (kept all
/// the same), the name of the file it came from, where the next round begins, and the class when the list is a
/// class's.
/// </summary>
public sealed record OwnWordList(IReadOnlyList<string> Words, IReadOnlyList<string> Unknown, string Source, int Next = 0, ClassMembership? Class = null)
{
    public const string Title = "My words";
}

/// <summary>
/// The class a player is in: its code, its name, the name the teacher sees for this pupil, the version of its list
/// the player has and when the teacher last changed it.
/// </summary>
public sealed record ClassMembership(string Code, string Name, string Pupil, long Version, DateTimeOffset? Updated);

/// <summary>The counts a class has not heard yet, and the mark of the last change among them.</summary>
public sealed record ClassSnapshot(ClassMembership Class, long Mark, IReadOnlyDictionary<string, WordHistory> Words);
