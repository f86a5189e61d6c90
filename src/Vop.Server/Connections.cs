using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Vop.Server;

/// <summary>
/// What keeps idle and slow clients from using the server up: every connection holds an open file, and a process
/// that runs out of them cannot accept, open its database or even log. So the server holds at most a share of its
/// file limit as connections (refusing more at once), drops a connection that sends nothing within the headers'
/// time-out, and keeps an idle keep-alive connection longer than a balancer in front keeps its own.
/// </summary>
internal static class Connections
{
    /// <summary>The time a new connection has to begin its request, and a request to finish its headers.</summary>
    public static readonly TimeSpan HeadersTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long an idle connection stays open between requests: above the 60 s that the nginx site in deploy/ keeps
    /// its connections to the server, so it is always the balancer that closes one, never the server under it.
    /// </summary>
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(75);

    /// <summary>
    /// Files kept free beyond those open at start (the runtime keeps each of its libraries open, some 190 files):
    /// the libraries loaded later, the database's connections (three files each for SQLite), the logs.
    /// </summary>
    private const int Reserve = 256;

    /// <summary>The connections a process may hold with this many open files allowed and so many open already.</summary>
    public static long CapFor(ulong fileLimit, int openNow)
    {
        if (fileLimit >= long.MaxValue) return long.MaxValue;
        long limit = (long)fileLimit;
        return Math.Max(16, limit - openNow - Math.Max(Reserve, limit / 16));
    }

    /// <summary>The files this process has open now.</summary>
    private static int OpenFiles()
    {
        try { return Directory.GetFiles("/proc/self/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 256; }
    }

    /// <summary>The process's limit of open files, as the runtime leaves it (it raises the soft limit to the hard one); null where it cannot be read.</summary>
    public static ulong? FileLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return getrlimit(RlimitNoFile, out var limit) == 0 ? limit.Current : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Applies the limits to Kestrel, leaving any that the operator set in Kestrel:Limits.</summary>
    public static void Limit(KestrelServerOptions kestrel, IConfiguration configuration)
    {
        var limits = configuration.GetSection("Kestrel:Limits");
        if (limits["MaxConcurrentConnections"] is null && FileLimit() is { } files && CapFor(files, OpenFiles()) is var cap && cap < long.MaxValue)
        {
            kestrel.Limits.MaxConcurrentConnections = cap;
        }
        if (limits["RequestHeadersTimeout"] is null) kestrel.Limits.RequestHeadersTimeout = HeadersTimeout;
        if (limits["KeepAliveTimeout"] is null) kestrel.Limits.KeepAliveTimeout = KeepAliveTimeout;
        var wait = kestrel.Limits.RequestHeadersTimeout;
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => FirstBytesAsync(connection, next, wait)));
    }

    /// <summary>
    /// Kestrel gives a new connection its keep-alive time to send anything at all; here it has the headers' time, as
    /// a request that has begun. The bytes are only looked at, not taken: the connection goes on as it came.
    /// </summary>
    private static async Task FirstBytesAsync(ConnectionContext connection, ConnectionDelegate next, TimeSpan wait)
    {
        using (var cancel = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed))
        {
            cancel.CancelAfter(wait);
            try
            {
                var read = await connection.Transport.Input.ReadAsync(cancel.Token);
                bool empty = read.Buffer.IsEmpty;
                connection.Transport.Input.AdvanceTo(read.Buffer.Start);
                if (empty) return;
            }
            catch (OperationCanceledException)
            {
                return; // silent for too long, or gone: the connection closes
            }
        }
        await next(connection);
    }

    private const int RlimitNoFile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
