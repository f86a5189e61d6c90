namespace Vop.Engine.Tests;

/// <summary>Rich text from the game's own markup, and outside text held literally inside it.</summary>
public sealed class RichTextTests
{
    [Theory]
    [InlineData("<b>bold</b> text")]
    [InlineData("</color></size></b> a definition that closes tags")]
    [InlineData("a < b > c & d; &lt; written out")]
    [InlineData("<color=#ff0000>Eve</color>")]
    public void Outside_text_escaped_into_markup_shows_exactly_as_it_is(string outside)
    {
        string markup = RichText.Markup($"<b>Word</b>: <i>{outside}</i>");
        var runs = RichText.Parse(markup);

        Assert.Equal("Word: " + outside, RichText.Strip(markup));
        Assert.Equal([("Word", true, false), (": ", false, false), (outside, false, true)], runs.Select(r => (r.Text, r.Bold, r.Italic)));
        Assert.All(runs, r => Assert.Null(r.Color));
        Assert.Equal(outside, RichText.Strip(RichText.Literal(outside)));
    }

    [Fact]
    public void Markup_of_the_games_own_keeps_its_tags_and_reads_numbers_invariantly()
    {
        var runs = RichText.Parse(RichText.Markup($"<color=#2f9e44>{12.5}</color> of {400}"));
        Assert.Equal(("12.5", true), (runs[0].Text, runs[0].Color is not null));
        Assert.Equal(" of 400", runs[1].Text);
        Assert.Equal("Tom & Jerry <3", RichText.Strip("Tom & Jerry &lt;3"));
        Assert.Equal("Tom &amp; Jerry", RichText.Literal("Tom & Jerry"));
    }
}
