using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vop.Desktop.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port. Each path has a handler that writes the raw response,
/// so a test can send part of a body, hold back, or send nothing at all.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public delegate Task Handler(Stream client, int hit, CancellationToken stop);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Handler> routes = new();
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly ConcurrentBag<TcpClient> clients = [];

    public LoopbackServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Route(string path, Handler handler) => routes[path] = handler;

    public int Hits(string path) => hits.GetValueOrDefault(path);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                int hit = hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                var handler = routes.GetValueOrDefault(path) ?? Status(404, "Not Found");
                await handler(stream, hit, stop.Token);
                await stream.FlushAsync();
            }
        }
        catch (Exception)
        {
            // A client that went away, or the server stopping: nothing to report.
        }
    }

    private static async Task<string> ReadRequestPath(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n"))
        {
            if (await stream.ReadAsync(one) == 0) break;
            head.Append((char)one[0]);
        }
        var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length > 1 ? requestLine[1] : "/";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }

    // ---------- handlers ----------

    private static byte[] Head(int status, string reason, long? length, params string[] headers)
    {
        var text = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n");
        if (length is { } n) text.Append($"Content-Length: {n}\r\n");
        foreach (var h in headers) text.Append(h).Append("\r\n");
        text.Append("\r\n");
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    public static Handler Ok(byte[] body, params string[] headers) => async (s, _, ct) =>
    {
        await s.WriteAsync(Head(200, "OK", body.Length, headers), ct);
        await s.WriteAsync(body, ct);
    };

    public static Handler Ok(string body, params string[] headers) => Ok(Encoding.UTF8.GetBytes(body), headers);

    public static Handler Status(int status, string reason) => async (s, _, ct) =>
        await s.WriteAsync(Head(status, reason, 0), ct);

    /// <summary>Announces the whole length, sends the first bytes, then holds the rest until released.</summary>
    public static Handler Partial(byte[] body, int sendFirst, Task release) => async (s, _, ct) =>
    {
        await s.WriteAsync(Head(200, "OK", body.Length), ct);
        await s.WriteAsync(body.AsMemory(0, sendFirst), ct);
        await s.FlushAsync(ct);
        await release.WaitAsync(ct);
        await s.WriteAsync(body.AsMemory(sendFirst), ct);
    };

    /// <summary>Announces the whole length, then sends the body a few bytes each time the test releases one more.</summary>
    public static Handler Dribble(byte[] body, int bytesEach, SemaphoreSlim more) => async (s, _, ct) =>
    {
        await s.WriteAsync(Head(200, "OK", body.Length), ct);
        for (int at = 0; at < body.Length; at += bytesEach)
        {
            await more.WaitAsync(ct);
            await s.WriteAsync(body.AsMemory(at, Math.Min(bytesEach, body.Length - at)), ct);
            await s.FlushAsync(ct);
        }
    };

    /// <summary>Sends no length, the body in two halves.</summary>
    public static Handler Unsized(byte[] body, Task releaseSecondHalf) => async (s, _, ct) =>
    {
        await s.WriteAsync(Head(200, "OK", null), ct);
        await s.WriteAsync(body.AsMemory(0, body.Length / 2), ct);
        await s.FlushAsync(ct);
        await releaseSecondHalf.WaitAsync(ct);
        await s.WriteAsync(body.AsMemory(body.Length / 2), ct);
    };

    /// <summary>Announces a length and hangs up halfway through the body: a failure of the network, not of the server.</summary>
    public static Handler HangUp() => async (s, _, ct) =>
    {
        await s.WriteAsync(Head(200, "OK", 100), ct);
        await s.WriteAsync(new byte[50], ct);
    };

    /// <summary>Takes the request and answers nothing until the server stops.</summary>
    public static Handler Silent() => async (_, _, ct) => await Task.Delay(Timeout.Infinite, ct);

    /// <summary>Answers the first hits with one handler and the later ones with another.</summary>
    public static Handler FirstThen(int first, Handler early, Handler later) => (s, hit, ct) =>
        hit <= first ? early(s, hit, ct) : later(s, hit, ct);
}
