using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vop.Records;

/// <summary>
/// A query of a node's children, ordered by one child of each, from a start value on, limited to the first few.
/// On the wire it is the realtime-database REST form: orderBy="score"&amp;startAt=-10000000&amp;limitToFirst=10.
/// </summary>
public sealed record TreeQuery(string OrderByChild, JsonNode? StartAt = null, int? LimitToFirst = null)
{
    public const string OrderByParameter = "orderBy";
    public const string StartAtParameter = "startAt";
    public const string LimitParameter = "limitToFirst";

    /// <summary>Refuses what the store cannot run: a bad child key, a start that is no plain value, a limit below 1.</summary>
    public void Check()
    {
        if (RecordPath.CheckKey(OrderByChild) is { } problem) throw new RecordRefusedException(Refusal.Invalid, $"orderBy: {problem}");
        if (StartAt is JsonObject or JsonArray) throw new RecordRefusedException(Refusal.Invalid, "startAt must be a number, a string, true, false or null");
        if (LimitToFirst is < 1) throw new RecordRefusedException(Refusal.Invalid, "limitToFirst must be a positive integer");
    }

    /// <summary>True when the child value is at or after the start in the order.</summary>
    public bool Admits(JsonNode? childValue) => StartAt is null || RecordOrder.CompareValues(childValue, StartAt) >= 0;

    /// <summary>The query's parameters, each value in its JSON form, to be escaped into a link.</summary>
    public IEnumerable<KeyValuePair<string, string>> ToParameters()
    {
        yield return new(OrderByParameter, JsonValue.Create(OrderByChild).ToJsonString());
        if (StartAt is not null) yield return new(StartAtParameter, StartAt.ToJsonString());
        if (LimitToFirst is { } n) yield return new(LimitParameter, n.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reads orderBy, startAt and limitToFirst from a link's parameters; null when there is no orderBy.</summary>
    public static TreeQuery? FromParameters(Func<string, string?> parameter)
    {
        string? orderBy = parameter(OrderByParameter);
        string? startAt = parameter(StartAtParameter);
        string? limit = parameter(LimitParameter);
        if (orderBy is null)
        {
            if (startAt is not null || limit is not null)
                throw new RecordRefusedException(Refusal.Invalid, "orderBy must be defined when other query parameters are defined");
            return null;
        }
        if (ParseJson(orderBy, OrderByParameter) is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw new RecordRefusedException(Refusal.Invalid, "orderBy must be a JSON string, such as \"score\"");
        string child = RecordOrder.Text(v);
        if (child.StartsWith('$'))
            throw new RecordRefusedException(Refusal.Invalid, $"orderBy {child} is not supported; order by a child's name");
        JsonNode? start = startAt is null ? null : ParseJson(startAt, StartAtParameter);
        int? first = null;
        if (limit is not null)
        {
            if (!int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                throw new RecordRefusedException(Refusal.Invalid, "limitToFirst must be a positive integer");
            first = n;
        }
        var query = new TreeQuery(child, start, first);
        query.Check();
        return query;
    }

    private static JsonNode? ParseJson(string text, string name)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            throw new RecordRefusedException(Refusal.Invalid, $"{name} must be a JSON value (a string in double quotes, a number, true, false or null)");
        }
    }
}
