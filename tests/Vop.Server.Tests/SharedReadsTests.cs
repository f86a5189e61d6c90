namespace Vop.Server.Tests;

/// <summary>Reads asked at once share a read of the store, and never one begun before they were asked.</summary>
public sealed class SharedReadsTests
{
    /// <summary>Reads whose answers the test gives, one by one, in the order they began.</summary>
    private sealed class Reads
    {
        private readonly List<TaskCompletionSource<int>> begun = [];

        public Task<int> Read()
        {
            var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (begun) begun.Add(answer);
            return answer.Task;
        }

        public int Begun
        {
            get { lock (begun) return begun.Count; }
        }

        public TaskCompletionSource<int> this[int n]
        {
            get
            {
                Assert.True(SpinWait.SpinUntil(() => Begun > n, TimeSpan.FromSeconds(10)), $"read {n} never began");
                lock (begun) return begun[n];
            }
        }
    }

    [Fact]
    public async Task A_read_asked_during_another_waits_for_the_next_which_all_who_asked_meanwhile_share()
    {
        var store = new Reads();
        var shared = new SharedReads<int>();
        var first = shared.ReadAsync("board", store.Read);
        var second = shared.ReadAsync("board", store.Read);
        var third = shared.ReadAsync("board", store.Read);
        var elsewhere = shared.ReadAsync("player", store.Read);
        Assert.Equal(2, store.Begun);

        store[0].SetResult(1);
        Assert.Equal(1, await first);
        // The read under way when they asked may miss a write stored just before: theirs begins after it.
        var next = store[2];
        Assert.False(second.IsCompleted);
        next.SetResult(2);
        Assert.Equal(2, await second);
        Assert.Equal(2, await third);
        Assert.False(elsewhere.IsCompleted);
        store[1].SetResult(7);
        Assert.Equal(7, await elsewhere);
        Assert.Equal(3, store.Begun);
    }

    [Fact]
    public async Task Readers_who_keep_coming_to_a_store_that_answers_at_once_hold_up_none_of_them()
    {
        var shared = new SharedReads<int>();
        int made = 0;
        using var stop = new CancellationTokenSource();
        // Each read, answered at once, sees another reader arrive while it runs, until the test is done.
        Task<int> Read()
        {
            if (!stop.IsCancellationRequested) _ = shared.ReadAsync("board", Read);
            return Task.FromResult(Interlocked.Increment(ref made));
        }
        var asking = Task.Run(() => shared.ReadAsync("board", Read));
        try
        {
            // A first reader kept while the others come never has its answer.
            Assert.Equal(1, await asking.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            stop.Cancel();
        }
    }

    [Fact]
    public async Task A_failed_read_fails_those_who_shared_it_and_the_next_read_is_made_afresh()
    {
        var store = new Reads();
        var shared = new SharedReads<int>();
        var failing = shared.ReadAsync("board", store.Read);
        store[0].SetException(new IOException("the database went away"));
        await Assert.ThrowsAsync<IOException>(() => failing);

        var again = shared.ReadAsync("board", store.Read);
        store[1].SetResult(3);
        Assert.Equal(3, await again);
    }
}
