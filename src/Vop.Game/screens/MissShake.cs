using System.Numerics;
using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>
/// The sign of a wrong answer on the word on show: it shakes from side to side and flashes red, for
/// <see cref="Seconds"/> of game time (a paused game holds it). <see cref="Curve"/> is the one shape of it, which the
/// word display's tiles follow too; this behaviour gives it to any element, with the label whose letters flash.
/// </summary>
public sealed class MissShake : Behaviour
{
    public const float Seconds = 0.4f, Amplitude = 9, Shakes = 3;
    /// <summary>The red a miss flashes: the red that means wrong, used for nothing else on the word.</summary>
    public static readonly Color Red = Color.FromBytes(0xE0, 0x3B, 0x3B);

    /// <summary>The label whose letters flash; without one only the element shakes.</summary>
    public Label? label;

    private float left;
    private Vector2 home;
    private Color ink;

    public bool Shaking => left > 0;

    /// <summary>Shakes and flashes once more from the start (a miss during a miss starts it again).</summary>
    public void Play()
    {
        if (left <= 0)
        {
            home = Element.Transform.LocalPosition;
            if (label is not null) ink = label.Color;
        }
        left = Seconds;
    }

    /// <summary>At a share t (0..1) of the miss: how far aside the word is and how red (0..1); both die away to nothing.</summary>
    public static (float Aside, float Red) Curve(float t)
    {
        t = Math.Clamp(t, 0, 1);
        float fade = 1 - t;
        return (Amplitude * fade * MathF.Sin(t * Shakes * 2 * MathF.PI), fade);
    }

    protected override void LateUpdate()
    {
        if (left <= 0) return;
        left = MathF.Max(0, left - Runtime.Clock.DeltaTime);
        var (aside, red) = Curve(1 - left / Seconds);
        Element.Transform.LocalPosition = home + new Vector2(aside, 0);
        if (label is not null) label.Color = Color.Lerp(ink, Red, red) with { A = label.Color.A };
    }

    protected override void OnDisable()
    {
        if (left <= 0) return;
        left = 0;
        Element.Transform.LocalPosition = home;
        if (label is not null) label.Color = ink with { A = label.Color.A };
    }
}
