using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;
using Vop.Game.Screens;
using Vop.Game.Tests.Core;

namespace Vop.Game.Tests.Screens;

public sealed class AssetBundleManagerTests : GameTest
{
    private const string PackageLink = FakeServices.PackageLink;
    private const string ConfigLink = FakeServices.ConfigLink;
    private const string CheckLink = FakeServices.CheckLink;

    internal const string GoodStrings = """{"words":{"1":"cat dog","2":"garden","3":"elephant"},"dialog":{"intro":"Hello/Bye"}}""";

    private FakeHttp http => Game.Fakes.Http;
    private FakeCache cache => Game.Fakes.Cache;
    private Dictionary<string, string> settings => Game.Fakes.Settings;
    private int quits => Game.Fakes.Quits;
    private Runtime rt => Game.Runtime;

    public AssetBundleManagerTests() => Game.Fakes.Resources.Texts["strings"] = GoodStrings;

    private AssetBundleManager Loader => rt.FindObjectOfType<AssetBundleManager>()!;
    private string Status => Game.Text("loadtext");

    /// <summary>Opens the start-up scene with the given other scenes registered, and no other scene it could go on to.</summary>
    private void StartGame(params string[] scenes)
    {
        foreach (var name in (string[])["menu", "main", "VopRush"]) rt.UnregisterScene(name);
        foreach (var name in scenes) Game.Register(name, s => s.CreateRoot(name + "Root"));
        Game.OpenStartUp();
    }

