namespace Vop.Content.Words;

/// <summary>
/// One of the game's three word lists: its key in the document, the length of its words, the size
/// it must reach, the size to aim for, the size tiers its words come from (the commonest first), and
/// how many tiers of rarer words it may reach down to while it is short of its target.
/// </summary>
public sealed record WordListPlan(string Key, int Length, int MinimumSize, int TargetSize, int MaxTiers, int FromTiers = 1)
{
    /// <summary>
    /// Beginner four-letter words and average six from the commonest tier; genius eight-letter words
    /// from the common and the medium tier, so the last stage also asks the rarer words.
    /// </summary>
    public static IReadOnlyList<WordListPlan> Game { get; } =
    [
        new("1", 4, 700, 760, 1),
        new("2", 6, 500, 560, 2),
        new("3", 8, 500, 560, 3, FromTiers: 2),
    ];
}

/// <summary>The words of one size tier as the American and British lists spell them.</summary>
public sealed record TierWords(string Name, IReadOnlySet<string> American, IReadOnlySet<string> British);

/// <summary>How many words one filter took out of a list, with a few of them to look at.</summary>
public sealed record FilterCount(string Filter, int Removed, IReadOnlyList<string> Examples);

/// <summary>A finished list: its words in order, how big the pool was, and what each filter took.</summary>
public sealed record WordListResult(WordListPlan Plan, IReadOnlyList<string> Words, int TiersUsed, int Pool, IReadOnlyList<FilterCount> Filters);

/// <summary>
/// Picks the words of a list. A word stays only if it is a plain lower-case word of the list's
/// length in the list's tiers, spelled the same in the American and British list of that tier and
/// the usual spelling on both sides, no abbreviation, defined in WordNet, not blocked, sounds like no
/// other word to any ear (each voice the player can choose, and the pronouncing dictionary), and
/// sounds like none of its WordNet synonyms (the same word spelled otherwise). Rarer tiers than the
/// list's own are added only while the list is short of its target size.
/// </summary>
public sealed class WordListBuilder(
    IReadOnlyList<TierWords> tiers,
    IReadOnlySet<string> wordNet,
    Blocklist blocklist,
    IReadOnlySet<string> denied,
    SpellingVariants variants,
    IReadOnlyList<HomophoneIndex> ears,
    Synonyms synonyms)
{
    private const int ExampleCount = 8;

    public WordListResult Build(WordListPlan plan)
    {
        var maxTiers = Math.Min(Math.Max(plan.MaxTiers, plan.FromTiers), tiers.Count);
        WordListResult? result = null;
        for (var used = Math.Min(plan.FromTiers, maxTiers); used <= maxTiers; used++)
        {
            result = Filter(plan, used);
            if (result.Words.Count >= plan.TargetSize)
                break;
        }
        if (result is null || result.Words.Count < plan.MinimumSize)
            throw new InvalidOperationException(
                $"word list \"{plan.Key}\" has only {result?.Words.Count ?? 0} words of {plan.Length} letters, fewer than the {plan.MinimumSize} the game needs");
        return result;
    }

    private WordListResult Filter(WordListPlan plan, int tiersUsed)
    {
        var used = tiers.Take(tiersUsed).ToList();
        // Every plain word of the length in any tier and either spelling, so the count of each
        // filter, the frequency tier's included, says how many words it took out.
        var pool = tiers.SelectMany(t => t.American.Concat(t.British))
            .Where(w => w.Length == plan.Length && WordRules.IsLowerAscii(w))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();

        var stages = new List<(string Name, Func<string, bool> Keep)>
        {
            ($"rarer than the {used[^1].Name} tier", w => used.Any(t => t.American.Contains(w) || t.British.Contains(w))),
            ("spelled differently in British English", w => used.Any(t => t.American.Contains(w) && t.British.Contains(w))),
            ("a variant spelling in the American or British list", w => !variants.IsVariant(w)),
            ("abbreviation, roman numeral or on the deny list", w => WordRules.HasVowel(w) && !WordRules.IsRomanNumeral(w) && !denied.Contains(w)),
            ("no WordNet definition", wordNet.Contains),
            ("on the blocklist", w => !blocklist.Blocks(w)),
        };
        foreach (var ear in ears)
            stages.Add(($"sounds like another word ({ear.Source})", w => !ear.HasHomophone(w)));
        stages.Add(("sounds like a synonym in its WordNet synset", w => !SoundsLikeASynonym(w)));

        var words = pool;
        var counts = new List<FilterCount>();
        foreach (var (name, keep) in stages)
        {
            var kept = new List<string>(words.Count);
            var removed = new List<string>();
            foreach (var w in words)
                (keep(w) ? kept : removed).Add(w);
            counts.Add(new FilterCount(name, removed.Count, Spread(removed)));
            words = kept;
        }
        return new WordListResult(plan, words, tiersUsed, pool.Count, counts);
    }

    /// <summary>
    /// A synonym that sounds the same is the same word spelled otherwise ("cannister" beside
    /// "canister"), even when the word lists do not carry that spelling.
    /// </summary>
    private bool SoundsLikeASynonym(string word) =>
        synonyms.Of(word).Any(other => WordLists.IsSpokenWord(other) && ears.Any(ear => ear.SoundAlike(word, other)));

    /// <summary>A few removed words from across the alphabet, not just those starting with "a".</summary>
    private static List<string> Spread(List<string> removed) =>
        removed.Count <= ExampleCount
            ? removed
            : Enumerable.Range(0, ExampleCount).Select(i => removed[i * removed.Count / ExampleCount]).ToList();
}
