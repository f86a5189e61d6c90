using System.Text.Json.Nodes;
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
        await using var test = await TestStore.OpenAsync(postgres, relaxedSync: true);
        var store = test.Store;
        var random = new Random(5);
        var best = new Dictionary<string, long>();
        static OwnerProof Proof(string id) => OwnerProof.FromSecret(id, "secret-of-" + id + "-0123456789");
        // Every id bound to its secret first, so that the other install's writes below can never be the first.
        for (int p = 0; p < 40; p++)
        {
            await store.SetAsync(RecordPath.Parse($"players/p{p}/score"), JsonValue.Create(0), Proof("p" + p));
            best["p" + p] = 0;
        }
        var writes = new List<Task>();
        var refused = new List<Task>();
        for (int n = 0; n < 400; n++)
        {
            string id = "p" + random.Next(40);
            long score = random.Next(0, 1000);
            best[id] = Math.Max(best[id], score);
            var proof = Proof(id);
            writes.Add(Task.Run(() => store.SetAsync(RecordPath.Parse($"players/{id}/score"), JsonValue.Create(-score), proof)));
            if (n % 50 == 0)
                refused.Add(Task.Run(() => store.SetAsync(RecordPath.Parse($"players/{id}/name"), new string('x', 30), proof)));
            // Another install's secret, with a score that would beat every best: among the others' writes, never taken.
            if (n % 40 == 20)
                refused.Add(Task.Run(() => store.SetAsync(RecordPath.Parse($"players/{id}/score"), JsonValue.Create(-5000), OwnerProof.FromSecret(id, "not-the-secret-of-" + id))));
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
}
