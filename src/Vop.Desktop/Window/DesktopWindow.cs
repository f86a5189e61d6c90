using System.Numerics;
using Raylib_cs;
using Vop.Desktop.Drawing;
using Vop.Engine;
using RlColor = Raylib_cs.Color;

namespace Vop.Desktop.Window;

/// <summary>
/// The native window: "Vop", resizable, 60 frames a second. Each frame the live element tree is drawn onto the
/// 480×800 canvas, at the window's own pixel size, into a texture; the texture is then put in the middle of the
/// window with bars on the spare sides. Every raylib call of the program's drawing lives here and in Drawing/.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Vop";
    public const int TargetFps = 60;
    private const int MinWidth = 240, MinHeight = 400;

    // GL blend factors: colour blended as usual, alpha kept opaque, so the canvas texture can be shown and saved as is.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static readonly RlColor Bars = new(18, 32, 52, 255);
    private static readonly RlColor CanvasClear = new(214, 243, 255, 255);

    private readonly FontLibrary fonts;
    private readonly Canvas canvas;
    private readonly Renderer renderer;
    private RenderTexture2D target;
    private Letterbox box;
    private Letterbox drawn;
    private bool hasFrame;
    private bool disposed;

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
        Raylib.SetTargetFPS(TargetFps);
        var window = new DesktopWindow(log);
        window.Layout();
        window.fonts.Preload(window.box.Scale);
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

    /// <summary>Seconds the last frame took on the wall clock.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    public Letterbox Letterbox => box;

    public FontLibrary Fonts => fonts;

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
        if (target.Id != 0 && target.Texture.Width == box.Width && target.Texture.Height == box.Height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        if (box.Empty) return;
        target = Raylib.LoadRenderTexture(box.Width, box.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
    }

    /// <summary>Draws one frame of the runtime. The pointer shows hover looks; null when the player is not at the mouse.</summary>
    public void Draw(Runtime rt, bool showPointer)
    {
        Layout();
        if (!box.Empty && target.Id != 0)
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(CanvasClear);
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Raylib.BeginMode2D(new Camera2D { Zoom = box.Scale });
            canvas.PixelScale = box.Scale;
            Vector2? pointer = null;
            if (showPointer && Raylib.IsWindowFocused() && PointerOnCanvas() is var p && Letterbox.OnCanvas(p)) pointer = p;
            renderer.Draw(rt, pointer);
            Raylib.EndMode2D();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            drawn = box;
            hasFrame = true;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Bars);
        if (hasFrame && target.Id != 0)
        {
            // A render texture is stored upside down.
            var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            var dest = new Rectangle(drawn.X, drawn.Y, target.Texture.Width, target.Texture.Height);
            Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
        }
        Raylib.EndDrawing();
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
