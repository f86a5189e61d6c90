using System.Numerics;

namespace Vop.Content.Assets.Pictures;

/// <summary>The colour of a shape at a point, in drawing units.</summary>
internal delegate Rgba Paint(Vector2 p);

internal static class Paints
{
    public static Paint Solid(Rgba c) => _ => c;

    /// <summary>A gradient along the line from a to b; stops are (position 0..1, colour).</summary>
    public static Paint Linear(Vector2 a, Vector2 b, params (float At, Rgba Colour)[] stops)
    {
        var axis = b - a;
        var len2 = Math.Max(axis.LengthSquared(), 1e-6f);
        return p => At(stops, Vector2.Dot(p - a, axis) / len2);
    }

    public static Paint Vertical(float y0, float y1, Rgba top, Rgba bottom) =>
        Linear(new Vector2(0, y0), new Vector2(0, y1), (0, top), (1, bottom));

    public static Paint Radial(Vector2 centre, float radius, params (float At, Rgba Colour)[] stops) =>
        p => At(stops, Vector2.Distance(p, centre) / radius);

    /// <summary>
    /// Shades a shape from its rim inwards: the rim colour at the edge, the core colour from depth
    /// units inside, smoothly between. Gives rounded objects a soft body.
    /// </summary>
    public static Paint Inset(Shape shape, float depth, Paint rim, Paint core) => p =>
    {
        var t = SmoothStep(0, depth, -shape.Distance(p));
        return Rgba.Lerp(rim(p), core(p), t);
    };

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Rgba At((float At, Rgba Colour)[] stops, float t)
    {
        if (t <= stops[0].At)
            return stops[0].Colour;
        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                var (a, b) = (stops[i - 1], stops[i]);
                var span = b.At - a.At;
                return Rgba.Lerp(a.Colour, b.Colour, span > 0 ? SmoothStep(0, 1, (t - a.At) / span) : 1);
            }
        }
        return stops[^1].Colour;
    }
}
