using System.Text.Json;
using System.Text.RegularExpressions;
using Vop.Content.Dialog;
using Vop.Content.Words;

namespace Vop.Content.Tests.Words;

/// <summary>The word-list document as the game reads it, straight from the content tool.</summary>
public sealed class StringsDocumentTests(GeneratedContent content) : IClassFixture<GeneratedContent>
{
    [Theory]
    [InlineData("1", 4, 700)]
    [InlineData("2", 6, 500)]
    [InlineData("3", 8, 500)]
    public void Each_list_holds_enough_distinct_words_of_its_length_and_splits_cleanly(string key, int length, int minimum)
    {
        var text = content.Document.RootElement.GetProperty("words").GetProperty(key).GetString()!;

        // The game splits at every space: a stray space would serve an empty word.
        Assert.DoesNotMatch("^ | $|  ", text);
        var words = text.Split(' ');
        var pattern = new Regex($"^[a-z]{{{length}}}$");
        Assert.All(words, w => Assert.Matches(pattern, w));
        Assert.Equal(words.Length, words.Distinct().Count());
        Assert.True(words.Length >= minimum, $"list \"{key}\" has {words.Length} words, needs {minimum}");
    }

    /// <summary>
    /// Words that sound, or almost sound, like another familiar word to some ear, or that have another accepted
    /// spelling: the player types what they heard and is marked wrong. ("vice" beside the rare "vise", or
    /// "handsome" beside "hansom", are no trap: nobody writes the rare one.)
    /// </summary>
    [Theory]
    [InlineData("lead", "real", "czar", "dais", "rain", "ring", "bell", "know")]
    [InlineData("cereal", "serial", "affect", "effect", "devise", "hangar", "hanger", "ensure", "insure", "grisly", "sulfur",
                "accept", "except", "parity", "parody", "latter", "ladder", "enable", "unable")]
    [InlineData("foreword", "barbecue", "barbeque", "aneurism", "aneurysm", "focussed", "savannah", "immanent", "chairman", "chairmen",
                "salesman", "salesmen")]
    public void No_list_holds_a_word_that_sounds_like_another_or_is_spelled_two_ways(params string[] traps)
    {
        var left = content.Document.RootElement.GetProperty("words").EnumerateObject()
            .SelectMany(p => p.Value.GetString()!.Split(' ').Where(traps.Contains).Select(w => $"{w} in list \"{p.Name}\""));
        Assert.Equal([], left);
    }

    /// <summary>Words a child must not be asked, whatever list they would fit: from the lists, WordNet's labels and the deny list.</summary>
    [Fact]
    public void No_list_holds_a_word_unfit_for_a_child()
    {
        string[] unfit = ["fellatio", "screwing", "bunghole", "vibrator", "bareback", "swastika", "snatch", "muff", "slag", "taco", "paleface", "slut", "rape"];
        Assert.Equal([], AllWords().Where(unfit.Contains));
    }

    [Fact]
    public void Everyday_words_whose_only_partners_are_names_or_rare_words_are_asked()
    {
        string[] everyday = ["good", "home", "nice", "tell", "fish", "desk", "lion", "star", "wolf", "bird", "coat", "cold"];
        Assert.Equal([], everyday.Except(AllWords()));
    }

    [Fact]
    public void Each_list_runs_from_common_words_to_rarer_ones()
    {
        foreach (var key in new[] { "1", "2", "3" })
        {
            var words = content.Document.RootElement.GetProperty("words").GetProperty(key).GetString()!.Split(' ');
            // The first tenth of a list is made of words any child hears; rare words come last.
            Assert.Contains(words.Take(words.Length / 10), w => w is "have" or "really" or "remember");
            Assert.DoesNotContain(words.TakeLast(words.Length / 2), w => w is "have" or "really" or "remember" or "good" or "people");
        }
    }

    [Fact]
    public void The_dictionary_ships_the_senses_to_hide_and_the_words_that_hide_a_servers_sense()
    {
        var hidden = File.ReadAllLines(Path.Combine(content.OutDir, "app", StringsDocument.HiddenSensesFile));
        Assert.Contains("(ethnic slur) offensive term for a person of Italian descent", hidden); // guinea's second sense
        Assert.Contains("a woman who engages in sexual intercourse for money", hidden); // tart's noun sense, beside "whore"
        Assert.DoesNotContain(hidden, h => h.StartsWith("a tortilla", StringComparison.Ordinal));
        var words = File.ReadAllLines(Path.Combine(content.OutDir, "app", StringsDocument.SenseWordsFile));
        Assert.Contains("whore", words);
        Assert.DoesNotContain("suck", words); // an ordinary word a list names by mistake
    }

    private IEnumerable<string> AllWords() =>
        content.Document.RootElement.GetProperty("words").EnumerateObject().SelectMany(p => p.Value.GetString()!.Split(' '));

    [Fact]
    public void The_document_holds_only_the_three_lists()
    {
        var lists = content.Document.RootElement.GetProperty("words").EnumerateObject().Select(p => p.Name);
        Assert.Equal(["1", "2", "3"], lists);
    }

    [Fact]
    public void Every_dialogue_the_game_starts_is_there_with_lines_to_show()
    {
        var dialog = content.Document.RootElement.GetProperty("dialog");
        foreach (var key in DialogTexts.Keys)
        {
            Assert.True(dialog.TryGetProperty(key, out var value), $"dialogue \"{key}\" is missing");
            var lines = value.GetString()!.Split('/');
            Assert.All(lines, line => Assert.False(string.IsNullOrWhiteSpace(line), $"dialogue \"{key}\" has an empty line"));
            // One of the first two lines is dropped; something must still follow the one shown.
            Assert.True(lines.Length >= (DialogTexts.WithChoices.Contains(key) ? 3 : 1), $"dialogue \"{key}\" is too short");
        }
    }

    [Fact]
    public void The_remote_configuration_announces_version_one()
    {
        var text = File.ReadAllText(Path.Combine(content.OutDir, "remote", "config.json"));
        using var config = JsonDocument.Parse(text);
        Assert.Equal(1, config.RootElement.GetProperty("bundleversion").GetInt32());
        Assert.Equal(1, config.RootElement.GetProperty("appversion").GetInt32());
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes() =>
        Assert.Equal(content.StringsBytes, content.SecondRunBytes);
}
