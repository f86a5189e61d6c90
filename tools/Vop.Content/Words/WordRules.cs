using System.Text.RegularExpressions;

namespace Vop.Content.Words;

/// <summary>Small tests on single words that the filters share.</summary>
public static partial class WordRules
{
    /// <summary>Only the letters a to z: the game's keyboard types nothing else.</summary>
    public static bool IsLowerAscii(string word) =>
        word.Length > 0 && word.All(c => c is >= 'a' and <= 'z');

    /// <summary>Letters a to z in either case: a spelling someone could say, proper nouns included.</summary>
    public static bool IsAsciiLetters(string word) =>
        word.Length > 0 && word.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z');

    /// <summary>
    /// A word with no vowel at all (y counts) is an abbreviation or an interjection ("mpeg", "psst"),
    /// not a word to spell from hearing.
    /// </summary>
    public static bool HasVowel(string word) => word.AsSpan().IndexOfAny("aeiouy") >= 0;

    /// <summary>
    /// A roman numeral such as "xxiv" or "lvii": WordNet defines them, but they are numbers, not
    /// words. "mild" and "civil" are not numerals; "mix" would be, and is too short for any list.
    /// </summary>
    public static bool IsRomanNumeral(string word) => word.Length > 0 && RomanNumeral().IsMatch(word);

    [GeneratedRegex("^m{0,4}(cm|cd|d?c{0,3})(xc|xl|l?x{0,3})(ix|iv|v?i{0,3})$")]
    private static partial Regex RomanNumeral();

    /// <summary>
    /// Reads a word file of the content folder: one word a line, "#" starts a comment, case ignored.
    /// </summary>
    public static HashSet<string> ReadWordFile(string path)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in File.ReadLines(path))
        {
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim().ToLowerInvariant();
            if (line.Length > 0)
                words.Add(line);
        }
        return words;
    }
}
