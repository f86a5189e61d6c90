using System.Text.Json.Nodes;
using Vop.Desktop.Platform;
using Vop.Records;

namespace Vop.Desktop.Tests;

/// <summary>
/// The built program in a real window, played from a script as a new player meets it: the start-up, the menu with
/// its arrival panels one at a time (a newer version announced, the name, the day's gift), the settings, the about
/// panel and the leaderboard of this machine, classic mode's level map with its settings and back, rush mode's
/// introduction and back, and leaving with the rating card. Each screen is captured. With VOP_DOCS_SHOTS set to a folder the shots are also copied there
/// (the docs' screenshots: <c>VOP_DOCS_SHOTS=$PWD/docs ./test --filter MenuPlayThrough</c>).
/// </summary>
public sealed class MenuPlayThroughTests
{
    public const string Tour = """
        # The version notice comes first, then the name panel, then the day's gift.
        wait-for ObjVersion 20
        wait 0.5
        shot shots/menu-version.png
        click btnIgnore
        wait-for namePanel 5
        type Ada
        shot shots/menu-name.png
        click btnConfirmName
        wait-for DailyReward 5
        click btnCollect
        click btnCloseReward
        expect txtGreeting "Hello, Ada!"
        wait 1.4
        shot shots/menu.png
        click btnSettings
        expect-shown Beginner
        wait 0.3
        shot shots/menu-settings.png
        # No privacy link is set: the game's own page says what it keeps.
        click btnPrivacy
        wait 0.3
        expect-contains txtPrivacy "vop.dat"
        shot shots/menu-privacy.png
        key back
        expect-hidden pnlPrivacy
        click btnCloseSetting
        click btnAbout
        wait 0.3
        shot shots/menu-about.png
        click btnCloseAbout
        click btnLeaderboard
        wait-for row4 10
        expect row1/rank 1st
        expect row1/name "Queen <b>Bee</b>"
        expect row1/score 1200
        expect row4/rank 4
        wait 0.3
        shot shots/menu-leaderboard.png
        click btnCloseHS
        # Classic mode's level map, its settings (without the difficulty), and back.
        click btnClassic
        wait-for Dialogue 10
        click Dialogue/btnNo
        wait-for LevelMenu 10
        click btnSettings
        expect-shown pnlSetting
        wait 0.3
        shot shots/map-settings.png
        key back
        expect-hidden pnlSetting
        click btnBack
        wait-for btnClassic 10
        expect txtGreeting "Hello, Ada!"
        # Rush mode: the voices first, then the mascot's introduction, whose "Menu" leads back.
        click btnRush
        wait-for pnlTTS 10
        click btnCloseConfig
        wait-for bubble 5
        wait 0.6
        shot shots/rush-intro.png
        click Dialogue/btnNo
        wait-for btnClassic 10
        expect txtGreeting "Hello, Ada!"
        # Leaving: the question, then the rating card, once per install.
        key back
        expect-shown msg
        click btnYes
        wait-for pnlReview 5
        wait 0.3
        shot shots/menu-review.png
        click btnNotNow
        wait 1
        """;

    /// <summary>A new player's arrival at the menu, passed: the name panel put off, the day's gift collected.</summary>
    public const string PastArrivals = """
        wait-for namePanel 20
        click btnNameLater
        wait-for DailyReward 5
        click btnCollect
        click btnCloseReward

        """;

    public static readonly string[] Shots =
        ["menu-version", "menu-name", "menu", "menu-settings", "menu-privacy", "menu-about", "menu-leaderboard", "map-settings", "menu-review"];

    /// <summary>Shots the play-through takes to check, not kept in the docs (the rush scene's own are there).</summary>
    public static readonly string[] CheckedOnly = ["rush-intro"];

    [Fact]
    public async Task A_new_player_tours_the_menu_and_classic_mode_in_a_window_and_leaves()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: the window tests need a screen; ./test gives them one");
        using var game = new GameProcess();
        string config = game.FileIn("config.json");
        File.WriteAllText(config, """{"bundleversion":1,"appversion":30}""");
        await SeedBoard(game.DataDir);
        string script = game.FileIn("tour.vop");
        File.WriteAllText(script, Tour);

