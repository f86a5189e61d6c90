using System.Text.Json;

namespace Vop.Desktop.Tests;

/// <summary>
/// The readable letters in a real window: the menu's My words and settings and a practice round, in each letter
/// face at the largest text size (and in the high-contrast look), captured, and no text wider or taller than its box.
/// The renderer says in the log when a text does not fit even at the smallest size it may take.
/// </summary>
public sealed class ReadableLettersWindowTests
{
    private const string Round = """
        wait-for pnlMyWords 20
        wait 0.5
        shot my-words.png
        click btnCloseMyWords
        wait 1
        click btnNameLater
        wait 0.5
        click btnCollect
        wait 1.5
        click btnCollect
        wait 0.5
        click btnSettings
        wait 0.5
        shot menu-settings.png
        click btnCloseSetting
        wait 0.3
        click btnPractice
        wait-for btnMyWords 20
        wait 0.5
        shot choose.png
        click btnSettings
        wait 0.5
        expect txtTextSize "TEXTSIZE %"
        shot settings.png
        click btnCloseSetting
        wait 0.3
        click btnMyWords
        wait-for GamePlay 10
        wait 0.8
        click btnSentence
        wait 0.4
        expect-shown pnlSentence
        type FRIEN
        shot play.png
        key enter
        wait 0.6
        type-spoken
        key enter
        wait 0.6
        click btnClue
        wait 0.6
        shot long-word.png
        type-spoken
        key enter
        wait 0.6
        wait-for pnlSummary 5
        wait 0.5
        shot summary.png
        quit
        """;

    public static TheoryData<string, int, bool> Looks => new()
    {
        { "dejavu", 150, false },
        { "dyslexic", 150, false },
        { "dyslexic", 100, false },
        { "dejavu", 150, true },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_menu_and_a_practice_round_show_every_text_inside_its_box(string face, int textSize, bool highContrast)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: the window tests need a screen; run them under xvfb-run -a -s \"-screen 0 1024x900x24\" (./test does)");
        using var game = new GameProcess();
        File.WriteAllText(game.FileIn("prefs.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["letterface"] = face, ["textsize"] = textSize, ["contrast"] = highContrast ? 1 : 0,
        }));
        // The longest word a list may hold, for the word display's tiles, after one with a sentence to show.
        File.WriteAllText(game.FileIn("words.txt"), "friend\ncounterrevolutionary\n");
        string script = game.FileIn("round.vop");
        File.WriteAllText(script, Round.Replace("TEXTSIZE", textSize.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var run = game.Run(["--words", game.FileIn("words.txt"), "--script", script,
            "--set", "Content:Root=" + GameProcess.ContentRoot()], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());

        string log = File.ReadAllText(game.FileIn(AppLog.FileName));
        var misfits = log.Split('\n').Where(l => l.Contains("does not fit", StringComparison.Ordinal)).ToList();
        Assert.True(misfits.Count == 0, string.Join('\n', misfits));
        // Every line the fonts write is a face missing or failing to load.
        Assert.DoesNotContain("Fonts: ", log);
        foreach (var shot in new[] { "my-words.png", "menu-settings.png", "choose.png", "settings.png", "play.png", "long-word.png", "summary.png" })
        {
            using var png = new Png(game.FileIn(shot));
            Assert.Equal((480, 800), (png.Width, png.Height));
            if (highContrast)
            {
                // The plain light background in place of the sky at the canvas's left edge, and a modal's shade
                // washing it lighter, not darker.
                var (r, g, b) = png.At(3, 790);
                Assert.True(r > 230 && g > 230 && b > 230, $"{shot}: the background reads ({r},{g},{b}) at (3,790)");
            }
        }
    }
}
