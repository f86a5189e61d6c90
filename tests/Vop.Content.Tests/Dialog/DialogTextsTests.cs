/*
 * Runs DialogTexts.Parse on sources made by Source, which gives every key three valid lines and
 * then replaces or drops one entry, so a refusal can be traced to that one change.
 */
using Vop.Content.Dialog;

namespace Vop.Content.Tests.Dialog;

/// <summary>The dialogue source: lines joined with "/" for the game, and clear errors for texts it could not show.</summary>
public sealed class DialogTextsTests
{
    /// <summary>
    /// The replacement is inserted as it stands, so it must bring its own key and may hold several
    /// members, as the case with "35" and "36" does. A null replacement leaves the key out:
    /// Source("rushintro") yields a source without it.
    /// </summary>
    private static string Source(string? replaceKey = null, string? withJson = null)
    {
        var members = DialogTexts.Keys.Select(k =>
            k == replaceKey ? withJson : $"\"{k}\": [\"A {k}\", \"B {k}\", \"C {k}\"]");
        return "{" + string.Join(", ", members.Where(m => m is not null)) + "}";
    }

    [Fact]
    public void Lines_are_joined_with_slashes_in_the_game_order()
    {
        var dialogs = DialogTexts.Parse(Source("1", "\"1\": [\"Hi, I'm Vop!\", \"Spell the word.\"]"));

        // Compares the order too; the index 0 below relies on "1" being the first key.
        Assert.Equal(DialogTexts.Keys, dialogs.Select(d => d.Key));
        Assert.Equal("Hi, I'm Vop!/Spell the word.", dialogs[0].Value);
        Assert.Equal("A gameover/B gameover/C gameover", dialogs.Single(d => d.Key == "gameover").Value);
    }

    [Theory]
    [InlineData("rushintro", null, "\"rushintro\" is missing")]
    [InlineData("20", "\"20\": [\"Well done\", \"\"]", "line 2 of \"20\" is empty")]
    [InlineData("20", "\"20\": [\"Well done/again\"]", "contains \"/\"")]
    [InlineData("20", "\"20\": [\" Well done\"]", "starts or ends with a space")]
    [InlineData("20", "\"20\": []", "\"20\" has no lines")]
    [InlineData("20", "\"20\": \"Well done\"", "must be an array")]
    [InlineData("rushhigh", "\"rushhigh\": [\"New best!\", \"Hooray!\"]", "two alternative opening lines")]
    [InlineData("35", "\"35\": [\"ok\"], \"36\": [\"no such\"]", "\"36\" is no dialogue")]
    public void A_text_the_game_could_not_show_is_refused_with_the_place_named(string key, string? json, string message)
    {
        var e = Assert.Throws<DialogSourceException>(() => DialogTexts.Parse(Source(key, json)));
        // Checks only a fragment, so the rest of the message may be reworded freely.
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The text breaks off inside an array, so it fails as JSON before any dialogue rule could
    /// apply.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_json_is_refused() =>
        Assert.Contains("not valid JSON", Assert.Throws<DialogSourceException>(() => DialogTexts.Parse("{\"1\": [")).Message);
}
