using Vop.Engine;

namespace Vop.Desktop;

/// <summary>What the game last handed to speech, as a player would have heard it.</summary>
public interface IHeardSpeech
{
    /// <summary>The last text spoken, as the game gave it; null before the first.</summary>
    string? LastText { get; }

    /// <summary>The last text spoken that was a single word; null before the first.</summary>
    string? LastWord { get; }
}

/// <summary>Why a script stopped the program: the line, its text and what was wrong.</summary>
public sealed record ScriptFailure(int Line, string Source, string Reason)
{
    public override string ToString() => $"line {Line}: {Source}: {Reason}";
}

/// <summary>
/// Runs a script against the live game, one frame at a time. Before each frame the program asks it what to do;
/// input commands queue that frame's input (a click is a press and release in one frame, each typed character
/// is a frame of its own), waits count frames at the target rate, wait-for steps frames until the element shows or
/// its time is up, checks read the live elements at once.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Script script;
    private readonly Runtime runtime;
    private readonly ScriptedInput input;
    private readonly Func<string, string?> shot;
    private readonly IHeardSpeech? speech;
    private int next;
    private int framesLeft;
    private ScriptCommand? waitingFor;

    /// <param name="shot">Writes a screenshot of the frame drawn last; returns an error message or null.</param>
    /// <param name="speech">What the game spoke, for type-spoken and expect-spoken.</param>
    public ScriptRunner(Script script, Runtime runtime, ScriptedInput input, Func<string, string?> shot, IHeardSpeech? speech = null)
    {
        this.script = script;
        this.runtime = runtime;
        this.input = input;
        this.shot = shot;
        this.speech = speech;
    }

    public ScriptFailure? Failure { get; private set; }
    public bool Finished { get; private set; }
    public bool QuitByCommand { get; private set; }

    /// <summary>Runs commands until one needs a frame; false when the script is over (finished or failed).</summary>
    public bool BeforeFrame()
    {
        while (!Finished)
        {
            if (waitingFor is { } w)
            {
                if (Finder.All(runtime.Roots, w.Name).Any())
                {
                    waitingFor = null;
                    framesLeft = 0;
                    continue;
                }
                if (framesLeft <= 0)
                {
                    var hidden = Finder.All(runtime.Roots, w.Name, includeHidden: true).FirstOrDefault();
                    string seconds = w.Number.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
                    Fail(w, hidden is not null
                        ? $"{hidden.Path} was still hidden after {seconds} s"
                        : $"no element named \"{w.Name}\" was shown within {seconds} s");
                    break;
                }
                framesLeft--;
                return true;
            }
            if (framesLeft > 0)
            {
                framesLeft--;
                return true;
            }
            if (next >= script.Commands.Count)
            {
                Finished = true;
                break;
            }
            Execute(script.Commands[next++]);
        }
        return false;
    }

    private void Execute(ScriptCommand c)
    {
        switch (c.Verb)
        {
            case ScriptVerb.Click:
                if (Resolve(c) is { } target)
                {
                    input.Click(target.WorldCenter);
                    framesLeft = 1;
                }
                break;
            case ScriptVerb.Type:
                foreach (var ch in EnumerateTextElements(c.Text)) input.Type(ch);
                framesLeft = EnumerateTextElements(c.Text).Count();
                break;
            case ScriptVerb.Key:
                switch (c.Key)
                {
                    case ScriptKey.Back: input.Back(); break;
                    case ScriptKey.Enter: input.Return(); break;
                    case ScriptKey.Backspace: input.Backspace(); break;
                    case ScriptKey.Tab: input.Tab(); break;
                    case ScriptKey.ShiftTab: input.Tab(shift: true); break;
                    case ScriptKey.Space: input.Space(); break;
                    case ScriptKey.Left: input.Press(Arrow.Left); break;
                    case ScriptKey.Right: input.Press(Arrow.Right); break;
                    case ScriptKey.Up: input.Press(Arrow.Up); break;
                    case ScriptKey.Down: input.Press(Arrow.Down); break;
                }
                framesLeft = 1;
                break;
            case ScriptVerb.Wait:
                framesLeft = FramesFor(c.Number);
                break;
            case ScriptVerb.WaitFor:
                waitingFor = c;
                framesLeft = FramesFor(c.Number);
                break;
            case ScriptVerb.Frames:
                framesLeft = (int)c.Number;
                break;
            case ScriptVerb.Shot:
                if (shot(c.Text) is { } error) Fail(c, error);
                break;
            case ScriptVerb.Expect:
            case ScriptVerb.ExpectContains:
                if (Resolve(c) is { } e)
                {
                    if (Finder.TextOf(e) is not { } text) { Fail(c, $"{e.Path} has no label"); break; }
                    bool ok = c.Verb == ScriptVerb.Expect
                        ? text.Raw == c.Text || text.Plain == c.Text
                        : text.Plain.Contains(c.Text, StringComparison.OrdinalIgnoreCase);
                    if (!ok) Fail(c, $"{e.Path} reads \"{text.Plain}\"");
                }
                break;
            case ScriptVerb.ExpectShown:
            {
                var all = Finder.All(runtime.Roots, c.Name, includeHidden: true).ToList();
                if (all.Count == 0) Fail(c, $"no element is named \"{c.Name}\"");
                else if (!all.Any(x => x.IsLive)) Fail(c, $"{all[0].Path} is hidden");
                break;
            }
            case ScriptVerb.ExpectHidden:
            {
                var all = Finder.All(runtime.Roots, c.Name, includeHidden: true).ToList();
                if (all.Count == 0) Fail(c, $"no element is named \"{c.Name}\"");
                else if (all.FirstOrDefault(x => x.IsLive) is { } shown) Fail(c, $"{shown.Path} is shown");
                break;
            }
            case ScriptVerb.ExpectFocus:
                if (Resolve(c) is { } wanted)
                {
                    var focused = runtime.Focused;
                    if (focused != wanted) Fail(c, focused is null ? "the keyboard's focus is on nothing" : $"the keyboard's focus is on {focused.Path}");
                }
                break;
            case ScriptVerb.ExpectToast:
            {
                var live = runtime.Toasts.Live;
                if (!live.Any(t => t.Text == c.Text))
                    Fail(c, live.Count == 0
                        ? "no toast is on screen"
                        : $"the toasts on screen read {string.Join(", ", live.Select(t => $"\"{t.Text}\""))}");
                break;
            }
            case ScriptVerb.TypeSpoken:
                if (speech?.LastWord is not { Length: > 0 } word)
                {
                    Fail(c, "no single word has been spoken yet");
                    break;
                }
                var letters = EnumerateTextElements(word.ToUpperInvariant()).ToList();
                foreach (var ch in letters) input.Type(ch);
                framesLeft = letters.Count;
                break;
            case ScriptVerb.ExpectSpoken:
                if (speech?.LastText is not { } said) Fail(c, "nothing has been spoken yet");
                else if (!said.Equals(c.Text, StringComparison.OrdinalIgnoreCase)) Fail(c, $"the last text spoken was \"{said}\"");
                break;
            case ScriptVerb.Quit:
                QuitByCommand = true;
                Finished = true;
                break;
        }
    }

    private int FramesFor(double seconds) => (int)Math.Min(int.MaxValue, Math.Round(seconds * runtime.Clock.TargetFrameRate));

    private void Fail(ScriptCommand c, string reason)
    {
        Failure = new ScriptFailure(c.Line, c.Source, reason);
        Finished = true;
    }

    /// <summary>The one shown element of this name or path; a missing, hidden or ambiguous one fails the script.</summary>
    private Element? Resolve(ScriptCommand c)
    {
        var found = Finder.One(runtime.Roots, c.Name);
        if (found.Problem is { } problem) Fail(c, problem);
        return found.Element;
    }

    /// <summary>The characters as a keyboard sends them (a surrogate pair stays one character).</summary>
    private static IEnumerable<string> EnumerateTextElements(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return text.Substring(i, 2);
                i++;
            }
            else yield return text[i].ToString();
        }
    }
}
