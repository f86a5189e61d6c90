namespace Vop.Desktop.Tests;

/// <summary>A data folder on a full disk: each write the game makes fails on its own, is logged, and the game ends as usual.</summary>
public sealed class FullDiskTests
{
    [Fact]
    public void On_a_full_disk_every_write_at_the_end_is_tried_and_logged_and_a_normal_end_is_still_status_0()
    {
        using var game = new GameProcess();
        string outside = Directory.CreateTempSubdirectory("vop-full-disk-").FullName;
        try
        {
            string script = Path.Combine(outside, "to-the-map.vop");
            File.WriteAllText(script, "wait-for Dialogue 30\nquit\n");
            // A small tmpfs over the data folder, filled to its last page before the game starts, in a mount
            // namespace of the game's own. The classic scene's one analytics event is far smaller than a file
            // buffer, which is when a refused write used to come back a second time as the file closed.
            const string fullDisk = "mount -t tmpfs -o size=256k vop-full \"$0\" && { head -c 1M /dev/zero > \"$0/filler\" 2>/dev/null; exec \"$@\"; }";
            var run = game.Run(["--headless", "--action", "level", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot()],
                TimeSpan.FromSeconds(90), launcher: ["unshare", "--map-root-user", "--mount", "sh", "-c", fullDisk, game.DataDir]);

            Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
            Assert.Contains("Analytics: could not write", run.Errors);
            Assert.Contains("No space left on device", run.Errors);
            Assert.Contains("Preferences: could not write", run.Errors);
            Assert.Contains("SavedGame: could not write", run.Errors);
            Assert.DoesNotContain("failed at the end", run.Errors);
            Assert.DoesNotContain("unexpected fault", run.Errors);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
