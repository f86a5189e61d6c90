using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vop.Desktop.Platform;
using Vop.Records;

namespace Vop.Server.Tests;

/// <summary>A class on the records server: who may make one, read it, change it, report to it and read its results.</summary>
public sealed class ClassTests
{
    private const string CreationKey = "the-operator-s-creation-key";

    public static IEnumerable<object[]> Databases => [[false], [true]];

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Only_the_creation_key_makes_a_class_and_the_teacher_gets_its_code_and_key_once(bool postgres)
    {
        await using (var closed = await ServerHost.StartAsync(postgres))
        {
            var (status, answer) = await Send(closed, HttpMethod.Post, "api/classes", new JsonObject { ["name"] = "3B", ["words"] = "cat" }, creation: CreationKey);
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Contains("Records:ClassCreationKey", (string?)answer!["error"]);
        }
        await using var server = await Start(postgres);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(server, HttpMethod.Post, "api/classes", new JsonObject { ["name"] = "3B", ["words"] = "cat" }, creation: "wrong")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(server, HttpMethod.Post, "api/classes", new JsonObject { ["name"] = "3B", ["words"] = "cat" })).Status);

        var (made, body) = await Send(server, HttpMethod.Post, "api/classes", new JsonObject { ["name"] = "Class 3B", ["words"] = "harbour, Harbour\nisland x\n7up lighthouse" }, creation: CreationKey);
        Assert.Equal(HttpStatusCode.Created, made);
        Assert.Matches(new Regex("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$"), (string?)body!["code"]);
        Assert.Matches(new Regex("^[A-Za-z0-9_-]{43}$"), (string?)body["teacherKey"]);
        Assert.Equal(3, (int)body["report"]!["words"]!);
        Assert.Equal(["1 Harbour is there already", "2 x is shorter than 2 letters", "3 7up has characters other than the letters a to z"],
            body["report"]!["skipped"]!.AsArray().Select(s => $"{s!["line"]} {s["text"]} {s["reason"]}"));

        // Anyone with the code reads the list, however the code is typed; the key is never shown again.
        string code = (string)body["code"]!;
        foreach (var typed in new[] { code, code.Replace("-", "").ToLowerInvariant(), " " + code.Replace('0', 'O').Replace('1', 'l') })
        {
            var (ok, info) = await Send(server, HttpMethod.Get, $"api/classes/{Uri.EscapeDataString(typed)}");
            Assert.Equal(HttpStatusCode.OK, ok);
            Assert.Equal("Class 3B", (string?)info!["name"]);
            Assert.Equal(["harbour", "island", "lighthouse"], info["words"]!.AsArray().Select(w => (string)w!));
            Assert.Equal(1, (int)info["version"]!);
            Assert.True((bool)info["open"]!);
            Assert.Null(info["teacherKey"]);
        }
        Assert.DoesNotContain(server.Log.All, l => l.Contains((string)body["teacherKey"]!) || l.Contains(code) || l.Contains(CreationKey));
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task The_teacher_key_changes_the_list_joining_and_the_code_and_nothing_else_does(bool postgres)
    {
        await using var server = await Start(postgres);
        var (code, key) = await MakeClass(server, "cat dog emu");
        var pupil = PlayerIdentity.Create();
        Assert.Equal(HttpStatusCode.OK, (await Report(server, code, pupil, "Ann", Counts("cat", 1, 1, 0, 1, false))).Status);

        foreach (var wrong in new[] { null, "not-the-key", PlayerIdentity.Create().Secret })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(server, HttpMethod.Put, $"api/classes/{code}/words", new JsonObject { ["words"] = "owl" }, key: wrong)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(server, HttpMethod.Put, $"api/classes/{code}/open", JsonValue.Create(false), key: wrong)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(server, HttpMethod.Post, $"api/classes/{code}/code", null, key: wrong)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(server, HttpMethod.Get, $"api/classes/{code}/report", key: wrong)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(server, HttpMethod.Delete, $"api/classes/{code}", key: wrong)).Status);
        }
        var (_, unchanged) = await Send(server, HttpMethod.Get, $"api/classes/{code}");
        Assert.Equal(1, (int)unchanged!["version"]!);

        var (changed, list) = await Send(server, HttpMethod.Put, $"api/classes/{code}/words", new JsonObject { ["words"] = new JsonArray("cat", "owl", "owl") }, key: key);
        Assert.Equal(HttpStatusCode.OK, changed);
        Assert.Equal(2, (int)list!["version"]!);
        Assert.Equal(["cat", "owl"], list["words"]!.AsArray().Select(w => (string)w!));

        // Closed: no new pupil, but those in it go on reporting.
        Assert.Equal(HttpStatusCode.OK, (await Send(server, HttpMethod.Put, $"api/classes/{code}/open", JsonValue.Create(false), key: key)).Status);
        var late = await Report(server, code, PlayerIdentity.Create(), "Bo", Counts("cat", 1, 0, 1, 0, true));
        Assert.Equal(HttpStatusCode.Forbidden, late.Status);
        Assert.Equal("This class is not taking new pupils.", (string?)late.Answer!["error"]);
        Assert.Equal(HttpStatusCode.OK, (await Report(server, code, pupil, "Ann", Counts("cat", 2, 2, 0, 2, false))).Status);

        // A new code: the old one stops working.
        var (renewed, fresh) = await Send(server, HttpMethod.Post, $"api/classes/{code}/code", null, key: key);
        Assert.Equal(HttpStatusCode.OK, renewed);
        Assert.Equal(HttpStatusCode.NotFound, (await Send(server, HttpMethod.Get, $"api/classes/{code}")).Status);
        string newCode = (string)fresh!["code"]!;
        Assert.Equal(HttpStatusCode.OK, (await Send(server, HttpMethod.Get, $"api/classes/{newCode}/report", key: key)).Status);

        // Deleting the class deletes every pupil's counts with it.
        Assert.Equal(HttpStatusCode.NoContent, (await Send(server, HttpMethod.Delete, $"api/classes/{newCode}", key: key)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Send(server, HttpMethod.Get, $"api/classes/{newCode}")).Status);
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_pupil_reports_under_its_own_secret_within_the_class_words_and_the_limit_of_pupils(bool postgres)
    {
        await using var server = await Start(postgres, "--Records:MaxPupils=2");
        var (code, key) = await MakeClass(server, "harbour island");
        var ann = PlayerIdentity.Create();
        // The snapshot keeps the class's words only.
        var words = Counts("harbour", 3, 1, 2, 0, true);
        words["elephant"] = Counts("elephant", 1, 1, 0, 1, false)["elephant"]!.DeepClone();
        var (stored, answer) = await Report(server, code, ann, "Ann", words);
        Assert.Equal(HttpStatusCode.OK, stored);
        Assert.Equal(1, (int)answer!["dropped"]!);
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$"), (string?)answer["updated"]);

        // The id is the board's: another secret is refused, and the board's record is bound to the same secret.
        var impostor = PlayerIdentity.Of(ann.Id, PlayerIdentity.Create().Secret);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Report(server, code, impostor, "Mallory", Counts("island", 9, 9, 0, 9, false))).Status);
        using (var board = new ServerRecords(server.BaseUri, impostor))
            await Assert.ThrowsAsync<RecordsServerException>(() => board.SetAsync(RecordPath.Parse($"players/{ann.Id}/name"), "Mallory"));

        foreach (var bad in new JsonNode[] { Counts("island", -1, 0, 0, 0, false), new JsonObject { ["island"] = new JsonObject { ["served"] = 1 } }, new JsonObject { ["island"] = "3" } })
            Assert.Equal(HttpStatusCode.BadRequest, (await Report(server, code, ann, "Ann", (JsonObject)bad)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Report(server, code, ann, new string('x', 25), Counts("island", 1, 1, 0, 1, false))).Status);

        Assert.Equal(HttpStatusCode.OK, (await Report(server, code, PlayerIdentity.Create(), "Bo", Counts("island", 1, 1, 0, 1, false))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Report(server, code, PlayerIdentity.Create(), "Cy", Counts("island", 1, 1, 0, 1, false))).Status);

        // Leaving removes the pupil's counts; only with its own secret, or the teacher's key.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(server, HttpMethod.Delete, $"api/classes/{code}/pupils/{Uri.EscapeDataString(ann.Id)}", secret: impostor.Secret)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await Send(server, HttpMethod.Delete, $"api/classes/{code}/pupils/{Uri.EscapeDataString(ann.Id)}", secret: ann.Secret)).Status);
        var (_, report) = await Send(server, HttpMethod.Get, $"api/classes/{code}/report", key: key);
        Assert.Equal(["Bo"], report!["pupils"]!.AsArray().Select(p => (string)p!["name"]!));
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task The_report_and_its_csv_show_who_missed_what_and_no_name_becomes_a_formula(bool postgres)
    {
        await using var server = await Start(postgres);
        var (code, key) = await MakeClass(server, "harbour island lighthouse");
        var names = new[] { "=HYPERLINK(\"x\")", "-2+3", "@SUM(A1)", "+1", "Zoë, \"the\" best", "<script>x</script>" };
        for (int i = 0; i < names.Length; i++)
        {
            var words = Counts("harbour", 2, 0, 2 + i, 0, true);
            words["island"] = Counts("island", 1, 1, 0, 1, false)["island"]!.DeepClone();
            Assert.Equal(HttpStatusCode.OK, (await Report(server, code, PlayerIdentity.Create(), names[i], words)).Status);
        }
        var (_, report) = await Send(server, HttpMethod.Get, $"api/classes/{code}/report", key: key);
        var pupils = report!["pupils"]!.AsArray();
        Assert.Equal(names.Length, pupils.Count);
        var first = pupils.Single(p => (string?)p!["name"] == "+1")!;
        Assert.Equal((2, 1, "harbour"), ((int)first["practised"]!, (int)first["firstTry"]!, (string)first["missed"]![0]!));
        Assert.Equal("harbour", (string?)report["hardest"]![0]!["word"]);
        Assert.Equal(names.Length, (int)report["hardest"]![0]!["pupils"]!);

        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUri, $"api/classes/{code}/report.csv"));
        request.Headers.Add("X-Teacher-Key", key);
        using var response = await http.SendAsync(request);
        Assert.StartsWith("text/csv", response.Content.Headers.ContentType?.ToString());
        var lines = (await response.Content.ReadAsStringAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("pupil,word,served,first_tries,misses,missed,updated", lines[0]);
        Assert.Equal(1 + names.Length * 2, lines.Length);
        Assert.Contains(lines, l => l.StartsWith("\"'=HYPERLINK(\"\"x\"\")\",harbour,2,0,2,true,", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("'-2+3,harbour,2,0,3,true,", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("'@SUM(A1),island,1,1,0,false,", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("'+1,", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("\"Zoë, \"\"the\"\" best\",", StringComparison.Ordinal));
        Assert.All(lines.Skip(1), l => Assert.DoesNotMatch("^[=+@-]", l));
    }

    [Fact]
    public async Task Guessing_codes_is_slowed_by_address_but_a_malformed_code_is_only_a_400()
    {
        await using var server = await Start(false, "--Records:WrongCodesPerMinute=3");
        var (code, _) = await MakeClass(server, "cat dog");
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.BadRequest, (await Send(server, HttpMethod.Get, "api/classes/NOT-A-CODE-AT-ALL")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Send(server, HttpMethod.Get, $"api/classes/{code}")).Status);
        string wrong = code[..^1] + (code[^1] == 'Z' ? 'Y' : 'Z');
        for (int i = 0; i < 3; i++)
        {
            var (status, answer) = await Send(server, HttpMethod.Get, $"api/classes/{wrong}");
            Assert.Equal(HttpStatusCode.NotFound, status);
            Assert.StartsWith("No class has the code", (string?)answer!["error"]);
        }
        // Past the limit even the right code waits for the minute.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(server, HttpMethod.Get, $"api/classes/{code}")).Status);
        // The board is another matter.
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseUri, "players.json"))).StatusCode);
    }

    [Fact]
    public async Task Unknown_api_paths_are_json_404s_and_class_bodies_have_their_own_limit()
    {
        await using var server = await Start(false, "--Records:MaxClassBodyBytes=2048");
        foreach (var path in new[] { "api/", "api/teachers", "api/classes/ABCD-EFGH/nothing/here" })
        {
            var (status, answer) = await Send(server, HttpMethod.Get, path);
            Assert.True(status is HttpStatusCode.NotFound, $"{path}: {status}");
            Assert.NotNull((string?)answer!["error"]);
        }
        var big = string.Join(' ', Enumerable.Range(0, 400).Select(i => "word" + new string((char)('a' + i % 26), 3)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send(server, HttpMethod.Post, "api/classes", new JsonObject { ["name"] = "Big", ["words"] = big }, creation: CreationKey)).Status);
        var tooMany = string.Join(' ', Enumerable.Range(0, 501).Select(i => Word(i)));
        await using var roomy = await Start(false);
        var (refused, why) = await Send(roomy, HttpMethod.Post, "api/classes", new JsonObject { ["name"] = "Big", ["words"] = tooMany }, creation: CreationKey);
        Assert.Equal(HttpStatusCode.BadRequest, refused);
        Assert.Contains("at most 500 words", (string?)why!["error"]);
    }

    [Fact]
    public async Task The_teachers_page_loads_only_its_own_files_and_runs_no_inline_script()
    {
        await using var server = await Start(false);
        using var http = new HttpClient();
        foreach (var (path, type) in new[] { ("teach", "text/html"), ("teach/teach.js", "text/javascript"), ("teach/teach.css", "text/css") })
        {
            using var response = await http.GetAsync(new Uri(server.BaseUri, path));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.StartsWith(type, response.Content.Headers.ContentType?.ToString());
            Assert.Contains("default-src 'self'", response.Headers.GetValues("Content-Security-Policy").Single());
            Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        }
        string html = await http.GetStringAsync(new Uri(server.BaseUri, "teach"));
        Assert.DoesNotMatch(new Regex(@"<script(?![^>]*\bsrc=)", RegexOptions.IgnoreCase), html);
        Assert.DoesNotMatch(new Regex(@"\son[a-z]+\s*=|style\s*=|https?://", RegexOptions.IgnoreCase), html);
        string script = await http.GetStringAsync(new Uri(server.BaseUri, "teach/teach.js"));
        Assert.DoesNotContain("innerHTML", script);
        Assert.DoesNotContain("http://", script);
    }

    [Fact]
    public async Task A_class_unused_for_13_months_is_removed_when_a_server_starts()
    {
        string folder = Directory.CreateTempSubdirectory("vop-idle-class-").FullName;
        string file = Path.Combine(folder, "records.db");
        try
        {
            string kept, old;
            await using (var server = await ServerHost.StartAsync(false, $"--Records:Sqlite={file}", $"--Records:ClassCreationKey={CreationKey}"))
            {
                (old, _) = await MakeClass(server, "cat");
                (kept, _) = await MakeClass(server, "dog");
                await Report(server, old, PlayerIdentity.Create(), "Ann", Counts("cat", 1, 1, 0, 1, false));
            }
            await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}"))
            {
                await c.OpenAsync();
                await using var cmd = new Microsoft.Data.Sqlite.SqliteCommand("UPDATE class SET active = '2020-01-01T00:00:00Z' WHERE code = @code", c);
                cmd.Parameters.AddWithValue("@code", old.Replace("-", ""));
                Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            await using (var server = await ServerHost.StartAsync(false, $"--Records:Sqlite={file}", $"--Records:ClassCreationKey={CreationKey}"))
            {
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                while ((await Send(server, HttpMethod.Get, $"api/classes/{old}")).Status != HttpStatusCode.NotFound && DateTime.UtcNow < deadline) await Task.Delay(50);
                Assert.Equal(HttpStatusCode.NotFound, (await Send(server, HttpMethod.Get, $"api/classes/{old}")).Status);
                Assert.Equal(HttpStatusCode.OK, (await Send(server, HttpMethod.Get, $"api/classes/{kept}")).Status);
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}"))
            {
                await c.OpenAsync();
                await using var cmd = new Microsoft.Data.Sqlite.SqliteCommand("SELECT COUNT(*) FROM pupil", c);
                Assert.Equal(0L, (long)(await cmd.ExecuteScalarAsync())!);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Word(int i) => new([(char)('a' + i % 26), (char)('a' + i / 26 % 26), (char)('a' + i / 676 % 26)]);

    private static Task<ServerHost> Start(bool postgres, params string[] settings) =>
        ServerHost.StartAsync(postgres, [$"--Records:ClassCreationKey={CreationKey}", "--Records:RatePerAddress=0", .. settings]);

    internal static async Task<(string Code, string Key)> MakeClass(ServerHost server, string words)
    {
        var (status, body) = await Send(server, HttpMethod.Post, "api/classes", new JsonObject { ["name"] = "Class 3B", ["words"] = words }, creation: CreationKey);
        Assert.Equal(HttpStatusCode.Created, status);
        return ((string)body!["code"]!, (string)body["teacherKey"]!);
    }

    private static JsonObject Counts(string word, int served, int firstTries, int misses, int streak, bool missed) => new()
    {
        [word] = new JsonObject { ["served"] = served, ["firstTries"] = firstTries, ["misses"] = misses, ["streak"] = streak, ["missed"] = missed },
    };

    private static Task<(HttpStatusCode Status, JsonNode? Answer)> Report(ServerHost server, string code, PlayerIdentity player, string name, JsonObject words) =>
        Send(server, HttpMethod.Put, $"api/classes/{code}/pupils/{Uri.EscapeDataString(player.Id)}", new JsonObject { ["name"] = name, ["words"] = words }, secret: player.Secret);

    private static async Task<(HttpStatusCode Status, JsonNode? Answer)> Send(ServerHost server, HttpMethod method, string path, JsonNode? body = null,
        string? creation = null, string? key = null, string? secret = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(method, new Uri(server.BaseUri, path));
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (creation is not null) request.Headers.Add("X-Class-Creation-Key", creation);
        if (key is not null) request.Headers.Add("X-Teacher-Key", key);
        if (secret is not null) request.Headers.Add(RecordsProtocol.SecretHeader, secret);
        using var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.NoContent) Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }
}
