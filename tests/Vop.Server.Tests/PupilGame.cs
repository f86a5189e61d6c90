using Vop.Desktop.Tests;

namespace Vop.Server.Tests;

/// <summary>
/// A pupil's game as a program of its own on a data folder of its own, played by script against a records server:
/// a new player's arrival and joining a class, and a round of the class's list answered by ear.
/// </summary>
internal static class PupilGame
{
    /// <summary>Plays the script in the pupil's data folder against the records server at the link.</summary>
    public static GameProcess.Result Play(GameProcess pupil, string link, string script)
    {
        string file = pupil.FileIn("class.vop");
        File.WriteAllText(file, script);
        var run = pupil.Run(["--headless", "--seed", "5", "--script", file, "--set", "Content:Root=" + GameProcess.ContentRoot(), "--set", "Records:Url=" + link],
            TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run + "\n--- log\n" + File.ReadAllText(pupil.FileIn("vop.log")));
        return run;
    }

    /// <summary>
    /// A new player's arrival passed under the name Ada, then the class of that many words joined with its code typed
    /// as a pupil might (lower case, a space for the dash).
    /// </summary>
    public static string Joining(string code, int words) => $"""
        wait-for namePanel 20
        click txtName
        type Ada
        key enter
        wait-for DailyReward 10
        click btnCollect
        click btnCloseReward
        click btnWordList
        click tabClass
        click txtClassCode
        type {code.Replace("-", " ").ToLowerInvariant()}
        key enter
        wait-for btnLeaveClass 10
        expect txtClassStatus "Class 3B · {words} words · updated today"
        expect txtMyWordsStatus "{words} words from class {code}"
        click btnCloseMyWords

        """;

    /// <summary>
    /// A round of My words, the class's words served in the list's order and answered by ear; the word named
    /// <paramref name="missed"/> is first answered without its last letter, then by ear.
    /// </summary>
    public static string Round(IReadOnlyList<string> words, string? missed = null)
    {
        var script = new System.Text.StringBuilder("""
            wait-for btnWordList 20
            click btnWordList
            click btnPracticeWords
            wait-for btnMyWords 20
            click btnMyWords
            wait-for GamePlay 10

            """);
        foreach (var word in words)
        {
            script.Append("wait 0.8\n").Append($"expect-spoken {word}\n");
            if (word == missed) script.Append($"type {word[..^1].ToUpperInvariant()}\nkey enter\n");
            script.Append("type-spoken\nkey enter\n");
        }
        return script.Append("wait-for pnlSummary 10\nwait 1\n").ToString();
    }
}
