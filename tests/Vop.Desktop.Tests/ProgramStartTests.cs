using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Vop.Engine;
using Vop.Game.Scenes;

namespace Vop.Desktop.Tests;

/// <summary>What the program says before it opens a window: scene names, a settings folder, --help and the README.</summary>
public sealed partial class ProgramStartTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--scene", "nosuch", "--scene names no scene that can follow the start-up: \"nosuch\"")]
    [InlineData("--scene", "startup", "--scene names no scene that can follow the start-up: \"startup\"")]
    [InlineData("--set", "Content:NextScene=Menu", "the setting Content:NextScene names no scene that can follow the start-up: \"Menu\"")]
    public void A_scene_that_does_not_exist_is_a_bad_start_named_before_any_window_opens(string option, string value, string message)
    {
        using var game = new GameProcess();
        // No display: had the window been tried first, the status would be 1.
        var run = game.Run([option, value, "--frames", "5"], TimeSpan.FromSeconds(60), NoDisplay);
        Assert.True(run.ExitCode == ExitCode.BadStart, run.ToString());
        Assert.Contains(message, run.Errors);
        Assert.Contains("the scenes are VopRush, gallery", run.Errors);
    }

    [Fact]
    public void A_folder_given_as_the_settings_file_is_a_bad_start_that_says_so()
    {
        using var game = new GameProcess();
        string folder = Directory.CreateDirectory(game.FileIn("settings.d")).FullName;
        var run = game.Run(["--settings", folder, "--headless", "--frames", "5"]);
        Assert.True(run.ExitCode == ExitCode.BadStart, run.ToString());
        Assert.Contains($"Settings file {folder} is a folder, not a file", run.Errors);
    }

    [Fact]
    public void A_new_data_folder_is_the_players_alone_and_one_that_exists_keeps_its_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        using var game = new GameProcess();
        string fresh = game.FileIn(Path.Combine("home", ".local", "share", "vop"));
        game.Run(["--data-dir", fresh, "--scene", "gallery", "--frames", "5"], TimeSpan.FromSeconds(60), NoDisplay);
        foreach (var folder in new[] { fresh, Path.GetDirectoryName(fresh)!, game.FileIn("home") })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        string shared = Directory.CreateDirectory(game.FileIn("shared")).FullName;
        File.SetUnixFileMode(shared, (UnixFileMode)0b111_101_101);
        game.Run(["--data-dir", shared, "--scene", "gallery", "--frames", "5"], TimeSpan.FromSeconds(60), NoDisplay);
        Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(shared));
    }

    [Fact]
    public void A_first_start_that_cannot_reach_the_network_ends_with_status_1()
    {
        using var game = new GameProcess();
        // Port 1 on the loopback refuses at once: no configuration, no package, no connection.
        var run = game.Run(["--headless", "--frames", "3000", "--scene", "gallery",
            "--set", "Content:ConfigUrl=http://127.0.0.1:1/config.json", "--set", "Content:ResourcesUrl=http://127.0.0.1:1/resources.zip",
            "--set", "Network:CheckUrl=http://127.0.0.1:1/"]);
        Assert.True(run.ExitCode == ExitCode.Failed, run.ToString());
        Assert.Contains("the game could not start", run.Errors);
    }

    [Fact]
    public void Help_lists_every_setting_the_readme_lists()
    {
        string sentence = SettingsSentence().Match(Readme()).Value;
        var listed = SettingKey().Matches(sentence).Select(m => m.Groups[1].Value).ToArray();
        Assert.Contains("Network:CheckUrl", listed);
        Assert.All(listed, key => Assert.Contains(key, CommandLine.Usage));
    }

    [Fact]
    public void The_readme_names_only_scenes_that_exist()
    {
        var rt = new Runtime();
        GameScenes.RegisterAll(rt);
        string readme = Readme();
        var named = SceneOption().Matches(readme).Select(m => m.Groups[1].Value)
            .Concat(SceneList().Match(readme).Groups[1].Value.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries).Take(1));
        Assert.NotEmpty(named);
        Assert.All(named, scene => Assert.True(rt.HasScene(scene), $"the README names the scene \"{scene}\", which does not exist"));
    }

    private static string Readme([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        Assert.Fail("README.md not found above " + here);
        return "";
    }

    [GeneratedRegex(@"Settings of the desktop program include [^.]*\.")]
    private static partial Regex SettingsSentence();

    [GeneratedRegex(@"`(\w+:\w+)`")]
    private static partial Regex SettingKey();

    [GeneratedRegex(@"--scene (?!NAME)(\w+)")]
    private static partial Regex SceneOption();

    [GeneratedRegex(@"--scene NAME\s+[^\n(]*\(([^)]*)\)")]
    private static partial Regex SceneList();
}
