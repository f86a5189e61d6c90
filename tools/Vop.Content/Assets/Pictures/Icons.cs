using System.Numerics;
using static Vop.Content.Assets.Pictures.Shapes;

namespace Vop.Content.Assets.Pictures;

/// <summary>The game's icons and item pictures, each drawn in a 96-unit square.</summary>
internal static class Icons
{
    private static readonly Rgba Ink = Sticker.Ink;
    private const float Edge = 3.5f;

    public static void Lightbulb(Canvas c)
    {
        c.Fill(Circle(48, 40, 34), Rgba.Hex("#fff3bf", 0.9f), blur: 14);
        for (var i = 0; i < 7; i++)
        {
            var a = (180 + i * 30) * MathF.PI / 180f;
            var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
            var ray = Line(48 + cos * 31, 40 + sin * 31, 48 + cos * 37, 40 + sin * 37, 4.5f);
            c.Fill(ray.Grow(1.5f), Ink);
            c.Fill(ray, Rgba.Hex("#ffd43b"));
        }

        var glass = Circle(48, 40, 22) | Polygon(33, 48, 63, 48, 58, 66, 38, 66).Grow(2);
        Sticker.Shadow(c, glass, dy: 3, blur: 5, alpha: 0.2f);
        c.Fill(glass.Grow(Edge), Ink);
        c.Fill(glass, Paints.Radial(new Vector2(44, 32), 34, (0, Rgba.Hex("#fffbe6")), (0.45f, Rgba.Hex("#ffe066")), (1, Rgba.Hex("#fab005"))));
        var filament = Curve(new(40, 58), new(42, 38), new(48, 46), 2.4f) | Curve(new(48, 46), new(54, 38), new(56, 58), 2.4f);
        c.Fill(filament, Rgba.Hex("#e8590c"));
        c.Fill(Ellipse(39, 28, 6, 9).Rotated(25, 39, 28), Rgba.White.WithAlpha(0.75f), blur: 1.5f);

        var screw = Rect(37, 66, 22, 16, 4);
        c.Fill(screw.Grow(Edge), Ink);
        c.Fill(screw, Paints.Linear(new(37, 0), new(59, 0), (0, Rgba.Hex("#ced4da")), (0.4f, Rgba.Hex("#f8f9fa")), (1, Rgba.Hex("#868e96"))));
        c.Fill(Line(38, 71, 58, 71, 2) | Line(38, 76.5f, 58, 76.5f, 2), Rgba.Hex("#868e96"));
        var tip = Rect(42, 82, 12, 6, 3);
        c.Fill(tip.Grow(2.5f), Ink);
        c.Fill(tip, Rgba.Hex("#495057"));
    }

    public static void Book(Canvas c)
    {
        var pages = Rect(24, 18, 56, 66, 6);
        var cover = Rect(16, 12, 58, 68, 7);
        var all = pages | cover;
        Sticker.Shadow(c, all, dy: 4, blur: 6);
        c.Fill(all.Grow(Edge), Ink);
        c.Fill(pages, Rgba.Hex("#fff9db"));
        for (var y = 24f; y < 82; y += 6)
            c.Fill(Line(72, y, 78, y, 1.2f) & pages, Rgba.Hex("#e9d8a6"));
        c.Fill(cover.Grow(Edge * 0.6f) - cover.Grow(-0.5f), Ink);
        c.Fill(cover, Sticker.Body(cover, Rgba.Hex("#74c0fc"), Rgba.Hex("#1971c2"), 6));
        var spine = Rect(16, 12, 12, 68, 7) & cover;
        c.Fill(spine, Paints.Vertical(12, 80, Rgba.Hex("#1c7ed6"), Rgba.Hex("#1864ab")));
        c.Fill(Line(28, 14, 28, 78, 2.2f), Ink.WithAlpha(0.55f));

        var label = Rect(35, 26, 30, 20, 4);
        c.Fill(label.Grow(2), Ink.WithAlpha(0.8f));
        c.Fill(label, Rgba.Hex("#fff9db"));
        c.Fill(Line(40, 33, 60, 33, 2.4f) | Line(40, 39, 54, 39, 2.4f), Rgba.Hex("#1971c2"));

        var ribbon = Polygon(58, 78, 66, 78, 66, 92, 62, 88, 58, 92);
        c.Fill(ribbon.Grow(2), Ink);
        c.Fill(ribbon, Rgba.Hex("#fa5252"));
        Sticker.Gloss(c, Rect(28, 12, 46, 68, 7), inset: 3, alpha: 0.35f, height: 0.4f);
    }

