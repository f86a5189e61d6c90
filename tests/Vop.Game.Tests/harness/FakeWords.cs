using Vop.Game.Platform;
using Vop.Game.Practice;

namespace Vop.Game.Tests;

/// <summary>
/// The word store in memory, as the game's stand-in keeps it, which also remembers each batch written and can
/// fail its writes for a while.
/// </summary>
public sealed class FakeWordStore : IWordStore
{
    private readonly MemoryWordStore store = new();

    /// <summary>Every batch of results written, in order.</summary>
    public List<IReadOnlyList<WordResult>> Batches { get; } = [];
    /// <summary>While set, every write fails with this message.</summary>
    public string? WriteFailure { get; set; }

    /// <summary>The test player's own list as stored now.</summary>
    public OwnWordList? List => store.ListAsync("test-player").Result;

    public IEnumerable<WordResult> Results
    {
        get { lock (Batches) return Batches.SelectMany(b => b).ToList(); }
    }

    public Task RecordAsync(string player, IReadOnlyList<WordResult> results)
    {
        if (WriteFailure is { } failure) return Task.FromException(new IOException(failure));
        lock (Batches) Batches.Add(results.ToList());
        return store.RecordAsync(player, results);
    }

    public Task<IReadOnlyDictionary<string, WordHistory>> HistoriesAsync(string player, IReadOnlyCollection<string> words) => store.HistoriesAsync(player, words);
    public Task<IReadOnlyList<WordStat>> MissedAsync(string player, int limit) => store.MissedAsync(player, limit);
    public Task<OwnWordList?> ListAsync(string player) => store.ListAsync(player);

    public Task SaveListAsync(string player, OwnWordList list) =>
        WriteFailure is { } failure ? Task.FromException(new IOException(failure)) : store.SaveListAsync(player, list);

    public Task SavePlaceAsync(string player, int next) => store.SavePlaceAsync(player, next);
    public Task<ClassSnapshot?> UnsentAsync(string player) => store.UnsentAsync(player);
    public Task SentAsync(string player, string code, long mark) => store.SentAsync(player, code, mark);
    public Task<IReadOnlyList<string>> LeftClassesAsync(string player) => store.LeftClassesAsync(player);
    public Task ForgetLeftClassAsync(string player, string code) => store.ForgetLeftClassAsync(player, code);

    /// <summary>Puts a word's history in place by playing its outcomes, oldest first (as the test player).</summary>
    public void Played(string word, params WordOutcome[] outcomes) =>
        store.RecordAsync("test-player", outcomes.Select(o => new WordResult(word, GameMode.Classic, o)).ToList()).Wait();
}

/// <summary>A dictionary that knows the words the test lists and has the examples it gives.</summary>
public sealed class FakeWordBook : IWordBook
{
    /// <summary>Words the dictionary knows; null: it cannot check at all.</summary>
    public HashSet<string>? Known { get; set; }
    public Dictionary<string, List<WordExample>> Examples { get; } = [];

    public bool CanCheck => Known is not null;

    public Task<IReadOnlySet<string>> UnknownAsync(IReadOnlyList<string> words) =>
        Task.FromResult<IReadOnlySet<string>>(words.Where(w => Known is { } known && !known.Contains(w)).ToHashSet());

    public Task<IReadOnlyList<WordExample>> ExamplesAsync(string word) =>
        Task.FromResult<IReadOnlyList<WordExample>>(Examples.GetValueOrDefault(word) ?? []);
}
