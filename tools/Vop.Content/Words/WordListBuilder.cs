namespace Vop.Content.Words;

/// <summary>
/// One of the game's three word lists: its key in the document, the length of its words, the size it must reach,
/// and how familiar its words must be: among the <see cref="FamiliarCutOff"/> commonest words of spoken English.
/// </summary>
public sealed record WordListPlan(string Key, int Length, int MinimumSize, int FamiliarCutOff)
{
    /// <summary>
    /// Beginner four-letter words, average six and genius eight. The start-up draws 600 words from list "1". The
    /// longer a word, the rarer it is in speech, so the longer lists reach further down the frequency list.
    /// </summary>
    public static IReadOnlyList<WordListPlan> Game { get; } =
    [
        new("1", 4, 700, 15000),
        new("2", 6, 500, 15000),
        new("3", 8, 500, 20000),
    ];

    /// <summary>A word that sounds like another counts only if that other word is this familiar: the loosest list's cut-off.</summary>
    public static int PartnerCutOff(IEnumerable<WordListPlan> plans) => plans.Max(p => p.FamiliarCutOff);
}

/// <summary>The words of one size tier as the American and British lists spell them.</summary>
public sealed record TierWords(string Name, IReadOnlySet<string> American, IReadOnlySet<string> British);

/// <summary>How many words one filter took out of a list, with a few of them to look at.</summary>
public sealed record FilterCount(string Filter, int Removed, IReadOnlyList<string> Examples);

/// <summary>A finished list: its words from the most to the least familiar, how big the pool was, and what each filter took.</summary>
public sealed record WordListResult(WordListPlan Plan, IReadOnlyList<string> Words, int Pool, IReadOnlyList<FilterCount> Filters);

/// <summary>Everything the filters read, gathered once for the three lists.</summary>
public sealed record WordInputs(
    IReadOnlyList<TierWords> Tiers,
    IReadOnlySet<string> WordNet,
    IReadOnlySet<string> OldWords,
    SpellingVariants Variants,
    IReadOnlyDictionary<string, IReadOnlySet<string>> SpellingRejects,
    OffensiveWords Offensive,
    SenseLabels Senses,
    Blocklist DenyList,
    Familiarity Familiarity,
    IReadOnlyList<HomophoneIndex> Ears,
    IReadOnlyList<HomophoneIndex> NearEars,
    Synonyms Synonyms)
{
    /// <summary>Every spelling the Debian lists carry in lower case: a word, not only a name.</summary>
    public IReadOnlySet<string> LowerCaseSpellings { get; } = Tiers.SelectMany(t => t.American.Concat(t.British)).Where(WordRules.IsLowerAscii).ToHashSet(StringComparer.Ordinal);
}

/// <summary>
/// Picks the words of a list. A word stays only if it is a plain lower-case word of the list's length in the
/// Debian lists, spelled the same in an American and a British list of one size and the usual spelling on both
/// sides, no abbreviation or old word, defined in WordNet, accepted by both spelling dictionaries, named by no list
/// of offensive words, its first sense not labelled offensive and some sense left to show, not on the deny list,
/// familiar to a listener, sounding like no familiar word to any ear (each voice the player can choose, and the
/// pronouncing dictionary), not even almost, no -man word beside its -men plural, and sounding like none of its
/// WordNet synonyms (the same word spelled otherwise). The words are listed from the most to the least familiar,
/// so the game can grade its levels.
/// </summary>
public sealed class WordListBuilder(WordInputs inputs)
{
    private const int ExampleCount = 20;

    public WordListResult Build(WordListPlan plan)
    {
        // Every plain word of the length in any list and either spelling, so each filter's count says how many it took out.
        var pool = inputs.Tiers.SelectMany(t => t.American.Concat(t.British))
            .Where(w => w.Length == plan.Length && WordRules.IsLowerAscii(w))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();

        var stages = new List<(string Name, Func<string, bool> Keep)>
        {
            ("spelled differently in British English", w => inputs.Tiers.Any(t => t.American.Contains(w) && t.British.Contains(w))),
            ("a variant spelling in the American or British list", w => !inputs.Variants.IsVariant(w)),
            ("abbreviation, roman numeral or on the deny list of old words", w => WordRules.HasVowel(w) && !WordRules.IsRomanNumeral(w) && !inputs.OldWords.Contains(w)),
            ("no WordNet definition", inputs.WordNet.Contains),
        };
        foreach (var (name, rejected) in inputs.SpellingRejects)
            stages.Add(($"rejected by the {name} spelling dictionary", w => !rejected.Contains(w)));
        foreach (var list in inputs.Offensive.Lists)
            stages.Add(($"named by the offensive-word list {list.Name}", w => inputs.Offensive.ListedBy(w) != list.Name));
        stages.Add(("first WordNet sense labelled offensive, or no sense left to show", w => !inputs.Senses.FirstSenseLabelled(w) && !inputs.Senses.NothingToShow(w)));
        stages.Add(("on the reviewed deny list", w => !inputs.DenyList.Blocks(w)));
        stages.Add(($"not among the {plan.FamiliarCutOff} commonest words of {Familiarity.Source}", w => inputs.Familiarity.IsWithin(w, plan.FamiliarCutOff)));
        foreach (var ear in inputs.Ears)
            stages.Add(($"sounds like a familiar word ({ear.Source})", w => !ear.HasHomophone(w)));
        foreach (var ear in inputs.NearEars)
            stages.Add(($"sounds almost like a familiar word ({ear.Source})", w => !ear.HasHomophone(w)));
        stages.Add(("a -man word beside its -men plural, said alike", w => !HasManMenPartner(w)));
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
        if (words.Count < plan.MinimumSize)
            throw new InvalidOperationException(
                $"word list \"{plan.Key}\" has only {words.Count} words of {plan.Length} letters, fewer than the {plan.MinimumSize} the game needs");
        return new WordListResult(plan, inputs.Familiarity.MostFamiliarFirst(words), pool.Count, counts);
    }

    /// <summary>"chairman" and "chairmen" end in the same unstressed syllable, however rare either is.</summary>
    private bool HasManMenPartner(string word) =>
        word.Length > 3 && (word.EndsWith("man", StringComparison.Ordinal) && inputs.LowerCaseSpellings.Contains(word[..^3] + "men")
                            || word.EndsWith("men", StringComparison.Ordinal) && inputs.LowerCaseSpellings.Contains(word[..^3] + "man"));

    /// <summary>
    /// A synonym that sounds the same is the same word spelled otherwise ("cannister" beside
    /// "canister"), even when the word lists do not carry that spelling.
    /// </summary>
    private bool SoundsLikeASynonym(string word) =>
        inputs.Synonyms.Of(word).Any(other => WordLists.IsSpokenWord(other) && inputs.Ears.Any(ear => ear.SoundAlike(word, other)));

    /// <summary>A few removed words from across the alphabet, not just those starting with "a".</summary>
    private static List<string> Spread(List<string> removed) =>
        removed.Count <= ExampleCount
            ? removed
            : Enumerable.Range(0, ExampleCount).Select(i => removed[i * removed.Count / ExampleCount]).ToList();
}
