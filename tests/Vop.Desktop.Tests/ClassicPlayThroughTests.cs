namespace Vop.Desktop.Tests;

/// <summary>The classic play-through kept in docs/, played by the built program from a new player's first start.</summary>
public sealed class ClassicPlayThroughTests
{
    [Fact]
    public void Level_one_plays_by_ear_to_its_results_and_back_to_the_map()
    {
        using var game = new GameProcess();
        string docs = Path.Combine(GameProcess.ContentRoot(), "..", "..", "docs", "classic-level1.vop");
        // Headless there is no window to take the docs' screenshots from; every other line is played as written.
        var lines = File.ReadAllLines(docs).Where(l => !l.TrimStart().StartsWith("shot ", StringComparison.Ordinal));
        string script = game.FileIn("classic.vop");
        File.WriteAllLines(script, lines);
        var run = game.Run(["--headless", "--seed", "3", "--scene", "main", "--script", script,
            "--set", "Content:Root=" + GameProcess.ContentRoot(), "--set", "Ads:QuietStartSeconds=0"], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
    }
}
