using System.Numerics;

namespace Vop.Engine;

/// <summary>
/// The game runtime: scenes, the element tree, behaviours and their timed sequences, animators, particles,
/// input, audio and the game clock. Headless and deterministic: one Step(dt) is one frame.
/// Frame order: poll input, pending scene change, Start for new live behaviours, Update, sequences,
/// animators and particles, LateUpdate, main-thread queue, end-of-frame destroys. Drawing follows, outside.
/// </summary>
public sealed class Runtime
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Element> roots = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Animator> animators = [];
    private readonly List<ParticleSystem> particleSystems = [];
    private readonly List<AudioSource> audioSources = [];
    private readonly List<Element> pendingDestroys = [];
    private readonly List<Image> fading = [];
    private string? pendingScene;
    private SceneLoad? pendingAsync;
    private bool structureDirty;
    private Behaviour[] frameBehaviours = [];
    private Element? pressTarget;

    public Runtime(IAudioBackend? audio = null, IInputSource? input = null, IRandomSource? random = null)
    {
        Audio = audio ?? new NullAudioBackend();
        InputSource = input;
        Random = random ?? new SeededRandom();
        Scheduler = new Scheduler(this);
        if (Audio is NullAudioBackend nab) nab.Clock ??= () => Clock.UnscaledTime;
        Current = this;
    }

    /// <summary>The runtime that runs the game (the last one made).</summary>
    public static Runtime? Current { get; private set; }

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public IAudioBackend Audio { get; set; }
    public IRandomSource Random { get; set; }
    public MainThreadQueue MainThread { get; } = new();
    public Toasts Toasts { get; } = new();
    public Camera Camera { get; } = new();
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);
    /// <summary>When true an exception in game code is logged and the frame goes on; when false it is rethrown (tests).</summary>
    public bool CatchExceptions { get; set; }
    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Element> Roots => roots;
    /// <summary>Set when something asked the app to close.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    internal Scheduler Scheduler { get; }

    // ---------- scenes ----------

    public void RegisterScene(string name, Action<Scene> build) => builders[name] = build;

    public bool HasScene(string name) => builders.ContainsKey(name);

    public IEnumerable<string> SceneNames => builders.Keys;

    /// <summary>
    /// Replaces every open scene with this one at the next frame's scene-change point. A name that is not registered
    /// is logged and ignored: the open scene goes on.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!KnowsScene(name, "LoadScene")) return;
        pendingScene = name;
    }

    /// <summary>
    /// Loads the scene over a few frames, reporting progress; it replaces the open scenes when done. A name that is
    /// not registered is logged and ignored: the load is done at once and nothing changes.
    /// </summary>
    public SceneLoad LoadSceneAsync(string name, int frames = 4)
    {
        if (!KnowsScene(name, "LoadSceneAsync")) return new SceneLoad(name, 1) { IsDone = true };
        pendingAsync = new SceneLoad(name, Math.Max(1, frames));
        return pendingAsync;
    }

    /// <summary>Opens a scene now, outside the frame loop (start-up and tests); null, logged, when none has the name.</summary>
    public Scene? OpenScene(string name)
    {
        if (!KnowsScene(name, "OpenScene")) return null;
        var build = builders[name];
        foreach (var root in roots.ToArray())
            if (!root.Survives) DestroyNow(root);
        var scene = new Scene(this, name);
        ActiveScene = scene;
        bool saved = suspendLiveness;
        suspendLiveness = true;
        try { build(scene); }
        finally { suspendLiveness = saved; }
        // Awake for everything live once all elements of the scene exist and references are set.
        foreach (var root in scene.Roots.ToArray()) RefreshLiveness(root);
        return scene;
    }

    private bool KnowsScene(string name, string asked)
    {
        if (builders.ContainsKey(name)) return true;
        Log($"Runtime: {asked}(\"{name}\") ignored: no scene is named so; the scenes are {string.Join(", ", builders.Keys)}");
        return false;
    }

    public void DontDestroyOnLoad(Element e)
    {
        var root = e;
        while (root.Parent is not null) root = root.Parent;
        root.Survives = true;
    }

    internal bool IsRoot(Element e) => e.AttachedRoot;

    internal void AttachRoot(Element root)
    {
        if (!root.AttachedRoot) roots.Add(root);
        root.AttachedRoot = true;
        structureDirty = true;
        if (!suspendLiveness) RefreshLiveness(root);
    }

    internal void DetachRoot(Element root)
    {
        if (roots.Remove(root))
        {
            root.AttachedRoot = false;
            root.Scene?.Forget(root);
            RefreshLiveness(root);
        }
    }

    /// <summary>Adds an element as a root of the active scene (or as a free root when no scene is open).</summary>
    public Element AddRoot(Element root)
    {
        if (ActiveScene is { } scene) return scene.Add(root);
        root.SetRuntime(this, null);
        AttachRoot(root);
        return root;
    }

    // ---------- elements ----------

    /// <summary>Deep-copies the template with its children and components under the parent (or as a root).</summary>
    public Element Instantiate(Element template, Element? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = template.CloneTree(map);
        foreach (var c in map.Values.OfType<Component>()) c.RemapReferences(map);
        bool saved = suspendLiveness;
        suspendLiveness = true;
        try
        {
            if (parent is not null) parent.AddChild(copy);
            else AddRoot(copy);
        }
        finally { suspendLiveness = saved; }
        RefreshLiveness(copy);
        return copy;
    }

    /// <summary>Destroys the element and its children at the end of the frame.</summary>
    public void Destroy(Element e)
    {
        if (e.IsDestroyed || e.DestroyQueued) return;
        e.DestroyQueued = true;
        pendingDestroys.Add(e);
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
                if (b.WasLive) { b.WasLive = false; Guard(b, b.CallOnDisable); }
            }
        foreach (var el in all)
        {
            foreach (var c in el.Components)
            {
                if (c is Behaviour b)
                {
                    // OnDestroy is called for behaviours that were created (awoken), as in the common engines.
                    if (b.Awoken && !b.Destroyed) Guard(b, b.CallOnDestroy);
                    b.Destroyed = true;
                }
                if (c is AudioSource a) a.StopAll();
            }
            el.IsDestroyed = true;
        }
        if (e.Parent is { } p) p.RemoveChild(e);
        else if (roots.Remove(e))
        {
            e.AttachedRoot = false;
            e.Scene?.Forget(e);
        }
        structureDirty = true;
    }

    /// <summary>The first shown element with this name or at this path (see <see cref="Finder"/>).</summary>
    public Element? Find(string nameOrPath) => Finder.All(roots, nameOrPath).FirstOrDefault();

    /// <summary>Shown elements with this name, or at this path ("Panel/Child": a Child inside a Panel).</summary>
    public IEnumerable<Element> FindAll(string nameOrPath) => Finder.All(roots, nameOrPath);

    public Element? FindWithTag(string tag) => roots.ToArray().SelectMany(LiveTree).FirstOrDefault(e => e.Tag == tag);

    public IEnumerable<Element> FindAllWithTag(string tag) => roots.ToArray().SelectMany(LiveTree).Where(e => e.Tag == tag);

    public T? FindObjectOfType<T>() where T : class =>
        roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>()).FirstOrDefault(c => c is not Component comp || comp.IsLive);

    /// <summary>The live elements of a tree, in drawing order (parents before children).</summary>
    public static IEnumerable<Element> LiveTree(Element root)
    {
        if (!root.ActiveSelf || root.IsDestroyed) yield break;
        yield return root;
        foreach (var ch in root.Children.ToArray())
            foreach (var e in LiveTree(ch)) yield return e;
    }

    // ---------- lifecycle ----------

    private bool suspendLiveness;

    internal void Register(Component c)
    {
        switch (c)
        {
            case Behaviour b when !behaviours.Contains(b): behaviours.Add(b); break;
            case Animator a when !animators.Contains(a): animators.Add(a); break;
            case ParticleSystem p when !particleSystems.Contains(p): particleSystems.Add(p); break;
            case AudioSource s when !audioSources.Contains(s): audioSources.Add(s); break;
        }
        if (c is Animator or ParticleSystem or AudioSource) structureDirty = true;
    }

    /// <summary>Calls Awake/OnEnable or OnDisable where an element's change made behaviours live or not.</summary>
    internal void RefreshLiveness(Element e, bool onlySelf = false)
    {
        if (suspendLiveness) return;
        structureDirty = true;
        var changed = new List<Behaviour>();
        Collect(e, onlySelf, changed);
        foreach (var b in changed)
        {
            bool live = b.IsLive;
            if (live == b.WasLive || b.Destroyed) continue;
            if (live)
            {
                b.WasLive = true;
                if (!b.Awoken)
                {
                    b.Awoken = true;
                    Guard(b, b.CallAwake);
                    if (!b.IsLive) { b.WasLive = false; continue; }
                }
                Guard(b, b.CallOnEnable);
            }
            else
            {
                b.WasLive = false;
                b.StopAllSequences();
                Guard(b, b.CallOnDisable);
            }
        }
    }

    private static void Collect(Element e, bool onlySelf, List<Behaviour> into)
    {
        foreach (var c in e.Components) if (c is Behaviour b) into.Add(b);
        if (onlySelf) return;
        foreach (var ch in e.Children) Collect(ch, false, into);
    }

    private void Guard(Behaviour b, Action action)
    {
        try { action(); }
        catch (Exception ex) { Fail(new InvalidOperationException($"{b.GetType().Name} on {b.Element?.Name} failed: {ex.Message}", ex)); }
    }

    internal void Fail(Exception e)
    {
        if (!CatchExceptions) throw e;
        Log(e.ToString());
    }

    // ---------- the frame ----------

    /// <summary>Runs one frame of unscaledDt seconds.</summary>
    public void Step(float unscaledDt)
    {
        Current = this;
        Clock.Advance(unscaledDt);

        if (InputSource is not null) InputSource.Poll(Input);

        // Pending scene change.
        if (pendingScene is { } name)
        {
            pendingScene = null;
            OpenScene(name);
        }
        if (pendingAsync is { } load)
        {
            load.FramesDone++;
            load.Progress = Math.Min(0.9f, (float)load.FramesDone / load.FramesNeeded);
            if (load.FramesDone > load.FramesNeeded)
            {
                pendingAsync = null;
                OpenScene(load.Name);
                load.Progress = 1f;
                load.IsDone = true;
            }
        }

        behaviours.RemoveAll(b => b.Destroyed);
        frameBehaviours = behaviours.ToArray();

        // Start before the first Update, on the first frame a behaviour is live.
        foreach (var b in frameBehaviours)
            if (!b.Started && b.Enabled && b.WasLive && !b.Destroyed && b.IsLive)
            {
                b.Started = true;
                Guard(b, b.CallStart);
            }

        DispatchPointer();
        DispatchKeys();

        foreach (var b in frameBehaviours)
            if (b.Started && !b.Destroyed && b.IsLive) Guard(b, b.CallUpdate);

        Scheduler.ResumeAll(frameBehaviours);

        animators.RemoveAll(a => a.Element.IsDestroyed);
        foreach (var a in animators.ToArray())
            if (a.IsLive) a.Advance(a.UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime, this);

        particleSystems.RemoveAll(p => p.Element.IsDestroyed);
        foreach (var p in particleSystems.ToArray())
            if (p.IsLive) p.Simulate(Clock.DeltaTime, Random);

        if (fading.Count > 0)
        {
            foreach (var img in fading.ToArray()) img.AdvanceFade(Clock);
            fading.RemoveAll(img => !img.IsFading || img.Element.IsDestroyed);
        }

        foreach (var b in frameBehaviours)
            if (b.Started && !b.Destroyed && b.IsLive) Guard(b, b.CallLateUpdate);

        MainThread.Drain(Fail);

        if (pendingDestroys.Count > 0)
        {
            var list = pendingDestroys.ToArray();
            pendingDestroys.Clear();
            foreach (var e in list) DestroyNow(e);
        }

        audioSources.RemoveAll(a => a.Element.IsDestroyed);
        foreach (var s in audioSources) s.Refresh();
        Audio.Update();

        Toasts.Advance(unscaledDt);
        structureDirty = false;
    }

    /// <summary>Runs frames of 1/TargetFrameRate seconds for this many seconds of frames.</summary>
    public void Run(float seconds)
    {
        float dt = 1f / Clock.TargetFrameRate;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    // ---------- pointer and keys ----------

    /// <summary>
    /// The topmost widget that would take a press at this point: as drawn (rotation included), inside the clip of
    /// any clipping parent, and above the last shown modal panel.
    /// </summary>
    public Element? HitTest(Vector2 point)
    {
        Element? hit = null;
        foreach (var root in SortedByLayer(roots)) HitVisit(root, point, outsideClip: false, ref hit);
        return hit;
    }

    private static void HitVisit(Element e, Vector2 point, bool outsideClip, ref Element? hit)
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
        foreach (var child in SortedByLayer(children)) HitVisit(child, point, outsideClip, ref hit);
    }

    /// <summary>Every live element in drawing order, siblings sorted by Layer.</summary>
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

    /// <summary>Siblings in drawing order: by Layer, ties in child order.</summary>
    public static IReadOnlyList<Element> SortedByLayer(IReadOnlyList<Element> siblings)
    {
        bool layered = false;
        foreach (var s in siblings) if (s.Layer != 0) { layered = true; break; }
        if (!layered) return siblings.ToArray();
        return siblings.Select((e, i) => (e, i)).OrderBy(p => p.e.Layer).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    /// <summary>The text input that has the keyboard focus, if any.</summary>
    public TextInput? FocusedInput { get; private set; }

    internal void Focus(TextInput? input)
    {
        if (FocusedInput is not null && FocusedInput != input) FocusedInput.Focused = false;
        FocusedInput = input;
        if (input is not null) input.Focused = true;
    }

    private void DispatchPointer()
    {
        if (Input.PointerPressed)
        {
            pressTarget = HitTest(Input.Pointer);
            if (pressTarget is null || pressTarget.GetComponent<TextInput>() is null) Focus(null);
            if (pressTarget is not null)
                foreach (var t in pressTarget.Components.OfType<IPointerTarget>()) t.PointerDown();
        }
        if (Input.PointerReleased)
        {
            var target = pressTarget;
            pressTarget = null;
            if (target is null) return;
            foreach (var t in target.Components.OfType<IPointerTarget>()) t.PointerUp();
            if (target.IsLive && target.Contains(Input.Pointer))
                foreach (var t in target.Components.OfType<IPointerTarget>().ToArray())
                    if (((Component)t).Enabled && t.AcceptsPointer) Guard2(() => t.Click());
        }
    }

    /// <summary>The element a press went down on and that has not been released yet.</summary>
    public Element? PressedElement => pressTarget;

    private void DispatchKeys()
    {
        var input = FocusedInput;
        if (input is null) return;
        if (!input.IsLive) { Focus(null); return; }
        if (Input.Typed.Length > 0) input.TypeText(Input.Typed);
        if (Input.BackspaceDown) input.DeleteLast();
    }

    private void Guard2(Action action)
    {
        try { action(); }
        catch (Exception ex) { Fail(new InvalidOperationException($"Click handler failed: {ex.Message}", ex)); }
    }

    internal bool StructureDirty => structureDirty;

    internal void TrackFade(Image image)
    {
        if (!fading.Contains(image)) fading.Add(image);
    }
}

/// <summary>A component that takes pointer presses (buttons, toggles, text inputs).</summary>
public interface IPointerTarget
{
    bool AcceptsPointer { get; }
    void PointerDown();
    void PointerUp();
    void Click();
}
