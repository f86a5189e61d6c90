using System.Numerics;

namespace Vop.Content.Assets.Pictures;

/// <summary>
/// An RGBA picture that shapes are painted onto, premultiplied internally. A stack of
/// similarity transforms (move, uniform scale, rotation) maps drawing units to pixels, so one
/// drawing can be placed at any size.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] _px;
    private readonly Stack<(Vector2 Offset, float Scale, float Cos, float Sin)> _saved = new();
    private Vector2 _offset = Vector2.Zero;
    private float _scale = 1, _cos = 1, _sin;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Draws in a frame moved to (dx, dy), scaled and rotated, until the result is disposed.</summary>
    public IDisposable Push(float dx, float dy, float scale = 1, float degrees = 0)
    {
        _saved.Push((_offset, _scale, _cos, _sin));
        _offset = ToPixel(new Vector2(dx, dy));
        var a = degrees * MathF.PI / 180f;
        var (c, s) = (MathF.Cos(a), MathF.Sin(a));
        (_cos, _sin) = (_cos * c - _sin * s, _sin * c + _cos * s);
        _scale *= scale;
        return new Restore(this);
    }

    public void Fill(Shape shape, Rgba colour, float blur = 0) => Fill(shape, Paints.Solid(colour), blur);

    /// <summary>
    /// Paints a shape over what is there. blur, in pixels, softens the edge (drop shadows, glows);
    /// without it the edge is anti-aliased over one pixel.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float blur = 0)
    {
        var b = shape.Bounds;
        if (b.IsEmpty)
            return;
        var corners = new[] { ToPixel(new(b.X0, b.Y0)), ToPixel(new(b.X1, b.Y0)), ToPixel(new(b.X0, b.Y1)), ToPixel(new(b.X1, b.Y1)) };
        var pb = Box.Around(corners).Inflate(blur + 2);
        var x0 = Math.Max(0, (int)MathF.Floor(pb.X0));
        var y0 = Math.Max(0, (int)MathF.Floor(pb.Y0));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(pb.X1));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(pb.Y1));
        if (x1 < x0 || y1 < y0)
            return;
        var soft = Math.Max(blur, 1f);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var q = ToDrawing(new Vector2(x + 0.5f, y + 0.5f));
                var d = shape.Distance(q) * _scale;
                var cover = blur > 0 ? Paints.SmoothStep(soft / 2, -soft / 2, d) : Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0)
                    continue;
                var c = paint(q);
                var a = c.A * cover;
                if (a <= 0)
                    continue;
                var i = (y * Width + x) * 4;
                var keep = 1 - a;
                _px[i] = c.R * a + _px[i] * keep;
                _px[i + 1] = c.G * a + _px[i + 1] * keep;
                _px[i + 2] = c.B * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
        }
    }

    /// <summary>Straight-alpha 8-bit RGBA rows, top to bottom.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = _px[i + 3];
            if (a <= 0)
                continue;
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    public byte[] ToPng() => PngWriter.Encode(Width, Height, ToRgba8());

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private Vector2 ToPixel(Vector2 q) =>
        _offset + _scale * new Vector2(q.X * _cos - q.Y * _sin, q.X * _sin + q.Y * _cos);

    private Vector2 ToDrawing(Vector2 p)
    {
        var r = (p - _offset) / _scale;
        return new Vector2(r.X * _cos + r.Y * _sin, -r.X * _sin + r.Y * _cos);
    }

    private sealed class Restore(Canvas canvas) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
                return;
            _done = true;
            (canvas._offset, canvas._scale, canvas._cos, canvas._sin) = canvas._saved.Pop();
        }
    }
}
