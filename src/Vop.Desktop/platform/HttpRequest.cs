using System.Text;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// One GET, written by a worker and polled by the main thread. It completes exactly once: the first of success,
/// failure, time-out or abort wins, and what it carries is set before it reads as done.
/// </summary>
internal sealed class HttpRequest : IHttpRequest
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly CancellationTokenSource cancellation;
    private readonly TimeSpan? timeout;
    private int completed;
    private volatile bool done;
    private volatile bool aborted;
    private volatile bool tooLarge;
    private int? statusCode;
    private string? error;
    private byte[] body = [];
    private string? text;
    private volatile IReadOnlyDictionary<string, string> headers = NoHeaders;
    private long downloaded;
    private long length = -1;

    public HttpRequest(TimeSpan? timeout)
    {
        this.timeout = timeout;
        cancellation = new CancellationTokenSource();
        if (timeout is { } t) cancellation.CancelAfter(t);
    }

    public static HttpRequest Failed(string error)
    {
        var request = new HttpRequest(null);
        request.Fail(error);
        return request;
    }

    internal CancellationToken Cancellation => cancellation.Token;

    public bool IsDone => done;

    public string? Error => done ? error : null;

    public float DownloadProgress
    {
        get
        {
            if (done && error is null) return 1f;
            long total = Interlocked.Read(ref length);
            if (total <= 0) return 0f;
            return (float)Math.Clamp((double)Interlocked.Read(ref downloaded) / total, 0, 1);
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    public byte[] Body => done && error is null ? body : [];

    public string Text => text ??= Body.Length == 0 ? "" : DecodeUtf8(Body);

    public IReadOnlyDictionary<string, string> Headers => headers;

    public bool TooLarge => done && tooLarge;

    public int? StatusCode => done ? statusCode : null;

    public void Abort()
    {
        if (done) return;
        aborted = true;
        Complete(null, "Request aborted");
        cancellation.Cancel();
    }

    public void Dispose()
    {
        Abort();
        body = [];
        text = null;
    }

    internal void SetHeaders(IReadOnlyDictionary<string, string> received) => headers = received;

    internal void SetLength(long total) => Interlocked.Exchange(ref length, total);

    internal void AddDownloaded(int count) => Interlocked.Add(ref downloaded, count);

    internal void Succeed(byte[] received) => Complete(received, null);

    internal void Fail(string reason) => Complete(null, reason);

    /// <summary>The server answered with an error status.</summary>
    internal void FailStatus(int status, string reason)
    {
        statusCode = status;
        Complete(null, reason);
    }

    internal void FailTooLarge(string reason)
    {
        tooLarge = true;
        Complete(null, reason);
    }

    internal void FailFrom(Exception e)
    {
        if (aborted) return;
        if (e is OperationCanceledException || cancellation.IsCancellationRequested)
            Fail(timeout is { } t ? $"Timed out after {t.TotalSeconds:0.###} s" : "Request cancelled");
        else
            Fail(e.Message);
    }

    private void Complete(byte[]? received, string? reason)
    {
        if (Interlocked.Exchange(ref completed, 1) != 0) return;
        body = received ?? [];
        error = reason;
        done = true;
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
