using System.Diagnostics;
using System.Net;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>The recipe an operator follows: the published folder, the service unit.</summary>
public sealed class DeployTests
{
    [Fact]
    public async Task The_published_folder_runs_from_anywhere_with_the_runtime_alone_and_carries_the_deploy_files()
    {
        string folder = PublishedServer.Folder;
        Assert.True(File.Exists(Path.Combine(folder, "deploy", "systemd", "vop-server.service")));
        Assert.True(File.Exists(Path.Combine(folder, "deploy", "nginx", "vop-records.conf")));
        Assert.False(File.Exists(Path.Combine(folder, "Vop.Server")), "no program host: it is started with dotnet");
        string data = Directory.CreateTempSubdirectory("vop-published-").FullName;
        try
        {
            await using var server = await ServerProcess.StartAsync([$"--Records:Sqlite={Path.Combine(data, "records.db")}"], workingDirectory: "/", program: PublishedServer.Program);
            using var http = new HttpClient();
            using var health = await http.GetAsync(new Uri(server.BaseUri, "healthz"));
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task The_service_unit_passes_systemd_analyze_verify_and_keeps_the_records_in_its_state_directory()
    {
        string unit = Path.Combine(Repository.Root, "deploy", "systemd", "vop-server.service");
        string text = await File.ReadAllTextAsync(unit);
        foreach (var line in new[] { "WorkingDirectory=/opt/vop-server", "DynamicUser=yes", "StateDirectory=vop-server", "Restart=on-failure", "LimitNOFILE=" })
            Assert.Contains(line, text);
        Assert.Contains("--Records:Sqlite=/var/lib/vop-server/", text);

        string folder = Directory.CreateTempSubdirectory("vop-unit-").FullName;
        try
        {
            string copy = Path.Combine(folder, "vop-server.service");
            File.Copy(unit, copy);
            var start = new ProcessStartInfo("systemd-analyze") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])["verify", copy]) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            string output = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0 && output.Trim().Length == 0, $"systemd-analyze verify: {output}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>The server as scripts/publish-server makes it, published once for the test run.</summary>
internal static class PublishedServer
{
    private static readonly Lazy<string> folder = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Folder => folder.Value;
    public static string Program => Path.Combine(Folder, "Vop.Server.dll");

    private static string Publish()
    {
        string parent = Directory.CreateTempSubdirectory("vop-publish-").FullName;
        string out_ = Path.Combine(parent, "server");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(parent, recursive: true); }
            catch (IOException) { }
        };
        var start = new ProcessStartInfo(Path.Combine(Repository.Root, "scripts", "publish-server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Repository.Root,
        };
        start.ArgumentList.Add(out_);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) p.Kill(entireProcessTree: true);
        if (p.ExitCode != 0 || !File.Exists(Path.Combine(out_, "Vop.Server.dll")))
            throw new InvalidOperationException($"scripts/publish-server failed ({p.ExitCode}): {stdout} {stderr.Result}");
        return out_;
    }
}
