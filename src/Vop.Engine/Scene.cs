namespace Vop.Engine;

/// <summary>An open scene: the root elements its builder made.</summary>
public sealed class Scene
{
    private readonly List<Element> roots = [];

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public string Name { get; }
    public Runtime Runtime { get; }
    public IReadOnlyList<Element> Roots => roots;

    /// <summary>Adds a root element to the scene.</summary>
    public Element Add(Element root)
    {
        roots.Add(root);
        root.SetRuntime(Runtime, this);
        Runtime.Tree.AttachRoot(root);
        return root;
    }

    public Element CreateRoot(string name) => Add(new Element(name));

    internal void Forget(Element root) => roots.Remove(root);
}

/// <summary>A scene loading over a few frames.</summary>
public sealed class SceneLoad : IPending
{
    internal SceneLoad(string name, int frames)
    {
        Name = name;
        FramesNeeded = frames;
    }

    public string Name { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesNeeded { get; }
    internal int FramesDone { get; set; }
}
