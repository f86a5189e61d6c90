using Vop.Game.Practice;

namespace Vop.Game.Tests.Practice;

/// <summary>Results gather and reach the store in batches, in order, and a failed write keeps them.</summary>
public class WordStatsTests : GameTest
{
    private FakeWordStore Store => Game.Fakes.Words;

    [Fact]
    public async Task Results_leave_in_batches_of_ten_and_a_flush_sends_the_rest_in_order()
    {
        for (int i = 0; i < 12; i++) WordStats.Record($"Word{(char)('a' + i)}", GameMode.Rush, WordOutcome.FirstTry);
        Assert.Equal(2, WordStats.Waiting);
        await WordStats.Flush().WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal([10, 2], Store.Batches.Select(b => b.Count));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"word{(char)('a' + i)}"), Store.Results.Select(r => r.Word));
        Assert.All(Store.Results, r => Assert.Equal(GameMode.Rush, r.Mode));
    }

    [Fact]
    public void No_word_is_no_result()
    {
        WordStats.Record("", GameMode.Classic, WordOutcome.Passed);
        WordStats.Record("  ", GameMode.Classic, WordOutcome.Passed);
        Assert.Equal(0, WordStats.Waiting);
    }

    [Fact]
    public async Task A_write_that_fails_is_logged_and_its_results_go_with_the_next()
    {
        Store.WriteFailure = "disk busy";
        WordStats.Record("apple", GameMode.Classic, WordOutcome.Helped);
        await WordStats.Flush().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Contains(Game.Log, l => l.StartsWith("Words: 1 results could not be written yet (disk busy)", StringComparison.Ordinal));
        Assert.Equal(1, WordStats.Waiting);

        Store.WriteFailure = null;
        WordStats.Record("berry", GameMode.Classic, WordOutcome.FirstTry);
        await WordStats.Flush().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(["apple", "berry"], Store.Results.Select(r => r.Word));
        Assert.Equal(["apple"], (await Store.MissedAsync("test-player", 20)).Select(s => s.Word));
    }
}
