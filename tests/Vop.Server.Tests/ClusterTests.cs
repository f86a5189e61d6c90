using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Npgsql;
using Vop.Desktop.Platform;
using Vop.Records;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>
/// Two servers on one PostgreSQL of the default size (100 connections), behind Debian's nginx with the repository's
/// site, everything on loopback: many players at once through the balancer, and the board's rules hold.
/// </summary>
public sealed class ClusterTests
{
    private static readonly RecordPath Players = RecordPath.Parse(RecordRules.Players);
    private static readonly TreeQuery Board = new(RecordRules.Score, JsonValue.Create(RecordRules.LowestStoredScore), 10);

    [Fact]
    public async Task Two_servers_on_one_default_postgres_behind_nginx_serve_200_players_at_once_without_an_error()
    {
        using var cluster = PostgresCluster.Start(maxConnections: null);
        string database = cluster.ConnectionString(cluster.NewSchema(), pool: null);
        string[] settings = [$"--Records:Postgres={database}", "--Records:TrustedProxies=127.0.0.1", "--Records:RatePerAddress=0", "--Records:RatePerPlayer=0"];
        await using var first = await ServerProcess.StartAsync(settings, program: PublishedServer.Program, workingDirectory: "/");
        await using var second = await ServerProcess.StartAsync(settings, program: PublishedServer.Program, workingDirectory: "/");
        await using var nginx = await Nginx.StartAsync([first.BaseUri, second.BaseUri]);
        var trusted = new X509Certificate2Collection();
        trusted.ImportFromPemFile(TestCertificates.Instance.Authority);

        const int Players200 = 200, Rounds = 12;
        var players = Enumerable.Range(0, Players200).Select(_ => PlayerIdentity.Create()).ToArray();
        var best = new long[Players200];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var work = players.Select((player, i) => Task.Run(async () =>
        {
            using var game = new ServerRecords(nginx.BaseUri, player, trusted: trusted);
            var random = new Random(i);
            var record = Players.Child(player.Id);
            await start.Task;
            best[i] = -1;
            for (int round = 0; round < Rounds; round++)
            {
                try
                {
                    if (round == 0) await game.SetAsync(record.Child(RecordRules.Name), JsonValue.Create($"Player {i}"));
                    else if (round % 3 == 1)
                    {
                        long score = random.Next(0, 10_000);
                        await game.SetAsync(record.Child(RecordRules.Score), JsonValue.Create(-score));
                        best[i] = Math.Max(best[i], score);
                    }
                    else await game.QueryAsync(Players, Board);
                }
                catch (RecordsServerException e)
                {
                    failures.Enqueue($"player {i}, round {round}: {e.Message}");
                }
            }
        })).ToArray();
        start.SetResult();
        await Task.WhenAll(work);
        Assert.True(failures.IsEmpty, $"{failures.Count} requests failed, the first: {failures.FirstOrDefault()}");

        // Every player holds exactly its best, read back through the balancer, and each id is bound to one secret.
        using var reader = new ServerRecords(nginx.BaseUri, PlayerIdentity.Create(), trusted: trusted);
        for (int i = 0; i < Players200; i++)
        {
            var stored = (JsonObject)(await reader.GetAsync(Players.Child(players[i].Id)))!;
            Assert.Equal($"Player {i}", (string?)stored[RecordRules.Name]);
            Assert.Equal(best[i] < 0 ? null : -best[i], (long?)stored[RecordRules.Score]);
        }
        await using (var c = new NpgsqlConnection(database))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT count(*), count(DISTINCT id) FROM owner", c);
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            Assert.Equal((Players200, Players200), (r.GetInt64(0), r.GetInt64(1)));
        }
        using var intruder = new ServerRecords(nginx.BaseUri, PlayerIdentity.Of(players[0].Id, PlayerIdentity.Create().Secret), trusted: trusted);
        var refused = await Assert.ThrowsAsync<RecordsServerException>(() => intruder.SetAsync(Players.Child(players[0].Id).Child(RecordRules.Name), JsonValue.Create("Mallory")));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);

        // Both servers took their share, and neither asked for more of PostgreSQL than its pool.
        var served = new[] { first, second }.Select(s => s.Output.Count(l => l.Contains("Vop.Server.Requests"))).ToArray();
        Assert.All(served, n => Assert.True(n > Players200, $"the servers answered {string.Join(" and ", served)} requests"));
        Assert.All(new[] { first, second }, s => Assert.Contains(s.Output, l => l.Contains($"at most {ServerOptions.DefaultPoolSize} connections from this server")));
        Assert.DoesNotContain(first.Output.Concat(second.Output), l => l.Contains(" fail:") || l.Contains("remaining connection slots"));
    }
}
