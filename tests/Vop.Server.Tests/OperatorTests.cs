using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Vop.Desktop.Platform;
using Vop.Records;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>What an operator meets: a checked command line and --help, a health check, logs a machine can read, the pool.</summary>
public sealed class OperatorTests
{
    public static IEnumerable<object[]> Mistakes() =>
    [
        [new[] { "--Recrods:Sqlite=/tmp/x.db" }, "unknown setting \"Recrods:Sqlite\""],
        [new[] { "--Records:Sqlitee=/tmp/x.db" }, "unknown setting \"Records:Sqlitee\""],
        [new[] { "--Records:Sqlitee", "/tmp/x.db" }, "unknown setting \"Records:Sqlitee\""],
        [new[] { "Records:Sqlite" }, "\"Records:Sqlite\" is not a setting"],
        [new[] { "--Records:RatePerAddress" }, "--Records:RatePerAddress needs a value"],
        [new[] { "--Records:RatePerAddress=-1" }, "Records:RatePerAddress must be a whole number"],
        [new[] { "--Records:LogFormat=xml" }, "Records:LogFormat must be text or json"],
        [new[] { "--Records:TrustedProxies=10.0.0.0/33" }, "\"10.0.0.0/33\" is neither an address nor a CIDR range"],
    ];

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task A_mistaken_setting_stops_the_start_naming_it_and_the_known_ones(string[] args, string message)
    {
        var (code, output) = await ServerProcess.RunAsync(["--urls", "http://127.0.0.1:0", .. args]);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        if (message.StartsWith("unknown")) Assert.Contains("Records:Sqlite, Records:Postgres", output);
        Assert.DoesNotContain("Now listening", output);
    }

    [Fact]
    public async Task Mistakes_in_appsettings_json_and_in_the_environment_are_caught_too()
    {
        string folder = Directory.CreateTempSubdirectory("vop-appsettings-").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(folder, "appsettings.json"), """{"Records": {"RatePerAdress": "10"}, "Logging": {"LogLevel": {"Default": "Warning"}}}""");
            var (code, output) = await ServerProcess.RunAsync(["--urls", "http://127.0.0.1:0", "--contentRoot", folder], null);
            Assert.Equal(2, code);
            Assert.Contains("unknown setting \"Records:RatePerAdress\"", output);

