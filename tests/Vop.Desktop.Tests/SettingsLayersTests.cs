using System.Collections;

namespace Vop.Desktop.Tests;

/// <summary>The classroom's layers: the system-wide file under the player's file, the VOP_ variables and --set.</summary>
public sealed class SettingsLayersTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-layers-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> logged = [];

    public SettingsLayersTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private Settings Load(string? system, string user, IDictionary? environment = null, params KeyValuePair<string, string>[] sets)
    {
        var env = environment ?? new Hashtable();
        env[SettingsLayers.SystemFileVariable] = system ?? Path.Combine(folder, "none.json");
        return SettingsLayers.Load(user, userFileRequired: false, env, sets, logged.Add);
    }

    [Fact]
    public void Each_layer_wins_over_the_system_file_and_what_no_one_overrides_stays()
    {
        string system = Write("system.json", """
            { "Records": { "Url": "https://records.school.example" }, "Links": { "Privacy": "https://school.example/privacy",
              "Store": "https://school.example/vop" }, "Ads": { "FillRate": "0" }, "Window": { "Width": 600 } }
            """);
        string user = Write("user.json", """{ "Ads": { "FillRate": "0.5" }, "Window": { "Width": 700 } }""");
        var s = Load(system, user, new Hashtable { ["VOP_Links__Store"] = "https://env.example", ["VOP_Window__Width"] = "800" },
            new KeyValuePair<string, string>("window:width", "900"));
        Assert.Equal("https://records.school.example", s["Records:Url"]);
        Assert.Equal("https://school.example/privacy", s["links:privacy"]);
        Assert.Equal("0.5", s["Ads:FillRate"]);
        Assert.Equal("https://env.example", s["Links:Store"]);
        Assert.Equal("900", s["Window:Width"]);
        Assert.Empty(logged);
    }

    [Theory]
    [InlineData("""{ "Records": { "Url": "https://x" """, "is not valid JSON")]
    [InlineData("""[ "a" ]""", "must hold one JSON object")]
    [InlineData(null, "is a folder, not a file")]
    [InlineData("/dev/zero", "not a file")]
    public void A_bad_system_file_is_logged_and_left_out_whole(string? text, string fault)
    {
        string system = text switch
        {
            null => Directory.CreateDirectory(Path.Combine(folder, "system.d")).FullName,
            "/dev/zero" => text,
            _ => Write("system.json", text),
        };
        var s = Load(system, Write("user.json", """{ "Ads": { "FillRate": "0.5" } }"""));
        Assert.Null(s["Records:Url"]);
        Assert.Equal("0.5", s["Ads:FillRate"]);
        var line = Assert.Single(logged);
        Assert.Contains(system, line);
        Assert.Contains(fault, line);
        Assert.EndsWith("the system-wide settings are left out", line);
    }

    [Fact]
    public void A_bad_file_of_the_player_stays_a_bad_start_whatever_the_system_file_holds()
    {
        string system = Write("system.json", """{ "Ads": { "FillRate": "0" } }""");
        Assert.Throws<SettingsException>(() => Load(system, Write("user.json", "{ nope")));
    }

    [Fact]
    public void Without_the_variable_the_machine_wide_file_is_read() =>
        Assert.Equal("/etc/vop/settings.json", SettingsLayers.SystemFilePath(new Hashtable()));

    [Fact]
    public void The_program_takes_a_scene_from_the_system_file_and_starts_despite_a_broken_one()
    {
        using var game = new GameProcess();
        string system = game.FileIn("system-settings.json");
        File.WriteAllText(system, """{ "Content": { "NextScene": "nosuch" } }""");
        var named = game.Run(["--headless", "--frames", "5"]);
        Assert.True(named.ExitCode == ExitCode.BadStart, named.ToString());
        Assert.Contains("the setting Content:NextScene names no scene that can follow the start-up: \"nosuch\"", named.Errors);

        File.WriteAllText(system, "{ \"Content\": ");
        var broken = game.Run(["--headless", "--frames", "5", "--set", "Content:Root=" + GameProcess.ContentRoot()]);
        Assert.True(broken.ExitCode == ExitCode.Ok, broken.ToString());
        Assert.Contains($"Settings file {system} is not valid JSON", broken.Errors);
    }
}
