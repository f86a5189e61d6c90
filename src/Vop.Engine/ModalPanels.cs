namespace Vop.Engine;

/// <summary>
/// The modal panels of the running scenes and which of them is shown on top, so that what lies under a shown panel
/// can hold still until it closes. Panels join when they are made modal in a running tree and are forgotten once
/// destroyed.
/// </summary>
internal sealed class ModalPanels(Runtime runtime)
{
    private readonly List<Element> panels = [];
    private Element? top;
    private long topFrame = -1;

    public void Note(Element panel)
    {
        if (!panels.Contains(panel)) panels.Add(panel);
    }

    /// <summary>The shown modal panel drawn last this frame, if any.</summary>
    public Element? Top
    {
        get
        {
            if (topFrame == runtime.Clock.FrameCount) return top;
            topFrame = runtime.Clock.FrameCount;
            top = null;
            panels.RemoveAll(static p => p.IsDestroyed);
            foreach (var p in panels)
                if (p.Modal && p.IsLive && (top is null || DrawOrder.Before(top, p))) top = p;
            return top;
        }
    }

    /// <summary>
    /// True when a shown modal panel lies over the element: the element is drawn before it and is neither inside
    /// it nor one of its parents (which move it).
    /// </summary>
    public bool Covers(Element e)
    {
        var panel = Top;
        if (panel is null || panel == e) return false;
        return DrawOrder.Before(e, panel) && !DrawOrder.Holds(e, panel);
    }
}

/// <summary>The order elements are drawn in: parents before children, siblings by layer, ties in child order.</summary>
public static class DrawOrder
{
    /// <summary>True when the ancestor is the element or one of its parents.</summary>
    public static bool Holds(Element ancestor, Element e)
    {
        for (var at = e; at is not null; at = at.Parent)
            if (at == ancestor) return true;
        return false;
    }

    /// <summary>True when a is drawn before b (a parent of b counts as before it).</summary>
    public static bool Before(Element a, Element b)
    {
        if (a == b) return false;
        int da = Depth(a), db = Depth(b);
        bool aHigher = da < db;
        Element x = a, y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return aHigher; // one holds the other: the parent is drawn first
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        if (x.Layer != y.Layer) return x.Layer < y.Layer;
        var siblings = x.Parent is { } p ? p.Children : x.Runtime?.Roots;
        for (int i = 0; siblings is not null && i < siblings.Count; i++)
        {
            if (siblings[i] == x) return true;
            if (siblings[i] == y) return false;
        }
        return false;
    }

    private static int Depth(Element e)
    {
        int d = 0;
        for (var at = e.Parent; at is not null; at = at.Parent) d++;
        return d;
    }
}
