/*
 * Paints the benchmark's pictures in memory when an instance is created, one property initialiser
 * per picture. Each goes through Paint, which makes a transparent raylib image, hands it to a
 * drawing function, encodes the result as PNG and loads that as an engine Picture. Paint frees the
 * native image and buffer itself, so the pictures rest on managed bytes. Within a drawing
 * function, later shapes cover earlier ones.
 */
using System.Numerics;
using Raylib_cs;
using Picture = Vop.Engine.Picture;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Vop.Bench;

/// <summary>The small pictures of the benchmark screen, painted with raylib's image functions and encoded as PNG.</summary>
public sealed class BenchPictures
{
    public Picture Flower { get; } = Paint("flower", 64, 64, FlowerShape);
    public Picture Coin { get; } = Paint("coin", 32, 32, img =>
    {
        Raylib.ImageDrawCircle(ref img, 16, 16, 15, new RlColor(214, 160, 20, 255));
        Raylib.ImageDrawCircle(ref img, 16, 16, 11, new RlColor(250, 204, 60, 255));
        return img;
    });
    public Picture Heart { get; } = Paint("heart", 32, 32, img =>
    {
        var red = new RlColor(230, 57, 70, 255);
        Raylib.ImageDrawCircle(ref img, 10, 11, 8, red);
        Raylib.ImageDrawCircle(ref img, 22, 11, 8, red);
        Raylib.ImageDrawTriangle(ref img, new Vector2(2, 13), new Vector2(16, 30), new Vector2(30, 13), red);
        return img;
    });
    public Picture Star { get; } = Paint("star", 24, 24, img =>
    {
        var gold = new RlColor(255, 196, 0, 255);
        for (int k = 0; k < 5; k++)
        {
            // Five tips 72 degrees apart, starting straight up: k = 0 puts the tip at (12, 1).
            float a = -MathF.PI / 2 + k * 2 * MathF.PI / 5;
            var tip = new Vector2(12 + 11 * MathF.Cos(a), 12 + 11 * MathF.Sin(a));
            var l = new Vector2(12 + 4.5f * MathF.Cos(a - 0.63f), 12 + 4.5f * MathF.Sin(a - 0.63f));
            var r = new Vector2(12 + 4.5f * MathF.Cos(a + 0.63f), 12 + 4.5f * MathF.Sin(a + 0.63f));
            Raylib.ImageDrawTriangle(ref img, tip, l, r, gold);
            // The same triangle in the opposite vertex order, so that the spike is filled
            // whichever winding the rasteriser accepts.
            Raylib.ImageDrawTriangle(ref img, tip, r, l, gold);
        }
        // Covers the middle, which the five separate spikes leave uneven.
        Raylib.ImageDrawCircle(ref img, 12, 12, 5, gold);
        return img;
    });
    public Picture Bee { get; } = Paint("bee", 48, 40, img =>
    {
        Raylib.ImageDrawCircle(ref img, 20, 22, 14, new RlColor(255, 200, 40, 255));
        Raylib.ImageDrawCircle(ref img, 32, 22, 12, new RlColor(255, 200, 40, 255));
        Raylib.ImageDrawRectangle(ref img, 18, 9, 5, 27, new RlColor(40, 30, 20, 255));
        Raylib.ImageDrawRectangle(ref img, 28, 11, 5, 23, new RlColor(40, 30, 20, 255));
        Raylib.ImageDrawCircle(ref img, 40, 19, 3, new RlColor(20, 20, 20, 255));
        return img;
    });
    public Picture Wing { get; } = Paint("wing", 24, 16, img =>
    {
        Raylib.ImageDrawCircle(ref img, 12, 8, 7, new RlColor(220, 240, 255, 200));
        return img;
    });

    private static RlColor FlowerPetal = new(255, 120, 170, 255);

    private static Image FlowerShape(Image img)
    {
        // The stem comes first so that the petals and the centre overlap its top.
        Raylib.ImageDrawRectangle(ref img, 30, 34, 4, 30, new RlColor(60, 160, 70, 255));
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3;
            Raylib.ImageDrawCircle(ref img, (int)(32 + 15 * MathF.Cos(a)), (int)(26 + 15 * MathF.Sin(a)), 10, FlowerPetal);
        }
        Raylib.ImageDrawCircle(ref img, 32, 26, 9, new RlColor(255, 210, 60, 255));
        return img;
    }

    private static unsafe Picture Paint(string name, int w, int h, Func<Image, Image> paint)
    {
        var img = Raylib.GenImageColor(w, h, new RlColor(255, 255, 255, 0));
        // Image is a struct passed by value, so the drawing function returns its copy for the next
        // steps to use.
        img = paint(img);
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = (byte*)Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        // Released before the check, so a failed encoding does not leak the image.
        Raylib.UnloadImage(img);
        if (data == null || size <= 0) throw new InvalidOperationException($"raylib could not encode the picture {name}");
        // Copies the PNG into a managed array before MemFree releases raylib's buffer.
        var png = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        return Picture.FromPng(name, png) ?? throw new InvalidOperationException($"the picture {name} is not a PNG");
    }
}
