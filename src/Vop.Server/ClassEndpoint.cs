using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vop.Records;
using Vop.Records.Storage;

namespace Vop.Server;

/// <summary>
/// The classes' JSON API under /api/: a teacher makes a class (with the server's creation key) and gets its code
/// and, once, its teacher key; anyone holding the code reads the class's list; the teacher key changes it and reads
/// the pupils' counts; a player's own secret (the board's owner binding) sends or removes that player's counts. A
/// wrong or missing key is a 401 that changes nothing. Codes cannot be listed, and guessing them is slowed: a
/// well-formed code that names no class counts against the address, and past the limit every class request of that
/// address is a 429 for the minute.
/// </summary>
internal sealed class ClassEndpoint(IClassStore store, ServerOptions options, ILogger log, TimeProvider clock)
{
    public const string CreationKeyHeader = "X-Class-Creation-Key";
    public const string TeacherKeyHeader = "X-Teacher-Key";
    public const int MaxNameLength = 40;
    public const int MaxPupilNameLength = RecordRules.MaxNameLength;
    public const int MaxWords = 500;
    public const long MaxCount = 10_000_000;
    /// <summary>A class nobody has used for this long is removed.</summary>
    public static readonly TimeSpan IdleLife = TimeSpan.FromDays(396);

    private readonly WrongCodes wrongCodes = new(options.WrongCodesPerMinute);

