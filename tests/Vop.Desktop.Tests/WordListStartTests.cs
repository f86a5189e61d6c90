using Vop.Desktop.Platform;

namespace Vop.Desktop.Tests;

/// <summary>--words: the list on the command line becomes "My words" at once, in records.db, with its report in the log.</summary>
public sealed class WordListStartTests
{
    [Fact]
    public async Task The_list_on_the_command_line_replaces_the_stored_one_and_is_reported_in_the_log()
    {
        using var game = new GameProcess();
        string first = game.FileIn("first.txt"), second = game.FileIn("second.txt");
        File.WriteAllText(first, "owl emu");
        File.WriteAllText(second, "Cat\r\ncats, went\r\n7up\r\nbananna\r\n");
        string[] Run(string list) => ["--headless", "--frames", "120", "--scene", "gallery", "--words", list, "--set", "Content:Root=" + GameProcess.ContentRoot()];

        Assert.Equal(ExitCode.Ok, game.Run(Run(first)).ExitCode);
        var run = game.Run(Run(second));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());

        await using var file = new EmbeddedRecords(game.DataDir, _ => { });
        var stored = await new WordTables(file).ListAsync(PlayerIdentity.LoadOrCreate(game.DataDir, _ => { }).Id);
        Assert.NotNull(stored);
        Assert.Equal(["cat", "cats", "went", "bananna"], stored.Words);
        Assert.Equal(["bananna"], stored.Unknown);
        Assert.Equal("second.txt", stored.Source);
        string log = File.ReadAllText(game.FileIn(AppLog.FileName));
        Assert.Contains("Words: second.txt: Line 3: \"7up\" has characters other than the letters a to z", log);
        Assert.Contains("Words: second.txt: Not in the dictionary (kept): bananna", log);
    }
}
