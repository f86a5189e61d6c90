using System.Collections;

namespace Vop.Desktop.Tests;

/// <summary>The three layers of settings (file, environment, --set), and the settings files the program refuses.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-settings-tests", Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FileWith(string json)
    {
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Each_layer_wins_over_the_one_before_and_keys_ignore_case()
    {
        string file = FileWith("""
            {
              // comments and a trailing comma are allowed
              "Window": { "Width": 900, "Height": "700", "Title": "from the file", },
              "Content": { "Root": "/c", "Links": ["a", "b"], "Nothing": null },
              "Audio": { "Enabled": false }
            }
            """);
        var env = new Hashtable
        {
            ["VOP_Window__Height"] = "720",
            ["vop_content__root"] = "/from/env",
            ["PATH"] = "/usr/bin",
            ["VOP_"] = "ignored",
        };
        var s = Settings.Load(file, fileRequired: true, env, [new("window:height", "750"), new("Extra:Key", "")]);
        Assert.Equal("900", s["Window:Width"]);
        Assert.Equal("750", s["WINDOW:HEIGHT"]);
        Assert.Equal("from the file", s["Window:Title"]);
        Assert.Equal("/from/env", s["Content:Root"]);
        Assert.Equal(("a", "b"), (s["Content:Links:0"], s["Content:Links:1"]));
        Assert.Null(s["Content:Nothing"]);
        Assert.Equal("false", s["Audio:Enabled"]);
        Assert.Equal("", s["Extra:Key"]);
        Assert.Null(s["PATH"]);
        Assert.Null(s["Missing:Key"]);
    }

    [Fact]
    public void The_default_file_may_be_missing_but_a_named_one_may_not()
    {
        string missing = Path.Combine(folder, "none.json");
        Assert.Empty(Settings.Load(missing, fileRequired: false, new Hashtable(), []).Values);
        var e = Assert.Throws<SettingsException>(() => Settings.Load(missing, fileRequired: true, new Hashtable(), []));
        Assert.Contains("not found", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_given_as_the_settings_file_is_called_a_folder(bool named)
    {
        string dir = Directory.CreateDirectory(Path.Combine(folder, "settings.json")).FullName;
        var e = Assert.Throws<SettingsException>(() => Settings.Load(dir, fileRequired: named, new Hashtable(), []));
        Assert.Equal($"Settings file {dir} is a folder, not a file", e.Message);
    }

    [Theory]
    [InlineData("{\"a\": ", "is not valid JSON (line 1)")]
    [InlineData("{\n\"a\": 1,\n\"b\" 2}", "is not valid JSON (line 3)")]
    [InlineData("[1, 2]", "must hold one JSON object")]
    [InlineData("\"text\"", "must hold one JSON object")]
    [InlineData("", "is not valid JSON")]
    public void A_settings_file_that_is_not_a_json_object_is_refused_with_where(string json, string message)
    {
        string file = FileWith(json);
        var e = Assert.Throws<SettingsException>(() => Settings.Load(file, fileRequired: false, new Hashtable(), []));
        Assert.Contains(file, e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    [Fact]
    public void A_settings_file_nested_too_deep_or_too_large_is_refused()
    {
        string deep = FileWith(string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40));
        Assert.Throws<SettingsException>(() => Settings.Load(deep, fileRequired: true, new Hashtable(), []));
        string large = FileWith("{\"a\":\"" + new string('x', 2 << 20) + "\"}");
        Assert.Contains("too large", Assert.Throws<SettingsException>(() => Settings.Load(large, fileRequired: true, new Hashtable(), [])).Message);
    }

    [Theory]
    [InlineData("{\"Speech\": {\"Voice\": \"\\ud800\"}}")]
    [InlineData("{\"\\udc00\": 1}")]
    [InlineData("\"\\ud800\"")]
    public void A_settings_file_with_half_a_surrogate_pair_is_refused_by_name(string json)
    {
        string file = FileWith(json);
        var e = Assert.Throws<SettingsException>(() => Settings.Load(file, fileRequired: false, new Hashtable(), []));
        Assert.Contains($"Settings file {file} is not valid JSON", e.Message);
    }

    [Fact]
    public void A_settings_file_that_is_not_utf8_is_refused_by_name()
    {
        string file = Path.Combine(folder, "settings.json");
        File.WriteAllBytes(file, [.. "{\"Window\": {\"Title\": \""u8, 0xFF, .. "\"}}"u8]);
        var e = Assert.Throws<SettingsException>(() => Settings.Load(file, fileRequired: true, new Hashtable(), []));
        Assert.Equal($"Settings file {file} is not valid JSON: the file is not UTF-8 text", e.Message);
    }

    [Fact]
    public void A_named_pipe_or_a_device_named_as_the_settings_file_is_refused_at_once()
    {
        string pipe = Path.Combine(folder, "settings.json");
        File.CreateSymbolicLink(Path.Combine(folder, "zero.json"), "/dev/zero");
        NamedPipes.MakeFifo(pipe);
        Assert.Equal($"Settings file {pipe} is a named pipe, not a file",
            Assert.Throws<SettingsException>(() => Settings.Load(pipe, fileRequired: true, new Hashtable(), [])).Message);
        Assert.Equal("Settings file /dev/zero is a character device, not a file",
            Assert.Throws<SettingsException>(() => Settings.Load("/dev/zero", fileRequired: true, new Hashtable(), [])).Message);
        Assert.Contains("is a character device, not a file",
            Assert.Throws<SettingsException>(() => Settings.Load(Path.Combine(folder, "zero.json"), fileRequired: true, new Hashtable(), [])).Message);

        // The default file is only the data folder's: something there that is not a file is left unread.
        var log = new List<string>();
        var s = Settings.Load(pipe, fileRequired: false, new Hashtable { ["VOP_Window__Width"] = "900" }, [], log.Add);
        Assert.Equal("900", s["Window:Width"]);
        Assert.Equal([$"Settings: {pipe} is a named pipe, not a file; it is not read"], log);
    }
}
