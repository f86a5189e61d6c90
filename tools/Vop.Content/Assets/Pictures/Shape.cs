using System.Numerics;

namespace Vop.Content.Assets.Pictures;

/// <summary>An axis-aligned box in drawing units.</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static readonly Box Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public bool IsEmpty => X1 < X0 || Y1 < Y0;

    public Box Inflate(float r) => IsEmpty ? this : new(X0 - r, Y0 - r, X1 + r, Y1 + r);

    public Box Union(Box o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public static Box Around(IEnumerable<Vector2> points)
    {
        var b = Empty;
        foreach (var p in points)
            b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
        return b;
    }
}

/// <summary>
/// A filled region described by its signed distance: negative inside, positive outside, in drawing
/// units. Edges are anti-aliased from the distance, so every shape keeps a smooth outline at any scale.
/// </summary>
internal abstract class Shape
{
    public abstract float Distance(Vector2 p);

    /// <summary>A box that holds every point with a negative distance.</summary>
    public abstract Box Bounds { get; }

    public static Shape operator |(Shape a, Shape b) => new UnionShape(a, b);

    public static Shape operator &(Shape a, Shape b) => new IntersectShape(a, b);

    public static Shape operator -(Shape a, Shape b) => new SubtractShape(a, b);

    /// <summary>The shape grown outwards by r (shrunk for negative r), with rounded corners.</summary>
    public Shape Grow(float r) => new GrowShape(this, r);

    /// <summary>A band of the given width centred on the outline.</summary>
    public Shape Outline(float width) => new OutlineShape(this, width / 2);

    public Shape Moved(float dx, float dy) => new TransformShape(this, new Vector2(dx, dy), 0, 1, Vector2.Zero);

    public Shape Rotated(float degrees, float cx = 0, float cy = 0) =>
        new TransformShape(this, Vector2.Zero, degrees, 1, new Vector2(cx, cy));

    public Shape Scaled(float scale, float cx = 0, float cy = 0) =>
        new TransformShape(this, Vector2.Zero, 0, scale, new Vector2(cx, cy));
}

internal static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => new CircleShape(new Vector2(cx, cy), r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        rx == ry ? Circle(cx, cy, rx) : new EllipseShape(new Vector2(cx, cy), new Vector2(rx, ry));

    /// <summary>A rectangle from its corner and size, with corners rounded by radius.</summary>
    public static Shape Rect(float x, float y, float w, float h, float radius = 0) =>
        new RoundRectShape(new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), Math.Min(radius, Math.Min(w, h) / 2));

    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    public static Shape Polygon(params float[] xy)
    {
        if (xy.Length % 2 != 0 || xy.Length < 6)
            throw new ArgumentException("a polygon needs at least three x, y pairs", nameof(xy));
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++)
            pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return new PolygonShape(pts);
    }

    /// <summary>A line through the points, drawn with the given width and round ends.</summary>
    public static Shape Stroke(float width, params Vector2[] points) => new PolylineShape(points, width / 2);

    public static Shape Line(float x0, float y0, float x1, float y1, float width) =>
        Stroke(width, new Vector2(x0, y0), new Vector2(x1, y1));

    /// <summary>A quadratic curve from a through control point c to b, as a stroke.</summary>
    public static Shape Curve(Vector2 a, Vector2 c, Vector2 b, float width, int steps = 24)
    {
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            pts[i] = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;
        }
        return new PolylineShape(pts, width / 2);
    }

    /// <summary>An arc of a circle, angles in degrees clockwise from the positive x axis (y down).</summary>
    public static Shape Arc(float cx, float cy, float r, float fromDeg, float toDeg, float width, int steps = 48)
    {
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new PolylineShape(pts, width / 2);
    }

    /// <summary>A star with the given number of points, the first pointing straight up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float roundness = 0)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer - roundness : inner - roundness;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        var star = new PolygonShape(pts);
        return roundness > 0 ? star.Grow(roundness) : star;
    }

    /// <summary>A heart whose top dip sits at (cx, top) and whose point is at (cx, top + height).</summary>
    public static Shape Heart(float cx, float top, float height)
    {
        var r = height * 0.3f;
        var left = Circle(cx - r * 0.95f, top + r * 0.9f, r);
        var right = Circle(cx + r * 0.95f, top + r * 0.9f, r);
        var tip = new Vector2(cx, top + height);
        var body = Polygon(
            new Vector2(cx - r * 1.88f, top + r * 1.15f),
            new Vector2(cx, top + r * 0.9f),
            new Vector2(cx + r * 1.88f, top + r * 1.15f),
            tip);
        return left | right | body;
    }

    /// <summary>Everything on one side of a line: the side to the right when walking from a to b (y down).</summary>
    public static Shape HalfPlane(Vector2 a, Vector2 b) => new HalfPlaneShape(a, b);
}

internal sealed class CircleShape(Vector2 c, float r) : Shape
{
    public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;

    public override Box Bounds => new(c.X - r, c.Y - r, c.X + r, c.Y + r);
}

