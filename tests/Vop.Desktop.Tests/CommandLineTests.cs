namespace Vop.Desktop.Tests;

/// <summary>The command line: what each option sets, and a clear message for each thing the program cannot run with.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_sets_what_it_names()
    {
        var o = CommandLine.Parse(["--data-dir", "/tmp/d", "--settings=s.json", "--set", "A:B=1", "--set", "A:B=2=3", "--scene", "gallery",
            "--seed", "-7", "--frames", "30", "--capture", "out.png", "--script", "play.vop", "--words", "spelling.txt"]);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("s.json", o.SettingsFile);
        Assert.Equal([new("A:B", "1"), new("A:B", "2=3")], o.Sets);
        Assert.Equal("gallery", o.Scene);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out.png", o.Capture);
        Assert.Equal("play.vop", o.Script);
        Assert.Equal("spelling.txt", o.Words);
        Assert.False(o.Headless);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("--help", true)]
    [InlineData("-h", true)]
    public void Nothing_or_help_is_accepted(string line, bool help) => Assert.Equal(help, CommandLine.Parse(Split(line)).Help);

    [Theory]
    [InlineData("--headless --frames 5")]
    [InlineData("--headless --script a.vop")]
    public void Headless_runs_need_an_end(string line) => Assert.True(CommandLine.Parse(Split(line)).Headless);

    [Theory]
    [InlineData("--fly", "Unknown option --fly")]
    [InlineData("gallery", "Unexpected argument \"gallery\"")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--scene=", "--scene needs a value")]
    [InlineData("--headless=yes --frames 1", "--headless takes no value")]
    [InlineData("--frames 0", "--frames must be at least 1, not 0")]
    [InlineData("--frames ten", "--frames needs a whole number, not \"ten\"")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--set novalue", "--set needs Section:Key=value, not \"novalue\"")]
    [InlineData("--set =x", "--set needs Section:Key=value")]
    [InlineData("--set Section:=x", "--set needs Section:Key=value")]
    [InlineData("--headless --capture a.png --frames 3", "--capture needs a window")]
    [InlineData("--headless", "--headless needs --frames N or --script FILE")]
    public void A_command_line_the_program_cannot_run_with_says_why(string line, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Split(line)));
        Assert.Contains(message, e.Message);
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("/home/ana/.data", "/home/ana", "/home/ana/.data/vop")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/vop")]
    [InlineData("relative/path", "/home/ana", "/home/ana/.local/share/vop")]
    public void The_data_folder_follows_the_desktop_convention(string? xdg, string home, string expected)
    {
        var env = new System.Collections.Hashtable { ["HOME"] = home };
        if (xdg is not null) env["XDG_DATA_HOME"] = xdg;
        Assert.Equal(expected, Launcher.DefaultDataDirectory(env));
    }
}
