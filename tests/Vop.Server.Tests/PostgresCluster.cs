using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Npgsql;

namespace Vop.Server.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster of Debian's PostgreSQL (/usr/lib/postgresql/VERSION/bin) in a temporary folder,
/// on a free loopback port, with a random password. initdb and pg_ctl refuse to run as root, so as root they run
/// as the user postgres, in a folder that user owns. Several runs on one machine each get their own cluster; a
/// cluster left behind by a run that died is stopped and removed by the next one.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string FolderPrefix = "vop-pg-";
    private const string OwnerFile = "owner.pid";

    private readonly string folder;
    private readonly string data;
    private readonly string bin;
    private readonly bool asPostgres;
    private int stopped;

    private PostgresCluster(string folder, string bin, bool asPostgres, int port, string password)
    {
        this.folder = folder;
        this.bin = bin;
        this.asPostgres = asPostgres;
        data = Path.Combine(folder, "cluster", "data");
        Port = port;
        Password = password;
    }

    public int Port { get; }

    /// <summary>The postmaster's process id (its connections' processes are its children), from its pid file.</summary>
    public int ProcessId => int.Parse(File.ReadLines(Path.Combine(data, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
    public string User => "vop";
    public string Password { get; }

    /// <param name="pool">The most connections a process keeps to it; null leaves it to the program (the records server's own default).</param>
    public string ConnectionString(string? searchPath = null, int? pool = 100)
    {
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = User,
            Password = Password,
            Database = "postgres",
            Pooling = true,
        };
        if (pool is { } n) b.MaxPoolSize = n;
        if (searchPath is not null) b.SearchPath = searchPath;
        return b.ConnectionString;
    }

    /// <summary>A new empty schema; a store given <see cref="ConnectionString"/> with it keeps its tables there.</summary>
    public string NewSchema()
    {
        string schema = "t" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        using var c = new NpgsqlConnection(ConnectionString());
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
        cmd.ExecuteNonQuery();
        return schema;
    }

    /// <param name="durability">How a commit reaches the disk: not at all (tests), flushed but not waited for (as the
    /// SQLite server commits), or PostgreSQL's own defaults (each commit waits for its flush).</param>
    /// <param name="maxConnections">PostgreSQL's max_connections; null leaves its default (100).</param>
    public static PostgresCluster Start(PostgresDurability durability = PostgresDurability.Off, int? maxConnections = 300)
    {
        string bin = FindBin();
        bool root = geteuid() == 0;
        ReapAbandoned(bin, root);

        string folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The postgres user must pass through the folder to its own part of it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        string cluster = Path.Combine(folder, "cluster");
        Directory.CreateDirectory(cluster);
        string password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string pwfile = Path.Combine(cluster, "pw");
        File.WriteAllText(pwfile, password + "\n");
        try
        {
            if (root) Run("chown", ["-R", "postgres:postgres", cluster], asPostgres: false);
            Run(Path.Combine(bin, "initdb"), ["-D", Path.Combine(cluster, "data"), "-U", "vop", "--pwfile", pwfile,
                "--auth=scram-sha-256", "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"], root);
        }
        catch
        {
            Remove(folder);
            throw;
        }
        finally
        {
            File.Delete(pwfile);
        }

        string settings = durability switch
        {
            PostgresDurability.Full => "",
            PostgresDurability.FlushedLater => "-c synchronous_commit=off",
            _ => "-c fsync=off -c synchronous_commit=off -c full_page_writes=off",
        };
        if (maxConnections is { } most) settings += $" -c max_connections={most}";
        Exception? last = null;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int port = FreePort();
            try
            {
                Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(cluster, "data"), "-l", Path.Combine(cluster, "log"), "-w", "-t", "60",
                    "-o", $"-p {port} -k {cluster} -c listen_addresses=127.0.0.1 {settings}", "start"], root);
                var started = new PostgresCluster(folder, bin, root, port, password);
                started.WatchOwner();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => started.Dispose();
                return started;
            }
            catch (InvalidOperationException e)
            {
                // Most likely another run took the port between our look and the server's bind: try another.
                last = e;
            }
        }
        Remove(folder);
        throw new InvalidOperationException($"PostgreSQL did not start: {last?.Message}", last);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        try { Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "-t", "30", "stop"], asPostgres); }
        catch (InvalidOperationException) { }
        Remove(folder);
    }

    /// <summary>
    /// Leaves a small watcher in a session of its own that stops the cluster and removes its folder as soon as this
    /// process is gone, however it ended (a test host is often killed rather than left to finish).
    /// </summary>
    private void WatchOwner()
    {
        const string script = """
            exec >/dev/null 2>&1 </dev/null
            while kill -0 "$1"; do sleep 1; done
            if [ "$5" = 1 ]; then runuser -u postgres -- "$2" -D "$3" -m immediate -w -t 30 stop; else "$2" -D "$3" -m immediate -w -t 30 stop; fi
            rm -rf "$4"
            """;
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-f", "/bin/sh", "-c", script, "watch", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     Path.Combine(bin, "pg_ctl"), data, folder, asPostgres ? "1" : "0"])
            start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception) { } // no setsid: the next run's clean-up removes what is left
    }

    private static string FindBin()
    {
        if (Environment.GetEnvironmentVariable("VOP_PG_BIN") is { Length: > 0 } given) return given;
        const string root = "/usr/lib/postgresql";
        var found = Directory.Exists(root)
            ? Directory.GetDirectories(root)
                .Select(d => (Dir: d, Version: int.TryParse(Path.GetFileName(d), out int v) ? v : -1))
                .Where(d => d.Version > 0 && File.Exists(Path.Combine(d.Dir, "bin", "initdb")))
                .OrderByDescending(d => d.Version)
                .Select(d => Path.Combine(d.Dir, "bin"))
                .FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException("PostgreSQL is not installed (no /usr/lib/postgresql/VERSION/bin/initdb); ./test installs Debian's postgresql");
    }

    /// <summary>Stops and removes the clusters of runs whose process is gone.</summary>
    private static void ReapAbandoned(string bin, bool root)
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                string ownerFile = Path.Combine(dir, OwnerFile);
                if (!File.Exists(ownerFile))
                {
                    // A run that is still making its folder has not written the file yet.
                    if (DateTime.UtcNow - Directory.GetCreationTimeUtc(dir) < TimeSpan.FromMinutes(5)) continue;
                }
                else if (int.TryParse(File.ReadAllText(ownerFile), out int pid) && Directory.Exists($"/proc/{pid}"))
                {
                    continue;
                }
                string clusterData = Path.Combine(dir, "cluster", "data");
                if (File.Exists(Path.Combine(clusterData, "postmaster.pid")))
                {
                    try { Run(Path.Combine(bin, "pg_ctl"), ["-D", clusterData, "-m", "immediate", "-w", "-t", "30", "stop"], root); }
                    catch (InvalidOperationException) { }
                }
                Remove(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A loopback port nothing listens on now (another process may still take it before the caller does).</summary>
    internal static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static void Run(string program, string[] args, bool asPostgres)
    {
        var start = new ProcessStartInfo
        {
            FileName = asPostgres ? "runuser" : program,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        if (asPostgres)
        {
            foreach (var a in (string[])["-u", "postgres", "--", program]) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in two minutes");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args.TakeLast(1))} failed ({p.ExitCode}): {stderr.Result.Trim()} {stdout.Result.Trim()}".Trim());
    }

    private static void Remove(string dir)
    {
        // A server that has just stopped may still be closing its last files.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
                return;
            }
            catch (DirectoryNotFoundException) { return; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"PostgresCluster: removing {dir}: {e.Message}");
                Thread.Sleep(100);
            }
        }
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}

/// <summary>How a test cluster's commits reach the disk.</summary>
public enum PostgresDurability
{
    /// <summary>Never flushed: fastest, for tests.</summary>
    Off,
    /// <summary>Flushed, but a commit does not wait for it.</summary>
    FlushedLater,
    /// <summary>PostgreSQL's defaults: fsync and synchronous_commit on.</summary>
    Full,
}
