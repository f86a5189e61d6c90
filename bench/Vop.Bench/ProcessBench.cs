using System.Diagnostics;
using System.Globalization;

namespace Vop.Bench;

/// <summary>
/// Whole-process figures of the game beside a bare raylib window of the same size, each started as a program of
/// its own, in interleaved rounds: CPU time of all threads of the process while a screen is up (from /proc), time
/// from the start of the process to its first frame on screen and to the first real scene (with an empty data
/// folder, so the resource package is fetched, and with the package cached), and resident memory.
/// </summary>
public static class ProcessBench
{
    public sealed class Options
    {
        public string App = "";
        public int Rounds = 7;
        public double Seconds = 5, Settle = 2;
        public bool Audio;
        public int Width = 480, Height = 800;
        public HashSet<string>? Only;
        /// <summary>A folder with an earlier build (app/Vop.dll and bench/Vop.Bench.dll) measured beside this one.</summary>
        public string? Before;
    }

    private sealed record Subject(string Name, string What, bool Game, string? Scene, bool FreshData, bool MeasureCpu, Func<string, string[]> Args);

    private sealed class Figures
    {
        public readonly Samples Cpu = new(), FirstFrame = new(), FirstScene = new(), Rss = new(), Anon = new(), File = new();
        public int Failures;
    }

    public static int Run(Options o)
    {
        string bench = typeof(ProcessBench).Assembly.Location;
        string app = Path.GetFullPath(o.App);
        if (!System.IO.File.Exists(app))
        {
            Console.Error.WriteLine($"process: the game's program {app} does not exist (build it: dotnet build src/Vop.Desktop -c Release -o build/app)");
            return 2;
        }
        string work = Path.Combine(Path.GetTempPath(), $"vop-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        string cached = Path.Combine(work, "cached");
        string size = $"{o.Width}x{o.Height}";
        string[] GameSets(string dir) =>
        [
            "--data-dir", dir, "--set", $"Window:Width={o.Width}", "--set", $"Window:Height={o.Height}",
            .. o.Audio ? Array.Empty<string>() : ["--set", "Audio:Enabled=false"],
        ];

        var subjects = new List<Subject>
        {
            new("bare", "bare Raylib-cs window, 60 fps", false, null, false, true, _ => [bench, "bare-window", "--size", size]),
            new("bare-texture", "bare window through a render texture", false, null, false, true, _ => [bench, "bare-window", "--texture", "--size", size]),
        };
        void Game(string tag, string app, string bench)
        {
            subjects.Add(new($"still{tag}", "game: gallery-kit, nothing moving", true, "gallery-kit", false, true, d => [app, .. GameSets(d), "--scene", "gallery-kit"]));
            subjects.Add(new($"spinner{tag}", "game: a still page, one 64-unit ring turning", true, GameHost.Spinner, false, true, d => [bench, "game", .. GameSets(d), "--scene", GameHost.Spinner]));
            subjects.Add(new($"busy{tag}", "game: the busy bench screen", true, GameHost.Busy, false, true, d => [bench, "game", .. GameSets(d), "--scene", GameHost.Busy]));
            subjects.Add(new($"first-run{tag}", "game: first run, empty data folder", true, "gallery-kit", true, false, d => [app, .. GameSets(d), "--scene", "gallery-kit"]));
        }
        Game("", app, bench);
        // The screens players leave open: the menu (its mascot may move a little) and the level map, no advertisement.
        subjects.Add(new("menu", "game: the menu, as a player leaves it open", true, "menu", false, true, d => [app, .. GameSets(d), "--scene", "menu"]));
        subjects.Add(new("level-map", "game: the level map, Ads:FillRate=0", true, "main", false, true, d => [app, .. GameSets(d), "--set", "Ads:FillRate=0", "--scene", "main"]));
        if (o.Before is { } before) Game("-before", Path.GetFullPath(Path.Combine(before, "app", "Vop.dll")), Path.GetFullPath(Path.Combine(before, "bench", "Vop.Bench.dll")));
        if (o.Only is { } only) subjects = subjects.Where(s => only.Contains(s.Name.Replace("-before", "")) || s.Name == "bare").ToList();

        Console.WriteLine($"Machine: {Environment.ProcessorCount} CPUs, load average {ProcStat.LoadAverage}");
        string lp = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } n ? n : "unset (llvmpipe: one thread per CPU)";
        Console.WriteLine($"LP_NUM_THREADS {lp}, the same for every program; window {size}; audio {(o.Audio ? "on" : "off")}; DISPLAY {Environment.GetEnvironmentVariable("DISPLAY")}");
        Console.WriteLine($"{o.Rounds} rounds, each program in turn (the order turns each round): start, first frame, " +
            $"{o.Settle:0.#} s to settle, CPU of all threads over {o.Seconds:0.#} s, resident memory, stop");

        // The package is fetched once so the cached runs find it.
        foreach (var s in subjects.Where(s => s.Game && !s.FreshData)) { Once(s, cached, o, new Figures(), quiet: true); break; }

        var figures = subjects.ToDictionary(s => s.Name, _ => new Figures());
        var loads = new List<string>();
        for (int round = 0; round < o.Rounds; round++)
        {
            loads.Add(ProcStat.LoadAverage.Split(' ')[0]);
            for (int k = 0; k < subjects.Count; k++)
            {
                var s = subjects[(k + round) % subjects.Count];
                string dir = s.FreshData ? Path.Combine(work, $"fresh-{round}") : cached;
                Once(s, dir, o, figures[s.Name], quiet: false);
            }
            Console.Error.Write($"\rround {round + 1} of {o.Rounds}   ");
        }
        Console.Error.WriteLine();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }

