using Vop.Desktop.Drawing;

namespace Vop.Desktop.Tests;

/// <summary>Where a toast sits: near the bottom, clear of text and controls, nearest place first.</summary>
public sealed class ToastPlacementTests
{
    private const float X = 140, W = 200, H = 48, Usual = 800 - 72 - H;

    private static float Top(params Box[] taken) => ToastPlacement.Top(taken, X, W, H, Usual, 800);

    [Fact]
    public void With_nothing_in_the_way_a_toast_takes_its_usual_place()
    {
        Assert.Equal(Usual, Top());
        Assert.Equal(Usual, Top(new Box(0, 100, 480, 40), new Box(0, 700, 100, 40))); // beside it, not under it
    }

    [Fact]
    public void A_status_line_under_the_usual_place_sends_the_toast_to_the_nearest_clear_place()
    {
        // The start-up's status line: text from 688 to 712, with room below it.
        float top = Top(new Box(90, 688, 300, 24));
        Assert.True(top >= 712 + ToastPlacement.Gap, $"the toast at {top} covers the status line");
        Assert.True(top + H <= 800 - ToastPlacement.Edge);

        // With text below too, it goes above the status line.
        top = Top(new Box(90, 688, 300, 24), new Box(0, 740, 480, 50));
        Assert.Equal(688 - ToastPlacement.Gap - H, top, 3f);
    }

    [Fact]
    public void A_screen_full_of_text_keeps_the_toast_in_its_usual_place()
    {
        Assert.Equal(Usual, Top(new Box(0, 0, 480, 800)));
    }

    [Fact]
    public void On_a_screen_full_of_text_a_second_toast_keeps_clear_of_the_first()
    {
        // A panel over the whole screen (the about panel), and a notice of three lines at the usual place.
        var screen = new Box(0, 0, 480, 800);
        var first = new Box(40, 800 - 72 - 100, 400, 100);
        float top = ToastPlacement.Top([screen, first], X, W, H, Usual, 800, [first]);
        Assert.True(top + H + ToastPlacement.Gap <= first.Y || top >= first.Bottom + ToastPlacement.Gap, $"the toast at {top} covers the one at {first.Y}");
        Assert.InRange(top, ToastPlacement.Edge, 800 - ToastPlacement.Edge - H);
    }

    [Fact]
    public void A_gap_just_big_enough_is_found_far_from_the_usual_place()
    {
        float top = Top(new Box(0, 0, 480, 200), new Box(0, 260, 480, 540));
        Assert.InRange(top, 200 + ToastPlacement.Gap, 260 - ToastPlacement.Gap - H);
    }
}
