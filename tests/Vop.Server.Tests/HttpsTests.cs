using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Vop.Desktop.Platform;
using Vop.Game.Platform;
using Vop.Records;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>
/// The server on https with a certificate given as settings, and the game reaching it by trusting the school's own
/// authority; the player's secret never crosses a network in clear unless the settings say the network is trusted.
/// </summary>
[Collection("Services")]
public sealed class HttpsTests
{
    private static readonly TestCertificates Tls = TestCertificates.Instance;

    public static IEnumerable<object[]> CertificateForms() =>
    [
        [new[] { $"--Records:Certificate={Tls.Certificate}", $"--Records:CertificateKey={Tls.Key}" }],
        [new[] { $"--Records:Certificate={Tls.CombinedPem}" }],
        [new[] { $"--Records:Certificate={Tls.Pfx}" }],
    ];

    [Theory]
    [MemberData(nameof(CertificateForms))]
    public async Task The_game_reaches_the_server_on_https_trusting_the_authority_of_its_setting(string[] certificate)
    {
        await using var server = await ServerHost.StartAsync(false, ["--urls", "https://127.0.0.1:0", .. certificate]);
        Assert.StartsWith("https://", server.BaseUri.ToString());
        var identity = PlayerIdentity.Create();
        var log = new List<string>();
        var told = new List<string>();
        await using var local = new EmbeddedRecords(Path.GetTempPath(), log.Add);
        var settings = new Dictionary<string, string?> { [RecordsSource.UrlKey] = server.BaseUri.ToString(), [RecordsSource.TrustedCaKey] = Tls.Authority };
        var records = RecordsSource.Open(k => settings.GetValueOrDefault(k), local, identity, log.Add, told.Add);
        using var client = Assert.IsType<ServerRecords>(records);

        using (var game = new GameRun(client, identity.Id))
        {
            game.Wait(GameRun.Store.UpdatePlayerName("Ann"));
            game.Wait(GameRun.Store.UpdateLeader(57));
            Assert.Equal("Ann", game.Wait(GameRun.Store.GetPlayerName()));
            Assert.Equal(57, game.Wait(GameRun.Store.GetBestScore()));
        }
        Assert.Empty(told);
        Assert.Contains(server.Log.All, l => l.Contains("HTTPS with the certificate of CN=localhost"));
    }

    [Fact]
    public async Task A_certificate_from_an_authority_neither_the_system_nor_the_setting_trusts_is_refused()
    {
        await using var server = await ServerHost.StartAsync(false, "--urls", "https://127.0.0.1:0", $"--Records:Certificate={Tls.CombinedPem}");
        var others = new X509Certificate2Collection();
        others.ImportFromPemFile(Tls.OtherAuthority);
        foreach (var trusted in new[] { null, others })
        {
            using var client = new ServerRecords(server.BaseUri, PlayerIdentity.Create(), trusted: trusted);
            Assert.False(await client.AnswersAsync(TimeSpan.FromSeconds(5)));
            var e = await Assert.ThrowsAsync<RecordsServerException>(() => client.GetAsync(RecordPath.Parse("players")));
            Assert.Contains("cannot be reached", e.Message);
        }
        // The name in the certificate must be the one reached: 127.0.0.2 is this machine too, but not named in it.
        var right = new X509Certificate2Collection();
        right.ImportFromPemFile(Tls.Authority);
        using var misnamed = new ServerRecords(new Uri($"https://127.0.0.2:{server.BaseUri.Port}/"), PlayerIdentity.Create(), trusted: right);
        Assert.False(await misnamed.AnswersAsync(TimeSpan.FromSeconds(5)));
    }

    public static IEnumerable<object?[]> Links() =>
    [
        // link, Records:AllowPlainHttp, the server is used
        ["http://192.0.2.10:5080/", null, false],
        ["http://records.school.example/", "false", false],
        ["http://192.0.2.10:5080/", "true", true],
        ["http://127.0.0.1:5080/", null, true],
        ["http://127.8.9.10:5080/", null, true],
        ["http://localhost:5080/", null, true],
        ["http://[::1]:5080/", null, true],
        ["https://records.school.example/", null, true],
        ["ftp://records.school.example/", null, false],
        ["not a link", null, false],
    ];

