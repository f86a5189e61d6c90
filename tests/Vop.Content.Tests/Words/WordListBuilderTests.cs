using Vop.Content.Words;

namespace Vop.Content.Tests.Words;

/// <summary>Which words the filters keep, on a handful of four-letter words with made-up sounds.</summary>
public sealed class WordListBuilderTests
{
    private static readonly string[] Common = ["ache", "gray", "xxiv", "psst", "cans", "slut", "pail", "pale", "bill", "Bill", "wear", "Ware", "sort", "sought", "mild", "tipi"];
    private static readonly string[] British = ["ache", "grey", "xxiv", "psst", "cans", "slut", "pail", "pale", "bill", "Bill", "wear", "Ware", "sort", "sought", "mild", "tipi"];
    private static readonly string[] Rare = ["lynx", "knap", "nape"];

    private static readonly Dictionary<string, string> American = new()
    {
        ["pail"] = "peɪl", ["pale"] = "peɪl", ["bill"] = "bɪl", ["Bill"] = "bˈɪl", ["wear"] = "wɛɹ", ["Ware"] = "wˈɛɹ",
        ["sort"] = "sɔːɹt", ["sought"] = "sɔːt",
    };

    // British English says "sort" and "sought" alike.
    private static readonly Dictionary<string, string> BritishSounds = new(American) { ["sort"] = "sɔːt", ["wear"] = "wɛə", ["Ware"] = "wɛə" };

    private static WordListBuilder Builder()
    {
        HomophoneIndex Accent(string name, Dictionary<string, string> sounds)
        {
            var spellings = Common.Concat(British).Concat(Rare).Distinct();
            return new HomophoneIndex(name, spellings.ToDictionary(s => s, s => sounds.GetValueOrDefault(s, "/" + s.ToLowerInvariant() + "/")));
        }
        return new WordListBuilder(
            [new TierWords("small", Common.ToHashSet(), British.ToHashSet()), new TierWords("large", Rare.ToHashSet(), Rare.ToHashSet())],
            new HashSet<string> { "ache", "gray", "grey", "xxiv", "psst", "slut", "pail", "pale", "bill", "wear", "sort", "mild", "tipi", "lynx", "knap", "nape" },
            new Blocklist(["slut*"]),
            new HashSet<string> { "tipi" },
            [Accent("en-us", American), Accent("en-gb", BritishSounds)]);
    }

    [Theory]
    [InlineData("ache", null)]
    [InlineData("mild", null)]
    [InlineData("bill", null)] // "Bill" is the same word with a capital
    [InlineData("lynx", "rarer than the small tier")]
    [InlineData("gray", "spelled differently in British English")]
    [InlineData("grey", "spelled differently in British English")]
    [InlineData("xxiv", "abbreviation, roman numeral or on the deny list")]
    [InlineData("psst", "abbreviation, roman numeral or on the deny list")]
    [InlineData("tipi", "abbreviation, roman numeral or on the deny list")]
    [InlineData("cans", "no WordNet definition")]
    [InlineData("slut", "on the blocklist")]
    [InlineData("pail", "sounds like another word (en-us)")]
    [InlineData("pale", "sounds like another word (en-us)")]
    [InlineData("wear", "sounds like another word (en-us)")] // the name Ware
    [InlineData("sort", "sounds like another word (en-gb)")]
    public void A_word_is_kept_or_taken_out_by_the_first_filter_it_fails(string word, string? filter)
    {
        var result = Builder().Build(new WordListPlan("1", 4, 1, 1, 1));

        Assert.Equal(filter is null, result.Words.Contains(word));
        if (filter is not null)
            Assert.Contains(word, result.Filters.Single(f => f.Filter == filter).Examples);
    }

    [Fact]
    public void Rarer_tiers_are_drawn_on_only_while_the_list_is_short_of_its_target()
    {
        var builder = Builder();

        var enough = builder.Build(new WordListPlan("1", 4, 1, 3, 2));
        var short_ = builder.Build(new WordListPlan("1", 4, 1, 4, 2));

        Assert.Equal(["ache", "bill", "mild"], enough.Words);
        Assert.Equal(1, enough.TiersUsed);
        Assert.Equal(["ache", "bill", "knap", "lynx", "mild", "nape"], short_.Words);
        Assert.Equal(2, short_.TiersUsed);
    }

    [Fact]
    public void A_list_of_rarer_words_takes_the_common_and_the_rarer_tier_even_when_the_common_one_would_do()
    {
        var result = Builder().Build(new WordListPlan("3", 4, 1, 1, 1, FromTiers: 2));

        Assert.Equal(["ache", "bill", "knap", "lynx", "mild", "nape"], result.Words);
        Assert.Equal(2, result.TiersUsed);
        Assert.Equal(0, result.Filters.Single(f => f.Filter == "rarer than the large tier").Removed);
    }

    [Fact]
    public void A_list_that_cannot_reach_its_minimum_stops_the_build_with_a_message()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Builder().Build(new WordListPlan("2", 4, 10, 10, 2)));
        Assert.Contains("\"2\" has only 6 words", e.Message);
    }

    [Theory]
    [InlineData("Mary", true)]
    [InlineData("polish", true)]
    [InlineData("NV", false)] // read as letters: sounds like "envy"
    [InlineData("Dr", false)] // expanded to "doctor"
    [InlineData("it's", false)]
    [InlineData("café", false)]
    public void Only_spellings_said_as_words_count_as_homophones(string spelling, bool counts) =>
        Assert.Equal(counts, WordLists.IsSpokenWord(spelling));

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
        var blocklist = Blocklist.Load(Path.Combine(GeneratedContent.RepositoryRoot(), "content", "words", "blocklist.txt"));
        Assert.Equal(blocked, blocklist.Blocks(word));
    }
}