        Print(subjects, figures, o);
        Console.WriteLine($"Load average (1 min) at each round's start: {string.Join(", ", loads)}; after: {ProcStat.LoadAverage}");
        return 0;
    }

    private static void Once(Subject s, string dataDir, Options o, Figures into, bool quiet)
    {
        var args = s.Args(dataDir);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        var clock = new Stopwatch();
        double firstFrame = double.NaN, firstScene = double.NaN;
        var gate = new object();
        var tail = new Queue<string>();
        void Line(string? line)
        {
            if (line is null) return;
            double at = clock.Elapsed.TotalMilliseconds;
            lock (gate)
            {
                if (double.IsNaN(firstFrame) && (line.Contains(BareWindow.FirstFrame) || line.Contains("Window: first frame on screen"))) firstFrame = at;
                if (s.Scene is { } scene && double.IsNaN(firstScene) && line.Contains($"Window: {scene} on screen")) firstScene = at;
                tail.Enqueue(line);
                if (tail.Count > 8) tail.Dequeue();
            }
        }
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        clock.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            bool Ready()
            {
                lock (gate) return !double.IsNaN(firstFrame) && (!s.Game || !double.IsNaN(firstScene));
            }
            while (!Ready() && !p.HasExited && clock.Elapsed.TotalSeconds < 60) Thread.Sleep(2);
            if (!Ready())
            {
                into.Failures++;
                lock (gate) Console.Error.WriteLine($"\n{s.Name}: no first frame{(s.Game ? " or scene" : "")} within {clock.Elapsed.TotalSeconds:0} s; its last lines:\n  " + string.Join("\n  ", tail));
                return;
            }
            if (quiet) return;
            lock (gate)
            {
                into.FirstFrame.Add(firstFrame);
                if (s.Game) into.FirstScene.Add(firstScene);
            }
            if (!s.MeasureCpu) return;
            Thread.Sleep(TimeSpan.FromSeconds(o.Settle));
            double c0 = ProcStat.CpuMs(p.Id), w0 = clock.Elapsed.TotalMilliseconds;
            Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
            double c1 = ProcStat.CpuMs(p.Id), w1 = clock.Elapsed.TotalMilliseconds;
            var status = ProcStat.Status(p.Id);
            if (p.HasExited || double.IsNaN(c0) || double.IsNaN(c1)) { into.Failures++; return; }
            into.Cpu.Add((c1 - c0) / (w1 - w0) * 100);
            if (status.TryGetValue("VmRSS", out long rss)) into.Rss.Add(rss / 1024.0);
            if (status.TryGetValue("RssAnon", out long anon)) into.Anon.Add(anon / 1024.0);
            if (status.TryGetValue("RssFile", out long file)) into.File.Add(file / 1024.0);
        }
        finally
        {
            if (!p.HasExited)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            p.WaitForExit();
        }
    }

    private static void Print(List<Subject> subjects, Dictionary<string, Figures> figures, Options o)
    {
        var bare = figures["bare"];
        static string F(Samples s, string format) => s.Count == 0 ? "-" : s.Median.ToString(format, CultureInfo.InvariantCulture);
        string R(Samples s, Samples by) => s.Count == 0 || by.Count == 0 ? "" : $"{s.Median / by.Median:0.00}×";
        Console.WriteLine();
        Console.WriteLine("Medians; × is the ratio to the bare window's median in the same run");
        Console.WriteLine($"{"",-18} {"CPU % of a core",16} {"first frame ms",18} {"first scene ms",18} {"resident MiB",16} {"anon MiB",9} {"file MiB",9}");
        foreach (var s in subjects)
        {
            var f = figures[s.Name];
            Console.WriteLine($"{s.Name,-18} {F(f.Cpu, "0.0"),8} {R(f.Cpu, bare.Cpu),7} {F(f.FirstFrame, "0"),10} {R(f.FirstFrame, bare.FirstFrame),7} " +
                $"{F(f.FirstScene, "0"),10} {R(f.FirstScene, bare.FirstFrame),7} {F(f.Rss, "0.0"),8} {R(f.Rss, bare.Rss),7} {F(f.Anon, "0.0"),9} {F(f.File, "0.0"),9}" +
                (f.Failures > 0 ? $"  ({f.Failures} failed)" : ""));
        }
        Console.WriteLine();
        foreach (var s in subjects) Console.WriteLine($"  {s.Name,-18} {s.What}");
        Console.WriteLine();
        Console.WriteLine("Goals against the bare window:");
        void Goal(string what, string subject, Func<Figures, Samples> of, Samples by, double limit)
        {
            if (!figures.TryGetValue(subject, out var f) || of(f).Count == 0 || by.Count == 0) return;
            double ratio = of(f).Median / by.Median;
            Console.WriteLine($"  {what,-44} {ratio,6:0.00}× (at most {limit:0.##}×) {(ratio <= limit ? "met" : "NOT met")}");
        }
        Goal("still screen CPU", "still", f => f.Cpu, bare.Cpu, 0.1);
        Goal("one small animation CPU", "spinner", f => f.Cpu, bare.Cpu, 1);
        Goal("first frame, package cached", "still", f => f.FirstFrame, bare.FirstFrame, 1.3);
        Goal("first frame, first run", "first-run", f => f.FirstFrame, bare.FirstFrame, 1.3);
        Goal("first real scene, package cached", "still", f => f.FirstScene, bare.FirstFrame, 2);
        Goal("first real scene, first run", "first-run", f => f.FirstScene, bare.FirstFrame, 2);
        Goal("resident memory (still screen)", "still", f => f.Rss, bare.Rss, 1.25);
        if (o.Before is null) return;
        Console.WriteLine("The same goals, the earlier build:");
        Goal("still screen CPU", "still-before", f => f.Cpu, bare.Cpu, 0.1);
        Goal("one small animation CPU", "spinner-before", f => f.Cpu, bare.Cpu, 1);
        Goal("first frame, package cached", "still-before", f => f.FirstFrame, bare.FirstFrame, 1.3);
        Goal("first frame, first run", "first-run-before", f => f.FirstFrame, bare.FirstFrame, 1.3);
        Goal("first real scene, package cached", "still-before", f => f.FirstScene, bare.FirstFrame, 2);
        Goal("first real scene, first run", "first-run-before", f => f.FirstScene, bare.FirstFrame, 2);
        Goal("resident memory (still screen)", "still-before", f => f.Rss, bare.Rss, 1.25);
    }
}
