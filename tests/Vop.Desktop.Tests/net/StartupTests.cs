using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Screens;

namespace Vop.Desktop.Tests.Net;

/// <summary>The start-up scene against a loopback server: downloads, stalls, the cache and bad input.</summary>
[Collection("Net services")]
public sealed class StartupTests : IDisposable
{
    private const string NeedInternet = "Internet connection needed on first run.";

    private readonly LoopbackServer server = new();
    private readonly StartupHarness game = new();

    public StartupTests()
    {
        game.Settings["Content:ConfigUrl"] = server.Url("/config.json");
        game.Settings["Content:ResourcesUrl"] = server.Url("/resources.zip");
        game.Settings["Network:CheckUrl"] = server.Url("/");
        server.Route("/config.json", LoopbackServer.Ok("""{"bundleversion":1,"appversion":3}"""));
        server.Route("/resources.zip", LoopbackServer.Ok(Packages.Good()));
        server.Route("/", LoopbackServer.Ok("<html>home</html>"));
    }

    public void Dispose()
    {
        server.Dispose();
        game.Dispose();
    }

    [Fact]
    public void Without_link_settings_the_content_shipped_with_the_program_serves_offline()
    {
        game.Settings.Clear();
        string content = Path.Combine(game.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "remote"));
        File.WriteAllText(Path.Combine(content, "remote", "config.json"), """{"bundleversion":5,"appversion":2}""");
        File.WriteAllBytes(Path.Combine(content, "remote", "resources.zip"), Packages.Good("shipped"));
        Vop.Game.Platform.Services.ContentRoot = content;
        try
        {
            game.StartGame();
            Assert.True(game.RunUntil(() => game.InMenu));
        }
        finally
        {
            Vop.Game.Platform.Services.ContentRoot = null;
        }

