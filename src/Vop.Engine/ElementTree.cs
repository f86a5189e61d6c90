namespace Vop.Engine;

/// <summary>
/// The element tree of the running scenes: its roots, copies of templates, destroys queued to the end of the frame,
/// look-ups by tag and type and in drawing order, and the lifecycle calls that elements coming, going, showing and
/// hiding cause (Awake, OnEnable, OnDisable, OnDestroy). While a scene is being built those calls wait, so every
/// element of the scene exists and every reference is set before the first Awake.
/// </summary>
internal sealed class ElementTree(Runtime runtime)
{
    private readonly List<Element> roots = [];
    private readonly List<Element> pendingDestroys = [];
    private readonly List<Behaviour> changed = [];
    private bool suspendLiveness;

    public IReadOnlyList<Element> Roots => roots;

    // ---------- roots ----------

    public void AttachRoot(Element root)
    {
        if (!root.AttachedRoot) roots.Add(root);
        root.AttachedRoot = true;
        runtime.Changes.Mark(root);
        if (!suspendLiveness) RefreshLiveness(root);
    }

    public void DetachRoot(Element root)
    {
        if (!roots.Remove(root)) return;
        runtime.Changes.Mark(root);
        root.AttachedRoot = false;
        root.Scene?.Forget(root);
        RefreshLiveness(root);
    }

    public Element AddRoot(Element root)
    {
        if (runtime.ActiveScene is { } scene) return scene.Add(root);
        root.SetRuntime(runtime, null);
        AttachRoot(root);
        return root;
    }

    public static void KeepOnLoad(Element e)
    {
        var root = e;
        while (root.Parent is not null) root = root.Parent;
        root.Survives = true;
    }

    /// <summary>Destroys every root that does not survive scene changes, at once (a scene is opening).</summary>
    public void ClearForScene()
    {
        foreach (var root in roots.ToArray())
            if (!root.Survives) DestroyNow(root);
    }

    /// <summary>Destroys every root at once, kept ones too, and forgets the destroys queued (the app is ending).</summary>
    public void DestroyAllNow()
    {
        foreach (var root in roots.ToArray()) DestroyNow(root);
        pendingDestroys.Clear();
    }

    /// <summary>Builds with the lifecycle calls held back, then makes them for what the build made live.</summary>
    public void Build(Action build, Func<IEnumerable<Element>> made)
    {
        bool saved = suspendLiveness;
        suspendLiveness = true;
        try { build(); }
        finally { suspendLiveness = saved; }
        foreach (var e in made().ToArray()) RefreshLiveness(e);
    }

    // ---------- copies and destroys ----------

    public Element Instantiate(Element template, Element? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = template.CloneTree(map);
        foreach (var c in map.Values.OfType<Component>()) c.RemapReferences(map);
        Build(() =>
        {
            if (parent is not null) parent.AddChild(copy);
            else AddRoot(copy);
        }, () => [copy]);
        return copy;
    }

    public void Destroy(Element e)
    {
        if (e.IsDestroyed || e.DestroyQueued) return;
        e.DestroyQueued = true;
        pendingDestroys.Add(e);
    }

    /// <summary>The destroys queued during the frame, done at its end.</summary>
    public void DestroyQueued()
    {
        if (pendingDestroys.Count == 0) return;
        var list = pendingDestroys.ToArray();
        pendingDestroys.Clear();
        foreach (var e in list) DestroyNow(e);
    }

    private void DestroyNow(Element e)
    {
        if (e.IsDestroyed) return;
        var all = new List<Element> { e };
        all.AddRange(e.Descendants());
        foreach (var el in all)
            foreach (var b in el.Components.OfType<Behaviour>())
            {
                b.StopAllSequences();
                if (b.WasLive) { b.WasLive = false; runtime.Guard(b, Lifecycle.OnDisable); }
            }
        foreach (var el in all)
        {
            foreach (var c in el.Components)
            {
                if (c is Behaviour b)
                {
                    // OnDestroy is called for behaviours that were created (awoken), as in the common engines.
                    if (b.Awoken && !b.Destroyed) runtime.Guard(b, Lifecycle.OnDestroy);
                    b.Destroyed = true;
                }
                c.OnDestroyed();
            }
            el.IsDestroyed = true;
        }
        if (e.Parent is { } p) p.RemoveChild(e);
        else if (roots.Remove(e))
        {
            e.AttachedRoot = false;
            e.Scene?.Forget(e);
        }
        runtime.Changes.Destroyed(e, all);
    }

