using System.Text.Json.Nodes;
using Vop.Records;
using Vop.Records.Storage;

namespace Vop.Server;

/// <summary>
/// The realtime-database REST subset over the records tree: GET and PUT of "/path.json". Anyone may read, within
/// the answer limit; only a record's owner may write it: the first write under a player id binds the id to the
/// hash of the secret in the request's header, and later writes must bring the same secret. Every write counts
/// against its player's limit; a refused request changes nothing.
/// </summary>
internal sealed class TreeEndpoint(ITreeStore store, ServerOptions options, RateLimits perPlayer, ILogger log)
{
    private readonly SharedReads<byte[]> reads = new();

    private static readonly HashSet<string> ReadParameters = [TreeQuery.OrderByParameter, TreeQuery.StartAtParameter, TreeQuery.LimitParameter, RecordsProtocol.ShallowParameter, RecordsProtocol.PrintParameter];
    private static readonly HashSet<string> WriteParameters = [RecordsProtocol.PrintParameter];

    public async Task HandleAsync(HttpContext context)
    {
        string address = Answers.Address(context);
        RecordPath? path = null;
        try
        {
            path = RecordsProtocol.PathOf(Answers.RawTarget(context));
            if (HttpMethods.IsGet(context.Request.Method)) await ReadAsync(context, path);
            else await WriteAsync(context, path);
        }
        catch (RecordRefusedException e)
        {
            if (context.Request.Method == HttpMethods.Put)
            {
                var level = e.Reason == Refusal.PermissionDenied ? LogLevel.Warning : LogLevel.Information;
                log.Log(level, "Records: refused a write of {Path} from {Address}: {Reason}", path?.ToString() ?? "(bad path)", address, e.Message);
            }
            await Answers.ErrorAsync(context, Answers.StatusOf(e.Reason),
                e.Reason == Refusal.AnswerTooLarge ? $"{e.Message} (at most {options.MaxAnswerRecords} at once: Records:MaxAnswerRecords)" : e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // The client's own doing (too slow with its body, or a body that breaks HTTP), not the store's.
            string what = e.StatusCode == StatusCodes.Status408RequestTimeout ? "was too slow sending its body" : $"sent a body that could not be read ({e.Message})";
            log.LogWarning("Records: a client at {Address} {What}; {Method} {Path} not done", address, what, context.Request.Method, path?.ToString() ?? "(bad path)");
            await Answers.ErrorAsync(context, e.StatusCode, "The request's body did not arrive in time or could not be read");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or IOException && !context.RequestAborted.IsCancellationRequested)
        {
            log.LogError("Records: {Method} {Path} failed in the store: {Message}", context.Request.Method, path?.ToString() ?? "(bad path)", e.Message);
            await Answers.ErrorAsync(context, StatusCodes.Status500InternalServerError, "The records store failed; try again later");
        }
    }

    private async Task ReadAsync(HttpContext context, RecordPath path)
    {
        var query = context.Request.Query;
        CheckParameters(query, ReadParameters);
        var treeQuery = TreeQuery.FromParameters(name => query.TryGetValue(name, out var v) ? v.ToString() : null);
        bool shallow = query.TryGetValue(RecordsProtocol.ShallowParameter, out var s) && Flag(s.ToString(), RecordsProtocol.ShallowParameter);
        if (shallow && treeQuery is not null) throw new RecordRefusedException(Refusal.Invalid, "shallow cannot be combined with orderBy");
        bool pretty = Pretty(context);
        // The target names the whole answer, so readers of the same target at once share one read of the store.
        var answer = await reads.ReadAsync(Answers.RawTarget(context), () => AnswerOfAsync(path, treeQuery, shallow, pretty))
            .WaitAsync(context.RequestAborted);
        await Answers.BytesAsync(context, StatusCodes.Status200OK, answer);
    }

    /// <summary>The answer to a read, as sent: it holds nothing of one request, and may answer several.</summary>
    private async Task<byte[]> AnswerOfAsync(RecordPath path, TreeQuery? treeQuery, bool shallow, bool pretty)
    {
        JsonNode? result;
        if (treeQuery is null)
        {
            result = await store.GetAsync(path, shallow, options.MaxAnswerRecords);
        }
        else
        {
            var found = new JsonObject();
            foreach (var (key, value) in await store.QueryAsync(path, treeQuery, options.MaxAnswerRecords)) found[key] = value;
            result = found;
        }
        return Answers.Json(result, pretty);
    }

    private async Task WriteAsync(HttpContext context, RecordPath path)
    {
        CheckParameters(context.Request.Query, WriteParameters);
        string? owner = RecordRules.RecordOwner(path);
        if (owner is null) throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied: only a player's own record can be written");
        var proof = OwnerProofOf(context, owner);
        // A write that brings the wrong secret counts against that secret, so it cannot use up the owner's minute.
        if (!perPlayer.TryTake(owner + " " + Convert.ToHexString(proof.SecretHash, 0, 8)))
            throw new RecordRefusedException(Refusal.RateLimited, "Too many writes for this player; try again in a minute");

        var body = await Answers.ReadBodyAsync(context.Request, options.MaxBodyBytes, context.RequestAborted);
        var value = Answers.ParseBody(body, RecordPath.MaxDepth);
        var stored = await store.SetAsync(path, value, proof, context.RequestAborted);
        if (context.Request.Query.TryGetValue(RecordsProtocol.PrintParameter, out var print) && print == "silent")
        {
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        await Answers.JsonAsync(context, StatusCodes.Status200OK, stored, Pretty(context));
    }

    /// <summary>The proof a request brings that the player's record is its own: the secret of its header, hashed.</summary>
    public static OwnerProof OwnerProofOf(HttpContext context, string playerId)
    {
        string secret = context.Request.Headers[RecordsProtocol.SecretHeader].ToString();
        if (secret.Length == 0) throw new RecordRefusedException(Refusal.PermissionDenied, $"Permission denied: no {RecordsProtocol.SecretHeader} header");
        if (secret.Length is < 16 or > 256) throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied: the secret is not one this server gives records to");
        return OwnerProof.FromSecret(playerId, secret);
    }

    private static bool Pretty(HttpContext context) =>
        context.Request.Query.TryGetValue(RecordsProtocol.PrintParameter, out var p) && p == "pretty";

    private static void CheckParameters(IQueryCollection query, HashSet<string> allowed)
    {
        foreach (var name in query.Keys)
            if (!allowed.Contains(name)) throw new RecordRefusedException(Refusal.Invalid, $"the query parameter \"{name}\" is not supported here");
        if (query.TryGetValue(RecordsProtocol.PrintParameter, out var print) && print != "silent" && print != "pretty")
            throw new RecordRefusedException(Refusal.Invalid, "print must be \"silent\" or \"pretty\"");
    }

    private static bool Flag(string text, string name) => text switch
    {
        "true" => true,
        "false" => false,
        _ => throw new RecordRefusedException(Refusal.Invalid, $"{name} must be true or false"),
    };
}
