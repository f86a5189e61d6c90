using System.Runtime.CompilerServices;
using System.Xml.Linq;
using Vop.Game.Screens;

namespace Vop.Desktop.Tests;

/// <summary>--version and -V: the release from the build's one Version, and the game's own version number.</summary>
public sealed class VersionTests
{
    [Theory]
    [InlineData("--version")]
    [InlineData("-V")]
    public void The_program_says_its_release_and_the_game_version_and_ends(string option)
    {
        using var game = new GameProcess();
        // No display: the answer comes before any window or data is touched.
        var run = game.Run([option], TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Equal($"Vop {BuildVersion()} (game version {versionChecker.CurrentVersion})", run.Output.Trim());
        Assert.Equal("", run.Errors);
    }

    [Fact]
    public void The_version_takes_no_value() =>
        Assert.Equal("--version takes no value", Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--version=2"])).Message);

    private static string BuildVersion([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir is not null; dir = dir.Parent)
        {
            string props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props)) return XDocument.Load(props).Descendants("Version").Single().Value;
        }
        Assert.Fail("Directory.Build.props not found above " + here);
        return "";
    }
}
