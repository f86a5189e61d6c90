using System.Numerics;
using static Vop.Content.Assets.Pictures.Shapes;

namespace Vop.Content.Assets.Pictures;

/// <summary>Vop the bee, facing right, drawn about 150 units wide around the origin.</summary>
internal static class Mascot
{
    private static readonly Rgba Yellow = Rgba.Hex("#ffd43b");
    private static readonly Rgba Amber = Rgba.Hex("#f59f00");
    private static readonly Rgba Stripe = Rgba.Hex("#3a2618");
    private static readonly Rgba Blush = Rgba.Hex("#ff8fab");
    private static readonly Rgba Wing = Rgba.Hex("#e7f5ff");

    public static void Draw(Canvas c, float outline = 4.5f)
    {
        var ink = Sticker.Ink;

        var body = Ellipse(-2, 10, 52, 42);
        var wingBack = Ellipse(0, 0, 20, 30).Rotated(-28).Moved(-16, -38);
        var wingFront = Ellipse(0, 0, 19, 28).Rotated(22).Moved(10, -42);
        var stinger = Polygon(-50, 2, -68, 12, -50, 20).Grow(1.5f);
        var antennaL = Curve(new(16, -26), new(14, -46), new(26, -56), 4);
        var antennaR = Curve(new(30, -23), new(36, -40), new(48, -45), 4);
        var tipL = Circle(27, -57, 6);
        var tipR = Circle(49, -46, 6);

        Sticker.Shadow(c, body | wingBack | wingFront, dy: 6, blur: 10, alpha: 0.22f);

        // Wings sit behind the body: outline, then a light, slightly see-through membrane.
        foreach (var wing in new[] { wingBack, wingFront })
        {
            c.Fill(wing.Grow(outline * 0.8f), ink);
            var b = wing.Bounds;
            c.Fill(wing, Paints.Vertical(b.Y0, b.Y1, Rgba.White, Wing.Darker(0.05f)));
            c.Fill(Curve(new(b.X0 + (b.X1 - b.X0) * 0.5f, b.Y1 - 6), new(b.X0 + (b.X1 - b.X0) * 0.45f, (b.Y0 + b.Y1) / 2), new(b.X0 + (b.X1 - b.X0) * 0.55f, b.Y0 + 10), 2.2f) & wing.Grow(-3),
                Rgba.Hex("#a5d8ff", 0.9f));
        }

        c.Fill(stinger.Grow(outline * 0.6f), ink);
        c.Fill(stinger, Rgba.Hex("#5c3d2e"));

        foreach (var antenna in new[] { antennaL, antennaR })
            c.Fill(antenna, ink);
        foreach (var tip in new[] { tipL, tipR })
        {
            c.Fill(tip.Grow(outline * 0.6f), ink);
            c.Fill(tip, Paints.Radial(new Vector2(tip.Bounds.X0 + 4, tip.Bounds.Y0 + 4), 9, (0, Rgba.Hex("#ffe066")), (1, Amber)));
        }

        c.Fill(body.Grow(outline), ink);
        c.Fill(body, Paints.Inset(body, 16,
            Paints.Vertical(-32, 52, Amber, Amber.Darker(0.12f)),
            Paints.Radial(new Vector2(4, -8), 60, (0, Rgba.Hex("#fff3a3")), (0.45f, Yellow), (1, Amber))));

        // Stripes over the back half, clipped to the body so they wrap round it.
        var stripes = (Rect(-30, -40, 13, 100, 5).Rotated(-10, -24, 10) | Rect(-54, -40, 11, 100, 5).Rotated(-14, -48, 10)) & body;
        c.Fill(stripes, Paints.Vertical(-32, 52, Stripe.Lighter(0.15f), Stripe));

        Sticker.Gloss(c, body, inset: 6, alpha: 0.5f, height: 0.42f);

        // Face: big shiny eyes, rosy cheeks, a small smile.
        foreach (var ex in new[] { 14f, 34f })
        {
            var eye = Ellipse(ex, 4, 7, 9);
            c.Fill(eye, Paints.Vertical(-5, 13, Rgba.Hex("#2b1a10"), Rgba.Hex("#4a2c1a")));
            c.Fill(Circle(ex - 2.2f, 0.5f, 3.1f), Rgba.White);
            c.Fill(Circle(ex + 2.5f, 8, 1.4f), Rgba.White.WithAlpha(0.9f));
        }
        foreach (var bx in new[] { 6f, 42f })
            c.Fill(Ellipse(bx, 17, 6.5f, 4.2f) & body.Grow(-2), Blush.WithAlpha(0.75f), blur: 2f);
        c.Fill(Curve(new(19, 17), new(24, 24), new(29, 17), 3.2f), ink);
    }

    public static byte[] Picture(int size)
    {
        var c = new Canvas(size, size);
        using (c.Push(size * 0.5f + size * 0.02f, size * 0.55f, size / 150f))
            Draw(c);
        return c.ToPng();
    }
}
