/*
 * Runs WordListBuilder on a tiny vocabulary in which each word is planted to pass or to trip one
 * particular filter. Builder() assembles the tiers, defined words, blocklist, deny list, spelling
 * variants, three sound indexes and synonyms from the tables at the top, and the tests vary only
 * the plan. Because the tables are shared, a word added to one of them can change the expected
 * lists and counts in several tests. The last two theories stand apart and check the spoken-word
 * rule and the repository's real blocklist.
 */
using Vop.Content.Words;

namespace Vop.Content.Tests.Words;

/// <summary>Which words the filters keep, on a handful of four-letter words with made-up sounds.</summary>
public sealed class WordListBuilderTests
{
    /// <summary>
    /// American spellings of the small tier. Five of them survive the filters: "ache", "bill",
    /// "live", "mild" and "soft"; the tier tests count on exactly these.
    /// </summary>
    private static readonly string[] Common =
        ["ache", "gray", "xxiv", "psst", "cans", "slut", "pail", "pale", "bill", "Bill", "wear", "Ware", "sort", "sought", "mild", "tipi",
         "aeon", "rain", "reign", "vice", "vise", "walk", "wok", "live", "pork", "soft"];
    /// <summary>
    /// Must differ from Common only in "grey" for "gray", or further words would fall to the filter
    /// for British spelling.
    /// </summary>
    private static readonly string[] British =
        ["ache", "grey", "xxiv", "psst", "cans", "slut", "pail", "pale", "bill", "Bill", "wear", "Ware", "sort", "sought", "mild", "tipi",
         "aeon", "rain", "reign", "vice", "vise", "walk", "wok", "live", "pork", "soft"];
    /// <summary>
    /// The large tier, the same on both sides. All three words pass the other filters, so only the
    /// plan decides whether they get in.
    /// </summary>
    private static readonly string[] Rare = ["lynx", "knap", "nape"];

    /// <summary>
    /// Only words whose sound matters are listed; Builder() makes up a sound for the others.
    /// </summary>
    private static readonly Dictionary<string, string> American = new()
    {
        ["pail"] = "peɪl", ["pale"] = "peɪl", ["bill"] = "bɪl", ["Bill"] = "bˈɪl", ["wear"] = "wɛɹ", ["Ware"] = "wˈɛɹ",
        ["sort"] = "sɔːɹt", ["sought"] = "sɔːt",
        // Only the stress mark tells them apart.
        ["rain"] = "ɹˈeɪn", ["reign"] = "ɹeɪn",
        // "porc" is in no word list, only in WordNet beside "pork".
        ["pork"] = "pˈɔːɹk", ["porc"] = "pɔːɹk",
    };

    // British English says "sort" and "sought" alike.
    private static readonly Dictionary<string, string> BritishSounds = new(American) { ["sort"] = "sɔːt", ["wear"] = "wɛə", ["Ware"] = "wɛə" };

    // The dictionary's own ear: stress digits differ for "vice" and "vise"; "walk" has two
    // pronunciations and only the second is "wok"'s; neither of "live"'s two is another word's.
    private const string Cmu = """
        /** @type {{ [word: string]: string }} */
        export const dictionary = {
          "live": "L IH1 V",
          "live(2)": "L AY1 V",
          "vice": "V AY1 S",
          "vise": "V AY0 S",
          "walk": "W AO1 K",
          "walk(2)": "W AA1 K",
          "wok": "W AA1 K"
        }
        """;

