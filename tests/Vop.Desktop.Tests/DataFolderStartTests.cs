namespace Vop.Desktop.Tests;

/// <summary>A data folder whose files are not what the game wrote there never stops a start, and never holds it.</summary>
public sealed class DataFolderStartTests
{
    [Fact]
    public void Named_pipes_in_place_of_every_file_of_the_data_folder_are_kept_aside_or_refused_and_the_start_goes_on()
    {
        using var game = new GameProcess();
        string[] kept = ["vop.dat", "prefs.json", "player.json"];
        foreach (var name in (string[])[.. kept, "settings.json", "vop.log", "words.txt"]) NamedPipes.MakeFifo(game.FileIn(name));

        var run = game.Run(["--headless", "--frames", "30", "--scene", "gallery", "--words", game.FileIn("words.txt"),
            "--set", "Content:Root=" + GameProcess.ContentRoot()], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        foreach (var name in kept)
        {
            Assert.True(File.Exists(game.FileIn(name)), $"{name} was written afresh");
            Assert.Single(Directory.GetFileSystemEntries(game.DataDir, name + ".unreadable-*"));
            Assert.Contains($"{game.FileIn(name)} is unreadable (it is a named pipe, not a file)", run.Errors);
        }
        Assert.Contains($"Settings: {game.FileIn("settings.json")} is a named pipe, not a file; it is not read", run.Errors);
        Assert.Contains("Log: cannot write", run.Errors);
        Assert.Contains("Words: words.txt: That is a named pipe, not a file. Nothing was changed.", run.Errors);
        Assert.DoesNotContain("still being written", run.Errors);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("/dev/zero")]
    public void A_settings_file_named_on_the_command_line_that_is_no_file_is_a_bad_start_that_names_it(string settings)
    {
        using var game = new GameProcess();
        if (settings == "pipe") NamedPipes.MakeFifo(settings = game.FileIn("pipe.json"));
        var run = game.Run(["--headless", "--frames", "5", "--settings", settings], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == ExitCode.BadStart, run.ToString());
        Assert.Contains($"Settings file {settings} is a ", run.Errors);
    }
}
