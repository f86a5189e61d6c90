using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vop.Desktop.Window;

namespace Vop.Desktop.Tests;

/// <summary>
/// The window on a screen of its own at twice the usual density (Xft.dpi 192): its first size follows the scale,
/// F11 fills the screen and gives back the pixels it had, a click lands on the control under it in every mode, the
/// picture on the screen is the canvas at its pixels, and the window's place and full screen come back next start.
/// </summary>
public sealed partial class WindowModesTests
{
    private const int ScreenWidth = 3840, ScreenHeight = 2160;

    [Fact]
    public void At_scale_2_a_click_lands_right_windowed_in_full_screen_and_back_and_the_screen_shows_the_canvas()
    {
        using var screen = new PrivateScreen(ScreenWidth, ScreenHeight, dpi: 192);
        using var game = new GameProcess();
        using var running = game.Start(["--scene", "gallery", "--frames", "100000000", "--capture", "last.png", "--set", "Content:Root=" + GameProcess.ContentRoot()],
            screen.Environment);
        string window = screen.WindowOf(running.Id);

        // The first size: the canvas at the screen's scale, centred.
        Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (960, 1600) && screen.Position(window) == ((ScreenWidth - 960) / 2, (ScreenHeight - 1600) / 2), 20),
            $"the first window is {screen.Size(window)} at {screen.Position(window)}");
        // What the screen shows is the canvas at the window's pixels: each toggle where the letterbox puts it.
        Assert.True(Net.Eventually.Holds(() => { using var shown = screen.Picture(window); return Selected(shown, "Easy") && !Selected(shown, "Hard"); }, 20),
            "the screen does not show the gallery's toggles where the canvas puts them");
        Click(screen, window, "Hard");

        screen.Key(window, "F11");
        Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (ScreenWidth, ScreenHeight), 20), "F11 did not fill the screen");
        Click(screen, window, "Medium");

        screen.Key(window, "F11");
        Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (960, 1600), 20), $"leaving full screen gave {screen.Size(window)}, not the 960×1600 it had");
        Click(screen, window, "Easy");

        Assert.True(new Kill(running.Id).Term(), "SIGTERM could not be sent");
        var run = running.Finish(TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        using (var last = new Png(game.FileIn("last.png")))
        {
            Assert.Equal((960, 1600), (last.Width, last.Height));
            Assert.True(Selected(last, "Easy"));
        }
        var prefs = Preferences(game);
        Assert.Equal((960, 1600, 0), (prefs["windowwidth"], prefs["windowheight"], prefs["windowfullscreen"]));
    }

    [Fact]
    public void The_window_comes_back_where_it_was_fitted_onto_the_monitor_and_full_screen_is_kept()
    {
        using var screen = new PrivateScreen(ScreenWidth, ScreenHeight, dpi: 96);
        using var game = new GameProcess();
        // Last time it stood partly off the right edge.
        File.WriteAllText(game.FileIn("prefs.json"), """{ "windowx": 3500, "windowy": 100, "windowwidth": 700, "windowheight": 900, "windowfullscreen": 0 }""");
        string[] gallery = ["--scene", "gallery", "--frames", "100000000", "--set", "Content:Root=" + GameProcess.ContentRoot()];
        using (var running = game.Start(gallery, screen.Environment))
        {
            string window = screen.WindowOf(running.Id);
            Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (700, 900) && screen.Position(window) == (ScreenWidth - 700, 100), 20),
                $"the window came back as {screen.Size(window)} at {screen.Position(window)}, not 700×900 at {ScreenWidth - 700},100");
            new Kill(running.Id).Term();
            Assert.Equal(ExitCode.Ok, running.Finish(TimeSpan.FromSeconds(30)).ExitCode);
        }

        // The setting starts it filling the screen; the next start, without the setting, remembers that.
        foreach (var extra in new[] { new[] { "--set", "Window:Fullscreen=true" }, Array.Empty<string>() })
        {
            using var running = game.Start([.. gallery, .. extra], screen.Environment);
            string window = screen.WindowOf(running.Id);
            Assert.True(Net.Eventually.Holds(() => screen.Size(window) == (ScreenWidth, ScreenHeight), 20), $"not full screen ({string.Join(' ', extra)})");
            new Kill(running.Id).Term();
            var run = running.Finish(TimeSpan.FromSeconds(30));
            Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
            var prefs = Preferences(game);
            Assert.Equal((1, 700, 900, ScreenWidth - 700), (prefs["windowfullscreen"], prefs["windowwidth"], prefs["windowheight"], prefs["windowx"]));
        }
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_a_clear_failure_not_a_crash()
    {
        int unused = Enumerable.Range(900, 99).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        using var game = new GameProcess();
        var run = game.Run(["--scene", "gallery", "--frames", "5"], TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = $":{unused}", ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == ExitCode.Failed, run.ToString());
        Assert.Contains($"Window: the display :{unused} cannot be opened", run.Errors);
    }

    [Theory]
    [InlineData(100, 100, 700, 900, 100, 100, 700, 900)]          // fits: as it was
    [InlineData(3500, 100, 700, 900, 3140, 100, 700, 900)]        // off the right edge: moved in
    [InlineData(-400, -50, 700, 900, 0, 0, 700, 900)]             // off the top left
    [InlineData(0, 0, 5000, 3000, 0, 0, 3840, 2160)]              // larger than the monitor: shrunk to it
    [InlineData(10, 10, 20, 30, 10, 10, 240, 400)]                // smaller than the game allows
    [InlineData(9000, 5000, 480, 800, 5280, 1360, 480, 800)]      // on a second monitor at 1920,0 of 3840×2160
    public void A_remembered_place_is_fitted_onto_its_monitor(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        var monitor = x > 5000 ? new MonitorArea(1920, 0, ScreenWidth, ScreenHeight) : new MonitorArea(0, 0, ScreenWidth, ScreenHeight);
        var fitted = new WindowPlacement(x, y, w, h, true).FittedTo(monitor, 240, 400);
        Assert.Equal(new WindowPlacement(fx, fy, fw, fh, true), fitted);
    }

    /// <summary>Clicks the level toggle as a player would, and waits until the screen shows it chosen (trying again if the press fell between frames).</summary>
    internal static void Click(PrivateScreen screen, string window, string level)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var (w, h) = screen.Size(window);
            var box = Letterbox.Fit(w, h);
            var (cx, cy) = ToggleCentre(level);
            screen.Click(window, (int)(box.X + cx * box.Scale), (int)(box.Y + cy * box.Scale));
            if (Net.Eventually.Holds(() => { using var shown = screen.Picture(window); return Selected(shown, level); }, 5)) return;
        }
        Assert.Fail($"the click on {level} in a {screen.Size(window)} window was not taken");
    }

    /// <summary>The gallery's level toggles: 126×44 at 18 + 139·k across the controls card (at 20, 478), 136 down.</summary>
    private static (float X, float Y) ToggleCentre(string level) =>
        (20 + 18 + Array.IndexOf(["Easy", "Medium", "Hard"], level) * 139 + 63, 478 + 136 + 22);

    /// <summary>The chosen toggle is honey yellow; the others are pale.</summary>
    internal static bool Selected(IPicture picture, string level)
    {
        var box = Letterbox.Fit(picture.Width, picture.Height);
        var (cx, cy) = ToggleCentre(level);
        // Beside the label, on the toggle's face.
        var (r, g, b) = picture.At((int)(box.X + (cx - 45) * box.Scale), (int)(box.Y + cy * box.Scale));
        return r > 220 && g > 170 && b < 110;
    }

    private static Dictionary<string, int> Preferences(GameProcess game) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(game.FileIn("prefs.json")))!
            .Where(e => e.Value.ValueKind == JsonValueKind.Number).ToDictionary(e => e.Key, e => e.Value.GetInt32());

    internal readonly record struct Kill(int Pid)
    {
        public bool Term()
        {
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", Pid.ToString(CultureInfo.InvariantCulture) } })!;
            kill.WaitForExit();
            return kill.ExitCode == 0;
        }
    }
}

