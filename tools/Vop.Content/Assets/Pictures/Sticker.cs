using System.Numerics;

namespace Vop.Content.Assets.Pictures;

/// <summary>
/// The game's drawing style in a few strokes: a soft drop shadow, a dark outline, a body shaded
/// from a lit top to a deeper rim, and a glossy highlight.
/// </summary>
internal static class Sticker
{
    public static readonly Rgba Ink = Rgba.Hex("#3a2618");

    public static void Shadow(Canvas c, Shape shape, float dy = 3, float blur = 6, float alpha = 0.28f) =>
        c.Fill(shape.Moved(0, dy), Rgba.Black.WithAlpha(alpha), blur);

    public static void Outlined(Canvas c, Shape shape, Paint body, Rgba outline, float width)
    {
        c.Fill(shape.Grow(width), outline);
        c.Fill(shape, body);
    }

    /// <summary>A body lit from above: top colour over the upper part, bottom colour below, darker at the rim.</summary>
    public static Paint Body(Shape shape, Rgba top, Rgba bottom, float rimDepth, float rimDarken = 0.18f)
    {
        var b = shape.Bounds;
        var fill = Paints.Vertical(b.Y0, b.Y1, top, bottom);
        Paint rim = p => fill(p).Darker(rimDarken);
        return Paints.Inset(shape, rimDepth, rim, fill);
    }

    /// <summary>A white sheen over the upper part of a shape, fading downwards.</summary>
    public static void Gloss(Canvas c, Shape shape, float inset, float alpha = 0.55f, float height = 0.45f)
    {
        var b = shape.Bounds;
        var w = b.X1 - b.X0;
        var h = b.Y1 - b.Y0;
        var sheen = Shapes.Ellipse((b.X0 + b.X1) / 2, b.Y0 + h * height * 0.55f, w * 0.42f, h * height * 0.5f) & shape.Grow(-inset);
        c.Fill(sheen, Paints.Vertical(b.Y0, b.Y0 + h * height, Rgba.White.WithAlpha(alpha), Rgba.White.WithAlpha(0.04f)));
    }

    /// <summary>A small four-pointed twinkle.</summary>
    public static Shape Twinkle(float cx, float cy, float r)
    {
        var pts = new Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var rr = i % 2 == 0 ? r : r * 0.28f;
            pts[i] = new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        return Shapes.Polygon(pts);
    }
}
