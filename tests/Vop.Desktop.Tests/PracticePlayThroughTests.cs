namespace Vop.Desktop.Tests;

/// <summary>The practice play-through kept in docs/, played by the built program from the menu on the sample word list.</summary>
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
        // The script names the second list by its place in the checkout; the program runs in the data folder.
        Directory.CreateDirectory(game.FileIn("docs"));
        File.Copy(Path.Combine(docs, "words-with-mistakes.txt"), game.FileIn(Path.Combine("docs", "words-with-mistakes.txt")));
        var run = game.Run(["--headless", "--words", Path.Combine(docs, "sample-words.txt"), "--script", script,
            "--set", "Content:Root=" + GameProcess.ContentRoot()], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
    }
}
