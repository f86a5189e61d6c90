using System.Numerics;

namespace Vop.Bench;

/// <summary>
/// How the moving parts of the benchmark screen move, as plain functions of time, so that the engine's
/// behaviours and animators and the bare loop move the same things by the same amounts.
/// </summary>
public static class Motion
{
    public const float RushSeconds = 150f;
    public const float FlapPeriod = 0.2f, FlapDegrees = 25f;
    public const float BouncePeriod = 0.8f, BounceHeight = 8f;

    public static float Bob(int i, double t) => 4f * MathF.Sin((float)(2 * Math.PI * (t * 0.8 + i * 0.13)));

    /// <summary>A bee's offset from where it starts, along a slow Lissajous figure.</summary>
    public static Vector2 Bee(int i, double t) =>
        new(90f * MathF.Sin((float)(t * 0.7 + i)) - 90f * MathF.Sin(i), 40f * MathF.Sin((float)(t * 1.3 + 2 * i)) - 40f * MathF.Sin(2 * i));

    /// <summary>A cloud's centre x: drifting right and wrapping round off the right edge.</summary>
    public static float CloudX(int i, double t) => (float)((t * 12 + i * 80) % 560) - 40f;

    /// <summary>A looping linear back-and-forth from a to b and back over the period.</summary>
    public static float Triangle(double t, float period, float a, float b)
    {
        float phase = (float)(t % period) / period;
        return phase < 0.5f ? a + (b - a) * phase * 2 : b + (a - b) * (phase - 0.5f) * 2;
    }

    public static float Flap(double t) => Triangle(t, FlapPeriod, -FlapDegrees, FlapDegrees);

    public static float TwinkleLength(int group) => 1.0f + 0.1f * group;

    public static float Twinkle(int group, double t) => Triangle(t, TwinkleLength(group), 0.25f, 1f);

    public static float Bounce(double t) => Triangle(t, BouncePeriod, 0f, -BounceHeight);

    /// <summary>Rush clock: seconds left, in tenths (the figure the timer label shows).</summary>
    public static int TenthsLeft(double t) => (int)((RushSeconds - t % RushSeconds) * 10);

    public static string TimerText(int tenths) => $"{tenths / 10}.{tenths % 10}";

    public static float TimeFraction(double t) => (float)((RushSeconds - t % RushSeconds) / RushSeconds);
}
