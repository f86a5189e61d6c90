using System.Diagnostics;
using System.IO.Compression;
using Vop.Desktop.Dictionary;
using Vop.Engine;
using Vop.Game.Platform;
using Vop.Game.Speech;

namespace Vop.Desktop.Tests.Dictionary;

/// <summary>
/// The dictionary plug-in for real, through the platform bridge as the game calls it: WordNet's files on this
/// machine, a dictd started on 127.0.0.1, and servers of the test's own that say odd things or nothing.
/// </summary>
public sealed class DictionaryPluginTests : IDisposable
{
    private const string Cavity =
        "<b>cavity</b>\n" +
        "<i>noun</i>\n" +
        "1. a sizeable hole (usually in the ground)\n" +
        "2. space that is surrounded by something\n" +
        "3. soft decayed area in a tooth; progressive decay can lead to the death of a tooth\n" +
        "4. (anatomy) a natural hollow or sinus within the body";

    private readonly Dictionary<string, string> settings = [];
    private readonly JavaBridge bridge = new();
    private readonly DictionaryPluginClass plugin;

    public DictionaryPluginTests()
    {
        plugin = new DictionaryPluginClass(key => settings.GetValueOrDefault(key), SenseFilter.None);
        bridge.Register(DictionaryPluginClass.ClassName, plugin);
    }

    public void Dispose() => plugin.Dispose();

    /// <summary>As the dictionary panel asks: "Result" again until it is no longer the empty "not yet".</summary>
    private string LookUp(string word) => LookUp(bridge, word);

    private static string LookUp(JavaBridge bridge, string word)
    {
        using var lookup = bridge.NewObject(DictionaryPluginClass.ClassName);
        lookup.Call<string>("Dictionary", word);
        string result = lookup.Call<string>("Result");
        var waited = Stopwatch.StartNew();
        while (result.Length == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            result = lookup.Call<string>("Result");
        }
        return result;
    }

