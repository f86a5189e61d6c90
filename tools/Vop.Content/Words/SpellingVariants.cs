namespace Vop.Content.Words;

/// <summary>
/// The spellings that the American or the British word list carries only as a variant: SCOWL, from
/// which Debian builds both lists, files each spelling by side and standing. A side's own spellings
/// are its "english" and its "american" or "british" files; its variant files hold the other
/// spellings it also accepts: "focussed" is a variant on both sides, "sulphur" is British and only a
/// variant in American English. A player who hears a variant types the usual spelling and is marked
/// wrong.
/// </summary>
public sealed class SpellingVariants(IReadOnlySet<string> variants)
{
    /// <summary>The file name stems of each side: its own spellings, then the variants it accepts.</summary>
    private static readonly (string[] Own, string[] Variant)[] Sides =
    [
        (["english-words", "american-words"], ["variant_1-words", "variant_2-words", "variant_3-words"]),
        (["english-words", "british-words"], ["british_variant_1-words", "british_variant_2-words"]),
    ];

    private const int LargestSize = 70;

    public bool IsVariant(string word) => variants.Contains(word);

    /// <summary>
    /// Reads SCOWL's final word lists ("english-words.35", "variant_1-words.50", …) from a folder, up
    /// to size 70: the largest Debian lists stop there, so rarer words are in none of the game's tiers.
    /// </summary>
    public static SpellingVariants Load(InputFile folderSample)
    {
        WordSources.RequireFiles([folderSample]);
        var folder = Path.GetDirectoryName(folderSample.Path)!;
        var cache = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        HashSet<string> Read(string stem)
        {
            if (cache.TryGetValue(stem, out var words))
                return words;
            words = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(folder, stem + ".*"))
            {
                if (!int.TryParse(Path.GetExtension(file).TrimStart('.'), out var size) || size > LargestSize)
                    continue;
                foreach (var line in File.ReadLines(file, System.Text.Encoding.Latin1))
                    if (line.Trim() is { Length: > 0 } word)
                        words.Add(word);
            }
            return cache[stem] = words;
        }
        return FromSides(Sides.Select(s => (s.Own.SelectMany(Read), s.Variant.SelectMany(Read))));
    }

    /// <summary>A spelling is a variant when a side lists it among its variants and not among its own.</summary>
    public static SpellingVariants FromSides(IEnumerable<(IEnumerable<string> Own, IEnumerable<string> Variant)> sides)
    {
        var variants = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (own, variant) in sides)
        {
            var ownSet = own.ToHashSet(StringComparer.Ordinal);
            variants.UnionWith(variant.Where(w => !ownSet.Contains(w)));
        }
        return new SpellingVariants(variants);
    }
}
