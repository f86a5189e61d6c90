namespace Vop.Server;

/// <summary>
/// Reads of the same thing asked at once share one read of the store. A read asked while the same one is being
/// made waits for the next, which starts as that one ends and answers everyone who asked meanwhile; so every
/// answer still comes from a read begun after its request arrived (a player who has just stored a best finds it on
/// the board), and the many players looking at the one board cost the store one query at a time, not one each.
/// </summary>
internal sealed class SharedReads<T>
{
    private readonly Dictionary<string, Turn> turns = new(StringComparer.Ordinal);

    /// <summary>A key's read under way, and the answer of the one to follow it, once someone has asked since it began.</summary>
    private sealed class Turn(Func<Task<T>> read)
    {
        public Func<Task<T>> Read { get; } = read;
        public TaskCompletionSource<T>? Next { get; set; }
    }

    /// <summary>
    /// The answer of a read of the key begun after this call. <paramref name="read"/> must give the same for the same
    /// key (it may be another caller's that runs), and holds nothing of one request: it may answer others after it.
    /// </summary>
    public Task<T> ReadAsync(string key, Func<Task<T>> read)
    {
        Turn turn;
        lock (turns)
        {
            if (turns.TryGetValue(key, out var running))
                return (running.Next ??= new(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            turn = new Turn(read);
            turns[key] = turn;
        }
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = RunAsync(key, turn, answer);
        return answer.Task;
    }

    private async Task RunAsync(string key, Turn turn, TaskCompletionSource<T> answer)
    {
        while (true)
        {
            try { answer.TrySetResult(await turn.Read()); }
            catch (Exception e) { answer.TrySetException(e); }
            lock (turns)
            {
                if (turn.Next is null)
                {
                    turns.Remove(key);
                    return;
                }
                answer = turn.Next;
                turn.Next = null;
            }
            // A store that answers at once (SQLite) would otherwise keep this thread, and the request that began
            // these reads, for as long as readers keep coming.
            await Task.Yield();
        }
    }
}