    [Fact]
    public void WordNet_on_this_machine_gives_the_definition_with_its_markup_in_any_case()
    {
        Assert.Equal(Cavity, LookUp("CAVITY"));
        Assert.Equal(Cavity, LookUp("cavity"));
        Assert.Equal(0, bridge.LiveHandles);

        // Parts of speech each in italics, numbered afresh; examples and cross-references left out.
        string quick = LookUp("QUICK");
        Assert.StartsWith("<b>quick</b>\n<i>adverb</i>\n1. with little or no delay\n<i>adjective</i>\n1. accomplished rapidly and without delay\n2. hurried and brief\n", quick);
        Assert.DoesNotContain("syn:", quick);
        Assert.DoesNotContain("\"", quick);
        AssertWithinLimits(quick);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        { "wordnet", "cavitty", "error: no match for \"cavitty\" in WordNet" },
        { "wordnet", "two\nlines", "error: \"two\nlines\" is not a word that can be looked up" },
        { "http://dict.example/wn", "cavity", "error: the setting Dictionary:Source is \"http://dict.example/wn\"; it must be wordnet or dict://host[:port]/database" },
        { "dict://127.0.0.1:1/wn extra", "cavity", "error: the setting Dictionary:Source is \"dict://127.0.0.1:1/wn extra\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_word_or_source_that_cannot_be_used_gives_an_error_text(string source, string word, string expected)
    {
        settings[DictionarySources.SettingKey] = source;
        Assert.StartsWith(expected, LookUp(word));
    }

    [Fact]
    public void A_missing_database_file_gives_an_error_and_the_files_are_tried_again()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vop-wn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            settings[DictionarySources.WordNetFolderKey] = folder;
            File.Copy("/usr/share/dictd/wn.index", Path.Combine(folder, "wn.index"));
            Assert.Equal($"error: the WordNet database file {folder}/wn.dict.dz is missing (Debian's package dict-wn installs it)", LookUp("cavity"));
            File.WriteAllText(Path.Combine(folder, "wn.dict.dz"), "not a dictzip file");
            Assert.StartsWith($"error: the WordNet database in {folder} cannot be read", LookUp("cavity"));
            File.Copy("/usr/share/dictd/wn.dict.dz", Path.Combine(folder, "wn.dict.dz"), overwrite: true);
            Assert.Equal(Cavity, LookUp("cavity"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Result_before_any_word_is_an_error_and_unknown_calls_fail_as_the_bridge_does()
    {
        using var lookup = bridge.NewObject(DictionaryPluginClass.ClassName);
        Assert.StartsWith("error:", lookup.Call<string>("Result"));
        Assert.Throws<JavaException>(() => lookup.Call<string>("Define", "cavity"));
        Assert.Throws<JavaException>(() => lookup.Call<string>("Dictionary", 42));
        Assert.Throws<JavaException>(() => bridge.NewObject(DictionaryPluginClass.ClassName, "extra"));
    }

    [Fact]
    public void A_dictd_on_loopback_gives_the_same_definition_as_the_files()
    {
        using var dictd = Dictd.Start();
        settings[DictionarySources.SettingKey] = dictd.Source;
        Assert.Equal(Cavity, LookUp("CAVITY"));
        settings.Remove(DictionarySources.SettingKey);
        string local = LookUp("quick");
        settings[DictionarySources.SettingKey] = dictd.Source;
        Assert.Equal(local, LookUp("quick"));
        Assert.StartsWith("error: no match for \"cavitty\" in wn at 127.0.0.1:", LookUp("cavitty"));
        settings[DictionarySources.SettingKey] = $"dict://127.0.0.1:{dictd.Port}/nosuchdb";
        Assert.Equal($"error: the dictionary server 127.0.0.1:{dictd.Port} has no database \"nosuchdb\"", LookUp("cavity"));
    }

    [Fact]
    public void A_server_that_never_answers_gives_an_error_after_the_time_out_and_is_let_go()
    {
        using var silent = new FakeDictServer(answer: null);
        var source = new DictServer("127.0.0.1", silent.Port, "wn", TimeSpan.FromSeconds(0.3));
        var clock = Stopwatch.StartNew();
        using (var query = source.Start("cavity"))
        {
            var answer = query.Answer();
            Assert.Equal($"the dictionary server 127.0.0.1:{silent.Port} did not answer within 0.3 s", answer.Error);
        }
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.29, 2);
        Assert.True(SpinWait.SpinUntil(() => silent.ClosedByClient == 1, 2000), "the connection was not closed");
        Assert.Equal(TimeSpan.FromSeconds(3), DictionarySources.ServerTimeout);

        // Nothing listening at all: refused at once.
        using var refusing = Dictd.RefusingPort(out int port);
        settings[DictionarySources.SettingKey] = $"dict://127.0.0.1:{port}/wn";
        Assert.Equal($"error: the dictionary server 127.0.0.1:{port} refused the connection", LookUp("cavity"));
    }

    [Fact]
    public async Task Result_never_waits_for_a_server_that_stalls_and_the_look_up_is_outside_work_until_its_time_out()
    {
        using var silent = new FakeDictServer(answer: null);
        var work = new OutsideWork();
        using var tracked = new DictionaryPluginClass(key => key == DictionarySources.SettingKey ? $"dict://127.0.0.1:{silent.Port}/wn" : null,
            SenseFilter.None, lookUp => work.TrackTask(lookUp));
        var trackedBridge = new JavaBridge();
        trackedBridge.Register(DictionaryPluginClass.ClassName, tracked);

        using (var lookup = trackedBridge.NewObject(DictionaryPluginClass.ClassName))
        {
            lookup.Call<string>("Dictionary", "cavity");
            // Not yet: the server has said nothing, and the call came back without waiting for it.
            Assert.Equal("", lookup.Call<string>("Result"));
            Assert.Equal("", lookup.Call<string>("Result"));
            Assert.True(work.Busy);
        }
        // Released before its answer: given up (its connection closed, or never made), no longer outside work.
        Assert.True(SpinWait.SpinUntil(() => !work.Busy, 5000));

        // Left to run, it ends at the time-out with the reason, whether or not anyone asks.
        var source = new DictServer("127.0.0.1", silent.Port, "wn", TimeSpan.FromSeconds(0.3));
        using var query = source.Start("cavity");
        Assert.Null(query.Poll());
        await query.Done.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal($"the dictionary server 127.0.0.1:{silent.Port} did not answer within 0.3 s", query.Poll()?.Error);
    }

    [Fact]
    public async Task The_reach_check_of_a_server_is_outside_work_until_it_ends()
    {
        var work = new OutsideWork();
        var answer = new TaskCompletionSource<DictionaryReach>();
        var check = work.Watch(new PendingCheck(answer.Task));
        var checking = check.CheckAsync(TimeSpan.FromSeconds(3));
        Assert.True(work.Busy);
        answer.SetResult(DictionaryReach.Answers);
        Assert.Equal(DictionaryReach.Answers, await checking);
        Assert.False(work.Busy);
    }

    private sealed class PendingCheck(Task<DictionaryReach> answer) : IDictionaryCheck
    {
        public Task<DictionaryReach> CheckAsync(TimeSpan timeout) => answer;
    }

    [Fact]
    public void Hidden_senses_are_left_out_and_the_senses_left_are_numbered_afresh()
    {
        var filtered = new DictionaryPluginClass(_ => null, SenseFilter.Of(
            ["(ethnic slur) offensive term for a person of Italian descent", "(ethnic slur) offensive term for a person of Mexican descent",
             "a tortilla rolled cupped around a filling"], []));
        var filteredBridge = new JavaBridge();
        filteredBridge.Register(DictionaryPluginClass.ClassName, filtered);

        string guinea = LookUp(filteredBridge, "guinea");
        Assert.StartsWith("<b>guinea</b>\n<i>noun</i>\n1. a former British gold coin worth 21 shillings\n2. a republic in western Africa", guinea);
        Assert.DoesNotContain("slur", guinea);
        Assert.StartsWith(dictionaryScript.HiddenResult, LookUp(filteredBridge, "taco"));
        Assert.Contains("slur", LookUp("guinea"));
    }

    [Fact]
    public void From_a_server_a_sense_that_holds_an_offensive_word_is_left_out()
    {
        using var server = new FakeDictServer(
            "150 1 definitions retrieved\n" +
            "151 \"tart\" wn \"WordNet\"\n" +
            "tart\n" +
            "    n 1: a woman who engages in sexual intercourse for money [syn:\n" +
            "         {prostitute}, {whore}]\n" +
            "    2: a small open pie with a fruit filling\n" +
            ".\n" +
            "250 ok\n");
        var filtered = new DictionaryPluginClass(key => key == DictionarySources.SettingKey ? $"dict://127.0.0.1:{server.Port}/wn" : null,
            SenseFilter.Of([], ["whore"]));
        var filteredBridge = new JavaBridge();
        filteredBridge.Register(DictionaryPluginClass.ClassName, filtered);

        Assert.Equal("<b>tart</b>\n<i>noun</i>\n1. a small open pie with a fruit filling", LookUp(filteredBridge, "tart"));
    }

    [Fact]
    public void Markup_in_a_definition_is_shown_as_written()
    {
        using var server = new FakeDictServer(
            "150 1 definitions retrieved\n" +
            "151 \"<b>cavity</b>\" wn \"WordNet\"\n" +
            "<b>cavity</b>\n" +
            "    n 1: a hole <b>in</b> </color><color=#ff0000>red &lt; &amp; <size=90>\n" +
            "..a line that began with a full stop\n" +
            ".\n" +
            "250 ok\n");
        settings[DictionarySources.SettingKey] = $"dict://127.0.0.1:{server.Port}/wn";
        string result = LookUp("cavity");
        var runs = RichText.Parse(result);
        Assert.Equal("<b>cavity</b>\nnoun\n1. a hole <b>in</b> </color><color=#ff0000>red &lt; &amp; <size=90> .a line that began with a full stop",
            string.Concat(runs.Select(r => r.Text)));
        // The only styles are the ones the formatter set: the headword bold, the part of speech italic.
        Assert.All(runs, r => Assert.True(r.Color is null && r.Size is null));
        Assert.Equal("<b>cavity</b>", Assert.Single(runs, r => r.Bold).Text);
        Assert.Equal("noun", Assert.Single(runs, r => r.Italic).Text);
        Assert.Equal("DEFINE wn \"cavity\"", server.Commands.Single());
    }

    [Fact]
    public void A_long_definition_is_cut_after_a_whole_sense()
    {
        var senses = string.Concat(Enumerable.Range(1, 20).Select(i => $"    {(i == 1 ? "n " : "")}{i}: sense number {i} of a word with many meanings\n"));
        using var server = new FakeDictServer($"150 1 definitions retrieved\n151 \"set\" wn \"WordNet\"\nset\n{senses}.\n250 ok\n");
        settings[DictionarySources.SettingKey] = $"dict://127.0.0.1:{server.Port}/wn";
        string result = LookUp("set");
        var lines = result.Split('\n');
        Assert.Equal(12, lines.Length);
        Assert.Equal("9. sense number 9 of a word with many meanings", lines[^2]);
        Assert.Equal("…", lines[^1]);
        AssertWithinLimits(result);

        // One sense longer than the panel holds: cut after a word.
        string endless = string.Join(' ', Enumerable.Repeat("very", 300));
        using var wordy = new FakeDictServer($"150 1 definitions retrieved\n151 \"long\" wn \"WordNet\"\nlong\n    adj 1: {endless} long\n.\n250 ok\n");
        settings[DictionarySources.SettingKey] = $"dict://127.0.0.1:{wordy.Port}/wn";
        string cut = LookUp("long");
        Assert.EndsWith("very very …", cut);
        AssertWithinLimits(cut);
    }

    [Fact]
    public void Reading_the_compressed_text_in_chunks_gives_what_decompressing_it_whole_gives()
    {
        byte[] whole;
        using (var gzip = new GZipStream(File.OpenRead("/usr/share/dictd/wn.dict.dz"), CompressionMode.Decompress))
        using (var all = new MemoryStream())
        {
            gzip.CopyTo(all);
            whole = all.ToArray();
        }
        using var dz = DictZip.Open("/usr/share/dictd/wn.dict.dz");
        const int chunk = 58315;   // dict-wn's chunk length
        foreach (long offset in new long[] { 0, chunk - 100, 5L * chunk - 1, whole.Length - 50 })
            Assert.Equal(whole.AsSpan((int)offset, Math.Min(300, whole.Length - (int)offset)).ToArray(), dz.Read(offset, 300));
        Assert.Empty(dz.Read(whole.Length + 10, 5));
    }

    private static void AssertWithinLimits(string markup)
    {
        Assert.InRange(markup.Split('\n').Length, 1, Definitions.MaxLines);
        Assert.InRange(RichText.Strip(markup).Replace("\n", "").Length, 1, Definitions.MaxCharacters);
    }
}
