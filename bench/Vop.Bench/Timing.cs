using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vop.Bench;

/// <summary>Wall time and the calling thread's CPU time, in milliseconds.</summary>
public static partial class Timing
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool HasThreadClock = OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out _) == 0;

    /// <summary>CPU time this thread has used (falls back to wall time where the clock is missing).</summary>
    public static double ThreadCpuMs()
    {
        if (!HasThreadClock) return WallMs();
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    public static double WallMs() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    public static string ClockName => HasThreadClock ? "thread CPU time" : "wall time (no thread CPU clock here)";
}

/// <summary>A list of per-frame figures with its median and percentiles.</summary>
public sealed class Samples
{
    private readonly List<double> values = [];

    public void Add(double v) => values.Add(v);
    public int Count => values.Count;

    public double Percentile(double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1);
        return sorted[i];
    }

    public double Median => Percentile(0.5);
    public double P90 => Percentile(0.9);
}
