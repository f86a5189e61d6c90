using Vop.Content.Words;

namespace Vop.Content.Tests.Words;

/// <summary>Which words the filters keep, on a handful of four-letter words with made-up sounds, senses and counts.</summary>
public sealed class WordListBuilderTests
{
    // Spelled the same in both lists, unless said otherwise; "Goode" is a name only (capitalised in every list).
    private static readonly string[] Words =
        ["ache", "gray", "xxiv", "psst", "cans", "colr", "suck", "cock", "taco", "tart", "slut", "mild", "tipi", "aeon",
         "rain", "reign", "vice", "vise", "walk", "wok", "live", "pork", "soft", "good", "Goode", "pail", "pale", "sort",
         "sought", "acce", "exce", "oman", "omen", "rare", "lynx", "soda"];
    private static readonly string[] British = [.. Words.Where(w => w != "gray"), "grey"];

    // How often each is heard: "good" and "pail" are common, "pale" rare, "lynx" unheard.
    private static readonly Dictionary<string, long> Counts = new()
    {
        ["good"] = 900, ["ache"] = 800, ["mild"] = 700, ["soft"] = 650, ["live"] = 600, ["tart"] = 550, ["suck"] = 500,
        ["rain"] = 450, ["reign"] = 440, ["pail"] = 400, ["vice"] = 380, ["vise"] = 370, ["walk"] = 360, ["wok"] = 350,
        ["pork"] = 340, ["sort"] = 330, ["sought"] = 320, ["acce"] = 310, ["exce"] = 300, ["oman"] = 290, ["cock"] = 280,
        ["taco"] = 270, ["slut"] = 260, ["soda"] = 250, ["colr"] = 240, ["Goode"] = 5, ["pale"] = 4, ["omen"] = 3,
        ["rare"] = 2, ["cans"] = 200, ["aeon"] = 200, ["tipi"] = 200, ["xxiv"] = 200, ["psst"] = 200, ["gray"] = 200,
    };

    private static readonly Dictionary<string, string> American = new()
    {
        ["pail"] = "peɪl", ["pale"] = "peɪl", ["good"] = "ɡˈʊd", ["Goode"] = "ɡˈʊd",
        ["sort"] = "sɔːɹt", ["sought"] = "sɔːt",
        // Only the stress mark tells them apart.
        ["rain"] = "ɹˈeɪn", ["reign"] = "ɹeɪn",
        // Unstressed ɐ and ɛ: almost the same.
        ["acce"] = "ɐksˈɛp", ["exce"] = "ɛksˈɛp",
        // Told apart by the voice, said alike by the dictionary.
        ["soda"] = "sˈoʊdə", ["sota"] = "sˈoʊtɑː",
        // "porc" is in no word list, only in WordNet beside "pork".
        ["pork"] = "pˈɔːɹk", ["porc"] = "pɔːɹk",
    };

    // British English says "sort" and "sought" alike.
    private static readonly Dictionary<string, string> BritishSounds = new(American) { ["sort"] = "sɔːt" };

    // The dictionary's own ear: stress digits differ for "vice" and "vise"; "walk"'s second pronunciation is
    // "wok"'s, but the first is the one a voice says; neither of "live"'s two is another word's.
    private const string Cmu = """
        /** @type {{ [word: string]: string }} */
        export const dictionary = {
          "live": "L IH1 V",
          "live(2)": "L AY1 V",
          "vice": "V AY1 S",
          "vise": "V AY0 S",
          "walk": "W AO1 K",
          "walk(2)": "W AA1 K",
          "wok": "W AA1 K",
          "soda": "S OW1 D AH0",
          "sota": "S OW1 T AH0"
        }
        """;

