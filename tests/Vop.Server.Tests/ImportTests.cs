using System.Text.Json.Nodes;
using Vop.Records;

namespace Vop.Server.Tests;

/// <summary>Many records at once (a board moved into a new store) go in under the same rules as single writes.</summary>
public sealed class ImportTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_import_keeps_each_players_best_and_lands_whole(bool postgres)
    {
        await using var test = await TestStore.OpenAsync(postgres);
        var store = test.Store;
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
}
