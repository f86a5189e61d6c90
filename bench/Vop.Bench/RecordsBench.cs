using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vop.Desktop.Platform;
using Vop.Game.Platform;
using Vop.Records;
using Vop.Records.Storage;
using Vop.Server;
using Vop.Server.Testing;

namespace Vop.Bench;

/// <summary>
/// The leaderboard's figures: the board query (the ten best of 100,000 records) on this machine's file and through
/// the records server, and the server under 200 clients at once writing best scores and reading the board, on
/// SQLite and on PostgreSQL (a throwaway cluster, as the tests start one).
/// </summary>
public static class RecordsBench
{
    private const int Records = 100_000;
    private static readonly RecordPath Players = RecordPath.Parse(RecordRules.Players);
    private static readonly TreeQuery Board = new(RecordRules.Score, JsonValue.Create(RecordRules.LowestStoredScore), 10);

    public static async Task<int> RunAsync(bool query, bool load, int clients, double seconds)
    {
        string folder = Directory.CreateTempSubdirectory("vop-records-bench-").FullName;
        PostgresCluster? cluster = null;
        try
        {
            // The records server runs with the server collector; so should the process that hosts it here.
            Console.WriteLine($"Garbage collector: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation (set DOTNET_gcServer=1 to run as the server runs)")}");
            Console.WriteLine($"Seeding {Records:N0} records into SQLite and PostgreSQL ...");
            string sqliteFile = Path.Combine(folder, "server.db");
            var seed = Stopwatch.StartNew();
            await SeedAsync(SqliteStore(sqliteFile));
            Console.WriteLine($"  SQLite: {seed.Elapsed.TotalSeconds:F1} s");
            File.Copy(sqliteFile, Path.Combine(folder, EmbeddedRecords.FileName));
            cluster = PostgresCluster.Start(PostgresDurability.FlushedLater);
            string postgres = cluster.ConnectionString(cluster.NewSchema());
            seed.Restart();
            await SeedAsync(new PostgresTreeStore(NpgsqlDataSource.Create(postgres)));
            Console.WriteLine($"  PostgreSQL: {seed.Elapsed.TotalSeconds:F1} s");

            if (query)
            {
                Console.WriteLine();
                Console.WriteLine("Board query: the first 10 of 100,000 players ordered by score, from the lowest possible score");
                await using (var embedded = new EmbeddedRecords(folder, Console.Error.WriteLine))
                {
                    await Report("this machine's file (the game's store)", () => embedded.QueryAsync(Players, Board));
                }
                await using (var store = SqliteStore(Path.Combine(folder, EmbeddedRecords.FileName)))
                {
                    await Report("this machine's file (the tree store alone)", async () => await store.QueryAsync(Players, Board));
                }
                foreach (var (name, setting) in Storages(sqliteFile, postgres))
                {
                    await using var server = await Server.StartAsync(setting, "--Records:RatePerAddress=0");
                    using var client = new ServerRecords(server.BaseUri, PlayerIdentity.Create());
                    await Report($"server on {name}, over loopback HTTP", () => client.QueryAsync(Players, Board));
                }
            }
            if (load)
            {
                foreach (var (name, setting) in Storages(sqliteFile, postgres))
                {
                    await using var server = await Server.StartAsync(setting, "--Records:RatePerAddress=0", "--Records:RatePerPlayer=0");
                    // As fast as the server answers, then at a pace nearer players' own (a request every 100 ms each).
                    foreach (double pause in new[] { 0.0, 100.0 })
                    {
                        Console.WriteLine();
                        if (!await LoadAsync(name, server.BaseUri, clients, seconds, pause)) return 1;
                    }
                }
            }
            return 0;
        }
        finally
        {
            cluster?.Dispose();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static IEnumerable<(string Name, string Setting)> Storages(string sqliteFile, string postgres) =>
        [("SQLite", $"--Records:Sqlite={sqliteFile}"), ("PostgreSQL", $"--Records:Postgres={postgres}")];

    private static SqliteTreeStore SqliteStore(string file) =>
        new(SqliteFactory.Instance.CreateDataSource(new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString()), relaxedSync: true);

    /// <summary>100,000 players: nine in ten with a name and a best, the others a name only (they must not take places).</summary>
    private static async Task SeedAsync(ITreeStore store)
    {
        await using (store)
        {
            await store.MigrateAsync();
            var random = new Random(11);
            var records = Enumerable.Range(0, Records).Select(i =>
            {
                var record = new JsonObject { [RecordRules.Name] = $"Player {i}", [RecordRules.LastSeen] = "17/05/2031" };
                if (i % 10 != 0) record[RecordRules.Score] = -random.Next(0, 5000);
                return new KeyValuePair<string, JsonObject>(Convert.ToHexStringLower(BitConverter.GetBytes((long)i * 2654435761L)) + "00000000000000", record);
            });
            await store.ImportAsync(records);
        }
    }

    private static async Task Report(string what, Func<Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>>> run)
    {
        for (int i = 0; i < 300; i++) await run();
        var times = new double[3000];
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            var found = await run();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (found.Count != 10) throw new InvalidOperationException($"the board had {found.Count} rows");
        }
        Array.Sort(times);
        Console.WriteLine($"  {what,-48} median {times[times.Length / 2],6:F3} ms   p99 {times[(int)(times.Length * 0.99)],6:F3} ms   ({times.Length} queries)");
    }