    /// <summary>
    /// Each call builds everything anew, so no state passes from one test to the next.
    /// </summary>
    private static WordListBuilder Builder()
    {
        // The words a player might take the spoken one for: a list word is dropped when it sounds
        // like a different word in here.
        var listeners = Common.Concat(British).Concat(Rare).Distinct().ToList();
        // An unlisted word gets its own lower-case spelling as its sound, such as "/ache/", so it
        // matches nothing but itself in another case. "porc" is given a sound but isn't among the
        // listeners, so "pork" passes the homophone filters and is left for the synonym filter to
        // catch.
        HomophoneIndex Accent(string name, Dictionary<string, string> sounds) =>
            HomophoneIndex.FromSpeech(name, listeners.Append("porc").ToDictionary(s => s, s => sounds.GetValueOrDefault(s, "/" + s.ToLowerInvariant() + "/")), listeners);
        var cmu = CmuDictionary.Parse(System.Text.Encoding.UTF8.GetBytes(Cmu));
        // American English takes "aeon" only as a variant of "eon".
        var variants = SpellingVariants.FromSides([(["ache", "eon"], ["aeon"]), (["ache", "aeon"], [])]);
        // One pair that sounds alike and one that doesn't: only the first may cost a word its
        // place.
        var synonyms = new Synonyms([["pork", "porc"], ["mild", "soft"]]);
        // Tiers go from common to rare. The set of defined words leaves out "cans" on purpose for
        // the test, and each remaining argument plants the case for one filter: "slut*" for the
        // blocklist, "tipi" for the deny list.
        return new WordListBuilder(
            [new TierWords("small", Common.ToHashSet(), British.ToHashSet()), new TierWords("large", Rare.ToHashSet(), Rare.ToHashSet())],
            new HashSet<string> { "ache", "gray", "grey", "xxiv", "psst", "slut", "pail", "pale", "bill", "wear", "sort", "mild", "tipi", "lynx", "knap", "nape",
                                  "aeon", "rain", "vice", "vise", "walk", "live", "pork", "soft" },
            new Blocklist(["slut*"]),
            new HashSet<string> { "tipi" },
            variants,
            [Accent("en-us", American), Accent("en-gb", BritishSounds), new HomophoneIndex(CmuDictionary.Source, cmu.Pronounce(listeners), listeners)],
            synonyms);
    }

    /// <summary>
    /// A null filter means the word is kept. Otherwise the text must equal the filter's reported
    /// name exactly, and where several filters would match, the earliest is expected: "wear" and
    /// "Ware" sound alike in both accents but count under en-us.
    /// </summary>
    [Theory]
    [InlineData("ache", null)]
    [InlineData("mild", null)] // "soft" means the same but sounds nothing like it
    [InlineData("soft", null)]
    [InlineData("bill", null)] // "Bill" is the same word with a capital
    [InlineData("live", null)] // two pronunciations, neither another word's
    [InlineData("lynx", "rarer than the small tier")]
    [InlineData("gray", "spelled differently in British English")]
    [InlineData("grey", "spelled differently in British English")]
    [InlineData("aeon", "a variant spelling in the American or British list")]
    [InlineData("xxiv", "abbreviation, roman numeral or on the deny list")]
    [InlineData("psst", "abbreviation, roman numeral or on the deny list")]
    [InlineData("tipi", "abbreviation, roman numeral or on the deny list")]
    [InlineData("cans", "no WordNet definition")]
    [InlineData("slut", "on the blocklist")]
    [InlineData("pail", "sounds like another word (en-us)")]
    [InlineData("pale", "sounds like another word (en-us)")]
    [InlineData("wear", "sounds like another word (en-us)")] // the name Ware
    [InlineData("rain", "sounds like another word (en-us)")] // "reign", stressed otherwise
    [InlineData("sort", "sounds like another word (en-gb)")]
    [InlineData("vice", "sounds like another word (CMU dictionary)")] // "vise", stressed otherwise
    [InlineData("vise", "sounds like another word (CMU dictionary)")]
    [InlineData("walk", "sounds like another word (CMU dictionary)")] // its second pronunciation is "wok"
    [InlineData("pork", "sounds like a synonym in its WordNet synset")] // "porc"
    public void A_word_is_kept_or_taken_out_by_the_first_filter_it_fails(string word, string? filter)
    {
        // The target is a single word, which the small tier meets alone, so "lynx" is turned away
        // as too rare.
        var result = Builder().Build(new WordListPlan("1", 4, 1, 1, 1));

        Assert.Equal(filter is null, result.Words.Contains(word));
        // Being absent isn't enough: the word must be among the examples of the expected filter,
        // and Single also fails if that name is missing or reported twice.
        if (filter is not null)
            Assert.Contains(word, result.Filters.Single(f => f.Filter == filter).Examples);
    }

