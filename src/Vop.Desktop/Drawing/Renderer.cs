using System.Numerics;
using Raylib_cs;
using Vop.Desktop.Window;
using Vop.Engine;
using EColor = Vop.Engine.Color;
using EImage = Vop.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Vop.Desktop.Drawing;

/// <summary>
/// Draws the live element tree onto the 480×800 canvas, parents before children, siblings by layer: each
/// element's image, then its label, text input and particles. World placement is worked out top-down in the same
/// way as the engine's transforms. Buttons darken while pressed and brighten under the pointer; controls that are
/// not interactable turn grey; a toggle that is off is drawn pale. Toasts go on top on an opaque card, near the
/// bottom but clear of the text and controls drawn under them (see <see cref="ToastPlacement"/>).
/// <para>
/// A picture once drawn stays in the canvas texture, so a later frame draws anew only what changed: each element
/// keeps where it was drawn (its placement and the box its drawing covered, its own and with its children's), the
/// engine's <see cref="Changes"/> say which elements changed, and those are measured where they now go. The boxes
/// they covered before and cover now are cleared and drawn again, scissored, with every element that reaches into
/// them, in the usual order, so the pixels are those of a whole redraw. The renderer's own moving parts are marked
/// the same way: the hover look, the caret's blink, toasts as they fade.
/// </para>
/// </summary>
public sealed class Renderer : IDisposable
{
    public const float CanvasWidth = CanvasSize.Width, CanvasHeight = CanvasSize.Height;
    /// <summary>
    /// Past this many changed elements, or this share of the canvas, the whole canvas is drawn: each box is a pass
    /// over the tree and a flush of its own, so many boxes cost more than one whole picture.
    /// </summary>
    private const int MaxRegions = 3, MaxMarked = 48;
    private const float WholeShare = 0.4f;

    private static readonly EColor Grey = new(0.62f, 0.64f, 0.68f);
    private static readonly EColor Pale = new(0.88f, 0.90f, 0.94f);
    private static readonly EColor Focus = EColor.FromHex("#3d8bfd")!.Value;
    /// <summary>The border and count of a text input that holds as much as it may.</summary>
    private static readonly EColor Full = EColor.FromHex("#e8590c")!.Value;
    private static readonly EColor SwitchOn = EColor.FromHex("#34c759")!.Value;
    private static readonly EColor SwitchOff = EColor.FromHex("#c9ced6")!.Value;
    public static readonly Box WholeCanvas = new(0, 0, CanvasWidth, CanvasHeight);

    private readonly Canvas canvas;
    private readonly TextLayoutCache layouts;
    private readonly PictureTextures pictures;
    private Particle[] particles = new Particle[64];
    private Element?[] sortBuffer = new Element?[16];
    private Element? hovered;
    /// <summary>Where text and controls were drawn this frame, gathered only while a toast is up (it covers none).</summary>
    private readonly List<Box> textDrawn = [];
    private bool gatherText;
    /// <summary>Each live toast's card, placed when it first shows, so it does not wander as text changes under it.</summary>
    private readonly Dictionary<Toasts.Toast, Box> toastCards = new(ReferenceEqualityComparer.Instance);
    /// <summary>The topmost panel the toasts up were placed over: one opening or closing places them again among its text.</summary>
    private Element? toastsPlacedUnder;
    /// <summary>When the toasts up are placed again: a moment after a new panel came, once it has grown to its size.</summary>
    private double? placeToastsAt;
    private const double PanelSettles = 0.5;
    /// <summary>Each text input's "16/16" count, made once: the layout cache's key for it, apart from the input's text.</summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextInput, LimitCount> limitCounts = new();

    private sealed class LimitCount
    {
        public int Max = -1;
        public string Text = "";
    }
    private double time;
    private bool caretShown;
    private TextInput? caretInput;
    private readonly List<Box> regions = [];
    private readonly HashSet<Element> marked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Box> toastBoxes = [];
    /// <summary>The box being drawn anew, or null while the whole canvas is.</summary>
    private Box? region;
    private long pass;
    /// <summary>The player's look (face, text size, contrast) as the last picture was drawn in.</summary>
    private int displayVersion = -1;
    private float textScale = 1;
    private bool highContrast;
    /// <summary>OpenDyslexic's letters are wide: its text may shrink a little to stay inside its box.</summary>
    private bool dyslexic;
    private const float DyslexicLeast = 0.8f;
    /// <summary>
    /// A text area (a page of text, a definition) may shrink this far below its size in any face, so a long text
    /// (the privacy page under a long data folder, in OpenDyslexic) is read whole before its box cuts it.
    /// </summary>
    private const float TextAreaLeast = 0.75f;
    /// <summary>How much of the high-contrast background a modal's shade lays over the screen.</summary>
    private const float ShadeWash = 0.7f;
    private readonly Action<string> log;
    /// <summary>The size each label's text is drawn at under a larger text size: as large as asked, short of its box.</summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, FittedSize> fitted = new();

    /// <summary>What a label that ends in "…" shows, worked out once per text, size and width.</summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, ShortenedText> shortened = new();

    private sealed class ShortenedText
    {
        public string Text = "", Shown = "";
        public float Size, Width;
        public bool Bold;
        public int Version = -2;
    }

    private TextBlock Shortened(Label label, float size, float width)
    {
        var s = shortened.GetValue(label, _ => new ShortenedText());
        if (s.Version != displayVersion || s.Size != size || s.Width != width || s.Bold != label.Bold || s.Text != label.Text)
        {
            s.Shown = TextElements.Ellipsized(label.Text, t =>
                TextLayout.Layout(TextLayout.Runs(t, false, size, label.Bold), 0, canvas.PixelScale, canvas.Fonts).Width <= width + 0.5f);
            (s.Version, s.Size, s.Width, s.Bold, s.Text) = (displayVersion, size, width, label.Bold, label.Text);
        }
        return layouts.Get(s, s.Shown, false, size, label.Bold, 0, canvas.PixelScale);
    }

    /// <summary>A text area's lines that fit its box, kept once per laid-out text and height.</summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, CutText> cuts = new();

    private sealed class CutText
    {
        public TextBlock? From, Shown;
        public float Height;
    }

