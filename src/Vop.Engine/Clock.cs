namespace Vop.Engine;

/// <summary>The game clock. Game logic reads time only from here; the frame loop advances it.</summary>
public sealed class Clock
{
    /// <summary>Game clock speed: 0 pauses everything timed in game time, 1 is normal.</summary>
    public float Speed { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * Math.Max(0f, Speed);
        Time += DeltaTime;
        UnscaledTime += unscaledDt;
        FrameCount++;
    }
}