/// <summary>Something with pixels to look at: a PNG file or a picture of the screen.</summary>
internal interface IPicture : IDisposable
{
    int Width { get; }
    int Height { get; }
    (byte R, byte G, byte B) At(int x, int y);
}

/// <summary>
/// An X screen of its own (Xvfb) of the given size and density, so the density the game sees is no other test's;
/// its windows are found, sized, keyed and clicked with xdotool, and photographed with xwd.
/// </summary>
internal sealed partial class PrivateScreen : IDisposable
{
    private readonly Process server;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-screens", Guid.NewGuid().ToString("N"));

    public PrivateScreen(int width, int height, int dpi)
    {
        Directory.CreateDirectory(folder);
        for (int attempt = 0; ; attempt++)
        {
            int number = Random.Shared.Next(300, 900);
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-noreset", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var started = Process.Start(start)!;
            _ = started.StandardError.ReadToEndAsync();
            _ = started.StandardOutput.ReadToEndAsync();
            if (Net.Eventually.Holds(() => started.HasExited || File.Exists($"/tmp/.X11-unix/X{number}"), 10) && !started.HasExited)
            {
                server = started;
                Display = $":{number}";
                break;
            }
            started.Dispose();
            if (attempt > 10) throw new InvalidOperationException("no X screen of its own could be started (Xvfb)");
        }
        // The desktop's scale, as a desktop sets it for its programs.
        Run("xprop", "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", $"Xft.dpi: {dpi}");
    }

