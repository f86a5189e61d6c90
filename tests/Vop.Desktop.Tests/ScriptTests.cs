namespace Vop.Desktop.Tests;

/// <summary>Reading script files: each command's parts, and the line named when one cannot be read.</summary>
public sealed class ScriptTests
{
    [Theory]
    [InlineData("click ButtonPlay", ScriptVerb.Click, "ButtonPlay", "", 0)]
    [InlineData("click Panel/Close", ScriptVerb.Click, "Panel/Close", "", 0)]
    [InlineData("click \"Play again\"", ScriptVerb.Click, "Play again", "", 0)]
    [InlineData("CLICK\tGo", ScriptVerb.Click, "Go", "", 0)]
    [InlineData("type hello world", ScriptVerb.Type, "", "hello world", 0)]
    [InlineData("type \"  two spaces\"", ScriptVerb.Type, "", "  two spaces", 0)]
    [InlineData("wait 1.5", ScriptVerb.Wait, "", "", 1.5)]
    [InlineData("wait 0", ScriptVerb.Wait, "", "", 0)]
    [InlineData("wait-for Menu", ScriptVerb.WaitFor, "Menu", "", Script.DefaultWaitForSeconds)]
    [InlineData("wait-for \"Main menu\" 2.5", ScriptVerb.WaitFor, "Main menu", "", 2.5)]
    [InlineData("frames 12", ScriptVerb.Frames, "", "", 12)]
    [InlineData("shot docs/menu.png", ScriptVerb.Shot, "", "docs/menu.png", 0)]
    [InlineData("expect txtScore 20/400", ScriptVerb.Expect, "txtScore", "20/400", 0)]
    [InlineData("expect txtScore \"\"", ScriptVerb.Expect, "txtScore", "", 0)]
    [InlineData("expect \"Score label\" \"20 of 400\"", ScriptVerb.Expect, "Score label", "20 of 400", 0)]
    [InlineData("expect-contains loadtext Loading", ScriptVerb.ExpectContains, "loadtext", "Loading", 0)]
    [InlineData("expect-shown pnlObj", ScriptVerb.ExpectShown, "pnlObj", "", 0)]
    [InlineData("expect-hidden pnlObj", ScriptVerb.ExpectHidden, "pnlObj", "", 0)]
    [InlineData("expect-toast \"No internet connection found\"", ScriptVerb.ExpectToast, "", "No internet connection found", 0)]
    [InlineData("type-spoken", ScriptVerb.TypeSpoken, "", "", 0)]
    [InlineData("expect-spoken \"You have one last attempt\"", ScriptVerb.ExpectSpoken, "", "You have one last attempt", 0)]
    [InlineData("quit", ScriptVerb.Quit, "", "", 0)]
    [InlineData("expect-focus btnNo", ScriptVerb.ExpectFocus, "btnNo", "", 0)]
    public void A_line_reads_as_its_command(string line, ScriptVerb verb, string name, string text, double number)
    {
        var c = Assert.Single(Script.Parse(line).Commands);
        Assert.Equal((verb, name, text, number), (c.Verb, c.Name, c.Text, c.Number));
    }

    [Theory]
    [InlineData("key back", ScriptKey.Back)]
    [InlineData("key Escape", ScriptKey.Back)]
    [InlineData("key enter", ScriptKey.Enter)]
    [InlineData("key return", ScriptKey.Enter)]
    [InlineData("key backspace", ScriptKey.Backspace)]
    [InlineData("key tab", ScriptKey.Tab)]
    [InlineData("key Shift+Tab", ScriptKey.ShiftTab)]
    [InlineData("key space", ScriptKey.Space)]
    [InlineData("key left", ScriptKey.Left)]
    [InlineData("key right", ScriptKey.Right)]
    [InlineData("key up", ScriptKey.Up)]
    [InlineData("key down", ScriptKey.Down)]
    public void Keys_have_their_names(string line, ScriptKey key) =>
        Assert.Equal(key, Assert.Single(Script.Parse(line).Commands).Key);

    [Theory]
    [InlineData("jump Go", "unknown command \"jump\"")]
    [InlineData("click", "click needs an element name")]
    [InlineData("click two names", "click takes one element name")]
    [InlineData("click \"unclosed", "a double quote is not closed")]
    [InlineData("type", "type needs the text to type")]
    [InlineData("key f1", "key needs back, enter, backspace, tab, shift+tab, space, left, right, up or down")]
    [InlineData("expect-focus", "expect-focus needs an element name")]
    [InlineData("wait", "wait needs a number of seconds")]
    [InlineData("wait -1", "wait needs a number of seconds")]
    [InlineData("wait NaN", "wait needs a number of seconds")]
    [InlineData("wait Infinity", "wait needs a number of seconds")]
    [InlineData("wait 1e9", "wait needs a number of seconds")]
    [InlineData("wait-for", "wait-for needs an element name")]
    [InlineData("wait-for Menu soon", "wait-for takes an element name and, after it, at most a number of seconds")]
    [InlineData("wait-for Menu NaN", "wait-for takes an element name")]
    [InlineData("frames -3", "frames needs a whole number")]
    [InlineData("frames 2.5", "frames needs a whole number")]
    [InlineData("shot", "shot needs a file name")]
    [InlineData("expect txtScore", "expect needs a text after the element name")]
    [InlineData("expect-shown", "expect-shown needs an element name")]
    [InlineData("expect-toast", "expect-toast needs the text of the toast")]
    [InlineData("type-spoken CAT", "type-spoken takes nothing after it")]
    [InlineData("expect-spoken", "expect-spoken needs the text that was spoken")]
    [InlineData("quit now", "quit takes nothing after it")]
    public void A_line_that_cannot_be_read_names_its_line_and_fault(string line, string reason)
    {
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse($"# a play-through\n\nclick Go\n{line}\nquit"));
        Assert.Equal(4, e.Line);
        Assert.StartsWith("line 4: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Comments_blank_lines_and_line_ends_are_skipped_but_lines_keep_their_numbers()
    {
        var script = Script.Parse("# intro\r\n\r\n   click Go   \r\n\t\n# more\nquit");
        Assert.Equal([(3, ScriptVerb.Click), (6, ScriptVerb.Quit)], script.Commands.Select(c => (c.Line, c.Verb)));
        Assert.Equal("click Go", script.Commands[0].Source);
    }
}
