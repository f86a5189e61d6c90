using System.Numerics;

namespace Vop.Engine;

/// <summary>
/// The outline drawn around the control the keyboard's focus is on. A scene holds one, hidden, as a root of its
/// own; <see cref="KeyFocus"/> places it over the focused control and shows it while the player steers with the keys.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>How far the ring stands outside the control.</summary>
    public float Margin { get; set; } = 5;
}

/// <summary>
/// Where the keys that work the controls go. The topmost panel (the last shown modal panel, with what is drawn after
/// it, or the whole screen when no modal panel is shown) holds the controls the keyboard can reach: its live buttons,
/// toggles and text fields that take presses and are focusable, in drawing order. Tab and Shift+Tab step through
/// them, an arrow moves to the nearest one its way, Space presses the focused one, Return presses the focused
/// button or else the panel's default button, and Escape presses the panel's cancel button. Each key has one
/// receiver: a key used here is taken from the frame's input, so nothing else acts on it too; a focused text field
/// takes letters, Space and Backspace, and Return goes to its panel's default button.
/// When another panel comes on top, the focus goes to its default button (it follows the default while the player
/// has not moved it); the ring shows once the player steers with Tab or the arrows and goes at the next press of the
/// pointer, or at a letter typed outside a text field (an answer being typed in play).
/// </summary>
internal sealed class KeyFocus(Runtime runtime, ElementTree tree)
{
    private readonly List<Element> controls = [];
    private Element? current;
    /// <summary>The player (or the game, for a text field) put the focus where it is; otherwise it follows the default.</summary>
    private bool placed;
    private bool ringShown;
    private Element? panel;
    private FocusRing? ring;

    /// <summary>The control the keyboard acts on, if any.</summary>
    public Element? Current => current is { IsLive: true } ? current : null;

    /// <summary>The control the next key would act on, with the screen as it is now (a panel opened since the last key counts).</summary>
    public Element? Resolve()
    {
        Gather();
        return Current;
    }

    /// <summary>The text field that takes what is typed, if the focus is on one.</summary>
    public TextInput? Field => Current?.GetComponent<TextInput>() is { IsLive: true } input ? input : null;

    /// <summary>Moves the focus to the element (null: nowhere); by the player's choice, or following the default.</summary>
    public void Focus(Element? element, bool byPlayer)
    {
        if (current == element) { placed |= byPlayer; return; }
        if (current?.GetComponent<TextInput>() is { } before) before.Focused = false;
        current = element;
        placed = byPlayer && element is not null;
        if (element?.GetComponent<TextInput>() is { } field) field.Focused = true;
    }

    /// <summary>A press of the pointer: the ring goes; a press outside the focused text field takes its focus away.</summary>
    public void PointerPressed(Element? hit)
    {
        ringShown = false;
        if (hit?.GetComponent<TextInput>() is { } field && field.Interactable) { Focus(hit, byPlayer: true); return; }
        if (Field is not null) Focus(null, byPlayer: false);
    }

    /// <summary>This frame's keys, after the pointer's presses and before any behaviour's Update.</summary>
    public void Dispatch()
    {
        var input = runtime.Input;
        var field = Field;
        if (field is not null)
        {
            if (input.Typed.Length > 0) field.TypeText(input.Typed);
            if (input.BackspaceDown) field.DeleteLast();
            input.Typed = "";
            input.SpaceDown = input.BackspaceDown = input.BackspacePressed = false;
            input.BackspaceHeld = false;
        }
        else if (HasLetters(input.Typed) || input.BackspaceDown)
        {
            // An answer is being typed: the keys are the answer's, and Return submits it (or presses the default).
            ringShown = false;
            Focus(null, byPlayer: false);
        }

        bool arrow = input.UpDown || input.DownDown || (field is null && (input.LeftDown || input.RightDown));
        if (!input.TabDown && !arrow && !input.SpaceDown && !input.ReturnDown && !input.BackDown) return;

        Gather();
        if (input.TabDown)
        {
            input.TabDown = false;
            Step(input.ShiftHeld ? -1 : 1);
        }
        if (arrow)
        {
            Arrow? way = input.UpDown ? Engine.Arrow.Up : input.DownDown ? Engine.Arrow.Down : input.LeftDown ? Engine.Arrow.Left : Engine.Arrow.Right;
            input.UpDown = input.DownDown = false;
            if (field is null) input.LeftDown = input.RightDown = false;
            Move(way.Value);
        }
        if (input.SpaceDown && Field is null && Current is { } focused && Press(focused, toggles: true)) input.TakeSpace();
        if (input.ReturnDown)
        {
            var target = Current is { } on && on.GetComponent<Button>() is not null && Field is null ? on : Default();
            if (target is not null && Press(target, toggles: false)) input.ReturnDown = false;
        }
        if (input.BackDown && Cancel() is { } cancel && Press(cancel, toggles: false)) input.BackDown = false;
    }

