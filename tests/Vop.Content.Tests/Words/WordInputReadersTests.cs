using System.Text;
using Vop.Content.Words;

namespace Vop.Content.Tests.Words;

/// <summary>The readers of the pronouncing dictionary, WordNet's synsets and SCOWL's spelling lists, on small copies of their files.</summary>
public sealed class WordInputReadersTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vop-inputs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_dictionary_gives_every_variant_of_a_word_without_stress_and_skips_what_is_not_a_plain_word()
    {
        var cmu = CmuDictionary.Parse(Encoding.UTF8.GetBytes("""
            /** @type {{ [word: string]: string }} */
            export const dictionary = {
              "'bout": "B AW1 T",
              "a.m.": "EY2 EH1 M",
              "either": "IY1 DH ER0",
              "either(2)": "AY1 DH ER0",
              "insight": "IH1 N S AY2 T",
              "incite": "IH0 N S AY1 T",
              "tsar": "Z AA1 R",
              "tsar(2)": "T S AA1 R"
            }
            """));

        Assert.Equal(4, cmu.Count);
        var said = cmu.Pronounce(["Either", "insight", "incite", "bout", "unknown"]);
        Assert.Equal(["IY DH ER", "AY DH ER"], said["Either"]);
        Assert.Equal(said["insight"], said["incite"]);
        Assert.False(said.ContainsKey("bout"));
        Assert.False(said.ContainsKey("unknown"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("export const dictionary = [];")]
    [InlineData("export const dictionary = { \"a\": 1 }")]
    [InlineData("export const dictionary = { \"a\": \"AH0\", }")]
    [InlineData("export const dictionary = { }")]
    public void A_file_that_is_not_the_dictionary_stops_the_build_with_its_name(string module)
    {
        var e = Assert.Throws<InvalidOperationException>(() => CmuDictionary.Parse(Encoding.UTF8.GetBytes(module), "cmu.js"));
        Assert.StartsWith("cmu.js", e.Message);
    }

    [Fact]
    public void Synsets_give_their_words_as_written_their_usage_labels_and_their_gloss()
    {
        string[] lines =
        [
            "  1 This software and database is being provided to you, the LICENSEE, by  ",
            "07822197 13 n 04 catsup 0 ketchup 0 cetchup 0 tomato_ketchup 0 001 @ 07810907 n 0000 | thick spicy sauce made from tomatoes  ",
            "00014358 00 s 02 abounding 0 galore(ip) 0 001 & 00013887 a 0000 | existing in abundance  ",
            "09044862 15 n 02 United_States 0 US 0 000 | North American republic  ",
            "09722898 18 n 03 greaser 0 wetback 0 taco 0 002 @ 09636339 n 0000 ;u 06718862 n 0000 | (ethnic slur) offensive term; \"an example\"  ",
        ];
        var synsets = WordNetData.ReadSynsets(lines).ToList();
        var synonyms = new Synonyms(synsets);

        Assert.Equal(["catsup", "cetchup"], synonyms.Of("ketchup").Order());
        Assert.Equal(["galore"], synonyms.Of("abounding"));
        Assert.Empty(synonyms.Of("us")); // its only synonym has two words
        Assert.Equal("a00014358", synsets[1].Key); // a satellite adjective lives in the adjectives' file
        Assert.Equal(["n06718862"], synsets[3].UsageDomains);
        Assert.Equal("(ethnic slur) offensive term", synsets[3].Definition);
    }

    [Fact]
    public void The_index_gives_each_lemma_its_senses_in_order()
    {
        var entries = WordNetData.ReadIndex(["  1 licence", "taco n 2 3 @ ~ ; 2 0 09722898 07880751  "], 'n').ToList();
        Assert.Equal([("taco", (IReadOnlyList<string>)["n09722898", "n07880751"])], entries.Select(e => (e.Lemma, e.Senses)).ToList(), new EntryComparer());
    }

    private sealed class EntryComparer : IEqualityComparer<(string, IReadOnlyList<string>)>
    {
        public bool Equals((string, IReadOnlyList<string>) a, (string, IReadOnlyList<string>) b) => a.Item1 == b.Item1 && a.Item2.SequenceEqual(b.Item2);
        public int GetHashCode((string, IReadOnlyList<string>) e) => e.Item1.GetHashCode();
    }

    [Fact]
    public void A_synset_line_that_does_not_read_names_the_file()
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            WordNetData.ReadSynsets(["07822197 13 n 04 catsup 0 ketchup"], "data.noun").ToList());
        Assert.Contains("data.noun", e.Message);
    }

    [Fact]
    public void Familiarity_ranks_spellings_without_regard_to_case_and_adds_their_counts()
    {
        var familiarity = Familiarity.Parse("""[{"word":"you","count":50},{"word":"Mark","count":30},{"word":"mark","count":18},{"word":"the","count":45}]"""u8);

        Assert.Equal(1, familiarity.Rank("you"));
        Assert.Equal(2, familiarity.Rank("MARK"));
        Assert.Equal(3, familiarity.Rank("the"));
        Assert.Null(familiarity.Rank("lynx"));
        Assert.Equal(["you", "mark", "the", "lynx"], familiarity.MostFamiliarFirst(["lynx", "the", "mark", "you"]));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"word\":\"a\"}")]
    [InlineData("[{\"word\":\"a\"}]")]
    [InlineData("not json")]
    public void A_frequency_file_that_is_not_the_package_stops_the_build_with_its_name(string json)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Familiarity.Parse(Encoding.UTF8.GetBytes(json), "subtlex.json"));
        Assert.StartsWith("subtlex.json", e.Message);
    }

    [Theory]
    [InlineData("ɐksˈɛpt", "ɛksˈɛpt", true, true)]     // accept, except: unstressed vowels
    [InlineData("ɛnˈeɪbəl", "ʌnˈeɪbəl", false, true)]  // enable, unable
    [InlineData("lˈæɾɚ", "lˈædɚ", true, true)]         // latter, ladder in the American voice
    [InlineData("lˈatə", "lˈadə", false, false)]       // … but not in the British one
    [InlineData("pˈæɹᵻɾi", "pˈæɹədi", true, true)]     // parity, parody
    [InlineData("bˈɛt", "bˈɪt", true, false)]          // bet, bit: stressed vowels stay apart
    [InlineData("tʃˈɛɹmən", "tʃˈɛɹmɛn", true, true)]   // chairman, chairmen
    [InlineData("hˈɪə", "hˈɛə", false, false)]         // a diphthong is no reduced vowel
    public void Near_sounds_fall_together_only_where_a_listener_cannot_tell_them_apart(string one, string other, bool flap, bool alike) =>
        Assert.Equal(alike, NearSounds.Ipa(one, flap) == NearSounds.Ipa(other, flap));

    [Theory]
    [InlineData("IH0 K S EH1 P T", "AH0 K S EH1 P T", true)]
    [InlineData("L AE1 T ER0", "L AE1 D ER0", true)]
    [InlineData("P L IY1 T IH0 NG", "P L IY1 D IH0 NG", true)]
    [InlineData("T IH1 P", "D IH1 P", false)] // not between vowels
    [InlineData("B EH1 T", "B IH1 T", false)]
    public void The_dictionary_phones_fall_together_by_the_same_rules(string one, string other, bool alike) =>
        Assert.Equal(alike, NearSounds.Cmu(one) == NearSounds.Cmu(other));

    [Fact]
    public void A_variant_is_a_spelling_that_one_side_takes_only_as_a_variant()
    {
        Write("english-words.10", "color", "focused", "okay");
        Write("american-words.10", "color", "gray");
        Write("british-words.10", "colour", "grey", "sulphur");
        Write("variant_1-words.35", "catsup", "okay");
        Write("variant_2-words.35", "focussed", "grey", "sulphur");
        Write("british_variant_1-words.35", "focussed", "gray");
        // Rarer than any Debian list, so not read: its spellings are in none of the game's tiers.
        Write("english-words.80", "focussed");
        Write("variant_3-words.80", "colour");

        var variants = SpellingVariants.Load(new InputFile(Path.Combine(_dir, "english-words.10"), "scowl"));

        foreach (var word in new[] { "catsup", "focussed", "grey", "sulphur", "gray" })
            Assert.True(variants.IsVariant(word), word);
        foreach (var word in new[] { "color", "colour", "focused", "okay" })
            Assert.False(variants.IsVariant(word), word);
    }

    [Fact]
    public void Missing_inputs_are_named_with_the_one_line_that_installs_each_kind()
    {
        var e = Assert.Throws<MissingInputException>(() => WordSources.RequireFiles(
        [
            new InputFile(Path.Combine(_dir, "data.noun"), "wordnet-base"),
            new InputFile(Path.Combine(_dir, "english-words.10"), "scowl"),
            WordSources.CmuDictionary(Path.Combine(_dir, "index.js")),
        ]));

        Assert.Contains("apt-get install -y scowl wordnet-base", e.Message);
        Assert.Contains("npm package cmu-pronouncing-dictionary", e.Message);
        Assert.DoesNotContain("apt-get install -y cmu", e.Message);
    }

    [Fact]
    public void The_spelling_dictionaries_reject_what_each_side_spells_otherwise()
    {
        var rejected = SpellCheck.Rejected(["sidewalk", "pavement", "colour", "color", "zipper", "london"]);

        Assert.Equal(["color", "london", "sidewalk", "zipper"], rejected["en_GB"].Order());
        Assert.Equal(["colour", "london"], rejected["en_US"].Order());
    }

    private void Write(string name, params string[] words) =>
        File.WriteAllLines(Path.Combine(_dir, name), words);
}
