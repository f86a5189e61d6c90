using Vop.Game.Platform;

namespace Vop.Game.Practice;

/// <summary>
/// The player's words kept in memory, for as long as the process runs: the stand-in until the program sets the store
/// on disk, and a double in tests. It follows the same rule as any store: each result moves its word's history on.
/// </summary>
public sealed class MemoryWordStore : IWordStore
{
    private readonly object gate = new();
    private readonly Dictionary<string, Player> players = [];

    private sealed class Player
    {
        public Dictionary<string, WordHistory> Words { get; } = [];
        public long Serves;
        public OwnWordList? List;
    }

    public Task RecordAsync(string player, IReadOnlyList<WordResult> results)
    {
        lock (gate)
        {
            var p = Of(player);
            foreach (var result in results)
                p.Words[result.Word] = p.Words.GetValueOrDefault(result.Word).After(result.Outcome, ++p.Serves);
        }
        return Task.CompletedTask;
    }

    public Task<IReadOnlyDictionary<string, WordHistory>> HistoriesAsync(string player, IReadOnlyCollection<string> words)
    {
        lock (gate)
        {
            var p = Of(player);
            var found = new Dictionary<string, WordHistory>();
            foreach (var word in words)
                if (p.Words.TryGetValue(word, out var history)) found[word] = history;
            return Task.FromResult<IReadOnlyDictionary<string, WordHistory>>(found);
        }
    }

    public Task<IReadOnlyList<WordStat>> MissedAsync(string player, int limit)
    {
        lock (gate)
        {
            IReadOnlyList<WordStat> missed = Of(player).Words.Where(w => w.Value.IsMissed)
                .OrderByDescending(w => w.Value.LastMiss).Take(limit)
                .Select(w => new WordStat(w.Key, w.Value)).ToList();
            return Task.FromResult(missed);
        }
    }

    public Task<OwnWordList?> ListAsync(string player)
    {
        lock (gate) return Task.FromResult(Of(player).List);
    }

    public Task SaveListAsync(string player, OwnWordList list)
    {
        lock (gate) Of(player).List = list;
        return Task.CompletedTask;
    }

    public Task SavePlaceAsync(string player, int next)
    {
        lock (gate)
        {
            var p = Of(player);
            if (p.List is { } list) p.List = list with { Next = next };
        }
        return Task.CompletedTask;
    }

    private Player Of(string player)
    {
        if (!players.TryGetValue(player, out var p)) players[player] = p = new Player();
        return p;
    }
}
