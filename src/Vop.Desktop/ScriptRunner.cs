using Vop.Engine;

namespace Vop.Desktop;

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
    private int next;
    private int framesLeft;
    private ScriptCommand? waitingFor;

    /// <param name="shot">Writes a screenshot of the frame drawn last; returns an error message or null.</param>
    public ScriptRunner(Script script, Runtime runtime, ScriptedInput input, Func<string, string?> shot)
    {
        this.script = script;
        this.runtime = runtime;
        this.input = input;
        this.shot = shot;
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
                if (runtime.FindAll(w.Name).Any())
                {
                    waitingFor = null;
                    framesLeft = 0;
                    continue;
                }
                if (framesLeft <= 0)
                {
                    var hidden = AllNamed(w.Name);
                    string seconds = w.Number.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
                    Fail(w, hidden.Count > 0
                        ? $"{hidden[0].Path} was still hidden after {seconds} s"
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
                    if (ReadText(e) is not { } text) { Fail(c, $"{e.Path} has no label"); break; }
                    bool ok = c.Verb == ScriptVerb.Expect
                        ? text.Raw == c.Text || text.Plain == c.Text
                        : text.Plain.Contains(c.Text, StringComparison.OrdinalIgnoreCase);
                    if (!ok) Fail(c, $"{e.Path} reads \"{text.Plain}\"");
                }
                break;
            case ScriptVerb.ExpectShown:
            {
                var all = AllNamed(c.Name);
                if (all.Count == 0) Fail(c, $"no element is named \"{c.Name}\"");
                else if (!all.Any(x => x.IsLive)) Fail(c, $"{all[0].Path} is hidden");
                break;
            }
            case ScriptVerb.ExpectHidden:
            {
                var all = AllNamed(c.Name);
                if (all.Count == 0) Fail(c, $"no element is named \"{c.Name}\"");
                else if (all.FirstOrDefault(x => x.IsLive) is { } shown) Fail(c, $"{shown.Path} is shown");
                break;
            }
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

    /// <summary>The one live element of this name or path; a missing or ambiguous one fails the script.</summary>
    private Element? Resolve(ScriptCommand c)
    {
        var live = runtime.FindAll(c.Name).Take(6).ToList();
        if (live.Count == 1) return live[0];
        if (live.Count == 0)
        {
            var hidden = AllNamed(c.Name);
            Fail(c, hidden.Count > 0 ? $"{hidden[0].Path} is hidden" : $"no element is named \"{c.Name}\"");
        }
        else
        {
            Fail(c, $"\"{c.Name}\" is ambiguous: {string.Join(", ", live.Take(5).Select(x => x.Path))}; use a path such as Panel/{c.Name.Split('/')[^1]}");
        }
        return null;
    }

    /// <summary>Every element of the open scenes with this name or path, hidden ones too.</summary>
    private List<Element> AllNamed(string nameOrPath)
    {
        var parts = nameOrPath.Split('/');
        var found = new List<Element>();
        foreach (var root in runtime.Roots)
            foreach (var e in Enumerable.Prepend(root.Descendants(), root))
            {
                if (e.IsDestroyed || e.Name != parts[^1]) continue;
                var at = e.Parent;
                bool match = true;
                for (int i = parts.Length - 2; i >= 0 && match; i--)
                {
                    match = at is not null && at.Name == parts[i];
                    at = at?.Parent;
                }
                if (match) found.Add(e);
            }
        return found;
    }

    /// <summary>The text of the element's label, or of its first shown child label, or of its text input.</summary>
    public static (string Raw, string Plain)? ReadText(Element e)
    {
        if (e.GetComponent<Label>() is { } own) return (own.Text, own.PlainText);
        if (e.GetComponent<TextInput>() is { } input) return (input.Text, input.Text);
        if (e.GetComponentInChildren<Label>() is { } child) return (child.Text, child.PlainText);
        if (e.GetComponentInChildren<TextInput>() is { } childInput) return (childInput.Text, childInput.Text);
        return null;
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
