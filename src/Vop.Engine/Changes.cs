namespace Vop.Engine;

/// <summary>
/// What has changed on screen since the picture was last drawn, so a window can leave a still screen alone. The
/// engine marks an element whenever something it draws changes: the element shown, hidden, added, removed or
/// destroyed; its place, turn, size, scale, alpha, layer or clip; any setting of one of its widgets (a
/// <see cref="Widget"/> marks through its setters, so a new kind of widget cannot forget). A setter that is given
/// the value it already has marks nothing. Whoever draws reads the marks and calls <see cref="Drawn"/> once the
/// picture shows them.
/// </summary>
public sealed class Changes
{
    /// <summary>More marks than this with nobody drawing (a run without a window) count as a change of everything.</summary>
    private const int MaxMarked = 4096;

    private readonly List<Element> marked = [];
    private long generation = 1;

    /// <summary>True when anything is to be drawn anew.</summary>
    public bool Any => Everything || marked.Count > 0;

    /// <summary>A change whose place on screen is not known: the whole picture is to be drawn anew.</summary>
    public bool Everything { get; private set; }

    /// <summary>The elements marked since the last drawn picture, each once, in the order marked.</summary>
    public IReadOnlyList<Element> Marked => marked;

    /// <summary>Something about the element's look changed (the renderer also marks for looks of its own: hover, caret).</summary>
    public void Mark(Element e)
    {
        if (e.MarkedIn == generation || Everything) return;
        e.MarkedIn = generation;
        if (marked.Count >= MaxMarked)
        {
            // Nothing is kept past this point, so destroyed elements are not held on to.
            Everything = true;
            marked.Clear();
            return;
        }
        marked.Add(e);
    }

    /// <summary>Everything is to be drawn anew (a change of the whole look: its face, its text size, its colours).</summary>
    public void MarkEverything()
    {
        Everything = true;
        marked.Clear();
    }

    /// <summary>The picture now shows every change marked so far.</summary>
    public void Drawn()
    {
        marked.Clear();
        Everything = false;
        generation++;
    }
}
