using System.Numerics;

namespace Vop.Engine;

/// <summary>
/// Where the pointer's presses go and where typed keys go. A press goes to the topmost control under the pointer
/// as it is drawn (turned, mirrored, inside any clipping parent) and above the last shown modal panel; its click
/// comes on release, when the pointer is still on it. A press on a text input gives it the keyboard's focus (see
/// <see cref="KeyFocus"/>, which then takes this frame's keys).
/// </summary>
internal sealed class PointerDispatch(Runtime runtime, ElementTree tree, KeyFocus keys)
{
    private Element? pressed;

    public Element? HitTest(Vector2 point)
    {
        Element? hit = null;
        foreach (var root in ElementTree.SortedByLayer(tree.Roots)) Visit(root, point, outsideClip: false, ref hit);
        return hit;
    }

    private static void Visit(Element e, Vector2 point, bool outsideClip, ref Element? hit)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        // Under a shown modal panel only the panel and what is drawn after it may be hit.
        if (e.Modal) hit = null;
        bool inside = !outsideClip && e.Contains(point);
        if (inside)
            foreach (var c in e.Components)
                if (c is IPointerTarget t && c.Enabled && t.AcceptsPointer) { hit = e; break; }
        if (e.ClipsChildren && !inside) outsideClip = true;
        var children = e.Children;
        if (children.Count == 0) return;
        foreach (var child in ElementTree.SortedByLayer(children)) Visit(child, point, outsideClip, ref hit);
    }

    /// <summary>The press held now comes to nothing: its control is let go and no click follows.</summary>
    public void CancelPress()
    {
        if (pressed is null) return;
        foreach (var t in pressed.Components.OfType<IPointerTarget>()) t.PointerUp();
        pressed = null;
    }

    /// <summary>This frame's presses, releases and clicks, then its keys.</summary>
    public void Dispatch()
    {
        var input = runtime.Input;
        if (input.PointerPressed || input.PointerReleased) DispatchPointer(input);
        keys.Dispatch();
    }

    private void DispatchPointer(InputState input)
    {
        if (input.PointerPressed)
        {
            pressed = HitTest(input.Pointer);
            keys.PointerPressed(pressed);
            if (pressed is not null)
                foreach (var t in pressed.Components.OfType<IPointerTarget>()) t.PointerDown();
        }
        if (!input.PointerReleased) return;
        var target = pressed;
        pressed = null;
        if (target is null) return;
        foreach (var t in target.Components.OfType<IPointerTarget>()) t.PointerUp();
        if (!target.IsLive || !target.Contains(input.Pointer)) return;
        foreach (var t in target.Components.OfType<IPointerTarget>().ToArray())
            if (((Component)t).Enabled && t.AcceptsPointer) runtime.Guard(t.Click, "Click handler");
    }
}
