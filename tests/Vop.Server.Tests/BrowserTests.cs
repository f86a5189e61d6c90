using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Vop.Desktop.Platform;
using Vop.Desktop.Tests;
using Vop.Records;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>
/// The teacher's page in Debian's Chromium, driven by playwright-core (build/npm-browser, which ./test installs), and
/// a pupil's game as a program of its own: the teacher makes a class of three words on the page, the game joins with
/// the code shown and plays a round of them by ear, and the page's report, refreshed, holds the pupil's row.
/// </summary>
public sealed class BrowserTests
{
    private const string CreationKey = "key-of-the-operator";
    private static readonly string[] Words = ["harbour", "island", "lighthouse"];

    [Fact]
    public async Task A_teacher_makes_a_class_on_the_page_a_game_joins_and_plays_its_three_words_and_the_page_shows_who_missed_what()
    {
        await using var server = await ServerHost.StartAsync(false, $"--Records:ClassCreationKey={CreationKey}");
        await using var teacher = TeacherPage.Open();
        var page = await teacher.Step(new JsonObject
        {
            ["step"] = "create", ["base"] = server.BaseUri.ToString(), ["creationKey"] = CreationKey, ["name"] = "Class 3B", ["words"] = string.Join('\n', Words),
        });
        string code = (string)page["code"]!, key = (string)page["key"]!;
        Assert.Matches("^[0-9A-Z]{4}-[0-9A-Z]{4}$", code);
        Assert.Equal("3 words in the list.", (string?)page["made"]);
        Assert.Equal("Class 3B", (string?)page["title"]);
        Assert.True((bool)page["empty"]!, "a new class says that no pupil has joined yet");

        // The pupil's game, on a data folder of its own, joins with the code the page showed and misses a word once.
        using (var pupil = new GameProcess())
            PupilGame.Play(pupil, server.BaseUri.ToString(), PupilGame.Joining(code, Words.Length) + PupilGame.Round(Words, missed: "island") + "quit\n");

        page = await teacher.Step(new JsonObject { ["step"] = "refresh", ["pupils"] = 1 });
        Assert.False((bool)page["empty"]!);
        Assert.Equal(["Ada", "3", "2", "1"], Row(page, 0).Take(4));
        Assert.Equal(["island: 1 miss by 1 pupil"], Texts(page["hardest"]));
        page = await teacher.Step(new JsonObject { ["step"] = "detail", ["pupil"] = "Ada" });
        Assert.Equal(["Ada", "Still missed: island"], Texts(page["detail"]));

        // A second pupil whose name is markup, sent as the game sends: the page must show those characters, not run them.
        await SendPupil(server.BaseUri, code, "<script>x</script>", [("harbour", 0), ("island", 2), ("lighthouse", 1)]);
        page = await teacher.Step(new JsonObject { ["step"] = "reopen", ["code"] = code, ["key"] = key, ["pupils"] = 2 });
        Assert.Null(page["detail"]); // a class opened again shows no missed words until a pupil is chosen
        Assert.Equal(["<script>x</script>", "3", "3", "1"], Row(page, 0).Take(4));
        Assert.Equal(["Ada", "3", "2", "1"], Row(page, 1).Take(4));
        Assert.Equal(["island: 3 misses by 2 pupils", "lighthouse: 1 miss by 1 pupil"], Texts(page["hardest"]));
        page = await teacher.Step(new JsonObject { ["step"] = "detail", ["pupil"] = "<script>x</script>" });
        Assert.Equal(["<script>x</script>", "Still missed: island"], Texts(page["detail"]));
        Assert.Equal(1, (int)page["scripts"]!); // the page's own script, no other

        string shots = Environment.GetEnvironmentVariable("VOP_DOCS_SHOTS") is { Length: > 0 } docs ? docs : Directory.CreateTempSubdirectory("vop-teach-shots-").FullName;
        await teacher.Step(new JsonObject { ["step"] = "shots", ["folder"] = shots });
        foreach (var shot in new[] { "teach-1280.png", "teach-768.png" }) Assert.True(new FileInfo(Path.Combine(shots, shot)).Length > 10_000, shot);
        Assert.DoesNotContain(server.Log.All, l => l.Contains(key));
    }

