using System.Numerics;

namespace Vop.Engine;

/// <summary>Position, rotation and scale of an element relative to its parent's pivot.</summary>
public sealed class Transform
{
    internal Transform(Element owner) => this.owner = owner;

    private readonly Element owner;

    private Vector2 localPosition;
    private float rotation;
    private Vector3 scale = Vector3.One;

    /// <summary>Offset of this element's pivot from its parent's pivot (canvas pixels, y down).</summary>
    public Vector2 LocalPosition
    {
        get => localPosition;
        set { if (localPosition != value) { localPosition = value; owner.MarkChanged(); } }
    }

    /// <summary>Rotation about the z axis in degrees; positive turns clockwise on screen.</summary>
    public float Rotation
    {
        get => rotation;
        set { if (rotation != value) { rotation = value; owner.MarkChanged(); } }
    }

    public Vector3 Scale
    {
        get => scale;
        set { if (scale != value) { scale = value; owner.MarkChanged(); } }
    }

    /// <summary>World position of the pivot on the canvas.</summary>
    public Vector2 Position
    {
        get
        {
            var parent = owner.Parent;
            if (parent is null) return LocalPosition;
            var pt = parent.Transform;
            var scaled = LocalPosition * pt.WorldScale;
            float rot = pt.WorldRotation;
            if (rot != 0)
            {
                float r = rot * MathF.PI / 180f;
                float c = MathF.Cos(r), s = MathF.Sin(r);
                scaled = new Vector2(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c);
            }
            return pt.Position + scaled;
        }
        set
        {
            var parent = owner.Parent;
            if (parent is null) { LocalPosition = value; return; }
            var pt = parent.Transform;
            var d = value - pt.Position;
            float rot = pt.WorldRotation;
            if (rot != 0)
            {
                float r = -rot * MathF.PI / 180f;
                float c = MathF.Cos(r), s = MathF.Sin(r);
                d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
            }
            var ws = pt.WorldScale;
            LocalPosition = new Vector2(ws.X == 0 ? 0 : d.X / ws.X, ws.Y == 0 ? 0 : d.Y / ws.Y);
        }
    }

    public float WorldRotation => Rotation + (owner.Parent?.Transform.WorldRotation ?? 0f);

    public Vector2 WorldScale
    {
        get
        {
            var own = new Vector2(Scale.X, Scale.Y);
            return owner.Parent is { } p ? own * p.Transform.WorldScale : own;
        }
    }

    /// <summary>Turns the element about its own z axis.</summary>
    public void Rotate(float degrees) => Rotation = (Rotation + degrees) % 360f;
}

/// <summary>The interface rectangle of an element: size around its pivot.</summary>
public sealed class RectBox
{
    internal RectBox(Element owner) => this.owner = owner;

    private readonly Element owner;
    private Vector2 size;
    private Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 Size
    {
        get => size;
        set { if (size != value) { size = value; owner.MarkChanged(); } }
    }

    /// <summary>Where the pivot sits in the rectangle, 0..1 on each axis ((0.5, 0.5) is the centre).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; owner.MarkChanged(); } }
    }
}

/// <summary>A node of a scene: shown or hidden, placed, with components and children.</summary>
public sealed class Element
{
    private readonly List<Element> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private float alpha = 1f;
    private int layer;
    private bool modal, clipsChildren;