    public async Task HandleAsync(HttpContext context)
    {
        string address = Answers.Address(context);
        var parts = (context.Request.Path.Value ?? "").Trim('/').Split('/');
        try
        {
            if (parts.Length < 2 || parts[0] != "api" || parts[1] != "classes") throw new NotFound("no such API path");
            if (parts.Length == 2)
            {
                Method(context, HttpMethods.Post);
                await CreateAsync(context);
                return;
            }
            if (wrongCodes.Blocked(address)) throw new RecordRefusedException(Refusal.RateLimited, "Too many class codes that name no class from this address; try again in a minute");
            string code = ClassCodes.Normalise(parts[2]) ?? throw new RecordRefusedException(Refusal.Invalid, "a class code is 8 letters and digits, such as BEE4-K7XQ");
            var found = await store.FindClassAsync(code, context.RequestAborted);
            if (found is not { } it)
            {
                wrongCodes.Count(address);
                throw new NotFound($"No class has the code {ClassCodes.Shown(code)}.");
            }
            var (info, teacherHash) = it;
            string rest = string.Join('/', parts[3..]);
            switch (rest)
            {
                case "" when HttpMethods.IsGet(context.Request.Method):
                    await TouchAsync(info);
                    await Answers.JsonAsync(context, StatusCodes.Status200OK, Public(info));
                    return;
                case "" when HttpMethods.IsDelete(context.Request.Method):
                    Teacher(context, teacherHash);
                    await store.DeleteClassAsync(info.Id, context.RequestAborted);
                    log.LogInformation("Classes: class {Code} deleted by its teacher from {Address}", ClassCodes.Masked(code), address);
                    context.Response.StatusCode = StatusCodes.Status204NoContent;
                    return;
                case "words":
                    Method(context, HttpMethods.Put);
                    Teacher(context, teacherHash);
                    await SetWordsAsync(context, info);
                    return;
                case "open":
                    Method(context, HttpMethods.Put);
                    Teacher(context, teacherHash);
                    if (await BodyAsync(context) is not JsonValue v || v.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                        throw new RecordRefusedException(Refusal.Invalid, "the body is true or false");
                    await store.SetOpenAsync(info.Id, v.GetValue<bool>(), Now(), context.RequestAborted);
                    await Answers.JsonAsync(context, StatusCodes.Status200OK, new JsonObject { ["open"] = v.GetValue<bool>() });
                    return;
                case "code":
                    Method(context, HttpMethods.Post);
                    Teacher(context, teacherHash);
                    string fresh;
                    do fresh = ClassCodes.New();
                    while (!await store.SetCodeAsync(info.Id, fresh, Now(), context.RequestAborted));
                    await Answers.JsonAsync(context, StatusCodes.Status200OK, new JsonObject { ["code"] = ClassCodes.Shown(fresh) });
                    return;
                case "report":
                    Method(context, HttpMethods.Get);
                    Teacher(context, teacherHash);
                    await Answers.JsonAsync(context, StatusCodes.Status200OK, ClassReport.Json(info, await store.PupilsAsync(info.Id, context.RequestAborted)));
                    return;
                case "report.csv":
                    Method(context, HttpMethods.Get);
                    Teacher(context, teacherHash);
                    context.Response.ContentType = "text/csv; charset=utf-8";
                    context.Response.Headers.ContentDisposition = $"attachment; filename=\"class-{ClassCodes.Shown(code)}.csv\"";
                    context.Response.Headers.CacheControl = "no-store";
                    await context.Response.WriteAsync(ClassReport.Csv(info, await store.PupilsAsync(info.Id, context.RequestAborted)), context.RequestAborted);
                    return;
            }
            if (parts.Length == 5 && parts[3] == "pupils")
            {
                string playerId = Uri.UnescapeDataString(parts[4]);
                if (RecordPath.CheckKey(playerId) is { } problem) throw new RecordRefusedException(Refusal.Invalid, $"player id: {problem}");
                if (HttpMethods.IsPut(context.Request.Method))
                {
                    await PutPupilAsync(context, info, playerId);
                    return;
                }
                if (HttpMethods.IsDelete(context.Request.Method))
                {
                    // The teacher removes a pupil; a pupil leaves with its own secret.
                    bool removed = context.Request.Headers.ContainsKey(TeacherKeyHeader)
                        ? Teacher(context, teacherHash) && await store.DeletePupilAsync(info.Id, playerId, ct: context.RequestAborted)
                        : await store.DeletePupilAsync(info.Id, playerId, TreeEndpoint.OwnerProofOf(context, playerId), context.RequestAborted);
                    if (!removed) throw new NotFound("That player is not a pupil of this class.");
                    context.Response.StatusCode = StatusCodes.Status204NoContent;
                    return;
                }
                throw new WrongMethod();
            }
            throw new NotFound("no such API path");
        }
        catch (RecordRefusedException e)
        {
            if (e.Reason == Refusal.PermissionDenied) log.LogWarning("Classes: refused {Method} {Path} from {Address}: {Reason}", context.Request.Method, Masked(parts), address, e.Message);
            await Answers.ErrorAsync(context, Answers.StatusOf(e.Reason), e.Message);
        }
        catch (NotFound e)
        {
            await Answers.ErrorAsync(context, StatusCodes.Status404NotFound, e.Message);
        }
        catch (WrongMethod)
        {
            await Answers.ErrorAsync(context, StatusCodes.Status405MethodNotAllowed, $"{context.Request.Method} is not taken here");
        }
        catch (BadHttpRequestException e)
        {
            log.LogWarning("Classes: a client at {Address} sent a body that did not arrive in time or could not be read", address);
            await Answers.ErrorAsync(context, e.StatusCode, "The request's body did not arrive in time or could not be read");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or IOException && !context.RequestAborted.IsCancellationRequested)
        {
            log.LogError("Classes: {Method} {Path} failed in the store: {Message}", context.Request.Method, Masked(parts), e.Message);
            await Answers.ErrorAsync(context, StatusCodes.Status500InternalServerError, "The records store failed; try again later");
        }
    }

    /// <summary>Removes the classes nobody used for 13 months; at start and then once a day.</summary>
    public async Task RemoveIdleAsync(CancellationToken ct)
    {
        int removed = await store.RemoveIdleClassesAsync(Stamp(clock.GetUtcNow() - IdleLife), ct);
        if (removed > 0) log.LogInformation("Classes: {Count} classes unused for 13 months removed", removed);
    }

    private async Task CreateAsync(HttpContext context)
    {
        if (options.ClassCreationKey.Length == 0)
            throw new RecordRefusedException(Refusal.Forbidden, "This server makes no classes: its operator has not set Records:ClassCreationKey");
        if (!SameText(context.Request.Headers[CreationKeyHeader].ToString(), options.ClassCreationKey))
            throw new RecordRefusedException(Refusal.PermissionDenied, $"Permission denied: {CreationKeyHeader} is missing or wrong");
        if (await BodyAsync(context) is not JsonObject body) throw new RecordRefusedException(Refusal.Invalid, "the body is {\"name\": ..., \"words\": ...}");
        string name = Name(body["name"], "name", MaxNameLength);
        var (words, report) = Words(body["words"]);
        string key = Base64Url(RandomNumberGenerator.GetBytes(32));
        string now = Now();
        ClassInfo made;
        do made = new ClassInfo(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), ClassCodes.New(), name, words, 1, now, true);
        while (!await store.CreateClassAsync(made, SHA256.HashData(Encoding.UTF8.GetBytes(key)), context.RequestAborted));
        log.LogInformation("Classes: class {Code} made from {Address} with {Words} words", ClassCodes.Masked(made.Code), Answers.Address(context), words.Count);
        context.Response.Headers.CacheControl = "no-store";
        await Answers.JsonAsync(context, StatusCodes.Status201Created, new JsonObject
        {
            ["code"] = ClassCodes.Shown(made.Code),
            ["teacherKey"] = key,
            ["report"] = report,
        });
    }

