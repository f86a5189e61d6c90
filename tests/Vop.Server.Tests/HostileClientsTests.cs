using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Vop.Desktop.Platform;
using Vop.Records;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>
/// Clients that idle, dawdle or send bad data: the server lives on, answers the others, and keeps each fault with
/// the request that made it.
/// </summary>
public sealed class HostileClientsTests
{
    private static readonly RecordPath Players = RecordPath.Parse(RecordRules.Players);
    private static readonly TreeQuery Board = new(RecordRules.Score, JsonValue.Create(RecordRules.LowestStoredScore), 10);

    [Fact]
    public async Task Thousands_of_idle_connections_under_a_small_file_limit_neither_kill_the_server_nor_keep_the_board_from_answering()
    {
        string folder = Directory.CreateTempSubdirectory("vop-idle-").FullName;
        var idle = new List<Socket>();
        try
        {
            await using var server = await ServerProcess.StartAsync([$"--Records:Sqlite={Path.Combine(folder, "records.db")}", "--Records:RatePerAddress=0"], fileLimit: 1024);
            var ann = PlayerIdentity.Create();
            using (var player = new ServerRecords(server.BaseUri, ann))
                await player.SetAsync(Players.Child(ann.Id), new JsonObject { ["name"] = "Ann", ["score"] = -57 });

            // Connections that say nothing, twice as many as the server may hold open files.
            var endpoint = new IPEndPoint(IPAddress.Loopback, server.BaseUri.Port);
            await Parallel.ForEachAsync(Enumerable.Range(0, 2000), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (_, _) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                try { await s.ConnectAsync(endpoint, cancel.Token); }
                catch (Exception e) when (e is SocketException or OperationCanceledException) { }
                lock (idle) idle.Add(s);
            });

            // A player asking now is answered once the silent ones have had their 10 s, and a little more.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(12);
            IReadOnlyList<KeyValuePair<string, JsonNode?>>? board = null;
            string? last = null;
            while (board is null && DateTime.UtcNow < deadline && !server.HasExited)
            {
                using var reader = new ServerRecords(server.BaseUri, PlayerIdentity.Create());
                try { board = await reader.QueryAsync(Players, Board).WaitAsync(deadline - DateTime.UtcNow); }
                catch (Exception e) when (e is RecordsServerException or TimeoutException)
                {
                    last = e.Message;
                    await Task.Delay(200);
                }
            }
            Assert.False(server.HasExited, string.Join("\n", server.Output.TakeLast(20)));
            Assert.True(board is not null, $"no answer within 12 s: {last}");
            Assert.Equal("Ann", (string?)Assert.Single(board)!.Value!["name"]);
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_repeated_key_is_refused_for_that_request_alone_and_the_writes_beside_it_are_kept()
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite, "--Records:RatePerAddress=0");
        using var http = new HttpClient();
        var honest = Enumerable.Range(0, 300).Select(i => PlayerIdentity.Create()).ToList();
        var sly = Enumerable.Range(0, 5).Select(i => PlayerIdentity.Create()).ToList();

        async Task<HttpStatusCode> Put(PlayerIdentity p, string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(r.Server!.BaseUri, $"players/{p.Id}.json"))
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            request.Headers.Add(RecordsProtocol.SecretHeader, p.Secret);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
        var honestWrites = honest.Select((p, i) => Task.Run(() => Put(p, $"{{\"name\":\"P{i}\",\"score\":-{i}}}"))).ToList();
        var slyWrites = sly.SelectMany(p => Enumerable.Range(0, 20).Select(_ => Task.Run(() => Put(p, """{"name":"a","name":"b"}""")))).ToList();

        Assert.All(await Task.WhenAll(slyWrites), s => Assert.Equal(HttpStatusCode.BadRequest, s));
        Assert.All(await Task.WhenAll(honestWrites), s => Assert.Equal(HttpStatusCode.OK, s));
        for (int i = 0; i < honest.Count; i++)
            Assert.Equal($"P{i}", (string?)(await r.Database.GetAsync(Players.Child(honest[i].Id).Child(RecordRules.Name))));
        Assert.DoesNotContain(r.Server!.Log.All, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_fault_in_one_writes_own_data_fails_that_write_alone(bool postgres)
    {
        await using var test = await TestStore.OpenAsync(postgres);
        var store = test.Store;
        // A value the rules cannot even read: a repeated key that only shows when the object is walked.
        var broken = JsonNode.Parse("""{"name":"a","name":"b"}""");
        var good = Enumerable.Range(0, 200).Select(i => Task.Run(() => store.SetAsync(Players.Child($"p{i}"), new JsonObject { ["name"] = $"P{i}" }))).ToList();
        var bad = Task.Run(() => store.SetAsync(Players.Child("sly"), broken));
        // A text PostgreSQL itself refuses (it holds no NUL), outside the records the rules check: it reaches the
        // database in the middle of a batch, and only its own write may fail.
        var refusedByTheDatabase = postgres ? Task.Run(() => store.SetAsync(RecordPath.Parse("notes/x"), JsonValue.Create("a\0b"))) : Task.CompletedTask;
        await Task.WhenAll(good);
        await Assert.ThrowsAsync<ArgumentException>(() => bad);
        if (postgres) await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => refusedByTheDatabase);
        Assert.Equal(200, ((JsonObject)(await store.GetAsync(Players))!).Count);
        Assert.Null(await store.GetAsync(RecordPath.Parse("notes")));
    }