    public Element(string name)
    {
        Name = name;
        Transform = new Transform(this);
        Rect = new RectBox(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public RectBox Rect { get; }

    /// <summary>Multiplies the alpha of everything drawn in this element and its children.</summary>
    public float Alpha
    {
        get => alpha;
        set { if (alpha != value) { alpha = value; MarkChanged(); } }
    }

    /// <summary>A shown modal panel takes every pointer press; nothing drawn below it gets one.</summary>
    public bool Modal
    {
        get => modal;
        set
        {
            if (modal == value) return;
            modal = value;
            if (value) Runtime?.Modals.Note(this);
            MarkChanged();
        }
    }

    /// <summary>Drawing order among siblings: higher draws later (on top). Ties keep child order.</summary>
    public int Layer
    {
        get => layer;
        set { if (layer != value) { layer = value; MarkChanged(); } }
    }

    /// <summary>
    /// Children are drawn, and take presses, only inside this element's rectangle (a scrolling list). The clip is
    /// the rectangle as the canvas's axes see it, so a clipping element is not meant to be rotated.
    /// </summary>
    public bool ClipsChildren
    {
        get => clipsChildren;
        set { if (clipsChildren != value) { clipsChildren = value; MarkChanged(); } }
    }

    /// <summary>What the window keeps of this element between pictures (where it was drawn); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    /// <summary>The generation of <see cref="Changes"/> it was last marked in.</summary>
    internal long MarkedIn { get; set; }

    /// <summary>Something this element draws changed: the runtime's <see cref="Changes"/> learn of it.</summary>
    internal void MarkChanged() => Runtime?.Changes.Mark(this);

    public Element? Parent { get; private set; }
    public IReadOnlyList<Element> Children => children;
    public IReadOnlyList<Component> Components => components;
    public Runtime? Runtime { get; internal set; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    internal bool Survives { get; set; }
    internal bool AttachedRoot { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this element and all its parents are active and it belongs to a running scene.</summary>
    public bool IsLive
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
            {
                if (!e.activeSelf || e.IsDestroyed) return false;
                if (e.Parent is null) return e.AttachedRoot;
            }
            return false;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        MarkChanged();
        Runtime?.Tree.RefreshLiveness(this);
    }

    public Element AddChild(Element child)
    {
        if (child.Parent is not null) child.Parent.RemoveChild(child);
        else child.Runtime?.Tree.DetachRoot(child);
        child.Parent = this;
        children.Add(child);
        child.SetRuntime(Runtime, Scene);
        child.MarkChanged();
        Runtime?.Tree.RefreshLiveness(child);
        return child;
    }

    /// <summary>Creates a child element with this name and returns it.</summary>
    public Element Child(string name) => AddChild(new Element(name));

    internal void RemoveChild(Element child)
    {
        if (children.Remove(child))
        {
            child.MarkChanged();
            child.Parent = null;
            child.Runtime?.Tree.RefreshLiveness(child);
        }
    }

    internal void SetRuntime(Runtime? runtime, Scene? scene)
    {
        Runtime = runtime;
        Scene = scene;
        if (modal) runtime?.Modals.Note(this);
        foreach (var c in components) runtime?.Tree.Register(c);
        foreach (var ch in children) ch.SetRuntime(runtime, scene);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.Element = this;
        components.Add(component);
        MarkChanged();
        component.OnAttached();
        Runtime?.Tree.Register(component);
        Runtime?.Tree.RefreshLiveness(this, onlySelf: true);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class =>
        GetComponentsInChildren<T>(includeHidden).FirstOrDefault();

    /// <summary>This element's components and those of its children, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !activeSelf) yield break;
        foreach (var c in components) if (c is T t) yield return t;
        foreach (var ch in children.ToArray())
            foreach (var t in ch.GetComponentsInChildren<T>(includeHidden)) yield return t;
    }

    /// <summary>A descendant by name (depth first) or by path "Panel/Child" (each step a direct child).</summary>
    public Element? FindChild(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            Element? at = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                at = at.children.FirstOrDefault(c => c.Name == part);
                if (at is null) return null;
            }
            return at;
        }
        foreach (var d in Descendants()) if (d.Name == nameOrPath) return d;
        return null;
    }

    /// <summary>All descendants, depth first, hidden ones included.</summary>
    public IEnumerable<Element> Descendants()
    {
        foreach (var ch in children)
        {
            yield return ch;
            foreach (var d in ch.Descendants()) yield return d;
        }
    }

    /// <summary>"Root/Panel/Child": the names from the root down.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>The element's rectangle on the canvas before its rotation: top-left corner and size, scaled.</summary>
    public (Vector2 TopLeft, Vector2 Size) WorldRect()
    {
        var size = Rect.Size * Transform.WorldScale;
        var size2 = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        return (Transform.Position - Rect.Pivot * size2, size2);
    }

    public Vector2 WorldCenter
    {
        get
        {
            var (tl, size) = WorldRect();
            var centre = tl + size / 2;
            float rot = Transform.WorldRotation;
            if (rot == 0) return centre;
            // The rectangle turns about its pivot.
            return Transform.Position + Turn(centre - Transform.Position, rot);
        }
    }

    /// <summary>
    /// True when the point lies on the element as it is drawn: its scaled rectangle about its pivot, turned by its
    /// world rotation. A mirrored element (negative scale) covers the same rectangle, its picture flipped inside.
    /// </summary>
    public bool Contains(Vector2 point)
    {
        var size = Rect.Size * Transform.WorldScale;
        size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        var d = point - Transform.Position;
        float rot = Transform.WorldRotation;
        if (rot != 0) d = Turn(d, -rot);
        var from = -Rect.Pivot * size;
        return d.X >= from.X && d.Y >= from.Y && d.X <= from.X + size.X && d.Y <= from.Y + size.Y;
    }

    /// <summary>Turns a vector by degrees, clockwise on the screen (y down), as rotations do.</summary>
    private static Vector2 Turn(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public override string ToString() => $"Element({Path})";

    /// <summary>Deep copy of this element, its children and components, not yet placed anywhere.</summary>
    internal Element CloneTree(Dictionary<object, object> map)
    {
        var copy = new Element(Name)
        {
            Tag = Tag, alpha = alpha, modal = modal, layer = layer, clipsChildren = clipsChildren, activeSelf = activeSelf,
        };
        copy.Transform.LocalPosition = Transform.LocalPosition;
        copy.Transform.Rotation = Transform.Rotation;
        copy.Transform.Scale = Transform.Scale;
        copy.Rect.Size = Rect.Size;
        copy.Rect.Pivot = Rect.Pivot;
        map[this] = copy;
        foreach (var c in components)
        {
            var cc = c.CloneShallow();
            map[c] = cc;
            cc.Element = copy;
            copy.components.Add(cc);
        }
        foreach (var ch in children)
        {
            var chCopy = ch.CloneTree(map);
            chCopy.Parent = copy;
            copy.children.Add(chCopy);
        }
        return copy;
    }
}
