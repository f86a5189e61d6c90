using System.Text;
using Vop.Desktop.Platform;
using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Desktop.Tests.Net;

public sealed class DownloadCacheTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly HttpWebClient http = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-cache-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];
    private readonly DownloadCache cache;

    public DownloadCacheTests() => cache = new DownloadCache(http, folder, line => { lock (log) log.Add(line); });

    public void Dispose()
    {
        server.Dispose();
        http.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string Link => server.Url("/resources.zip");

    private static IPackageRequest Done(IPackageRequest request)
    {
        Assert.True(Eventually.Holds(() => request.IsDone), "the package request did not finish");
        return request;
    }

    private string[] StoredFiles() =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : [];

    [Fact]
    public void A_stored_version_opens_again_with_the_server_gone()
    {
        server.Route("/resources.zip", LoopbackServer.Ok(Packages.Good("first")));
        var first = Done(cache.RequestPackage(Link, 1));
        Assert.Null(first.Error);
        Assert.Equal("first", first.Package!.Load<TextAsset>("notes")!.Text);
        Assert.True(File.Exists(cache.PathFor(Link, 1)));

        server.Dispose();
        var again = Done(cache.RequestPackage(Link, 1));

        Assert.Null(again.Error);
        Assert.Equal("first", again.Package!.Load<TextAsset>("notes")!.Text);
        Assert.Equal(1, server.Hits("/resources.zip"));
    }

    [Fact]
    public void A_new_version_downloads_again_and_the_old_one_is_removed()
    {
        server.Route("/resources.zip", LoopbackServer.FirstThen(1, LoopbackServer.Ok(Packages.Good("first")), LoopbackServer.Ok(Packages.Good("second"))));
        Done(cache.RequestPackage(Link, 1));

        var second = Done(cache.RequestPackage(Link, 2));

        Assert.Equal("second", second.Package!.Load<TextAsset>("notes")!.Text);
        Assert.Equal(2, server.Hits("/resources.zip"));
        Assert.Equal([cache.PathFor(Link, 2)], StoredFiles());
    }

    [Fact]
    public void The_folders_of_an_earlier_build_are_removed_and_never_read()
    {
        // An earlier build's folder: 32 hex digits of the link's SHA-256, holding what looks like the wanted version.
        string old = Path.Combine(folder, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Link)), 0, 16));
        Directory.CreateDirectory(old);
        File.WriteAllBytes(Path.Combine(old, "1.zip"), Packages.Truncated());
        string kept = Directory.CreateDirectory(Path.Combine(folder, "notes")).FullName;
        server.Route("/resources.zip", LoopbackServer.Ok(Packages.Good("fresh")));

        var request = Done(new DownloadCache(http, folder, line => { lock (log) log.Add(line); }).RequestPackage(Link, 1));

        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(kept));
        Assert.Null(request.Error);
        Assert.Equal("fresh", request.Package!.Load<TextAsset>("notes")!.Text);
        Assert.StartsWith(Path.Combine(folder, DownloadCache.FolderPrefix), cache.PathFor(Link, 1));
        lock (log)
        {
            Assert.Contains(log, l => l.Contains($"removed {old}", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Contains("damaged", StringComparison.OrdinalIgnoreCase));
        }
    }

    public static TheoryData<byte[]> DamagedPackages => new() { Packages.Truncated(), Packages.WithBadName() };

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_damaged_download_is_an_error_and_is_not_stored(byte[] body)
    {
        server.Route("/resources.zip", LoopbackServer.Ok(body));
        var request = Done(cache.RequestPackage(Link, 1));
        Assert.StartsWith("The resource package is damaged", request.Error);
        Assert.Null(request.Package);
        Assert.Empty(StoredFiles());
    }

    [Fact]
    public void An_empty_download_is_no_package_without_an_error()
    {
        server.Route("/resources.zip", LoopbackServer.Ok(Array.Empty<byte>()));
        var request = Done(cache.RequestPackage(Link, 1));
        Assert.Null(request.Error);
        Assert.Null(request.Package);
    }

    [Fact]
    public void A_failed_download_is_an_error()
    {
        server.Route("/resources.zip", LoopbackServer.Status(500, "Internal Server Error"));
        var request = Done(cache.RequestPackage(Link, 1));
        Assert.Contains("500", request.Error);
        Assert.Empty(StoredFiles());
    }

    [Fact]
    public void An_unreadable_cached_copy_is_downloaded_again()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(cache.PathFor(Link, 1))!);
        File.WriteAllBytes(cache.PathFor(Link, 1), Encoding.ASCII.GetBytes("scrambled"));
        server.Route("/resources.zip", LoopbackServer.Ok(Packages.Good("fresh")));

        var request = Done(cache.RequestPackage(Link, 1));

        Assert.Equal("fresh", request.Package!.Load<TextAsset>("notes")!.Text);
        Assert.Equal(1, server.Hits("/resources.zip"));
        Assert.Contains(log, l => l.Contains("unreadable"));
    }

    [Fact]
    public async Task A_package_opened_ahead_is_what_its_request_gets()
    {
        server.Route("/resources.zip", LoopbackServer.Ok(Packages.Good("first")));
        Done(cache.RequestPackage(Link, 1)).Dispose();
        await cache.StartOpeningAhead(Link, 1)!;
        // Replaced by a spoilt copy after it was opened: a request that opened it again would find it unreadable.
        string stored = cache.PathFor(Link, 1);
        File.WriteAllBytes(stored + ".spoilt", Encoding.ASCII.GetBytes("scrambled"));
        File.Move(stored + ".spoilt", stored, overwrite: true);

        var request = Done(cache.RequestPackage(Link, 1));

        Assert.Null(request.Error);
        Assert.Equal("first", request.Package!.Load<TextAsset>("notes")!.Text);
        Assert.DoesNotContain(log, l => l.Contains("unreadable"));
        Assert.Equal(1, server.Hits("/resources.zip"));
    }

    [Fact]
    public async Task A_package_opened_ahead_and_not_asked_for_is_closed_and_one_not_stored_is_not_fetched()
    {
        server.Route("/resources.zip", LoopbackServer.FirstThen(1, LoopbackServer.Ok(Packages.Good("first")), LoopbackServer.Ok(Packages.Good("second"))));
        Assert.Null(cache.StartOpeningAhead(Link, 1));
        Assert.Equal(0, server.Hits("/resources.zip"));
        // The download is read from its stored copy from then on; that package is closed here, as it is no part of this.
        var downloaded = Done(cache.RequestPackage(Link, 1));
        string first = cache.PathFor(Link, 1);
        Assert.Equal(1, OpenHandles(first));
        (downloaded.Package as IDisposable)?.Dispose();
        downloaded.Dispose();
        Assert.Equal(0, OpenHandles(first));
        await cache.StartOpeningAhead(Link, 1)!;
        Assert.Equal(1, OpenHandles(first));

        var second = Done(cache.RequestPackage(Link, 2));

        Assert.Equal("second", second.Package!.Load<TextAsset>("notes")!.Text);
        Assert.True(Eventually.Holds(() => OpenHandles(first) == 0), "the package opened ahead was left open");
    }

    /// <summary>This process's open handles on the file (the file may be gone since).</summary>
    private static int OpenHandles(string path)
    {
        int count = 0;
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && (target == path || target == path + " (deleted)")) count++;
            }
            catch (IOException) { }
        }
        return count;
    }

    [Fact]
    public void Aborting_a_download_finishes_it_with_an_error()
    {
        server.Route("/resources.zip", LoopbackServer.Silent());
        var request = cache.RequestPackage(Link, 1);
        Assert.True(Eventually.Holds(() => server.Hits("/resources.zip") == 1));
        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
    }
}
