using static Vop.Content.Assets.Pictures.Shapes;

namespace Vop.Content.Assets.Pictures;

/// <summary>
/// The round level-map buttons, drawn in a 96-unit square. Their middles stay plain so a level
/// number drawn on top reads clearly.
/// </summary>
internal static class LevelButtons
{
    private const float Cx = 48, Cy = 46;

    public static void Locked(Canvas c)
    {
        Button(c, Rgba.Hex("#868e96"), Rgba.Hex("#dee2e6"), Rgba.Hex("#adb5bd"));

        var slate = Rgba.Hex("#495057");
        var shackle = Arc(Cx, 45, 10.5f, 180, 360, 6) | Line(Cx - 10.5f, 45, Cx - 10.5f, 50, 6) | Line(Cx + 10.5f, 45, Cx + 10.5f, 50, 6);
        c.Fill(shackle.Grow(2.5f), slate);
        c.Fill(shackle, Paints.Vertical(33, 50, Rgba.Hex("#f1f3f5"), Rgba.Hex("#ced4da")));

        var lockBody = Rect(Cx - 15, 46, 30, 23, 5);
        Sticker.Outlined(c, lockBody, Sticker.Body(lockBody, Rgba.Hex("#ffe066"), Rgba.Hex("#f59f00"), 5), slate, 2.5f);
        Sticker.Gloss(c, lockBody, inset: 2, alpha: 0.5f, height: 0.5f);
        c.Fill(Circle(Cx, 55, 3.6f) | Polygon(Cx - 2, 56, Cx + 2, 56, Cx + 2.8f, 63, Cx - 2.8f, 63).Grow(0.6f), Rgba.Hex("#5c3d2e"));
    }

    public static void Completed(Canvas c)
    {
        Button(c, Rgba.Hex("#f0a500"), Rgba.Hex("#8ce99a"), Rgba.Hex("#2f9e44"));

        // A small gold star badge on the shoulder: done, with the number still free in the middle.
        var star = Star(75, 19, 15, 7, roundness: 2);
        Sticker.Shadow(c, star, dy: 2, blur: 3, alpha: 0.3f);
        Sticker.Outlined(c, star, Sticker.Body(star, Rgba.Hex("#fff3bf"), Rgba.Hex("#fab005"), 4, 0.12f), Sticker.Ink, 2.5f);
        c.Fill(Star(73, 16, 6, 3) & star, Rgba.White.WithAlpha(0.55f));
    }

    public static void Current(Canvas c)
    {
        c.Fill(Circle(Cx, Cy, 44), Rgba.Hex("#fff3bf", 0.95f), blur: 10);
        Button(c, Rgba.White, Rgba.Hex("#ffe066"), Rgba.Hex("#fd7e14"), ringWidth: 5);
        c.Fill(Sticker.Twinkle(80, 16, 9), Rgba.White);
        c.Fill(Sticker.Twinkle(14, 74, 6), Rgba.White);
        c.Fill(Sticker.Twinkle(86, 70, 5), Rgba.White.WithAlpha(0.9f));
    }

    private static void Button(Canvas c, Rgba ring, Rgba top, Rgba bottom, float ringWidth = 4)
    {
        const float r = 37;
        var face = Circle(Cx, Cy, r);
        var outer = face.Grow(ringWidth);
        Sticker.Shadow(c, outer, dy: 4, blur: 6, alpha: 0.3f);
        c.Fill(outer.Grow(1.5f), Sticker.Ink.WithAlpha(0.85f));
        c.Fill(outer, Paints.Vertical(Cy - r, Cy + r, ring.Lighter(0.25f), ring.Darker(0.12f)));
        c.Fill(face, Sticker.Body(face, top, bottom, 9, 0.14f));
        // A lip at the bottom makes the button look pressable.
        c.Fill(face - Circle(Cx, Cy - 4, r), bottom.Darker(0.2f).WithAlpha(0.55f));
        Sticker.Gloss(c, face, inset: 3, alpha: 0.6f, height: 0.46f);
    }
}
