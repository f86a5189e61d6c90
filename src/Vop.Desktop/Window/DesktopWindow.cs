using System.Numerics;
using Raylib_cs;
using Vop.Desktop.Drawing;
using Vop.Engine;
using RlColor = Raylib_cs.Color;

namespace Vop.Desktop.Window;

/// <summary>
/// How the window starts: the size the settings give (pixels), the setting Window:Fullscreen, the last run's place
/// (asked once the window is open, so the preferences it comes from are read meanwhile).
/// </summary>
public readonly record struct WindowStart(int? Width = null, int? Height = null, bool? Fullscreen = null, Func<WindowPlacement?>? Remembered = null);

/// <summary>
/// The native window: "Vop", resizable, 60 frames a second, F11 for full screen. The live element tree is drawn onto the 480×800
/// canvas, at the window's own pixel size, into a texture; the texture is then put in the middle of the window
/// with bars on the spare sides. A frame in which nothing changed draws nothing and shows nothing new; a frame in
/// which little changed draws only that part of the canvas and, where the back buffer keeps its picture, puts only
/// that part into the window. A resize, a return of focus or a restore draws everything. Every raylib call of the
/// program's drawing lives here and in Drawing/.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Vop";
    public const int TargetFps = 60;
    private const int MinWidth = 240, MinHeight = 400;

    // GL blend factors: colour blended as usual, alpha kept opaque, so the canvas texture can be shown and saved as is.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static readonly RlColor Bars = new(18, 32, 52, 255);
    /// <summary>The colour the canvas is cleared to before anything is drawn on it.</summary>
    internal static readonly RlColor CanvasClear = new(214, 243, 255, 255);

    private readonly FontLibrary fonts;
    private readonly Canvas canvas;
    private readonly Renderer renderer;
    private RenderTexture2D target;
    private Letterbox box;
    private Letterbox drawn;
    private bool hasFrame;
    private bool disposed;
    private BackBuffer backBuffer = null!;
    /// <summary>The window pixels put in the window by each of the last frames shown, newest first.</summary>
    private readonly List<List<(int X, int Y, int W, int H)>> shown = [];
    private bool wholeNext = true, wasFocused, wasMinimized;
    /// <summary>The window's size at the last swap.</summary>
    private (int W, int H)? swappedAt;
    private Vector2 lastPointer = new(float.NaN);
    private Runtime? lastRuntime;
    private bool lastShowPointer;
    /// <summary>The window's own size and place, kept while it fills the screen.</summary>
    private WindowPlacement windowed;

    private DesktopWindow(Action<string> log)
    {
        fonts = new FontLibrary(log);
        canvas = new Canvas(fonts);
        renderer = new Renderer(canvas, log);
    }

    /// <summary>Opens the window at the given size (pixels), or the first size of the screen's density; null, with the reason, when there is no screen.</summary>
    public static DesktopWindow? Open(int? width, int? height, Action<string> log, out string? error) =>
        Open(new WindowStart(width, height), log, out error);

    /// <summary>Opens the window as the start asks; null, with the reason, when there is no screen to open it on.</summary>
    public static DesktopWindow? Open(WindowStart start, Action<string> log, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "there is no display to open a window on (DISPLAY is not set); use --headless, or run under xvfb-run";
            return null;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && XDisplay.Problem(Environment.GetEnvironmentVariable("DISPLAY")!) is { } unreachable)
        {
            error = unreachable;
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // On a high-density screen the first window is as many pixels per canvas point as the desktop's scale says.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(start.Width ?? (int)Letterbox.CanvasWidth, start.Height ?? (int)Letterbox.CanvasHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no OpenGL display?)";
            return null;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape is the game's Back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame loop keeps the pace itself; raylib's own wait spins.
        Raylib.SetTargetFPS(0);
        var window = new DesktopWindow(log) { backBuffer = BackBuffer.Probe() };
        window.Place(start);
        window.wasFocused = Raylib.IsWindowFocused();
        window.Layout();
        return window;
    }

    /// <summary>
    /// Sizes and places the new window: the size the settings give, else the place remembered from the last run
    /// fitted onto its monitor, else the canvas at the screen's scale, at most 90 % of the monitor and centred on it.
    /// Sizes are the screen's own pixels. Then full screen, when the setting or the last run asks for it.
    /// </summary>
    private void Place(WindowStart start)
    {
        float scale = Raylib.GetWindowScaleDPI().X is var s && s > 0 && float.IsFinite(s) ? s : 1f;
        var remembered = start.Remembered?.Invoke();
        var monitor = MonitorFor(remembered);
        int width, height;
        (int X, int Y)? at = null;
        if (start.Width is not null || start.Height is not null)
        {
            width = start.Width ?? (int)MathF.Round(Letterbox.CanvasWidth * scale);
            height = start.Height ?? (int)MathF.Round(Letterbox.CanvasHeight * scale);
        }
        else if (remembered is { } last && monitor.Width > 0 && monitor.Height > 0)
        {
            var fitted = last.FittedTo(monitor, MinWidth, MinHeight);
            (width, height, at) = (fitted.Width, fitted.Height, (fitted.X, fitted.Y));
        }
        else
        {
            float fit = scale;
            if (monitor.Width > 0 && monitor.Height > 0)
                fit = MathF.Min(fit, MathF.Min(monitor.Height * 0.9f / Letterbox.CanvasHeight, monitor.Width * 0.9f / Letterbox.CanvasWidth));
            width = Math.Max(MinWidth, (int)(Letterbox.CanvasWidth * fit));
            height = Math.Max(MinHeight, (int)(Letterbox.CanvasHeight * fit));
            if (monitor.Width > 0 && monitor.Height > 0) at = (monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2);
        }
        if (width != Raylib.GetRenderWidth() || height != Raylib.GetRenderHeight()) Raylib.SetWindowSize(width, height);
        if (at is var (x, y)) Raylib.SetWindowPosition(x, y);
        // raylib scales the mouse by the first window's density and keeps that through resizes and full screen: the
        // game reads it in the window's pixels, as it draws.
        Raylib.SetMouseScale(1, 1);
        windowed = new WindowPlacement(at?.X ?? (int)Raylib.GetWindowPosition().X, at?.Y ?? (int)Raylib.GetWindowPosition().Y, width, height, false);
        bool full = start.Fullscreen ?? remembered?.Fullscreen ?? false;
        Opened = $"{width}×{height} pixels at scale {scale:0.##} on a {monitor.Width}×{monitor.Height} monitor{(full ? ", full screen" : "")}";
        if (full) ToggleFullscreen();
    }

    private static MonitorArea MonitorAt(int index)
    {
        var p = Raylib.GetMonitorPosition(index);
        return new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(index), Raylib.GetMonitorHeight(index));
    }

    /// <summary>The monitor a remembered window was in the middle of, else the one the window opened on.</summary>
    private static MonitorArea MonitorFor(WindowPlacement? remembered)
    {
        if (remembered is { } r)
            for (int i = 0; i < Raylib.GetMonitorCount(); i++)
                if (MonitorAt(i) is var m && r.CentredOn(m)) return m;
        return MonitorAt(Raylib.GetCurrentMonitor());
    }

    /// <summary>How the window opened, for the log: "960×1600 pixels at scale 2 on a 3840×2160 monitor".</summary>
    public string Opened { get; private set; } = "";

    /// <summary>Whether the window fills its screen (borderless), F11's doing or the setting Window:Fullscreen's.</summary>
    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// F11: the window fills the screen without borders, or, when it does, goes back to the pixels and the place it
    /// had (raylib alone would give back a size in the screen's points, half as many pixels at scale 2).
    /// </summary>
    public void ToggleFullscreen()
    {
        bool leaving = Fullscreen;
        Raylib.ToggleBorderlessWindowed();
        if (leaving)
        {
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
        Raylib.SetMouseScale(1, 1);
        wholeNext = true;
    }

    /// <summary>What the next start gives back: the window's own size and place (the one it had before filling the screen), and whether it fills it.</summary>
    public WindowPlacement Placement => windowed with { Fullscreen = Fullscreen };

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Canvas draws so far (a frame with nothing new draws none).</summary>
    public long CanvasDraws { get; private set; }

    /// <summary>Canvas draws that drew the whole canvas.</summary>
    public long WholeDraws { get; private set; }

    /// <summary>The next frame draws the whole canvas and fills the whole window (also what tests use to compare).</summary>
    public void RedrawAll() => wholeNext = true;

    /// <summary>
    /// Takes the window's events and input of this frame (read by <see cref="WindowInput"/> when the runtime polls).
    /// A resize, a return of focus and a restore from the taskbar draw the next frame whole.
    /// </summary>
    /// <summary>Left-button presses the last <see cref="PollEvents"/> read, seen in the X queue before raylib took them.</summary>
    internal int LeftPressesPolled { get; private set; }

    public void PollEvents()
    {
        var (presses, uncovered) = XEventQueue.Look();
        LeftPressesPolled = presses;
        Raylib.PollInputEvents();
        // Uncovered, the window shows what was over it until it is drawn again: all of it, at the next frame.
        if (uncovered) wholeNext = true;
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        if (!minimized && !Fullscreen)
        {
            var at = Raylib.GetWindowPosition();
            windowed = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), false);
        }
        if (Raylib.IsWindowResized() || focused && !wasFocused || !minimized && wasMinimized) wholeNext = true;
        wasFocused = focused;
        wasMinimized = minimized;
    }

    public Letterbox Letterbox => box;

    public FontLibrary Fonts => fonts;

    /// <summary>The pictures uploaded now.</summary>
    internal int Pictures => renderer.Pictures;

    /// <summary>The mouse on the canvas, in canvas units (the mouse comes in the window's pixels, as the letterbox is laid out).</summary>
    public Vector2 PointerOnCanvas() => box.ToCanvas(Raylib.GetMousePosition());

    private void Layout()
    {
        var next = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (next == box && target.Id != 0) return;
        box = next;
        wholeNext = true;
        if (target.Id != 0 && target.Texture.Width == box.Width && target.Texture.Height == box.Height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        if (box.Empty) return;
        target = LoadCanvasTexture(box.Width, box.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
    }

    /// <summary>A render texture with a colour buffer only: the canvas is drawn in order, so it needs no depth buffer.</summary>
    private static RenderTexture2D LoadCanvasTexture(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(fbo);
        uint colour;
        unsafe { colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(colour);
            return Raylib.LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>
    /// Draws what changed in the runtime since the last frame, and shows it; false when nothing had changed, so
    /// nothing was drawn. The pointer shows hover looks; not when the player is not at the mouse.
    /// </summary>
    public bool Draw(Runtime rt, bool showPointer)
    {
        lastRuntime = rt;
        lastShowPointer = showPointer;
        Layout();
        if (box.Empty || target.Id == 0) return false;
        Hover(rt, showPointer);
        bool whole = wholeNext || !hasFrame || canvas.PixelScale != box.Scale;
        if (!whole && !renderer.NeedsDrawing(rt)) return false;

        Raylib.BeginTextureMode(target);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode2D(new Camera2D { Zoom = box.Scale });
        canvas.PixelScale = box.Scale;
        if (whole) Raylib.ClearBackground(CanvasClear);
        renderer.Draw(rt, whole);
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Every change was out of sight (under an opaque panel, or of nothing drawn): the window keeps its picture.
        if (renderer.Regions.Count == 0) return false;
        CanvasDraws++;
        if (renderer.Regions is [var only] && only == Renderer.WholeCanvas) WholeDraws++;
        drawn = box;
        hasFrame = true;
        Present(whole);
        wholeNext = false;
        return true;
    }

    /// <summary>Shows the hover look on the element as if the pointer were on it (for tests, where no pointer moves).</summary>
    internal void HoverOver(Runtime rt, Element? element) => renderer.SetHovered(rt, element);

    /// <summary>Told of each text drawn (tests read the sizes and places the renderer chose).</summary>
    internal Action<Label, float, Box, Box>? TextSeen { set => renderer.TextSeen = value; }

    /// <summary>The control under the pointer, asked only when the pointer moved or something changed.</summary>
    private void Hover(Runtime rt, bool showPointer)
    {
        Vector2? pointer = null;
        if (showPointer && Raylib.IsWindowFocused() && PointerOnCanvas() is var p && Letterbox.OnCanvas(p)) pointer = p;
        var at = pointer ?? new Vector2(float.NaN);
        if (at == lastPointer && !rt.Changes.Any) return;
        lastPointer = at;
        renderer.SetHovered(rt, pointer is { } q ? rt.HitTest(q) : null);
    }

    /// <summary>
    /// Puts the canvas into the window and swaps. Only the parts drawn anew go in where the back buffer holds a
    /// picture of known age: those of this frame and of the frames since that picture.
    /// </summary>
    private void Present(bool whole)
    {
        // The window is drawn in its own pixels: raylib leaves its high-density scale (points to pixels) in the
        // matrix when a texture's drawing ends.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var now = new List<(int X, int Y, int W, int H)>();
        float k = drawn.Scale;
        foreach (var r in renderer.Regions)
        {
            int x0 = (int)MathF.Floor(r.X * k), y0 = (int)MathF.Floor(r.Y * k);
            int x1 = Math.Min(drawn.Width, (int)MathF.Ceiling(r.Right * k)), y1 = Math.Min(drawn.Height, (int)MathF.Ceiling(r.Bottom * k));
            if (x1 > x0 && y1 > y0) now.Add((drawn.X + x0, drawn.Y + y0, x1 - x0, y1 - y0));
        }
        int age = backBuffer.Age;
        bool partial = !whole && age >= 1 && shown.Count >= age;
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dest = new Rectangle(drawn.X, drawn.Y, target.Texture.Width, target.Texture.Height);
        if (partial)
        {
            var parts = new List<(int X, int Y, int W, int H)>(now);
            for (int i = 0; i < age - 1; i++) parts.AddRange(shown[i]);
            foreach (var (x, y, w, h) in parts)
            {
                // rlgl's own scissor: raylib's would count a high-density window in points, the window is drawn in pixels.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, drawn.WindowHeight - (y + h), w, h);
                Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
            if (age == 1 && backBuffer.CopiesParts)
            {
                // Only the parts go to the screen, not the whole window a swap would send; the back buffer keeps the picture.
                Rlgl.DrawRenderBatchActive();
                foreach (var (x, y, w, h) in now) backBuffer.CopyPart(x, y, w, h, drawn.WindowHeight);
                shown.Insert(0, now);
                if (shown.Count > 8) shown.RemoveAt(shown.Count - 1);
                return;
            }
        }
        else
        {
            // Resized since the last swap: a swap first, so that the back buffer this frame fills has the window's size.
            if (backBuffer.SizedAtSwap && swappedAt is { } at && at != (drawn.WindowWidth, drawn.WindowHeight)) Raylib.SwapScreenBuffer();
            Raylib.ClearBackground(Bars);
            Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
            now = [(0, 0, drawn.WindowWidth, drawn.WindowHeight)];
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        swappedAt = (drawn.WindowWidth, drawn.WindowHeight);
        shown.Insert(0, now);
        if (shown.Count > 8) shown.RemoveAt(shown.Count - 1);
    }

    /// <summary>The window's icon, in the generated content's app folder (the same bee the desktop's menus show).</summary>
    public const string IconFile = "icons/vop-256.png";

    /// <summary>
    /// The icon of the content at <paramref name="appFolder"/>, decoded on whatever thread calls (no window needed),
    /// for <see cref="UseIcon"/>; null, logged, when it is missing or does not decode (the window keeps the
    /// desktop's plain one).
    /// </summary>
    public static Raylib_cs.Image? ReadIcon(string appFolder, Action<string> log)
    {
        string path = Path.Combine(appFolder, IconFile);
        if (!File.Exists(path))
        {
            log($"Window: no icon at {path}; the window keeps the desktop's plain one");
            return null;
        }
        var icon = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(icon))
        {
            log($"Window: the icon {path} could not be read");
            return null;
        }
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        return icon;
    }

    /// <summary>Gives the window an icon <see cref="ReadIcon"/> decoded, and frees it.</summary>
    public void UseIcon(Raylib_cs.Image icon)
    {
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Puts the text on the desktop's clipboard.</summary>
    public bool CopyToClipboard(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>Writes the last frame as the window showed it (bars included) to a PNG file; an error message or null.</summary>
    public string? Capture(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"a screenshot is written as PNG; \"{path}\" does not end in .png";
        // The picture shows the state as it is now, even a change made since the last frame.
        if (lastRuntime is { } rt) Draw(rt, lastShowPointer);
        if (!hasFrame || target.Id == 0) return "no frame has been drawn yet";
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write {path}: {e.Message}";
        }
        var frame = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref frame);
        var shot = frame;
        if (drawn.X != 0 || drawn.Y != 0 || drawn.Width != drawn.WindowWidth || drawn.Height != drawn.WindowHeight)
        {
            shot = Raylib.GenImageColor(drawn.WindowWidth, drawn.WindowHeight, Bars);
            Raylib.ImageDraw(ref shot, frame, new Rectangle(0, 0, frame.Width, frame.Height),
                new Rectangle(drawn.X, drawn.Y, frame.Width, frame.Height), RlColor.White);
            Raylib.UnloadImage(frame);
        }
        bool ok = Raylib.ExportImage(shot, full);
        Raylib.UnloadImage(shot);
        return ok ? null : $"could not write {full}";
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        renderer.Dispose();
        canvas.Dispose();
        fonts.Dispose();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }
}