            (code, output) = await ServerProcess.RunAsync(["--urls", "http://127.0.0.1:0"], new Dictionary<string, string> { ["Records__MaxBodyByte"] = "10" });
            Assert.Equal(2, code);
            Assert.Contains("Records:MaxBodyByte (the environment's Records__MaxBodyByte)", output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Help_lists_every_setting_and_starts_nothing()
    {
        var (code, output) = await ServerProcess.RunAsync("--help");
        Assert.Equal(0, code);
        foreach (var (key, _, _) in ServerOptions.Known) Assert.Contains("--" + key, output);
        Assert.DoesNotContain("Now listening", output);
    }

    [Fact]
    public async Task Started_from_another_folder_it_takes_its_settings_from_its_content_root()
    {
        string folder = Directory.CreateTempSubdirectory("vop-root-").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(folder, "appsettings.json"), """{"Records": {"RatePerAddress": "2"}}""");
            await using var server = await ServerProcess.StartAsync([$"--Records:Sqlite={Path.Combine(folder, "records.db")}", $"--contentRoot={folder}"], workingDirectory: "/");
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseUri, "healthz"))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseUri, "healthz"))).StatusCode);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await http.GetAsync(new Uri(server.BaseUri, "healthz"))).StatusCode);

            // Without --contentRoot the program's own folder is the content root, wherever it was started from.
            await using var plain = await ServerProcess.StartAsync([$"--Records:Sqlite={Path.Combine(folder, "plain.db")}"], workingDirectory: "/");
            string root = "Content root path: " + AppContext.BaseDirectory.TrimEnd('/');
            Assert.True(await plain.WaitForLineAsync(l => l.Contains(root), TimeSpan.FromSeconds(20)), string.Join("\n", plain.Output));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_health_check_says_ok_while_the_database_answers_and_503_while_it_does_not()
    {
        var cluster = TestCluster.Instance;
        using var network = new TcpForwarder(cluster.Port);
        var settings = new NpgsqlConnectionStringBuilder(cluster.ConnectionString(cluster.NewSchema())) { Port = network.Port, Timeout = 2, CommandTimeout = 2 };
        await using var server = await ServerHost.StartAsync(false, $"--Records:Postgres={settings.ConnectionString}", "--Records:RatePerAddress=0");
        using var http = new HttpClient();

        async Task<(HttpStatusCode Status, string Body)> Health()
        {
            using var response = await http.GetAsync(new Uri(server.BaseUri, "healthz"));
            Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString());
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await Health());

        network.Cut = true;
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "unavailable\n"), await Health());
        Assert.Contains(server.Log.All, l => l.StartsWith("Warning") && l.Contains("health check found the database not answering"));

        network.Cut = false;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while ((await Health()).Status != HttpStatusCode.OK && DateTime.UtcNow < deadline) await Task.Delay(200);
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await Health());
    }

    [Fact]
    public async Task Each_request_is_one_log_line_with_its_client_status_and_time_and_no_secret()
    {
        await using var r = await Records.OpenAsync(Backend.ServerOnSqlite);
        await r.Database.SetAsync(RecordPath.Parse($"players/{r.Identity.Id}/name"), "Ann");
        await r.Database.QueryAsync(RecordPath.Parse("players"), new TreeQuery("score", JsonValue.Create(RecordRules.LowestStoredScore), 10));
        using var http = new HttpClient();
        await http.GetAsync(new Uri(r.Server!.BaseUri, "players.json?auth=a-token-of-someone"));

        const string Request = "Information Vop.Server.Requests: ";
        foreach (var line in new[]
        {
            $"PUT /players/{r.Identity.Id}/name.json?print=silent 204 ",
            "GET /players.json?orderBy=%22score%22&startAt=-10000000&limitToFirst=10 200 ",
            "GET /players.json?auth=… 400 ",
        })
            Assert.True(await r.Server.Log.WaitForLineAsync(l => l.StartsWith(Request) && l.Contains(line) && l.EndsWith(" ms 127.0.0.1"), TimeSpan.FromSeconds(10)), $"no line \"{line}\"");
        Assert.DoesNotContain(r.Server.Log.All, l => l.Contains(r.Identity.Secret) || l.Contains("a-token-of-someone"));
    }

    [Fact]
    public async Task In_json_every_line_is_one_object_a_log_shipper_can_read()
    {
        string folder = Directory.CreateTempSubdirectory("vop-json-").FullName;
        var identity = PlayerIdentity.Create();
        ServerProcess? server = null;
        try
        {
            server = await ServerProcess.StartAsync([$"--Records:Sqlite={Path.Combine(folder, "records.db")}", "--Records:LogFormat=json"]);
            using (var client = new ServerRecords(server.BaseUri, identity))
            {
                await client.SetAsync(RecordPath.Parse($"players/{identity.Id}/name"), "Ann");
                await client.GetAsync(RecordPath.Parse($"players/{identity.Id}"));
            }
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
        }
        var lines = server.Output.Where(l => l.Length > 0).ToList();
        Directory.Delete(folder, recursive: true);
        var objects = lines.Select(l => JsonNode.Parse(l) as JsonObject ?? throw new JsonException($"not an object: {l}")).ToList();
        var request = Assert.Single(objects, o => (string?)o["Category"] == "Vop.Server.Requests" && (string?)o["State"]?["Method"] == "PUT");
        Assert.Equal($"/players/{identity.Id}/name.json?print=silent", (string?)request["State"]!["Path"]);
        Assert.Equal("204", request["State"]!["Status"]!.ToString());
        Assert.Equal("127.0.0.1", (string?)request["State"]!["Address"]);
        Assert.Contains(objects, o => (string?)o["Category"] == "Vop.Server.Records" && ((string?)o["Message"])!.Contains("schema version"));
        Assert.DoesNotContain(lines, l => l.Contains(identity.Secret));
    }

    [Fact]
    public async Task On_postgres_each_server_holds_twenty_connections_unless_its_connection_string_says()
    {
        var cluster = TestCluster.Instance;
        string schema = cluster.NewSchema();
        await using (var plain = await ServerHost.StartAsync(false, $"--Records:Postgres={cluster.ConnectionString(schema)};Maximum Pool Size=100"))
            Assert.Contains(plain.Log.All, l => l.Contains("at most 100 connections from this server"));
        var builder = new NpgsqlConnectionStringBuilder(cluster.ConnectionString(schema));
        builder.Remove("Maximum Pool Size");
        await using var server = await ServerHost.StartAsync(false, $"--Records:Postgres={builder.ConnectionString}");
        Assert.Contains(server.Log.All, l => l.Contains($"at most {ServerOptions.DefaultPoolSize} connections from this server"));
    }
}
