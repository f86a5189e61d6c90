using System.Runtime;
using Raylib_cs;
using Vop.Desktop;
using Vop.Desktop.Drawing;
using Vop.Engine;

namespace Vop.Bench;

/// <summary>
/// Frame figures for a busy screen of about 500 live elements: the engine's Step, the drawing layer's Draw into a
/// raylib window, and the same draw calls made by a bare raylib loop; each loop alone, then in alternating rounds
/// so that the machine's noise falls on both.
/// </summary>
public static class FrameBench
{
    private const float Dt = 1f / 60f;
    private const int HeadlessFrames = 3000, WarmUpFrames = 300, AloneFrames = 600, Rounds = 20, FramesPerRound = 60;

    private sealed class Figures
    {
        public readonly Samples Update = new(), Build = new(), Flush = new(), Draw = new(), Frame = new(), Swap = new();
        public readonly Samples BuildWall = new(), FlushWall = new(), DrawWall = new(), FrameWall = new(), WholeWall = new();
        /// <summary>CPU time of every thread of the process over the whole frame: the graphics driver's own threads too.</summary>
        public readonly Samples Process = new();
        public long UpdateBytes, DrawBytes;
        public int Frames;
    }

    /// <param name="shots">A folder to write one picture of each loop's frame into, or null.</param>
    /// <param name="sampleAllocations">Also report which types the drawing layer allocates while it draws.</param>
    /// <param name="keepHeap">Keep the C heap's freed memory, as the game does at start (false: glibc's defaults).</param>
    public static int Run(string? shots, bool sampleAllocations = false, bool keepHeap = false)
    {
#if DEBUG
        Console.WriteLine("warning: a Debug build; run with -c Release for figures worth quoting");
#endif
        PrintMachine("before");
        if (keepHeap) Console.WriteLine(NativeHeap.KeepFreedMemory()
            ? $"C heap: freed memory is kept up to {NativeHeap.TrimThreshold >> 20} MiB (mallopt M_TRIM_THRESHOLD)"
            : "C heap: could not change the trim threshold here; running with the defaults");
        else Console.WriteLine("C heap: glibc's default trim threshold (the game raises it at start)");
        var pictures = new BenchPictures();
        var rt = new Runtime();
        var scene = new BenchScene(pictures);
        scene.Open(rt);
        int live = rt.DrawOrder().Count();

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(0); // no vsync hint, no multisampling
        Raylib.InitWindow(480, 800, "Vop frame benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("frame: no window could be opened (is there a display? run under xvfb-run -a -s \"-screen 0 1024x900x24\")");
            return 1;
        }
        Raylib.SetTargetFPS(0); // no frame-rate cap
        target = Raylib.LoadRenderTexture(480, 800);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        try
        {
            using var fonts = new FontLibrary(Console.Error.WriteLine);
            using var canvas = new Canvas(fonts) { PixelScale = 1 };
            using var renderer = new Renderer(canvas, Console.Error.WriteLine);
            using var bareTextures = new PictureTextures(Console.Error.WriteLine);
            var bare = new BareLoop(scene, rt, fonts, bareTextures);

            Console.WriteLine($"Scene: {live} live elements, {scene.Behaviours} behaviours, {scene.Animators} animators; " +
                $"bare loop: {bare.Primitives} draw calls ({bare.Census()})");
            Console.WriteLine($"Window 480×800, canvas drawn into a 480×800 texture as the game's window does, then into the window; no vsync, no frame cap");
            Console.WriteLine($"Times are {Timing.ClockName} of the main thread unless marked wall");

            HeadlessStep(rt);
            int bareFrame = 0;

            // Each loop on its own first, ours before the bare loop has drawn anything: the process then is as the
            // game's is (what the graphics driver and the C heap have been through so far matters, see README).
            var oursAlone = new Figures();
            var bareAlone = new Figures();
            for (int i = 0; i < WarmUpFrames; i++) OursFrame(rt, renderer, null);
            for (int i = 0; i < AloneFrames; i++) OursFrame(rt, renderer, oursAlone);
            for (int i = 0; i < WarmUpFrames; i++) BareFrame(bare, ref bareFrame, null);
            for (int i = 0; i < AloneFrames; i++) BareFrame(bare, ref bareFrame, bareAlone);
            if (shots is not null) Shots(shots, rt, renderer, bare, ref bareFrame);

            // Then alternating rounds, so that the machine's noise falls on both.
            var ours = new Figures();
            var plain = new Figures();
            using var sampler = sampleAllocations ? new AllocationSampler() : null;
            Sampler = sampler;
            int gcBefore = GC.CollectionCount(0);
            for (int round = 0; round < Rounds; round++)
            {
                bool oursFirst = round % 2 == 0;
                for (int half = 0; half < 2; half++)
                {
                    if ((half == 0) == oursFirst)
                        for (int f = 0; f < FramesPerRound; f++) OursFrame(rt, renderer, ours);
                    else
                        for (int f = 0; f < FramesPerRound; f++) BareFrame(bare, ref bareFrame, plain);
                }
            }
            int collections = GC.CollectionCount(0) - gcBefore;
            Sampler = null;

            Console.WriteLine();
            Console.WriteLine($"A. Each loop alone: {WarmUpFrames} warm-up and {AloneFrames} measured frames of ours, then the same of the bare loop");
            Table(oursAlone, bareAlone);
            Console.WriteLine();
            Console.WriteLine($"B. Interleaved: {Rounds} rounds of {FramesPerRound} frames of each loop, alternating which goes first");
            Table(ours, plain);
            Console.WriteLine($"Allocated per frame: ours Step {ours.UpdateBytes / (double)ours.Frames:F0} B, ours draw {ours.DrawBytes / (double)ours.Frames:F0} B, " +
                $"bare {(plain.UpdateBytes + plain.DrawBytes) / (double)plain.Frames:F0} B; gen-0 collections during B: {collections}");
            sampler?.Print();
            PrintMachine("after");
            return 0;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
    }

    private static void Table(Figures ours, Figures bare)
    {
        Console.WriteLine("                                      median      p90   median wall");
        Row("ours  Step(1/60)", ours.Update, null);
        Row("ours  draw: building the batch", ours.Build, ours.BuildWall);
        Row("ours  draw: final batch submit", ours.Flush, ours.FlushWall);
        Row("ours  draw (to the last submit)", ours.Draw, ours.DrawWall);
        Row("ours  Step + draw", ours.Frame, ours.FrameWall);
        Row("ours  EndDrawing (swap), wall", ours.Swap, null);
        Row("ours  whole frame, wall", ours.WholeWall, null);
        Row("ours  whole frame, all threads' CPU", ours.Process, null);
        Row("bare  update", bare.Update, null);
        Row("bare  draw: building the batch", bare.Build, bare.BuildWall);
        Row("bare  draw: final batch submit", bare.Flush, bare.FlushWall);
        Row("bare  draw (to the last submit)", bare.Draw, bare.DrawWall);
        Row("bare  update + draw", bare.Frame, bare.FrameWall);
        Row("bare  EndDrawing (swap), wall", bare.Swap, null);
        Row("bare  whole frame, wall", bare.WholeWall, null);
        Row("bare  whole frame, all threads' CPU", bare.Process, null);
        Console.WriteLine($"Ratio ours/bare (medians): draw {ours.Draw.Median / bare.Draw.Median:F2}×, step + draw {ours.Frame.Median / bare.Frame.Median:F2}×, " +
            $"whole frame wall {ours.WholeWall.Median / bare.WholeWall.Median:F2}×, whole frame all threads' CPU {ours.Process.Median / bare.Process.Median:F2}×");
    }

    /// <summary>
    /// The engine's Step alone on the same screen, no window: rounds of frames, each round's median, and the
    /// median of the rounds. Quick enough to run two builds one after the other a few times on a busy machine.
    /// </summary>
    public static int RunStepOnly(int rounds = 7)
    {
        PrintMachine("before");
        var rt = new Runtime();
        new BenchScene(new BenchPictures()).Open(rt);
        var medians = new List<double>();
        for (int r = 0; r < rounds; r++) medians.Add(HeadlessStep(rt));
        medians.Sort();
        Console.WriteLine($"Step(1/60) alone, median of {rounds} rounds: {medians[rounds / 2] * 1000:F1} µs");
        PrintMachine("after");
        return 0;
    }

    private static double HeadlessStep(Runtime rt)
    {
        for (int i = 0; i < WarmUpFrames; i++) rt.Step(Dt);
        var step = new Samples();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gc = GC.CollectionCount(0);
        for (int i = 0; i < HeadlessFrames; i++)
        {
            double c0 = Timing.ThreadCpuMs();
            rt.Step(Dt);
            step.Add(Timing.ThreadCpuMs() - c0);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"Step(1/60) alone, {HeadlessFrames} frames: median {step.Median * 1000:F1} µs, p90 {step.P90 * 1000:F1} µs, " +
            $"{bytes / (double)HeadlessFrames:F0} B allocated per frame, {GC.CollectionCount(0) - gc} gen-0 collections");
        return step.Median;
    }

    // As the game's window draws a frame: the canvas into a texture (alpha kept opaque, the canvas scale as the 2D
    // camera's zoom, here 1), then the texture into the window.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private static readonly Raylib_cs.Color CanvasClear = new(214, 243, 255, 255), Bars = new(18, 32, 52, 255);
    private static RenderTexture2D target;

    private static void BeginCanvas()
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(CanvasClear);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode2D(new Camera2D { Zoom = 1 });
    }