    [Fact]
    public void Rarer_tiers_are_drawn_on_only_while_the_list_is_short_of_its_target()
    {
        var builder = Builder();

        // The small tier yields five words. A target of 5 is therefore met without the large tier,
        // while 6 falls one short and opens it.
        var enough = builder.Build(new WordListPlan("1", 4, 1, 5, 2));
        var short_ = builder.Build(new WordListPlan("1", 4, 1, 6, 2));

        Assert.Equal(["ache", "bill", "live", "mild", "soft"], enough.Words);
        Assert.Equal(1, enough.TiersUsed);
        // A tier is taken whole once it is opened: the list grows to 5 + 3 = 8 words and isn't cut
        // back to the target of 6.
        Assert.Equal(["ache", "bill", "knap", "live", "lynx", "mild", "nape", "soft"], short_.Words);
        Assert.Equal(2, short_.TiersUsed);
    }

    [Fact]
    public void A_list_of_rarer_words_takes_the_common_and_the_rarer_tier_even_when_the_common_one_would_do()
    {
        // FromTiers makes the builder start with both tiers, although the target of 1 is met by
        // the first.
        var result = Builder().Build(new WordListPlan("3", 4, 1, 1, 1, FromTiers: 2));

        Assert.Equal(["ache", "bill", "knap", "live", "lynx", "mild", "nape", "soft"], result.Words);
        Assert.Equal(2, result.TiersUsed);
        // With both tiers in use no word is left over as too rare, yet the filter is still
        // reported, with a count of zero.
        Assert.Equal(0, result.Filters.Single(f => f.Filter == "rarer than the large tier").Removed);
    }

    [Fact]
    public void A_list_that_cannot_reach_its_minimum_stops_the_build_with_a_message()
    {
        // Both tiers together give 5 + 3 = 8 words, below the minimum of 10, and the message must
        // state the list and the count.
        var e = Assert.Throws<InvalidOperationException>(() => Builder().Build(new WordListPlan("2", 4, 10, 10, 2)));
        Assert.Contains("\"2\" has only 8 words", e.Message);
    }

    /// <summary>
    /// Capitals alone don't rule a spelling out: "Mary" counts, but letters read one by one,
    /// abbreviations, apostrophes and accented letters don't.
    /// </summary>
    [Theory]
    [InlineData("Mary", true)]
    [InlineData("polish", true)]
    [InlineData("NV", false)] // read as letters: sounds like "envy"
    [InlineData("Dr", false)] // expanded to "doctor"
    [InlineData("it's", false)]
    [InlineData("café", false)]
    public void Only_spellings_said_as_words_count_as_homophones(string spelling, bool counts) =>
        Assert.Equal(counts, WordLists.IsSpokenWord(spelling));

    /// <summary>
    /// Pairs such as "rape" against "grape", "scrape" and "therapist" show that a plain substring
    /// search would block too much.
    /// </summary>
    [Theory]
    [InlineData("whores", true)]
    [InlineData("rape", true)]
    [InlineData("murder", true)]
    [InlineData("seduce", true)]
    [InlineData("lustrous", false)]
    [InlineData("killdeer", false)]
    [InlineData("prudent", false)]
    [InlineData("cockpit", false)]
    [InlineData("butter", false)]
    [InlineData("grape", false)]
    [InlineData("scrape", false)]
    [InlineData("therapist", false)]
    public void The_blocklist_blocks_its_words_and_not_the_innocent_words_around_them(string word, bool blocked)
    {
        // Reads the list kept in the repository, not a sample, so an edit to blocklist.txt can
        // make these cases fail.
        var blocklist = Blocklist.Load(Path.Combine(GeneratedContent.RepositoryRoot(), "content", "words", "blocklist.txt"));
        Assert.Equal(blocked, blocklist.Blocks(word));
    }
}