    [Theory]
    [MemberData(nameof(Links))]
    public async Task Plain_http_beyond_this_machine_is_refused_with_a_log_line_and_a_notice_unless_the_network_is_trusted(string link, string? allow, bool used)
    {
        var log = new List<string>();
        var told = new List<string>();
        await using var local = new EmbeddedRecords(Path.GetTempPath(), log.Add);
        var settings = new Dictionary<string, string?> { [RecordsSource.UrlKey] = link, [RecordsSource.AllowPlainHttpKey] = allow };
        var records = RecordsSource.Open(k => settings.GetValueOrDefault(k), local, PlayerIdentity.Create(), log.Add, told.Add);
        (records as IDisposable)?.Dispose();

        Assert.Equal(used, records is ServerRecords);
        Assert.Equal(used ? [] : [RecordsSource.NotUsedNotice], told);
        if (!used) Assert.Contains(log, l => l.StartsWith("Records: ") && l.Contains("the records of this machine are used"));
        if (used && allow == "true") Assert.Contains(log, l => l.Contains("plain http, as Records:AllowPlainHttp allows"));
    }

    [Fact]
    public async Task A_trusted_authority_file_that_cannot_be_read_keeps_the_game_on_this_machines_board()
    {
        string folder = Directory.CreateTempSubdirectory("vop-ca-").FullName;
        string notPem = Path.Combine(folder, "ca.pem");
        await File.WriteAllTextAsync(notPem, "this is not a certificate");
        foreach (var ca in new[] { notPem, Path.Combine(folder, "missing.pem") })
        {
            var log = new List<string>();
            var told = new List<string>();
            await using var local = new EmbeddedRecords(folder, log.Add);
            var settings = new Dictionary<string, string?> { [RecordsSource.UrlKey] = "https://records.school.example/", [RecordsSource.TrustedCaKey] = ca };
            var records = RecordsSource.Open(k => settings.GetValueOrDefault(k), local, PlayerIdentity.Create(), log.Add, told.Add);
            Assert.Same(local, records);
            Assert.Contains(log, l => l.Contains(ca) && l.Contains("Records:TrustedCa"));
            Assert.Equal([RecordsSource.NotUsedNotice], told);
        }
        Directory.Delete(folder, recursive: true);
    }

    public static IEnumerable<object[]> BadCertificates() =>
    [
        [new[] { "--urls", "https://127.0.0.1:0" }, "an https address needs a certificate"],
        [new[] { "--urls", "https://127.0.0.1:0", "--Records:Certificate=/nonexistent/cert.pem" }, "Records:Certificate: there is no file /nonexistent/cert.pem"],
        [new[] { "--urls", "https://127.0.0.1:0", $"--Records:Certificate={Tls.Certificate}" }, "holds no private key"],
        [new[] { "--urls", "https://127.0.0.1:0", $"--Records:Certificate={Tls.Authority}", $"--Records:CertificateKey={Tls.Key}" }, "is not a PEM certificate with its private key"],
        [new[] { "--urls", "https://127.0.0.1:0", $"--Records:CertificateKey={Tls.Key}" }, "Records:CertificateKey is the key of Records:Certificate"],
    ];

    [Theory]
    [MemberData(nameof(BadCertificates))]
    public async Task A_certificate_that_cannot_serve_stops_the_start_naming_it(string[] args, string message)
    {
        string folder = Directory.CreateTempSubdirectory("vop-badcert-").FullName;
        var (code, output) = await ServerProcess.RunAsync([.. args, $"--Records:Sqlite={Path.Combine(folder, "records.db")}"]);
        Directory.Delete(folder, recursive: true);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }
}
