using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vop.Desktop.Platform;
using Vop.Records;

namespace Vop.Server.Tests;

/// <summary>Only a record's owner writes it; everyone reads the board.</summary>
public sealed class OwnerRuleTests
{
    [Theory]
    [MemberData(nameof(Records.Servers), MemberType = typeof(Records))]
    public async Task Another_player_or_a_wrong_or_missing_secret_cannot_change_a_record(Backend backend)
    {
        await using var r = await Records.OpenAsync(backend);
        var id = r.Identity.Id;
        var record = RecordPath.Parse($"players/{id}");
        await r.Database.SetAsync(record, new JsonObject { ["score"] = -57, ["name"] = "Ann" });

        var intruder = PlayerIdentity.Create();
        var sameIdWrongSecret = PlayerIdentity.Of(id, PlayerIdentity.Create().Secret);
        foreach (var other in new[] { r.As(intruder), r.As(sameIdWrongSecret) })
        {
            // A score that does not beat the best changes nothing, and is refused all the same.
            foreach (var (path, value) in new (string, JsonNode?)[] { ("score", -900), ("score", -10), ("name", "Mallory"), ("", new JsonObject { ["name"] = "Mallory" }) })
            {
                var e = await Assert.ThrowsAsync<RecordsServerException>(() => other.SetAsync(RecordPath.Parse($"players/{id}/{path}"), value));
                Assert.Equal(HttpStatusCode.Unauthorized, e.Status);
            }
        }
        using var http = new HttpClient();
        var bare = await http.PutAsync(new Uri(r.Server!.BaseUri, $"players/{id}/name.json"), new StringContent("\"Mallory\""));
        Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
        Assert.Contains("\"error\"", await bare.Content.ReadAsStringAsync());

        // The intruder may still write its own record, and anybody may read.
        await r.As(intruder).SetAsync(RecordPath.Parse($"players/{intruder.Id}/name"), "Mallory");
        var stored = (JsonObject)(await r.As(intruder).GetAsync(record))!;
        Assert.Equal(-57, (long)stored["score"]!);
        Assert.Equal("Ann", (string?)stored["name"]);

        var refusals = r.Server.Log.All.Where(l => l.Contains("refused a write", StringComparison.Ordinal)).ToList();
        Assert.Equal(9, refusals.Count);
        Assert.All(refusals, l => Assert.Contains($"/players/{id}", l));
        foreach (var secret in new[] { r.Identity.Secret, intruder.Secret, sameIdWrongSecret.Secret })
            Assert.DoesNotContain(r.Server.Log.All, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_server_keeps_only_the_secrets_hash_and_never_shows_it()
    {
        string folder = Directory.CreateTempSubdirectory("vop-owner-test-").FullName;
        string file = Path.Combine(folder, "records.db");
        try
        {
            var identity = PlayerIdentity.Create();
            await using (var server = await ServerHost.StartAsync(false, $"--Records:Sqlite={file}"))
            {
                using var client = new ServerRecords(server.BaseUri, identity);
                await client.SetAsync(RecordPath.Parse($"players/{identity.Id}/name"), "Ann");
                var everything = await client.GetAsync(RecordPath.Root);
                Assert.Equal("{\"players\":{\"" + identity.Id + "\":{\"name\":\"Ann\"}}}", everything!.ToJsonString());
            }
            SqliteConnection.ClearAllPools();
            byte[] bytes = await File.ReadAllBytesAsync(file);
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(identity.Secret)));
            using var c = new SqliteConnection($"Data Source={file}");
            c.Open();
            using var cmd = new SqliteCommand("SELECT id, secret_hash FROM owner", c);
            using var reader = cmd.ExecuteReader();
            Assert.True(reader.Read());
            Assert.Equal(identity.Id, reader.GetString(0));
            Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(identity.Secret)), (byte[])reader.GetValue(1));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Nothing_outside_a_players_own_record_can_be_written()
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite);
        foreach (var path in new[] { "", "players", "ordering/x", "players2/" + r.Identity.Id })
        {
            var e = await Assert.ThrowsAsync<RecordsServerException>(() => r.Database.SetAsync(RecordPath.Parse(path), new JsonObject { ["name"] = "x" }));
            Assert.Equal(HttpStatusCode.Unauthorized, e.Status);
        }
        Assert.Null(await r.Database.GetAsync(RecordPath.Root));
    }
}
