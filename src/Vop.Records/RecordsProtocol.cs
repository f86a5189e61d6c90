using System.Text;

namespace Vop.Records;

/// <summary>
/// The subset of the realtime-database REST protocol that the game and the records server speak: GET and PUT of
/// "/&lt;path&gt;.json" with JSON bodies, the query parameters of <see cref="TreeQuery"/>, "shallow=true" and
/// "print=silent", and errors as {"error": "..."}. A writer proves that a record is its own with a secret in
/// the header below, never in the link.
/// </summary>
public static class RecordsProtocol
{
    public const string SecretHeader = "X-Player-Secret";
    public const string Suffix = ".json";
    public const string ShallowParameter = "shallow";
    public const string PrintParameter = "print";
    public const string ContentType = "application/json; charset=utf-8";

    /// <summary>The link of a path under the server's base link: each key escaped, ".json" added.</summary>
    public static string Link(string baseLink, RecordPath path, IEnumerable<KeyValuePair<string, string>>? parameters = null)
    {
        var link = new StringBuilder(baseLink.TrimEnd('/'));
        link.Append('/');
        for (int i = 0; i < path.Keys.Count; i++)
        {
            if (i > 0) link.Append('/');
            link.Append(Uri.EscapeDataString(path.Keys[i]));
        }
        link.Append(Suffix);
        char separator = '?';
        foreach (var (name, value) in parameters ?? [])
        {
            link.Append(separator).Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
            separator = '&';
        }
        return link.ToString();
    }

    /// <summary>
    /// The path named by a request's target as sent ("/players/ab%20c.json?…"): the keys are split before they are
    /// unescaped, so an escaped "/" inside a key stays part of it (and is then refused as a key character).
    /// </summary>
    public static RecordPath PathOf(string rawTarget)
    {
        int query = rawTarget.IndexOf('?');
        string path = query >= 0 ? rawTarget[..query] : rawTarget;
        if (!path.EndsWith(Suffix, StringComparison.Ordinal))
            throw new RecordRefusedException(Refusal.Invalid, "the path must end in .json");
        path = path[..^Suffix.Length];
        var keys = path.Split('/');
        for (int i = 0; i < keys.Length; i++) keys[i] = Uri.UnescapeDataString(keys[i]);
        return RecordPath.FromKeys(keys);
    }
}
