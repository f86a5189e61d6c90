using Vop.Desktop.Platform;

namespace Vop.Desktop.Tests.Platform;

/// <summary>
/// The file chooser of My words with a stand-in for zenity that writes down its arguments and answers as told: the
/// path it prints is the choice, closing without a choice is none, and a chooser that fails or is missing says why.
/// </summary>
public sealed class ZenityChooserTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-chooser-tests", Guid.NewGuid().ToString("N"));

    public ZenityChooserTests() => Directory.CreateDirectory(folder);

    private string ArgsFile => Path.Combine(folder, "args");

    private ZenityChooser Chooser(string then)
    {
        string program = Path.Combine(folder, "chooser");
        StandInProgram.Write(program, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{ArgsFile}'\n{then}\n");
        return new ZenityChooser(program);
    }

    [Theory]
    [InlineData("echo '/home/ada/my words.txt'; exit 0", "/home/ada/my words.txt")]
    [InlineData("exit 1", null)]
    [InlineData("exit 0", null)]
    public async Task The_path_printed_is_the_choice_and_closing_the_window_is_none(string then, string? chosen)
    {
        var path = await Chooser(then).Choose("Choose a word list; it's $HOME").WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(chosen, path);
        var args = File.ReadAllLines(ArgsFile);
        Assert.Equal("--file-selection", args[0]);
        // The title reaches the program as one argument, as it is.
        Assert.Equal(["--title", "Choose a word list; it's $HOME"], args[1..3]);
    }

    [Fact]
    public async Task A_chooser_that_fails_or_is_not_there_says_why()
    {
        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => Chooser("echo 'cannot open display' >&2; exit 255").Choose("t"));
        Assert.Contains("status 255: cannot open display", failed.Message);
        var missing = await Assert.ThrowsAsync<InvalidOperationException>(() => new ZenityChooser(Path.Combine(folder, "no-such-chooser")).Choose("t"));
        Assert.Contains("install zenity", missing.Message);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
