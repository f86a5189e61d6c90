using System.Globalization;

using static Vop.Desktop.Tests.XdotoolRun;

namespace Vop.Desktop.Tests;

/// <summary>The tests that type with xdotool run alone: a window opening elsewhere on the screen would take the keyboard.</summary>
[CollectionDefinition("The screen's keyboard", DisableParallelization = true)]
public sealed class TheScreensKeyboard;

/// <summary>
/// The built program in a real window, played with the keyboard: keys tapped for 5 ms by xdotool, shorter than a
/// frame, each reach the game; the menu's panels answer Escape, Tab and Return; and once leaving is confirmed the
/// banner over the rating card opens nothing and the game closes.
/// </summary>
[Collection("The screen's keyboard")]
public sealed class WindowKeysTests
{
    private static void NeedDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: the window tests need a screen; ./test gives them one");
    }

    private static string[] Window(string script, params string[] more) =>
        ["--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot(), .. more];

    [Fact]
    public void Backspace_and_Return_tapped_for_5_ms_each_reach_the_game()
    {
        NeedDisplay();
        using var game = new GameProcess();
        string script = game.FileIn("taps.vop");
        // The name field has the focus: 15 letters, 10 taps of Backspace, then a tap of Return saves what is left.
        // While the script waits, the window's own keyboard is the game's.
        File.WriteAllText(script, """
            wait-for namePanel 20
            shot ready.png
            wait-for DailyReward 20
            expect txtGreeting "Hello, abcde!"
            """);
        using var running = game.Start(Window(script));
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(game.FileIn("ready.png")) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.True(File.Exists(game.FileIn("ready.png")), "the name panel did not come");

        var found = Xdotool("search", "--sync", "--pid", running.Id.ToString(CultureInfo.InvariantCulture));
        string window = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        Assert.Equal(0, Xdotool("windowfocus", "--sync", window).Code);
        Assert.Equal(0, Xdotool("type", "--delay", "40", "abcdefghijklmno").Code);
        Assert.Equal(0, Xdotool("windowfocus", "--sync", window).Code);
        var taps = new List<string>();
        // No delay of xdotool's own after a key goes down or up: each key is down for 5 ms only.
        for (int i = 0; i < 10; i++) taps.AddRange(["keydown", "--delay", "0", "BackSpace", "sleep", "0.005", "keyup", "--delay", "0", "BackSpace", "sleep", "0.06"]);
        taps.AddRange(["keydown", "--delay", "0", "Return", "sleep", "0.005", "keyup", "--delay", "0", "Return"]);
        Assert.Equal(0, Xdotool([.. taps]).Code);

        var run = running.Finish(TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
    }

    [Fact]
    public void The_menu_answers_the_keys_and_a_confirmed_exit_closes_the_game_whatever_is_tapped()
    {
        NeedDisplay();
        using var game = new GameProcess();
        string script = game.FileIn("keys.vop");
        File.WriteAllText(script, """
            # Escape closes the arrival panels, not the game.
            wait-for namePanel 20
            key back
            expect-hidden namePanel
            expect-hidden msg
            wait-for DailyReward 5
            expect-focus btnCollect
            key back
            expect-hidden DailyReward
            # The settings by Tab and Return; the ring shows where the focus is.
            key tab
            expect-focus btnClassic
            expect-shown FocusRing
            key down
            key down
            key down
            expect-focus btnWordList
            key right
            expect-focus btnSettings
            key enter
            expect-shown pnlSetting
            expect-focus btnCloseSetting
            wait 0.4
            shot shots/focus-settings.png
            key back
            expect-hidden pnlSetting
            # Leaving: the question's Return is No; Tab to Yes, then the rating card.
            wait-for adBanner 5
            key back
            expect-shown msg
            key enter
            expect-hidden msg
            key back
            key tab
            expect-focus btnYes
            key enter
            wait-for pnlReview 5
            # The banner over the card is dimmed and opens nothing.
            click adBanner
            wait 1
            expect-shown pnlReview
            click btnNotNow
            wait 5
            expect-shown TheGameHadClosedBeforeThisLine
            """);
        var run = game.Run(Window(script, "--set", "Links:Store=https://example.org/vop"), TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Contains("Review: Successful", run.Errors);
        string analytics = game.FileIn("analytics.jsonl");
        Assert.DoesNotContain("STARTED_", File.Exists(analytics) ? File.ReadAllText(analytics) : "");
        using (var shot = new Png(game.FileIn(Path.Combine("shots", "focus-settings.png"))))
            Assert.True(shot.DistinctColours() > 800, "focus-settings.png looks blank");
        // The docs' screenshot of the focus ring: VOP_DOCS_SHOTS=$PWD/docs ./test --filter WindowKeys.
        if (Environment.GetEnvironmentVariable("VOP_DOCS_SHOTS") is { Length: > 0 } docs)
            File.Copy(game.FileIn(Path.Combine("shots", "focus-settings.png")), Path.Combine(docs, "menu-keys.png"), overwrite: true);
    }
}
