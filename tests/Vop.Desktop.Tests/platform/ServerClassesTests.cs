using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Vop.Desktop.Platform;
using Vop.Game.Platform;
using Vop.Game.Practice;

namespace Vop.Desktop.Tests.Platform;

/// <summary>A pupil's requests to the classes' API: where they go, what they carry, and what each answer means.</summary>
public sealed class ServerClassesTests
{
    private const string Id = "0123456789abcdef0123456789abcdef";
    private const string Secret = "s3cr3t-s3cr3t-s3cr3t-s3cr3t-s3cr3t-s3cr3t-x";

    /// <summary>Answers every request with the status and body the test gives, and keeps what was asked.</summary>
    private sealed class Answering(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public List<(HttpMethod Method, string Link, string? Secret, string? Body)> Asked { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            string? sent = request.Content is null ? null : await request.Content.ReadAsStringAsync(ct);
            Asked.Add((request.Method, request.RequestUri!.ToString(),
                request.Headers.TryGetValues("X-Player-Secret", out var s) ? s.Single() : null, sent));
            return new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }

    private static (ServerClasses, Answering) Server(HttpStatusCode status, string body, string url = "https://records.school.example/vop/")
    {
        var handler = new Answering(status, body);
        return (new ServerClasses(new ServerRecords(new Uri(url), PlayerIdentity.Of(Id, Secret), handler)), handler);
    }

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task Reading_a_class_asks_under_the_servers_own_path_without_the_secret()
    {
        var (classes, asked) = Server(HttpStatusCode.OK,
            """{"name":"3B\u0007 spelling","words":["harbour","island"],"version":4,"updated":"2031-05-17T08:00:00Z","open":true}""");
        var answer = await classes.ReadAsync("BEE4K7XQ", Timeout);

        Assert.Equal(ClassOutcome.Done, answer.Outcome);
        var list = answer.List!;
        Assert.Equal(("3B spelling", 4L, new DateTimeOffset(2031, 5, 17, 8, 0, 0, TimeSpan.Zero), true), (list.Name, list.Version, list.Updated, list.Open));
        Assert.Equal(["harbour", "island"], list.Words);
        var (method, link, secret, _) = Assert.Single(asked.Asked);
        Assert.Equal((HttpMethod.Get, "https://records.school.example/vop/api/classes/BEE4K7XQ", null), (method, link, secret));
    }

    [Fact]
    public async Task A_snapshot_carries_the_name_each_words_counts_and_the_secret_and_leaving_deletes_the_same_record()
    {
        var (classes, asked) = Server(HttpStatusCode.OK, """{"updated":"2031-05-17T08:00:00Z","dropped":0}""", "https://records.school.example");
        var harbour = WordHistory.Of([WordOutcome.NeverRight, WordOutcome.FirstTry]);
        var answer = await classes.SendAsync("BEE4K7XQ", new PupilSnapshot("Ada", new Dictionary<string, WordHistory> { ["harbour"] = harbour }), Timeout);
        Assert.Equal(ClassOutcome.Done, answer.Outcome);
        Assert.Equal(ClassOutcome.Done, (await classes.LeaveAsync("BEE4K7XQ", Timeout)).Outcome);

        Assert.Equal(2, asked.Asked.Count);
        var put = asked.Asked[0];
        Assert.Equal((HttpMethod.Put, $"https://records.school.example/api/classes/BEE4K7XQ/pupils/{Id}", Secret), (put.Method, put.Link, put.Secret));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(put.Body!), JsonNode.Parse(
            """{"name":"Ada","words":{"harbour":{"served":2,"firstTries":1,"misses":1,"streak":1,"missed":true}}}""")));
        var delete = asked.Asked[1];
        Assert.Equal((HttpMethod.Delete, put.Link, Secret, (string?)null), (delete.Method, delete.Link, delete.Secret, delete.Body));
    }

    [Theory]
    // The API's own refusals, as JSON errors.
    [InlineData(404, """{"error":"No class has the code BEE4-K7XQ."}""", ClassOutcome.NoClass, ClassOutcome.NoClass)]
    [InlineData(403, """{"error":"This class is not taking new pupils."}""", ClassOutcome.NoClasses, ClassOutcome.Closed)]
    [InlineData(429, """{"error":"Too many class codes"}""", ClassOutcome.Unreachable, ClassOutcome.Unreachable)]
    [InlineData(401, """{"error":"Permission denied"}""", ClassOutcome.Unreachable, ClassOutcome.Unreachable)]
    [InlineData(503, "", ClassOutcome.Unreachable, ClassOutcome.Unreachable)]
    // A records server without classes takes only paths ending in .json; a web server's page is not JSON.
    [InlineData(400, """{"error":"the path must end in .json"}""", ClassOutcome.NoClasses, ClassOutcome.NoClasses)]
    [InlineData(404, "<html>Not Found</html>", ClassOutcome.NoClasses, ClassOutcome.NoClasses)]
    [InlineData(405, "", ClassOutcome.NoClasses, ClassOutcome.NoClasses)]
    [InlineData(200, "<html>a web site</html>", ClassOutcome.NoClasses, ClassOutcome.Done)]
    [InlineData(200, """{"name":"3B","words":"harbour","version":1}""", ClassOutcome.NoClasses, ClassOutcome.Done)]
    [InlineData(200, "null", ClassOutcome.NoClasses, ClassOutcome.Done)]
    public async Task Each_answer_means_one_outcome(int status, string body, ClassOutcome read, ClassOutcome send)
    {
        var (classes, _) = Server((HttpStatusCode)status, body);
        Assert.Equal(read, (await classes.ReadAsync("BEE4K7XQ", Timeout)).Outcome);
        Assert.Equal(send, (await classes.SendAsync("BEE4K7XQ", new PupilSnapshot("Ada", new Dictionary<string, WordHistory>()), Timeout)).Outcome);
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_is_an_answer_too()
    {
        using var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var classes = new ServerClasses(new ServerRecords(new Uri($"http://127.0.0.1:{port}/"), PlayerIdentity.Of(Id, Secret)));
        var answer = await classes.ReadAsync("BEE4K7XQ", Timeout);
        Assert.Equal(ClassOutcome.Unreachable, answer.Outcome);
        Assert.DoesNotContain(Secret, answer.Problem);
    }
}
