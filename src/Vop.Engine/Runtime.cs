using System.Numerics;

namespace Vop.Engine;

/// <summary>
/// The game runtime: scenes, the element tree, behaviours and their timed sequences, the components that tick,
/// input, audio and the game clock. Headless and deterministic: one Step(dt) is one frame.
/// Each concern has a type of its own: <see cref="SceneRegistry"/> (scenes by name, loading, changes),
/// <see cref="ElementTree"/> (roots, copies, destroys, look-ups, behaviours' lifecycle as elements come and go),
/// <see cref="PointerDispatch"/> (presses), <see cref="KeyFocus"/> (the keyboard's focus, the keys that work controls) and <see cref="FrameOrder"/> (one frame's steps in
/// their order). This class holds what they share and is the one face game code sees.
/// </summary>
public sealed class Runtime
{
    private readonly SceneRegistry scenes;
    private readonly ElementTree tree;
    private readonly PointerDispatch pointer;
    private readonly KeyFocus keys;
    private readonly FrameOrder frame;

    public Runtime(IAudioBackend? audio = null, IInputSource? input = null, IRandomSource? random = null)
    {
        Audio = audio ?? new NullAudioBackend();
        InputSource = input;
        Random = random ?? new SeededRandom();
        Scheduler = new Scheduler(this);
        tree = new ElementTree(this);
        scenes = new SceneRegistry(this, tree);
        keys = new KeyFocus(this, tree);
        pointer = new PointerDispatch(this, tree, keys);
        frame = new FrameOrder(this, scenes, tree, pointer, keys);
        Modals = new ModalPanels(this);
        if (Audio is NullAudioBackend nab) nab.Clock ??= () => Clock.UnscaledTime;
        Display = new DisplayStyle(Changes);
        Mixer = new Mixer(this);
        Current = this;
    }

    /// <summary>The runtime that runs the game (the last one made).</summary>
    public static Runtime? Current { get; private set; }

