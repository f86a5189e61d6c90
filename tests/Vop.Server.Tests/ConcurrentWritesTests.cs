using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vop.Records;
using Vop.Records.Storage;

namespace Vop.Server.Tests;

/// <summary>Many players writing at once: each write stands or falls alone, and every player keeps the best it wrote.</summary>
public sealed class ConcurrentWritesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Writes_at_once_keep_every_best_and_refuse_only_the_bad_ones(bool postgres)
    {
        string? folder = postgres ? null : Directory.CreateTempSubdirectory("vop-concurrent-").FullName;
        await using var store = postgres
            ? new TreeStore(NpgsqlDataSource.Create(TestCluster.Instance.ConnectionString(TestCluster.Instance.NewSchema())), SqlDialect.Postgres)
            : new TreeStore(SqliteFactory.Instance.CreateDataSource($"Data Source={Path.Combine(folder!, "r.db")}"), SqlDialect.Sqlite, relaxedSync: true);
        try
        {
            await store.CreateSchemaAsync();
            var random = new Random(5);
            var best = new Dictionary<string, long>();
            var writes = new List<Task>();
            var refused = new List<Task>();
            for (int n = 0; n < 400; n++)
            {
                string id = "p" + random.Next(40);
                long score = random.Next(0, 1000);
                best[id] = Math.Max(best.GetValueOrDefault(id, -1), score);
                var proof = OwnerProof.FromSecret(id, "secret-of-" + id + "-0123456789");
                writes.Add(Task.Run(() => store.SetAsync(RecordPath.Parse($"players/{id}/score"), JsonValue.Create(-score), proof)));
                if (n % 50 == 0)
                    refused.Add(Task.Run(() => store.SetAsync(RecordPath.Parse($"players/{id}/name"), new string('x', 30), proof)));
            }
            await Task.WhenAll(writes);
            foreach (var r in refused) await Assert.ThrowsAsync<RecordRefusedException>(() => r);
            foreach (var (id, score) in best)
            {
                var record = (JsonObject)(await store.GetAsync(RecordPath.Parse($"players/{id}")))!;
                Assert.Equal(-score, (long)record["score"]!);
                Assert.False(record.ContainsKey("name"));
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (folder is not null) Directory.Delete(folder, recursive: true);
        }
    }
}
