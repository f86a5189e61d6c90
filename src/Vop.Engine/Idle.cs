using System.Numerics;

namespace Vop.Engine;

/// <summary>
/// How long the player has left the game alone: the real time since the last input (a key, a typed letter, a
/// press, the wheel, the pointer moved) or the last change of scene. Decorative loops (a bobbing mascot, a pulsing
/// button) run only for <see cref="DecorationsRest"/> seconds of it, then rest until the player comes back, so a
/// screen left open costs nothing.
/// </summary>
public sealed class IdleClock
{
    /// <summary>Seconds after the last input that decorative loops keep running.</summary>
    public const float DecorationsRest = 20;

    private double lastInput;
    private Vector2 lastPointer = new(float.NaN);
    private Scene? lastScene;

    /// <summary>Real seconds since the last input or scene change.</summary>
    public double SinceInput { get; private set; }

    /// <summary>Counts the frames that had input or a new scene, so a resting loop can tell the player came back.</summary>
    public long Wakes { get; private set; }

    /// <summary>Once a frame, after the input is polled and the scene change point: did the player do anything?</summary>
    internal void Note(InputState input, Scene? scene, double now)
    {
        bool moved = input.Pointer != lastPointer && !float.IsNaN(lastPointer.X);
        lastPointer = input.Pointer;
        if (input.AnyAction || moved || scene != lastScene)
        {
            lastScene = scene;
            lastInput = now;
            Wakes++;
        }
        SinceInput = now - lastInput;
    }
}
