using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vop.Records;
using Vop.Records.Storage;

namespace Vop.Server.Tests;

/// <summary>Many records at once (a board moved into a new store) go in under the same rules as single writes.</summary>
public sealed class ImportTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_import_keeps_each_players_best_and_lands_whole(bool postgres)
    {
        string? folder = postgres ? null : Directory.CreateTempSubdirectory("vop-import-").FullName;
        await using var store = postgres
            ? new TreeStore(NpgsqlDataSource.Create(TestCluster.Instance.ConnectionString(TestCluster.Instance.NewSchema())), SqlDialect.Postgres)
            : new TreeStore(SqliteFactory.Instance.CreateDataSource($"Data Source={Path.Combine(folder!, "r.db")}"), SqlDialect.Sqlite);
        try
        {
            await store.CreateSchemaAsync();
            await store.SetAsync(RecordPath.Parse("players/p1"), new JsonObject { ["score"] = -900, ["name"] = "Ann" });
            var records = Enumerable.Range(0, 600).Select(i => new KeyValuePair<string, JsonObject>($"p{i}", new JsonObject { ["score"] = -i, ["name"] = $"Player {i}" }));
            Assert.Equal(600, await store.ImportAsync(records));

            var p1 = (JsonObject)(await store.GetAsync(RecordPath.Parse("players/p1")))!;
            Assert.Equal(-900, (long)p1["score"]!);        // the stored best stays
            Assert.Equal("Player 1", (string?)p1["name"]);  // the rest is the import's
            var top = await store.QueryAsync(RecordPath.Parse("players"), new TreeQuery("score", JsonValue.Create(RecordRules.LowestStoredScore), 3));
            Assert.Equal(["p1", "p599", "p598"], top.Select(t => t.Key));

            var bad = new[] { new KeyValuePair<string, JsonObject>("q1", new JsonObject { ["name"] = "fine" }), new("q2", new JsonObject { ["score"] = 5 }) };
            await Assert.ThrowsAsync<RecordRefusedException>(() => store.ImportAsync(bad));
            Assert.Null(await store.GetAsync(RecordPath.Parse("players/q1")));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (folder is not null) Directory.Delete(folder, recursive: true);
        }
    }
}