    public static void Speaker(Canvas c)
    {
        var box = Rect(14, 36, 18, 24, 4);
        var cone = Polygon(26, 38, 50, 18, 50, 78, 26, 58).Grow(2);
        var body = box | cone;
        Sticker.Shadow(c, body, dy: 3, blur: 5);
        c.Fill(body.Grow(Edge), Ink);
        c.Fill(body, Sticker.Body(body, Rgba.Hex("#b197fc"), Rgba.Hex("#7048e8"), 6));
        Sticker.Gloss(c, body, inset: 2, alpha: 0.4f, height: 0.5f);
        foreach (var (r, w) in new[] { (14f, 5f), (26f, 5f) })
        {
            var wave = Arc(52, 48, r, -45, 45, w);
            c.Fill(wave.Grow(2.5f), Ink);
            c.Fill(wave, Rgba.Hex("#9775fa"));
        }
    }

    public static void MusicNote(Canvas c)
    {
        var headL = Ellipse(0, 0, 11, 8).Rotated(-22).Moved(28, 72);
        var headR = Ellipse(0, 0, 11, 8).Rotated(-22).Moved(70, 64);
        var stemL = Rect(35, 20, 6, 52, 2);
        var stemR = Rect(77, 12, 6, 52, 2);
        var beam = Polygon(35, 18, 83, 8, 83, 22, 35, 32);
        var note = headL | headR | stemL | stemR | beam;
        Sticker.Shadow(c, note, dy: 3, blur: 5);
        c.Fill(note.Grow(Edge), Ink);
        c.Fill(note, Sticker.Body(note, Rgba.Hex("#f783ac"), Rgba.Hex("#d6336c"), 4));
        c.Fill(Ellipse(0, 0, 4, 2.5f).Rotated(-22).Moved(25, 69) | Ellipse(0, 0, 4, 2.5f).Rotated(-22).Moved(67, 61), Rgba.White.WithAlpha(0.6f));
    }

    public static void Gear(Canvas c)
    {
        const float cx = 48, cy = 48;
        Shape gear = Circle(cx, cy, 28);
        for (var i = 0; i < 8; i++)
            gear |= Rect(cx - 7, cy - 40, 14, 18, 3).Rotated(i * 45, cx, cy);
        gear -= Circle(cx, cy, 11);
        Sticker.Shadow(c, gear, dy: 3, blur: 5);
        c.Fill(gear.Grow(Edge), Ink);
        c.Fill(gear, Sticker.Body(gear, Rgba.Hex("#a5d8ff"), Rgba.Hex("#4c6ef5"), 5));
        c.Fill(Circle(cx, cy, 20).Outline(3) - Circle(cx, cy, 11), Rgba.White.WithAlpha(0.35f));
        Sticker.Gloss(c, gear, inset: 2, alpha: 0.35f, height: 0.45f);
    }

    public static void Back(Canvas c)
    {
        var arrow = Polygon(16, 48, 44, 22, 44, 38, 78, 38, 78, 58, 44, 58, 44, 74).Grow(4);
        Sticker.Shadow(c, arrow, dy: 3, blur: 5);
        c.Fill(arrow.Grow(Edge), Ink);
        c.Fill(arrow, Sticker.Body(arrow, Rgba.Hex("#74c0fc"), Rgba.Hex("#1c7ed6"), 6));
        Sticker.Gloss(c, arrow, inset: 2, alpha: 0.45f, height: 0.5f);
    }

