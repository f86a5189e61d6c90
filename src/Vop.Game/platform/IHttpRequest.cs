using Vop.Engine;

namespace Vop.Game.Platform;

/// <summary>
/// A GET in flight, polled from the main thread. A timed sequence may yield it to wait until it is done.
/// Dispose releases it (and stops it if it is still running).
/// </summary>
public interface IHttpRequest : IPending, IDisposable
{
    /// <summary>Null while running and on success; a short reason after a failure, a time-out or an abort.</summary>
    string? Error { get; }

    /// <summary>0..1; when the length is not known it stays 0 until the request is done, then reads 1.</summary>
    float DownloadProgress { get; }

    /// <summary>Bytes of the body received so far.</summary>
    long DownloadedBytes { get; }

    /// <summary>The whole body once done without error; empty before that.</summary>
    byte[] Body { get; }

    /// <summary>The body as UTF-8 text.</summary>
    string Text { get; }

    /// <summary>Response headers, names compared without regard to case; empty until the response arrives.</summary>
    IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>True when the request failed because its body was larger than the client takes.</summary>
    bool TooLarge => false;

    /// <summary>The status of a server that answered with an error (404, 500); null otherwise.</summary>
    int? StatusCode => null;

    /// <summary>Stops the request; it is done at once, with an error.</summary>
    void Abort();
}
