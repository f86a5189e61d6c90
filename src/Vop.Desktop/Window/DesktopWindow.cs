using System.Numerics;
using Raylib_cs;
using Vop.Desktop.Drawing;
using Vop.Engine;
using RlColor = Raylib_cs.Color;

namespace Vop.Desktop.Window;

/// <summary>
/// The native window: "Vop", resizable, 60 frames a second. The live element tree is drawn onto the 480×800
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
    private Vector2 lastPointer = new(float.NaN);
    private Runtime? lastRuntime;
    private bool lastShowPointer;

    private DesktopWindow(Action<string> log)
    {
        fonts = new FontLibrary(log);
        canvas = new Canvas(fonts);
        renderer = new Renderer(canvas, log);
    }

    /// <summary>Opens the window; null, with the reason, when there is no screen to open it on.</summary>
    public static DesktopWindow? Open(int? width, int? height, Action<string> log, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "there is no display to open a window on (DISPLAY is not set); use --headless, or run under xvfb-run";
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        int w = width ?? (int)Letterbox.CanvasWidth, h = height ?? (int)Letterbox.CanvasHeight;
        Raylib.InitWindow(w, h, Title);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no OpenGL display?)";
            return null;
        }
        if (width is null && height is null) FitToMonitor();
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape is the game's Back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame loop keeps the pace itself; raylib's own wait spins.
        Raylib.SetTargetFPS(0);
        var window = new DesktopWindow(log) { backBuffer = BackBuffer.Probe() };
        window.wasFocused = Raylib.IsWindowFocused();
        window.Layout();
        return window;
    }

    /// <summary>A screen smaller than the canvas gets a window of the canvas's shape that fits on it.</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        float fit = MathF.Min(1f, MathF.Min(mh * 0.9f / Letterbox.CanvasHeight, mw * 0.9f / Letterbox.CanvasWidth));
        if (fit >= 1f) return;
        Raylib.SetWindowSize((int)(Letterbox.CanvasWidth * fit), (int)(Letterbox.CanvasHeight * fit));
    }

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
    public void PollEvents()
    {
        Raylib.PollInputEvents();
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        if (Raylib.IsWindowResized() || focused && !wasFocused || !minimized && wasMinimized) wholeNext = true;
        wasFocused = focused;
        wasMinimized = minimized;
    }

    public Letterbox Letterbox => box;

    public FontLibrary Fonts => fonts;

    /// <summary>The pictures uploaded now.</summary>
    internal int Pictures => renderer.Pictures;

    /// <summary>The mouse on the canvas, in canvas units.</summary>
    public Vector2 PointerOnCanvas()
    {
        var mouse = Raylib.GetMousePosition();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // On a high-density screen the window's points and its pixels differ.
        if (sw > 0 && sh > 0) mouse *= new Vector2(box.WindowWidth / (float)sw, box.WindowHeight / (float)sh);
        return box.ToCanvas(mouse);
    }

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
                Raylib.BeginScissorMode(x, y, w, h);
                Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
                Raylib.EndScissorMode();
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
            Raylib.ClearBackground(Bars);
            Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
            now = [(0, 0, drawn.WindowWidth, drawn.WindowHeight)];
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        shown.Insert(0, now);
        if (shown.Count > 8) shown.RemoveAt(shown.Count - 1);
    }

    /// <summary>The window's icon, in the generated content's app folder (the same bee the desktop's menus show).</summary>
    public const string IconFile = "icons/vop-256.png";

    /// <summary>Gives the window the icon of the content at <paramref name="appFolder"/>; a missing one is logged, the window keeps the plain one.</summary>
    public void UseIcon(string appFolder, Action<string> log)
    {
        string path = Path.Combine(appFolder, IconFile);
        if (!File.Exists(path))
        {
            log($"Window: no icon at {path}; the window keeps the desktop's plain one");
            return;
        }
        var icon = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(icon))
        {
            log($"Window: the icon {path} could not be read");
            return;
        }
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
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