    public static void Gift(Canvas c)
    {
        var box = Rect(20, 44, 56, 42, 5);
        var lid = Rect(14, 32, 68, 16, 5);
        var loopL = Ellipse(0, 0, 16, 10).Rotated(-28).Moved(33, 19);
        var loopR = Ellipse(0, 0, 16, 10).Rotated(28).Moved(63, 19);
        var all = box | lid | loopL | loopR;
        Sticker.Shadow(c, all, dy: 4, blur: 6);
        c.Fill(all.Grow(Edge), Ink);
        var gold = Rgba.Hex("#ffd43b");
        foreach (var loop in new[] { loopL, loopR })
        {
            c.Fill(loop, Sticker.Body(loop, Rgba.Hex("#fff3bf"), Rgba.Hex("#f59f00"), 4));
            c.Fill(loop.Grow(-6.5f).Grow(1.5f), Paints.Vertical(8, 30, Rgba.Hex("#e67700"), Rgba.Hex("#a85d00")));
        }
        c.Fill(box, Sticker.Body(box, Rgba.Hex("#ff8787"), Rgba.Hex("#e03131"), 5));
        c.Fill(lid.Grow(Edge * 0.6f) - lid, Ink);
        c.Fill(lid, Sticker.Body(lid, Rgba.Hex("#ffa8a8"), Rgba.Hex("#f03e3e"), 4));
        var band = Rect(41, 32, 14, 54) & (box | lid);
        c.Fill(band, Paints.Linear(new(41, 0), new(55, 0), (0, gold.Darker(0.1f)), (0.45f, gold.Lighter(0.4f)), (1, gold.Darker(0.15f))));
        c.Fill(Line(41, 32, 41, 86, 1.5f) | Line(55, 32, 55, 86, 1.5f), Ink.WithAlpha(0.6f));
        var knot = Rect(40, 15, 16, 16, 5);
        c.Fill(knot.Grow(2.5f), Ink);
        c.Fill(knot, Sticker.Body(knot, Rgba.Hex("#fff3bf"), Rgba.Hex("#fab005"), 3));
        Sticker.Gloss(c, lid, inset: 1.5f, alpha: 0.45f, height: 0.6f);
    }

    public static void Star(Canvas c)
    {
        var star = Shapes.Star(48, 51, 42, 19, roundness: 4);
        Sticker.Shadow(c, star, dy: 4, blur: 6);
        c.Fill(star.Grow(Edge), Ink);
        c.Fill(star, Sticker.Body(star, Rgba.Hex("#fff3bf"), Rgba.Hex("#f59f00"), 8, 0.1f));
        c.Fill(Shapes.Star(48, 51, 22, 10, roundness: 2), Rgba.Hex("#ffe066", 0.8f), blur: 3);
        c.Fill(Ellipse(0, 0, 5, 9).Rotated(35).Moved(34, 40), Rgba.White.WithAlpha(0.7f), blur: 1.5f);
    }

    public static void Heart(Canvas c)
    {
        var heart = Shapes.Heart(48, 20, 64).Grow(3);
        Sticker.Shadow(c, heart, dy: 4, blur: 6);
        c.Fill(heart.Grow(Edge), Ink);
        c.Fill(heart, Sticker.Body(heart, Rgba.Hex("#ff8787"), Rgba.Hex("#e03131"), 9, 0.15f));
        c.Fill(Ellipse(0, 0, 6, 10).Rotated(40).Moved(30, 32), Rgba.White.WithAlpha(0.7f), blur: 1.5f);
    }

