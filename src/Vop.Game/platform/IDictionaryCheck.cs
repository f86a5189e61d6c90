namespace Vop.Game.Platform;

/// <summary>Whether the dictionary can answer a look-up now.</summary>
public enum DictionaryReach
{
    /// <summary>The source answers: the local database's files are there, or the server took a connection.</summary>
    Answers,
    /// <summary>The dictionary server did not take a connection in time.</summary>
    NoConnection,
    /// <summary>There is no dictionary to ask: the local database's files are missing.</summary>
    NotInstalled,
}

/// <summary>
/// The check made before a dictionary look-up: it asks the dictionary's own source, so a machine with the local
/// database needs no network at all. It runs off the main thread and never throws; the task ends within the time.
/// </summary>
public interface IDictionaryCheck
{
    Task<DictionaryReach> CheckAsync(TimeSpan timeout);
}
