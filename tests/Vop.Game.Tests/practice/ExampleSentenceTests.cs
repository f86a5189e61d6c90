using Vop.Game.Platform;
using Vop.Game.Practice;

namespace Vop.Game.Tests.Practice;

/// <summary>The example sentence hides the word it shows in use, and the base forms behind inflections.</summary>
public class ExampleSentenceTests
{
    [Theory]
    [InlineData("they dug a pit to bury the body", new[] { "pit" }, "they dug a ___ to bury the body")]
    [InlineData("Cats chase mice; the cat sat", new[] { "Cats", "cat" }, "____ chase mice; the ___ sat")]
    [InlineData("a catapult is not a cat", new[] { "cat" }, "a catapult is not a ___")]
    public void Every_form_of_the_word_is_a_line_of_blanks_and_nothing_else_is(string text, string[] forms, string shown) =>
        Assert.Equal(shown, ExampleSentence.Hidden(new WordExample(text, forms)));

    [Fact]
    public void The_first_example_short_enough_is_chosen_else_the_shortest()
    {
        var longOne = new WordExample(new string('a', 120) + " cat", ["cat"]);
        var longer = new WordExample(new string('a', 150) + " cat", ["cat"]);
        var shortOne = new WordExample("the cat sat", ["cat"]);
        Assert.Equal(shortOne, ExampleSentence.Choose([longOne, shortOne]));
        Assert.Equal(longOne, ExampleSentence.Choose([longer, longOne]));
        Assert.Null(ExampleSentence.Choose([]));
    }

    [Theory]
    [InlineData("cats", "cat")]
    [InlineData("boxes", "box")]
    [InlineData("babies", "baby")]
    [InlineData("stopped", "stop")]
    [InlineData("running", "run")]
    [InlineData("baked", "bake")]
    [InlineData("women", "woman")]
    [InlineData("happier", "happy")]
    [InlineData("bigger", "big")]
    public void Regular_forms_lead_back_to_their_base(string form, string headword) => Assert.True(WordForms.IsFormOf(form, headword));

    [Theory]
    [InlineData("went", "go")]
    [InlineData("catapult", "cat")]
    [InlineData("is", "i")]
    public void Other_words_are_no_forms(string word, string headword) => Assert.False(WordForms.IsFormOf(word, headword));
}
