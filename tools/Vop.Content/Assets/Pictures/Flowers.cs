using System.Numerics;
using static Vop.Content.Assets.Pictures.Shapes;

namespace Vop.Content.Assets.Pictures;

/// <summary>
/// A flower of the rush field, in a 96-unit square: pale and asleep, or in colour; a lit flower may
/// glow and twinkle.
/// </summary>
internal static class Flowers
{
    public static void Draw(Canvas c, bool lit) => Draw(c, lit, sparkle: lit);

    public static void Draw(Canvas c, bool lit, bool sparkle)
    {
        using var frame = c.Push(4.8f, 2.5f, 0.9f);
        var petalTop = lit ? Rgba.Hex("#ffdeeb") : Rgba.Hex("#f8f9fa");
        var petalEdge = lit ? Rgba.Hex("#f06595") : Rgba.Hex("#ced4da");
        var heart = lit ? Rgba.Hex("#ffd43b") : Rgba.Hex("#e9e3c9");
        var leaf = lit ? Rgba.Hex("#51cf66") : Rgba.Hex("#a9c7ad");
        var ink = lit ? Sticker.Ink : Rgba.Hex("#6c757d");

        const float hx = 48, hy = 38;
        if (sparkle)
            c.Fill(Circle(hx, hy, 38), Rgba.Hex("#fff9db", 0.9f), blur: 14);

        var stem = Curve(new(48, 92), new(44, 74), new(hx, hy + 10), 6);
        var leafL = Ellipse(0, 0, 12, 5.5f).Rotated(-30).Moved(36, 76);
        var leafR = Ellipse(0, 0, 11, 5).Rotated(35).Moved(59, 70);
        var greens = stem | leafL | leafR;
        c.Fill(greens.Grow(2.5f), ink);
        c.Fill(greens, Paints.Vertical(60, 92, leaf.Lighter(0.15f), leaf.Darker(0.15f)));

        Shape petals = Ellipse(hx, hy - 17, 11, 16);
        for (var i = 1; i < 6; i++)
            petals |= Ellipse(hx, hy - 17, 11, 16).Rotated(i * 60, hx, hy);
        Sticker.Shadow(c, petals, dy: 3, blur: 5, alpha: lit ? 0.25f : 0.15f);
        c.Fill(petals.Grow(3), ink);
        c.Fill(petals, Paints.Radial(new Vector2(hx, hy), 34, (0.25f, petalEdge.Darker(0.05f)), (0.55f, petalEdge), (1f, petalTop)));
        for (var i = 0; i < 6; i++)
            c.Fill(Ellipse(hx, hy - 22, 4, 7).Rotated(i * 60, hx, hy), Rgba.White.WithAlpha(lit ? 0.45f : 0.35f), blur: 2);

        var centre = Circle(hx, hy, 12);
        c.Fill(centre.Grow(2.5f), ink);
        c.Fill(centre, Paints.Radial(new Vector2(hx - 4, hy - 4), 16, (0, heart.Lighter(0.5f)), (1, heart.Darker(0.15f))));
        foreach (var (dx, dy) in new[] { (-4f, 2f), (3f, 4f), (4f, -3f), (-1f, -5f), (0f, 0f) })
            c.Fill(Circle(hx + dx, hy + dy, 1.3f), heart.Darker(0.35f).WithAlpha(0.7f));
        if (sparkle)
        {
            c.Fill(Sticker.Twinkle(81, 14, 8), Rgba.White);
            c.Fill(Sticker.Twinkle(15, 22, 5.5f), Rgba.White);
        }
    }
}
