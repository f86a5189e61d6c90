using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Vop.Desktop.Platform;
using Vop.Records;

namespace Vop.Server.Tests;

/// <summary>The limits a write meets: a record's shape, its name and score, the body's size, and requests per minute.</summary>
public sealed class LimitsTests
{
    public static IEnumerable<object[]> Refused() =>
    [
        ["name", "\"" + new string('x', 25) + "\""],
        ["name", "\"Ann\\nBo\""],
        ["name", "\"Ann\\u0000\""],
        ["name", "\"\\ud800\""],               // half of a surrogate pair
        ["name", "42"],
        ["score", "-10000001"],
        ["score", "1"],
        ["score", "-5.5"],
        ["score", "-5.0"],
        ["score", "-5e1"],
        ["score", "\"-57\""],
        ["score", "true"],
        ["lastseen", "\"" + new string('1', 41) + "\""],
        ["colour", "\"red\""],
        ["", "{\"name\":\"Bo\",\"extra\":1}"],
        ["", "{\"name\":\"Bo\",\"score\":-1.5}"],
        ["", "\"a record is an object\""],
        ["name/first", "\"Bo\""],
        ["", "{not json"],
    ];

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_value_outside_the_limits_is_refused_and_changes_nothing(string child, string body)
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite);
        var record = RecordPath.Parse($"players/{r.Identity.Id}");
        await r.Database.SetAsync(record, new JsonObject { ["name"] = "Ann", ["score"] = -57 });

        var response = await Put(r, child, body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.IsType<JsonObject>(JsonNode.Parse(await response.Content.ReadAsStringAsync()))["error"]?.GetValue<string>();
        Assert.Equal("""{"name":"Ann","score":-57}""", (await r.Database.GetAsync(record))!.ToJsonString());
    }

    [Theory]
    [InlineData("name", "\"Émile 😀 Ω Zoë 1234567890\"")]   // 24 characters, some of them outside the basic plane
    [InlineData("score", "-10000000")]
    [InlineData("score", "0")]
    [InlineData("lastseen", "\"17/05/2031\"")]
    [InlineData("", "{\"name\":\"Bo\",\"score\":-3,\"lastseen\":\"today\"}")]
    public async Task A_value_within_the_limits_is_stored(string child, string body)
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite);
        var response = await Put(r, child, body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var path = RecordPath.Parse($"players/{r.Identity.Id}/{child}");
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(body), await r.Database.GetAsync(path)));
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused()
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite, "--Records:MaxBodyBytes=512");
        var big = await Put(r, "name", "\"Ann\"" + new string(' ', 600));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        // Without a length given up front the server counts as it reads.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("\"Ann\"" + new string(' ', 600))));
        var response = await Send(r, HttpMethod.Put, $"players/{r.Identity.Id}/name.json", chunked, r.Identity.Secret, chunkedBody: true);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Null(await r.Database.GetAsync(RecordPath.Parse($"players/{r.Identity.Id}")));
        Assert.Equal(HttpStatusCode.OK, (await Put(r, "name", "\"Ann\"")).StatusCode);
    }

    [Fact]
    public async Task Too_many_requests_from_one_address_in_a_minute_are_refused()
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite, "--Records:RatePerAddress=5", "--Records:RatePerPlayer=0");
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await Send(r, HttpMethod.Get, "players.json")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Put(r, "name", "\"Ann\"")).StatusCode);
        var refusedRead = await Send(r, HttpMethod.Get, "players.json");
        Assert.Equal(HttpStatusCode.TooManyRequests, refusedRead.StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Put(r, "name", "\"Bo\"")).StatusCode);
        Assert.False(await r.Database.AnswersAsync(TimeSpan.FromSeconds(3)));
    }

    [Fact]
    public async Task Too_many_writes_for_one_player_are_refused_but_a_wrong_secret_cannot_use_them_up()
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite, "--Records:RatePerPlayer=4", "--Records:RatePerAddress=0");
        Assert.Equal(HttpStatusCode.OK, (await Put(r, "name", "\"Ann\"")).StatusCode);
        var intruder = r.As(PlayerIdentity.Of(r.Identity.Id, PlayerIdentity.Create().Secret));
        for (int i = 0; i < 5; i++)
            await Assert.ThrowsAsync<RecordsServerException>(() => intruder.SetAsync(RecordPath.Parse($"players/{r.Identity.Id}/name"), "Mallory"));

        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await Put(r, "score", $"-{i + 1}")).StatusCode);
        var refused = await Put(r, "score", "-99");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(-3, (long)(await r.Database.GetAsync(RecordPath.Parse($"players/{r.Identity.Id}/score")))!);
        // Reads are not a player's writes.
        Assert.Equal(HttpStatusCode.OK, (await Send(r, HttpMethod.Get, "players.json")).StatusCode);
    }

    private static Task<HttpResponseMessage> Put(Records r, string child, string body) =>
        Send(r, HttpMethod.Put, $"players/{r.Identity.Id}{(child.Length > 0 ? "/" + child : "")}.json",
            new StringContent(body, Encoding.UTF8, "application/json"), r.Identity.Secret);

    private static async Task<HttpResponseMessage> Send(Records r, HttpMethod method, string path, HttpContent? content = null, string? secret = null, bool chunkedBody = false)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(method, new Uri(r.Server!.BaseUri, path)) { Content = content };
        if (secret is not null) request.Headers.Add(RecordsProtocol.SecretHeader, secret);
        if (chunkedBody) request.Headers.TransferEncodingChunked = true;
        var response = await http.SendAsync(request);
        await response.Content.LoadIntoBufferAsync();
        return response;
    }
}
