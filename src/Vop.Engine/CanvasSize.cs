namespace Vop.Engine;

/// <summary>
/// The game's portrait canvas, in the logical units every scene is laid out in, pointer positions come in and the
/// window scales to its own pixels. Set here alone; the scene kit, the camera and the desktop's drawing take it from here.
/// </summary>
public static class CanvasSize
{
    public const float Width = 480f, Height = 800f;
}
