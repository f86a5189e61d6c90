using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>
/// Turns a picture to face the way its element travels (mirrored while it moves left) and leans it into the
/// movement, easing back upright at rest: the mascot looks where it flies.
/// </summary>
public sealed class FaceTravel : Behaviour
{
    /// <summary>The element whose movement is followed (the picture's moving parent).</summary>
    public Element? moving;
    /// <summary>The lean while moving, in degrees, and how fast the picture turns towards it (per second).</summary>
    public float lean = 10, turnRate = 12;

    private float lastX = float.NaN;
    private bool facingLeft;

    protected override void LateUpdate()
    {
        if (moving is null) return;
        float x = moving.Transform.Position.X;
        float dx = float.IsNaN(lastX) ? 0 : x - lastX;
        lastX = x;
        if (dx < -0.2f) facingLeft = true;
        else if (dx > 0.2f) facingLeft = false;

        var t = Element.Transform;
        float side = facingLeft ? -1 : 1;
        if (t.Scale.X != side * MathF.Abs(t.Scale.X)) t.Scale = t.Scale with { X = side * MathF.Abs(t.Scale.X) };
        // Nose down towards where it goes: clockwise when flying right, the other way when flying left.
        float target = MathF.Abs(dx) > 0.2f ? side * lean : 0;
        float dt = Runtime.Clock.DeltaTime;
        float next = t.Rotation + (target - t.Rotation) * MathF.Min(1, turnRate * dt);
        // Settled is settled: a picture at rest stays exactly as it is, and nothing needs drawing again.
        t.Rotation = MathF.Abs(next - target) < 0.05f ? target : next;
    }
}
