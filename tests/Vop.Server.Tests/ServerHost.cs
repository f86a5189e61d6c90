using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>The records server in this process on a free loopback port, with its log lines kept for the test.</summary>
internal sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string? folder;

    private ServerHost(WebApplication app, Uri baseUri, LogLines log, string? folder)
    {
        this.app = app;
        BaseUri = baseUri;
        Log = log;
        this.folder = folder;
    }

    public Uri BaseUri { get; }
    public LogLines Log { get; }

    /// <summary>Starts a server on a new SQLite file, or on a new schema of the test cluster.</summary>
    public static async Task<ServerHost> StartAsync(bool postgres, params string[] settings)
    {
        string? folder = null;
        var args = new List<string> { "--urls", "http://127.0.0.1:0" };
        if (postgres)
        {
            var cluster = TestCluster.Instance;
            args.Add($"--Records:Postgres={cluster.ConnectionString(cluster.NewSchema())}");
        }
        else
        {
            folder = Directory.CreateTempSubdirectory("vop-server-test-").FullName;
            args.Add($"--Records:Sqlite={Path.Combine(folder, "records.db")}");
        }
        args.AddRange(settings);
        var log = new LogLines();
        var app = await RecordsServer.BuildAsync([.. args], logging => logging.AddProvider(log));
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerHost(app, new Uri(address + "/"), log, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (folder is not null)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Every line the server logs, formatted, in order.</summary>
internal sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> All => [.. lines];

    /// <summary>
    /// Waits for a line (a request's line is written once its answer has gone, so it can come just after the client
    /// has read the answer); false when none came in time.
    /// </summary>
    public Task<bool> WaitForLineAsync(Func<string, bool> match, TimeSpan within) => Waiting.UntilAsync(() => lines.Any(match), within);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
    }
}

/// <summary>One PostgreSQL cluster for the whole test run, started on first use and stopped when the run ends.</summary>
internal static class TestCluster
{
    private static readonly Lazy<Testing.PostgresCluster> cluster = new(() => Testing.PostgresCluster.Start(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static Testing.PostgresCluster Instance => cluster.Value;
}
