namespace Vop.Desktop.Tests;

/// <summary>The built program playing the gallery headless from a script, and the exit status of each way a script ends.</summary>
public sealed class ScriptPlayThroughTests
{
    private static string[] Headless(string script) =>
        ["--headless", "--scene", "gallery", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot()];

    [Fact]
    public void A_headless_play_through_of_the_gallery_passes()
    {
        using var game = new GameProcess();
        string script = game.FileIn("gallery.vop");
        File.WriteAllText(script, """
            # The start-up scene loads the package, then the gallery opens.
            wait-for GalleryTitle 20
            expect GalleryStatus "Press a button"
            click ButtonSound
            expect GalleryStatus "Sound played: s1"
            click ButtonToast
            expect GalleryStatus "Toast shown"
            click ButtonDisabled
            expect GalleryStatus "Toast shown"
            click ToggleHard
            expect ToggleStatus "Level: Hard"
            expect-hidden InfoPanel
            click ButtonInfo
            expect-shown InfoPanel
            # Under the modal panel the buttons take no press.
            click ButtonSound
            expect GalleryStatus "Toast shown"
            key back
            expect-hidden InfoPanel
            click NameInput
            type Ada
            expect Greeting "Hello, Ada!"
            key backspace
            expect-contains Greeting ad!
            wait 0.5
            """);
        var run = game.Run(Headless(script));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
    }

    [Fact]
    public void A_failing_expect_stops_the_program_with_status_3_naming_its_line()
    {
        using var game = new GameProcess();
        string script = game.FileIn("fails.vop");
        File.WriteAllText(script, """
            wait-for GalleryTitle 20
            click ButtonToast

            expect GalleryStatus "Sound played: s1"
            quit
            """);
        var run = game.Run(Headless(script));
        Assert.True(run.ExitCode == ExitCode.ScriptFailed, run.ToString());
        Assert.Contains("line 4: expect GalleryStatus \"Sound played: s1\": Canvas/ControlsPanel/GalleryStatus reads \"Toast shown\"", run.Errors);
        Assert.Contains("line 4", File.ReadAllText(game.FileIn(AppLog.FileName)));
    }

    [Theory]
    [InlineData("click Nowhere", ExitCode.ScriptFailed, "line 2: click Nowhere: no element is named \"Nowhere\"")]
    [InlineData("click InfoClose", ExitCode.ScriptFailed, "line 2: click InfoClose: Canvas/InfoPanel/InfoCard/InfoClose is hidden")]
    [InlineData("shot gallery.png", ExitCode.ScriptFailed, "line 2: shot gallery.png: shot needs a window")]
    [InlineData("wait-for InfoPanel 0.5", ExitCode.ScriptFailed, "line 2: wait-for InfoPanel 0.5: Canvas/InfoPanel was still hidden after 0.5 s")]
    [InlineData("wiat 3", ExitCode.BadStart, "line 2: unknown command \"wiat\"")]
    [InlineData("expect GalleryStatus", ExitCode.BadStart, "line 2: expect needs a text after the element name")]
    [InlineData("quit\nclick Nowhere", ExitCode.Ok, null)]
    public void Each_way_a_script_ends_has_its_status(string lines, int status, string? message)
    {
        using var game = new GameProcess();
        string script = game.FileIn("case.vop");
        File.WriteAllText(script, "wait-for GalleryTitle 20\n" + lines + "\n");
        var run = game.Run(Headless(script));
        Assert.True(run.ExitCode == status, run.ToString());
        if (message is not null) Assert.Contains(message, run.Errors);
    }

    [Fact]
    public void A_script_file_that_cannot_be_read_is_a_bad_start()
    {
        using var game = new GameProcess();
        var run = game.Run(["--headless", "--script", game.FileIn("missing.vop")]);
        Assert.Equal(ExitCode.BadStart, run.ExitCode);
        Assert.Contains("missing.vop does not exist", run.Errors);
    }
}
