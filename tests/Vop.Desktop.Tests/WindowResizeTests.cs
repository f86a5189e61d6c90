using System.Numerics;
using Vop.Desktop.Window;

namespace Vop.Desktop.Tests;

/// <summary>
/// The window resized by the player, with a window manager (twm) and without one: to a wide shape, to an odd size,
/// maximised and back, full screen (F11) and back. After each, the screen shows the whole canvas as large as fits,
/// centred between bars, with nothing of the picture before it; a click lands on the control under it; and the
/// screen shows just what the game drew.
/// </summary>
public sealed class WindowResizeTests
{
    // Wide enough that the resized window stays on the screen, where xwd can photograph all of it.
    private const int ScreenWidth = 2000, ScreenHeight = 1200;
    private static readonly (byte R, byte G, byte B) Bars = (18, 32, 52);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resized_maximised_and_in_full_screen_the_screen_shows_the_whole_canvas_centred_and_clicks_land(bool windowManager)
    {
        using var screen = new PrivateScreen(ScreenWidth, ScreenHeight, dpi: 96);
        if (windowManager) screen.ManageWindows();
        using var game = new GameProcess();
        using var running = game.Start(["--scene", "gallery", "--frames", "100000000", "--capture", "last.png", "--set", "Content:Root=" + GameProcess.ContentRoot()],
            screen.Environment);
        string window = screen.WindowOf(running.Id);
        Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (480, 800), 20), $"the first window is {screen.Size(window)}");
        ShowsWhole(screen, window, "Easy");
        // A click redraws only the toggles: the frame before the resize puts only those pixels in the window.
        WindowModesTests.Click(screen, window, "Hard");

        string[] levels = ["Easy", "Medium", "Hard"];
        int step = 0;
        void Check(string how)
        {
            var (w, h) = screen.Size(window);
            ShowsWhole(screen, window, levels[(step + 2) % 3], $"{how}, {w}×{h}");
            WindowModesTests.Click(screen, window, levels[step++ % 3]);
            ShowsWhole(screen, window, levels[(step + 2) % 3], $"{how}, {w}×{h}, after a click");
        }

        foreach (var (w, h) in new[] { (1000, 500), (777, 555) })
        {
            screen.Resize(window, w, h);
            Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (w, h), 20), $"the window is {screen.Size(window)}, not {w}×{h}");
            Check("resized");
        }
        if (windowManager)
        {
            screen.Key("F9");
            Assert.True(Net.Eventually.Holds(() => screen.Size(window) is var (w, h) && w > 1000 && h > 900, 20), $"maximised, the window is {screen.Size(window)}");
            Check("maximised");
            screen.Key("F9");
            Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (777, 555), 20), $"back from maximised, the window is {screen.Size(window)}");
            Check("back from maximised");
        }
        screen.Key(window, "F11");
        Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (ScreenWidth, ScreenHeight), 20), $"in full screen the window is {screen.Size(window)}");
        Check("full screen");
        screen.Key(window, "F11");
        Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (777, 555), 20), $"back from full screen, the window is {screen.Size(window)}");
        Check("back from full screen");

        // What the screen shows is what the game drew, pixel for pixel (but for the fills card, whose spinner and
        // fades move on between the last photograph and the game's last frame).
        using var shown = screen.Picture(window);
        var pixels = Enumerable.Range(0, shown.Height).SelectMany(y => Enumerable.Range(0, shown.Width).Select(x => shown.At(x, y))).ToArray();
        Assert.True(new WindowModesTests.Kill(running.Id).Term(), "SIGTERM could not be sent");
        var run = running.Finish(TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        using var last = new Png(game.FileIn("last.png"));
        Assert.Equal((shown.Width, shown.Height), (last.Width, last.Height));
        var box = Letterbox.Fit(last.Width, last.Height);
        var differ = Enumerable.Range(0, pixels.Length).Select(i => (X: i % last.Width, Y: i / last.Width))
            .Where(p => pixels[p.Y * last.Width + p.X] != last.At(p.X, p.Y) && !InFillsCard(box.ToCanvas(new Vector2(p.X, p.Y))))
            .ToArray();
        Assert.True(differ.Length == 0, $"{differ.Length} pixels of the screen differ from the frame the game drew, "
            + $"from ({differ.DefaultIfEmpty().Min(p => p.X)},{differ.DefaultIfEmpty().Min(p => p.Y)}) to ({differ.DefaultIfEmpty().Max(p => p.X)},{differ.DefaultIfEmpty().Max(p => p.Y)})");
    }

    /// <summary>The gallery's card of fills, fades and pictures (canvas units), the one part of it that moves while left alone.</summary>
    private static bool InFillsCard(Vector2 p) => p.X is >= 16 and < 464 && p.Y is >= 330 and < 472;

    /// <summary>
    /// Waits until the screen shows the canvas whole where the letterbox puts it: bars and only bars around it, the
    /// sky along its top from corner to corner, and the toggle chosen where it belongs.
    /// </summary>
    private static void ShowsWhole(PrivateScreen screen, string window, string chosen, string when = "at the start")
    {
        string problem = "";
        bool whole = Net.Eventually.Holds(() =>
        {
            using var shown = screen.Picture(window);
            problem = Problem(shown, chosen);
            return problem == "";
        }, 10);
        Assert.True(whole, $"{when}: {problem}");
    }

    private static string Problem(IPicture shown, string chosen)
    {
        var box = Letterbox.Fit(shown.Width, shown.Height);
        for (int y = 0; y < shown.Height; y++)
            for (int x = 0; x < shown.Width; x++)
            {
                bool onCanvas = x >= box.X && x < box.X + box.Width && y >= box.Y && y < box.Y + box.Height;
                if (!onCanvas && shown.At(x, y) != Bars) return $"the bars read {shown.At(x, y)} at ({x},{y}) around a canvas at {box.X},{box.Y} of {box.Width}×{box.Height}";
            }
        foreach (int x in new[] { box.X + 2, box.X + box.Width / 2, box.X + box.Width - 3 })
        {
            var (r, g, b) = shown.At(x, box.Y + 2);
            if (!(b > 220 && b > r + 30 && g > r)) return $"the canvas's top edge reads ({r},{g},{b}) at ({x},{box.Y + 2}), not the sky";
        }
        foreach (var level in new[] { "Easy", "Medium", "Hard" })
            if (WindowModesTests.Selected(shown, level) != (level == chosen)) return $"{level} is {(level == chosen ? "not " : "")}shown chosen";
        return "";
    }
}