    public string Display { get; } = "";

    private Process? windowManager;

    /// <summary>
    /// Starts twm on the screen: windows go where they ask, framed with a title bar, and F9 zooms a window to the
    /// whole screen and back (maximise, as twm has it). Its fonts are X's own "fixed", the one font Xvfb always has.
    /// </summary>
    public void ManageWindows()
    {
        string config = Path.Combine(folder, "twmrc");
        File.WriteAllLines(config, [
            .. new[] { "TitleFont", "ResizeFont", "MenuFont", "IconFont", "IconManagerFont" }.Select(f => $"{f} \"fixed\""),
            "RandomPlacement", "UsePPosition \"on\"", "NoGrabServer", "\"F9\" = : all : f.fullzoom"]);
        var start = new ProcessStartInfo("twm") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-display", Display, "-f", config }) start.ArgumentList.Add(a);
        windowManager = Process.Start(start)!;
        _ = windowManager.StandardError.ReadToEndAsync();
        _ = windowManager.StandardOutput.ReadToEndAsync();
        // Set up, twm has made its own windows on the empty screen (its menus and resize box).
        Assert.True(Net.Eventually.Holds(() => windowManager.HasExited || RootChildren().Match(Run("xwininfo", "-root", "-children")) is { Success: true } m && m.Groups[1].Value != "0", 10)
            && !windowManager.HasExited, "twm did not start on the screen");
    }

    public Dictionary<string, string?> Environment => new() { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };

    /// <summary>The window of the process, once it is mapped and the game has drawn into it.</summary>
    public string WindowOf(int pid)
    {
        string? found = null;
        Assert.True(Net.Eventually.Holds(() =>
        {
            // Nothing found yet is exit 1.
            found = Run(allowFailure: true, "xdotool", "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return found is not null;
        }, 60), "the game's window never showed");
        return found!;
    }

    public (int Width, int Height) Size(string window)
    {
        var m = Geometry().Match(Run("xdotool", "getwindowgeometry", window));
        return (int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    public (int X, int Y) Position(string window)
    {
        var m = Geometry().Match(Run("xdotool", "getwindowgeometry", window));
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>A key tapped as quickly as a player can (the press reaches the game even between two frames).</summary>
    public void Key(string window, string key) => Run("xdotool", "key", "--window", window, key);

    /// <summary>A key tapped on the screen's keyboard, where the window manager's bindings see it too.</summary>
    public void Key(string key) => Run("xdotool", "key", key);

    /// <summary>The window's client area resized, as a window manager or the program's own request would.</summary>
    public void Resize(string window, int width, int height) =>
        Run("xdotool", "windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    /// <summary>The left button pressed and let go at a point of the window, held long enough for frames to see both.</summary>
    public void Click(string window, int x, int y)
    {
        Run("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(300);
        Run("xdotool", "mouseup", "1");
    }

    /// <summary>What the screen shows in the window now.</summary>
    public IPicture Picture(string window)
    {
        string file = Path.Combine(folder, "window.xwd");
        Run("xwd", "-silent", "-id", window, "-out", file);
        return new XwdPicture(File.ReadAllBytes(file));
    }

    private string Run(string program, params string[] args) => Run(false, program, args);

    private string Run(bool allowFailure, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"{program} did not end");
        Assert.True(p.ExitCode == 0 || allowFailure, $"{program} {string.Join(' ', args)}: exit {p.ExitCode}: {errors.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        if (windowManager is { HasExited: false }) windowManager.Kill();
        windowManager?.Dispose();
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [GeneratedRegex(@"(\d+) child")]
    private static partial Regex RootChildren();

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*?Geometry: (\d+)x(\d+)", RegexOptions.Singleline)]
    private static partial Regex Geometry();

    /// <summary>An X window dump of a 24-bit window: a header of 25 big-endian words, the name, the colour map, then 32-bit pixels.</summary>
    private sealed class XwdPicture : IPicture
    {
        private readonly byte[] data;
        private readonly int offset, stride;
        private readonly bool lsbFirst;

        public XwdPicture(byte[] bytes)
        {
            uint Word(int i) => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i * 4, 4));
            Assert.Equal(7u, Word(1));
            Assert.Equal(32u, Word(11));
            Width = (int)Word(4);
            Height = (int)Word(5);
            lsbFirst = Word(7) == 0;
            stride = (int)Word(12);
            offset = (int)Word(0) + (int)Word(19) * 12;
            data = bytes;
        }

        public int Width { get; }
        public int Height { get; }

        public (byte R, byte G, byte B) At(int x, int y)
        {
            int i = offset + y * stride + x * 4;
            return lsbFirst ? (data[i + 2], data[i + 1], data[i]) : (data[i + 1], data[i + 2], data[i + 3]);
        }

        public void Dispose() { }
    }
}
