using Vop.Engine;

namespace Vop.Engine.Tests;

/// <summary>Cuts of player text fall between text elements, counted in code points as the records server counts a name.</summary>
public sealed class TextElementsTests
{
    private static readonly string Letters23 = new('a', 23), Letters24 = new('a', 24);

    public static TheoryData<string, string, string> Cuts => new()
    {
        { "23 letters and an emoji: 24 code points, kept whole", Letters23 + "😀", Letters23 + "😀" },
        { "an emoji past the 24th code point goes whole, no half of it left", Letters24 + "😀", Letters24 },
        { "a family of five code points that would end past 24 goes whole", new string('a', 22) + "👨‍👩‍👧", new string('a', 22) },
        { "a thumb with its skin tone (two code points) that fits stays", new string('a', 22) + "👍🏽", new string('a', 22) + "👍🏽" },
        { "a flag is two code points and one element", Letters23 + "🇫🇷", Letters23 },
        { "a letter with its combining accent goes with it", Letters23 + "e\u0301", Letters23 },
        { "Cyrillic, Greek, Hebrew, Arabic letters count one each", "Жанна Ελένη שרה مريم", "Жанна Ελένη שרה مريم" },
        { "half a surrogate pair counts as one", Letters23 + "\ud800x", Letters23 + "\ud800" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_at_24_code_points_never_splits_a_text_element(string what, string text, string kept)
    {
        string cut = TextElements.Cut(text, 24);
        Assert.True(kept == cut, $"{what}: {cut}");
        Assert.True(TextElements.CodePoints(cut) <= 24, what);
    }

    [Theory]
    [InlineData("Ann😀", "Ann")]
    [InlineData("Bo👍🏽", "Bo")]
    [InlineData("Zoe\u0301", "Zo")]
    [InlineData("x", "")]
    [InlineData("", "")]
    public void Backspace_takes_the_last_text_element_whole(string text, string left) =>
        Assert.Equal(left, TextElements.WithoutLast(text));

    [Theory]
    [InlineData("Ann", 10, "Ann")]
    [InlineData("Bartholomew", 6, "Barth…")]
    [InlineData("Ann 😀😀😀", 6, "Ann 😀…")]
    [InlineData("Ann Lee", 5, "Ann…")]
    [InlineData("Wolfgang", 1, "…")]
    public void A_text_too_wide_ends_in_an_ellipsis_after_whole_text_elements(string text, int room, string shown) =>
        Assert.Equal(shown, TextElements.Ellipsized(text, t => new System.Globalization.StringInfo(t).LengthInTextElements <= room));

    [Fact]
    public void A_field_takes_an_emoji_whole_or_not_at_all_and_Backspace_takes_it_back_whole()
    {
        var field = new TextInput { MaxLength = 24 };
        field.Text = Letters23 + "😀";
        Assert.Equal(Letters23 + "😀", field.Text);
        Assert.True(field.AtLimit);
        field.Text = Letters24 + "😀";
        Assert.Equal(Letters24, field.Text);
        field.Text = "Ann😀";
        field.DeleteLast();
        Assert.Equal("Ann", field.Text);
    }
}