    /// <summary>After the frame: the ring over the focused control, or hidden.</summary>
    public void PlaceRing()
    {
        if (ring is null || ring.Element.IsDestroyed || ring.Element.Runtime != runtime) ring = FindRing();
        if (ring is null) return;
        // The panel and its controls are looked at again only when something on screen changed.
        if (ringShown && runtime.Changes.Any) Gather();
        var on = ringShown ? Current : null;
        var e = ring.Element;
        if (on is null)
        {
            if (e.ActiveSelf) e.SetActive(false);
            return;
        }
        // The ring is a root of its own, so its place and size are the canvas's. It stays on the canvas, so a control
        // along its edge (the banner across the top) shows the whole ring.
        var (_, size) = on.WorldRect();
        var half = size / 2 + new Vector2(ring.Margin);
        var low = Vector2.Max(on.WorldCenter - half, Vector2.Zero);
        var high = Vector2.Min(on.WorldCenter + half, new Vector2(CanvasSize.Width, CanvasSize.Height));
        e.Rect.Size = Vector2.Max(high - low, Vector2.Zero);
        e.Transform.Rotation = on.Transform.WorldRotation;
        e.Transform.LocalPosition = (low + high) / 2 + (e.Rect.Pivot - new Vector2(0.5f)) * e.Rect.Size;
        if (e.GetComponent<Image>() is { } look)
        {
            var shape = on.GetComponent<Image>();
            look.Ellipse = shape?.Ellipse ?? false;
            look.CornerRadius = (shape?.CornerRadius ?? 0) + ring.Margin;
        }
        if (!e.ActiveSelf) e.SetActive(true);
    }

    // ---------- the panel and its controls ----------

    /// <summary>
    /// The controls of the topmost panel, in drawing order; when the panel changed, the focus goes to its default
    /// (a field the game focused in it keeps the focus); a focus the player did not place follows the default.
    /// </summary>
    private void Gather()
    {
        controls.Clear();
        Element? top = null;
        foreach (var root in ElementTree.SortedByLayer(tree.Roots)) Visit(root, null, ref top);
        if (top != panel)
        {
            panel = top;
            if (current is null || !controls.Contains(current) || Field is null) Focus(Default(), byPlayer: false);
        }
        else if (current is not null && !controls.Contains(current)) Focus(Default(), byPlayer: false);
        else if (!placed) Focus(Default(), byPlayer: false);
    }

    /// <param name="clip">The nearest parent that clips what it holds: a control scrolled out of it is out of reach.</param>
    private void Visit(Element e, Element? clip, ref Element? top)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        // Under a shown modal panel only the panel and what is drawn after it can be reached, as with the pointer.
        if (e.Modal)
        {
            controls.Clear();
            top = e;
        }
        if (Reachable(e) && (clip is null || clip.Contains(e.WorldCenter))) controls.Add(e);
        var children = e.Children;
        if (children.Count == 0) return;
        if (e.ClipsChildren) clip = e;
        foreach (var child in ElementTree.SortedByLayer(children)) Visit(child, clip, ref top);
    }

    private static bool Reachable(Element e)
    {
        foreach (var c in e.Components)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case Button { Interactable: true, Focusable: true }:
                case Toggle { Interactable: true, Focusable: true }:
                case TextInput { Interactable: true, ReadOnly: false }:
                    return true;
            }
        }
        return false;
    }

    private Element? Default() => controls.FirstOrDefault(c => c.GetComponent<Button>() is { IsDefault: true });

    private Element? Cancel() => controls.FirstOrDefault(c => c.GetComponent<Button>() is { IsCancel: true });

    // ---------- moving and pressing ----------

    private void Step(int by)
    {
        ringShown = true;
        if (controls.Count == 0) return;
        int at = current is null ? -1 : controls.IndexOf(current);
        int next = at < 0 ? (by > 0 ? 0 : controls.Count - 1) : ((at + by) % controls.Count + controls.Count) % controls.Count;
        Focus(controls[next], byPlayer: true);
    }

    /// <summary>
    /// To the nearest control the arrow's way among those in line with it (beside it for Left and Right, above or
    /// below it for Up and Down, their edges overlapping); none that way, the focus stays.
    /// </summary>
    private void Move(Arrow way)
    {
        ringShown = true;
        if (controls.Count == 0) return;
        if (Current is not { } from)
        {
            Focus(Default() ?? controls[0], byPlayer: true);
            return;
        }
        bool across = way is Engine.Arrow.Left or Engine.Arrow.Right;
        float sign = way is Engine.Arrow.Right or Engine.Arrow.Down ? 1 : -1;
        var (fromTopLeft, fromSize) = from.WorldRect();
        var c = from.WorldCenter;
        Element? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in controls)
        {
            if (e == from) continue;
            var (topLeft, size) = e.WorldRect();
            bool inLine = across
                ? topLeft.Y < fromTopLeft.Y + fromSize.Y && fromTopLeft.Y < topLeft.Y + size.Y
                : topLeft.X < fromTopLeft.X + fromSize.X && fromTopLeft.X < topLeft.X + size.X;
            if (!inLine) continue;
            var v = e.WorldCenter - c;
            float along = sign * (across ? v.X : v.Y), aside = MathF.Abs(across ? v.Y : v.X);
            if (along < 1) continue;
            float score = along + aside / 2;
            if (score < bestScore) (best, bestScore) = (e, score);
        }
        if (best is not null) Focus(best, byPlayer: true);
    }

    /// <summary>Presses the control as a click would; false when it takes no press now.</summary>
    private bool Press(Element target, bool toggles)
    {
        foreach (var c in target.Components)
        {
            if (!c.Enabled) continue;
            if (c is Button { Interactable: true } button)
            {
                runtime.Guard(button.Click, "Click handler");
                return true;
            }
            if (toggles && c is Toggle { Interactable: true } toggle)
            {
                runtime.Guard(toggle.Click, "Click handler");
                return true;
            }
        }
        return false;
    }

    private FocusRing? FindRing()
    {
        foreach (var root in tree.Roots)
            if (!root.IsDestroyed && root.GetComponent<FocusRing>() is { } found) return found;
        return null;
    }

    private static bool HasLetters(string typed)
    {
        foreach (char ch in typed) if (!char.IsWhiteSpace(ch) && !char.IsControl(ch)) return true;
        return false;
    }
}
