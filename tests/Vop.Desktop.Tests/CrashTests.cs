using Vop.CrashRun;

namespace Vop.Desktop.Tests;

/// <summary>A copy of the game saving in a loop, killed at random moments: the save holds, and leftovers are swept.</summary>
public sealed class CrashTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-crash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Killed_at_random_moments_a_saving_copy_never_loses_a_confirmed_save_and_the_next_start_sweeps_its_leftovers()
    {
        var progress = new List<string>();
        var figures = CrashRunner.Run(new CrashRunOptions { Kills = 30, Folder = folder, Seed = 14 }, progress.Add);

        Assert.True(figures.Sound, figures + "\n" + string.Join("\n", progress));
        Assert.True(figures.ConfirmedSaves > 0, figures.ToString());
        Assert.True(figures.SecondCopySaves >= 40, figures.ToString());
        Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
    }
}
