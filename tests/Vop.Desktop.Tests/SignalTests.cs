using System.Runtime.InteropServices;

namespace Vop.Desktop.Tests;

/// <summary>
/// A logout or a classroom tool's kill: SIGTERM, SIGINT and SIGHUP end the game as its close button does, and a
/// second signal while it ends ends it at once.
/// </summary>
public sealed partial class SignalTests
{
    private const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15, SIGSTOP = 19, SIGCONT = 18;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    // A test run started in the background or under nohup passes on SIGINT and SIGHUP ignored, and the game rightly
    // keeps a signal ignored that it was started ignoring: the game under test starts with every signal's default.
    private static readonly string[] DefaultSignals = ["env", "--default-signal=HUP,INT,TERM"];

    private static void Send(int pid, int signal) => Assert.True(Kill(pid, signal) == 0, $"kill({pid}, {signal}) failed: {Marshal.GetLastPInvokeError()}");

    // The sound switch is stored when the settings panel closes: the run is signalled with the panel open, so only
    // the game's closing can write it.
    private const string MuteThenWait = """
        wait-for namePanel 20
        click btnNameLater
        wait-for DailyReward 5
        click btnCollect
        click btnCloseReward
        click btnSettings
        click Effect
        shot ready.png
        wait 3600
        """;

    [Theory]
    [InlineData(SIGTERM, "SIGTERM")]
    [InlineData(SIGINT, "SIGINT")]
    [InlineData(SIGHUP, "SIGHUP")]
    public void A_signal_to_the_windowed_game_writes_the_preferences_and_the_save_and_ends_with_status_0(int signal, string name)
    {
        using var game = new GameProcess();
        string script = game.FileIn("mute.vop");
        File.WriteAllText(script, MuteThenWait);
        using var running = game.Start(["--seed", "3", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot()], launcher: DefaultSignals);
        Assert.True(Net.Eventually.Holds(() => File.Exists(game.FileIn("ready.png")), 90), "the script never reached its wait");
        File.Delete(game.FileIn("vop.dat"));

        Send(running.Id, signal);
        var run = running.Finish(TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Contains($"Program: {name} received", run.Errors);
        Assert.Matches("\"mute\":\\s*1", File.ReadAllText(game.FileIn("prefs.json")));
        Assert.True(File.Exists(game.FileIn("vop.dat")), "the save was not written");
    }

    [Fact]
    public void A_signal_to_the_headless_game_ends_it_as_closing_does()
    {
        using var game = new GameProcess();
        using var running = game.Start(["--headless", "--frames", "100000000", "--set", "Content:Root=" + GameProcess.ContentRoot()], launcher: DefaultSignals);
        // The start-up writes the save of a first start; once it has, only the game's closing writes it again.
        Assert.True(Net.Eventually.Holds(() => File.Exists(game.FileIn("vop.dat")), 60), "the start-up never wrote the save");
        File.Delete(game.FileIn("vop.dat"));

        Send(running.Id, SIGTERM);
        var run = running.Finish(TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.True(File.Exists(game.FileIn("vop.dat")), "the save was not written");
    }

    [Fact]
    public void Two_signals_at_once_end_the_game_at_once_with_128_and_the_later_ones_number()
    {
        using var game = new GameProcess();
        using var running = game.Start(["--headless", "--frames", "100000000", "--set", "Content:Root=" + GameProcess.ContentRoot()], launcher: DefaultSignals);
        Assert.True(Net.Eventually.Holds(() => File.Exists(game.FileIn("vop.dat")), 60), "the start-up never wrote the save");
        // Stopped, the process takes both when it goes on, so the second comes while the first is being acted on.
        Send(running.Id, SIGSTOP);
        Send(running.Id, SIGTERM);
        Send(running.Id, SIGHUP);
        Send(running.Id, SIGCONT);
        var run = running.Finish(TimeSpan.FromSeconds(30));
        Assert.Contains(run.ExitCode, new[] { 128 + SIGTERM, 128 + SIGHUP });
        Assert.Contains($"it ends now with status {run.ExitCode}", run.Errors);
    }

    [Fact]
    public void Only_the_first_signal_asks_the_game_to_end_and_the_next_ends_the_process_with_its_status()
    {
        int asked = 0;
        var statuses = new List<int>();
        var lines = new List<string>();
        using (var signals = new ShutdownSignals(() => Interlocked.Increment(ref asked), l => { lock (lines) lines.Add(l); }, s => { lock (statuses) statuses.Add(s); }))
        {
            Send(Environment.ProcessId, SIGTERM);
            Assert.True(Net.Eventually.Holds(() => Volatile.Read(ref asked) == 1), "the first signal did not ask the game to end");
            Assert.Equal(SIGTERM, signals.First);
            Send(Environment.ProcessId, SIGTERM);
            Assert.True(Net.Eventually.Holds(() => { lock (statuses) return statuses.Count == 1; }), "the second signal did not end the process");
        }
        Assert.Equal(1, asked);
        Assert.Equal([128 + SIGTERM], statuses);
        Assert.Contains(lines, l => l.StartsWith("Program: SIGTERM received; the game ends", StringComparison.Ordinal));
    }
}
