using System.IO.Pipelines;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Vop.Server;

/// <summary>
/// What keeps idle and slow clients from using the server up: every connection holds an open file, and a process
/// that runs out of them cannot accept, open its database or even log. So the server holds at most a share of its
/// file limit as connections (refusing more at once), drops a connection that sends nothing within the headers'
/// time-out, and keeps an idle keep-alive connection longer than a balancer in front keeps its own. Refusing a
/// connection means accepting it and closing it again; a flood of them could out-run the closing, so beyond the cap
/// and a small margin the server stops accepting at all until some close: the rest wait in the system's queue.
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

    /// <summary>Connections over the cap that may be open at once while they are being refused.</summary>
    private const int RefusingMargin = 64;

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

    /// <summary>
    /// The cap on connections for this process (null: none), unless the operator set Kestrel:Limits:MaxConcurrentConnections.
    /// Where there is one, the sockets are accepted only while there is room for them (<see cref="BoundedListenerFactory"/>).
    /// </summary>
    public static long? Cap(IServiceCollection services, IConfiguration configuration)
    {
        if (FileLimit() is not { } files || CapFor(files, OpenFiles()) is var cap && cap == long.MaxValue) return null;
        long bound = configuration["Kestrel:Limits:MaxConcurrentConnections"] is { } given && long.TryParse(given, out long g) ? Math.Min(g, cap) : cap;
        services.RemoveAll<IConnectionListenerFactory>();
        services.AddSingleton<IConnectionListenerFactory>(provider =>
            new BoundedListenerFactory(ActivatorUtilities.CreateInstance<SocketTransportFactory>(provider), (int)Math.Min(int.MaxValue, bound + RefusingMargin)));
        return configuration["Kestrel:Limits:MaxConcurrentConnections"] is null ? cap : null;
    }

    /// <summary>Applies the limits to Kestrel, leaving any that the operator set in Kestrel:Limits.</summary>
    public static void Limit(KestrelServerOptions kestrel, IConfiguration configuration, long? cap)
    {
        var limits = configuration.GetSection("Kestrel:Limits");
        if (cap is { } c) kestrel.Limits.MaxConcurrentConnections = c;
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

    /// <summary>Binds the sockets' listeners, each accepting only while fewer sockets than the bound are open (all listeners together).</summary>
    private sealed class BoundedListenerFactory(IConnectionListenerFactory inner, int bound) : IConnectionListenerFactory, IConnectionListenerFactorySelector
    {
        private readonly SemaphoreSlim room = new(bound, bound);

        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            new Listener(await inner.BindAsync(endpoint, cancellationToken), room);

        public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);
    }

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim room) : IConnectionListener
    {
        private readonly CancellationTokenSource unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token);
            try { await room.WaitAsync(either.Token); }
            catch (OperationCanceledException) { return null; }
            ConnectionContext? accepted = null;
            try { accepted = await inner.AcceptAsync(cancellationToken); }
            finally
            {
                if (accepted is null) room.Release();
            }
            return accepted is null ? null : new Counted(accepted, room);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public ValueTask DisposeAsync()
        {
            unbound.Cancel();
            return inner.DisposeAsync();
        }
    }

    /// <summary>An accepted connection that gives its room back once it is disposed (its socket closed).</summary>
    private sealed class Counted(ConnectionContext inner, SemaphoreSlim room) : ConnectionContext
    {
        private int released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);
        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try { await inner.DisposeAsync(); }
            finally
            {
                if (Interlocked.Exchange(ref released, 1) == 0) room.Release();
            }
        }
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