        Assert.Equal("shipped", AssetBundleManager.BundleResources!.Load<TextAsset>("notes")!.Text);
        Assert.Equal(5, game.Preferences.GetInt("bundle"));
        Assert.Equal(0, server.Hits("/config.json") + server.Hits("/resources.zip"));
    }

    [Theory]
    [InlineData(425, "Updating game resources... 42.5%")]
    [InlineData(400, "Updating game resources... 40%")]
    public void The_status_shows_the_share_of_the_package_received(int received, string status)
    {
        var release = new TaskCompletionSource();
        server.Route("/resources.zip", LoopbackServer.Partial(new byte[1000], received, release.Task));
        game.StartGame();

        Assert.True(game.RunUntil(() => game.Loader.webRequest?.DownloadedBytes == received));
        game.Frames(1);

        Assert.Equal(status, game.Status);
        release.SetResult();
    }

    [Fact]
    public void A_package_request_that_receives_nothing_for_just_over_5_s_is_aborted()
    {
        server.Route("/resources.zip", LoopbackServer.Silent());
        server.Route("/", LoopbackServer.Status(503, "Service Unavailable"));
        game.StartGame();
        Assert.True(game.RunUntil(() => game.Loader.webRequest is not null));
        var request = game.Loader.webRequest!;

        // The frame that started the request counted the first 0.1 s; 47 more make 4.8 s.
        game.Frames(47);
        Assert.False(request.IsDone);
        game.Frames(5);

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(game.RunUntil(() => game.Loader.GaveUp));
        Assert.Equal(NeedInternet, game.Status);
    }

    [Fact]
    public void A_body_that_stalls_after_two_bytes_is_aborted_after_10_s_without_progress_and_tried_again()
    {
        var never = new TaskCompletionSource();
        server.Route("/resources.zip", LoopbackServer.FirstThen(1, LoopbackServer.Partial(Packages.Good(), 2, never.Task), LoopbackServer.Ok(Packages.Good())));
        game.StartGame();
        Assert.True(game.RunUntil(() => game.Loader.webRequest?.DownloadedBytes == 2));
        var request = game.Loader.webRequest!;

        game.Frames(99);
        Assert.False(request.IsDone);
        game.Frames(3);
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Contains(game.LogLines, l => l.Contains("nothing more arrived for 10 s after 2 bytes"));

        // Handled as a failed download: the connection check answers, so the package is fetched again.
        Assert.True(game.RunUntil(() => game.InMenu, skipPauses: true));
        Assert.Equal(2, server.Hits("/resources.zip"));
        Assert.Equal(1, server.Hits("/"));
        never.SetResult();
    }

    [Fact]
    public void A_slow_download_that_keeps_receiving_is_never_aborted()
    {
        var more = new SemaphoreSlim(0);
        var package = Packages.Good();
        server.Route("/resources.zip", LoopbackServer.Dribble(package, 8, more));
        game.StartGame();
        Assert.True(game.RunUntil(() => game.Loader.webRequest is not null));
        var request = game.Loader.webRequest!;

        // Eight bytes every 9.5 s of frames, for twenty rounds.
        for (int round = 1; round <= 20; round++)
        {
            more.Release();
            Assert.True(Eventually.Holds(() => request.DownloadedBytes == Math.Min(8 * round, package.Length)));
            game.Frames(95);
            Assert.False(request.IsDone);
        }
        more.Release(package.Length);
        Assert.True(game.RunUntil(() => game.InMenu));
        Assert.Equal(1, server.Hits("/resources.zip"));
    }

    [Fact]
    public void A_failed_package_is_retried_while_the_connection_check_succeeds()
    {
        server.Route("/resources.zip", LoopbackServer.FirstThen(1, LoopbackServer.HangUp(), LoopbackServer.Ok(Packages.Good())));
        game.StartGame();

        Assert.True(game.RunUntil(() => game.InMenu, skipPauses: true));

        Assert.Equal(2, server.Hits("/resources.zip"));
        Assert.Equal(1, server.Hits("/"));
        Assert.Equal(0, game.Quits);
    }

    [Fact]
    public void A_failed_package_with_the_connection_check_failing_gives_up_and_closes_after_30_s()
    {
        server.Route("/resources.zip", LoopbackServer.HangUp());
        server.Route("/", LoopbackServer.Status(503, "Service Unavailable"));
        game.StartGame();

        Assert.True(game.RunUntil(() => game.Loader.GaveUp));
        Assert.Equal(0, game.Quits);
        Assert.True(game.RunUntil(() => game.Quits > 0, skipPauses: true));

        Assert.Equal(NeedInternet, game.Status);
        Assert.Equal(1, server.Hits("/resources.zip"));
        Assert.False(game.InMenu);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void A_package_server_answering_an_error_is_asked_twice_more_then_the_card_says_so_with_close_and_try_again(int status, string reason)
    {
        server.Route("/resources.zip", LoopbackServer.Status(status, reason));
        game.StartGame();

        Assert.True(game.RunUntil(() => game.Loader.GaveUp, skipPauses: true));
        game.Frames(5);

        Assert.Equal($"The game's resources could not be fetched from {server.Url("/resources.zip")} (HTTP {status}). Please try again later.", game.Status);
        Assert.Equal(3, server.Hits("/resources.zip"));
        Assert.Equal(0, server.Hits("/"));   // the network is fine: asking it would only go round again
        Assert.True(game.Runtime.Find("btnClose")!.IsLive);
        Assert.True(game.Runtime.Find("btnRetry")!.IsLive);

        // "Try again" goes round once more, now against a server that answers.
        server.Route("/resources.zip", LoopbackServer.Ok(Packages.Good()));
        game.Loader.Retry();
        Assert.True(game.RunUntil(() => game.InMenu, skipPauses: true));
    }

    [Fact]
    public void A_new_version_the_server_refuses_or_the_network_drops_gives_way_to_the_stored_one()
    {
        game.StartGame();
        Assert.True(game.RunUntil(() => game.InMenu));

        // The configuration announces version 2, whose package the server does not have.
        server.Route("/config.json", LoopbackServer.Ok("""{"bundleversion":2,"appversion":3}"""));
        server.Route("/resources.zip", LoopbackServer.Status(404, "Not Found"));
        game.StartGame();
        Assert.True(game.RunUntil(() => game.InMenu, skipPauses: true));
        Assert.Equal("one", AssetBundleManager.BundleResources!.Load<TextAsset>("notes")!.Text);
        Assert.Equal(2, game.Preferences.GetInt("bundle"));   // the next start asks for it again
        Assert.Contains(game.LogLines, l => l.Contains("the package version 2 could not be had (HTTP 404); starting with the stored version 1"));

        // The network drops before the package arrives.
        server.Route("/resources.zip", LoopbackServer.HangUp());
        game.Settings["Network:CheckUrl"] = "http://127.0.0.1:1/";
        game.StartGame();
        Assert.True(game.RunUntil(() => game.InMenu, skipPauses: true));
        Assert.Equal("one", AssetBundleManager.BundleResources!.Load<TextAsset>("notes")!.Text);
        Assert.Contains(game.LogLines, l => l.Contains("could not be had (no connection); starting with the stored version 1"));
    }

    [Fact]
    public void A_later_start_without_network_opens_the_cached_package()
    {
        game.StartGame();
        Assert.True(game.RunUntil(() => game.InMenu));
        server.Dispose();

        game.StartGame();
        Assert.True(game.RunUntil(() => game.InMenu));

        Assert.Contains(game.LogLines, l => l.Contains("configuration could not be read"));
        Assert.Equal("one", AssetBundleManager.BundleResources!.Load<TextAsset>("notes")!.Text);
    }

    [Fact]
    public void A_new_bundle_version_downloads_the_package_again_and_an_unchanged_one_does_not()
    {
        game.StartGame();
        Assert.True(game.RunUntil(() => game.InMenu));
        server.Route("/config.json", LoopbackServer.Ok("""{"bundleversion":2,"appversion":3}"""));
        server.Route("/resources.zip", LoopbackServer.Ok(Packages.Good("two")));

        game.StartGame();
        Assert.True(game.RunUntil(() => game.InMenu));
        Assert.Equal(2, server.Hits("/resources.zip"));
        Assert.Equal(2, game.Preferences.GetInt("bundle"));
        Assert.Equal("two", AssetBundleManager.BundleResources!.Load<TextAsset>("notes")!.Text);

        game.StartGame();
        Assert.True(game.RunUntil(() => game.InMenu));
        Assert.Equal(2, server.Hits("/resources.zip"));
    }

    [Fact]
    public void A_configuration_over_a_megabyte_is_refused_and_the_start_goes_on_with_the_stored_version()
    {
        game.Preferences.SetInt("bundle", 1);
        string padding = new(' ', (int)AssetBundleManager.MaxConfigBytes);
        server.Route("/config.json", LoopbackServer.Ok("{\"bundleversion\":7," + padding + "\"appversion\":9}"));
        game.StartGame();

        Assert.True(game.RunUntil(() => game.InMenu));

        Assert.Equal(1, game.Preferences.GetInt("bundle"));
        Assert.Contains(game.LogLines, l => l.Contains("configuration could not be read") && l.Contains("too large"));
    }

    [Fact]
    public void The_app_version_is_stored_even_when_the_bundle_version_is_unchanged()
    {
        game.Preferences.SetInt("bundle", 1);
        server.Route("/config.json", LoopbackServer.Ok("""{"bundleversion":1,"appversion":9,"news":"ignored"}"""));
        game.StartGame();

        Assert.True(game.RunUntil(() => game.InMenu));

        Assert.Equal(9, GameState.AppVersion);
        Assert.Equal(1, game.Preferences.GetInt("bundle"));
    }

    public static TheoryData<string, byte[]> DamagedPackages => new()
    {
        { "unsafe name: \"../evil.wav\"", Packages.WithBadName() },
        { "not a readable zip", Packages.Truncated() },
    };

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_damaged_package_is_fetched_three_times_in_all_then_the_start_up_names_its_link(string reason, byte[] body)
    {
        server.Route("/resources.zip", LoopbackServer.Ok(body));
        game.StartGame();

        Assert.True(game.RunUntil(() => game.Loader.GaveUp, skipPauses: true));

        Assert.Equal($"The game's resources from {server.Url("/resources.zip")} are damaged. Please try again later.", game.Status);
        Assert.Equal(3, game.LogLines.Count(l => l.Contains("damaged") && l.Contains(reason)));
        Assert.Equal(3, server.Hits("/resources.zip"));
        Assert.Equal(0, server.Hits("/")); // a damaged package is not the network's fault
        Assert.Null(AssetBundleManager.BundleResources);
        Assert.Equal(0, game.Quits);
    }

    [Fact]
    public void A_body_larger_than_the_client_takes_counts_as_damaged()
    {
        server.Route("/resources.zip", async (s, _, ct) =>
            await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: 999999999999\r\n\r\n"), ct));
        game.StartGame();

        Assert.True(game.RunUntil(() => game.Loader.GaveUp, skipPauses: true));

        Assert.Equal(3, server.Hits("/resources.zip"));
        Assert.Equal(0, server.Hits("/"));
        Assert.Contains(game.LogLines, l => l.Contains("too large"));
    }

    [Theory]
    [InlineData("[1, 2]", 1)]
    [InlineData("{", 1)]
    [InlineData("   ", 1)]
    [InlineData("""{"appversion":4}""", 1)]
    [InlineData("""{"bundleversion":"2"}""", 1)]
    [InlineData("""{"bundleversion":-1}""", 1)]
    [InlineData("""{"bundleversion":2147483648}""", 1)]
    [InlineData("""{"bundleversion":1.5}""", 1)]
    [InlineData("""{"bundleversion":3,"appversion":"seven"}""", 3)]
    public void A_malformed_configuration_is_logged_and_the_start_up_goes_on(string config, int expectedVersion)
    {
        server.Route("/config.json", LoopbackServer.Ok(config));
        game.StartGame();

        Assert.True(game.RunUntil(() => game.InMenu));

        var stored = Directory.GetFiles(Path.Combine(game.Root, "data", "packages"), "*.zip", SearchOption.AllDirectories);
        Assert.Equal($"{expectedVersion}.zip", Path.GetFileName(Assert.Single(stored)));
        Assert.Equal(expectedVersion, game.Preferences.GetInt("bundle", 1));
        Assert.Contains(game.LogLines, l => l.StartsWith("Content: the configuration"));
    }
}
