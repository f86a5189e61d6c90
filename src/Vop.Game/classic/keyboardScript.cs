using System.Text.RegularExpressions;
using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Classic;

/// <summary>
/// The game's own letter keyboard, shared by classic and rush mode: it builds the typed word in its label
/// <see cref="input"/>, which the mode's controller reads when the player submits and clears afterwards. Letters
/// and Backspace from a hardware keyboard work as well; it knows nothing about words or scores.
/// </summary>
public sealed class keyboardScript : Behaviour
{
    /// <summary>How long Backspace is held before it repeats, and how fast it repeats then (real time).</summary>
    public const float RepeatDelay = 0.5f, RepeatRate = 30f;

    /// <summary>The typed text; the mode controllers read it, clear it and compare it with the current word.</summary>
    public Label? input;
    public AudioManager? am;
    /// <summary>The letter filter: a character A to Z or a to z.</summary>
    public Regex key = new("^[a-zA-Z]");

    private float heldFor;
    private float repeatDue = RepeatDelay;

    /// <summary>Appends the letters of the text in upper case, while the game clock runs; anything else is left out.</summary>
    public void KeyPress(string c)
    {
        if (input is null || Runtime.Clock.Speed == 0) return;
        // Each character is filtered, so "A1" types A and a letter sent with Return types only the letter.
        string letters = string.Concat(c.Where(ch => key.IsMatch(ch.ToString()))).ToUpperInvariant();
        if (letters.Length == 0) return;
        input.Text += letters;
        am?.play_Effect("keypress");
    }

    /// <summary>Removes the last letter; an empty text stays empty and plays nothing.</summary>
    public void Delete()
    {
        if (input is null || input.Text.Length == 0) return;
        input.Text = input.Text[..^1];
        am?.play_Effect("keypress");
    }

    /// <summary>Empties the typed text; the sound plays even when it was empty.</summary>
    public void Clear()
    {
        input?.Text = "";
        am?.play_Effect("clear");
    }

    /// <summary>The hardware keyboard, while the keyboard is shown: letters type, Backspace deletes with its repeat.</summary>
    protected override void Update()
    {
        var typed = Runtime.Input.Typed;
        if (!string.IsNullOrWhiteSpace(typed))
        {
            KeyPress(typed);
            return;
        }
        Backspace(Runtime.Input, Runtime.Clock.UnscaledDeltaTime);
    }

    /// <summary>One letter for each press; held, after <see cref="RepeatDelay"/> one more every 1/<see cref="RepeatRate"/> s.</summary>
    private void Backspace(InputState keys, float dt)
    {
        if (keys.BackspacePressed)
        {
            Delete();
            heldFor = 0;
            repeatDue = RepeatDelay;
            return;
        }
        if (!keys.BackspaceHeld)
        {
            heldFor = 0;
            repeatDue = RepeatDelay;
            return;
        }
        heldFor += dt;
        while (heldFor >= repeatDue)
        {
            Delete();
            repeatDue += 1f / RepeatRate;
        }
    }
}
