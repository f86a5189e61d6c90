namespace Vop.Desktop.Tests;

/// <summary>What headless frames wait for: work away from the frames counts until it ends.</summary>
public sealed class OutsideWorkTests
{
    [Fact]
    public async Task Work_handed_to_the_worker_is_outside_work_until_it_ends()
    {
        // Reading a list the player loads in My words goes this way; a headless script waiting for its report must
        // wait in real time, however slowly a loaded machine starts the job.
        var work = new OutsideWork();
        using var release = new ManualResetEventSlim();
        var job = work.Run(() => release.Wait());
        Assert.True(work.Busy);
        release.Set();
        await job.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(work.Busy);
    }
}