    /// <summary>
    /// A text area (wrapped, from the top of its box) taller than its box: the lines that fit, the last of them "…",
    /// so a long text (a definition in wide letters) ends at its box and never runs over what is drawn under it.
    /// </summary>
    private TextBlock Cut(Label label, TextBlock block, float size, float height)
    {
        var c = cuts.GetValue(label, _ => new CutText());
        if (c.From == block && c.Height == height && c.Shown is not null) return c.Shown;
        var more = TextLayout.Layout(TextLayout.Runs("…", false, size, label.Bold), 0, canvas.PixelScale, canvas.Fonts).Lines;
        var kept = new List<TextLine>();
        float used = more.Sum(l => l.Height);
        foreach (var line in block.Lines)
        {
            if (used + line.Height > height + 0.5f) break;
            kept.Add(line);
            used += line.Height;
        }
        kept.AddRange(more);
        (c.From, c.Height, c.Shown) = (block, height, new TextBlock(kept));
        return c.Shown;
    }

    private sealed class FittedSize
    {
        public string Text = "";
        public float Base, Width, Height, Scale;
        public bool Wrap, Bold, Rich;
        public int Version;
        public float Size;
    }

    /// <summary>Where an element was drawn last: the placement its parent gave it, what it gives its children, the boxes covered.</summary>
    private sealed class Placed
    {
        public long Pass;
        public Vector2 Pos, Scale;
        public float Rotation, ParentAlpha;
        public bool Dimmed;
        public Box? Clip;
        public float ChildAlpha;
        public bool ChildDimmed;
        public Box? ChildClip;
        public Box? Own, Tree;
        /// <summary>The part of its own drawing that nothing shows through (a plain opaque card), when there is one.</summary>
        public Box? Opaque;
        /// <summary>In the renderer's list of covers.</summary>
        public bool Listed;
    }

    /// <summary>Elements whose own drawing is opaque somewhere (see <see cref="Placed.Opaque"/>): what lies wholly under them is not seen.</summary>
    private readonly List<Element> covers = [];
    /// <summary>Set by <see cref="DrawImage"/>: the opaque part of the shape it just drew, if any.</summary>
    private Box? opaqueDrawn;
    /// <summary>The changed elements being gathered, with where they were before and are now.</summary>
    private readonly List<(Element E, Box? Was, Box? Now)> moves = [];

    public Renderer(Canvas canvas, Action<string> log)
    {
        this.canvas = canvas;
        this.log = log;
        layouts = new TextLayoutCache(canvas.Fonts);
        pictures = new PictureTextures(log);
    }

    public void Dispose() => pictures.Dispose();

    /// <summary>The pictures uploaded now.</summary>
    internal int Pictures => pictures.Count;

    private Scene? scene;
    private bool sceneToRelease;

    /// <summary>The boxes of the canvas drawn anew by the last <see cref="Draw"/>, in canvas units.</summary>
    public IReadOnlyList<Box> Regions => regions;

    /// <summary>The control under the pointer, which shows its hover look; its change is marked as any other.</summary>
    public void SetHovered(Runtime rt, Element? element)
    {
        if (element == hovered) return;
        if (hovered is not null) rt.Changes.Mark(hovered);
        if (element is not null) rt.Changes.Mark(element);
        hovered = element;
    }

    /// <summary>
    /// Marks what the renderer moves by itself: the caret as it blinks, toasts as they come, fade and go. True
    /// when the canvas is to be drawn anew, because of that or of the engine's own marks.
    /// </summary>
    public bool NeedsDrawing(Runtime rt)
    {
        var input = rt.FocusedInput;
        bool shown = input is not null && CaretVisible(input, rt.Clock.UnscaledTime);
        if (input != caretInput || shown != caretShown)
        {
            if (caretInput?.Element is { } before) rt.Changes.Mark(before);
            if (input?.Element is { } now) rt.Changes.Mark(now);
        }
        PlaceToastsAgainUnderANewPanel(rt);
        bool toasts = ToastsMoving(rt.Toasts);
        return toasts || rt.Changes.Any;
    }

    /// <summary>
    /// A toast keeps its place while the screen under it stays, but a panel that opens (the check point card a moment
    /// after a notice) has text and buttons of its own where the toast sat: the toasts up then find their places anew.
    /// </summary>
    private void PlaceToastsAgainUnderANewPanel(Runtime rt)
    {
        var top = rt.TopPanel;
        double now = rt.Clock.UnscaledTime;
        if (top != toastsPlacedUnder)
        {
            toastsPlacedUnder = top;
            placeToastsAt = now + PanelSettles;
        }
        if (placeToastsAt is not { } at || now < at) return;
        placeToastsAt = null;
        toastCards.Clear();
    }

    private static bool CaretVisible(TextInput input, double time) => input.Focused && !input.ReadOnly && (time % 1.0) < 0.55;

    /// <summary>
    /// Draws what changed since the last picture (everything when whole, or when the changes are too many to be
    /// worth keeping apart) and tells the runtime's <see cref="Changes"/> that the picture shows them.
    /// </summary>
    public void Draw(Runtime rt, bool whole = true)
    {
        NoteScene(rt);
        UseDisplay(rt.Display);
        PlaceToastsAgainUnderANewPanel(rt);
        time = rt.Clock.UnscaledTime;
        caretInput = rt.FocusedInput;
        caretShown = caretInput is not null && CaretVisible(caretInput, time);
        regions.Clear();
        if (!whole && !Gather(rt)) whole = true;
        pass++;
        Rlgl.DisableBackfaceCulling();
        if (whole)
        {
            regions.Add(WholeCanvas);
            region = null;
            DrawPass(rt, cull: false);
        }
        else
        {
            foreach (var r in regions)
            {
                region = r;
                Scissor(r);
                // Only the box is cleared: what lies outside it stays as drawn.
                Raylib.ClearBackground(DesktopWindow.CanvasClear);
                DrawPass(rt, cull: true);
                Raylib.EndScissorMode();
            }
            region = null;
        }
        rt.Changes.Drawn();
        LetGoOfTheLastScene(whole);
    }

    /// <summary>A new scene: from now on, what is drawn or measured counts as used.</summary>
    private void NoteScene(Runtime rt)
    {
        if (rt.ActiveScene == scene) return;
        scene = rt.ActiveScene;
        canvas.Fonts.ClearUse();
        pictures.ClearUse();
        sceneToRelease = true;
    }

    /// <summary>
    /// Once a new scene has been drawn whole, the faces and pictures nothing has used since it came are let go:
    /// they were the last scene's (the start-up's large title, its splash), and load again if asked for.
    /// </summary>
    private void LetGoOfTheLastScene(bool whole)
    {
        if (!sceneToRelease || !whole) return;
        sceneToRelease = false;
        canvas.Fonts.ReleaseUnused();
        pictures.ReleaseUnused();
    }

