namespace Vop.Desktop.Tests;

/// <summary>The rush play-through kept in docs/, played by the built program from a new player's first visit.</summary>
public sealed class RushPlayThroughTests
{
    [Fact]
    public void A_run_plays_by_ear_past_its_first_check_point_to_the_end_dialogue()
    {
        using var game = new GameProcess();
        string docs = Path.Combine(GameProcess.ContentRoot(), "..", "..", "docs", "rush-run.vop");
        // Headless there is no window to take the docs' screenshots from; every other line is played as written.
        var lines = File.ReadAllLines(docs).Where(l => !l.TrimStart().StartsWith("shot ", StringComparison.Ordinal));
        string script = game.FileIn("rush.vop");
        File.WriteAllLines(script, lines);
        var run = game.Run(["--headless", "--seed", "3", "--scene", "VopRush", "--script", script,
            "--set", "Content:Root=" + GameProcess.ContentRoot(), "--set", "Ads:QuietStartSeconds=0"], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        // The end of the run reached the analytics file.
        Assert.Contains("\"RUSHEND\"", File.ReadAllText(game.FileIn("analytics.jsonl")));
    }
}
