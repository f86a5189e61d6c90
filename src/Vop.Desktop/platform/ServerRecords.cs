using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vop.Game.Platform;
using Vop.Records;

namespace Vop.Desktop.Platform;

/// <summary>
/// The records database on a records server (setting Records:Url), or on any hosted realtime database that speaks
/// the same REST subset: GET and PUT of "/path.json", queries ordered by a child. Writes to this player's own
/// record carry the player's secret in a header, over the same connection and nowhere else. Results are put in
/// the query's order here too, since the protocol leaves a query's answer unordered. Over https the server's
/// certificate must be trusted by the system, or come from a certificate authority given to it (a school's own).
/// </summary>
public sealed class ServerRecords : IRecordsDatabase, IDisposable
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private const int MaxResponseBytes = 4 << 20;

    private readonly string baseLink;
    private readonly PlayerIdentity identity;
    private readonly HttpClient client;

    /// <param name="trusted">Certificate authorities whose certificates are trusted beside the system's.</param>
    public ServerRecords(Uri baseUri, PlayerIdentity identity, HttpMessageHandler? handler = null, X509Certificate2Collection? trusted = null)
    {
        if (baseUri.Scheme is not ("http" or "https")) throw new ArgumentException($"a records server is reached over http or https, not {baseUri.Scheme}:", nameof(baseUri));
        baseLink = baseUri.GetLeftPart(UriPartial.Path);
        this.identity = identity;
        var sockets = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30) };
        if (trusted is { Count: > 0 })
            sockets.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Trusts(trusted, certificate as X509Certificate2, chain, errors);
        client = new HttpClient(handler ?? sockets)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Vop/1.0");
    }

    public string BaseLink => baseLink;

    /// <summary>Nothing to prepare: the server is asked at each request.</summary>
    public Task<bool> PrepareAsync() => Task.FromResult(true);

    public async Task SetAsync(RecordPath path, JsonNode? value)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, RecordsProtocol.Link(baseLink, path, [new(RecordsProtocol.PrintParameter, "silent")]))
        {
            Content = new StringContent(value?.ToJsonString() ?? "null", Encoding.UTF8, "application/json"),
        };
        if (RecordRules.RecordOwner(path) == identity.Id) request.Headers.Add(RecordsProtocol.SecretHeader, identity.Secret);
        await SendAsync(request, RequestTimeout);
    }

    public async Task<JsonNode?> GetAsync(RecordPath path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, RecordsProtocol.Link(baseLink, path));
        return ParseBody(await SendAsync(request, RequestTimeout));
    }

    public async Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query)
    {
        query.Check();
        using var request = new HttpRequestMessage(HttpMethod.Get, RecordsProtocol.Link(baseLink, path, query.ToParameters()));
        var body = ParseBody(await SendAsync(request, RequestTimeout));
        var children = new List<KeyValuePair<string, JsonNode?>>();
        if (body is JsonObject found)
        {
            foreach (var (key, child) in found) children.Add(new(key, child?.DeepClone()));
        }
        else if (body is not null)
        {
            throw new RecordsServerException($"the records server answered a query with {Describe(body)}, not an object");
        }
        RecordOrder.SortByChild(children, query.OrderByChild);
        children.RemoveAll(c => !query.Admits(RecordOrder.ChildOf(c.Value, query.OrderByChild)));
        if (query.LimitToFirst is { } n && children.Count > n) children.RemoveRange(n, children.Count - n);
        return children;
    }

    /// <summary>Asks the server for the root's keys alone, the cheapest answer it has.</summary>
    public async Task<bool> AnswersAsync(TimeSpan timeout)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, RecordsProtocol.Link(baseLink, RecordPath.Root, [new(RecordsProtocol.ShallowParameter, "true")]));
            await SendAsync(request, timeout);
            return true;
        }
        catch (RecordsServerException)
        {
            return false;
        }
    }

    /// <summary>This install's player id, as the paths of its own records name it.</summary>
    internal string PlayerId => identity.Id;

    /// <summary>
    /// A request of the classes' API at a path under the server's own (Records:Url may name a folder of a site), with
    /// a JSON body and the player's secret when asked: the answer's status and body, whatever the status. A request
    /// that cannot be made or gets no answer in time throws <see cref="RecordsServerException"/>.
    /// </summary>
    internal async Task<(HttpStatusCode Status, byte[] Body)> ExchangeAsync(HttpMethod method, string path, JsonNode? body, bool withSecret, TimeSpan timeout)
    {
        using var request = new HttpRequestMessage(method, baseLink.TrimEnd('/') + "/" + path);
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (withSecret) request.Headers.Add(RecordsProtocol.SecretHeader, identity.Secret);
        var (status, _, answer) = await ReceiveAsync(request, timeout).ConfigureAwait(false);
        return (status, answer);
    }

    /// <summary>Sends the request with its own time-out; a failure, a time-out or an error status becomes an exception saying why.</summary>
    private async Task<byte[]> SendAsync(HttpRequestMessage request, TimeSpan timeout)
    {
        var (status, reason, body) = await ReceiveAsync(request, timeout).ConfigureAwait(false);
        if ((int)status is >= 200 and < 300) return body;
        throw new RecordsServerException($"the records server refused: {ErrorOf(body) ?? reason} (HTTP {(int)status})", status);
    }

    /// <summary>The answer to the request within the time-out; no answer becomes an exception saying why.</summary>
    private async Task<(HttpStatusCode Status, string? Reason, byte[] Body)> ReceiveAsync(HttpRequestMessage request, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            return (response.StatusCode, response.ReasonPhrase, body);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw new RecordsServerException($"the records server did not answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            throw new RecordsServerException($"the records server cannot be reached: {e.Message}");
        }
    }

    private static JsonNode? ParseBody(byte[] body)
    {
        if (body.Length == 0) return null;
        try
        {
            return JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new RecordsServerException($"the records server's answer is not JSON: {e.Message}");
        }
    }

    /// <summary>The "error" text of an error body, kept short and on one line.</summary>
    internal static string? ErrorOf(byte[] body)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject o && o["error"] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            {
                string text = v.GetValue<string>().ReplaceLineEndings(" ");
                return text.Length > 200 ? text[..200] + "…" : text;
            }
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>
    /// A certificate the system trusts, or one that chains up to one of the given authorities; either way it must
    /// name the server as reached.
    /// </summary>
    private static bool Trusts(X509Certificate2Collection trusted, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.AddRange(trusted);
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements) own.ChainPolicy.ExtraStore.Add(element.Certificate);
        return own.Build(certificate);
    }

    private static string Describe(JsonNode node) => node is JsonArray ? "an array" : node.ToJsonString() is { Length: <= 40 } s ? s : "a value";

    public void Dispose() => client.Dispose();
}

/// <summary>A records server that refused, failed or did not answer; the message says which, without any secret.</summary>
public sealed class RecordsServerException(string message, HttpStatusCode? status = null) : Exception(message)
{
    public HttpStatusCode? Status { get; } = status;
}
