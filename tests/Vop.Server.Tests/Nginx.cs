using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Vop.Server.Testing;

/// <summary>
/// Debian's nginx in the foreground, serving the repository's site file (deploy/nginx/vop-records.conf) with the
/// test's certificate, on a free loopback port, balancing between the given servers. Only the addresses and the
/// file names of the site are changed; everything else is the file an operator installs.
/// </summary>
internal sealed partial class Nginx : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;

    private Nginx(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    public int Port { get; }
    /// <summary>The master's process id; its workers are its children.</summary>
    public int ProcessId => process.Id;
    public Uri BaseUri => new($"https://127.0.0.1:{Port}/");
    public string ErrorLog => File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";

    public static string SiteFile => Path.Combine(Repository.Root, "deploy", "nginx", "vop-records.conf");

    /// <param name="workers">nginx's worker processes: a few for a test, "auto" (one a core, as Debian's own
    /// configuration has it) for a benchmark.</param>
    public static async Task<Nginx> StartAsync(IEnumerable<Uri> servers, string workers = "2")
    {
        string folder = Directory.CreateTempSubdirectory("vop-nginx-").FullName;
        // The workers may run as another user: they pass through the folder to their temporary files.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var certificates = TestCertificates.Instance;
        int port = PostgresCluster.FreePort(), plainPort = PostgresCluster.FreePort();
        string site = File.ReadAllText(SiteFile);
        site = UpstreamServers().Replace(site, string.Join("\n", servers.Select(s => $"    server 127.0.0.1:{s.Port} max_fails=0;")), 1);
        site = site.Replace("listen 443 ssl;", $"listen 127.0.0.1:{port} ssl;")
                   .Replace("listen 80;", $"listen 127.0.0.1:{plainPort};")
                   .Replace("/etc/ssl/vop-records/fullchain.pem", certificates.Certificate)
                   .Replace("/etc/ssl/vop-records/privkey.pem", certificates.Key);
        site = Ipv6Listens().Replace(site, "");
        File.WriteAllText(Path.Combine(folder, "site.conf"), site);
        string user = Environment.UserName == "root" ? "user root;" : "";
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            {{user}}
            daemon off;
            worker_processes {{workers}};
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                include {{folder}}/site.conf;
            }
            """);
        var start = new ProcessStartInfo("nginx") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-p", folder, "-e", Path.Combine(folder, "error.log"), "-c", Path.Combine(folder, "nginx.conf")]) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var nginx = new Nginx(process, folder, port);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            if (process.HasExited)
            {
                string why = await process.StandardError.ReadToEndAsync() + nginx.ErrorLog;
                Directory.Delete(folder, recursive: true);
                throw new InvalidOperationException($"nginx ended at once: {why}");
            }
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return nginx;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [GeneratedRegex(@"^\s*server 127\.0\.0\.1:5080[^;]*;\s*$", RegexOptions.Multiline)]
    private static partial Regex UpstreamServers();

    [GeneratedRegex(@"^\s*listen \[::\]:\d+[^;]*;\s*$\n?", RegexOptions.Multiline)]
    private static partial Regex Ipv6Listens();
}

/// <summary>The repository the tests were built from.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vop.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests are not inside the repository (no Vop.slnx above them)");
    }
}
