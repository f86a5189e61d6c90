using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Vop.Desktop.Drawing;

/// <summary>An axis-aligned rectangle in canvas units.</summary>
public readonly record struct Box(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public static readonly Box Everything = new(-1e7f, -1e7f, 2e7f, 2e7f);

    public Box Inset(float d) => new(X + d, Y + d, Math.Max(0, W - 2 * d), Math.Max(0, H - 2 * d));
    public Box Offset(float dx, float dy) => new(X + dx, Y + dy, W, H);
    public float Area => W * H;

    public bool Overlaps(in Box o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public Box Union(in Box o)
    {
        float x = MathF.Min(X, o.X), y = MathF.Min(Y, o.Y);
        return new Box(x, y, MathF.Max(Right, o.Right) - x, MathF.Max(Bottom, o.Bottom) - y);
    }
}

/// <summary>
/// The drawing primitives of the renderer, over raylib's batch. Every shape is cut from one mask texture (a disc
/// with antialiased edges, stretched as a nine-patch for rounded rectangles, its opaque middle for plain ones),
/// so shapes batch together and their curves are smooth without multisampling. Soft shadows come from a blurred
/// copy of the mask. Linear fills clip the geometry; radial fills draw a fan of triangles.
/// </summary>
public sealed unsafe class Canvas : IDisposable
{
    /// <summary>The mask's corner radius in texels; the texture is two corners and a two-texel opaque band.</summary>
    private const int Corner = 128;
    private const int MaskSize = 2 * Corner + 2;
    private const float CornerUv = Corner / (float)MaskSize;
    private const float MiddleUv = 0.5f;

    private Texture2D mask;
    private Texture2D shadow;
    private readonly Vector2[] fan = new Vector2[16];

    public FontLibrary Fonts { get; }
    /// <summary>Device pixels per canvas unit in the frame being drawn.</summary>
    public float PixelScale { get; set; } = 1;
    public Texture2D Mask => mask;

    // ---------- where things go ----------

    /// <summary>While set, the shapes only say where they would go (<see cref="EndExtent"/>); nothing is drawn.</summary>
    public bool Measuring { get; set; }

    private Box extent;
    private bool hasExtent;
    private Vector2 turnPivot;
    private float turnCos = 1, turnSin;
    private bool turned;

    /// <summary>Starts gathering the box the next shapes cover on the canvas; they are turned about the pivot by the rotation.</summary>
    public void BeginExtent(Vector2 pivot, float rotationDegrees)
    {
        hasExtent = false;
        turned = rotationDegrees != 0;
        turnPivot = pivot;
        float r = rotationDegrees * MathF.PI / 180f;
        (turnSin, turnCos) = turned ? MathF.SinCos(r) : (0f, 1f);
    }

    /// <summary>The box on the canvas covered by the shapes since <see cref="BeginExtent"/>; null when they covered nothing.</summary>
    public Box? EndExtent() => hasExtent ? extent : null;

    private void Grow(in Box b)
    {
        var world = b;
        if (turned)
        {
            Span<Vector2> corners = [new(b.X, b.Y), new(b.Right, b.Y), new(b.X, b.Bottom), new(b.Right, b.Bottom)];
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in corners)
            {
                var d = c - turnPivot;
                var p = turnPivot + new Vector2(d.X * turnCos - d.Y * turnSin, d.X * turnSin + d.Y * turnCos);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            world = new Box(x0, y0, x1 - x0, y1 - y0);
        }
        extent = hasExtent ? extent.Union(world) : world;
        hasExtent = true;
    }

    public Canvas(FontLibrary fonts)
    {
        Fonts = fonts;
        var made = Interlocked.Exchange(ref shapesAhead, null);
        var (maskImage, shadowImage) = made?.GetAwaiter().GetResult() ?? (MakeImage(MaskAlpha), MakeImage(ShadowAlpha));
        mask = Upload(maskImage);
        shadow = Upload(shadowImage);
    }

    private static Task<(RlImage Mask, RlImage Shadow)>? shapesAhead;

    /// <summary>
    /// Starts making the shapes' pictures (pixels and smaller levels: no graphics needed) on another thread, for the
    /// next canvas to upload: the program's, while its window opens.
    /// </summary>
    public static void MakeShapesAhead()
    {
        if (Volatile.Read(ref shapesAhead) is null) Interlocked.CompareExchange(ref shapesAhead, Task.Run(() => (MakeImage(MaskAlpha), MakeImage(ShadowAlpha))), null);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(mask);
        Raylib.UnloadTexture(shadow);
    }

    // ---------- textures of the shapes ----------

    private static RlImage MakeImage(Func<float, float, float> alpha)
    {
        var image = Raylib.GenImageColor(MaskSize, MaskSize, new RlColor(255, 255, 255, 0));
        var pixels = (RlColor*)image.Data;
        for (int y = 0; y < MaskSize; y++)
            for (int x = 0; x < MaskSize; x++)
                pixels[y * MaskSize + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(MathF.Round(alpha(x + 0.5f, y + 0.5f) * 255), 0, 255));
        // The smaller levels are made here, not by the driver: a software renderer compiles a program of its own the
        // first time it is asked to, which the first frame would wait for.
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    private static Texture2D Upload(RlImage image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Signed distance to the mask's rounded square (negative inside), in texels.</summary>
    private static float RoundedDistance(float x, float y, float radius)
    {
        float h = MaskSize / 2f;
        float qx = MathF.Abs(x - h) - (h - radius), qy = MathF.Abs(y - h) - (h - radius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float MaskAlpha(float x, float y) => Math.Clamp(0.5f - RoundedDistance(x, y, Corner), 0, 1);

    /// <summary>A rounded square of half the mask's radius, blurred over the other half.</summary>
    private static float ShadowAlpha(float x, float y)
    {
        const float blur = Corner / 2f;
        float h = MaskSize / 2f;
        float qx = MathF.Abs(x - h) - (h - Corner), qy = MathF.Abs(y - h) - (h - Corner);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - (Corner - blur);
        // A smooth step over the blur band: close to a Gaussian edge, exactly 0 at the texture's border.
        float t = Math.Clamp((d + blur) / (2 * blur), 0, 1);
        float s = t * t * (3 - 2 * t);
        return 1 - s;
    }

    // ---------- colours ----------

    public static RlColor ToRl(Vop.Engine.Color c, float alpha = 1)
    {
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    /// <summary>Colour equality without boxing (RlColor has no typed Equals), on the per-shape path.</summary>
    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static RlColor Lerp(RlColor a, RlColor b, float t)
    {
        if (t <= 0) return a;
        if (t >= 1) return b;
        return new RlColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>The part of the box inside the clip.</summary>
    private static Box Clipped(in Box r, in Box clip)
    {
        float x = MathF.Max(r.X, clip.X), y = MathF.Max(r.Y, clip.Y);
        return new Box(x, y, MathF.Max(0, MathF.Min(r.Right, clip.Right) - x), MathF.Max(0, MathF.Min(r.Bottom, clip.Bottom) - y));
    }

    // ---------- the one quad ----------

    /// <summary>A textured quad clipped to the clip box; colours run from top to bottom of the gradient span.</summary>
    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        RlColor top, RlColor bottom, float gradTop, float gradHeight, in Box clip)
    {
        float cx0 = MathF.Max(x0, clip.X), cy0 = MathF.Max(y0, clip.Y);
        float cx1 = MathF.Min(x1, clip.Right), cy1 = MathF.Min(y1, clip.Bottom);
        if (cx1 <= cx0 || cy1 <= cy0) return;
        if (cx0 != x0 || cx1 != x1)
        {
            float du = (u1 - u0) / (x1 - x0);
            float nu0 = u0 + (cx0 - x0) * du, nu1 = u0 + (cx1 - x0) * du;
            u0 = nu0; u1 = nu1;
        }
        if (cy0 != y0 || cy1 != y1)
        {
            float dv = (v1 - v0) / (y1 - y0);
            float nv0 = v0 + (cy0 - y0) * dv, nv1 = v0 + (cy1 - y0) * dv;
            v0 = nv0; v1 = nv1;
        }
        RlColor ct = top, cb = bottom;
        if (!Same(top, bottom) && gradHeight > 0)
        {
            ct = Lerp(top, bottom, (cy0 - gradTop) / gradHeight);
            cb = Lerp(top, bottom, (cy1 - gradTop) / gradHeight);
        }
        Rlgl.Color4ub(ct.R, ct.G, ct.B, ct.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(cx0, cy0);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(cx0, cy1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(cx1, cy1);
        Rlgl.Color4ub(ct.R, ct.G, ct.B, ct.A);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(cx1, cy0);
    }

    /// <summary>A nine-patch of a mask-shaped texture: corners of the given radius, the middle stretched.</summary>
    private void NinePatch(Texture2D texture, Box r, float radius, RlColor top, RlColor bottom, in Box clip)
    {
        if (r.W <= 0 || r.H <= 0) return;
        float c = Math.Clamp(radius, 0, Math.Min(r.W, r.H) / 2);
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        if (c <= 0.01f)
        {
            Quad(r.X, r.Y, r.Right, r.Bottom, MiddleUv, MiddleUv, MiddleUv, MiddleUv, top, bottom, r.Y, r.H, clip);
        }
        else
        {
            Span<float> xs = [r.X, r.X + c, r.Right - c, r.Right];
            Span<float> ys = [r.Y, r.Y + c, r.Bottom - c, r.Bottom];
            Span<float> us = [0, CornerUv, 1 - CornerUv, 1];
            for (int j = 0; j < 3; j++)
            {
                if (ys[j + 1] <= ys[j]) continue;
                for (int i = 0; i < 3; i++)
                {
                    if (xs[i + 1] <= xs[i]) continue;
                    Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], us[j], us[i + 1], us[j + 1], top, bottom, r.Y, r.H, clip);
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------- shapes ----------

    /// <summary>A rectangle with rounded corners (radius 0 for square ones), filled top to bottom with a gradient.</summary>
    public void RoundedRect(Box r, float radius, RlColor top, RlColor bottom, in Box clip)
    {
        if (top.A == 0 && bottom.A == 0) return;
        Grow(Clipped(r, clip));
        if (Measuring) return;
        NinePatch(mask, r, radius, top, bottom, clip);
    }

    public void RoundedRect(Box r, float radius, RlColor color) => RoundedRect(r, radius, color, color, Box.Everything);

    /// <summary>An ellipse filling the box.</summary>
    public void Ellipse(Box r, RlColor top, RlColor bottom, in Box clip)
    {
        if (r.W <= 0 || r.H <= 0 || (top.A == 0 && bottom.A == 0)) return;
        Grow(Clipped(r, clip));
        if (Measuring) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(mask.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Quad(r.X, r.Y, r.Right, r.Bottom, 0, 0, 1, 1, top, bottom, r.Y, r.H, clip);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A soft shadow under a rounded rectangle, dropped a little below it.</summary>
    public void Shadow(Box r, float radius, float alpha)
    {
        if (alpha <= 0.004f || r.W <= 0 || r.H <= 0) return;
        float blur = Math.Clamp(Math.Max(radius, 6) * 0.9f, 6, 18);
        var box = new Box(r.X - blur, r.Y - blur + blur * 0.35f, r.W + 2 * blur, r.H + 2 * blur);
        var color = new RlColor((byte)20, (byte)30, (byte)60, (byte)Math.Clamp(alpha * 0.30f * 255, 0, 255));
        Grow(box);
        if (Measuring) return;
        NinePatch(shadow, box, 2 * blur, color, color, Box.Everything);
    }

    /// <summary>
    /// A soft shadow under an ellipse: a few antialiased discs, each a little larger and fainter than the last,
    /// which add up to a blurred edge.
    /// </summary>
    public void EllipseShadow(Box r, float alpha)
    {
        if (alpha <= 0.004f || r.W <= 0 || r.H <= 0) return;
        const int layers = 6;
        float blur = Math.Clamp(Math.Min(r.W, r.H) * 0.08f, 4, 14);
        var a = (byte)Math.Clamp(alpha * 0.30f / layers * 255 * 1.6f, 1, 255);
        var color = new RlColor((byte)20, (byte)30, (byte)60, a);
        for (int i = 0; i < layers; i++)
        {
            float grow = blur * (i / (float)(layers - 1) * 1.3f - 0.3f);
            var box = new Box(r.X - grow, r.Y - grow + blur * 0.35f, r.W + 2 * grow, r.H + 2 * grow);
            Ellipse(box, color, color, Box.Everything);
        }
    }

    /// <summary>A picture (or part of it, uv 0..1) drawn into the box, tinted, clipped.</summary>
    public void Texture(Texture2D texture, Box r, RlColor tint, in Box clip, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        if (tint.A == 0 || r.W <= 0 || r.H <= 0) return;
        Grow(Clipped(r, clip));
        if (Measuring) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Quad(r.X, r.Y, r.Right, r.Bottom, u0, v0, u1, v1, tint, tint, r.Y, r.H, clip);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The part of a textured box swept from the top by a clockwise (or anticlockwise) hand through amount × 360°.
    /// The box's outline is straight between its corners, so the fan needs a point only at each corner crossed.
    /// </summary>
    public void Radial(Texture2D texture, Box r, float amount, bool clockwise, RlColor top, RlColor bottom, bool wholeTexture)
    {
        if (amount <= 0 || r.W <= 0 || r.H <= 0 || (top.A == 0 && bottom.A == 0)) return;
        Grow(r);
        if (Measuring) return;
        float hw = r.W / 2, hh = r.H / 2;
        var centre = new Vector2(r.X + hw, r.Y + hh);
        float sweep = Math.Min(amount, 1) * MathF.Tau * (clockwise ? 1 : -1);
        float start = -MathF.PI / 2;
        int n = 0;
        fan[n++] = Boundary(start, hw, hh);
        Span<float> corners = [MathF.Atan2(-hh, hw), MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw)];
        // Corners in the order the hand meets them, as offsets from the start angle in its direction.
        Span<float> offsets = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float d = clockwise ? corners[i] - start : start - corners[i];
            offsets[i] = ((d % MathF.Tau) + MathF.Tau) % MathF.Tau;
        }
        offsets.Sort();
        float total = MathF.Abs(sweep);
        foreach (float off in offsets)
            if (off > 1e-5f && off < total - 1e-5f) fan[n++] = Boundary(start + (clockwise ? off : -off), hw, hh);
        fan[n++] = Boundary(start + sweep, hw, hh);

        // Each slice is a quad with its last corner doubled: raylib's batch keeps a texture only across quads
        // (a change of mode starts a draw with the default texture).
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(centre, r, top, bottom, wholeTexture);
            Vertex(centre + fan[i + 1], r, top, bottom, wholeTexture);
            Vertex(centre + fan[i], r, top, bottom, wholeTexture);
            Vertex(centre + fan[i], r, top, bottom, wholeTexture);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 Boundary(float angle, float hw, float hh)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    private static void Vertex(Vector2 p, Box r, RlColor top, RlColor bottom, bool wholeTexture)
    {
        float u = (p.X - r.X) / r.W, v = (p.Y - r.Y) / r.H;
        var c = Same(top, bottom) ? top : Lerp(top, bottom, v);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        if (wholeTexture) Rlgl.TexCoord2f(u, v);
        else Rlgl.TexCoord2f(MiddleUv, MiddleUv);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A line of the given width between two points (a caret, an outline of a see-through shape).</summary>
    public void Line(Vector2 a, Vector2 b, float width, RlColor color)
    {
        Vector2 min = Vector2.Min(a, b) - new Vector2(width), max = Vector2.Max(a, b) + new Vector2(width);
        Grow(new Box(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        if (Measuring) return;
        Raylib.DrawLineEx(a, b, width, color);
    }

    /// <summary>
    /// An outline of the given width just inside a rounded rectangle (or an ellipse), for shapes that can be seen
    /// through. Drawn as strips between parallel contours, with a one-pixel fade on both edges so curves stay smooth.
    /// </summary>
    public void Outline(Box r, float radius, float width, RlColor color, bool ellipse = false)
    {
        if (width <= 0 || color.A == 0 || r.W <= 0 || r.H <= 0) return;
        float px = 1f / Math.Max(PixelScale, 0.01f);
        Grow(r.Inset(-px));
        if (Measuring) return;
        float half = Math.Min(r.W, r.H) / 2;
        width = Math.Min(Math.Max(width, px), half);
        float rr = ellipse ? 0 : Math.Clamp(radius, 0, half);
        int n = ellipse
            ? Math.Clamp((int)(Math.Max(r.W, r.H) * PixelScale / 10), 6, 40)
            : Math.Clamp((int)(rr * PixelScale / 3), 1, 24);
        int count = 4 * (n + 1);
        if (contours.Length < 4 * count) contours = new Vector2[4 * count];
        Span<float> offsets = [-0.5f * px, 0.5f * px, width - 0.5f * px, width + 0.5f * px];
        for (int k = 0; k < 4; k++) Contour(r, rr, offsets[k], ellipse, n, contours.AsSpan(k * count, count));

        var clear = new RlColor(color.R, color.G, color.B, (byte)0);
        Rlgl.CheckRenderBatchLimit(3 * count * 4);
        Rlgl.SetTexture(mask.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        for (int strip = 0; strip < 3; strip++)
        {
            var outerColor = strip == 0 ? clear : color;
            var innerColor = strip == 2 ? clear : color;
            var outer = contours.AsSpan(strip * count, count);
            var inner = contours.AsSpan((strip + 1) * count, count);
            for (int i = 0; i < count; i++)
            {
                int j = (i + 1) % count;
                StripVertex(outer[i], outerColor);
                StripVertex(inner[i], innerColor);
                StripVertex(inner[j], innerColor);
                StripVertex(outer[j], outerColor);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Vector2[] contours = new Vector2[64];

    private static void StripVertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(MiddleUv, MiddleUv);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The contour d inside the shape's edge (outside for d &lt; 0), clockwise from the top-left corner: the same
    /// number of points at every d, so that neighbouring contours pair up point by point.
    /// </summary>
    private static void Contour(Box r, float radius, float d, bool ellipse, int n, Span<Vector2> points)
    {
        float cx = r.X + r.W / 2, cy = r.Y + r.H / 2;
        if (ellipse)
        {
            float a = Math.Max(0, r.W / 2 - d), b = Math.Max(0, r.H / 2 - d);
            for (int i = 0; i < points.Length; i++)
            {
                float t = MathF.PI + MathF.Tau * i / points.Length;
                points[i] = new Vector2(cx + a * MathF.Cos(t), cy + b * MathF.Sin(t));
            }
            return;
        }
        float x0 = Math.Min(r.X + d, cx), x1 = Math.Max(r.Right - d, cx);
        float y0 = Math.Min(r.Y + d, cy), y1 = Math.Max(r.Bottom - d, cy);
        float rad = Math.Clamp(radius - d, 0, Math.Min(x1 - x0, y1 - y0) / 2);
        Span<Vector2> centres = [new(x0 + rad, y0 + rad), new(x1 - rad, y0 + rad), new(x1 - rad, y1 - rad), new(x0 + rad, y1 - rad)];
        int p = 0;
        for (int corner = 0; corner < 4; corner++)
            for (int j = 0; j <= n; j++)
            {
                float angle = MathF.PI + corner * MathF.PI / 2 + MathF.PI / 2 * j / n;
                points[p++] = centres[corner] + rad * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
    }

    // ---------- text ----------

    /// <summary>How far an upright face leans to stand in for a missing oblique one, per unit of height.</summary>
    private const float Slant = 0.2f;

    /// <summary>Leans what follows to the right about the baseline (x += slant × height above it), until PopMatrix.</summary>
    private static void BeginSlant(float baseline)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(0, baseline, 0);
        // Column-major: the x row gains -slant × y.
        float* shear = stackalloc float[16] { 1, 0, 0, 0, -Slant, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1 };
        Rlgl.MultMatrixf(shear);
        Rlgl.Translatef(0, -baseline, 0);
    }

    /// <summary>
    /// Draws laid-out text in the box: lines aligned horizontally, the block centred vertically. Plain: the
    /// colours of rich text give way to the one colour (the high-contrast look).
    /// </summary>
    public void Text(TextBlock block, Box r, Vop.Engine.TextAlign align, RlColor color, float alpha, bool snap, bool plain = false)
    {
        float y = r.Y + (r.H - block.Height) / 2;
        foreach (var line in block.Lines)
        {
            float x0 = align switch
            {
                Vop.Engine.TextAlign.Left => r.X,
                Vop.Engine.TextAlign.Right => r.Right - line.Width,
                _ => r.X + (r.W - line.Width) / 2,
            };
            foreach (var span in line.Spans)
            {
                if (span.Width <= 0 && span.Text.Trim().Length == 0) continue;
                var tint = span.Color is { } c && !plain ? ToRl(c, alpha) : color;
                if (tint.A == 0) continue;
                float ascent = Fonts.AscentOf(span.Source);
                var pos = new Vector2(x0 + span.X, y + line.Baseline - span.Size * ascent);
                if (snap) pos = new Vector2(MathF.Round(pos.X * PixelScale) / PixelScale, MathF.Round(pos.Y * PixelScale) / PixelScale);
                bool slant = Fonts.Slanted(span.Style, span.Source);
                // Glyphs reach past their advances (overhangs, descenders, a leant face), so the box is generous.
                float reach = span.Size * (slant ? 0.5f : 0.3f);
                Grow(new Box(pos.X - reach, pos.Y - span.Size * 0.3f, span.Width + 2 * reach, span.Size * 1.8f));
                if (Measuring) continue;
                var font = Fonts.Font(span.Style, span.Bucket, span.Source);
                if (slant) BeginSlant(pos.Y + span.Size * ascent);
                fixed (byte* p = span.Utf8) Raylib.DrawTextEx(font, (sbyte*)p, pos, span.Size, 0, tint);
                if (slant) Rlgl.PopMatrix();
            }
            y += line.Height;
        }
    }
}