    /// <summary>A new look: the face to draw from, the text laid out again, the sizes fitted again.</summary>
    private void UseDisplay(DisplayStyle display)
    {
        if (display.Version == displayVersion) return;
        displayVersion = display.Version;
        canvas.Fonts.Use(display.Face);
        textScale = display.TextScale;
        highContrast = display.HighContrast;
        dyslexic = canvas.Fonts.InUse == LetterFace.Dyslexic;
        layouts.Clear();
    }

    private void DrawPass(Runtime rt, bool cull)
    {
        textDrawn.Clear();
        gatherText = !cull && rt.Toasts.Live.Count > 0;
        var roots = rt.Roots;
        int start = Sorted(roots, out int count);
        for (int i = 0; i < count; i++)
        {
            var root = start < 0 ? roots[i] : sortBuffer[start + i]!;
            var t = root.Transform;
            DrawElement(root, t.LocalPosition, t.Rotation, new Vector2(t.Scale.X, t.Scale.Y), 1f, false, null, cull);
        }
        if (start >= 0) { Array.Clear(sortBuffer, start, count); Release(count); }
        DrawToasts(rt.Toasts, cull);
    }

    // ---------- what changed ----------

    /// <summary>
    /// The boxes to draw anew: for each changed element (not inside another changed one), the box it covered
    /// and the box it covers now, measured without drawing; and the toasts that move. False when the whole canvas
    /// is to be drawn instead (a change the boxes cannot say, too many boxes, or too much of the canvas).
    /// </summary>
    private bool Gather(Runtime rt)
    {
        if (rt.Changes.Everything || rt.Changes.Marked.Count + rt.Changes.Vacated.Count > MaxMarked) return false;
        foreach (var t in rt.Toasts.Live)
            if (!toastCards.ContainsKey(t)) return false; // a new toast is placed among everything drawn
        marked.Clear();
        foreach (var e in rt.Changes.Marked) marked.Add(e);
        pass++;
        moves.Clear();
        canvas.Measuring = true;
        try
        {
            foreach (var e in rt.Changes.Marked)
            {
                if (MarkedAbove(e)) continue;
                Box? was = e.RendererData is Placed before ? before.Tree : null;
                if (!e.IsLive)
                {
                    moves.Add((e, was, null));
                    continue;
                }
                if (!Measure(e)) return false;
                Box? now = e.RendererData is Placed after ? after.Tree : null;
                moves.Add((e, was, now));
                if (now is { } n)
                {
                    // The parents' boxes hold the child where it now is, so the drawing does not pass it by.
                    for (var p = e.Parent; p is not null; p = p.Parent)
                        if (p.RendererData is Placed pp) pp.Tree = pp.Tree is { } pt ? pt.Union(n) : n;
                }
            }
        }
        finally
        {
            canvas.Measuring = false;
            marked.Clear();
        }
        // Only now is every cover where it is this frame: a change wholly under one, before and after, is not seen.
        foreach (var (e, was, now) in moves)
        {
            if (Hidden(e, was) && Hidden(e, now)) continue;
            if (was is { } w) Add(w);
            if (now is { } n) Add(n);
        }
        moves.Clear();
        foreach (var gone in rt.Changes.Vacated)
            if (gone is Placed { Tree: { } was }) Add(was);
        foreach (var b in toastBoxes) Add(b);
        if (regions.Count == 0) return true;
        float area = 0;
        foreach (var r in regions) area += r.Area;
        return area <= WholeCanvas.Area * WholeShare;
    }

    /// <summary>
    /// True when the box (nothing, when null) lies wholly under the opaque part of a shown element drawn after the
    /// element and not inside it, so no pixel of the element there can be seen.
    /// </summary>
    private bool Hidden(Element e, Box? box)
    {
        if (box is not { } b) return true;
        for (int i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            if (c.RendererData is not Placed { Listed: true, Opaque: { } opaque } || c.IsDestroyed)
            {
                if (c.RendererData is Placed gone) gone.Listed = false;
                covers.RemoveAt(i--);
                continue;
            }
            if (c == e || !Within(b, opaque) || !c.IsLive) continue;
            if (DrawOrder.Before(e, c) && !DrawOrder.Holds(e, c)) return true;
        }
        return false;
    }

