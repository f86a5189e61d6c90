using System.Net;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// Web GETs over one shared HttpClient, and file: links read from disk so the content shipped with the program
/// serves offline. Each request runs on the thread pool; the game only polls its handle.
/// </summary>
public sealed class HttpWebClient : IHttpClient, IDisposable
{
    /// <summary>Bodies beyond this size fail rather than fill the memory.</summary>
    public const long DefaultMaxBodyBytes = 256L * 1024 * 1024;

    private readonly long maxBodyBytes;
    private readonly Lock gate = new();
    // Made on the first web link: a game that reads only its own files never loads the web's code.
    private HttpClient? client;
    private bool disposed;

    public HttpWebClient(long maxBodyBytes = DefaultMaxBodyBytes) => this.maxBodyBytes = maxBodyBytes;

    private HttpClient Client()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return client ??= MakeClient();
        }
    }

    private static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        // Each request carries its own time-out; the client's own would cut long downloads short.
        var made = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        made.DefaultRequestHeaders.UserAgent.ParseAdd("Vop/1.0");
        return made;
    }

    public IHttpRequest Get(string link, TimeSpan? timeout, long? maxBodyBytes = null)
    {
        long bound = Math.Min(maxBodyBytes ?? this.maxBodyBytes, this.maxBodyBytes);
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
            return HttpRequest.Failed($"Not a link: \"{link}\"");
        if (timeout is { } t && t <= TimeSpan.Zero)
            return HttpRequest.Failed("Timed out");

        var request = new HttpRequest(timeout);
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                _ = Task.Run(() => FetchWeb(uri, request, bound));
                break;
            case "file":
                _ = Task.Run(() => FetchFile(uri, request, bound));
                break;
            default:
                request.Fail($"Links of the kind \"{uri.Scheme}:\" are not fetched");
                break;
        }
        return request;
    }

    private async Task FetchWeb(Uri uri, HttpRequest request, long bound)
    {
        var ct = request.Cancellation;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client().SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            request.SetHeaders(CollectHeaders(response));
            if (!response.IsSuccessStatusCode)
            {
                request.FailStatus((int)response.StatusCode, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            await ReadBody(stream, length, request, bound, ct).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            request.FailFrom(e);
        }
    }

    private static async Task FetchFile(Uri uri, HttpRequest request, long bound)
    {
        var ct = request.Cancellation;
        try
        {
            string path = uri.LocalPath;
            if (!File.Exists(path))
            {
                request.Fail($"No file at {path}");
                return;
            }
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            await ReadBody(stream, stream.Length, request, bound, ct).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            request.FailFrom(e);
        }
    }

    private static async Task ReadBody(Stream stream, long? length, HttpRequest request, long maxBodyBytes, CancellationToken ct)
    {
        if (length > maxBodyBytes)
        {
            request.FailTooLarge($"The response is too large ({length} bytes)");
            return;
        }
        request.SetLength(length ?? -1);
        using var body = new MemoryStream(length is > 0 ? (int)length.Value : 0);
        var buffer = new byte[1 << 16];
        while (true)
        {
            int read = await stream.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (read == 0) break;
            if (body.Length + read > maxBodyBytes)
            {
                request.FailTooLarge($"The response is larger than {maxBodyBytes} bytes");
                return;
            }
            body.Write(buffer, 0, read);
            request.AddDownloaded(read);
        }
        if (length is { } expected && body.Length != expected)
        {
            request.Fail($"The response ended after {body.Length} of {expected} bytes");
            return;
        }
        request.Succeed(body.ToArray());
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        return headers;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            client?.Dispose();
        }
    }
}