    /// <summary>Sends the canvas's last batch, then puts the canvas in the window and sends that too (no swap).</summary>
    private static void EndCanvas()
    {
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Bars);
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private static void OursFrame(Runtime rt, Renderer renderer, Figures? into)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        double p0 = ProcStat.OwnCpuMs(), w0 = Timing.WallMs(), c0 = Timing.ThreadCpuMs();
        rt.Step(Dt);
        double w1 = Timing.WallMs(), c1 = Timing.ThreadCpuMs();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        BeginCanvas();
        if (into is not null) Sampler?.Start();
        renderer.Draw(rt);
        Sampler?.Stop();
        double w2 = Timing.WallMs(), c2 = Timing.ThreadCpuMs();
        EndCanvas();
        double w3 = Timing.WallMs(), c3 = Timing.ThreadCpuMs();
        long b3 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.EndDrawing();
        double w4 = Timing.WallMs(), p4 = ProcStat.OwnCpuMs();
        into?.Record(c0, c1, c2, c3, w0, w1, w2, w3, w4, b1 - b0, b3 - b1);
        into?.Process.Add(p4 - p0);
    }

    private static AllocationSampler? Sampler;

    private static void BareFrame(BareLoop bare, ref int frame, Figures? into)
    {
        frame++;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        double p0 = ProcStat.OwnCpuMs(), w0 = Timing.WallMs(), c0 = Timing.ThreadCpuMs();
        bare.Update(frame, frame * (double)Dt);
        double w1 = Timing.WallMs(), c1 = Timing.ThreadCpuMs();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        BeginCanvas();
        bare.Draw();
        double w2 = Timing.WallMs(), c2 = Timing.ThreadCpuMs();
        EndCanvas();
        double w3 = Timing.WallMs(), c3 = Timing.ThreadCpuMs();
        long b3 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.EndDrawing();
        double w4 = Timing.WallMs(), p4 = ProcStat.OwnCpuMs();
        into?.Record(c0, c1, c2, c3, w0, w1, w2, w3, w4, b1 - b0, b3 - b1);
        into?.Process.Add(p4 - p0);
    }

    private static void Record(this Figures f, double c0, double c1, double c2, double c3, double w0, double w1, double w2, double w3, double w4, long updateBytes, long drawBytes)
    {
        f.Update.Add(c1 - c0);
        f.Build.Add(c2 - c1);
        f.Flush.Add(c3 - c2);
        f.Draw.Add(c3 - c1);
        f.Frame.Add(c3 - c0);
        f.BuildWall.Add(w2 - w1);
        f.FlushWall.Add(w3 - w2);
        f.DrawWall.Add(w3 - w1);
        f.FrameWall.Add(w3 - w0);
        f.Swap.Add(w4 - w3);
        f.WholeWall.Add(w4 - w0);
        f.UpdateBytes += updateBytes;
        f.DrawBytes += drawBytes;
        f.Frames++;
    }

    private static void Row(string name, Samples cpu, Samples? wall)
    {
        string w = wall is null ? "" : $"{wall.Median,10:F3}";
        Console.WriteLine($"{name,-36} {cpu.Median,8:F3} {cpu.P90,8:F3} {w}   ms");
    }

    /// <summary>One frame of each loop read back from the canvas texture, to check by eye that they draw the same screen.</summary>
    private static void Shots(string folder, Runtime rt, Renderer renderer, BareLoop bare, ref int bareFrame)
    {
        Directory.CreateDirectory(folder);
        void Save(string name)
        {
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ExportImage(image, Path.Combine(folder, name));
            Raylib.UnloadImage(image);
        }
        OursFrame(rt, renderer, null);
        Save("ours.png");
        BareFrame(bare, ref bareFrame, null);
        Save("bare.png");
        Console.WriteLine($"Pictures of both loops written to {folder}");
    }

    private static void PrintMachine(string when)
    {
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        Console.WriteLine($"Machine {when}: {Environment.ProcessorCount} CPUs, load average {load}; .NET {Environment.Version}, " +
            $"{(GCSettings.IsServerGC ? "server" : "workstation")} GC");
    }
}
