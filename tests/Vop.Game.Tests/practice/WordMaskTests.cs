using Vop.Engine;
using Vop.Game.Practice;

namespace Vop.Game.Tests.Practice;

/// <summary>Hiding a word in marked-up text: only what the label shows is masked, its tags and escapes never.</summary>
public class WordMaskTests
{
    [Theory]
    [InlineData("b", "<b>b</b> <i>a b, B</i>", "<b>_</b> <i>a _, _</i>")]
    [InlineData("amp", "volts &amp; amps &amp;amp", "volts &amp; ____ &amp;___")]
    [InlineData("lt", "&lt;lt&lt; &lt", "&lt;__&lt; &__")]
    [InlineData("color", "<color=#ff0000>colors</color> <colour>", "<color=#ff0000>______</color> <colour>")]
    [InlineData("cat", "<cat> <b>cats</b>", "<___> <b>____</b>")]
    [InlineData("size", "<size=20>sized</size><size", "<size=20>_____</size><____")]
    public void Tags_and_escapes_stay_and_the_text_they_show_is_masked(string word, string markup, string shown)
    {
        string masked = WordMask.HideInMarkup(markup, WordMask.FormsOf(word));
        Assert.Equal(shown, masked);
        // What the label draws is the text drawn before, letter for blank.
        Assert.Equal(RichText.Strip(markup).Length, RichText.Strip(masked).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("-'")]
    public void A_word_without_letters_hides_nothing(string word) =>
        Assert.Equal("a cat &amp; a dog", WordMask.HideInMarkup("a cat &amp; a dog", WordMask.FormsOf(word)));
}