    private static List<string?> Row(JsonObject page, int at) => [.. page["rows"]![at]!.AsArray().Select(c => (string?)c)];

    private static List<string?> Texts(JsonNode? list) => [.. list!.AsArray().Select(t => (string?)t)];

    /// <summary>A pupil's snapshot of the class's words (served twice each; more than one miss still missed), put as the game puts it.</summary>
    private static async Task SendPupil(Uri server, string code, string name, (string Word, int Misses)[] counts)
    {
        var pupil = PlayerIdentity.Create();
        var words = new JsonObject();
        foreach (var (word, misses) in counts)
            words[word] = new JsonObject { ["served"] = 2, ["firstTries"] = misses == 0 ? 2 : 1, ["misses"] = misses, ["streak"] = 1, ["missed"] = misses > 1 };
        using var http = new HttpClient();
        using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(server, $"api/classes/{code}/pupils/{Uri.EscapeDataString(pupil.Id)}"))
        {
            Content = new StringContent(new JsonObject { ["name"] = name, ["words"] = words }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        put.Headers.Add(RecordsProtocol.SecretHeader, pupil.Secret);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(put)).StatusCode);
    }

    /// <summary>
    /// One teacher's visit to the page: the page's driver (teach.mjs) runs while the test goes on, taking one step a
    /// line and answering each with the page's state; the browser closes when the visit is disposed.
    /// </summary>
    private sealed class TeacherPage : IAsyncDisposable
    {
        /// <summary>How long a step may take before the visit fails; a step ends as soon as the page is ready.</summary>
        private static readonly TimeSpan StepBound = TimeSpan.FromMinutes(3);

        private readonly Process driver;
        private readonly Task<string> errors;

        private TeacherPage(Process driver)
        {
            this.driver = driver;
            errors = driver.StandardError.ReadToEndAsync();
        }

        public static TeacherPage Open()
        {
            string modules = Path.Combine(Repository.Root, "build", "npm-browser");
            if (!Directory.Exists(Path.Combine(modules, "node_modules", "playwright-core")))
                throw new InvalidOperationException($"playwright-core is not installed in {modules}: ./test installs it");
            // The driver runs beside its modules, where Node finds them.
            string script = Path.Combine(modules, "teach.mjs");
            File.Copy(Path.Combine(Repository.Root, "tests", "Vop.Server.Tests", "browser", "teach.mjs"), script, overwrite: true);
            var start = new ProcessStartInfo("node")
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = modules,
            };
            start.ArgumentList.Add(script);
            return new TeacherPage(Process.Start(start)!);
        }

        /// <summary>Takes a step on the page; fails with the driver's own words when it stops or the page has errors.</summary>
        public async Task<JsonObject> Step(JsonObject step)
        {
            await driver.StandardInput.WriteLineAsync(step.ToJsonString());
            await driver.StandardInput.FlushAsync();
            string? line;
            using (var bound = new CancellationTokenSource(StepBound))
            {
                try { line = await driver.StandardOutput.ReadLineAsync(bound.Token); }
                catch (OperationCanceledException) { line = null; }
            }
            if (line is null)
            {
                if (!driver.HasExited) driver.Kill(entireProcessTree: true);
                await driver.WaitForExitAsync();
                throw new InvalidOperationException($"the page's driver gave no answer to {step["step"]} (exit {driver.ExitCode}): {await errors}");
            }
            var answer = (JsonObject)JsonNode.Parse(line)!;
            Assert.True(answer["problems"]!.AsArray().Count == 0, $"the page's errors at {step["step"]}: {answer["problems"]!.ToJsonString()}");
            return answer;
        }

        public async ValueTask DisposeAsync()
        {
            try { driver.StandardInput.Close(); }
            catch (IOException) { } // the driver has stopped already
            using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            try { await driver.WaitForExitAsync(bound.Token); }
            catch (OperationCanceledException) { driver.Kill(entireProcessTree: true); }
            driver.Dispose();
        }
    }
}