    private static WordListBuilder Builder()
    {
        var familiarity = new Familiarity(Counts.Select(c => (c.Key, c.Value)).Append(("sota", 300L)));
        var partners = Words.Where(w => w == w.ToLowerInvariant() && familiarity.IsWithin(w, 30)).Append("sota").ToList();
        var said = Words.Append("porc").Append("sota").ToList();
        Dictionary<string, string> Ipa(Dictionary<string, string> sounds) => said.ToDictionary(s => s, s => sounds.GetValueOrDefault(s, "/" + s.ToLowerInvariant() + "/"));
        var cmu = CmuDictionary.Parse(System.Text.Encoding.UTF8.GetBytes(Cmu));
        var us = Ipa(American);
        var gb = Ipa(BritishSounds);
        // American English takes "aeon" only as a variant of "eon".
        var variants = SpellingVariants.FromSides([(["ache", "eon"], ["aeon"]), (["ache", "aeon"], [])]);
        var synsets = new List<Synset>
        {
            new('n', "00000001", ["taco"], [], "(ethnic slur) offensive term"),
            new('n', "00000002", ["taco"], [], "a tortilla rolled around a filling"),
            new('a', "00000003", ["tart"], [], "tasting sour"),
            new('n', "00000004", ["tart", "whore"], [], "a woman who sells sex"),
            new('n', "00000005", ["cock"], [], "an adult male chicken"),
        };
        (char, string, IReadOnlyList<string>)[] index =
            [('n', "taco", ["n00000001", "n00000002"]), ('a', "tart", ["a00000003"]), ('n', "tart", ["n00000004"]), ('n', "whore", ["n00000004"]), ('n', "cock", ["n00000005"])];
        var offensive = new OffensiveWords(
            [new OffensiveList("naughty", new HashSet<string> { "whore", "cock", "suck" }, true), new OffensiveList("profane", new HashSet<string> { "slut", "suck" }, false)],
            new HashSet<string> { "suck" });
        var tiers = new List<TierWords> { new("small", Words.ToHashSet(), British.ToHashSet()), new("large", new HashSet<string> { "lynx" }, new HashSet<string> { "lynx" }) };
        return new WordListBuilder(new WordInputs(
            tiers,
            new HashSet<string> { "ache", "gray", "grey", "xxiv", "psst", "colr", "suck", "cock", "taco", "tart", "slut", "pail", "pale", "good",
                                  "sort", "mild", "tipi", "lynx", "aeon", "rain", "vice", "vise", "walk", "live", "pork", "soft", "acce", "oman",
                                  "omen", "rare", "soda" },
            new HashSet<string> { "tipi" },
            variants,
            new Dictionary<string, IReadOnlySet<string>> { ["en_GB"] = new HashSet<string> { "colr" }, ["en_US"] = new HashSet<string>() },
            offensive,
            new SenseLabels(synsets, index, offensive.FlagsSenses),
            new Blocklist(["slu*", "soft"]),
            familiarity,
            [HomophoneIndex.FromSpeech("en-us", us, partners), HomophoneIndex.FromSpeech("en-gb", gb, partners),
             new HomophoneIndex(CmuDictionary.Source, cmu.Pronounce(said), partners, saysFirstOnly: true)],
            [new HomophoneIndex("en-us near", us.ToDictionary(p => p.Key, IReadOnlyList<string> (p) => [NearSounds.Ipa(p.Value, flap: true)]), partners),
             new HomophoneIndex("CMU near", cmu.PronounceWithStress(said).ToDictionary(p => p.Key, IReadOnlyList<string> (p) => p.Value.Select(NearSounds.Cmu).ToList()), partners, saysFirstOnly: true)],
            new Synonyms([["pork", "porc"], ["mild", "soft"]])));
    }

    private static readonly WordListPlan Plan = new("1", 4, 1, 30);