    [Fact]
    public async Task A_client_too_slow_with_its_body_is_a_warning_naming_it_not_a_store_failure()
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, r.Server!.BaseUri.Port);
        var stream = tcp.GetStream();
        string head = $"PUT /players/{r.Identity.Id}/name.json HTTP/1.1\r\nHost: 127.0.0.1\r\n{RecordsProtocol.SecretHeader}: {r.Identity.Secret}\r\n" +
                      "Content-Type: application/json\r\nContent-Length: 200\r\n\r\n\"";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // One byte a second, far below the least rate the server waits for; it gives up after its grace period.
        var answer = new StringBuilder();
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[4096];
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0) answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
        });
        for (int i = 0; i < 30 && !reading.IsCompleted; i++)
        {
            try { await stream.WriteAsync("x"u8.ToArray()); }
            catch (IOException) { break; }
            await Task.WhenAny(reading, Task.Delay(1000));
        }
        await reading.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("HTTP/1.1 408", answer.ToString());
        Assert.DoesNotContain(r.Server.Log.All, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains(r.Server.Log.All, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("127.0.0.1") && l.Contains("too slow"));
        Assert.Null(await r.Database.GetAsync(RecordPath.Parse($"players/{r.Identity.Id}")));
    }

    [Fact]
    public async Task On_postgres_a_write_never_waits_on_the_board_row_above_it()
    {
        await using var test = await TestStore.OpenAsync(postgres: true);
        var store = test.Store;
        string connection = test.ConnectionString!;
        await store.SetAsync(Players.Child("ann"), new JsonObject { ["name"] = "Ann", ["score"] = -5 });

        // Someone holds the row of "players" itself; writes of records below it go on regardless.
        await using var holder = new NpgsqlConnection(connection);
        await holder.OpenAsync();
        await using var tx = await holder.BeginTransactionAsync();
        await using (var hold = new NpgsqlCommand("SELECT 1 FROM node WHERE path = 'players' FOR UPDATE", holder, tx))
            Assert.Equal(1, await hold.ExecuteScalarAsync());

        var writes = Task.WhenAll(
            store.SetAsync(Players.Child("ann").Child(RecordRules.Score), JsonValue.Create(-9)),
            store.SetAsync(Players.Child("bo"), new JsonObject { ["name"] = "Bo" }),
            store.SetAsync(Players.Child("cy").Child(RecordRules.Name), JsonValue.Create("Cy")));
        var done = await Task.WhenAny(writes, Task.Delay(TimeSpan.FromSeconds(20)));
        await tx.RollbackAsync();
        Assert.Same(writes, done);
        await writes;
        var board = await store.QueryAsync(Players, Board);
        Assert.Equal(["ann"], board.Select(b => b.Key));
        Assert.Equal(3, ((JsonObject)(await store.GetAsync(Players))!).Count);
    }

    [Fact]
    public async Task An_anonymous_read_of_more_than_the_answer_limit_is_refused_naming_the_limit()
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite, "--Records:MaxAnswerRecords=40", "--Records:RatePerAddress=0");
        for (int i = 0; i < 20; i++) await r.WriteAsOwner($"p{i:D2}", new JsonObject { ["name"] = $"P{i}", ["score"] = -i });
        using var http = new HttpClient();
        foreach (var link in new[] { ".json", "players.json", "players.json?shallow=false", "players.json?orderBy=%22score%22&limitToFirst=41" })
        {
            using var response = await http.GetAsync(new Uri(r.Server!.BaseUri, link));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("Records:MaxAnswerRecords", (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        }
        // The game's own reads stay well inside: the board, one player, the reach check.
        Assert.Equal(10, (await r.Database.QueryAsync(Players, Board)).Count);
        Assert.NotNull(await r.Database.GetAsync(Players.Child("p03")));
        Assert.True(await r.Database.AnswersAsync(TimeSpan.FromSeconds(3)));
    }
}