    // ---------- lifecycle ----------

    /// <summary>A component joined a running tree: the frame loop learns of behaviours and of what ticks.</summary>
    public void Register(Component c)
    {
        if (c is Behaviour b && !b.Registered)
        {
            b.Registered = true;
            runtime.Frame.Add(b);
        }
        if (c is ITicking ticking && c.TicksWith != runtime)
        {
            c.TicksWith = runtime;
            runtime.Frame.Track(ticking);
        }
    }

    /// <summary>Calls Awake/OnEnable or OnDisable where an element's change made behaviours live or not.</summary>
    public void RefreshLiveness(Element e, bool onlySelf = false)
    {
        if (suspendLiveness) return;
        // A lifecycle call may change the tree again; that change collects into a list of its own.
        var list = changed.Count == 0 ? changed : new List<Behaviour>();
        Collect(e, onlySelf, list);
        try
        {
            foreach (var b in list) Refresh(b);
        }
        finally { list.Clear(); }
    }

    private void Refresh(Behaviour b)
    {
        bool live = b.IsLive;
        if (live == b.WasLive || b.Destroyed) return;
        if (live)
        {
            b.WasLive = true;
            if (!b.Awoken)
            {
                b.Awoken = true;
                runtime.Guard(b, Lifecycle.Awake);
                if (!b.IsLive) { b.WasLive = false; return; }
            }
            runtime.Guard(b, Lifecycle.OnEnable);
        }
        else
        {
            b.WasLive = false;
            b.StopAllSequences();
            runtime.Guard(b, Lifecycle.OnDisable);
        }
    }

    private static void Collect(Element e, bool onlySelf, List<Behaviour> into)
    {
        foreach (var c in e.Components) if (c is Behaviour b) into.Add(b);
        if (onlySelf) return;
        foreach (var ch in e.Children) Collect(ch, false, into);
    }

    // ---------- look-ups ----------

    public Element? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public IEnumerable<Element> FindAllWithTag(string tag) => roots.ToArray().SelectMany(LiveTree).Where(e => e.Tag == tag);

    public T? FindObjectOfType<T>() where T : class =>
        roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>()).FirstOrDefault(c => c is not Component comp || comp.IsLive);

    public static IEnumerable<Element> LiveTree(Element root)
    {
        if (!root.ActiveSelf || root.IsDestroyed) yield break;
        yield return root;
        foreach (var ch in root.Children.ToArray())
            foreach (var e in LiveTree(ch)) yield return e;
    }

    public IEnumerable<Element> DrawOrder()
    {
        foreach (var root in SortedByLayer(roots))
            foreach (var e in DrawTree(root)) yield return e;
    }

    private static IEnumerable<Element> DrawTree(Element e)
    {
        if (!e.ActiveSelf || e.IsDestroyed) yield break;
        yield return e;
        foreach (var ch in SortedByLayer(e.Children))
            foreach (var d in DrawTree(ch)) yield return d;
    }

    /// <summary>The siblings in drawing order: by layer, and in their own order within a layer.</summary>
    public static IReadOnlyList<Element> SortedByLayer(IReadOnlyList<Element> siblings)
    {
        var sorted = siblings.ToArray();
        // A stable insertion sort: siblings are few and nearly all share one layer. (A sort of value tuples would be
        // compiled when first met, on the first frame's hit test, as the window opens.)
        for (int i = 1; i < sorted.Length; i++)
        {
            var e = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].Layer > e.Layer)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = e;
        }
        return sorted;
    }
}