    private async Task SetWordsAsync(HttpContext context, ClassInfo info)
    {
        var body = await BodyAsync(context);
        var (words, report) = Words(body is JsonObject o ? o["words"] : body);
        var changed = await store.SetWordsAsync(info.Id, words, Now(), context.RequestAborted) ?? throw new NotFound("The class is gone.");
        var answer = Public(changed);
        answer["report"] = report;
        await Answers.JsonAsync(context, StatusCodes.Status200OK, answer);
    }

    private async Task PutPupilAsync(HttpContext context, ClassInfo info, string playerId)
    {
        var proof = TreeEndpoint.OwnerProofOf(context, playerId);
        if (await BodyAsync(context) is not JsonObject body) throw new RecordRefusedException(Refusal.Invalid, "the body is {\"name\": ..., \"words\": {...}}");
        string name = Name(body["name"], "name", MaxPupilNameLength);
        if (body["words"] is not JsonObject given) throw new RecordRefusedException(Refusal.Invalid, "words is an object of the class's words");
        // Only the class's words are kept: a list changed since the game last fetched it leaves others behind.
        var listed = info.Words.ToHashSet(StringComparer.Ordinal);
        var words = new JsonObject();
        int dropped = 0;
        foreach (var (word, counts) in given)
        {
            if (!listed.Contains(word))
            {
                dropped++;
                continue;
            }
            words[word] = Counts(word, counts);
        }
        string now = Now();
        switch (await store.PutPupilAsync(info.Id, proof, name, words, now, options.MaxPupils, context.RequestAborted))
        {
            case PupilOutcome.ClassClosed: throw new RecordRefusedException(Refusal.Forbidden, "This class is not taking new pupils.");
            case PupilOutcome.ClassFull: throw new RecordRefusedException(Refusal.Forbidden, $"This class has its {options.MaxPupils} pupils already.");
            case PupilOutcome.NoClass: throw new NotFound("The class is gone.");
        }
        await Answers.JsonAsync(context, StatusCodes.Status200OK, new JsonObject { ["updated"] = now, ["dropped"] = dropped });
    }

    /// <summary>A word's counts as the game sends them: whole numbers from 0 up, and whether it still counts as missed.</summary>
    private static JsonObject Counts(string word, JsonNode? counts)
    {
        if (counts is not JsonObject c) throw new RecordRefusedException(Refusal.Invalid, $"the counts of \"{word}\" are an object");
        var kept = new JsonObject();
        foreach (var field in ClassReport.CountFields)
        {
            if (!RecordRules.TryScore(c[field], out long n) || n is < 0 or > MaxCount)
                throw new RecordRefusedException(Refusal.Invalid, $"{word}.{field} is a whole number from 0 to {MaxCount:N0}");
            kept[field] = n;
        }
        if (c["missed"] is not JsonValue m || m.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
            throw new RecordRefusedException(Refusal.Invalid, $"{word}.missed is true or false");
        kept["missed"] = m.GetValue<bool>();
        return kept;
    }

    private async Task<JsonNode?> BodyAsync(HttpContext context) =>
        Answers.ParseBody(await Answers.ReadBodyAsync(context.Request, options.MaxClassBodyBytes, context.RequestAborted), 8);

    private static string Name(JsonNode? value, string what, int max)
    {
        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String) throw new RecordRefusedException(Refusal.Invalid, $"{what} is text");
        string text = RecordOrder.Text(v).Trim();
        if (text.Length == 0) throw new RecordRefusedException(Refusal.Invalid, $"{what} cannot be empty");
        RecordRules.CheckText(text, what, max);
        return text;
    }