    public static void Clock(Canvas c)
    {
        const float cx = 48, cy = 54;
        var crown = Rect(41, 8, 14, 10, 3) | Rect(45, 14, 6, 10, 1);
        var lug = Rect(0, 0, 10, 8, 3).Rotated(45).Moved(73, 20);
        var body = Circle(cx, cy, 34);
        var all = body | crown | lug;
        Sticker.Shadow(c, all, dy: 4, blur: 6);
        c.Fill(all.Grow(Edge), Ink);
        c.Fill(crown | lug, Paints.Vertical(8, 30, Rgba.Hex("#ffc078"), Rgba.Hex("#e8590c")));
        c.Fill(body, Sticker.Body(body, Rgba.Hex("#ffa94d"), Rgba.Hex("#e8590c"), 6));
        var face = Circle(cx, cy, 25);
        c.Fill(face.Grow(1.5f), Ink.WithAlpha(0.6f));
        c.Fill(face, Paints.Vertical(cy - 25, cy + 25, Rgba.White, Rgba.Hex("#e9ecef")));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            var (s, co) = (MathF.Sin(a), -MathF.Cos(a));
            var len = i % 3 == 0 ? 6f : 3.5f;
            c.Fill(Line(cx + s * (21 - len), cy + co * (21 - len), cx + s * 21, cy + co * 21, i % 3 == 0 ? 2.8f : 1.8f), Rgba.Hex("#868e96"));
        }
        c.Fill(Line(cx, cy, cx, cy - 17, 3.6f) | Line(cx, cy, cx + 12, cy + 6, 3.6f), Ink);
        c.Fill(Circle(cx, cy, 3.5f), Rgba.Hex("#e8590c"));
        Sticker.Gloss(c, body, inset: 3, alpha: 0.4f, height: 0.35f);
    }

    /// <summary>A snail: the word said slowly.</summary>
    public static void Snail(Canvas c)
    {
        var foot = Rect(10, 64, 78, 16, 8) | Polygon(70, 66, 88, 50, 92, 56, 84, 72).Grow(3);
        var head = Circle(80, 52, 9);
        var stalks = Line(78, 46, 72, 24, 3.2f) | Line(84, 46, 88, 24, 3.2f);
        var shell = Circle(42, 46, 28);
        var body = foot | head;
        Sticker.Shadow(c, body | shell, dy: 3, blur: 5);
        c.Fill(stalks.Grow(2), Ink);
        c.Fill(stalks, Rgba.Hex("#8ce99a"));
        c.Fill(Circle(72, 23, 4.5f).Grow(2) | Circle(88, 23, 4.5f).Grow(2), Ink);
        c.Fill(Circle(72, 23, 4.5f) | Circle(88, 23, 4.5f), Rgba.Hex("#69db7c"));
        c.Fill(body.Grow(Edge), Ink);
        c.Fill(body, Sticker.Body(body, Rgba.Hex("#b2f2bb"), Rgba.Hex("#37b24d"), 5));
        c.Fill(Circle(83, 50, 2.2f), Ink);
        c.Fill(shell.Grow(Edge), Ink);
        c.Fill(shell, Sticker.Body(shell, Rgba.Hex("#ffc078"), Rgba.Hex("#d9480f"), 6));
        foreach (var (r, w) in new[] { (19f, 4f), (10f, 4f) })
            c.Fill(Arc(44, 48, r, -200, 110, w), Rgba.Hex("#a33b0a").WithAlpha(0.75f));
        Sticker.Gloss(c, shell, inset: 3, alpha: 0.4f, height: 0.45f);
    }

    /// <summary>A speech bubble with lines of text: the word in a sentence.</summary>
    public static void Sentence(Canvas c)
    {
        var bubble = Rect(10, 14, 76, 54, 16) | Polygon(24, 60, 44, 64, 20, 86).Grow(2);
        Sticker.Shadow(c, bubble, dy: 3, blur: 5);
        c.Fill(bubble.Grow(Edge), Ink);
        c.Fill(bubble, Sticker.Body(bubble, Rgba.Hex("#ffffff"), Rgba.Hex("#dbe4ff"), 6));
        c.Fill(Line(24, 31, 72, 31, 5) | Line(24, 43, 46, 43, 5) | Line(24, 55, 62, 55, 5), Rgba.Hex("#4c6ef5"));
        c.Fill(Line(52, 43, 72, 43, 5), Rgba.Hex("#f59f00"));
        Sticker.Gloss(c, bubble, inset: 3, alpha: 0.35f, height: 0.4f);
    }
}
