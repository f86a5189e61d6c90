using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;

namespace Vop.Game.Tests;

/// <summary>The keys a player presses besides the letters.</summary>
public enum Keys { Enter, Back, Backspace, Tab, ShiftTab, Space, Left, Right, Up, Down }

/// <summary>
/// The game as a test plays it: a scope of its own (fresh process-wide state, the doubles of every outside service,
/// a temporary data directory), a headless runtime with every scene of the game registered, and the steps a player
/// takes: click, type, press a key, wait; then what the player sees and hears and what reached the disk.
/// Elements are named as scripts name them (see <see cref="Finder"/>): a name, or a path "Panel/Child".
/// A step that cannot be taken as a player would take it (a hidden, covered, ambiguous or missing element) fails
/// the test with the reason. Exceptions in game code are not caught: they fail the test where they happen.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>One frame at the game's 60 frames a second.</summary>
    public const float Dt = 1f / 60f;

    private readonly GameScope scope;
    private readonly ScriptedInput input = new();
    private readonly NullAudioBackend audio = new();

    public GameHarness(GameContent? content = null, int seed = 7)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "vop-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        scope = GameScope.Begin(DataDirectory);
        Content = content ?? GameContent.Fixture;
        Runtime = new Runtime(audio, input, new SeededRandom(seed));
        Fakes.Install(scope.Services, () => Runtime);
        Fakes.Resources.Fallback = Content.Resources;
        Fakes.Cache.Package = Content.Package;
        Fakes.Http.Routes[FakeServices.ConfigLink] = () => new FakeRequest().Succeed("""{"bundleversion":1,"appversion":1}""");
        GameScenes.RegisterAll(Runtime);
    }

    public Runtime Runtime { get; }
    /// <summary>The silent sound output, which records every clip played with its volume.</summary>
    public NullAudioBackend Audio => audio;
    public FakeServices Fakes { get; } = new();
    public GameContent Content { get; }
    public string DataDirectory { get; }
    public string SavePath => Path.Combine(DataDirectory, GSManager.FileName);

    // ---------- opening ----------

    /// <summary>Registers a scene of the test's own under this name (replacing one of the game's, if named so).</summary>
    public void Register(string name, Action<Scene> build) => Runtime.RegisterScene(name, build);

    /// <summary>
    /// Opens a scene of the game directly, as if the start-up had just run: the saved game loaded, the word-list
    /// document published and the resource package open; then one frame, so the scene has started.
    /// </summary>
    public Scene Open(string name)
    {
        GSManager.Instance.LoadLocal();
        if (Content.Resources.ReadText("strings") is { } strings)
            GameState.Publish(WordListDocument.Parse(strings, out var problem) ?? throw new InvalidOperationException(problem));
        Vop.Game.Core.Content.Package = Content.Package;
        return OpenAndStart(name);
    }

    /// <summary>
    /// Opens a scene the test builds itself, with nothing else set up; then one frame, unless the test counts its
    /// frames from the very first.
    /// </summary>
    public Scene Open(Action<Scene> build, string name = "test", bool firstFrame = true)
    {
        Register(name, build);
        if (firstFrame) return OpenAndStart(name);
        return Runtime.OpenScene(name)!;
    }

    /// <summary>
    /// Ends this run of the game and begins the next on the same install: the process-wide state is new, the data
    /// folder, the preferences and the doubles are kept. Open a scene next.
    /// </summary>
    public void NextRun() => scope.Restart();

    /// <summary>Opens the real start-up scene, as the program does, and steps no frame yet.</summary>
    public Scene OpenStartUp() =>
        Runtime.OpenScene(StartupScene.Name) ?? throw new InvalidOperationException("the start-up scene is not registered");

    /// <summary>Runs the real start-up, with the content and the doubles, until it has opened the scene named.</summary>
    public void StartUp(string next)
    {
        Fakes.Settings["Content:NextScene"] = next;
        OpenStartUp();
        StepUntil(() => Runtime.ActiveScene?.Name == next, 30, what: $"the start-up to open \"{next}\"");
    }

    private Scene OpenAndStart(string name)
    {
        var scene = Runtime.OpenScene(name) ?? throw new InvalidOperationException($"no scene is named \"{name}\"");
        Frames(1);
        return scene;
    }

    // ---------- what a player does ----------

    /// <summary>
    /// Presses and releases the pointer on the middle of the element, in one frame. Fails when the element is not
    /// shown, or when another control or a modal panel would take the press there. A control that takes no press
    /// (one that is not interactable) is pressed all the same, as a player may, and nothing happens.
    /// </summary>
    public void Click(string nameOrPath)
    {
        var target = Find(nameOrPath);
        var at = target.WorldCenter;
        var hit = Runtime.HitTest(at);
        if (hit is not null && !IsSelfOrAncestor(hit, target))
            Assert.Fail($"click {nameOrPath}: {target.Path} is covered by {hit.Path}");
        if (hit is null && Runtime.DrawOrder().SkipWhile(e => e != target).LastOrDefault(e => e.Modal && !IsSelfOrAncestor(e, target)) is { } modal)
            Assert.Fail($"click {nameOrPath}: {target.Path} is under the modal panel {modal.Path}");
        input.Click(at);
        Frames(1);
    }

    /// <summary>Types the text on the keyboard, one character a frame.</summary>
    public void Type(string text)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            input.Type(e.GetTextElement());
            Frames(1);
        }
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Key(Keys key)
    {
        switch (key)
        {
            case Keys.Enter: input.Return(); break;
            case Keys.Back: input.Back(); break;
            case Keys.Backspace: input.Backspace(); break;
            case Keys.Tab: input.Tab(); break;
            case Keys.ShiftTab: input.Tab(shift: true); break;
            case Keys.Space: input.Space(); break;
            case Keys.Left: input.Press(Arrow.Left); break;
            case Keys.Right: input.Press(Arrow.Right); break;
            case Keys.Up: input.Press(Arrow.Up); break;
            case Keys.Down: input.Press(Arrow.Down); break;
        }
        Frames(1);
    }

    /// <summary>The name of the control the keyboard's focus is on (Return and Space act on it); null when none.</summary>
    public string? Focused => Runtime.Focused?.Name;

    /// <summary>Holds a key down for this many seconds of frames (pressed in the first), then lets it go.</summary>
    public void Hold(Keys key, float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / Dt - 1e-4f));
        for (int i = 0; i < frames; i++)
        {
            bool first = i == 0;
            input.Enqueue(s =>
            {
                switch (key)
                {
                    case Keys.Enter: s.ReturnHeld = true; s.ReturnDown = first; break;
                    case Keys.Back: s.BackDown = first; break;
                    case Keys.Backspace: s.BackspaceHeld = true; s.BackspacePressed = s.BackspaceDown = first; break;
                }
            });
            Frames(1);
        }
        Frames(1);
    }

    /// <summary>Turns the mouse wheel over the element by this many notches (positive scrolls up), in one frame.</summary>
    public void Scroll(string nameOrPath, float notches)
    {
        input.Scroll(Find(nameOrPath).WorldCenter, notches);
        Frames(1);
    }

    /// <summary>Presses on the element, moves the pointer by (dx, dy) over a few frames and lets go there.</summary>
    public void Drag(string nameOrPath, float dx, float dy, int frames = 6)
    {
        var from = Find(nameOrPath).WorldCenter;
        input.Drag(from, from + new System.Numerics.Vector2(dx, dy), frames);
        Frames(frames + 1);
    }

    /// <summary>The device's Back key (Escape on the desktop).</summary>
    public void Back() => Key(Keys.Back);

    /// <summary>Lets this many seconds pass, in frames of 1/60 s.</summary>
    public void Wait(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt - 1e-4f));

    /// <summary>Steps this many frames of dt seconds each.</summary>
    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) Runtime.Step(dt);
    }

    /// <summary>Steps frames until the condition holds; fails when it has not within this many seconds of frames.</summary>
    public int StepUntil(Func<bool> condition, float seconds = 10, float dt = Dt, string? what = null)
    {
        int limit = (int)MathF.Ceiling(seconds / dt), frames = 0;
        while (!condition())
        {
            if (frames >= limit) Assert.Fail($"{what ?? "the condition"} did not come within {seconds} s");
            Runtime.Step(dt);
            frames++;
        }
        return frames;
    }

    // ---------- what a player sees and hears ----------

    /// <summary>The one shown element of this name or path; fails when it is missing, hidden or ambiguous.</summary>
    public Element Find(string nameOrPath)
    {
        var found = Finder.One(Runtime.Roots, nameOrPath);
        if (found.Element is null) Assert.Fail(found.Problem);
        return found.Element;
    }

    /// <summary>A component of the one shown element of this name or path.</summary>
    public T Get<T>(string nameOrPath) where T : Component =>
        Find(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"{nameOrPath} has no {typeof(T).Name}");

    /// <summary>True when an element of this name or path is shown; fails when the scene has none at all, shown or not.</summary>
    public bool Shown(string nameOrPath)
    {
        if (Finder.All(Runtime.Roots, nameOrPath).Any()) return true;
        if (!Finder.All(Runtime.Roots, nameOrPath, includeHidden: true).Any()) Assert.Fail($"no element is named \"{nameOrPath}\"");
        return false;
    }

    /// <summary>The text the player reads on the element (markup left out).</summary>
    public string Text(string nameOrPath)
    {
        var e = Find(nameOrPath);
        return Finder.TextOf(e)?.Plain ?? throw new InvalidOperationException($"{e.Path} shows no text");
    }

    /// <summary>What reached speech, in order.</summary>
    public IReadOnlyList<string> Spoken => Fakes.Spoken;

    /// <summary>The names of the sound clips played, in order.</summary>
    public IReadOnlyList<string> Played => audio.Played.Select(p => p.Name).ToList();

    /// <summary>The toasts the game showed, in order.</summary>
    public IReadOnlyList<string> Toasts => Fakes.Toasts;

    /// <summary>The lines the game logged, in order.</summary>
    public IReadOnlyList<string> Log => Fakes.Log;

    /// <summary>The saved game as it is on disk now; null when there is no readable save file.</summary>
    public SavedGame? Saved
    {
        get
        {
            if (!File.Exists(SavePath)) return null;
            using var stream = File.OpenRead(SavePath);
            return SaveFileFormat.Read(stream, out _);
        }
    }

    public void Dispose()
    {
        scope.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool IsSelfOrAncestor(Element candidate, Element of)
    {
        for (var e = of; e is not null; e = e.Parent)
            if (e == candidate) return true;
        return false;
    }
}
