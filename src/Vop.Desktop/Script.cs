using System.Globalization;

namespace Vop.Desktop;

public enum ScriptVerb { Click, Type, Key, Wait, WaitFor, Frames, Shot, Expect, ExpectContains, ExpectShown, ExpectHidden, ExpectToast, ExpectFocus, TypeSpoken, ExpectSpoken, Quit }

public enum ScriptKey { Back, Enter, Backspace, Tab, ShiftTab, Space, Left, Right, Up, Down }

/// <summary>One line of a script: what to do, on what, with which text.</summary>
public sealed record ScriptCommand(int Line, string Source, ScriptVerb Verb, string Name = "", string Text = "", double Number = 0, ScriptKey Key = ScriptKey.Back);

/// <summary>A script line the program cannot understand; names the line.</summary>
public sealed class ScriptParseException(int line, string source, string reason)
    : Exception($"line {line}: {reason}: {source}")
{
    public int Line { get; } = line;
}

/// <summary>
/// A play-through written one command a line:
/// click NAME, type TEXT, key back|enter|backspace|tab|shift+tab|space|left|right|up|down, wait SECONDS,
/// wait-for NAME [SECONDS], frames N, shot FILE.png, expect NAME TEXT, expect-contains NAME TEXT, expect-shown NAME,
/// expect-hidden NAME, expect-toast TEXT, expect-focus NAME, type-spoken, expect-spoken TEXT, quit.
/// expect-focus checks that the keyboard's focus (what Return and Space press, where the focus ring is) is on NAME.
/// wait-for waits until an element of that name is shown, at most SECONDS (10 when not given) of frames, which is
/// how a script waits for something that loads. type-spoken types the last one-word text the game spoke, in capitals
/// as the game's keyboard types, so a script answers a word by listening as a player does; expect-spoken checks the
/// last text spoken, whatever its case.
/// '#' starts a comment line; blank lines are skipped. A NAME or TEXT in double quotes may hold spaces
/// ("" is the empty text); NAME may be a path Panel/Child.
/// </summary>
public sealed class Script
{
    public Script(IReadOnlyList<ScriptCommand> commands) => Commands = commands;

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>How long wait-for waits when the script does not say.</summary>
    public const double DefaultWaitForSeconds = 10;
    private const double MaxSeconds = 86_400;