    public Clock Clock { get; } = new();
    /// <summary>How long the player has left the game alone (decorative loops rest after a while of it).</summary>
    public IdleClock Idle { get; } = new();
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public IAudioBackend Audio { get; set; }
    /// <summary>The mix of music, effects and speech over <see cref="Audio"/>.</summary>
    public Mixer Mixer { get; }
    public IRandomSource Random { get; set; }
    public MainThreadQueue MainThread { get; } = new();
    public Toasts Toasts { get; } = new();
    /// <summary>What changed on screen since the window last drew (see <see cref="Engine.Changes"/>).</summary>
    public Changes Changes { get; } = new();
    public Camera Camera { get; } = new();
    /// <summary>The letter face, text size and contrast the player chose (see <see cref="DisplayStyle"/>).</summary>
    public DisplayStyle Display { get; }
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);
    /// <summary>When true an exception in game code is logged and the frame goes on; when false it is rethrown (tests).</summary>
    public bool CatchExceptions { get; set; }
    /// <summary>Set when something asked the app to close.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    internal Scheduler Scheduler { get; }
    internal ElementTree Tree => tree;
    internal PointerDispatch Pointer => pointer;
    internal KeyFocus Keys => keys;
    internal FrameOrder Frame => frame;
    internal ModalPanels Modals { get; }

    // ---------- the frame ----------

    /// <summary>Runs one frame of unscaledDt seconds (the order is <see cref="FrameOrder"/>'s).</summary>
    public void Step(float unscaledDt)
    {
        Current = this;
        frame.Step(unscaledDt);
    }

    /// <summary>Runs frames of 1/TargetFrameRate seconds for this many seconds of frames.</summary>
    public void Run(float seconds)
    {
        float dt = 1f / Clock.TargetFrameRate;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    // ---------- scenes ----------

    public void RegisterScene(string name, Action<Scene> build) => scenes.Register(name, build);
    /// <summary>Forgets the scene of this name; a later load of it is logged and ignored.</summary>
    public void UnregisterScene(string name) => scenes.Unregister(name);
    public bool HasScene(string name) => scenes.Has(name);
    public IEnumerable<string> SceneNames => scenes.Names;
    public Scene? ActiveScene => scenes.Active;

    /// <summary>
    /// Replaces every open scene with this one at the next frame's scene-change point. A name that is not registered
    /// is logged and ignored: the open scene goes on.
    /// </summary>
    public void LoadScene(string name) => scenes.Load(name);

    /// <summary>
    /// Loads the scene over a few frames, reporting progress; it replaces the open scenes when done. A name that is
    /// not registered is logged and ignored: the load is done at once and nothing changes.
    /// </summary>
    public SceneLoad LoadSceneAsync(string name, int frames = 4) => scenes.LoadAsync(name, frames);

    /// <summary>Opens a scene now, outside the frame loop (start-up and tests); null, logged, when none has the name.</summary>
    public Scene? OpenScene(string name) => scenes.Open(name);

    /// <summary>
    /// Closes every open scene now, kept elements too, as the app's end does: each behaviour is disabled and
    /// destroyed, so what it does when its scene goes (saving, flushing) happens before the program ends.
    /// </summary>
    public void CloseAll() => scenes.CloseAll();

    /// <summary>The element's whole tree survives scene changes.</summary>
    public void DontDestroyOnLoad(Element e) => ElementTree.KeepOnLoad(e);

    // ---------- elements ----------

    public IReadOnlyList<Element> Roots => tree.Roots;

    /// <summary>Adds an element as a root of the active scene (or as a free root when no scene is open).</summary>
    public Element AddRoot(Element root) => tree.AddRoot(root);

    /// <summary>Deep-copies the template with its children and components under the parent (or as a root).</summary>
    public Element Instantiate(Element template, Element? parent) => tree.Instantiate(template, parent);

    /// <summary>Destroys the element and its children at the end of the frame.</summary>
    public void Destroy(Element e) => tree.Destroy(e);

    /// <summary>The first shown element with this name or at this path (see <see cref="Finder"/>).</summary>
    public Element? Find(string nameOrPath) => Finder.All(tree.Roots, nameOrPath).FirstOrDefault();

    /// <summary>Shown elements with this name, or at this path ("Panel/Child": a Child inside a Panel).</summary>
    public IEnumerable<Element> FindAll(string nameOrPath) => Finder.All(tree.Roots, nameOrPath);

    public Element? FindWithTag(string tag) => tree.FindWithTag(tag);

    public IEnumerable<Element> FindAllWithTag(string tag) => tree.FindAllWithTag(tag);

    public T? FindObjectOfType<T>() where T : class => tree.FindObjectOfType<T>();

    /// <summary>The live elements of a tree, parents before children.</summary>
    public static IEnumerable<Element> LiveTree(Element root) => ElementTree.LiveTree(root);

    /// <summary>Every live element in drawing order, siblings sorted by Layer.</summary>
    public IEnumerable<Element> DrawOrder() => tree.DrawOrder();

    /// <summary>Siblings in drawing order: by Layer, ties in child order.</summary>
    public static IReadOnlyList<Element> SortedByLayer(IReadOnlyList<Element> siblings) => ElementTree.SortedByLayer(siblings);

    // ---------- pointer and keys ----------

    /// <summary>
    /// The topmost widget that would take a press at this point: as drawn (rotation included), inside the clip of
    /// any clipping parent, and above the last shown modal panel.
    /// </summary>
    public Element? HitTest(Vector2 point) => pointer.HitTest(point);

    /// <summary>The press held now comes to nothing: no click follows it (a list that is being dragged takes it).</summary>
    public void CancelPress() => pointer.CancelPress();

    /// <summary>The text input that has the keyboard focus, if any.</summary>
    public TextInput? FocusedInput => keys.Field;

    /// <summary>The control the keyboard's focus is on (Return, Space and the focus ring act on it), if any.</summary>
    public Element? Focused => keys.Resolve();

    /// <summary>The topmost shown modal panel (the one the keys work in), null when none is shown.</summary>
    public Element? TopPanel => Modals.Top;

    // ---------- what the parts share ----------

    /// <summary>Runs game code; a failure is rethrown in tests and logged in the program (<see cref="CatchExceptions"/>).</summary>
    internal void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { Fail(new InvalidOperationException($"{what} failed: {ex.Message}", ex)); }
    }

    /// <summary>Calls a step of a behaviour's lifecycle, guarded as game code is (no delegate, no text unless it fails).</summary>
    internal void Guard(Behaviour b, Lifecycle step)
    {
        try { b.Call(step); }
        catch (Exception ex) { Fail(new InvalidOperationException($"{b.GetType().Name} on {b.Element?.Name} failed: {ex.Message}", ex)); }
    }

    internal void Fail(Exception e)
    {
        if (!CatchExceptions) throw e;
        Log(e.ToString());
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