internal sealed class EllipseShape(Vector2 c, Vector2 radii) : Shape
{
    public override float Distance(Vector2 p)
    {
        // A close approximation of the true distance, exact on the ellipse itself, which is what the
        // anti-aliasing needs.
        var q = p - c;
        var k0 = new Vector2(q.X / radii.X, q.Y / radii.Y).Length();
        var k1 = new Vector2(q.X / (radii.X * radii.X), q.Y / (radii.Y * radii.Y)).Length();
        if (k1 < 1e-6f)
            return -Math.Min(radii.X, radii.Y);
        return k0 * (k0 - 1) / k1;
    }

    public override Box Bounds => new(c.X - radii.X, c.Y - radii.Y, c.X + radii.X, c.Y + radii.Y);
}

internal sealed class RoundRectShape(Vector2 c, Vector2 half, float radius) : Shape
{
    public override float Distance(Vector2 p)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    public override Box Bounds => new(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
}

internal sealed class PolygonShape : Shape
{
    private readonly Vector2[] _points;

    public PolygonShape(Vector2[] points)
    {
        if (points.Length < 3)
            throw new ArgumentException("a polygon needs at least three points", nameof(points));
        _points = points;
        Bounds = Box.Around(points);
    }

    public override Box Bounds { get; }

    public override float Distance(Vector2 p)
    {
        var v = _points;
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = Math.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }
}

internal sealed class PolylineShape : Shape
{
    private readonly Vector2[] _points;
    private readonly float _radius;

    public PolylineShape(Vector2[] points, float radius)
    {
        if (points.Length < 1)
            throw new ArgumentException("a stroke needs at least one point", nameof(points));
        _points = points;
        _radius = radius;
        Bounds = Box.Around(points).Inflate(radius);
    }

    public override Box Bounds { get; }

    public override float Distance(Vector2 p)
    {
        var v = _points;
        var best = Vector2.DistanceSquared(p, v[0]);
        for (var i = 1; i < v.Length; i++)
        {
            var e = v[i] - v[i - 1];
            var w = p - v[i - 1];
            var len2 = Vector2.Dot(e, e);
            var t = len2 > 0 ? Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f) : 0f;
            best = Math.Min(best, (w - e * t).LengthSquared());
        }
        return MathF.Sqrt(best) - _radius;
    }
}

internal sealed class HalfPlaneShape(Vector2 a, Vector2 b) : Shape
{
    private readonly Vector2 _normal = Vector2.Normalize(new Vector2(a.Y - b.Y, b.X - a.X));

    public override float Distance(Vector2 p) => Vector2.Dot(p - a, _normal);

    public override Box Bounds => new(-1e6f, -1e6f, 1e6f, 1e6f);
}

internal sealed class UnionShape(Shape a, Shape b) : Shape
{
    public override float Distance(Vector2 p) => Math.Min(a.Distance(p), b.Distance(p));

    public override Box Bounds => a.Bounds.Union(b.Bounds);
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override float Distance(Vector2 p) => Math.Max(a.Distance(p), b.Distance(p));

    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override float Distance(Vector2 p) => Math.Max(a.Distance(p), -b.Distance(p));

    public override Box Bounds => a.Bounds;
}

internal sealed class GrowShape(Shape inner, float r) : Shape
{
    public override float Distance(Vector2 p) => inner.Distance(p) - r;

    public override Box Bounds => inner.Bounds.Inflate(Math.Max(r, 0));
}

internal sealed class OutlineShape(Shape inner, float halfWidth) : Shape
{
    public override float Distance(Vector2 p) => Math.Abs(inner.Distance(p)) - halfWidth;

    public override Box Bounds => inner.Bounds.Inflate(halfWidth);
}

/// <summary>Scales by s and rotates by degrees about pivot, then moves by offset.</summary>
internal sealed class TransformShape(Shape inner, Vector2 offset, float degrees, float scale, Vector2 pivot) : Shape
{
    private readonly float _cos = MathF.Cos(degrees * MathF.PI / 180f);
    private readonly float _sin = MathF.Sin(degrees * MathF.PI / 180f);

    public override float Distance(Vector2 p)
    {
        var q = (p - offset - pivot) / scale;
        var local = new Vector2(q.X * _cos + q.Y * _sin, -q.X * _sin + q.Y * _cos) + pivot;
        return inner.Distance(local) * scale;
    }

    public override Box Bounds
    {
        get
        {
            var b = inner.Bounds;
            if (b.IsEmpty)
                return b;
            Vector2 Map(float x, float y)
            {
                var q = new Vector2(x, y) - pivot;
                var r = new Vector2(q.X * _cos - q.Y * _sin, q.X * _sin + q.Y * _cos);
                return r * scale + pivot + offset;
            }
            return Box.Around([Map(b.X0, b.Y0), Map(b.X1, b.Y0), Map(b.X0, b.Y1), Map(b.X1, b.Y1)]);
        }
    }
}