    [Theory]
    [InlineData("ache", null)]
    [InlineData("mild", null)] // "soft" means the same but sounds nothing like it
    [InlineData("live", null)] // two pronunciations, neither another word's
    [InlineData("walk", null)] // only its second pronunciation is "wok"'s
    [InlineData("good", null)] // "Goode" is a name
    [InlineData("suck", null)] // a list names it, but it is an ordinary word
    [InlineData("tart", null)] // its first sense is fine; the other is hidden
    [InlineData("pail", null)] // "pale" is too rare to be written instead
    [InlineData("gray", "spelled differently in British English")]
    [InlineData("aeon", "a variant spelling in the American or British list")]
    [InlineData("xxiv", "abbreviation, roman numeral or on the deny list of old words")]
    [InlineData("psst", "abbreviation, roman numeral or on the deny list of old words")]
    [InlineData("tipi", "abbreviation, roman numeral or on the deny list of old words")]
    [InlineData("cans", "no WordNet definition")]
    [InlineData("colr", "rejected by the en_GB spelling dictionary")]
    [InlineData("cock", "named by the offensive-word list naughty")]
    [InlineData("slut", "named by the offensive-word list profane")]
    [InlineData("taco", "first WordNet sense labelled offensive, or no sense left to show")]
    [InlineData("soft", "on the reviewed deny list")]
    [InlineData("lynx", "not among the 30 commonest words of SUBTLEX-US")]
    [InlineData("rare", "not among the 30 commonest words of SUBTLEX-US")]
    [InlineData("rain", "sounds like a familiar word (en-us)")] // "reign", stressed otherwise
    [InlineData("sort", "sounds like a familiar word (en-gb)")]
    [InlineData("vice", "sounds like a familiar word (CMU dictionary)")] // "vise", stressed otherwise
    [InlineData("acce", "sounds almost like a familiar word (en-us near)")]
    [InlineData("soda", "sounds almost like a familiar word (CMU near)")] // t and d between vowels
    [InlineData("oman", "a -man word beside its -men plural, said alike")] // however rare "omen" is
    [InlineData("pork", "sounds like a synonym in its WordNet synset")] // "porc"
    public void A_word_is_kept_or_taken_out_by_the_first_filter_it_fails(string word, string? filter)
    {
        var result = Builder().Build(Plan);

        Assert.Equal(filter is null, result.Words.Contains(word));
        if (filter is not null)
            Assert.Contains(word, result.Filters.Single(f => f.Filter == filter).Examples);
    }

    [Fact]
    public void The_list_runs_from_the_most_to_the_least_familiar_word()
    {
        var result = Builder().Build(Plan);
        Assert.Equal(["good", "ache", "mild", "live", "tart", "suck", "pail", "walk"], result.Words);
    }

    [Fact]
    public void A_list_that_cannot_reach_its_minimum_stops_the_build_with_a_message()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Builder().Build(Plan with { Key = "2", MinimumSize = 10 }));
        Assert.Contains("\"2\" has only 8 words", e.Message);
    }

    [Fact]
    public void A_sense_is_hidden_when_labelled_or_shared_with_a_word_that_means_nothing_else()
    {
        var synsets = new List<Synset>
        {
            new('n', "1", ["taco"], [], "(ethnic slur) offensive term for a person of Mexican descent"),
            new('n', "2", ["taco"], [], "a tortilla rolled cupped around a filling"),
            new('n', "3", ["guinea"], ["n9"], "a person of Italian descent"), // filed under the usage of an ethnic slur
            new('n', "9", ["ethnic_slur"], [], "a slur"),
            new('n', "4", ["tart", "whore"], [], "a woman who engages in sexual intercourse for money"),
            new('n', "5", ["mettle", "spunk"], [], "the courage to carry on"),
            new('n', "6", ["spunk"], [], "semen"),
            new('n', "7", ["attack"], [], "an offensive move in a sport"),
            new('v', "8", ["whore"], [], "have sex with a prostitute"),
            new('n', "10", ["spic"], [], "(ethnic slur) offensive term"),
            new('a', "11", ["spotless", "spic"], [], "completely neat and clean"),
        };
        (char, string, IReadOnlyList<string>)[] index =
        [
            ('n', "taco", ["n1", "n2"]), ('n', "guinea", ["n3"]), ('n', "tart", ["n4"]), ('n', "whore", ["n4"]), ('v', "whore", ["v8"]),
            ('n', "mettle", ["n5"]), ('n', "spic", ["n10"]), ('a', "spic", ["a11"]), ('a', "spotless", ["a11"]), ('n', "spunk", ["n5", "n6"]), ('n', "attack", ["n7"]),
        ];
        var senses = new SenseLabels(synsets, index, w => w is "whore" or "spunk" or "spic");

        Assert.True(senses.FirstSenseLabelled("taco"));
        Assert.True(senses.FirstSenseLabelled("guinea"));
        Assert.False(senses.FirstSenseLabelled("attack")); // "an offensive move" is no label
        Assert.True(senses.NothingToShow("tart"));
        Assert.False(senses.NothingToShow("mettle")); // "spunk" also means courage
        Assert.False(senses.NothingToShow("spotless")); // the slur's offence is in its own, labelled sense
        Assert.Equal(["(ethnic slur) offensive term", "(ethnic slur) offensive term for a person of Mexican descent", "a person of Italian descent",
                      "a woman who engages in sexual intercourse for money", "have sex with a prostitute"], senses.HiddenDefinitions());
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
