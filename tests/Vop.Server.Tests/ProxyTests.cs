using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>
/// Behind the repository's nginx site (TLS at nginx, plain http to the server): the limits and the logs see each
/// client's own address, and only a trusted proxy's word about it is taken.
/// </summary>
public sealed class ProxyTests
{
    [Fact]
    public async Task Through_the_trusted_proxy_each_client_is_limited_and_logged_by_its_own_address()
    {
        await using var server = await ServerHost.StartAsync(false, "--Records:TrustedProxies=127.0.0.1", "--Records:RatePerAddress=3");
        await using var nginx = await Nginx.StartAsync([server.BaseUri]);
        using var ann = ClientFrom("127.0.0.7");
        using var bo = ClientFrom("127.0.0.8");

        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, await Get(ann, nginx.BaseUri, "players.json", forged: "203.0.113.9"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Get(ann, nginx.BaseUri, "players.json"));
        // The whole school is not one client: the next machine still has its minute.
        Assert.Equal(HttpStatusCode.OK, await Get(bo, nginx.BaseUri, "players.json"));

        var lines = server.Log.All.Where(l => l.Contains("Vop.Server.Requests")).ToList();
        Assert.Equal(4, lines.Count(l => l.EndsWith(" 127.0.0.7")));
        Assert.Single(lines, l => l.EndsWith(" 127.0.0.8"));
        Assert.DoesNotContain(server.Log.All, l => l.Contains("203.0.113.9"));
        // Plain http to nginx only points to https.
        Assert.Contains("return 301 https://", await File.ReadAllTextAsync(Nginx.SiteFile));
    }

    [Fact]
    public async Task Forwarded_headers_from_an_address_that_is_not_a_trusted_proxy_are_ignored()
    {
        await using var server = await ServerHost.StartAsync(false, "--Records:TrustedProxies=10.0.0.0/8", "--Records:RatePerAddress=2");
        using var sly = ClientFrom("127.0.0.9");
        Assert.Equal(HttpStatusCode.OK, await Get(sly, server.BaseUri, "players.json", forged: "203.0.113.1"));
        Assert.Equal(HttpStatusCode.OK, await Get(sly, server.BaseUri, "players.json", forged: "203.0.113.2"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Get(sly, server.BaseUri, "players.json", forged: "203.0.113.3"));
        Assert.All(server.Log.All.Where(l => l.Contains("Vop.Server.Requests")), l => Assert.EndsWith(" 127.0.0.9", l));
    }

    /// <summary>An HTTP client whose connections leave from the given loopback address, trusting the test's authority.</summary>
    private static HttpClient ClientFrom(string local)
    {
        var trusted = new X509Certificate2Collection();
        trusted.ImportFromPemFile(TestCertificates.Instance.Authority);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
        {
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.AddRange(trusted);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return certificate is X509Certificate2 c && chain.Build(c);
        };
        return new HttpClient(handler);
    }

    private static async Task<HttpStatusCode> Get(HttpClient client, Uri server, string path, string? forged = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, path));
        if (forged is not null) request.Headers.Add("X-Forwarded-For", forged);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }
}