        var run = game.Run(["--seed", "3", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot(),
            "--set", "Content:ConfigUrl=" + new Uri(config).AbsoluteUri, "--set", "Links:Store=https://example.org/vop"], TimeSpan.FromSeconds(150));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Contains("Review: Successful", run.Errors);

        foreach (var name in Shots.Concat(CheckedOnly))
        {
            using var png = new Png(game.FileIn(Path.Combine("shots", name + ".png")));
            Assert.True(png.DistinctColours() > 800, $"{name}.png looks blank");
        }
        using (var menu = new Png(game.FileIn(Path.Combine("shots", "menu.png"))))
        {
            // The orange Classic button, the violet Rush button and the green Practice button, under the greeting.
            var (r, g, b) = menu.At(240, 432);
            Assert.True(r > 220 && g is > 100 and < 170 && b < 100, $"the Classic button reads ({r},{g},{b})");
            (r, g, b) = menu.At(240, 516);
            Assert.True(b > 200 && r is > 80 and < 140 && g < 100, $"the Rush button reads ({r},{g},{b})");
            (r, g, b) = menu.At(240, 600);
            Assert.True(g > 130 && r < 80 && b < 100, $"the Practice button reads ({r},{g},{b})");
        }

        // Once per install, and the name reached the save and the board.
        string prefs = File.ReadAllText(game.FileIn("prefs.json"));
        Assert.Contains("\"review\"", prefs);
        await using var records = new EmbeddedRecords(game.DataDir, _ => { });
        var board = await records.QueryAsync(RecordPath.Parse("players"), new TreeQuery("name"));
        Assert.Contains(board, p => p.Value?["name"]?.GetValue<string>() == "Ada");

        if (Environment.GetEnvironmentVariable("VOP_DOCS_SHOTS") is { Length: > 0 } docs)
            foreach (var name in Shots) File.Copy(game.FileIn(Path.Combine("shots", name + ".png")), Path.Combine(docs, name + ".png"), overwrite: true);
    }

    private static string[] Headless(string script, params string[] more) =>
        ["--headless", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot(), .. more];

    [Fact]
    public void A_notification_tap_from_the_command_line_leads_from_the_menu_into_classic_mode()
    {
        using var game = new GameProcess();
        string script = game.FileIn("tap.vop");
        File.WriteAllText(script, """
            wait-for Dialogue 20
            click Dialogue/btnNo
            wait-for LevelMenu 5
            click btnBack
            wait-for btnClassic 10
            # Only the first visit of the menu follows the tap.
            wait 1
            expect-shown btnClassic
            """);
        var run = game.Run(Headless(script, "--action", "level"));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Contains("\"STARTED_CLASSIC\"", File.ReadAllText(game.FileIn("analytics.jsonl")));
    }

    [Fact]
    public void A_tap_of_a_kind_the_game_does_not_follow_is_logged_and_the_menu_stays()
    {
        using var game = new GameProcess();
        string script = game.FileIn("tap.vop");
        File.WriteAllText(script, """
            wait-for namePanel 20
            expect-shown btnClassic
            """);
        var run = game.Run(Headless(script, "--action", "shop"));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Contains("Social: a notification asked for \"shop\", which the game does not follow", run.Errors);
    }

    [Fact]
    public void However_a_run_ends_the_preferences_and_the_save_are_written_as_a_confirmed_exit_writes_them()
    {
        using var game = new GameProcess();
        string script = game.FileIn("mute.vop");
        // The switch is stored when the panel closes; this run ends with the panel open, as a closed window would.
        File.WriteAllText(script, PastArrivals + """
            click btnSettings
            click Effect
            """);
        var run = game.Run(Headless(script));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Matches("\"mute\":\\s*1", File.ReadAllText(game.FileIn("prefs.json")));
        Assert.DoesNotContain("Review:", run.Errors);
    }

    /// <summary>Five players on this machine's board, one with a name that looks like markup.</summary>
    private static async Task SeedBoard(string dataDir)
    {
        await using var records = new EmbeddedRecords(dataDir, _ => { });
        (string Name, int Best)[] players = [("Queen <b>Bee</b>", 1200), ("Wren", 940), ("Otto", 615), ("Mina", 388), ("Jules", 57)];
        for (int i = 0; i < players.Length; i++)
            await records.SetAsync(RecordPath.Parse($"players/seed{i}"), new JsonObject { ["name"] = players[i].Name, ["score"] = -players[i].Best });
    }
}
