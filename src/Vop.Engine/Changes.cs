namespace Vop.Engine;

/// <summary>
/// What has changed on screen since the picture was last drawn, so a window can leave a still screen alone. The
/// engine marks an element whenever something it draws changes: the element shown, hidden, added, removed or
/// destroyed; its place, turn, size, scale, alpha, layer or clip; any setting of one of its widgets (a
/// <see cref="Widget"/> marks through its setters, so a new kind of widget cannot forget). A setter that is given
/// the value it already has marks nothing. Whoever draws reads the marks and calls <see cref="Drawn"/> once the
/// picture shows them.
/// <para>
/// A destroyed element leaves the list at once, so nothing here holds on to it (a run without a window destroys
/// thousands of word chips); what the window kept of where it was drawn stays in <see cref="Vacated"/> until the
/// next picture clears that place.
/// </para>
/// </summary>
public sealed class Changes
{
    /// <summary>More marks than this with nobody drawing (a run without a window) count as a change of everything.</summary>
    private const int MaxMarked = 4096;

    private readonly List<Element> marked = [];
    private readonly List<object> vacated = [];
    private long generation = 1;

    /// <summary>True when anything is to be drawn anew.</summary>
    public bool Any => Everything || marked.Count > 0 || vacated.Count > 0;

    /// <summary>A change whose place on screen is not known: the whole picture is to be drawn anew.</summary>
    public bool Everything { get; private set; }

    /// <summary>The elements marked since the last drawn picture, each once, in the order marked; none destroyed.</summary>
    public IReadOnlyList<Element> Marked => marked;

    /// <summary>What the window kept (<see cref="Element.RendererData"/>) of each element destroyed since the last picture.</summary>
    public IReadOnlyList<object> Vacated => vacated;

    /// <summary>Something about the element's look changed (the renderer also marks for looks of its own: hover, caret).</summary>
    public void Mark(Element e)
    {
        if (e.MarkedIn == generation || Everything || e.IsDestroyed) return;
        e.MarkedIn = generation;
        if (marked.Count + vacated.Count >= MaxMarked)
        {
            // Nothing is kept past this point, so destroyed elements are not held on to.
            MarkEverything();
            return;
        }
        marked.Add(e);
    }

    /// <summary>The element and its descendants (all of them, in the list given) are destroyed: none stays marked.</summary>
    internal void Destroyed(Element root, List<Element> all)
    {
        if (Everything) return;
        // Its descendants were drawn inside its box, so the root's is the place to clear.
        if (root.RendererData is { } drawn) vacated.Add(drawn);
        foreach (var e in all)
            if (e.MarkedIn == generation)
            {
                marked.RemoveAll(static m => m.IsDestroyed);
                break;
            }
    }

    /// <summary>Everything is to be drawn anew (a change of the whole look: its face, its text size, its colours).</summary>
    public void MarkEverything()
    {
        Everything = true;
        marked.Clear();
        vacated.Clear();
    }

    /// <summary>The picture now shows every change marked so far.</summary>
    public void Drawn()
    {
        marked.Clear();
        vacated.Clear();
        Everything = false;
        generation++;
    }
}
