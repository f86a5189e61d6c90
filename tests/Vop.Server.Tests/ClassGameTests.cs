using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vop.Desktop.Tests;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>
/// A pupil's game and the records server, each a program of its own: the game joins by its script, plays a round of
/// the class's list by ear, takes the teacher's new list and leaves; a snapshot the server could not take as the game
/// ended goes at the next start.
/// </summary>
public sealed partial class ClassGameTests : IDisposable
{
    private const string CreationKey = "key-of-the-operator";
    private readonly string folder = Directory.CreateTempSubdirectory("vop-class-game-").FullName;
    private readonly HttpClient http = new();

    private string Database => Path.Combine(folder, "records.db");

    private Task<ServerProcess> StartServer() =>
        ServerProcess.StartAsync([$"--Records:Sqlite={Database}", $"--Records:ClassCreationKey={CreationKey}"]);

    private async Task<(string Code, string Key)> MakeClass(Uri server, params string[] words)
    {
        using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "api/classes"))
        {
            Content = new StringContent(new JsonObject { ["name"] = "Class 3B", ["words"] = string.Join('\n', words) }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        post.Headers.Add("X-Class-Creation-Key", CreationKey);
        using var made = await http.SendAsync(post);
        Assert.Equal(HttpStatusCode.Created, made.StatusCode);
        var answer = JsonNode.Parse(await made.Content.ReadAsStringAsync())!;
        return ((string)answer["code"]!, (string)answer["teacherKey"]!);
    }

    private async Task<JsonNode> Teacher(HttpMethod method, Uri server, string path, string key, JsonNode? body = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(server, path));
        request.Headers.Add("X-Teacher-Key", key);
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var answer = await http.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode, $"{method} {path}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
    }

    private static readonly string[] Words = ["harbour", "island", "lighthouse"];

    [Fact]
    public async Task A_pupil_joins_by_script_the_teacher_reads_a_round_played_by_ear_and_a_new_list_comes_then_leaving_removes_the_pupil()
    {
        await using var server = await StartServer();
        var (code, key) = await MakeClass(server.BaseUri, Words);
        using var pupil = new GameProcess();
        PupilGame.Play(pupil, server.BaseUri.ToString(), PupilGame.Joining(code, Words.Length) + PupilGame.Round(Words) + "quit\n");

        var report = await Teacher(HttpMethod.Get, server.BaseUri, $"api/classes/{code}/report", key);
        var row = Assert.Single(report["pupils"]!.AsArray())!;
        Assert.Equal(("Ada", 3, 3), ((string?)row["name"], (int)row["practised"]!, (int)row["firstTry"]!));
        foreach (var word in Words)
            Assert.Equal((1, 1, 0), ((int)row["words"]![word]!["served"]!, (int)row["words"]![word]!["firstTries"]!, (int)row["words"]![word]!["misses"]!));

        await Teacher(HttpMethod.Put, server.BaseUri, $"api/classes/{code}/words", key, new JsonObject { ["words"] = "harbour\ncastle" });
        PupilGame.Play(pupil, server.BaseUri.ToString(), $"""
            wait-for btnWordList 20
            wait 2
            click btnWordList
            expect txtClassStatus "Class 3B · 2 words · updated today"
            expect txtMyWordsStatus "2 words from class {code}"
            click btnLeaveClass
            wait-for btnJoinClass 10
            expect txtClassStatus "Join a class with the code your teacher gives you."
            expect txtMyWordsStatus "2 words from class {code}"
            wait 2
            quit

            """);
        report = await Teacher(HttpMethod.Get, server.BaseUri, $"api/classes/{code}/report", key);
        Assert.Empty(report["pupils"]!.AsArray());
    }

    [Fact]
    public async Task A_snapshot_the_server_did_not_answer_as_the_game_ended_waits_at_most_3_s_and_goes_at_the_next_start()
    {
        string code, key;
        using var pupil = new GameProcess();
        await using (var server = await StartServer())
        {
            (code, key) = await MakeClass(server.BaseUri, Words);
            PupilGame.Play(pupil, server.BaseUri.ToString(), PupilGame.Joining(code, Words.Length) + "quit\n");
        }

        // A server that takes the connection and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        var playing = System.Diagnostics.Stopwatch.StartNew();
        PupilGame.Play(pupil, $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/", PupilGame.Round(Words) + "quit\n");
        playing.Stop();
        var waited = File.ReadLines(pupil.FileIn("vop.log")).Select(l => WaitedLine().Match(l)).Single(m => m.Success);
        // The end gives the server its 3 s and then goes (the bound is generous for a loaded machine); a request of
        // the game may take 10 s, which the end does not wait out.
        Assert.InRange(int.Parse(waited.Groups[1].Value), 2900, 4500);
        Assert.True(playing.Elapsed < TimeSpan.FromSeconds(30), $"the run took {playing.Elapsed}");
        using (var db = new SqliteConnection($"Data Source={pupil.FileIn("records.db")};Pooling=false"))
        {
            db.Open();
            using var marks = new SqliteCommand("SELECT changes, sent FROM own_class", db);
            using var r = marks.ExecuteReader();
            Assert.True(r.Read());
            Assert.True(r.GetInt64(0) > r.GetInt64(1), "the round's results are marked as not sent yet");
        }

        await using (var server = await StartServer())
        {
            PupilGame.Play(pupil, server.BaseUri.ToString(), """
                wait-for btnWordList 20
                wait 3
                quit

                """);
            var report = await Teacher(HttpMethod.Get, server.BaseUri, $"api/classes/{code}/report", key);
            var row = Assert.Single(report["pupils"]!.AsArray())!;
            Assert.Equal(3, (int)row["practised"]!);
        }
        foreach (var c in held) c.Dispose();
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Classes: the server did not answer in (\d+) ms; the last snapshot waits for the next start")]
    private static partial System.Text.RegularExpressions.Regex WaitedLine();

    public void Dispose()
    {
        http.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