    public static Script Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string source = lines[i].Trim();
            if (source.Length == 0 || source.StartsWith('#')) continue;
            commands.Add(ParseLine(i + 1, source));
        }
        return new Script(commands);
    }

    private static ScriptCommand ParseLine(int line, string source)
    {
        int space = source.IndexOfAny([' ', '\t']);
        string verb = (space < 0 ? source : source[..space]).ToLowerInvariant();
        string rest = space < 0 ? "" : source[(space + 1)..].Trim();

        ScriptParseException Fail(string reason) => new(line, source, reason);

        string Name()
        {
            if (rest.Length == 0) throw Fail($"{verb} needs an element name");
            var (name, after) = TakeToken(rest, line, source);
            if (after.Length > 0) throw Fail($"{verb} takes one element name; put a name with spaces in double quotes");
            return name;
        }

        switch (verb)
        {
            case "click": return new(line, source, ScriptVerb.Click, Name: Name());
            case "type":
                if (rest.Length == 0) throw Fail("type needs the text to type");
                return new(line, source, ScriptVerb.Type, Text: Unquote(rest));
            case "key":
                return rest.ToLowerInvariant() switch
                {
                    "back" or "escape" => new(line, source, ScriptVerb.Key, Key: ScriptKey.Back),
                    "enter" or "return" => new(line, source, ScriptVerb.Key, Key: ScriptKey.Enter),
                    "backspace" => new(line, source, ScriptVerb.Key, Key: ScriptKey.Backspace),
                    "tab" => new(line, source, ScriptVerb.Key, Key: ScriptKey.Tab),
                    "shift+tab" => new(line, source, ScriptVerb.Key, Key: ScriptKey.ShiftTab),
                    "space" => new(line, source, ScriptVerb.Key, Key: ScriptKey.Space),
                    "left" => new(line, source, ScriptVerb.Key, Key: ScriptKey.Left),
                    "right" => new(line, source, ScriptVerb.Key, Key: ScriptKey.Right),
                    "up" => new(line, source, ScriptVerb.Key, Key: ScriptKey.Up),
                    "down" => new(line, source, ScriptVerb.Key, Key: ScriptKey.Down),
                    _ => throw Fail("key needs back, enter, backspace, tab, shift+tab, space, left, right, up or down"),
                };
            case "wait":
                if (!TryParseSeconds(rest, out double seconds))
                    throw Fail("wait needs a number of seconds (0 to 86400)");
                return new(line, source, ScriptVerb.Wait, Number: seconds);
            case "wait-for":
            {
                if (rest.Length == 0) throw Fail("wait-for needs an element name");
                var (name, after) = TakeToken(rest, line, source);
                double limit = DefaultWaitForSeconds;
                if (after.Length > 0 && !TryParseSeconds(after, out limit))
                    throw Fail("wait-for takes an element name and, after it, at most a number of seconds (0 to 86400)");
                return new(line, source, ScriptVerb.WaitFor, Name: name, Number: limit);
            }
            case "frames":
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                    throw Fail("frames needs a whole number of frames");
                return new(line, source, ScriptVerb.Frames, Number: frames);
            case "shot":
                if (rest.Length == 0) throw Fail("shot needs a file name");
                return new(line, source, ScriptVerb.Shot, Text: Unquote(rest));
            case "expect" or "expect-contains":
            {
                if (rest.Length == 0) throw Fail($"{verb} needs an element name and a text");
                var (name, after) = TakeToken(rest, line, source);
                if (after.Length == 0) throw Fail($"{verb} needs a text after the element name");
                return new(line, source, verb == "expect" ? ScriptVerb.Expect : ScriptVerb.ExpectContains, Name: name, Text: Unquote(after));
            }
            case "expect-shown": return new(line, source, ScriptVerb.ExpectShown, Name: Name());
            case "expect-hidden": return new(line, source, ScriptVerb.ExpectHidden, Name: Name());
            case "expect-focus": return new(line, source, ScriptVerb.ExpectFocus, Name: Name());
            case "expect-toast":
                if (rest.Length == 0) throw Fail("expect-toast needs the text of the toast");
                return new(line, source, ScriptVerb.ExpectToast, Text: Unquote(rest));
            case "type-spoken":
                if (rest.Length > 0) throw Fail("type-spoken takes nothing after it");
                return new(line, source, ScriptVerb.TypeSpoken);
            case "expect-spoken":
                if (rest.Length == 0) throw Fail("expect-spoken needs the text that was spoken");
                return new(line, source, ScriptVerb.ExpectSpoken, Text: Unquote(rest));
            case "quit":
                if (rest.Length > 0) throw Fail("quit takes nothing after it");
                return new(line, source, ScriptVerb.Quit);
            default: throw Fail($"unknown command \"{verb}\"");
        }
    }

    private static bool TryParseSeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
        && seconds >= 0 && !double.IsNaN(seconds) && seconds <= MaxSeconds;

    /// <summary>The first word (or double-quoted text) and what follows it.</summary>
    private static (string Token, string After) TakeToken(string text, int line, string source)
    {
        if (text.StartsWith('"'))
        {
            int close = text.IndexOf('"', 1);
            if (close < 0) throw new ScriptParseException(line, source, "a double quote is not closed");
            return (text[1..close], text[(close + 1)..].Trim());
        }
        int space = text.IndexOfAny([' ', '\t']);
        return space < 0 ? (text, "") : (text[..space], text[(space + 1)..].Trim());
    }

    private static string Unquote(string text) =>
        text.Length >= 2 && text.StartsWith('"') && text.EndsWith('"') ? text[1..^1] : text;
}
