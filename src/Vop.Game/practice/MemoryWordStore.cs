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
        /// <summary>Changes to the class's words, and how many of them the class has heard.</summary>
        public long Changes, Sent;
        public HashSet<string> Left { get; } = [];
    }

    public Task RecordAsync(string player, IReadOnlyList<WordResult> results)
    {
        lock (gate)
        {
            var p = Of(player);
            foreach (var result in results)
            {
                p.Words[result.Word] = p.Words.GetValueOrDefault(result.Word).After(result.Outcome, ++p.Serves);
                if (p.List is { Class: not null } list && list.Words.Contains(result.Word)) p.Changes++;
            }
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
        lock (gate)
        {
            var p = Of(player);
            var before = p.List?.Class;
            if (before is not null && before.Code != list.Class?.Code) p.Left.Add(before.Code);
            if (list.Class is { } joined)
            {
                if (before?.Code != joined.Code)
                {
                    p.Changes = p.Sent = 0;
                    p.Left.Remove(joined.Code);
                }
                else if (before.Version != joined.Version) p.Changes++;
            }
            p.List = list;
        }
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

    public Task<ClassSnapshot?> UnsentAsync(string player)
    {
        lock (gate)
        {
            var p = Of(player);
            if (p.List is not { Class: { } joined } list || p.Changes <= p.Sent) return Task.FromResult<ClassSnapshot?>(null);
            var words = list.Words.Where(p.Words.ContainsKey).ToDictionary(w => w, w => p.Words[w]);
            return Task.FromResult<ClassSnapshot?>(new ClassSnapshot(joined, p.Changes, words));
        }
    }

    public Task SentAsync(string player, string code, long mark)
    {
        lock (gate)
        {
            var p = Of(player);
            if (p.List?.Class?.Code == code) p.Sent = Math.Max(p.Sent, mark);
        }
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<string>> LeftClassesAsync(string player)
    {
        lock (gate) return Task.FromResult<IReadOnlyList<string>>(Of(player).Left.Order(StringComparer.Ordinal).ToList());
    }

    public Task ForgetLeftClassAsync(string player, string code)
    {
        lock (gate) Of(player).Left.Remove(code);
        return Task.CompletedTask;
    }

    private Player Of(string player)
    {
        if (!players.TryGetValue(player, out var p)) players[player] = p = new Player();
        return p;
    }
}
