using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>Turns its element clockwise at a steady speed.</summary>
public sealed class Spin : Behaviour
{
    public float speed = 50f;

    protected override void Update() => Element.Transform.Rotate(speed * Runtime.Clock.DeltaTime);
}

/// <summary>Keeps the camera at the game's portrait shape whatever the screen's own shape.</summary>
public sealed class ScreenAdjustCamera : Behaviour
{
    public float Width = CanvasSize.Width;
    public float Height = CanvasSize.Height;

    protected override void Start() => Runtime.Camera.Aspect = Width / Height;
}
