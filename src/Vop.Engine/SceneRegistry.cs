namespace Vop.Engine;

/// <summary>
/// The scenes by name and the changes between them: a builder per name; a change asked for during a frame waits
/// for the next frame's scene-change point, and a load over a few frames reports its progress; a name nobody
/// registered is logged and ignored, so the open scene goes on.
/// </summary>
internal sealed class SceneRegistry(Runtime runtime, ElementTree tree)
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pending;
    private SceneLoad? loading;

    public Scene? Active { get; private set; }
    public IEnumerable<string> Names => builders.Keys;

    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public void Unregister(string name) => builders.Remove(name);

    public bool Has(string name) => builders.ContainsKey(name);

    public void Load(string name)
    {
        if (Knows(name, "LoadScene")) pending = name;
    }

    public SceneLoad LoadAsync(string name, int frames)
    {
        if (!Knows(name, "LoadSceneAsync")) return new SceneLoad(name, 1) { IsDone = true };
        loading = new SceneLoad(name, Math.Max(1, frames));
        return loading;
    }

    /// <summary>
    /// Replaces the open scenes with this one now: the old roots go (but those kept on load), the new one is built.
    /// Every scene starts with the game clock running: a panel of the old scene that stopped it has gone with it.
    /// </summary>
    public Scene? Open(string name)
    {
        if (!Knows(name, "OpenScene")) return null;
        var build = builders[name];
        tree.ClearForScene();
        runtime.Clock.Speed = 1;
        var scene = new Scene(runtime, name);
        Active = scene;
        tree.Build(() => build(scene), () => scene.Roots);
        return scene;
    }

    /// <summary>No scene any more, and no change to come: every root goes now, kept ones too.</summary>
    public void CloseAll()
    {
        pending = null;
        loading = null;
        tree.DestroyAllNow();
        Active = null;
    }

    /// <summary>The frame's scene-change point: a change asked for is made, a load moves on a frame.</summary>
    public void ChangePoint()
    {
        if (pending is { } name)
        {
            pending = null;
            Open(name);
        }
        if (loading is { } load)
        {
            load.FramesDone++;
            load.Progress = Math.Min(0.9f, (float)load.FramesDone / load.FramesNeeded);
            if (load.FramesDone > load.FramesNeeded)
            {
                loading = null;
                Open(load.Name);
                load.Progress = 1f;
                load.IsDone = true;
            }
        }
    }

    private bool Knows(string name, string asked)
    {
        if (builders.ContainsKey(name)) return true;
        runtime.Log($"Runtime: {asked}(\"{name}\") ignored: no scene is named so; the scenes are {string.Join(", ", builders.Keys)}");
        return false;
    }
}
