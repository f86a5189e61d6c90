using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vop.Records;

/// <summary>
/// The order of the hosted realtime databases for a query "ordered by a child": children lacking that child come
/// first, then false, true, numbers ascending, strings (by code point), objects; ties go by key, where keys that
/// are plain 32-bit integers come first in numeric order and the others follow by code point.
/// </summary>
public static class RecordOrder
{
    public const int RankMissing = 0, RankFalse = 1, RankTrue = 2, RankNumber = 3, RankString = 4, RankObject = 5;

    /// <summary>The class of a value in the order; null (nothing stored) is the first.</summary>
    public static int Rank(JsonNode? value) => value switch
    {
        null => RankMissing,
        JsonObject or JsonArray => RankObject,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.False => RankFalse,
            JsonValueKind.True => RankTrue,
            JsonValueKind.Number => RankNumber,
            JsonValueKind.String => RankString,
            _ => RankMissing,
        },
        _ => RankMissing,
    };

    public static double Number(JsonNode value) => Element(value).GetDouble();

    /// <summary>The value as a JSON element, whether it was parsed from text or made from a C# value.</summary>
    public static JsonElement Element(JsonNode value) =>
        value is JsonValue v && v.TryGetValue(out JsonElement e) ? e : JsonSerializer.SerializeToElement(value);

    /// <summary>A string value's text; JSON can spell half of a surrogate pair, which is no text, and that is refused.</summary>
    public static string Text(JsonValue value)
    {
        try
        {
            return value.GetValue<string>();
        }
        catch (InvalidOperationException)
        {
            throw new RecordRefusedException(Refusal.Invalid, "text must be valid Unicode");
        }
    }

    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            RankNumber => Number(a!).CompareTo(Number(b!)),
            RankString => CompareText(Text((JsonValue)a!), Text((JsonValue)b!)),
            _ => 0,
        };
    }

    /// <summary>Key order for ties: plain 32-bit integers first, numerically, then the others by code point.</summary>
    public static int CompareKeys(string a, string b)
    {
        bool ia = IsPlainInt(a, out int x), ib = IsPlainInt(b, out int y);
        if (ia && ib) return x.CompareTo(y);
        if (ia != ib) return ia ? -1 : 1;
        return CompareText(a, b);
    }

    /// <summary>
    /// A text whose byte order (UTF-8, as the databases compare text) is the key order: "0" and ten digits of the
    /// integer shifted to be non-negative for integer keys, "1" and the key itself for the others.
    /// </summary>
    public static string KeyOrder(string key) =>
        IsPlainInt(key, out int n)
            ? "0" + ((long)n - int.MinValue).ToString("D10", CultureInfo.InvariantCulture)
            : "1" + key;

    /// <summary>"0", "7", "-12", "2147483647": written plainly (no sign but a leading "-", no leading zeros).</summary>
    public static bool IsPlainInt(string key, out int value)
    {
        value = 0;
        if (key.Length is 0 or > 11) return false;
        int start = key[0] == '-' ? 1 : 0;
        if (start == key.Length) return false;
        if (key[start] == '0' && (key.Length - start > 1 || start == 1)) return false;
        for (int i = start; i < key.Length; i++)
            if (key[i] is < '0' or > '9') return false;
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Compares by Unicode code point, which is the byte order of UTF-8 (SQLite's and PostgreSQL's "C").</summary>
    public static int CompareText(string a, string b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            char x = a[i], y = b[i];
            if (x == y) continue;
            // Surrogates (U+D800..DFFF) stand for code points above U+FFFF, so they sort after every other unit.
            bool sx = char.IsSurrogate(x), sy = char.IsSurrogate(y);
            if (sx != sy) return sx ? 1 : -1;
            return x.CompareTo(y);
        }
        return a.Length.CompareTo(b.Length);
    }

    /// <summary>Sorts children (key and value) by the value of one of their own children, then by key.</summary>
    public static void SortByChild(List<KeyValuePair<string, JsonNode?>> children, string child)
    {
        children.Sort((x, y) =>
        {
            int c = CompareValues(ChildOf(x.Value, child), ChildOf(y.Value, child));
            return c != 0 ? c : CompareKeys(x.Key, y.Key);
        });
    }

    /// <summary>The child of a node by key; null when the node is no object or lacks it.</summary>
    public static JsonNode? ChildOf(JsonNode? node, string key) => node switch
    {
        JsonObject o => o.TryGetPropertyValue(key, out var v) ? v : null,
        JsonArray a when IsPlainInt(key, out int i) && i >= 0 && i < a.Count => a[i],
        _ => null,
    };
}
