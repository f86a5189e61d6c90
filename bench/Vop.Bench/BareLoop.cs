/*
 * Flattens a built BenchScene into an array of draw records and replays them through raylib. The
 * constructor walks the tree in draw order; Add turns an element's image, toggle, input and label
 * into records, and MoverFor links each record to the nearest moving element at or above it. Per
 * frame, Update must run before Draw: it fills the mover states, the changing texts, sweepEnd and
 * progressFraction, which Draw then applies to the stored boxes and colours. The stored boxes
 * themselves are not moved, so motion does not accumulate.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vop.Desktop.Drawing;
using Vop.Engine;
using EImage = Vop.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Vop.Bench;

/// <summary>
/// The benchmark screen as a flat list of plain raylib draw calls (DrawRectangleRounded, DrawRectangleGradientV,
/// DrawEllipse, DrawCircleSector, DrawTexturePro, DrawTextEx), the way a game written straight on raylib would draw
/// it: the same shapes, pictures and text runs at the same places, in the same order, moved by the same motions.
/// The list is read once from the engine's tree before the first frame; each frame only the bare loop's own arrays
/// are touched. Text is drawn with the same font atlases (loading a font is not drawing).
/// </summary>
public sealed unsafe class BareLoop
{
    /// <summary>Segments per rounded corner: smooth enough at these radii (raylib's automatic choice is 2 or 3).</summary>
    public const int CornerSegments = 8;

    private enum Kind { Rect, GradientV, Rounded, Ellipse, Circle, Sector, Texture, Text }

    /// <summary>
    /// One draw call. Kind decides which fields count: Roundness for Rounded, Color2 for GradientV,
    /// Texture and Rotates for Texture, and Font, Utf8 and Size for Text.
    /// </summary>
    private struct Prim
    {
        public Kind Kind;
        public Rectangle Box;
        public float Roundness;
        public RlColor Color, Color2;
        public Texture2D Texture;
        public bool Rotates;
        public Font Font;
        public byte[] Utf8;
        public float Size;
        /// <summary>
        /// Index into movers, or -1 when neither the element nor an ancestor moves.
        /// </summary>
        public int Mover;
        public Dynamic? Dynamic;
    }

    /// <summary>
    /// What one moving element adds this frame. Kind, Index and Parent are set once; Update
    /// rewrites the rest.
    /// </summary>
    private struct MoverState
    {
        public MoverKind Kind;
        public int Index, Parent;
        public Vector2 Offset;
        public float Alpha, Rotation;
    }

    private readonly List<Prim> prims = [];
    private readonly List<MoverState> moverList = [];
    private Prim[] list = [];
    private MoverState[] movers = [];
    private readonly PictureTextures textures;
    private readonly FontLibrary fonts;
    /// <summary>
    /// The -1 makes the first Update write the timer text, provided the tenths left are not
    /// negative.
    /// </summary>
    private int shownTenths = -1, score, nextScoreFrame = 30;
    private float sweepEnd, progressFraction;

    /// <summary>
    /// The scene must already be built in the runtime, since Movers, Dynamics and the world
    /// rectangles are read here. The lists are copied to arrays at the end so that Update and Draw
    /// can take references to the records instead of copying these large structs.
    /// </summary>
    public BareLoop(BenchScene scene, Runtime rt, FontLibrary fonts, PictureTextures textures)
    {
        this.fonts = fonts;
        this.textures = textures;
        var moverOf = new Dictionary<Element, int>();
        foreach (var e in rt.DrawOrder()) Add(e, scene, moverOf);
        list = [.. prims];
        movers = [.. moverList];
    }

    public int Primitives => list.Length;

    /// <summary>Counts of each kind of draw call, for the printout.</summary>
    public string Census() => string.Join(", ", list.GroupBy(p => p.Kind).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}"));

    // ---------- reading the tree once ----------

    private int MoverFor(Element e, BenchScene scene, Dictionary<Element, int> moverOf)
    {
        // Finds the mover an element follows and remembers it. An element without its own entry
        // takes its parent's: a flower's badge and letter follow the flower's Bob.
        if (moverOf.TryGetValue(e, out int known)) return known;
        // The parent is resolved first, so its mover gets a lower index than the child's. Update
        // relies on that order to read a parent's finished state.
        int parent = e.Parent is { } p ? MoverFor(p, scene, moverOf) : -1;
        int index = parent;
        if (scene.Movers.TryGetValue(e, out var m))
        {
            index = moverList.Count;
            moverList.Add(new MoverState { Kind = m.Kind, Index = m.Index, Parent = parent, Alpha = 1 });
        }
        moverOf[e] = index;
        return index;
    }

    /// <summary>The element's alpha times its parents', leaving out the alphas the movers animate.</summary>
    private static float StillAlpha(Element e, BenchScene scene)
    {
        // Twinkle alphas are skipped because Draw multiplies them in each frame; counting them
        // here too would apply them twice.
        float a = 1;
        for (var x = e; x is not null; x = x.Parent)
            if (!(scene.Movers.TryGetValue(x, out var m) && m.Kind == MoverKind.Twinkle)) a *= x.Alpha;
        return a;
    }

    private void Add(Element e, BenchScene scene, Dictionary<Element, int> moverOf)
    {
        int mover = MoverFor(e, scene, moverOf);
        float alpha = StillAlpha(e, scene);
        var (tl, size) = e.WorldRect();
        var box = new Rectangle(tl.X, tl.Y, size.X, size.Y);
        // Looks at the element's own entry, not the inherited one, so children of a flapping
        // element would not be drawn rotated.
        bool rotates = scene.Movers.TryGetValue(e, out var own) && own.Kind == MoverKind.Flap;

        if (e.GetComponent<EImage>() is { } img)
        {
            var color = Canvas.ToRl(img.Color, alpha);
            if (img.Picture is { } picture)
            {
                var texture = textures.Get(picture) ?? throw new InvalidOperationException($"the picture {picture.Name} did not upload");
                var dest = img.PreserveAspect ? Fit(box, picture.Width, picture.Height) : box;
                // The shadow goes in before the picture so that it lies beneath. For an opaque
                // picture its alpha is 255 * 0.22, cut to 56.
                if (img.Shadow)
                    prims.Add(new Prim { Kind = Kind.Texture, Box = Offset(dest, 0, 3), Color = new RlColor((byte)20, (byte)30, (byte)60, (byte)(color.A * 0.22f)), Texture = texture, Rotates = rotates, Mover = mover });
                prims.Add(new Prim { Kind = Kind.Texture, Box = dest, Color = color, Texture = texture, Rotates = rotates, Mover = mover });
            }
            else
            {
                // Partly filled images get no shadow, as it would show the full shape behind the
                // fill.
                bool filled = img.FillMethod != FillMethod.None;
                if (img.Shadow && !filled) AddShadow(box, img.Ellipse ? Math.Min(box.Width, box.Height) / 2 : img.CornerRadius, color.A / 255f, mover);
                scene.Dynamics.TryGetValue(img, out var dyn);
                // For a missing entry dyn is TimerText, the enum's zero value, so ContainsKey
                // decides whether the image is dynamic at all.
                Dynamic? dynamic = scene.Dynamics.ContainsKey(img) ? dyn : null;
                if (img.FillMethod == FillMethod.Radial360)
                    prims.Add(new Prim { Kind = Kind.Sector, Box = box, Color = color, Mover = mover, Dynamic = dynamic });
                else if (img.Ellipse)
                    prims.Add(new Prim { Kind = Kind.Ellipse, Box = box, Color = color, Mover = mover });
                else
                {
                    var inner = box;
                    float radius = img.CornerRadius;
                    if (img.Outline > 0)
                    {
                        // An outline is a full-size shape in the outline colour with a smaller one
                        // on top. The 70 by 34 buttons with outline 2 and radius 12 get an inner
                        // box of 66 by 30 with radius 10.
                        prims.Add(Rounded(box, radius, Canvas.ToRl(img.OutlineColor, alpha), mover));
                        inner = new Rectangle(box.X + img.Outline, box.Y + img.Outline, box.Width - 2 * img.Outline, box.Height - 2 * img.Outline);
                        radius = Math.Max(0, radius - img.Outline);
                    }
                    // The gradient call draws square corners, so it is used only when no radius is
                    // left.
                    if (img.Gradient is { } g && radius <= 0)
                        prims.Add(new Prim { Kind = Kind.GradientV, Box = inner, Color = color, Color2 = Canvas.ToRl(g, alpha), Mover = mover });
                    else if (radius <= 0)
                        prims.Add(new Prim { Kind = Kind.Rect, Box = inner, Color = color, Mover = mover });
                    else
                    {
                        var p = Rounded(inner, radius, color, mover);
                        // Draw scales the width of Rounded records only, so the progress fill has
                        // to arrive here with a radius above zero.
                        p.Dynamic = dynamic;
                        prims.Add(p);
                    }
                }
            }
        }
        else if (e.GetComponent<Toggle>() is { } toggle)
        {
            // Keeps the track at 1.7 to 1 inside the box. A 46 by 26 switch gives h = min(26,
            // 27.06) = 26 and w = 44.2; the knob is then 20 wide and starts 3 from the left when
            // off, 21.2 when on.
            float h = Math.Min(box.Height, box.Width / 1.7f), w = h * 1.7f;
            var track = new Rectangle(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
            prims.Add(Rounded(track, h / 2, toggle.IsOn ? new RlColor(52, 199, 89, 255) : new RlColor(201, 206, 214, 255), mover));
            float knob = h - 6;
            var knobBox = new Rectangle(toggle.IsOn ? track.X + track.Width - 3 - knob : track.X + 3, track.Y + 3, knob, knob);
            AddShadow(knobBox, knob / 2, 0.7f, mover);
            prims.Add(new Prim { Kind = Kind.Circle, Box = knobBox, Color = RlColor.White, Mover = mover });
        }

        // Not part of the chain above: a field or a label can share an element with an image, and
        // its records come later so that they land on top.
        if (e.GetComponent<TextInput>() is { } input)
        {
            float r = Math.Min(12, box.Height / 2);
            AddShadow(box, r, alpha * 0.5f, mover);
            prims.Add(Rounded(box, r, new RlColor(204, 212, 224, 255), mover));
            // The white box is inset by 2 on each side, which leaves the grey one visible as a
            // border.
            prims.Add(Rounded(new Rectangle(box.X + 2, box.Y + 2, box.Width - 4, box.Height - 4), r - 2, RlColor.White, mover));
            float pad = Math.Min(14, box.Width / 8);
            var inner = new Rectangle(box.X + pad, box.Y, box.Width - 2 * pad, box.Height);
            AddText(input.Placeholder, false, input.FontSize, false, 0, inner, TextAlign.Left, new RlColor(140, 148, 161, 255), mover, null);
        }

        if (e.GetComponent<Label>() is { } label)
        {
            Dynamic? dynamic = scene.Dynamics.TryGetValue(label, out var d) ? d : null;
            AddText(label.Text, label.RichText, label.FontSize, label.Bold, label.Wrap ? box.Width : 0, box, label.Align, Canvas.ToRl(label.Color, alpha), mover, dynamic);
        }
    }

    private static Rectangle Offset(Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    private static Rectangle Fit(Rectangle box, int width, int height)
    {
        // The smaller ratio keeps the whole picture inside. A 48 by 40 picture in a 24 by 40 box
        // gets s = min(0.5, 1) = 0.5, so it is drawn 24 by 20, 10 below the top.
        float s = Math.Min(box.Width / width, box.Height / height);
        float w = width * s, h = height * s;
        return new Rectangle(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    /// <summary>
    /// raylib takes roundness as a share of half the short side, not as pixels. A 40 by 44 tile
    /// with radius 8 gives 2 * 8 / 40 = 0.4. An empty box gives 0 rather than dividing by zero.
    /// </summary>
    private static Prim Rounded(Rectangle box, float radius, RlColor color, int mover)
    {
        float shortSide = Math.Min(box.Width, box.Height);
        return new Prim { Kind = Kind.Rounded, Box = box, Roundness = shortSide <= 0 ? 0 : Math.Clamp(2 * radius / shortSide, 0, 1), Color = color, Mover = mover };
    }

    /// <summary>A soft shadow as a bare game draws one: a darker, see-through rounded rectangle, a little larger and lower.</summary>
    private void AddShadow(Rectangle box, float radius, float alpha, int mover)
    {
        // Reaches 4 past the left and right, 1 above and 7 below. The radius grows by the same 4
        // so that the corners stay parallel.
        var shade = new Rectangle(box.X - 4, box.Y - 1, box.Width + 8, box.Height + 8);
        prims.Add(Rounded(shade, radius + 4, new RlColor((byte)20, (byte)30, (byte)60, (byte)Math.Clamp(alpha * 0.30f * 255, 0, 255)), mover));
    }

    /// <summary>Text runs placed as the game places them (lines aligned in the box, the block centred vertically).</summary>
    private void AddText(string text, bool rich, float size, bool bold, float wrap, Rectangle box, TextAlign align, RlColor color, int mover, Dynamic? dynamic)
    {
        if (text.Length == 0) return;
        var block = TextLayout.Layout(TextLayout.Runs(text, rich, size, bold), wrap, 1, fonts);
        float y = box.Y + (box.Height - block.Height) / 2;
        foreach (var line in block.Lines)
        {
            float x0 = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) / 2,
            };
            foreach (var span in line.Spans)
            {
                // Blank spans would cost a draw call and show nothing; the other spans carry their
                // own X, so skipping one shifts nothing.
                if (span.Text.Trim().Length == 0) continue;
                // The layout works from baselines while raylib places text by its top left corner,
                // hence the ascent is taken off. Rounding to whole pixels keeps glyphs sharp.
                var pos = new Vector2(MathF.Round(x0 + span.X), MathF.Round(y + line.Baseline - span.Size * TextLayout.DefaultAscent));
                // A span with its own colour still takes the label's alpha.
                var tint = span.Color is { } c ? Canvas.ToRl(c, color.A / 255f) : color;
                // Fixed text stores its final position. Dynamic text stores the box's left edge
                // and width instead, because Draw must centre it again whenever its content
                // changes width.
                prims.Add(new Prim
                {
                    Kind = Kind.Text, Box = dynamic is null ? new Rectangle(pos.X, pos.Y, 0, 0) : new Rectangle(box.X, pos.Y, box.Width, 0),
                    Color = tint, Font = fonts.Font(span.Style, span.Bucket), Utf8 = span.Utf8, Size = span.Size, Mover = mover, Dynamic = dynamic,
                });
            }
            y += line.Height;
        }
    }

    // ---------- the frame ----------

    /// <summary>Moves what moves and changes what changes, for the frame at this many seconds.</summary>
    public void Update(int frame, double t)
    {
        // Each state is worked out from t alone, not from the previous frame, so skipped frames
        // cause no drift.
        for (int i = 0; i < movers.Length; i++)
        {
            ref var m = ref movers[i];
            Vector2 offset = default;
            float alpha = 1, rotation = 0;
            switch (m.Kind)
            {
                // The flower was built with its time-zero bob already in its position, so that
                // part is taken off here. Clouds need the same; bees and the play button were
                // built at their rest positions and do not.
                case MoverKind.Bob: offset = new Vector2(0, Motion.Bob(m.Index, t) - Motion.Bob(m.Index, 0)); break;
                case MoverKind.Bee: offset = Motion.Bee(m.Index, t); break;
                case MoverKind.Cloud: offset = new Vector2(Motion.CloudX(m.Index, t) - Motion.CloudX(m.Index, 0), 0); break;
                case MoverKind.Flap: rotation = Motion.Flap(t); break;
                case MoverKind.Twinkle: alpha = Motion.Twinkle(m.Index, t); break;
                case MoverKind.Bounce: offset = new Vector2(0, Motion.Bounce(t)); break;
            }
            if (m.Parent >= 0)
            {
                // Movers are listed parents first.
                offset += movers[m.Parent].Offset;
                // Offsets add up and alphas multiply down the chain, but rotation is not
                // inherited: a wing travels with its bee and turns by its own flap.
                alpha *= movers[m.Parent].Alpha;
            }
            m.Offset = offset;
            m.Alpha = alpha;
            m.Rotation = rotation;
        }

        int tenths = Motion.TenthsLeft(t);
        bool newTime = tenths != shownTenths;
        shownTenths = tenths;
        // At 60 frames a second 30 frames are half a second, the pace of the scene's score
        // sequence. Frame 30 shows 10 and frame 60 shows 20.
        bool newScore = frame >= nextScoreFrame;
        if (newScore)
        {
            score += 10;
            nextScoreFrame = frame + 30;
        }
        // The list is searched only on frames where a text changes, and only those texts are
        // encoded again.
        if (newTime || newScore)
        {
            for (int i = 0; i < list.Length; i++)
            {
                ref var p = ref list[i];
                if (p.Dynamic == Dynamic.TimerText && newTime) p.Utf8 = Nul(Motion.TimerText(tenths));
                else if (p.Dynamic == Dynamic.ScoreText && newScore) p.Utf8 = Nul(score.ToString());
            }
        }
        float left = Motion.TimeFraction(t);
        // Degrees from the top of the clock: with all the time left the sweep ends at 270, a full
        // circle; with a quarter left at 0; with none at -90, where it starts.
        sweepEnd = -90 + 360 * left;
        progressFraction = 1 - left;
    }

    private static byte[] Nul(string s)
    {
        // The extra byte stays zero and ends the string for raylib, which reads C strings: "10"
        // becomes three bytes.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private static RlColor Fade(RlColor c, float alpha) => alpha >= 1 ? c : new RlColor(c.R, c.G, c.B, (byte)(c.A * alpha));

    /// <summary>
    /// Replays the records in list order, so later ones cover earlier ones. Before the first
    /// Update, sweepEnd and progressFraction are still zero.
    /// </summary>
    public void Draw()
    {
        var all = list;
        for (int i = 0; i < all.Length; i++)
        {
            ref var p = ref all[i];
            Vector2 offset = default;
            float alpha = 1, rotation = 0;
            if (p.Mover >= 0)
            {
                ref var m = ref movers[p.Mover];
                offset = m.Offset;
                alpha = m.Alpha;
                rotation = m.Rotation;
            }
            var box = new Rectangle(p.Box.X + offset.X, p.Box.Y + offset.Y, p.Box.Width, p.Box.Height);
            var color = Fade(p.Color, alpha);
            switch (p.Kind)
            {
                case Kind.Rect:
                    Raylib.DrawRectangleRec(box, color);
                    break;
                case Kind.GradientV:
                    Raylib.DrawRectangleGradientV((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, color, Fade(p.Color2, alpha));
                    break;
                case Kind.Rounded:
                    // box is this frame's copy, so scaling it leaves the stored width whole. At a
                    // fraction of zero nothing is drawn.
                    if (p.Dynamic == Dynamic.ProgressFill) box.Width *= progressFraction;
                    if (box.Width > 0) Raylib.DrawRectangleRounded(box, p.Roundness, CornerSegments, color);
                    break;
                case Kind.Ellipse:
                    Raylib.DrawEllipse((int)(box.X + box.Width / 2), (int)(box.Y + box.Height / 2), box.Width / 2, box.Height / 2, color);
                    break;
                case Kind.Circle:
                    Raylib.DrawCircleV(new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2), box.Width / 2, color);
                    break;
                case Kind.Sector:
                    Raylib.DrawCircleSector(new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2), Math.Min(box.Width, box.Height) / 2, -90, sweepEnd, 36, color);
                    break;
                case Kind.Texture:
                {
                    var source = new Rectangle(0, 0, p.Texture.Width, p.Texture.Height);
                    if (p.Rotates)
                    {
                        // raylib turns a texture about the origin point and puts that point at the
                        // target's position. Half the size as origin, with the target moved by the
                        // same half, turns it about its centre without shifting it.
                        var half = new Vector2(box.Width / 2, box.Height / 2);
                        Raylib.DrawTexturePro(p.Texture, source, new Rectangle(box.X + half.X, box.Y + half.Y, box.Width, box.Height), half, rotation, color);
                    }
                    else Raylib.DrawTexturePro(p.Texture, source, box, Vector2.Zero, 0, color);
                    break;
                }
                case Kind.Text:
                {
                    var pos = new Vector2(box.X, box.Y);
                    fixed (byte* s = p.Utf8)
                    {
                        if (p.Dynamic is not null)
                        {
                            // Centred text whose content changes: measured each frame, as a bare loop would.
                            float w = Raylib.MeasureTextEx(p.Font, (sbyte*)s, p.Size, 0).X;
                            pos.X = MathF.Round(box.X + (box.Width - w) / 2);
                        }
                        Raylib.DrawTextEx(p.Font, (sbyte*)s, pos, p.Size, 0, color);
                    }
                    break;
                }
            }
        }
    }
}