    /// <summary>
    /// Each client is one player on a connection of its own, in a closed loop with no pause: one request in four
    /// writes a new score (the server keeps the best), the others read the board. Stops after the time or
    /// 100,000 requests a client; then every player's stored score must be the best that player wrote.
    /// </summary>
    private static async Task<bool> LoadAsync(string name, Uri server, int clientCount, double seconds, double pauseMs) =>
        (await LoadAsync(name, p => new ServerRecords(server, p), clientCount, seconds, pauseMs)).Right;

    /// <summary>What one load run measured.</summary>
    private sealed record Load(double RequestsPerSecond, double P50, double P99, long Errors, bool Right);

    /// <param name="began">Called as the clients start; <paramref name="ended"/> as the last one stops.</param>
    /// <param name="newBests">Every score written beats the player's best, so every write changes the record (without,
    /// a score is drawn from 0 to 10,000,000: a new best at first, more and more rarely later, as in players' runs).</param>
    private static async Task<Load> LoadAsync(string name, Func<PlayerIdentity, ServerRecords> connect, int clientCount, double seconds, double pauseMs,
        Action? began = null, Action? ended = null, bool newBests = false)
    {
        var players = Enumerable.Range(0, clientCount).Select(_ => PlayerIdentity.Create()).ToArray();
        var clients = players.Select(connect).ToArray();
        var best = new long[clientCount];
        var readTimes = new ConcurrentBag<double[]>();
        var writeTimes = new ConcurrentBag<double[]>();
        long errors = 0, writes = 0, reads = 0, bests = 0;
        string? firstError = null;
        began?.Invoke();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();

        var tasks = Enumerable.Range(0, clientCount).Select(c => Task.Run(async () =>
        {
            var random = new Random(c);
            var myReads = new List<double>(4096);
            var myWrites = new List<double>(1024);
            // Clients start spread over the first pause, as players do not all press at once.
            if (pauseMs > 0) await Task.Delay(random.Next((int)pauseMs + 1));
            var scorePath = Players.Child(players[c].Id).Child(RecordRules.Score);
            long top = -1;
            for (int n = 0; n < 100_000 && !stop.IsCancellationRequested; n++)
            {
                bool write = random.Next(4) == 0;
                long start = Stopwatch.GetTimestamp();
                try
                {
                    if (write)
                    {
                        long score = newBests ? top + random.Next(1, 100) : random.Next(0, 10_000_001);
                        await clients[c].SetAsync(scorePath, JsonValue.Create(-score));
                        if (score > top) Interlocked.Increment(ref bests);
                        top = Math.Max(top, score);
                        Interlocked.Increment(ref writes);
                    }
                    else
                    {
                        await clients[c].QueryAsync(Players, Board);
                        Interlocked.Increment(ref reads);
                    }
                    (write ? myWrites : myReads).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                catch (Exception e) when (e is RecordsServerException or HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                    Interlocked.CompareExchange(ref firstError, e.Message, null);
                }
                if (pauseMs > 0)
                {
                    try { await Task.Delay(TimeSpan.FromMilliseconds(pauseMs), stop.Token); }
                    catch (OperationCanceledException) { }
                }
            }
            best[c] = top;
            readTimes.Add([.. myReads]);
            writeTimes.Add([.. myWrites]);
        })).ToArray();
        await Task.WhenAll(tasks);
        double elapsed = clock.Elapsed.TotalSeconds;
        ended?.Invoke();

        static double[] Sorted(IEnumerable<double[]> parts)
        {
            var all = parts.SelectMany(l => l).ToArray();
            Array.Sort(all);
            return all;
        }
        static string Figures(double[] all)
        {
            double P(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
            return $"p50 {P(0.5),6:F2} ms   p99 {P(0.99),7:F2} ms   max {P(1),7:F1} ms";
        }
        var allTimes = Sorted(readTimes.Concat(writeTimes));
        string pace = pauseMs > 0 ? $"each pausing {pauseMs:0} ms after each answer" : "each sending its next request as soon as the last is answered";
        Console.WriteLine($"Load on the server on {name}: {clientCount} clients for {elapsed:F1} s, {pace}, 1 write in 4");
        Console.WriteLine($"  {(reads + writes) / elapsed:N0} requests/s, errors {errors}{(firstError is null ? "" : $" (first: {firstError})")}");
        Console.WriteLine($"  all      {Figures(allTimes)}");
        Console.WriteLine($"  reads    {Figures(Sorted(readTimes))}   ({reads:N0} board queries)");
        Console.WriteLine($"  writes   {Figures(Sorted(writeTimes))}   ({writes:N0} scores, {bests:N0} of them a new best)");

        int wrong = 0;
        for (int c = 0; c < clientCount; c++)
        {
            var stored = await clients[c].GetAsync(Players.Child(players[c].Id).Child(RecordRules.Score));
            long expected = best[c];
            long? got = stored is null ? null : -(long)stored;
            if (expected < 0 ? got is not null : got != expected) wrong++;
        }
        foreach (var client in clients) client.Dispose();
        Console.WriteLine(wrong == 0
            ? $"  afterwards every one of the {clientCount} players holds the best score it wrote"
            : $"  afterwards {wrong} of {clientCount} players hold another score than the best they wrote");
        double Percentile(double p) => allTimes.Length == 0 ? double.NaN : allTimes[Math.Min(allTimes.Length - 1, (int)(p * allTimes.Length))];
        return new Load((reads + writes) / elapsed, Percentile(0.5), Percentile(0.99), errors, wrong == 0);
    }

    /// <summary>
    /// The records server as an operator runs it: processes of their own (the server's own garbage collector, the log
    /// line of every request written), on SQLite as it ships and on PostgreSQL with its durable defaults (every
    /// commit waits for its flush; 100 connections), alone and behind Debian's nginx with the repository's site
    /// (TLS at nginx): 200 players for the given time in each way, side by side on this machine.
    /// </summary>
    /// <param name="before">A folder holding an earlier build of the server (Vop.Server.dll): each way then runs with it
    /// too, beside this build's in every round, and the summary gives their ratios.</param>
    /// <param name="newBests">Every write a new best (see <see cref="LoadAsync(string, Func{PlayerIdentity, ServerRecords}, int, double, double, Action?, Action?, bool)"/>).</param>
    public static async Task<int> RunClusterAsync(int clients, double seconds, int rounds, IReadOnlySet<string>? only, string? before = null, bool newBests = false)
    {
        string folder = Directory.CreateTempSubdirectory("vop-records-cluster-").FullName;
        try
        {
            Console.WriteLine($"Seeding {Records:N0} records into SQLite and PostgreSQL (fsync and synchronous_commit on, max_connections 100) ...");
            string sqliteFile = Path.Combine(folder, "server.db");
            await SeedAsync(SqliteStore(sqliteFile));
            using var cluster = PostgresCluster.Start(PostgresDurability.Full, maxConnections: null);
            string postgres = cluster.ConnectionString(cluster.NewSchema(), pool: null);
            await SeedAsync(new PostgresTreeStore(NpgsqlDataSource.Create(postgres)));
            var trusted = new System.Security.Cryptography.X509Certificates.X509Certificate2Collection();
            trusted.ImportFromPemFile(TestCertificates.Instance.Authority);

            var ways = new ClusterWay[]
            {
                new("sqlite", "SQLite, one server", $"--Records:Sqlite={sqliteFile}", 1, false),
                new("postgres", "PostgreSQL, one server", $"--Records:Postgres={postgres}", 1, false),
                new("sqlite-nginx", "SQLite, one server behind nginx", $"--Records:Sqlite={sqliteFile}", 1, true),
                new("postgres-nginx", "PostgreSQL, one server behind nginx", $"--Records:Postgres={postgres}", 1, true),
                new("postgres-2-nginx", "PostgreSQL, two servers behind nginx", $"--Records:Postgres={postgres}", 2, true),
            };
            if (only is { Count: > 0 }) ways = ways.Where(w => only.Contains(w.Key)).ToArray();
            if (before is not null)
            {
                string program = Path.GetFullPath(Path.Combine(before, "Vop.Server.dll"));
                if (!File.Exists(program)) throw new FileNotFoundException($"--before: no earlier server at {program}");
                ways = ways.SelectMany(w => new[] { w, w with { Key = w.Key + "-before", Name = w.Name + " (before)", Program = program } }).ToArray();
            }
            var runs = new List<(ClusterWay Way, Load Load, double[] Memory, CpuShare Cpu)>();
            for (int round = 0; round < rounds; round++)
            {
                Console.WriteLine();
                Console.WriteLine($"Round {round + 1} of {rounds} (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
                // The order turns each round, so that the machine's other work falls on every way alike.
                // An earlier build runs next to this one, first in one round and second in the next.
                var order = before is null
                    ? Turned(ways, round)
                    : Turned(ways.Chunk(2).ToArray(), round).SelectMany(pair => round % 2 == 0 ? pair : pair.Reverse());
                foreach (var way in order)
                {
                    var (load, memory, cpu) = await RunWayAsync(way, clients, seconds, trusted, cluster.ProcessId, newBests);
                    runs.Add((way, load, memory, cpu));
                }
            }

            Console.WriteLine();
            Console.WriteLine($"Medians of {rounds} round(s) of {seconds:0} s, {clients} clients, 1 write in 4{(newBests ? ", each a new best" : "")}, every request logged:");
            Console.WriteLine($"{"",-38} {"requests/s",11} {"p50 ms",8} {"p99 ms",8} {"errors",7}  {"cores: clients servers nginx postgres machine",-46}  server memory, MiB: start → end of each run");
            var medians = new Dictionary<string, double>();
            foreach (var way in ways)
            {
                var mine = runs.Where(r => r.Way == way).ToList();
                double Median(Func<Load, double> of) => mine.Select(r => of(r.Load)).Order().ElementAt(mine.Count / 2);
                medians[way.Key] = Median(l => l.RequestsPerSecond);
                string memory = string.Join("; ", mine.Select(r => string.Join(", ", r.Memory.Chunk(2).Select(m => $"{m[0]:F0} → {m[1]:F0}"))));
                double Cores(Func<CpuShare, double> of) => mine.Select(r => of(r.Cpu)).Order().ElementAt(mine.Count / 2);
                string cores = $"{Cores(c => c.Clients),13:F1} {Cores(c => c.Servers),7:F1} {Cores(c => c.Nginx),5:F1} {Cores(c => c.Postgres),8:F1} {Cores(c => c.Machine),7:F1}";
                Console.WriteLine($"{way.Name,-38} {medians[way.Key],11:N0} {Median(l => l.P50),8:F1} {Median(l => l.P99),8:F1} {mine.Sum(r => r.Load.Errors),7}  {cores,-46}  {memory}");
            }
            Console.WriteLine();
            void Ratio(string what, string a, string b)
            {
                if (medians.TryGetValue(a, out double x) && medians.TryGetValue(b, out double y)) Console.WriteLine($"{what}: {x / y:F2}×");
            }
            Ratio("PostgreSQL against SQLite, one server each", "postgres", "sqlite");
            Ratio("PostgreSQL against SQLite, one server each behind nginx", "postgres-nginx", "sqlite-nginx");
            Ratio("Two PostgreSQL servers against one, behind nginx", "postgres-2-nginx", "postgres-nginx");
            if (before is not null)
            {
                Ratio("Before: PostgreSQL against SQLite, one server each", "postgres-before", "sqlite-before");
                Ratio("Before: PostgreSQL against SQLite, one server each behind nginx", "postgres-nginx-before", "sqlite-nginx-before");
                Ratio("Before: two PostgreSQL servers against one, behind nginx", "postgres-2-nginx-before", "postgres-nginx-before");
                foreach (var way in ways.Where(w => w.Program is null)) Ratio($"This build against the earlier one, {way.Name}", way.Key, way.Key + "-before");
            }
            return runs.All(r => r.Load.Right && r.Load.Errors == 0) ? 0 : 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static IEnumerable<T> Turned<T>(T[] items, int by) => items.Skip(by % items.Length).Concat(items.Take(by % items.Length));

    /// <param name="Program">The server program; null: this build's.</param>
    private sealed record ClusterWay(string Key, string Name, string Setting, int Servers, bool Balanced, string? Program = null);

    /// <summary>Cores busy on average through a run: the load generator (this process), the servers, nginx, PostgreSQL, and the whole machine.</summary>
    private sealed record CpuShare(double Clients, double Servers, double Nginx, double Postgres, double Machine);

    /// <summary>
    /// One way of running the servers, started afresh, loaded for the time; its figures, each server's memory at
    /// start and end, and where the machine's cores went meanwhile.
    /// </summary>
    private static async Task<(Load Load, double[] Memory, CpuShare Cpu)> RunWayAsync(ClusterWay way, int clients, double seconds,
        System.Security.Cryptography.X509Certificates.X509Certificate2Collection trusted, int postgres, bool newBests)
    {
        var servers = new List<ServerProcess>();
        Nginx? nginx = null;
        try
        {
            for (int i = 0; i < way.Servers; i++)
                servers.Add(await ServerProcess.StartAsync([way.Setting, "--Records:RatePerAddress=0", "--Records:RatePerPlayer=0", "--Records:TrustedProxies=127.0.0.1"],
                    keepOutput: false, gcAsShipped: true, workingDirectory: "/", program: way.Program));
            Uri target = servers[0].BaseUri;
            if (way.Balanced)
            {
                nginx = await Nginx.StartAsync(servers.Select(s => s.BaseUri), workers: "auto");
                target = nginx.BaseUri;
            }
            var start = servers.Select(s => s.ResidentMiB()).ToArray();
            Console.WriteLine();
            // The first server's memory every tenth of the run, to tell growth from a plateau.
            var samples = new List<double>();
            using var sampling = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(seconds / 10), sampling.Token);
                        lock (samples) samples.Add(servers[0].ResidentMiB());
                    }
                }
                catch (OperationCanceledException) { }
            });
            double[] Cpu() =>
            [
                ProcStat.OwnCpuMs(), servers.Sum(s => ProcStat.CpuMs(s.Id)), nginx is null ? 0 : ProcStat.TreeCpuMs(nginx.ProcessId),
                ProcStat.TreeCpuMs(postgres), ProcStat.MachineCpuMs().Busy, Environment.TickCount64,
            ];
            double[] before = [], after = [];
            var load = await LoadAsync(way.Name, p => new ServerRecords(target, p, trusted: trusted), clients, seconds, 0,
                began: () => before = Cpu(), ended: () => after = Cpu(), newBests: newBests);
            double wall = after[5] - before[5];
            var cpu = new CpuShare((after[0] - before[0]) / wall, (after[1] - before[1]) / wall, (after[2] - before[2]) / wall,
                (after[3] - before[3]) / wall, (after[4] - before[4]) / wall);
            Console.WriteLine($"  cores busy: the clients {cpu.Clients:F1}, the server(s) {cpu.Servers:F1}, nginx {cpu.Nginx:F1}, PostgreSQL {cpu.Postgres:F1}; the machine {cpu.Machine:F1} of {Environment.ProcessorCount}");
            sampling.Cancel();
            await sampler;
            var end = servers.Select(s => s.ResidentMiB()).ToArray();
            Console.WriteLine($"  server memory {string.Join(", ", start.Zip(end, (a, b) => $"{a:F0} MiB at the start, {b:F0} MiB at the end"))}; {servers.Sum(s => s.Lines):N0} log lines");
            lock (samples) Console.WriteLine($"  the first server's memory through the run, MiB: {string.Join(" ", samples.Select(m => m.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}");
            return (load, start.Zip(end, (a, b) => new[] { a, b }).SelectMany(m => m).ToArray(), cpu);
        }
        finally
        {
            if (nginx is not null) await nginx.DisposeAsync();
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    /// <summary>The records server in this process on a free loopback port, quiet but for warnings.</summary>
    private sealed class Server : IAsyncDisposable
    {
        private readonly WebApplication app;

        private Server(WebApplication app, Uri baseUri)
        {
            this.app = app;
            BaseUri = baseUri;
        }

        public Uri BaseUri { get; }

        public static async Task<Server> StartAsync(params string[] settings)
        {
            var app = await RecordsServer.BuildAsync(["--urls", "http://127.0.0.1:0", .. settings], logging => logging.SetMinimumLevel(LogLevel.Warning));
            await app.StartAsync();
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new Server(app, new Uri(address + "/"));
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
