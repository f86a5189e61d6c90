using System.Numerics;
using static Vop.Content.Assets.Pictures.Shapes;

namespace Vop.Content.Assets.Pictures;

/// <summary>The full-screen pictures: the sky behind every screen, the splash, and a plain panel.</summary>
internal static class Scenery
{
    public const int ScreenWidth = 480, ScreenHeight = 800;

    public static void Sky(Canvas c)
    {
        var screen = Rect(0, 0, ScreenWidth, ScreenHeight);
        c.Fill(screen, Paints.Linear(new(0, 0), new(0, ScreenHeight),
            (0, Rgba.Hex("#4dabf7")), (0.55f, Rgba.Hex("#a5d8ff")), (1, Rgba.Hex("#e7f5ff"))));
        c.Fill(Circle(400, 60, 300), Paints.Radial(new Vector2(400, 60), 300,
            (0, Rgba.White.WithAlpha(0.4f)), (0.3f, Rgba.Hex("#fffbe6", 0.2f)), (1, Rgba.Hex("#fffbe6", 0))));
        Cloud(c, 90, 150, 1.0f, 0.85f);
        Cloud(c, 390, 300, 0.8f, 0.7f);
        Cloud(c, 130, 520, 0.7f, 0.55f);
        Cloud(c, 400, 660, 1.1f, 0.6f);
    }

    public static void Splash(Canvas c)
    {
        Sky(c);

        var farHill = Ellipse(120, 860, 330, 200) | Ellipse(420, 880, 260, 190);
        c.Fill(farHill, Paints.Vertical(660, 900, Rgba.Hex("#8ce99a"), Rgba.Hex("#51cf66")));
        var nearHill = Ellipse(380, 950, 360, 220) | Ellipse(20, 980, 260, 230);
        c.Fill(nearHill.Moved(0, -4), Rgba.Hex("#2b8a3e", 0.25f), blur: 10);
        c.Fill(nearHill, Paints.Vertical(730, 960, Rgba.Hex("#69db7c"), Rgba.Hex("#37b24d")));

        foreach (var (x, y, s, lit) in new[]
        {
            (40f, 700f, 0.55f, true), (120f, 690f, 0.45f, false), (205f, 736f, 0.6f, true),
            (300f, 712f, 0.5f, true), (378f, 742f, 0.62f, false), (445f, 722f, 0.5f, true),
        })
        {
            using (c.Push(x - 48 * s, y - 92 * s, s))
                Flowers.Draw(c, lit);
        }

        // A dotted flight path that leads to the bee.
        var path = new Vector2[] { new(20, 590), new(90, 540), new(130, 620), new(190, 560) };
        for (var i = 0; i < 14; i++)
        {
            var t = i / 13f;
            var p = Bezier(path, t);
            c.Fill(Circle(p.X, p.Y, 3 + 2 * t), Rgba.White.WithAlpha(0.5f + 0.4f * t));
        }

        using (c.Push(262, 460, 2.2f, -6))
            Mascot.Draw(c);
    }

    public static void Panel(Canvas c)
    {
        var panel = Rect(16, 12, 160, 160, 26);
        Sticker.Shadow(c, panel, dy: 6, blur: 14, alpha: 0.25f);
        c.Fill(panel.Grow(1), Rgba.Hex("#d0ebff"));
        c.Fill(panel, Paints.Vertical(12, 172, Rgba.White, Rgba.Hex("#f8f9fa")));
    }

    private static void Cloud(Canvas c, float x, float y, float scale, float alpha)
    {
        var puff = Circle(-40, 4, 26) | Circle(-12, -14, 34) | Circle(24, -6, 28) | Circle(48, 8, 20) | Rect(-62, 0, 124, 28, 14);
        using (c.Push(x, y, scale))
        {
            c.Fill(puff.Moved(0, 8), Rgba.Hex("#74c0fc", alpha * 0.35f), blur: 16);
            c.Fill(puff, Paints.Vertical(-48, 28, Rgba.White.WithAlpha(alpha), Rgba.Hex("#e7f5ff", alpha)), blur: 3);
        }
    }

    private static Vector2 Bezier(Vector2[] p, float t)
    {
        var u = 1 - t;
        return u * u * u * p[0] + 3 * u * u * t * p[1] + 3 * u * t * t * p[2] + t * t * t * p[3];
    }
}
