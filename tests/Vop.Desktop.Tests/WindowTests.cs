using Raylib_cs;

namespace Vop.Desktop.Tests;

/// <summary>
/// The real program in a real window (on the virtual screen ./test provides): the gallery drawn and captured, the
/// canvas letterboxed in a window of another shape, a screenshot taken by a script, and a clear failure where
/// there is no screen at all.
/// </summary>
public sealed class WindowTests
{
    private static readonly (byte R, byte G, byte B) Bars = (18, 32, 52);

    [Fact]
    public void The_gallery_in_a_window_shows_the_sky_white_panels_and_many_colours()
    {
        RequireDisplay();
        using var game = new GameProcess();
        string shot = game.FileIn("gallery.png");
        var run = game.Run(["--scene", "gallery", "--frames", "120", "--capture", shot, "--set", "Content:Root=" + GameProcess.ContentRoot()]);
        Assert.True(run.ExitCode == 0, run.ToString());

        using var png = new Png(shot);
        Assert.Equal((480, 800), (png.Width, png.Height));
        int colours = png.DistinctColours();
        Assert.True(colours > 1500, $"only {colours} distinct colours: the frame looks blank");
        AssertSky(png, 240, 3);
        AssertSky(png, 6, 420);
        // Inside the labels panel, right of its heading, and inside the controls panel between its rows.
        AssertWhite(png, 440, 84);
        AssertWhite(png, 440, 610);
        // The orange "Play sound" button.
        var (r, g, b) = png.At(50, 540);
        Assert.True(r > 220 && g is > 100 and < 170 && b < 100, $"the Play sound button reads ({r},{g},{b}) at (50,540)");
        Assert.Contains("wrote", File.ReadAllText(game.FileIn(AppLog.FileName)));
    }

    [Fact]
    public void A_wide_window_shows_the_whole_canvas_centred_between_bars()
    {
        RequireDisplay();
        using var game = new GameProcess();
        string shot = game.FileIn("wide.png");
        var run = game.Run(["--scene", "gallery", "--frames", "60", "--capture", shot, "--set", "Content:Root=" + GameProcess.ContentRoot(),
            "--set", "Window:Width=900", "--set", "Window:Height=700"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        using var png = new Png(shot);
        Assert.Equal((900, 700), (png.Width, png.Height));
        // 700/800 = 0.875: the canvas is 420 wide, from x = 240.
        Assert.Equal(Bars, png.At(10, 350));
        Assert.Equal(Bars, png.At(230, 350));
        Assert.Equal(Bars, png.At(670, 350));
        Assert.Equal(Bars, png.At(890, 350));
        AssertSky(png, 245, 3);
        AssertSky(png, 655, 3);
        AssertWhite(png, 240 + (int)(440 * 0.875f), (int)(84 * 0.875f));
    }

    [Fact]
    public void A_script_in_a_window_takes_a_screenshot_of_the_modal_panel()
    {
        RequireDisplay();
        using var game = new GameProcess();
        string script = game.FileIn("info.vop");
        File.WriteAllText(script, """
            wait-for ButtonInfo
            click ButtonInfo
            expect-shown InfoPanel
            frames 5
            shot shots/info.png
            click InfoClose
            expect-hidden InfoPanel
            """);
        var run = game.Run(["--scene", "gallery", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot()]);
        Assert.True(run.ExitCode == 0, run.ToString());

        // A relative shot is written from the working folder (here the data folder).
        using var png = new Png(game.FileIn(Path.Combine("shots", "info.png")));
        AssertWhite(png, 100, 300);
        // The sky above the title is dimmed by the panel's shade.
        var (r, g, b) = png.At(240, 3);
        Assert.True(b < 200 && b > r, $"the shaded sky reads ({r},{g},{b})");
    }

    [Fact]
    public void A_toast_is_an_opaque_card_clear_of_the_name_field_and_of_every_line_of_text()
    {
        RequireDisplay();
        using var game = new GameProcess();
        string script = game.FileIn("toast.vop");
        File.WriteAllText(script, """
            wait-for ButtonToast
            click ButtonToast
            wait 0.5
            shot toast.png
            """);
        var run = game.Run(["--scene", "gallery", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot()]);
        Assert.True(run.ExitCode == 0, run.ToString());

        using var png = new Png(game.FileIn("toast.png"));
        // The card's own colour, exactly, down the middle of the screen: nothing shows through it.
        var card = Enumerable.Range(0, png.Height).Where(y => png.At(240, y) == ToastCard).ToArray();
        Assert.True(card.Length > 20, "no toast card found down the middle of the screen");
        int top = card.Min(), bottom = card.Max();
        // The name field (y 700 to 748) and the status line under the buttons (about 585 to 605) stay clear.
        Assert.True(bottom < 700 || top > 748, $"the toast ({top} to {bottom}) covers the name field");
        Assert.True(bottom < 585 || top > 605, $"the toast ({top} to {bottom}) covers the status line");
        var (r, g, b) = png.At(60, 724);
        Assert.True(r > 235 && g > 235 && b > 235, $"the name field reads ({r},{g},{b}) under where a toast used to go");
    }

    private static readonly (byte R, byte G, byte B) ToastCard = (31, 33, 43);

    [Fact]
    public void Without_a_display_the_window_fails_at_once_with_a_clear_message()
    {
        using var game = new GameProcess();
        var run = game.Run(["--frames", "5"], TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(ExitCode.Failed, run.ExitCode);
        Assert.Contains("no display", run.Errors);
    }

    [Theory]
    [InlineData(480, 800)]
    [InlineData(540, 900)]
    public void A_scrolled_list_draws_its_chips_only_inside_itself_at_any_window_size(int width, int height)
    {
        RequireDisplay();
        using var game = new GameProcess();
        string script = game.FileIn("chips.vop");
        // Sixteen words of four letters fill four rows of chips; the list shows three, following the newest.
        var words = Enumerable.Range(0, 16).Select(i => new string((char)('A' + i), 4));
        var lines = new List<string> { "wait-for KitTitle" };
        foreach (var word in words) lines.AddRange(word.Select(c => $"click Key{c}").Append("click KeyEnter"));
        lines.Add("expect WordCount \"16 of 40\"");
        lines.Add("shot shots/chips.png");
        File.WriteAllLines(script, lines);
        var run = game.Run(["--scene", "gallery-kit", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot(),
            "--set", $"Window:Width={width}", "--set", $"Window:Height={height}"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        using var png = new Png(game.FileIn(Path.Combine("shots", "chips.png")));
        float k = width / 480f;
        // The list's top edge is at canvas y 554: above it only the white card, below it the first row shown.
        for (float y = 546; y < 554; y += 0.5f) AssertWhite(png, (int)(70 * k), (int)(y * k));
        var (r, g, b) = png.At((int)(43 * k), (int)(579 * k));
        Assert.True(g > 150 && b < 120, $"the first chip shown reads ({r},{g},{b})");
    }

    private static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: the window tests need a screen; run them under xvfb-run -a -s \"-screen 0 1024x900x24\" (./test does)");
    }

    private static void AssertSky(Png png, int x, int y)
    {
        var (r, g, b) = png.At(x, y);
        Assert.True(b > 220 && b > r + 30 && g > r, $"expected sky blue at ({x},{y}), found ({r},{g},{b})");
    }

    private static void AssertWhite(Png png, int x, int y)
    {
        var (r, g, b) = png.At(x, y);
        Assert.True(r > 245 && g > 245 && b > 245, $"expected the white of a panel at ({x},{y}), found ({r},{g},{b})");
    }
}