    /// <summary>A teacher's list, pasted as text or given as an array, through the form check; refused whole when it keeps nothing.</summary>
    private static (IReadOnlyList<string> Words, JsonObject Report) Words(JsonNode? value)
    {
        string text = value switch
        {
            JsonValue v when v.GetValueKind() == JsonValueKind.String => RecordOrder.Text(v),
            JsonArray a when a.All(e => e is JsonValue ev && ev.GetValueKind() == JsonValueKind.String) => string.Join('\n', a.Select(e => RecordOrder.Text((JsonValue)e!))),
            _ => throw new RecordRefusedException(Refusal.Invalid, "words is the list as text, or an array of words"),
        };
        var form = WordListForm.Check(text, MaxWords);
        var report = new JsonObject
        {
            ["words"] = form.Words.Count,
            ["skipped"] = new JsonArray([.. form.Skipped.Select(e => (JsonNode)new JsonObject { ["line"] = e.Line, ["text"] = e.Text, ["reason"] = e.Reason })]),
        };
        switch (form.Refused)
        {
            case WordListRefusal.TooManyWords: throw new RecordRefusedException(Refusal.Invalid, $"a class's list holds at most {MaxWords} words");
            case WordListRefusal.NoWords: throw new RecordRefusedException(Refusal.Invalid, "the list holds no word to practise (letters a to z, 2 to 20 of them)");
        }
        return (form.Words, report);
    }

    private static JsonObject Public(ClassInfo info) => new()
    {
        ["name"] = info.Name,
        ["words"] = new JsonArray([.. info.Words.Select(w => (JsonNode)w)]),
        ["version"] = info.Version,
        ["updated"] = info.Updated,
        ["open"] = info.Open,
    };

    /// <summary>A pupil's read counts as the class's activity too, at most once a day.</summary>
    private Task TouchAsync(ClassInfo info) => store.TouchClassAsync(info.Id, Now(), Stamp(clock.GetUtcNow() - TimeSpan.FromDays(1)));

    private static bool Teacher(HttpContext context, byte[] teacherHash)
    {
        string key = context.Request.Headers[TeacherKeyHeader].ToString();
        if (key.Length == 0 || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(key)), teacherHash))
            throw new RecordRefusedException(Refusal.PermissionDenied, $"Permission denied: {TeacherKeyHeader} is missing or wrong");
        return true;
    }

    private static void Method(HttpContext context, string method)
    {
        if (!string.Equals(context.Request.Method, method, StringComparison.OrdinalIgnoreCase)) throw new WrongMethod();
    }

    private static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private string Now() => Stamp(clock.GetUtcNow());

    public static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The path for a log line, the class code in it masked: a code lets anyone read the class's list.</summary>
    private static string Masked(string[] parts) => "/" + string.Join('/', parts.Select((p, i) => i == 2 ? ClassCodes.Masked(p) : p));

    private sealed class NotFound(string message) : Exception(message);

    private sealed class WrongMethod : Exception;

    /// <summary>Per address, the wrong codes of the current minute; the first wrong code opens the minute.</summary>
    private sealed class WrongCodes(int perMinute)
    {
        private readonly ConcurrentDictionary<string, (long Start, int Count)> counts = new();

        public bool Blocked(string address) =>
            counts.TryGetValue(address, out var c) && Environment.TickCount64 - c.Start < 60_000 && c.Count >= perMinute;

        public void Count(string address)
        {
            long now = Environment.TickCount64;
            counts.AddOrUpdate(address, _ => (now, 1), (_, c) => now - c.Start >= 60_000 ? (now, 1) : (c.Start, c.Count + 1));
            if (counts.Count > 10_000)
                foreach (var (key, c) in counts)
                    if (now - c.Start >= 60_000) counts.TryRemove(key, out _);
        }
    }
}

/// <summary>New class codes, and codes as the server reads them from a path; the code itself is <see cref="Records.ClassCodes"/>.</summary>
internal static class ClassCodes
{
    public static string New()
    {
        var bytes = RandomNumberGenerator.GetBytes(5);
        ulong bits = 0;
        foreach (var b in bytes) bits = (bits << 8) | b;
        var code = new char[Records.ClassCodes.Length];
        for (int i = code.Length - 1; i >= 0; i--, bits >>= 5) code[i] = Records.ClassCodes.Alphabet[(int)(bits & 31)];
        return new string(code);
    }

    /// <summary>The code in a path as a pupil would type it, or null when it cannot be one.</summary>
    public static string? Normalise(string inPath) => Records.ClassCodes.Normalise(Uri.UnescapeDataString(inPath));

    public static string Shown(string code) => Records.ClassCodes.Shown(code);

    public static string Masked(string code) => Records.ClassCodes.Masked(code);
}
