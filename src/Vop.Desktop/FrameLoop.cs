using System.Diagnostics;
using Vop.Desktop.Window;
using Vop.Engine;

namespace Vop.Desktop;

/// <summary>
/// Runs the game's frames until something ends them: the window's close button, the game quitting, the frame
/// count of --frames, or the end of the script. In a window the frames come 60 times a second by the game's own
/// clock, each one's time the wall time since the last (a fixed 1/60 s step when a script or a frame count makes
/// the run repeatable); between frames the loop sleeps, so a frame that draws nothing costs next to nothing.
/// Headless they step 1/60 s as fast as the machine allows, keeping pace with the wall clock only while outside
/// work is out.
/// <para>
/// Once the player has left the game alone for <see cref="IdleBeforeGivingBack"/> seconds and the window has drawn
/// nothing new for <see cref="StillBeforeGivingBack"/> (a screen left open, its decorations at rest; a caret that
/// blinks on counts as still once the decorations would have rested), the memory the game holds but no longer uses
/// goes back to the system, once until the next input or scene: the managed heap's free space and the C heap's
/// (which a busy screen keeps from frame to frame).
/// </para>
/// </summary>
public sealed class FrameLoop
{
    public const float Step = 1f / DesktopWindow.TargetFps;
    /// <summary>A frame that took longer (a stall, a dragged window) counts as this long, so game time does not leap.</summary>
    public const float MaxStep = 0.1f;
    /// <summary>Seconds without input, and of a still window, before the memory not in use is given back.</summary>
    public const double IdleBeforeGivingBack = 2, StillBeforeGivingBack = 1;

    private readonly Runtime runtime;
    private readonly DesktopWindow? window;
    private readonly OutsideWork work;

    public FrameLoop(Runtime runtime, DesktopWindow? window, OutsideWork work)
    {
        this.runtime = runtime;
        this.window = window;
        this.work = work;
    }

    public ScriptRunner? Script { get; init; }
    public int? FrameLimit { get; init; }
    /// <summary>Told when the first frame is on screen and when the first scene after the start-up is.</summary>
    public Action<string>? Log { get; init; }
    /// <summary>The scene whose first frame on screen is not worth a line (the start-up itself).</summary>
    public string? StartScene { get; init; }

    public long Frames { get; private set; }

    public void Run()
    {
        bool fixedStep = window is null || Script is not null || FrameLimit is not null;
        var clock = Stopwatch.StartNew();
        double lastFrame = 0, lastStep = 0, nextFrame = 0;
        while (true)
        {
            window?.PollEvents();
            if (window is { CloseRequested: true }) break;
            if (runtime.QuitRequested) break;
            if (FrameLimit is { } limit && Frames >= limit) break;
            if (Script is not null && !Script.BeforeFrame()) break;

            double now = clock.Elapsed.TotalSeconds;
            float dt = fixedStep || Frames == 0 ? Step : (float)Math.Clamp(now - lastStep, 0, MaxStep);
            lastStep = now;
            runtime.Step(dt);
            Frames++;

            if (window is not null)
            {
                if (window.Draw(runtime, showPointer: Script is null)) lastDrawn = now;
                if (!firstSceneTold) TellFirstFrames();
                // The next frame is due a frame after this one was; a loop that fell behind starts the count anew.
                nextFrame = Math.Max(nextFrame + Step, clock.Elapsed.TotalSeconds - Step);
                double wait = nextFrame - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (work.Busy)
            {
                double wait = lastFrame + Step - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            lastFrame = clock.Elapsed.TotalSeconds;
            if (runtime.Idle.Wakes != givenBackAt && Still(now)) GiveBack();
        }
    }

    private bool firstFrameTold, firstSceneTold;
    private long givenBackAt = -1;
    private double lastDrawn;

    private bool Still(double now)
    {
        double idle = runtime.Idle.SinceInput;
        if (idle < IdleBeforeGivingBack) return false;
        return window is null || now - lastDrawn >= StillBeforeGivingBack || idle >= IdleClock.DecorationsRest + IdleBeforeGivingBack;
    }

    /// <summary>The player is away: the free space of both heaps goes back to the system, once until they come back.</summary>
    private void GiveBack()
    {
        givenBackAt = runtime.Idle.Wakes;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBack();
    }

    /// <summary>How long after the process started the player first saw the window, then the first real scene.</summary>
    private void TellFirstFrames()
    {
        if (Log is null) { firstSceneTold = true; return; }
        if (!firstFrameTold)
        {
            firstFrameTold = true;
            Log($"Window: first frame on screen {SinceStart()} ms after the start");
        }
        if (runtime.ActiveScene is { } scene && scene.Name != StartScene)
        {
            firstSceneTold = true;
            Log($"Window: {scene.Name} on screen {SinceStart()} ms after the start");
            NativeHeap.GiveBack();
        }
    }

    private static long SinceStart()
    {
        // On Linux from /proc, as the process class would read it, without loading that class for two lines.
        if (OperatingSystem.IsLinux() && SinceStartFromProc() is { } ms) return ms;
        return SinceStartFromProcess();
    }

    /// <summary>Uptime less the process's start, both counted from the boot (the start in ticks of 1/100 s).</summary>
    private static long? SinceStartFromProc()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // The fields after the program's name, which may itself hold spaces and brackets; the start is the 22nd field.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            return (long)(uptime * 1000) - long.Parse(fields[19], System.Globalization.CultureInfo.InvariantCulture) * 10;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static long SinceStartFromProcess()
    {
        try { return (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return -1; }
    }
}
