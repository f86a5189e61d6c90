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
    public void Synonyms_are_the_single_words_of_a_synset_as_written()
    {
        string[] lines =
        [
            "  1 This software and database is being provided to you, the LICENSEE, by  ",
            "07822197 13 n 04 catsup 0 ketchup 0 cetchup 0 tomato_ketchup 0 001 @ 07810907 n 0000 | thick spicy sauce made from tomatoes  ",
            "00014358 00 s 02 abounding 0 galore(ip) 0 001 & 00013887 a 0000 | existing in abundance  ",
            "09044862 15 n 02 United_States 0 US 0 000 | North American republic  ",
        ];
        var synonyms = new Synonyms(Synonyms.ReadSynsets(lines));

        Assert.Equal(["catsup", "cetchup"], synonyms.Of("ketchup").Order());
        Assert.Equal(["galore"], synonyms.Of("abounding"));
        Assert.Empty(synonyms.Of("us")); // its only synonym has two words
        Assert.Empty(synonyms.Of("tomato"));
    }

    [Fact]
    public void A_synset_line_that_does_not_read_names_the_file()
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            Synonyms.ReadSynsets(["07822197 13 n 04 catsup 0 ketchup"], "data.noun").ToList());
        Assert.Contains("data.noun", e.Message);
    }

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

    private void Write(string name, params string[] words) =>
        File.WriteAllLines(Path.Combine(_dir, name), words);
}
