namespace Vop.Desktop.Tests;

/// <summary>The practice play-through kept in docs/, played by the built program on the sample word list.</summary>
public sealed class PracticePlayThroughTests
{
    [Fact]
    public void A_round_of_the_sample_list_and_a_round_of_its_missed_words_play_by_ear_to_their_summaries()
    {
        using var game = new GameProcess();
        string docs = Path.Combine(GameProcess.ContentRoot(), "..", "..", "docs");
        // Headless there is no window to take the docs' screenshots from; every other line is played as written.
        var lines = File.ReadAllLines(Path.Combine(docs, "practice-round.vop")).Where(l => !l.TrimStart().StartsWith("shot ", StringComparison.Ordinal));
        string script = game.FileIn("practice.vop");
        File.WriteAllLines(script, lines);
        var run = game.Run(["--headless", "--scene", "practice", "--words", Path.Combine(docs, "sample-words.txt"), "--script", script,
            "--set", "Content:Root=" + GameProcess.ContentRoot()], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
    }
}
