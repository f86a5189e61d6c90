using Vop.Desktop.Platform;
using Vop.Game.Platform;

namespace Vop.Desktop.Tests.Net;

public sealed class HttpWebClientTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly HttpWebClient http = new();

    public void Dispose()
    {
        server.Dispose();
        http.Dispose();
    }

    private static IHttpRequest Done(IHttpRequest request)
    {
        Assert.True(Eventually.Holds(() => request.IsDone), "the request did not finish");
        return request;
    }

    [Fact]
    public void A_GET_brings_the_body_and_the_headers_by_any_case()
    {
        server.Route("/hello", LoopbackServer.Ok("héllo", "X-Thing: 42", "Date: Tue, 03 Jun 2025 10:00:00 GMT"));
        var request = Done(http.Get(server.Url("/hello"), TimeSpan.FromSeconds(5)));

        Assert.Null(request.Error);
        Assert.Equal("héllo", request.Text);
        Assert.Equal(6, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal("42", request.Headers["x-thing"]);
        Assert.Equal("Tue, 03 Jun 2025 10:00:00 GMT", request.Headers["DATE"]);
    }

    [Fact]
    public void An_error_status_is_an_error()
    {
        var request = Done(http.Get(server.Url("/missing"), TimeSpan.FromSeconds(5)));
        Assert.Contains("404", request.Error);
        Assert.Empty(request.Body);
    }

    [Fact]
    public void A_server_that_answers_nothing_runs_into_the_time_out()
    {
        server.Route("/silent", LoopbackServer.Silent());
        var request = Done(http.Get(server.Url("/silent"), TimeSpan.FromMilliseconds(300)));
        Assert.StartsWith("Timed out", request.Error);
    }

    [Fact]
    public void Abort_finishes_the_request_at_once_with_an_error()
    {
        server.Route("/silent", LoopbackServer.Silent());
        var request = http.Get(server.Url("/silent"), timeout: null);
        Assert.True(Eventually.Holds(() => server.Hits("/silent") == 1));

        request.Abort();

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Progress_follows_the_announced_length()
    {
        var release = new TaskCompletionSource();
        server.Route("/part", LoopbackServer.Partial(new byte[1000], 425, release.Task));
        var request = http.Get(server.Url("/part"), TimeSpan.FromSeconds(10));

        Assert.True(Eventually.Holds(() => request.DownloadedBytes == 425));
        Assert.Equal(0.425f, request.DownloadProgress);
        Assert.False(request.IsDone);
        release.SetResult();
        Done(request);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1000, request.Body.Length);
    }

    [Fact]
    public void Without_a_length_progress_stays_0_until_done()
    {
        var release = new TaskCompletionSource();
        server.Route("/unsized", LoopbackServer.Unsized(new byte[64], release.Task));
        var request = http.Get(server.Url("/unsized"), TimeSpan.FromSeconds(10));

        Assert.True(Eventually.Holds(() => request.DownloadedBytes == 32));
        Assert.Equal(0f, request.DownloadProgress);
        release.SetResult();
        Done(request);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void A_file_link_reads_the_file_and_a_missing_file_is_an_error()
    {
        string path = Path.Combine(Path.GetTempPath(), "vop-http-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, """{"bundleversion":2}""");
        try
        {
            var request = Done(http.Get(new Uri(path).AbsoluteUri, TimeSpan.FromSeconds(5)));
            Assert.Null(request.Error);
            Assert.Equal("""{"bundleversion":2}""", request.Text);

            var missing = Done(http.Get(new Uri(path + ".gone").AbsoluteUri, TimeSpan.FromSeconds(5)));
            Assert.Contains("No file", missing.Error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a link")]
    [InlineData("ftp://127.0.0.1/package.zip")]
    [InlineData("mailto:someone@example.com")]
    public void A_link_that_cannot_be_fetched_fails_at_once(string link)
    {
        var request = http.Get(link, TimeSpan.FromSeconds(5));
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void A_body_beyond_the_bound_fails_rather_than_fill_the_memory()
    {
        using var small = new HttpWebClient(maxBodyBytes: 100);
        server.Route("/big", LoopbackServer.Ok(new byte[101]));
        var request = Done(small.Get(server.Url("/big"), TimeSpan.FromSeconds(5)));
        Assert.Contains("too large", request.Error);
    }

    [Fact]
    public void A_request_may_bound_its_own_body_below_the_clients_bound_with_or_without_a_length()
    {
        server.Route("/sized", LoopbackServer.Ok(new byte[101]));
        server.Route("/unsized", LoopbackServer.Unsized(new byte[101], Task.CompletedTask));
        server.Route("/fits", LoopbackServer.Ok(new byte[100]));
        Assert.Contains("too large", Done(http.Get(server.Url("/sized"), TimeSpan.FromSeconds(5), maxBodyBytes: 100)).Error);
        var unsized = Done(http.Get(server.Url("/unsized"), TimeSpan.FromSeconds(5), maxBodyBytes: 100));
        Assert.True(unsized.TooLarge, unsized.Error);
        var fits = Done(http.Get(server.Url("/fits"), TimeSpan.FromSeconds(5), maxBodyBytes: 100));
        Assert.Null(fits.Error);
        Assert.Equal(100, fits.Body.Length);
    }
}
