using System.Text;

namespace Vop.Records;

/// <summary>
/// A place in the records tree: keys separated by "/", the root being the empty path. Keys follow the hosted
/// realtime databases: not empty, at most 768 bytes of UTF-8, none of . $ # [ ] / and no control characters.
/// Empty segments ("a//b", a leading or trailing "/") are dropped, as those databases do.
/// </summary>
public sealed class RecordPath : IEquatable<RecordPath>
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    public static readonly RecordPath Root = new([]);

    private readonly string[] keys;

    private RecordPath(string[] keys)
    {
        this.keys = keys;
        Text = string.Join('/', keys);
    }

    /// <summary>The keys from the root down.</summary>
    public IReadOnlyList<string> Keys => keys;

    /// <summary>The path as stored: keys joined by "/", "" for the root.</summary>
    public string Text { get; }

    public int Depth => keys.Length;

    public bool IsRoot => keys.Length == 0;

    /// <summary>The last key; empty for the root.</summary>
    public string Key => keys.Length == 0 ? "" : keys[^1];

    public RecordPath Parent => keys.Length == 0 ? this : new RecordPath(keys[..^1]);

    public RecordPath Child(string key)
    {
        if (CheckKey(key) is { } problem) throw new RecordRefusedException(Refusal.Invalid, problem);
        if (keys.Length >= MaxDepth) throw new RecordRefusedException(Refusal.Invalid, $"paths are at most {MaxDepth} keys deep");
        return new RecordPath([.. keys, key]);
    }

    /// <summary>Reads a path such as "players/abc/score"; a bad key is refused with the reason.</summary>
    public static RecordPath Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return FromKeys(parts);
    }

    /// <summary>A path from keys already split (a link's segments, each unescaped on its own).</summary>
    public static RecordPath FromKeys(IReadOnlyList<string> parts)
    {
        var list = new List<string>(parts.Count);
        foreach (var part in parts)
        {
            if (part.Length == 0) continue;
            if (CheckKey(part) is { } problem) throw new RecordRefusedException(Refusal.Invalid, problem);
            list.Add(part);
        }
        if (list.Count > MaxDepth) throw new RecordRefusedException(Refusal.Invalid, $"paths are at most {MaxDepth} keys deep");
        return list.Count == 0 ? Root : new RecordPath([.. list]);
    }

    /// <summary>Null when the key may be stored, else why not.</summary>
    public static string? CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) return "a key cannot be empty";
        foreach (char c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
                return $"a key cannot hold \"{c}\"";
            if (c < 0x20 || c == 0x7F) return "a key cannot hold control characters";
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return $"a key is at most {MaxKeyBytes} bytes long";
        return null;
    }

    /// <summary>True when this path is the other or lies inside it.</summary>
    public bool IsWithin(RecordPath other)
    {
        if (other.keys.Length > keys.Length) return false;
        for (int i = 0; i < other.keys.Length; i++)
            if (!string.Equals(keys[i], other.keys[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The path made of the first n keys.</summary>
    public RecordPath Prefix(int n) => n >= keys.Length ? this : n <= 0 ? Root : new RecordPath(keys[..n]);

    public bool Equals(RecordPath? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is RecordPath p && Equals(p);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => "/" + Text;
}
