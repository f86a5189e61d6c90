using Vop.Game.Platform;

namespace Vop.Game.Practice;

/// <summary>
/// Where play reports how each served word went. Results gather on the main thread and go to the word store in
/// batches, off the main thread, one write after the other so the store sees them in the order played: a batch
/// leaves when <see cref="BatchSize"/> results are waiting, and whenever a mode reaches a natural end (a level, a
/// run, a round, leaving its scene) and calls <see cref="Flush"/>. A write that fails is logged and its results wait
/// for the next one, so a store that is busy for a moment loses nothing.
/// </summary>
public static class WordStats
{
    public const int BatchSize = 10;
    /// <summary>Results kept for a store that keeps failing, beyond which the oldest go.</summary>
    public const int MostWaiting = 2000;

    private static readonly object gate = new();
    private static List<WordResult> waiting = [];
    private static Task writes = Task.CompletedTask;

    /// <summary>Results not yet handed to the store.</summary>
    public static int Waiting
    {
        get { lock (gate) return waiting.Count; }
    }

    /// <summary>Counts one served word; an empty word (nothing was served) is no result.</summary>
    public static void Record(string word, GameMode mode, WordOutcome outcome)
    {
        string w = word.Trim().ToLowerInvariant();
        if (w.Length == 0) return;
        int count;
        lock (gate)
        {
            waiting.Add(new WordResult(w, mode, outcome));
            if (waiting.Count > MostWaiting) waiting.RemoveRange(0, waiting.Count - MostWaiting);
            count = waiting.Count;
        }
        if (count >= BatchSize) Flush();
    }

    /// <summary>
    /// Hands what is waiting to the store after the writes already under way; the task completes when all of it
    /// has been written or has failed (never with an exception), so a reader that waits for it sees every result.
    /// </summary>
    public static Task Flush()
    {
        var store = Services.WordStore;
        string player = Services.DeviceId;
        var log = Services.Log;
        List<WordResult> batch;
        Task previous;
        var written = new TaskCompletionSource();
        lock (gate)
        {
            if (waiting.Count == 0) return writes;
            batch = waiting;
            waiting = [];
            previous = writes;
            writes = written.Task;
        }
        // The store does its work off the main thread; handing it the batch may happen right here.
        previous.ContinueWith(_ => Write(store, player, batch, log), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap()
            .ContinueWith(_ => written.SetResult(), TaskContinuationOptions.ExecuteSynchronously);
        return written.Task;
    }

    private static async Task Write(IWordStore store, string player, List<WordResult> batch, Action<string> log)
    {
        try
        {
            await store.RecordAsync(player, batch);
        }
        catch (Exception e)
        {
            log($"Words: {batch.Count} results could not be written yet ({e.Message}); they wait for the next write");
            lock (gate)
            {
                waiting.InsertRange(0, batch);
                if (waiting.Count > MostWaiting) waiting.RemoveRange(0, waiting.Count - MostWaiting);
            }
        }
    }

    /// <summary>Nothing waiting and no write remembered, as a new process starts (for a new game scope).</summary>
    internal static void Reset()
    {
        lock (gate)
        {
            waiting = [];
            writes = Task.CompletedTask;
        }
    }
}
