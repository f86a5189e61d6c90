using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vop.Records;

/// <summary>
/// What a player's record under "players" may hold, and the one rule that protects a board: a player's best is
/// never lost. A record is an object with "score" (the best rush score, negated: an integer from -10,000,000 to
/// 0), "name" (at most 24 characters, no control characters) and "lastseen" (a short date text). Writes reach
/// one record at a time; a score that is not better than the stored one leaves the stored one in place.
/// </summary>
public static class RecordRules
{
    public const string Players = "players";
    public const string Score = "score";
    public const string Name = "name";
    public const string LastSeen = "lastseen";

    public const int MaxNameLength = 24;
    public const long MaxScore = 10_000_000;
    public const int MaxLastSeenLength = 40;

    /// <summary>The first value of a board query: the lowest score a record can hold (the best possible run).</summary>
    public const long LowestStoredScore = -MaxScore;

    /// <summary>True when a write at this path touches player records (so the rules below apply).</summary>
    public static bool Governs(RecordPath path) => path.IsRoot || path.Keys[0] == Players;

    /// <summary>The player whose record holds this path; null above the records or outside "players".</summary>
    public static string? RecordOwner(RecordPath path) => path.Depth >= 2 && path.Keys[0] == Players ? path.Keys[1] : null;

    /// <summary>The record's own path: "players/ID".</summary>
    public static RecordPath RecordOf(RecordPath path) => path.Prefix(2);

    /// <summary>
    /// Checks a write at a governed path and gives what to store at that path: the value itself, or the value with
    /// the stored best kept in it. <paramref name="storedScore"/> is the record's stored "score", if any.
    /// Throws <see cref="RecordRefusedException"/> for a write the rules refuse; then nothing may change.
    /// </summary>
    public static JsonNode? Apply(RecordPath path, JsonNode? value, double? storedScore)
    {
        if (path.Depth < 2)
            throw new RecordRefusedException(Refusal.Invalid, "write one player's record at a time: players/ID or a child of it");
        if (path.Depth > 3)
            throw new RecordRefusedException(Refusal.Invalid, "a player's record holds only score, name and lastseen");
        if (path.Depth == 3)
        {
            string child = path.Key;
            CheckChild(child, value);
            if (child == Score && !Improves(value, storedScore)) return StoredScore(storedScore);
            return value;
        }

        // The whole record.
        if (value is null)
            return storedScore is null ? null : new JsonObject { [Score] = StoredScore(storedScore) };
        if (value is not JsonObject record)
            throw new RecordRefusedException(Refusal.Invalid, "a player's record is an object with score, name and lastseen");
        foreach (var (child, childValue) in record) CheckChild(child, childValue);
        if (Improves(record[Score], storedScore)) return record;
        var kept = (JsonObject)record.DeepClone();
        kept[Score] = StoredScore(storedScore);
        return kept;
    }

    /// <summary>Refuses a child the record does not hold or a value outside its limits.</summary>
    private static void CheckChild(string child, JsonNode? value)
    {
        switch (child)
        {
            case Score:
                if (value is null) return;
                if (!TryScore(value, out long score) || score < -MaxScore || score > 0)
                    throw new RecordRefusedException(Refusal.Invalid, $"score must be an integer from 0 to {MaxScore:N0}, stored negated");
                return;
            case Name:
                if (value is null) return;
                CheckText(value, Name, MaxNameLength);
                return;
            case LastSeen:
                if (value is null) return;
                CheckText(value, LastSeen, MaxLastSeenLength);
                return;
            default:
                throw new RecordRefusedException(Refusal.Invalid, $"a player's record holds only score, name and lastseen, not \"{child}\"");
        }
    }

    /// <summary>An integer written as one (no fraction, no exponent).</summary>
    public static bool TryScore(JsonNode? value, out long score)
    {
        score = 0;
        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        var element = RecordOrder.Element(v);
        string raw = element.GetRawText();
        if (raw.AsSpan().IndexOfAny(".eE") >= 0) return false;
        return element.TryGetInt64(out score);
    }

    private static void CheckText(JsonNode value, string child, int maxLength)
    {
        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw new RecordRefusedException(Refusal.Invalid, $"{child} must be text");
        CheckText(RecordOrder.Text(v), child, maxLength);
    }

    /// <summary>Refuses a text of more characters than allowed (each counted as one, outside the basic plane too), or with control characters.</summary>
    public static void CheckText(string text, string child, int maxLength)
    {
        int length = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                throw new RecordRefusedException(Refusal.Invalid, $"{child} is not valid Unicode text");
            if (Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Control)
                throw new RecordRefusedException(Refusal.Invalid, $"{child} cannot hold control characters");
            i += used - 1;
            length++;
        }
        if (length > maxLength) throw new RecordRefusedException(Refusal.Invalid, $"{child} is at most {maxLength} characters");
    }

    /// <summary>True when the new score should replace the stored one: lower is better, as scores are negated.</summary>
    private static bool Improves(JsonNode? value, double? stored)
    {
        if (stored is null) return true;
        if (value is null) return false;
        TryScore(value, out long score);
        return score < stored.Value;
    }

    private static JsonNode? StoredScore(double? stored) => stored is { } s ? JsonValue.Create((long)s) : null;
}
