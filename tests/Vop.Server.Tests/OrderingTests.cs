using System.Text.Json.Nodes;
using Vop.Desktop.Platform;
using Vop.Records;

namespace Vop.Server.Tests;

/// <summary>Queries ordered by a child, in the hosted realtime databases' order, with the same answers on every back-end.</summary>
public sealed class OrderingTests
{
    private static readonly RecordPath Players = RecordPath.Parse("players");

    /// <summary>Ties at -5 go by key: integer keys first (9 before 10), then the others (a before b).</summary>
    private static async Task<Records> Board(Backend backend)
    {
        var r = await Records.OpenAsync(backend);
        await r.WriteAsOwner("b", new JsonObject { ["score"] = -5, ["name"] = "zed" });
        await r.WriteAsOwner("a", new JsonObject { ["score"] = -5, ["name"] = "Émile" });
        await r.WriteAsOwner("10", new JsonObject { ["score"] = -5, ["name"] = "Zoë" });
        await r.WriteAsOwner("9", new JsonObject { ["score"] = -5 });
        await r.WriteAsOwner("c", new JsonObject { ["name"] = "Ann" });
        await r.WriteAsOwner("d", new JsonObject { ["score"] = -100, ["name"] = "ann" });
        await r.WriteAsOwner("-3", new JsonObject { ["score"] = 0, ["name"] = "Bo" });
        return r;
    }

    public static IEnumerable<object?[]> Cases()
    {
        string[][] expected =
        [
            ["c", "d", "9", "10", "a", "b", "-3"],      // no start: the record without a score first
            ["d", "9", "10", "a", "b", "-3"],           // from the lowest possible score: records without one are out
            ["d", "9", "10"],                           // the first three of those
        ];
        foreach (var backend in Enum.GetValues<Backend>())
        {
            yield return [backend, new TreeQuery("score"), expected[0]];
            yield return [backend, new TreeQuery("score", JsonValue.Create(RecordRules.LowestStoredScore)), expected[1]];
            yield return [backend, new TreeQuery("score", JsonValue.Create(RecordRules.LowestStoredScore), 3), expected[2]];
            yield return [backend, new TreeQuery("score", JsonValue.Create(-4)), new[] { "-3" }];
            yield return [backend, new TreeQuery("name"), new[] { "9", "c", "-3", "10", "d", "b", "a" }]; // by code point: A B Z a z É
            yield return [backend, new TreeQuery("name", JsonValue.Create("Zoë")), new[] { "10", "d", "b", "a" }];
            yield return [backend, new TreeQuery("lastseen", null, 2), new[] { "-3", "9" }];        // nobody has one: by key
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Children_come_in_the_order_of_the_child_then_by_key(Backend backend, TreeQuery query, string[] expected)
    {
        await using var r = await Board(backend);
        var found = await r.Database.QueryAsync(Players, query);
        Assert.Equal(expected, found.Select(c => c.Key));
        // Each match comes with its whole record.
        foreach (var (key, value) in found) Assert.IsType<JsonObject>(value);
    }

    [Fact]
    public async Task Every_kind_of_value_has_its_place_and_the_store_agrees_with_the_rule_in_code()
    {
        await using var r = await Records.OpenAsync(Backend.Embedded);
        var values = new (string Key, JsonNode? Child)[]
        {
            ("obj2", new JsonObject { ["x"] = 1 }), ("s-b", "b"), ("t", true), ("n2", 2.5), ("f", false), ("none", null),
            ("n1", -7), ("s-a", "a"), ("obj1", new JsonObject { ["y"] = "z" }), ("s-emoji", "\U0001F600"), ("s-pua", "\uE000"),
            ("leaf", null), ("n3", 1e300),
        };
        foreach (var (key, child) in values)
        {
            JsonNode value = key == "leaf" ? JsonValue.Create("a leaf has no children") : new JsonObject { ["k"] = child, ["other"] = 1 };
            await r.Database.SetAsync(RecordPath.Parse($"ordering/{key}"), value);
        }
        var found = await r.Database.QueryAsync(RecordPath.Parse("ordering"), new TreeQuery("k"));
        string[] expected = ["leaf", "none", "f", "t", "n1", "n2", "n3", "s-a", "s-b", "s-pua", "s-emoji", "obj1", "obj2"];
        Assert.Equal(expected, found.Select(c => c.Key));

        var inCode = found.Select(c => new KeyValuePair<string, JsonNode?>(c.Key, c.Value)).Reverse().ToList();
        RecordOrder.SortByChild(inCode, "k");
        Assert.Equal(expected, inCode.Select(c => c.Key));

        var fromTrue = await r.Database.QueryAsync(RecordPath.Parse("ordering"), new TreeQuery("k", JsonValue.Create(true), 3));
        Assert.Equal(["t", "n1", "n2"], fromTrue.Select(c => c.Key));
        var fromString = await r.Database.QueryAsync(RecordPath.Parse("ordering"), new TreeQuery("k", JsonValue.Create("b")));
        Assert.Equal(["s-b", "s-pua", "s-emoji", "obj1", "obj2"], fromString.Select(c => c.Key));
    }

    [Fact]
    public void Keys_sort_integers_first_and_the_rest_by_code_point()
    {
        string[] keys = ["b", "10", "-2147483648", "2147483648", "007", "9", "-1", "a", "A", "2147483647", "0", "-0"];
        var sorted = keys.ToList();
        sorted.Sort(RecordOrder.CompareKeys);
        Assert.Equal(["-2147483648", "-1", "0", "9", "10", "2147483647", "-0", "007", "2147483648", "A", "a", "b"], sorted);
        // The stored key order sorts the same way byte by byte.
        var stored = keys.OrderBy(RecordOrder.KeyOrder, StringComparer.Ordinal).ToList();
        Assert.Equal(sorted, stored);
    }

    [Fact]
    public async Task A_client_puts_an_unordered_answer_in_order_itself()
    {
        // A hosted database answers a query with an object in no particular order.
        var handler = new CannedHandler("""{"b":{"score":-5},"x":{"score":-9},"a":{"score":-5},"y":{"name":"no score"}}""");
        using var client = new ServerRecords(new Uri("http://127.0.0.1:9/"), PlayerIdentity.Create(), handler);
        var found = await client.QueryAsync(Players, new TreeQuery("score", JsonValue.Create(RecordRules.LowestStoredScore), 2));
        Assert.Equal(["x", "a"], found.Select(c => c.Key));
        Assert.Equal("/players.json?orderBy=%22score%22&startAt=-10000000&limitToFirst=2", handler.Requested!.PathAndQuery);
    }

    private sealed class CannedHandler(string body) : HttpMessageHandler
    {
        public Uri? Requested { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requested = request.RequestUri;
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(body) });
        }
    }
}
