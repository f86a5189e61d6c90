using System.Numerics;
using Vop.Desktop.Window;

namespace Vop.Desktop.Tests;

/// <summary>Where the 480×800 canvas sits in windows of every shape, and where the mouse lands on it.</summary>
public sealed class WindowLetterboxTests
{
    [Theory]
    [InlineData(480, 800, 1.0f, 0, 0, 480, 800)]
    [InlineData(960, 1600, 2.0f, 0, 0, 960, 1600)]
    [InlineData(900, 700, 0.875f, 240, 0, 420, 700)]
    [InlineData(480, 1000, 1.0f, 0, 100, 480, 800)]
    [InlineData(481, 801, 1.00125f, 0, 0, 481, 801)]
    [InlineData(241, 400, 0.5f, 0, 0, 240, 400)]
    [InlineData(1, 1, 0.00125f, 0, 0, 1, 1)]
    public void The_canvas_is_as_large_as_fits_and_centred(int w, int h, float scale, int x, int y, int cw, int ch)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal((x, y, cw, ch), (box.X, box.Y, box.Width, box.Height));
        Assert.True(box.X + box.Width <= w && box.Y + box.Height <= h);
        Assert.False(box.Empty);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 600)]
    [InlineData(-5, 600)]
    public void A_minimised_window_has_nothing_to_draw_into(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        Assert.True(box.Empty);
        Assert.False(Letterbox.OnCanvas(box.ToCanvas(new Vector2(0, 0))));
    }

    [Theory]
    [InlineData(240, 0, 0, 0, true)]
    [InlineData(660, 700, 480, 800, true)]
    [InlineData(450, 350, 240, 400, true)]
    [InlineData(100, 350, -160, 400, false)]
    [InlineData(800, 350, 640, 400, false)]
    public void The_mouse_lands_on_the_canvas_through_the_bars(float wx, float wy, float cx, float cy, bool on)
    {
        var box = Letterbox.Fit(900, 700);
        var p = box.ToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, p.X, 3);
        Assert.Equal(cy, p.Y, 3);
        Assert.Equal(on, Letterbox.OnCanvas(p));
    }
}
