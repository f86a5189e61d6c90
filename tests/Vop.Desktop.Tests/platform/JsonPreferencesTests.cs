using Vop.Desktop.Platform;

namespace Vop.Desktop.Tests.Platform;

public sealed class JsonPreferencesTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "vop-prefs-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public JsonPreferencesTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        try { Directory.Delete(directory, recursive: true); }
        catch (IOException) { }
    }

    private string PrefsFile => Path.Combine(directory, "prefs.json");

    private JsonPreferences Open() => new(directory, log.Add, () => new DateTime(2025, 6, 1, 9, 30, 0));

    private string[] KeptAside() => Directory.GetFileSystemEntries(directory, "prefs.json.unreadable-*");

    [Fact]
    public void A_first_run_reads_the_defaults_and_writes_nothing_until_saved()
    {
        var prefs = Open();
        Assert.Equal(1, prefs.GetInt("bundle", 1));
        Assert.Equal(0, prefs.GetInt("tts", 0));
        Assert.Equal("v1", prefs.GetString("tv", "v1"));
        Assert.Null(prefs.GetString("voice", null));
        Assert.False(prefs.HasKey("read"));
        Assert.False(File.Exists(PrefsFile));
        Assert.Empty(log);
    }

    [Fact]
    public void Saved_values_are_there_on_the_next_run()
    {
        var prefs = Open();
        prefs.SetInt("mute", 1);
        prefs.SetInt("bundle", 4);
        prefs.SetString("voice", "en-gb-x-rp+f3");
        prefs.SetString("tv", "");
        prefs.SetInt("dk", 3);
        prefs.DeleteKey("dk");
        prefs.Save();

        var next = Open();
        Assert.Equal((1, 4, "en-gb-x-rp+f3", ""), (next.GetInt("mute", 0), next.GetInt("bundle", 1), next.GetString("voice", null), next.GetString("tv", "v1")));
        Assert.False(next.HasKey("dk"));
        Assert.Equal([PrefsFile], Directory.GetFiles(directory)); // no temporary file left behind
    }

    [Fact]
    public void Unsaved_writes_are_seen_at_once_but_do_not_reach_the_file()
    {
        var prefs = Open();
        prefs.SetInt("read", 1);
        Assert.True(prefs.HasKey("read"));
        Assert.False(Open().HasKey("read"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"mute\": 1,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"mute\"")]
    [InlineData("")]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":1}}}}}")]
    public void A_corrupt_file_is_kept_aside_logged_and_the_defaults_apply(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("mute", 0));
        var aside = Assert.Single(KeptAside());
        Assert.EndsWith("prefs.json.unreadable-20250601-093000", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));
        Assert.Contains(log, l => l.StartsWith("Preferences: ") && l.Contains("unreadable"));

        prefs.SetInt("mute", 1);
        prefs.Save();
        Assert.Equal(1, Open().GetInt("mute", 0));
    }

    [Fact]
    public void Bytes_that_are_not_text_are_kept_aside()
    {
        File.WriteAllBytes(PrefsFile, [0xFF, 0xFE, 0x00, 0x7B, 0xC3, 0x28, 0x80]);
        Assert.Equal(1, Open().GetInt("bundle", 1));
        Assert.Single(KeptAside());
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x76, 0x22, 0x3A, 0x22, 0xFF, 0x22, 0x7D })]   // {"v":"<0xFF>"}
    [InlineData(new byte[] { 0x7B, 0x22, 0x76, 0x22, 0x3A, 0x22, 0xED, 0xA0, 0x80, 0x22, 0x7D })]   // a surrogate written as UTF-8
    public void Text_that_is_not_utf8_anywhere_in_the_file_is_kept_aside(byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);
        Assert.Null(Open().GetString("v", null));
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(KeptAside())));
    }

    [Theory]
    [InlineData("{\"voice\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":1}")]
    [InlineData("{\"voice\":\"\\udc00\\ud800\"}")]
    public void Half_a_surrogate_pair_in_a_name_or_a_value_makes_the_file_unreadable(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var prefs = Open();
        Assert.Null(prefs.GetString("voice", null));
        Assert.Single(KeptAside());
        Assert.Contains(log, l => l.Contains("not Unicode"));
    }

    [Fact]
    public void A_link_to_an_endless_device_is_kept_aside_without_reading_it()
    {
        File.CreateSymbolicLink(PrefsFile, "/dev/zero");
        Assert.Equal(1, Open().GetInt("bundle", 1));
        Assert.Equal("/dev/zero", new FileInfo(Assert.Single(KeptAside())).LinkTarget);
        Assert.Contains(log, l => l.Contains("character device"));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_replace_the_first_kept_aside()
    {
        File.WriteAllText(PrefsFile, "first");
        Open();
        File.WriteAllText(PrefsFile, "second");
        Open();
        Assert.Equal(["first", "second"], KeptAside().Order().Select(File.ReadAllText));
    }

    [Fact]
    public void Entries_that_are_neither_whole_numbers_nor_text_are_ignored_and_the_rest_kept()
    {
        File.WriteAllText(PrefsFile, "{\"mute\": 1, \"bgm\": 1.5, \"tv\": \"v2\", \"x\": null, \"big\": 99999999999, \"on\": true}");
        var prefs = Open();
        Assert.Equal((1, 0, "v2"), (prefs.GetInt("mute", 0), prefs.GetInt("bgm", 0), prefs.GetString("tv", "v1")));
        Assert.False(prefs.HasKey("x"));
        Assert.Empty(KeptAside());
        Assert.Contains(log, l => l.Contains("bgm") && l.Contains("big") && l.Contains("on"));
    }

    private string[] KeptBeforeDropping() => Directory.GetFileSystemEntries(directory, "prefs.json.kept-*");

    [Fact]
    public void A_file_with_entries_the_store_cannot_take_is_copied_aside_once_before_the_save_that_drops_them()
    {
        const string original = "{\"mute\": 1, \"bgm\": 1.5, \"list\": [1, 2], \"on\": true}";
        File.WriteAllText(PrefsFile, original);
        var prefs = Open();
        Assert.Empty(KeptBeforeDropping());

        prefs.SetInt("mute", 0);
        prefs.Save();

        var kept = Assert.Single(KeptBeforeDropping());
        Assert.EndsWith("prefs.json.kept-20250601-093000", kept);
        Assert.Equal(original, File.ReadAllText(kept));
        Assert.Contains(log, l => l.Contains("kept") && l.Contains("bgm, list, on"));
        Assert.Equal(0, Open().GetInt("mute", 1));
        prefs.Save();
        Assert.Single(KeptBeforeDropping());
    }

    [Fact]
    public void Entries_the_game_has_written_again_since_need_no_copy()
    {
        File.WriteAllText(PrefsFile, "{\"bgm\": 1.5, \"tv\": [\"v2\"]}");
        var prefs = Open();
        prefs.SetInt("bgm", 1);
        prefs.SetString("tv", "v2");
        prefs.Save();
        Assert.Empty(KeptBeforeDropping());
        Assert.Equal((1, "v2"), (Open().GetInt("bgm", 0), Open().GetString("tv", "v1")));
    }

    [Fact]
    public void A_save_that_cannot_replace_the_file_is_logged_and_leaves_no_temporary_file()
    {
        var prefs = Open();
        prefs.SetInt("mute", 1);
        prefs.Save();

        // A folder where the file goes makes the replacing rename fail.
        File.Delete(PrefsFile);
        Directory.CreateDirectory(PrefsFile);
        prefs.SetInt("mute", 0);
        prefs.Save();
        Assert.Contains(log, l => l.Contains("could not write"));
        Assert.Single(Directory.GetFileSystemEntries(directory));
    }

    [Fact]
    public void Keys_and_text_with_quotes_and_other_scripts_survive_the_file()
    {
        var prefs = Open();
        prefs.SetString("voice \"quoted\"", "Zoë\n🐝");
        prefs.Save();
        Assert.Equal("Zoë\n🐝", Open().GetString("voice \"quoted\"", null));
    }
}
