using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Vop.Records;

namespace Vop.Server.Tests;

/// <summary>The REST subset as a hosted realtime database's client would speak it, and its errors as JSON.</summary>
public sealed class ProtocolTests : IAsyncLifetime
{
    private Records r = null!;
    private readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        r = await Records.OpenAsync(Backend.ServerOnSqlite);
        await r.Database.SetAsync(RecordPath.Parse($"players/{r.Identity.Id}"), new JsonObject { ["name"] = "Ann", ["score"] = -57 });
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await r.DisposeAsync();
    }

    [Theory]
    [InlineData("players/missing.json", HttpStatusCode.OK, "null")]
    [InlineData("players/{id}/score.json", HttpStatusCode.OK, "-57")]
    [InlineData(".json?shallow=true", HttpStatusCode.OK, """{"players":true}""")]
    [InlineData("players/{id}.json?shallow=true", HttpStatusCode.OK, """{"name":"Ann","score":-57}""")]
    [InlineData("players.json?orderBy=%22score%22&limitToFirst=1", HttpStatusCode.OK, """{"{id}":{"name":"Ann","score":-57}}""")]
    [InlineData("players.json?orderBy=%22score%22&startAt=0", HttpStatusCode.OK, "{}")]
    [InlineData("players.json?orderBy=%22name%22&startAt=%22B%22", HttpStatusCode.OK, "{}")]
    [InlineData("players", HttpStatusCode.BadRequest, null)]
    [InlineData("players.json?limitToFirst=10", HttpStatusCode.BadRequest, null)]
    [InlineData("players.json?orderBy=score", HttpStatusCode.BadRequest, null)]
    [InlineData("players.json?orderBy=%22%24key%22", HttpStatusCode.BadRequest, null)]
    [InlineData("players.json?orderBy=%22score%22&limitToFirst=0", HttpStatusCode.BadRequest, null)]
    [InlineData("players.json?orderBy=%22score%22&startAt=%7B%7D", HttpStatusCode.BadRequest, null)]
    [InlineData("players.json?orderBy=%22score%22&shallow=true", HttpStatusCode.BadRequest, null)]
    [InlineData("players.json?endAt=5", HttpStatusCode.BadRequest, null)]
    [InlineData("players.json?auth=abc", HttpStatusCode.BadRequest, null)]
    [InlineData("pla%2Fyers.json", HttpStatusCode.BadRequest, null)]
    [InlineData("a%23b.json", HttpStatusCode.BadRequest, null)]
    public async Task Reads_answer_in_json_and_errors_are_json_too(string link, HttpStatusCode status, string? body)
    {
        var response = await http.GetAsync(new Uri(r.Server!.BaseUri, link.Replace("{id}", r.Identity.Id)));
        Assert.Equal(status, response.StatusCode);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync());
        if (body is not null) Assert.True(JsonNode.DeepEquals(JsonNode.Parse(body.Replace("{id}", r.Identity.Id)), answer), answer?.ToJsonString());
        else Assert.False(string.IsNullOrEmpty((string?)answer!["error"]));
    }

    [Fact]
    public async Task A_write_answers_with_what_is_stored_or_with_nothing_when_asked_to_be_silent()
    {
        var link = new Uri(r.Server!.BaseUri, $"players/{r.Identity.Id}/score.json");
        using (var worse = new HttpRequestMessage(HttpMethod.Put, link) { Content = new StringContent("-5", Encoding.UTF8, "application/json") })
        {
            worse.Headers.Add(RecordsProtocol.SecretHeader, r.Identity.Secret);
            var response = await http.SendAsync(worse);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("-57", await response.Content.ReadAsStringAsync()); // the best stays
        }
        using var silent = new HttpRequestMessage(HttpMethod.Put, link + "?print=silent") { Content = new StringContent("-60") };
        silent.Headers.Add(RecordsProtocol.SecretHeader, r.Identity.Secret);
        var quiet = await http.SendAsync(silent);
        Assert.Equal(HttpStatusCode.NoContent, quiet.StatusCode);
        Assert.Equal(-60, (long)(await r.Database.GetAsync(RecordPath.Parse($"players/{r.Identity.Id}/score")))!);
    }

    [Fact]
    public async Task Keys_travel_escaped_and_come_back_as_they_were()
    {
        var odd = Vop.Desktop.Platform.PlayerIdentity.Of("Zoë & co 😀?%", "a-secret-of-twenty-chars");
        await r.As(odd).SetAsync(RecordPath.Parse($"players/{odd.Id}/name"), "Zoë");
        var board = await r.Database.QueryAsync(RecordPath.Parse("players"), new TreeQuery("name", JsonValue.Create("Z")));
        Assert.Equal(odd.Id, Assert.Single(board).Key);
    }
}
