using System.Numerics;
using Vop.Engine;

namespace Vop.Desktop.Window;

/// <summary>
/// Where the portrait canvas sits in a window of any shape: scaled as large as fits, centred, with bars on the two
/// spare sides. The canvas is drawn at this scale into a texture of whole device pixels, so text keeps the
/// window's real resolution.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, float Scale, int X, int Y, int Width, int Height)
{
    public const float CanvasWidth = CanvasSize.Width, CanvasHeight = CanvasSize.Height;

    /// <summary>Nothing to draw into (a minimised window).</summary>
    public bool Empty => Width <= 0 || Height <= 0;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(Math.Max(0, windowWidth), Math.Max(0, windowHeight), 0, 0, 0, 0, 0);
        float scale = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        int width = Math.Clamp((int)MathF.Round(CanvasWidth * scale), 1, windowWidth);
        int height = Math.Clamp((int)MathF.Round(CanvasHeight * scale), 1, windowHeight);
        return new Letterbox(windowWidth, windowHeight, scale, (windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A point of the window (device pixels) on the canvas; points on the bars land outside 0..480 × 0..800.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) =>
        Scale <= 0 ? new Vector2(-1, -1) : new Vector2((windowPoint.X - X) / Scale, (windowPoint.Y - Y) / Scale);

    public static bool OnCanvas(Vector2 canvasPoint) =>
        canvasPoint.X >= 0 && canvasPoint.Y >= 0 && canvasPoint.X <= CanvasWidth && canvasPoint.Y <= CanvasHeight;
}