    /// <summary>Steps frames until the condition holds; the status line after each frame is recorded.</summary>
    private List<string> StepUntil(Func<bool> done, int maxFrames = 200, float dt = 0.1f)
    {
        var seen = new List<string>();
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Game.Frames(1, dt);
            if (rt.Find("loadtext") is not null && Status.Length > 0 && (seen.Count == 0 || seen[^1] != Status)) seen.Add(Status);
        }
        return seen;
    }

    private bool InScene(string name) => rt.ActiveScene?.Name == name;

    [Fact]
    public void Created_it_takes_the_stored_package_version_and_loads_the_saved_game()
    {
        Preferences.SetInt("bundle", 7);
        StartGame("menu");
        Assert.Equal(7u, Loader.BundleVersion);
        Assert.True(File.Exists(SavePath));
        Assert.Equal(100, GameState.LocalData.DIC);
    }

    [Fact]
    public void A_good_start_reads_the_configuration_publishes_the_words_and_loads_the_menu()
    {
        http.Routes[ConfigLink] = () => new FakeRequest().Succeed("""{"bundleversion":4,"appversion":12,"other":"x"}""");
        StartGame("menu");
        var seen = StepUntil(() => InScene("menu"));

        Assert.True(InScene("menu"));
        Assert.Equal([(PackageLink, 4u)], cache.Requested);
        // The stored version opens while the configuration is read; the configuration then named another.
        Assert.Equal([(PackageLink, (uint)Prefs.BundleDefault)], cache.Ahead);
        Assert.Equal(4, Preferences.GetInt("bundle"));
        Assert.True(Preferences.SaveCount > 0);
        Assert.Equal(12, GameState.AppVersion);
        Assert.Equal("garden", GameState.Json!["words"]!["2"]!.GetValue<string>());
        Assert.Equal(["cat", "dog"], GameState.Words!.Words("1"));
        Assert.Equal(["Hello", "Bye"], GameState.Words.Lines("intro"));
        Assert.NotNull(AssetBundleManager.BundleResources);
        Assert.Same(AssetBundleManager.BundleResources, Content.Package);
        Assert.Contains(seen, s => s.StartsWith("game loading... ") && s.EndsWith('%'));
        Assert.Equal(TimeSpan.FromSeconds(3), http.Requested.Single().Timeout);
    }

    [Fact]
    public void A_failed_configuration_shows_Error_Loading_then_goes_on_with_the_stored_version()
    {
        Preferences.SetInt("bundle", 2);
        http.Routes[ConfigLink] = () => new FakeRequest().Fail("timed out");
        var pending = new FakeRequest();
        cache.Next = () => pending;
        StartGame("menu");

        var seen = StepUntil(() => cache.Requested.Count > 0);
        Game.Frames(1, 0.1f);

        Assert.Equal("Error Loading...", seen[0]);
        Assert.Equal("Updating game resources... 0%", Status);
        Assert.Equal((PackageLink, 2u), cache.Requested.Single());
    }

    [Fact]
    public void An_unchanged_version_still_stores_the_announced_app_version()
    {
        http.Routes[ConfigLink] = () => new FakeRequest().Succeed("""{"bundleversion":1,"appversion":5}""");
        StartGame("menu");
        StepUntil(() => InScene("menu"));
        Assert.Equal(5, GameState.AppVersion);
        Assert.Equal(1, Preferences.GetInt("bundle"));
    }

    [Fact]
    public void An_empty_configuration_goes_on_quietly_with_the_stored_version()
    {
        Preferences.SetInt("bundle", 3);
        http.Routes[ConfigLink] = () => new FakeRequest().Succeed("");
        StartGame("menu");
        StepUntil(() => InScene("menu"));
        Assert.Equal((PackageLink, 3u), cache.Requested.Single());
        Assert.Equal(0, Preferences.SaveCount);
        Assert.DoesNotContain(LogLines, l => l.Contains("configuration"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{}")]
    [InlineData("""{"words":{"1":"a","2":"b"},"dialog":{}}""")]
    [InlineData("""{"words":{"1":"a","2":"b","3":7},"dialog":{}}""")]
    [InlineData("""{"words":{"1":"a","2":"b","3":"c"}}""")]
    [InlineData("""{"words":{"1":"a","1":"b","2":"b","3":"c"},"dialog":{}}""")]
    [InlineData("""{"words":{"1":"a","2":"b","3":"c"},"dialog":{"1":"Hi/Bye","gameover":["Oh","no"]}}""")]
    public void Damaged_game_data_stops_the_start_up_with_a_message(string? strings)
    {
        if (strings is null) Game.Fakes.Resources.Texts.Remove("strings");
        else Game.Fakes.Resources.Texts["strings"] = strings;
        Game.Fakes.Resources.Fallback = null;
        StartGame("menu");
        StepUntil(() => false, maxFrames: 20);

        Assert.Equal("Game data is damaged. Please reinstall.", Status);
        Assert.Null(GameState.Json);
        Assert.Empty(cache.Requested);
        Assert.Contains(LogLines, l => l.StartsWith("Content: "));
        Assert.True(InScene(StartupScene.Name));
    }

    [Fact]
    public void A_download_that_gives_no_package_stops_at_the_first_run_message()
    {
        cache.Next = () => new FakeRequest().Deliver(null);
        StartGame("menu");
        StepUntil(() => false, maxFrames: 20);
        Assert.Equal("Internet connection needed on first run.", Status);
        Assert.DoesNotContain(http.Requested, r => r.Link == CheckLink);
        Assert.Equal(0, quits);
        Assert.True(cache.Made.Single().Disposed);
    }

    [Fact]
    public void A_failed_package_checks_the_connection_and_retries_while_it_answers()
    {
        http.Routes[CheckLink] = () => new FakeRequest().Succeed("<html/>");
        int attempts = 0;
        cache.Next = () => ++attempts == 1 ? new FakeRequest().Fail("HTTP 500") : new FakeRequest().Deliver(new FakePackage());
        StartGame("menu");
        var seen = StepUntil(() => InScene("menu"));

        Assert.Contains("Internet connection needed on first run.", seen);
        Assert.Equal(TimeSpan.FromSeconds(5), http.Requested.Single(r => r.Link == CheckLink).Timeout);
        Assert.Equal(2, attempts);
        Assert.True(InScene("menu"));
    }

    private bool Shown(string name) => Game.Shown(name);

    private void Click(string name) => Game.Click(name);

    /// <summary>A first start with no network: the package fails and so does the connectivity check.</summary>
    private void StartOffline()
    {
        http.Routes[CheckLink] = () => new FakeRequest().Fail("no route");
        cache.Next = () => new FakeRequest().Fail("no route");
        StartGame("menu");
        StepUntil(() => Loader.GaveUp);
        StepUntil(() => false, maxFrames: 5);
    }

    [Fact]
    public void Without_a_connection_the_message_stays_with_Close_and_Try_again_until_30_s_have_passed()
    {
        StartOffline();

        Assert.Equal("Internet connection needed on first run.", Status);
        Assert.True(Shown("btnClose") && Shown("btnRetry"));
        Assert.False(Shown("LoadingCircle"));
        Assert.Single(cache.Made);

        StepUntil(() => false, maxFrames: 285);
        Assert.Equal(0, quits);
        Assert.Equal("Close (1)", Game.Text("btnClose"));
        StepUntil(() => false, maxFrames: 20);
        Assert.Equal(1, quits);
        Assert.True(Loader.GaveUp);
    }

    [Fact]
    public void Close_closes_the_game_at_once()
    {
        StartOffline();
        Click("btnClose");
        Assert.Equal(1, quits);
        StepUntil(() => false, maxFrames: 400);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Try_again_runs_the_start_up_again_and_a_good_start_goes_on_to_the_next_scene()
    {
        StartOffline();
        cache.Next = () => new FakeRequest().Deliver(new FakePackage());

        Click("btnRetry");

        Assert.False(Loader.GaveUp);
        Assert.True(Shown("LoadingCircle"));
        Assert.False(Shown("btnClose"));
        StepUntil(() => InScene("menu"));
        Assert.True(InScene("menu"));
        Assert.Equal(2, http.Requested.Count(r => r.Link == ConfigLink));
        Assert.Equal(0, quits);
    }

    [Fact]
    public void Damaged_resources_offer_only_Close()
    {
        cache.Next = () => new FakeRequest().FailDamaged();
        StartGame("menu");
        StepUntil(() => Loader.GaveUp);
        StepUntil(() => false, maxFrames: 5);
        Assert.True(Shown("btnClose"));
        Assert.False(Shown("btnRetry"));
        Assert.False(Shown("LoadingCircle"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_request_with_nothing_for_just_over_5_s_is_aborted_one_with_a_byte_is_not(long bytes, bool aborted)
    {
        var pending = new FakeRequest { DownloadedBytes = bytes, DownloadProgress = bytes / 1000f };
        cache.Next = () => pending;
        StartGame("menu");
        StepUntil(() => Loader.webRequest is not null);

        // The frame that started the request counted 0.1 s; 47 more make 4.8 s.
        StepUntil(() => false, maxFrames: 47);
        Assert.False(pending.Aborted);
        StepUntil(() => false, maxFrames: 5);
        Assert.Equal(aborted, pending.Aborted);
    }

    [Fact]
    public void A_download_that_stops_receiving_is_aborted_after_just_over_10_s_without_progress()
    {
        var pending = new FakeRequest { DownloadedBytes = 2, DownloadProgress = 0.002f };
        cache.Next = () => pending;
        StartGame("menu");
        StepUntil(() => Loader.webRequest is not null);

        StepUntil(() => false, maxFrames: 98);
        Assert.False(pending.Aborted);
        StepUntil(() => false, maxFrames: 4);
        Assert.True(pending.Aborted);
        Assert.Contains(LogLines, l => l.Contains("nothing more arrived for 10 s after 2 bytes"));
    }

    [Fact]
    public void A_slow_download_that_keeps_receiving_is_never_aborted()
    {
        var pending = new FakeRequest { DownloadedBytes = 1, DownloadProgress = 0.001f };
        cache.Next = () => pending;
        StartGame("menu");
        StepUntil(() => Loader.webRequest is not null);

        // A few bytes every 9.5 s, for five minutes.
        for (int i = 0; i < 32; i++)
        {
            StepUntil(() => false, maxFrames: 95);
            pending.DownloadedBytes += 3;
            pending.DownloadProgress = pending.DownloadedBytes / 1000f;
        }
        Assert.False(pending.Aborted);
        pending.Deliver(new FakePackage());
        StepUntil(() => InScene("menu"));
        Assert.True(InScene("menu"));
    }

    [Fact]
    public void A_damaged_package_is_fetched_twice_more_after_growing_pauses_then_the_start_up_names_its_link()
    {
        var made = new List<int>();
        int frame = 0;
        cache.Next = () => { made.Add(frame); return new FakeRequest().FailDamaged("unsafe entry name \"../evil.wav\""); };
        StartGame("menu");
        for (; frame < 200; frame++) rt.Step(0.1f);

        // 2 s before the second try, 4 s before the third; a frame either side for the steps between.
        Assert.Equal(3, made.Count);
        Assert.InRange(made[1] - made[0], 20, 22);
        Assert.InRange(made[2] - made[1], 40, 42);
        Assert.Equal("The game's resources from test:package are damaged. Please try again later.", Status);
        Assert.True(Loader.GaveUp);
        Assert.DoesNotContain(http.Requested, r => r.Link == CheckLink);
        Assert.Equal(0, quits);
    }

    [Fact]
    public void A_network_failure_is_tried_again_only_after_a_good_check_and_a_pause_of_a_few_seconds()
    {
        http.Routes[CheckLink] = () => new FakeRequest().Succeed("<html/>");
        var made = new List<int>();
        int frame = 0;
        cache.Next = () => { made.Add(frame); return made.Count < 4 ? new FakeRequest().Fail("HTTP 503") : new FakeRequest().Deliver(new FakePackage()); };
        StartGame("menu");
        for (; frame < 200 && !InScene("menu"); frame++) rt.Step(0.1f);

        Assert.True(InScene("menu"));
        Assert.Equal(4, made.Count);
        Assert.All(made.Zip(made.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 30, 33));
        Assert.Equal(3, http.Requested.Count(r => r.Link == CheckLink));
    }

    [Theory]
    [InlineData("menu", new[] { "menu", "main" }, "menu")]
    [InlineData("VopRush", new[] { "menu", "main", "VopRush" }, "VopRush")]
    [InlineData("nowhere", new[] { "menu" }, "menu")]
    [InlineData("menu", new[] { "main" }, "main")]
    public void The_next_scene_is_the_setting_falling_back_to_the_menu_then_the_classic_scene(string next, string[] scenes, string expected)
    {
        settings["Content:NextScene"] = next;
        StartGame(scenes);
        StepUntil(() => rt.ActiveScene?.Name != StartupScene.Name);
        Assert.True(InScene(expected));
    }

    [Fact]
    public void Without_the_scene_asked_for_or_the_menu_the_start_up_goes_on_to_the_classic_scene()
    {
        settings["Content:NextScene"] = "VopRush";
        StartGame(Vop.Game.Scenes.MainScene.Name);
        StepUntil(() => InScene(Vop.Game.Scenes.MainScene.Name));
        Assert.True(InScene(Vop.Game.Scenes.MainScene.Name));
        Assert.Contains(LogLines, l => l.Contains("no scene named \"VopRush\"; loading \"main\" instead"));
    }

    [Theory]
    [InlineData(0.425f, "42.5")]
    [InlineData(0.4f, "40")]
    [InlineData(0f, "0")]
    [InlineData(1f, "100")]
    [InlineData(0.12345f, "12.3")]
    [InlineData(0.99999f, "100")]
    public void Progress_reads_as_a_percentage_with_at_most_one_decimal(float progress, string expected) =>
        Assert.Equal(expected, AssetBundleManager.FormatPercent(progress));
}