    private static bool Within(in Box inner, in Box outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private bool MarkedAbove(Element e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (marked.Contains(p)) return true;
        return false;
    }

    /// <summary>Measures a changed element and its children from the placement its parent was drawn with; false when that is not known.</summary>
    private bool Measure(Element e)
    {
        var t = e.Transform;
        if (e.Parent is not { } parent)
        {
            DrawElement(e, t.LocalPosition, t.Rotation, new Vector2(t.Scale.X, t.Scale.Y), 1f, false, null, cull: false);
            return true;
        }
        // A parent never drawn has no placement to start from (a parent that shows again is marked itself).
        if (parent.RendererData is not Placed { Pass: > 0 } p) return false;
        var (pos, rotation, scale) = ChildPlacement(p.Pos, p.Rotation, p.Scale, t);
        DrawElement(e, pos, rotation, scale, p.ChildAlpha, p.ChildDimmed, p.ChildClip, cull: false);
        return true;
    }

    /// <summary>Adds a box (canvas units) to draw anew, widened to whole pixels and merged with any it overlaps.</summary>
    private void Add(Box b)
    {
        float k = Math.Max(canvas.PixelScale, 0.01f);
        float x0 = MathF.Max(0, MathF.Floor(b.X * k - 2) / k), y0 = MathF.Max(0, MathF.Floor(b.Y * k - 2) / k);
        float x1 = MathF.Min(CanvasWidth, MathF.Ceiling(b.Right * k + 2) / k), y1 = MathF.Min(CanvasHeight, MathF.Ceiling(b.Bottom * k + 2) / k);
        if (x1 <= x0 || y1 <= y0) return;
        var box = new Box(x0, y0, x1 - x0, y1 - y0);
        for (int i = 0; i < regions.Count; i++)
        {
            if (!regions[i].Overlaps(box)) continue;
            box = box.Union(regions[i]);
            regions.RemoveAt(i);
            i = -1; // the wider box may now reach others
        }
        regions.Add(box);
        while (regions.Count > MaxRegions)
        {
            // Merge the pair that grows least.
            int bi = 0, bj = 1;
            float best = float.MaxValue;
            for (int i = 0; i < regions.Count; i++)
                for (int j = i + 1; j < regions.Count; j++)
                {
                    float grow = regions[i].Union(regions[j]).Area - regions[i].Area - regions[j].Area;
                    if (grow < best) (best, bi, bj) = (grow, i, j);
                }
            var merged = regions[bi].Union(regions[bj]);
            regions.RemoveAt(bj);
            regions[bi] = merged;
        }
    }

    private static (Vector2 Pos, float Rotation, Vector2 Scale) ChildPlacement(Vector2 pos, float rotation, Vector2 scale, Vop.Engine.Transform t)
    {
        var local = t.LocalPosition * scale;
        if (rotation != 0)
        {
            float r = rotation * MathF.PI / 180f;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            local = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        }
        return (pos + local, rotation + t.Rotation, scale * new Vector2(t.Scale.X, t.Scale.Y));
    }

    // ---------- the tree ----------

    /// <param name="clip">The clip of the clipping parents in canvas units, or null when nothing clips.</param>
    /// <param name="cull">Only what reaches into the region being drawn anew is drawn (the boxes kept say what does).</param>
    private void DrawElement(Element e, Vector2 pos, float rotation, Vector2 scale, float parentAlpha, bool dimmed, Box? clip, bool cull)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        if (e.RendererData is not Placed placed) e.RendererData = placed = new Placed();
        bool measuring = canvas.Measuring;
        // An element met for the first time is drawn whole; others only where they reach into the region.
        bool fresh = placed.Pass == 0;
        if (cull && !fresh && (placed.Tree is not { } tree || !tree.Overlaps(region!.Value) || Hidden(e, tree))) return;
        placed.Pass = pass;
        placed.Pos = pos;
        placed.Rotation = rotation;
        placed.Scale = scale;
        placed.ParentAlpha = parentAlpha;
        placed.Dimmed = dimmed;
        placed.Clip = clip;
        float alpha = parentAlpha * e.Alpha;
        placed.ChildAlpha = alpha;
        if (alpha <= 0.002f)
        {
            placed.Own = placed.Tree = null;
            return;
        }

        EImage? image = null;
        Label? label = null;
        Button? button = null;
        Toggle? toggle = null;
        TextInput? input = null;
        ParticleSystem? ps = null;
        var components = e.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case EImage im: image ??= im; break;
                case Label l: label ??= l; break;
                case Button b: button ??= b; break;
                case Toggle tg: toggle ??= tg; break;
                case TextInput ti: input ??= ti; break;
                case ParticleSystem p: ps ??= p; break;
            }
        }

        var size = e.Rect.Size * scale;
        size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        var box = new Box(pos.X - e.Rect.Pivot.X * size.X, pos.Y - e.Rect.Pivot.Y * size.Y, size.X, size.Y);

        var look = Look.Normal;
        if (button is not null)
            look = !button.Interactable ? Look.Disabled : button.Pressed ? Look.Pressed : hovered == e ? Look.Hover : Look.Normal;
        else if (toggle is not null)
            look = !toggle.Interactable ? Look.Disabled : !toggle.IsOn ? Look.Off : hovered == e ? Look.Hover : Look.Normal;
        bool childrenDimmed = dimmed || look == Look.Disabled;
        placed.ChildDimmed = childrenDimmed;
        bool target = button is { Interactable: true } || toggle is { Interactable: true } || input is { Interactable: true };

        bool drawOwn = !cull || fresh || placed.Own is { } own && own.Overlaps(region!.Value) && !Hidden(e, own);
        if (drawOwn)
        {
            bool rotated = rotation != 0;
            opaqueDrawn = null;
            canvas.BeginExtent(pos, rotation);
            if (rotated && !measuring)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(pos.X, pos.Y, 0);
                Rlgl.Rotatef(rotation, 0, 0, 1);
                Rlgl.Translatef(-pos.X, -pos.Y, 0);
            }
            // A toast covers no control either, though a press would go through it.
            if (gatherText && target) textDrawn.Add(box);
            if (image is not null) DrawImage(image, box, alpha, look, scale.X < 0, scale.Y < 0);
            else if (toggle is not null) DrawSwitch(toggle, box, alpha);
            if (input is not null) DrawInput(input, box, alpha, image is null, !rotated, scale);
            if (label is not null) DrawLabel(label, box, alpha * (dimmed || look == Look.Disabled ? 0.6f : 1f), scale, !rotated);
            if (rotated && !measuring) Rlgl.PopMatrix();
            var covered = canvas.EndExtent();
            if (ps is not null)
            {
                canvas.BeginExtent(Vector2.Zero, 0);
                DrawParticles(ps, alpha);
                if (canvas.EndExtent() is { } flying) covered = covered is { } c ? c.Union(flying) : flying;
            }
            // Inside a clipping parent only the clip can change.
            if (covered is { } cv && clip is { } cl) covered = Intersect(cv, cl);
            placed.Own = covered;
            // What is drawn over the image (a caption, an icon) leaves it as opaque as it was; a turned one is not kept.
            var opaque = rotated ? null : opaqueDrawn;
            if (opaque is { } o && clip is { } oc) opaque = Intersect(o, oc);
            placed.Opaque = opaque is { W: > 0, H: > 0 } ? opaque : null;
            if (placed.Opaque is not null && !placed.Listed)
            {
                placed.Listed = true;
                covers.Add(e);
            }
        }

        var children = e.Children;
        Box? childClip = clip;
        if (e.ClipsChildren) childClip = clip is { } outer ? Intersect(outer, box) : box;
        placed.ChildClip = childClip;
        var reachAll = placed.Own;
        if (children.Count > 0)
        {
            if (e.ClipsChildren && !measuring) Scissor(childClip!.Value);
            int start = Sorted(children, out int count);
            for (int i = 0; i < count; i++)
            {
                var child = start < 0 ? children[i] : sortBuffer[start + i]!;
                var (cpos, crot, cscale) = ChildPlacement(pos, rotation, scale, child.Transform);
                DrawElement(child, cpos, crot, cscale, alpha, childrenDimmed, childClip, cull);
                if (child.ActiveSelf && child.RendererData is Placed cp && cp.Tree is { } ct) reachAll = reachAll is { } r ? r.Union(ct) : ct;
            }
            if (start >= 0) { Array.Clear(sortBuffer, start, count); Release(count); }
            if (e.ClipsChildren && !measuring)
            {
                if (clip is { } outer) Scissor(outer);
                else EndScissor();
            }
        }
        placed.Tree = reachAll;
    }

    /// <summary>Only what falls inside the box (canvas units) is drawn from here on, until the clip changes; within the region drawn anew.</summary>
    private void Scissor(Box b)
    {
        if (region is { } r) b = Intersect(b, r);
        float k = canvas.PixelScale;
        // Only whole pixels inside the box: a pixel the edge cuts would show a sliver of what has scrolled out.
        int x = (int)MathF.Ceiling(b.X * k - 0.01f), y = (int)MathF.Ceiling(b.Y * k - 0.01f);
        int right = (int)MathF.Floor(b.Right * k + 0.01f), bottom = (int)MathF.Floor(b.Bottom * k + 0.01f);
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>No clip but the region being drawn anew, if any.</summary>
    private void EndScissor()
    {
        if (region is { } r) Scissor(r);
        else Raylib.EndScissorMode();
    }

    private static Box Intersect(Box a, Box b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new Box(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    private static bool Inside(Box b, Vector2 p) => p.X >= b.X && p.Y >= b.Y && p.X <= b.Right && p.Y <= b.Bottom;

    /// <summary>True when the point lies on the box as drawn: turned by the rotation about the pivot, as the engine's hit test sees it.</summary>
    private static bool Under(Vector2 p, Vector2 pivot, float rotation, Box box)
    {
        if (rotation != 0)
        {
            float r = -rotation * MathF.PI / 180f;
            float c = MathF.Cos(r), s = MathF.Sin(r);
            var d = p - pivot;
            p = pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        return Inside(box, p);
    }

    private int sortTop;

    /// <summary>
    /// Siblings in drawing order. Returns -1 when the list is already in order (no layers set), else the start of
    /// a stretch of the shared buffer holding them sorted by layer, ties in child order.
    /// </summary>
    private int Sorted(IReadOnlyList<Element> list, out int count)
    {
        count = list.Count;
        bool layered = false;
        for (int i = 0; i < list.Count; i++) if (list[i].Layer != 0) { layered = true; break; }
        if (!layered) return -1;
        if (sortTop + count > sortBuffer.Length) Array.Resize(ref sortBuffer, Math.Max(sortBuffer.Length * 2, sortTop + count));
        int start = sortTop;
        for (int i = 0; i < count; i++) sortBuffer[start + i] = list[i];
        // Insertion sort keeps equal layers in child order.
        for (int i = 1; i < count; i++)
        {
            var x = sortBuffer[start + i]!;
            int j = i - 1;
            while (j >= 0 && sortBuffer[start + j]!.Layer > x.Layer)
            {
                sortBuffer[start + j + 1] = sortBuffer[start + j];
                j--;
            }
            sortBuffer[start + j + 1] = x;
        }
        sortTop += count;
        return start;
    }

    // Sorted stretches are released in the reverse order they were taken.
    private void Release(int count) => sortTop -= count;

    private enum Look { Normal, Hover, Pressed, Disabled, Off }

    private static EColor Apply(EColor c, Look look) => look switch
    {
        Look.Pressed => new EColor(c.R * 0.80f, c.G * 0.80f, c.B * 0.80f, c.A),
        Look.Hover => EColor.Lerp(c, EColor.White.WithAlpha(c.A), 0.10f),
        Look.Disabled => EColor.Lerp(c, Grey.WithAlpha(c.A * 0.85f), 0.75f),
        Look.Off => EColor.Lerp(c, Pale.WithAlpha(c.A), 0.55f),
        _ => c,
    };

    // ---------- images ----------

    private void DrawImage(EImage img, Box box, float alpha, Look look, bool flipX, bool flipY)
    {
        if (highContrast && CoversCanvas(box) && (img.Picture is not null || img.Color.A >= 0.95f))
        {
            // The sky, a picture behind everything: one plain light colour, so no gradient lies behind any text.
            // A modal's see-through shade stays, so the screen under a panel still shows through it.
            var plain = Canvas.ToRl(HighContrastLook.Background, alpha);
            canvas.RoundedRect(box, 0, plain);
            if (plain.A == 255) opaqueDrawn = box;
            return;
        }
        var colour = img.Color;
        var outline = img.Outline;
        var outlineColour = img.OutlineColor;
        if (highContrast && img.Picture is null && CoversCanvas(box))
        {
            // A shade over the screen washes it light instead of darkening it: text on the shade (a hint beside the
            // dialogue's bubble) and under it stays dark on light.
            colour = HighContrastLook.Background.WithAlpha(Math.Max(colour.A, ShadeWash));
        }
        else if (highContrast && img.Picture is null)
        {
            if (HighContrastLook.Lightened(colour) && outline <= 0)
            {
                outline = 1.5f;
                outlineColour = HighContrastLook.Edge;
            }
            colour = HighContrastLook.Fill(colour);
        }
        var baseColor = Apply(colour, look);
        var top = Canvas.ToRl(baseColor, alpha);
        var bottom = img.Gradient is { } g && !highContrast ? Canvas.ToRl(Apply(g, look), alpha) : top;
        if (top.A == 0 && bottom.A == 0 && outline <= 0) return;
        bool filled = img.FillMethod != FillMethod.None;
        if (filled && img.FillAmount <= 0) return;
        var clip = filled ? FillClip(img, box) : Box.Everything;

        if (img.Picture is { } picture)
        {
            if (pictures.Get(picture) is not { } texture) return;
            var dest = img.PreserveAspect ? Fit(box, picture.Width, picture.Height) : box;
            float u0 = flipX ? 1 : 0, u1 = flipX ? 0 : 1, v0 = flipY ? 1 : 0, v1 = flipY ? 0 : 1;
            if (img.Shadow)
            {
                var shade = new RlColor((byte)20, (byte)30, (byte)60, (byte)(top.A * 0.22f));
                canvas.Texture(texture, dest.Offset(0, 3), shade, clip, u0, v0, u1, v1);
            }
            if (img.FillMethod == FillMethod.Radial360) canvas.Radial(texture, dest, img.FillAmount, img.FillClockwise, top, top, true);
            else canvas.Texture(texture, dest, top, clip, u0, v0, u1, v1);
            return;
        }

        float radius = img.Ellipse ? Math.Min(box.W, box.H) / 2 : img.CornerRadius;
        if (img.Shadow && !filled)
        {
            float shade = Math.Max(top.A, bottom.A) / 255f;
            if (img.Ellipse) canvas.EllipseShadow(box, shade);
            else canvas.Shadow(box, radius, shade);
        }
        if (img.FillMethod == FillMethod.Radial360)
        {
            canvas.Radial(canvas.Mask, box, img.FillAmount, img.FillClockwise, top, bottom, img.Ellipse);
            return;
        }

        var shape = box;
        if (outline > 0 && !filled)
        {
            var line = Canvas.ToRl(outlineColour, alpha);
            if (top.A == 255 && bottom.A == 255)
            {
                // An opaque shape: the outline is the shape drawn larger underneath, which keeps its edge smooth.
                Shape(box, radius, line, line, img.Ellipse, clip);
                shape = box.Inset(outline);
                radius = Math.Max(0, radius - outline);
            }
            else
            {
                Shape(box, radius, top, bottom, img.Ellipse, clip);
                canvas.Outline(box, radius, outline, line, img.Ellipse);
                return;
            }
        }
        Shape(shape, radius, top, bottom, img.Ellipse, clip);
        // A rounded rectangle is opaque inside its corners' arcs: the box less 0.3 of the radius each side, and the
        // antialiased edge's pixel.
        if (!img.Ellipse && !filled && top.A == 255 && bottom.A == 255)
            opaqueDrawn = shape.Inset(radius * 0.3f + 1.5f / Math.Max(canvas.PixelScale, 0.01f));
    }

    /// <summary>A box that covers (nearly) the whole canvas: the scene's background.</summary>
    private static bool CoversCanvas(Box b) => b.W >= CanvasWidth * 0.95f && b.H >= CanvasHeight * 0.9f && b.X <= 12 && b.Y <= 40;

    private void Shape(Box box, float radius, RlColor top, RlColor bottom, bool ellipse, in Box clip)
    {
        if (ellipse) canvas.Ellipse(box, top, bottom, clip);
        else canvas.RoundedRect(box, radius, top, bottom, clip);
    }

    /// <summary>The part of the box a linear fill shows: from the left or bottom when FillClockwise, else the other end.</summary>
    private static Box FillClip(EImage img, Box box)
    {
        float a = img.FillAmount;
        return img.FillMethod switch
        {
            FillMethod.Horizontal => img.FillClockwise
                ? new Box(box.X, Box.Everything.Y, box.W * a, Box.Everything.H)
                : new Box(box.Right - box.W * a, Box.Everything.Y, box.W * a, Box.Everything.H),
            FillMethod.Vertical => img.FillClockwise
                ? new Box(Box.Everything.X, box.Bottom - box.H * a, Box.Everything.W, box.H * a)
                : new Box(Box.Everything.X, box.Y, Box.Everything.W, box.H * a),
            _ => Box.Everything,
        };
    }

    private static Box Fit(Box box, int width, int height)
    {
        if (width <= 0 || height <= 0 || box.W <= 0 || box.H <= 0) return box;
        float s = Math.Min(box.W / width, box.H / height);
        float w = width * s, h = height * s;
        return new Box(box.X + (box.W - w) / 2, box.Y + (box.H - h) / 2, w, h);
    }

    /// <summary>A toggle with no picture of its own is drawn as a switch: a pill track and a round knob.</summary>
    private void DrawSwitch(Toggle toggle, Box box, float alpha)
    {
        if (box.W <= 0 || box.H <= 0) return;
        float h = Math.Min(box.H, box.W / 1.7f);
        float w = h * 1.7f;
        var track = new Box(box.X + (box.W - w) / 2, box.Y + (box.H - h) / 2, w, h);
        var trackColor = toggle.IsOn ? SwitchOn : SwitchOff;
        if (!toggle.Interactable) trackColor = EColor.Lerp(trackColor, Grey, 0.6f);
        var c = Canvas.ToRl(trackColor, alpha);
        canvas.RoundedRect(track, h / 2, c);
        float knob = h - 6;
        float kx = toggle.IsOn ? track.Right - 3 - knob : track.X + 3;
        var knobBox = new Box(kx, track.Y + 3, knob, knob);
        canvas.Shadow(knobBox, knob / 2, alpha * 0.7f);
        canvas.Ellipse(knobBox, Canvas.ToRl(EColor.White, alpha), Canvas.ToRl(EColor.White, alpha), Box.Everything);
    }

    // ---------- text ----------

    private void DrawLabel(Label label, Box box, float alpha, Vector2 scale, bool snap)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        float fontScale = MathF.Abs(scale.Y);
        float size = label.FontSize * fontScale;
        if (size <= 0.5f) return;
        var color = Canvas.ToRl(highContrast && label.Color.A > 0 ? HighContrastLook.Text.WithAlpha(label.Color.A) : label.Color, alpha);
        if (color.A == 0 && !label.RichText) return;
        // Fitted in the label's own units, so a panel scaling in or out does not fit its text again each frame.
        if ((textScale > 1 || dyslexic || IsTextArea(label)) && !label.FixedSize) size = FittedInRow(label) * fontScale;
        // Shrunk for a while (a panel or a pop scaling it), its letters come from the face of its own size: a face
        // for every size it passes through would load each, megabytes for a countdown, and stay for the scene.
        float facePixels = fontScale < 1 ? canvas.PixelScale / fontScale : canvas.PixelScale;
        var block = layouts.Get(label, label.Text, label.RichText, size, label.Bold, label.Wrap ? box.W : 0, facePixels);
        if (label.Ellipsize && !label.Wrap && !label.RichText && block.Width > box.W + 0.5f) block = Shortened(label, size, box.W);
        if (IsTextArea(label) && block.Height > box.H + 0.5f) block = Cut(label, block, size, box.H);
        if (label.AlignTop) box = new Box(box.X, box.Y, box.W, block.Height);
        canvas.Text(block, box, label.Align, color, alpha, snap, plain: highContrast);
        if (gatherText || TextSeen is not null)
        {
            float x = label.Align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.Right - block.Width,
                _ => box.X + (box.W - block.Width) / 2,
            };
            var drawn = new Box(x, box.Y + (box.H - block.Height) / 2, block.Width, block.Height);
            if (gatherText) textDrawn.Add(drawn);
            TextSeen?.Invoke(label, size / Math.Max(fontScale, 1e-6f), drawn, box);
        }
    }

    /// <summary>Told of each text drawn: the label, the size it was drawn at (in its own units), where its letters are and its box.</summary>
    internal Action<Label, float, Box, Box>? TextSeen { get; set; }

    /// <summary>
    /// A caption on a control keeps this much clear at each end of its box once it grows, so the letters never run
    /// into the control's edges.
    /// </summary>
    public const float CaptionPadding = 6;

    /// <summary>
    /// The size a label is drawn at: its own fitted size, or in a row of controls the smallest of the row's (a row
    /// grows only as far as all of it fits; its members share the scene's size, so it never shrinks below it).
    /// </summary>
    private float FittedInRow(Label label)
    {
        float own = Fitted(label, label.FontSize, BoxOf(label));
        if (label.Row is not { } row) return own;
        float size = own;
        foreach (var other in row.Labels)
            if (other != label && other.Element is { IsDestroyed: false, IsLive: true } && other.Text.Length > 0 && !other.FixedSize)
                size = Math.Min(size, Fitted(other, other.FontSize, BoxOf(other)));
        return size;
    }

    private static Box BoxOf(Label label) => new(0, 0, label.Element.Rect.Size.X, label.Element.Rect.Size.Y);

    /// <summary>Wrapped text from the top of its box: it fits its box's height, shrinking if it must, and ends there.</summary>
    private static bool IsTextArea(Label label) => label.AlignTop && label.Wrap;

    /// <summary>A caption on a button or a toggle, or in a row of controls.</summary>
    private static bool IsCaption(Label label) =>
        label.Row is not null || label.Element.GetComponent<Button>() is not null || label.Element.GetComponent<Toggle>() is not null;

    /// <summary>
    /// The size of a label's text under the player's larger text size: the scene's size times the text size, or
    /// as near to it as fits the label's box (its width on one line, its height when wrapped), never below the
    /// scene's own size (in OpenDyslexic, whose letters are wide, never below <see cref="DyslexicLeast"/> of it; a
    /// text area in any face and size, to be read whole, never below <see cref="TextAreaLeast"/> of it).
    /// Worked out once per text, size and box.
    /// </summary>
    private float Fitted(Label label, float size, Box box)
    {
        var f = fitted.GetValue(label, _ => new FittedSize());
        if (f.Version == displayVersion && f.Base == size && f.Scale == textScale && f.Width == box.W && f.Height == box.H
            && f.Wrap == label.Wrap && f.Bold == label.Bold && f.Rich == label.RichText && (ReferenceEquals(f.Text, label.Text) || f.Text == label.Text))
            return f.Size;
        bool area = IsTextArea(label);
        float wanted = size * textScale, least = size * (area ? TextAreaLeast : dyslexic ? DyslexicLeast : 1), chosen = least;
        string text = label.Text;
        TextBlock Lay(float s) => TextLayout.Layout(TextLayout.Runs(text, label.RichText, s, label.Bold), label.Wrap ? box.W : 0, canvas.PixelScale, canvas.Fonts);
        // One line's letters stand about a size tall (in DejaVu Sans's measure: a face drawn larger to match its
        // letters counts as it looks), its spacing aside; wrapped text is as tall as its lines.
        float Tall(TextBlock b) => label.Wrap ? b.Height : b.Height / TextLayout.LineSpacing / canvas.Fonts.SizeFactor;
        float room = area ? box.H : Math.Max(box.H, Tall(Lay(size)));
        bool caption = IsCaption(label);
        bool Fits(float s)
        {
            // Text grown past the scene's size keeps a little air at the ends of its box (a caption on a chip or a key),
            // a caption on a control at least its padding at each end.
            float air = s > size ? Math.Max((s - size) * 0.6f, caption ? 2 * CaptionPadding : 0) : 0;
            var block = Lay(s);
            return block.Width <= box.W - air + 0.5f && Tall(block) <= room + 0.5f;
        }
        if (Fits(wanted)) chosen = wanted;
        else
        {
            // The largest size that fits, to a tenth of the way from the scene's size to the one asked.
            bool baseFits = Fits(size);
            if (!baseFits && !area && !Fits(least))
                log($"Text: \"{label.PlainText}\" ({label.Element.Path}) does not fit its box of {box.W:0}×{box.H:0} even at {least:0.#} px");
            float low = baseFits ? size : least, high = wanted;
            for (int i = 0; i < 5; i++)
            {
                float mid = (low + high) / 2;
                if (Fits(mid)) low = mid;
                else high = mid;
            }
            chosen = low;
        }
        (f.Version, f.Base, f.Scale, f.Width, f.Height, f.Wrap, f.Bold, f.Rich, f.Text, f.Size) =
            (displayVersion, size, textScale, box.W, box.H, label.Wrap, label.Bold, label.RichText, label.Text, chosen);
        return chosen;
    }

    private void DrawInput(TextInput input, Box box, float alpha, bool drawBox, bool clipToBox, Vector2 scale)
    {
        bool full = input.AtLimit && !input.ReadOnly;
        if (drawBox)
        {
            float r = Math.Min(12, box.H / 2);
            canvas.Shadow(box, r, alpha * 0.5f);
            var border = Canvas.ToRl(full ? Full : input.Focused ? Focus : highContrast ? HighContrastLook.Edge : new EColor(0.80f, 0.83f, 0.88f), alpha);
            canvas.RoundedRect(box, r, border);
            var fill = Canvas.ToRl(input.Interactable ? EColor.White : Pale, alpha);
            canvas.RoundedRect(box.Inset(2), r - 2, fill);
        }
        float size = input.FontSize * MathF.Abs(scale.Y);
        if (size <= 0.5f) return;
        // A field of one line grows its text with the player's text size, as far as its height leaves room.
        if (textScale > 1 && !input.Multiline) size = Math.Max(size, Math.Min(size * textScale, box.H * 0.6f));
        float pad = Math.Min(14, box.W / 8);
        var inner = new Box(box.X + pad, box.Y, Math.Max(0, box.W - 2 * pad), box.H);
        if (full)
        {
            // "16/16" at the right end says why more typing does nothing; the text makes room for it.
            var key = limitCounts.GetValue(input, _ => new LimitCount());
            if (key.Max != input.MaxLength) (key.Max, key.Text) = (input.MaxLength, $"{input.MaxLength}/{input.MaxLength}");
            var count = layouts.Get(key, key.Text, false, size * 0.65f, true, 0, canvas.PixelScale);
            canvas.Text(count, new Box(inner.Right - count.Width, box.Y, count.Width, box.H), TextAlign.Right, Canvas.ToRl(Full, alpha), alpha, clipToBox);
            inner = inner with { W = Math.Max(0, inner.W - count.Width - 8) };
        }
        bool empty = input.Text.Length == 0;
        string shown = empty ? input.Placeholder : input.Text;
        var textColor = empty ? Canvas.ToRl(highContrast ? HighContrastLook.Text : new EColor(0.55f, 0.58f, 0.63f), alpha)
            : Canvas.ToRl(highContrast ? HighContrastLook.Text : input.TextColor, alpha);
        var block = layouts.Get(input, shown, false, size, false, input.Multiline ? inner.W : 0, canvas.PixelScale);

        var at = inner;
        if (!input.Multiline && block.Width > inner.W && !empty) at = new Box(inner.Right - block.Width, inner.Y, block.Width, inner.H);
        bool scissor = clipToBox && block.Width > inner.W && !canvas.Measuring;
        if (scissor)
        {
            float s = canvas.PixelScale;
            int x = (int)MathF.Floor(inner.X * s), y = (int)MathF.Floor(box.Y * s);
            var cut = new Box(x / s, y / s, (int)MathF.Ceiling(inner.W * s) / s, (int)MathF.Ceiling(box.H * s) / s);
            Scissor(cut);
        }
        if (shown.Length > 0) canvas.Text(block, at, TextAlign.Left, textColor, alpha, clipToBox);
        if (CaretVisible(input, time))
        {
            var last = block.Lines[^1];
            float textTop = at.Y + (at.H - block.Height) / 2 + block.Height - last.Height;
            float x = empty ? inner.X : Math.Min(at.X + last.Width + 1, inner.Right);
            float ch = size * 1.15f;
            float y = textTop + (last.Height - ch) / 2;
            canvas.RoundedRect(new Box(x, y, Math.Max(2, 2 / canvas.PixelScale), ch), 1, Canvas.ToRl(input.TextColor, alpha));
        }
        // The input is drawn inside no clipping parent's clip (a turned or clipped input is not cut to its box).
        if (scissor) EndScissor();
    }

    // ---------- particles ----------

    private void DrawParticles(ParticleSystem ps, float alpha)
    {
        if (ps.ParticleCount == 0) return;
        if (particles.Length < ps.ParticleCount) particles = new Particle[Math.Max(ps.ParticleCount, particles.Length * 2)];
        int n = ps.GetParticles(particles);
        Texture2D? texture = ps.Picture is { } pic ? pictures.Get(pic) : null;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            float life = p.Lifetime > 0 ? Math.Clamp(p.Remaining / p.Lifetime, 0, 1) : 1;
            // Fade in quickly, out slowly.
            float fade = Math.Min(1, (1 - life) * 8) * MathF.Sqrt(life);
            var c = Canvas.ToRl(ps.Color, alpha * fade);
            if (c.A == 0 || p.Size <= 0) continue;
            var b = new Box(p.Position.X - p.Size / 2, p.Position.Y - p.Size / 2, p.Size, p.Size);
            if (texture is { } t) canvas.Texture(t, b, c, Box.Everything);
            else canvas.Ellipse(b, c, c, Box.Everything);
        }
    }

    // ---------- toasts ----------

    private const float ToastSize = 20, ToastPadX = 22, ToastPadY = 12, ToastMaxWidth = 400, ToastRise = 12, ToastFadeIn = 0.2f, ToastFadeOut = 0.35f;

    /// <summary>True when a toast comes, fades or goes; the boxes it covers then are kept for <see cref="Gather"/>.</summary>
    private bool ToastsMoving(Toasts toasts)
    {
        toastBoxes.Clear();
        var live = toasts.Live;
        bool moving = false;
        foreach (var (t, card) in toastCards)
        {
            bool gone = !live.Contains(t);
            bool fading = !gone && (t.Duration - t.Remaining < ToastFadeIn + 0.05f || t.Remaining < ToastFadeOut + 0.05f);
            if (!gone && !fading) continue;
            moving = true;
            // The card, the height it rises from, and its shadow.
            toastBoxes.Add(new Box(card.X - 24, card.Y - 24, card.W + 48, card.H + ToastRise + 48));
        }
        foreach (var t in live) if (!toastCards.ContainsKey(t)) moving = true;
        return moving;
    }

    private void DrawToasts(Toasts toasts, bool cull)
    {
        var live = toasts.Live;
        if (toastCards.Count > 0)
            foreach (var gone in toastCards.Keys.Where(t => !live.Contains(t)).ToArray()) toastCards.Remove(gone);
        if (!cull)
        {
            // Toasts already up keep their places; a new one finds room among the text and them, newest lowest.
            foreach (var card in toastCards.Values) textDrawn.Add(card);
            var up = toastCards.Values.ToList();
            for (int i = live.Count - 1; i >= 0; i--)
            {
                var t = live[i];
                if (toastCards.ContainsKey(t)) continue;
                var block = layouts.Get(t, t.Text, false, ToastSize, false, ToastMaxWidth - 2 * ToastPadX, canvas.PixelScale);
                float w = Math.Min(ToastMaxWidth, block.Width + 2 * ToastPadX), h = block.Height + 2 * ToastPadY, x = (CanvasWidth - w) / 2;
                var card = new Box(x, ToastPlacement.Top(textDrawn, x, w, h, CanvasHeight - 72 - h, CanvasHeight, up), w, h);
                toastCards[t] = card;
                textDrawn.Add(card);
                up.Add(card);
            }
        }

        foreach (var t in live)
        {
            if (!toastCards.TryGetValue(t, out var placedCard)) continue;
            float fadeIn = Math.Clamp((t.Duration - t.Remaining) / ToastFadeIn, 0, 1);
            float fadeOut = Math.Clamp(t.Remaining / ToastFadeOut, 0, 1);
            float a = Math.Min(fadeIn, fadeOut);
            if (a <= 0) continue;
            var block = layouts.Get(t, t.Text, false, ToastSize, false, ToastMaxWidth - 2 * ToastPadX, canvas.PixelScale);
            var card = placedCard.Offset(0, (1 - fadeIn) * ToastRise);
            if (cull && !card.Inset(-24).Overlaps(region!.Value)) continue;
            float radius = Math.Min(card.H / 2, 24);
            canvas.Shadow(card, radius, a);
            // In the high-contrast look a toast is dark text on white with a dark edge, as every panel is.
            if (highContrast) canvas.RoundedRect(card.Inset(-2), radius + 2, Canvas.ToRl(HighContrastLook.Edge, a));
            canvas.RoundedRect(card, radius, Canvas.ToRl(highContrast ? EColor.White : ToastCard, a));
            canvas.Text(block, card, TextAlign.Center, Canvas.ToRl(highContrast ? HighContrastLook.Text : EColor.White, a), a, true);
        }
    }

    /// <summary>Opaque, so nothing under a toast shows through it.</summary>
    private static readonly EColor ToastCard = new(0.12f, 0.13f, 0.17f);
}
