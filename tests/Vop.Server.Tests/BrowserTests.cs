using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Vop.Desktop.Platform;
using Vop.Records;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>
/// The teacher's page in Debian's Chromium, driven by playwright-core (build/npm-browser, which ./test installs):
/// a class of three words made on the page, a pupil's counts sent as the game sends them, and the page's report.
/// </summary>
public sealed class BrowserTests
{
    private const string CreationKey = "key-of-the-operator";

    [Fact]
    public async Task A_teacher_makes_a_class_on_the_page_and_reads_a_pupils_row_with_its_three_words_as_plain_text()
    {
        await using var server = await ServerHost.StartAsync(false, $"--Records:ClassCreationKey={CreationKey}");
        var made = await Page("create", server.BaseUri.ToString(), CreationKey, "Class 3B", "harbour\nisland\nlighthouse");
        Assert.Empty(made["problems"]!.AsArray());
        string code = (string)made["code"]!, key = (string)made["key"]!;
        Assert.Matches("^[0-9A-Z]{4}-[0-9A-Z]{4}$", code);

        // A pupil whose name is markup: the page must show those characters, not run them.
        var pupil = PlayerIdentity.Create();
        var words = new JsonObject();
        foreach (var (word, misses) in new[] { ("harbour", 0), ("island", 2), ("lighthouse", 1) })
            words[word] = new JsonObject { ["served"] = 2, ["firstTries"] = misses == 0 ? 2 : 1, ["misses"] = misses, ["streak"] = 1, ["missed"] = misses > 1 };
        using (var http = new HttpClient())
        {
            using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(server.BaseUri, $"api/classes/{code}/pupils/{Uri.EscapeDataString(pupil.Id)}"))
            {
                Content = new StringContent(new JsonObject { ["name"] = "<script>x</script>", ["words"] = words }.ToJsonString(), Encoding.UTF8, "application/json"),
            };
            put.Headers.Add(RecordsProtocol.SecretHeader, pupil.Secret);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(put)).StatusCode);
        }

        string shots = Environment.GetEnvironmentVariable("VOP_DOCS_SHOTS") is { Length: > 0 } docs ? docs : Directory.CreateTempSubdirectory("vop-teach-shots-").FullName;
        var report = await Page("report", server.BaseUri.ToString(), code, key, shots);
        Assert.Empty(report["problems"]!.AsArray());
        Assert.Equal("Class 3B", (string?)report["title"]);
        var row = Assert.Single(report["rows"]!.AsArray())!.AsArray().Select(c => (string?)c).ToList();
        Assert.Equal(["<script>x</script>", "3", "3", "1"], row.Take(4));
        Assert.Equal(["island: 2 misses by 1 pupil", "lighthouse: 1 miss by 1 pupil"], report["hardest"]!.AsArray().Select(h => (string?)h));
        Assert.Equal("Still missed: island", (string?)report["missed"]);
        Assert.Equal(1, (int)report["scripts"]!); // the page's own script, no other
        foreach (var shot in new[] { "teach-1280.png", "teach-768.png" }) Assert.True(new FileInfo(Path.Combine(shots, shot)).Length > 10_000, shot);
        Assert.DoesNotContain(server.Log.All, l => l.Contains(key));
    }

    /// <summary>Runs a step of the page's driver and gives its JSON line.</summary>
    private static async Task<JsonObject> Page(params string[] args)
    {
        string modules = Path.Combine(Repository.Root, "build", "npm-browser");
        if (!Directory.Exists(Path.Combine(modules, "node_modules", "playwright-core")))
            throw new InvalidOperationException($"playwright-core is not installed in {modules}: ./test installs it");
        // The driver runs beside its modules, where Node finds them.
        string driver = Path.Combine(modules, "teach.mjs");
        File.Copy(Path.Combine(Repository.Root, "tests", "Vop.Server.Tests", "browser", "teach.mjs"), driver, overwrite: true);
        var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = modules };
        start.ArgumentList.Add(driver);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = await p.StandardOutput.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(cancel.Token);
        if (p.ExitCode != 0) throw new InvalidOperationException($"the page's driver failed ({p.ExitCode}): {await stderr} {stdout}");
        return (JsonObject)JsonNode.Parse(stdout.Trim().Split('\n')[^1])!;
    }
}
