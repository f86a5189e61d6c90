using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vop.Game.Platform;
using Vop.Records;

namespace Vop.Desktop.Platform;

/// <summary>
/// Classes on the records server of Records:Url, through the same client and its rules (https, the school's own
/// authority, no secret over plain http to another machine): the API under "api/classes/" beside the records tree.
/// The pupil's requests carry the board's secret, as the writes of its own record do. An answer that is no answer of
/// this API (an older records server, a hosted database) means the server has no classes.
/// </summary>
public sealed class ServerClasses(ServerRecords server) : IClassServer
{
    /// <summary>The longest class name the server gives; a longer one is cut.</summary>
    public const int MaxClassName = 40;
    /// <summary>A list no class holds more of; words past it are dropped.</summary>
    public const int MaxWords = 500;

    public bool HasServer => true;

    public async Task<ClassAnswer> ReadAsync(string code, TimeSpan timeout)
    {
        var (failure, body) = await AskAsync(HttpMethod.Get, ClassPath(code), null, withSecret: false, timeout).ConfigureAwait(false);
        if (failure is not null) return failure;
        return ListOf(Parse(body)) is { } list
            ? new ClassAnswer(ClassOutcome.Done, list)
            : new ClassAnswer(ClassOutcome.NoClasses, Problem: "the server's answer is not a class");
    }

    public Task<ClassAnswer> SendAsync(string code, PupilSnapshot snapshot, TimeSpan timeout)
    {
        var words = new JsonObject();
        foreach (var (word, h) in snapshot.Words)
            words[word] = new JsonObject
            {
                ["served"] = h.Served,
                ["firstTries"] = h.FirstTries,
                ["misses"] = h.Misses,
                ["streak"] = h.Streak,
                ["missed"] = h.IsMissed,
            };
        var body = new JsonObject { ["name"] = snapshot.Name, ["words"] = words };
        return Done(AskAsync(HttpMethod.Put, PupilPath(code), body, withSecret: true, timeout));
    }

    public Task<ClassAnswer> LeaveAsync(string code, TimeSpan timeout) =>
        Done(AskAsync(HttpMethod.Delete, PupilPath(code), null, withSecret: true, timeout));

    private static string ClassPath(string code) => "api/classes/" + Uri.EscapeDataString(code);

    private string PupilPath(string code) => ClassPath(code) + "/pupils/" + Uri.EscapeDataString(server.PlayerId);

    private static async Task<ClassAnswer> Done(Task<(ClassAnswer? Failure, byte[] Body)> asking) =>
        (await asking.ConfigureAwait(false)).Failure ?? ClassAnswer.Done;

    /// <summary>
    /// The answer's body when the request succeeded, or what went wrong. The API answers its errors as JSON: a 404 of
    /// it names no class, a 403 to a pupil's snapshot a class that takes nobody new. Any other refusal is not the
    /// API's: the server has no classes.
    /// </summary>
    private async Task<(ClassAnswer? Failure, byte[] Body)> AskAsync(HttpMethod method, string path, JsonNode? body, bool withSecret, TimeSpan timeout)
    {
        HttpStatusCode status;
        byte[] answer;
        try
        {
            (status, answer) = await server.ExchangeAsync(method, path, body, withSecret, timeout).ConfigureAwait(false);
        }
        catch (RecordsServerException e)
        {
            return (new ClassAnswer(ClassOutcome.Unreachable, Problem: e.Message), []);
        }
        int code = (int)status;
        string? error = ServerRecords.ErrorOf(answer);
        string said = $"HTTP {code}" + (error is null ? "" : $": {error}");
        if (code is >= 200 and < 300) return (null, answer);
        return (code switch
        {
            404 when error is not null => new ClassAnswer(ClassOutcome.NoClass, Problem: said),
            403 when error is not null && method == HttpMethod.Put => new ClassAnswer(ClassOutcome.Closed, Problem: said),
            401 => new ClassAnswer(ClassOutcome.Unreachable, Problem: $"the server did not take this player's secret ({said})"),
            408 or 429 or >= 500 => new ClassAnswer(ClassOutcome.Unreachable, Problem: said),
            _ => new ClassAnswer(ClassOutcome.NoClasses, Problem: said),
        }, answer);
    }

    private static JsonNode? Parse(byte[] body)
    {
        try { return body.Length == 0 ? null : JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { return null; }
    }

    /// <summary>The class in the API's answer, or null when the answer is not one.</summary>
    private static ClassList? ListOf(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        if (Text(o["name"]) is not { } name || o["words"] is not JsonArray array) return null;
        if (o["version"] is not JsonValue v || !v.TryGetValue(out long version)) return null;
        var words = new List<string>();
        foreach (var item in array)
        {
            if (Text(item) is not { } word) return null;
            if (words.Count < MaxWords) words.Add(word);
        }
        DateTimeOffset? updated = Text(o["updated"]) is { } stamp
            && DateTimeOffset.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : null;
        bool open = o["open"] is JsonValue b && b.GetValueKind() == JsonValueKind.True;
        name = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        name = Vop.Engine.TextElements.Cut(name, MaxClassName);
        return new ClassList(name, words, version, updated, open);
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
