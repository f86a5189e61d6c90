using System.Data.Common;
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;
using Vop.Records.Storage;

namespace Vop.Server;

/// <summary>
/// The records server: the records tree (<see cref="TreeEndpoint"/>) over an <see cref="ITreeStore"/> on SQLite or
/// PostgreSQL, on http or https, alone or behind a proxy, with a health check for a balancer and a log line per
/// request. Its settings are checked before anything starts (<see cref="ServerOptions"/>).
/// </summary>
public static class RecordsServer
{
    private const string LogCategory = "Vop.Server.Records";

    private const string ClassCategory = "Vop.Server.Classes";

    /// <summary>How long the health check waits for the database.</summary>
    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Runs the server until it is stopped; 0 for --help, 2 when a setting is wrong, 1 when it cannot start.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (ServerOptions.AsksForHelp(args))
        {
            Console.Out.Write(ServerOptions.Help());
            return 0;
        }
        WebApplication app;
        try
        {
            app = await BuildAsync(args);
        }
        catch (ServerOptionsException e)
        {
            Console.Error.WriteLine($"vop-server: {e.Message}");
            return 2;
        }
        catch (SchemaTooNewException e)
        {
            Console.Error.WriteLine($"vop-server: {e.Message}: it was changed by a newer server, and this one leaves it as it is; run the newer server again (or restore a backup made before the upgrade)");
            return 1;
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"vop-server: the records store cannot be opened: {e.Message}");
            return 1;
        }
        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // An address in use, or an https address with no certificate that Kestrel could find.
            Console.Error.WriteLine($"vop-server: it cannot listen: {e.Message}");
            await app.DisposeAsync();
            return 1;
        }
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }

    /// <summary>The server, its settings checked, its store opened and brought to the current schema, ready to start.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<ILoggingBuilder>? logging = null)
    {
        // Files are looked for beside the program, not in whatever folder it was started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = ContentRootOf(args) ?? AppContext.BaseDirectory,
        });
        ServerOptions.CheckKeys(args, builder.Configuration);
        var options = ServerOptions.From(builder.Configuration);

        builder.Logging.ClearProviders();
        if (options.LogFormat == "json")
        {
            builder.Logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            });
        }
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        logging?.Invoke(builder.Logging);

        var certificate = Certificates.Load(options);
        bool kestrelCertificate = builder.Configuration.GetSection("Kestrel:Certificates").Exists()
            || builder.Configuration.GetSection("Kestrel:Endpoints").GetChildren().Any(e => e.GetSection("Certificate").Exists());
        if (Certificates.AnyHttps(builder.Configuration["urls"]) && certificate is null && !kestrelCertificate)
            throw new ServerOptionsException("an https address needs a certificate: give Records:Certificate (and Records:CertificateKey), or Kestrel:Certificates:Default");
        builder.WebHost.UseKestrelHttpsConfiguration();
        long? cap = Connections.Cap(builder.Services, builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            Connections.Limit(k, builder.Configuration, cap);
            if (certificate is not null) k.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        var kestrel = app.Services.GetRequiredService<IOptions<KestrelServerOptions>>().Value;
        if (kestrel.Limits.MaxConcurrentConnections is { } most)
            log.LogInformation("Records: at most {Connections} connections at once ({Files} open files allowed)", most, Connections.FileLimit());
        if (certificate is not null)
        {
            log.LogInformation("Records: HTTPS with the certificate of {Subject}, valid until {Until:yyyy-MM-dd}", certificate.Subject, certificate.NotAfter);
            if (certificate.NotAfter < DateTime.Now) log.LogWarning("Records: the certificate of {Subject} expired on {Until:yyyy-MM-dd}; clients will refuse it", certificate.Subject, certificate.NotAfter);
        }

        var store = OpenStore(options, log);
        try
        {
            int version = await store.MigrateAsync();
            log.LogInformation("Records: the database is at schema version {Version}", version);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        var perAddress = new RateLimits(options.RatePerAddress);
        var perPlayer = new RateLimits(options.RatePerPlayer);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            perAddress.Dispose();
            perPlayer.Dispose();
            certificate?.Dispose();
        });

        if (options.TrustedProxies.Count > 0)
        {
            app.UseForwardedHeaders(ProxiesOf(options));
            log.LogInformation("Records: X-Forwarded-For believed from {Proxies}", string.Join(", ", options.TrustedProxies));
        }
        app.Use(RequestLog.Middleware(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLog.Category)));
        app.Use(perAddress.PerAddress());
        app.MapGet("/healthz", context => HealthAsync(context, store, log));
        var classLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ClassCategory);
        var classes = new ClassEndpoint((IClassStore)store, options, classLog, TimeProvider.System);
        app.Map("/api/{**rest}", classes.HandleAsync);
        TeachPage.Map(app);
        app.Lifetime.ApplicationStarted.Register(() => _ = RemoveIdleClassesAsync(classes, app.Lifetime.ApplicationStopping, classLog));
        var tree = new TreeEndpoint(store, options, perPlayer, log);
        app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Put], tree.HandleAsync);
        return app;
    }

    /// <summary>Classes nobody has used for 13 months go: at start, then once a day while the server runs.</summary>
    private static async Task RemoveIdleClassesAsync(ClassEndpoint classes, CancellationToken stopping, ILogger log)
    {
        using var daily = new PeriodicTimer(TimeSpan.FromDays(1));
        do
        {
            try { await classes.RemoveIdleAsync(stopping); }
            catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException && !stopping.IsCancellationRequested)
            {
                log.LogWarning("Classes: the unused classes could not be removed now: {Message}", e.Message);
            }
            catch (OperationCanceledException) { return; }
        }
        while (await WaitAsync(daily, stopping));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stopping)
    {
        try { return await timer.WaitForNextTickAsync(stopping); }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>--contentRoot as given, so that the builder's own default (the working folder) is never the one taken.</summary>
    private static string? ContentRootOf(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i].TrimStart('-', '/');
            if (a.StartsWith("contentRoot=", StringComparison.OrdinalIgnoreCase)) return a["contentRoot=".Length..];
            if (a.Equals("contentRoot", StringComparison.OrdinalIgnoreCase) && i + 1 < args.Length) return args[i + 1];
        }
        return null;
    }

    /// <summary>Forwarded headers from the trusted proxies only (none of ASP.NET Core's defaults), through any number of them.</summary>
    private static ForwardedHeadersOptions ProxiesOf(ServerOptions options)
    {
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = null,
        };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in options.TrustedProxies)
        {
            if (IPAddress.TryParse(proxy, out var address))
            {
                forwarded.KnownProxies.Add(address);
                if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) forwarded.KnownProxies.Add(address.MapToIPv6());
            }
            else forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
        }
        return forwarded;
    }

    /// <summary>200 "ok" when the database answers within a few seconds, 503 otherwise; no data either way.</summary>
    private static async Task HealthAsync(HttpContext context, ITreeStore store, ILogger log)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        cancel.CancelAfter(HealthTimeout);
        bool ok;
        try
        {
            await store.PingAsync(cancel.Token);
            ok = true;
        }
        catch (Exception e) when (e is DbException or IOException or TimeoutException or OperationCanceledException or InvalidOperationException)
        {
            if (context.RequestAborted.IsCancellationRequested) return;
            log.LogWarning("Records: the health check found the database not answering: {Message}", e.Message);
            ok = false;
        }
        context.Response.StatusCode = ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(ok ? "ok\n" : "unavailable\n", context.RequestAborted);
    }

    /// <summary>
    /// SQLite counts the memory it uses under one lock for the whole process, taken at every allocation and free: with
    /// many requests reading at once, the server spent over a third of its time waiting for that lock. Nothing here
    /// reads the counts. SQLite takes the setting only before its first use in the process (otherwise it answers
    /// SQLITE_MISUSE and changes nothing, as in a test that ran SQLite before building a server).
    /// </summary>
    private static void WithoutSqliteMemoryStatistics()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    private static ITreeStore OpenStore(ServerOptions options, ILogger log)
    {
        if (options.Postgres is { } connection)
        {
            var settings = new NpgsqlConnectionStringBuilder(connection);
            // Each request runs the same few statements: let the driver prepare them once per connection.
            if (settings.MaxAutoPrepare == 0) settings.MaxAutoPrepare = 32;
            // The driver's own default (100 a process) lets two servers use up PostgreSQL's default 100 connections.
            var given = new DbConnectionStringBuilder { ConnectionString = settings.ConnectionString };
            if (!given.ContainsKey("Maximum Pool Size")) settings.MaxPoolSize = ServerOptions.DefaultPoolSize;
            // The server leaves nothing behind on a connection (no settings, temporary tables or listeners; its locks
            // end with their transactions), so the statements the driver would send to reset one at its next use are
            // only work for PostgreSQL at every request.
            if (!given.ContainsKey("No Reset On Close")) settings.NoResetOnClose = true;
            // A quarter of the connections write (each commit a batch of the writes waiting), the rest read.
            int writers = Math.Max(1, settings.MaxPoolSize / 4);
            log.LogInformation("Records: PostgreSQL database {Database} on {Host}:{Port}, at most {Pool} connections from this server, {Writers} of them writing at once",
                settings.Database, settings.Host, settings.Port, settings.MaxPoolSize, writers);
            return new PostgresTreeStore(NpgsqlDataSource.Create(settings.ConnectionString), writers: writers);
        }
        string file = Path.GetFullPath(options.Sqlite);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        log.LogInformation("Records: SQLite file {File}", file);
        WithoutSqliteMemoryStatistics();
        var sqlite = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 };
        return new SqliteTreeStore(SqliteFactory.Instance.CreateDataSource(sqlite.ToString()), relaxedSync: true);
    }
}
