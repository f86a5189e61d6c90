using System.Text;

namespace Vop.Records;

/// <summary>
/// A class's code: 8 characters of Crockford's base32 (digits and capitals without I, L, O and U), shown grouped as
/// BEE4-K7XQ. The game reads a code as a pupil types it and the records server as it arrives in a path, the same way.
/// </summary>
public static class ClassCodes
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int Length = 8;

    /// <summary>
    /// The code as typed, with or without its dash and spaces, in any case, O read as 0 and I or L as 1; null when it
    /// cannot be one.
    /// </summary>
    public static string? Normalise(string typed)
    {
        var code = new StringBuilder(Length);
        foreach (char c in typed.ToUpperInvariant())
        {
            if (c == '-' || char.IsWhiteSpace(c)) continue;
            char d = c switch { 'O' => '0', 'I' or 'L' => '1', _ => c };
            if (!Alphabet.Contains(d) || code.Length == Length) return null;
            code.Append(d);
        }
        return code.Length == Length ? code.ToString() : null;
    }

    /// <summary>The code as a teacher hands it out: two groups of four.</summary>
    public static string Shown(string code) => code.Length == Length ? code[..4] + "-" + code[4..] : code;

    /// <summary>The code in a log line: anyone holding a code reads the class's list.</summary>
    public static string Masked(string code) => code.Length >= 2 ? code[..2] + "…" : "…";
}
