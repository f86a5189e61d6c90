using Vop.Desktop.Dictionary;

namespace Vop.Desktop.Tests.Dictionary;

/// <summary>The machine's dictionaries as the word lists and the sentences ask them: WordNet and Debian's word lists.</summary>
public sealed class WordBookTests : IDisposable
{
    private readonly List<string> log = [];
    private readonly WordBook book;

    public WordBookTests() => book = new WordBook(DictionarySources.DefaultWordNetFolder, WordBook.DebianLists, log.Add);

    [Fact]
    public async Task Inflected_forms_are_known_though_WordNet_lists_only_base_forms_and_a_typo_is_not()
    {
        Assert.True(book.CanCheck);
        var unknown = await book.UnknownAsync(["cat", "cats", "went", "cavities", "stopped", "cavity", "cavitty", "bananna", "zzxq"]);
        Assert.Equal(new HashSet<string> { "cavitty", "bananna", "zzxq" }, unknown);
        Assert.Empty(log);
    }

    [Fact]
    public async Task WordNet_alone_still_knows_base_forms_and_their_regular_inflections()
    {
        using var wordNetOnly = new WordBook(DictionarySources.DefaultWordNetFolder, [], log.Add);
        var unknown = await wordNetOnly.UnknownAsync(["cavities", "stopped", "went", "bananna"]);
        // "went" is an irregular form: without the word lists nothing ties it to "go".
        Assert.Equal(new HashSet<string> { "went", "bananna" }, unknown);
    }

    [Fact]
    public async Task A_word_with_an_example_in_its_definitions_gets_it_with_its_forms()
    {
        var examples = await book.ExamplesAsync("cat");
        Assert.Contains(examples, e => e.Text == "what a cat she is!" && e.Forms.SequenceEqual(["cat"]));
        Assert.All(examples, e => Assert.Contains(e.Forms, f => f.Equals("cat", StringComparison.OrdinalIgnoreCase) || f.StartsWith("cat", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public async Task An_inflected_word_takes_only_the_examples_of_its_base_form_that_say_the_word_itself()
    {
        // "egg"'s verb sense has "egg a schnitzel": no sentence for "eggs", whose sentences must say "eggs".
        Assert.DoesNotContain(await book.ExamplesAsync("eggs"), e => e.Text.Contains("schnitzel", StringComparison.Ordinal));
        Assert.All(await book.ExamplesAsync("cats"), e => Assert.Contains("cats", e.Text.Split(' ', '.', ',', '!', '?', ';').Select(w => w.ToLowerInvariant())));
        Assert.Contains(await book.ExamplesAsync("egg"), e => e.Text == "egg a schnitzel");
    }

    [Fact]
    public async Task The_examples_of_a_hidden_sense_are_never_used()
    {
        // "egg"'s third sense shares its meaning with "bollock": its example is not one to read to a child.
        using var filtered = new WordBook(DictionarySources.DefaultWordNetFolder, WordBook.DebianLists, log.Add,
            SenseFilter.Of(["one of the two male reproductive glands that produce spermatozoa and secrete androgens"], []));
        var examples = await filtered.ExamplesAsync("egg");
        Assert.Contains(examples, e => e.Text == "egg a schnitzel");
        Assert.DoesNotContain(examples, e => e.Text.Contains("kicked", StringComparison.Ordinal));
        Assert.Contains(await book.ExamplesAsync("balls"), e => e.Text.Contains("kicked", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_word_whose_examples_never_use_it_has_none()
    {
        // WordNet's one example under "cavity" is about a pit.
        Assert.Empty(await book.ExamplesAsync("cavity"));
        Assert.Empty(await book.ExamplesAsync("bananna"));
    }

    [Fact]
    public void Examples_are_the_quoted_phrases_across_lines_that_use_a_form()
    {
        const string text = """
            run
                v 1: move fast by using one's feet; "Don't run--you'll
                     slip"; "The children ran to the store" [syn: {run}]
                2: flee; "He runs away"; "the river flows"
            """;
        var found = WordBook.Examples(text, "run", "run").ToList();
        Assert.Equal(["Don't run--you'll slip"], found.Select(e => e.Text));
        Assert.Equal(["He runs away"], WordBook.Examples(text, "runs", "run").Select(e => e.Text));
        Assert.Equal(["runs"], WordBook.Examples(text, "runs", "run").Single().Forms);
    }

    [Fact]
    public async Task Without_any_dictionary_nothing_can_be_checked_and_the_log_says_so()
    {
        using var none = new WordBook("/nonexistent-wordnet", ["/nonexistent-list"], log.Add);
        Assert.False(none.CanCheck);
        Assert.Empty(await none.UnknownAsync(["bananna"]));
        Assert.Empty(await none.ExamplesAsync("cat"));
        Assert.Contains(log, l => l.StartsWith("Words: no dictionary to check word lists against", StringComparison.Ordinal));
    }

    public void Dispose() => book.Dispose();
}
