using System.Diagnostics;
using System.Globalization;

namespace Vop.Bench;

/// <summary>
/// Whole-process figures of the game beside a bare raylib window of the same size (and Debian's tuxtype, when it is
/// installed), each started as a program of its own, in interleaved rounds: CPU time of all threads of the process
/// while a screen is up (from /proc), how often its window shows a new picture (its pixels polled), time from the
/// start of the process to its first frame on screen and to the first real scene (with an empty data folder, so the
/// resource package is fetched, and with the package cached), and resident memory.
/// </summary>
public static class ProcessBench
{
    public sealed class Options
    {
        public string App = "";
        public int Rounds = 5;
        public double Seconds = 5, Settle = 2;
        public bool Audio;
        public int Width = 480, Height = 800;
        public HashSet<string>? Only;
        /// <summary>A folder with an earlier build (app/Vop.dll and bench/Vop.Bench.dll) measured beside this one.</summary>
        public string? Before;
    }

    /// <summary>Where a run of the game keeps its data: one folder for every run (the package fetched once), or a new one each time.</summary>
    private enum Data { Cached, Fresh }

    /// <summary>
    /// One program measured. A script, when given, is played by the game (--script) and ends with a screenshot that
    /// says the screen is reached; a screen left open is measured once its decorations have had time to rest.
    /// </summary>
    private sealed record Subject(string Name, string What, bool Game, string? Scene, Data Data, bool MeasureCpu, Func<string, string[]> Args)
    {
        public string Program { get; init; } = "dotnet";
        public string[]? Script { get; init; }
        /// <summary>What the first visit before the rounds plays (as a player would on their first visit), when not the script.</summary>
        public string[]? FirstVisit { get; init; }
        public bool LeftOpen { get; init; }
        /// <summary>The window's title, for a program that does not tell its window by its process id.</summary>
        public string? Title { get; init; }
        /// <summary>Started without a first-frame line: the first frame is its window on the screen.</summary>
        public bool Silent { get; init; }
        public Dictionary<string, string>? Environment { get; init; }
    }

    private sealed class Figures
    {
        public readonly Samples Cpu = new(), FirstFrame = new(), FirstScene = new(), Rss = new(), Anon = new(), File = new(), Changes = new();
        public int Failures;
        public string? ChangesProblem;
    }

    /// <summary>Seconds after the last input that the game's decorations run (the game's own rule).</summary>
    private static readonly double DecorationsRest = Vop.Engine.IdleClock.DecorationsRest;

    /// <summary>The game's screens whose CPU must stay at a tenth of the bare window's, as a player leaves them open.</summary>
    private static readonly string[] LeftOpen = ["menu", "settings", "level-map"];

    public static int Run(Options o)
    {
        string bench = typeof(ProcessBench).Assembly.Location;
        string app = Path.GetFullPath(o.App);
        if (!System.IO.File.Exists(app))
        {
            Console.Error.WriteLine($"process: the game's program {app} does not exist (build it: dotnet build src/Vop.Desktop -c Release -o build/app)");
            return 2;
        }
        string work = Path.Combine(Path.GetTempPath(), $"vop-bench-{System.Environment.ProcessId}");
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
            new("bare", "bare Raylib-cs window, 60 fps", false, null, Data.Cached, true, _ => [bench, "bare-window", "--size", size]),
            new("bare-texture", "bare window through a render texture", false, null, Data.Cached, true, _ => [bench, "bare-window", "--texture", "--size", size]),
        };
        if (Tuxtype() is { } tux)
        {
            // Its settings go to a home of its own; windowed, silent, as the game runs here.
            string home = Path.Combine(work, "tuxtype-home");
            Directory.CreateDirectory(home);
            subjects.Add(new("tuxtype", "Debian's tuxtype, its menu", false, null, Data.Cached, true, _ => ["--window", "--nosound"])
            {
                Program = tux, Title = "Tux Typing", Silent = true, Environment = new() { ["HOME"] = home },
            });
        }
        string? rushScript = RushToCheckPoint(work);
        void Game(string tag, string app, string bench)
        {
            subjects.Add(new($"still{tag}", "game: gallery-kit, nothing moving", true, "gallery-kit", Data.Cached, true, d => [app, .. GameSets(d), "--scene", "gallery-kit"]));
            subjects.Add(new($"spinner{tag}", "game: a still page, one 64-unit ring turning", true, GameHost.Spinner, Data.Cached, true, d => [bench, "game", .. GameSets(d), "--scene", GameHost.Spinner]));
            subjects.Add(new($"busy{tag}", "game: the busy bench screen", true, GameHost.Busy, Data.Cached, true, d => [bench, "game", .. GameSets(d), "--scene", GameHost.Busy]));
            subjects.Add(new($"first-run{tag}", "game: first run, empty data folder", true, "gallery-kit", Data.Fresh, false, d => [app, .. GameSets(d), "--scene", "gallery-kit"]));
            // The screens players leave open: the menu, its settings panel and the level map (no advertisement). The
            // first visits give the player a name and the day's gift and play the classic introduction, so that later
            // visits show the menu and the map, not the panels of a first visit.
            subjects.Add(new($"menu{tag}", "game: the menu, left open", true, "menu", Data.Cached, true, d => [app, .. GameSets(d), "--scene", "menu"])
            {
                LeftOpen = true,
                FirstVisit = ["wait-for namePanel 30", "type Bench", "click btnConfirmName", "wait-for DailyReward 10", "click btnCollect", "wait 1", "click btnCloseReward", "wait 1"],
            });
            subjects.Add(new($"menu-fresh{tag}", "game: the menu in its first seconds, the mascot bobbing", true, "menu", Data.Cached, true, d => [app, .. GameSets(d), "--scene", "menu"]));
            subjects.Add(new($"settings{tag}", "game: the menu's settings panel open", true, "menu", Data.Cached, true, d => [app, .. GameSets(d), "--scene", "menu"])
            {
                Script = ["wait-for btnSettings 30", "click btnSettings", "wait 0.5"],
            });
            subjects.Add(new($"level-map{tag}", "game: the level map, Ads:FillRate=0, left open", true, "main", Data.Cached, true, d => [app, .. GameSets(d), "--set", "Ads:FillRate=0", "--scene", "main"])
            {
                LeftOpen = true, FirstVisit = ["wait-for Dialogue 10", "wait 0.6", .. Enumerable.Repeat("click bubble", 5), "wait 1"],
            });
            subjects.Add(new($"practice{tag}", "game: practice, as it opens", true, "practice", Data.Cached, true, d => [app, .. GameSets(d), "--scene", "practice"]));
            // The check point's interstitial is let through in the run's first minute, as the play-through asks.
            if (rushScript is not null)
                subjects.Add(new($"rush-checkpoint{tag}", "game: rush, a new player's run at its first check point", true, "VopRush", Data.Fresh, true, d => [app, .. GameSets(d), "--seed", "3", "--set", "Ads:QuietStartSeconds=0", "--scene", "VopRush"])
                {
                    Script = File.ReadAllLines(rushScript),
                });
        }
        Game("", app, bench);
        if (o.Before is { } before) Game("-before", Path.GetFullPath(Path.Combine(before, "app", "Vop.dll")), Path.GetFullPath(Path.Combine(before, "bench", "Vop.Bench.dll")));
        if (o.Only is { } only) subjects = subjects.Where(s => only.Contains(s.Name.Replace("-before", "")) || s.Name == "bare").ToList();

        Console.WriteLine($"Machine: {System.Environment.ProcessorCount} CPUs, load average {ProcStat.LoadAverage}");
        string lp = System.Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } n ? n : "unset (llvmpipe: one thread per CPU)";
        Console.WriteLine($"LP_NUM_THREADS {lp}, the same for every program; window {size}; audio {(o.Audio ? "on" : "off")}; DISPLAY {System.Environment.GetEnvironmentVariable("DISPLAY")}");
        Console.WriteLine($"{o.Rounds} rounds, each program in turn (the order turns each round): start, first frame, " +
            $"{o.Settle:0.#} s to settle ({DecorationsRest + o.Settle:0.#} s for a screen left open), CPU of all threads and the window's changes over {o.Seconds:0.#} s, resident memory, stop");
        if (rushScript is null) Console.WriteLine("The rush check point is left out: docs/rush-run.vop, the play-through it follows, is not there.");

        // The package is fetched once so the cached runs find it, and each scene has had its first visit (the day's
        // gift, the voices, a first dialogue), so the runs measured see the screen a returning player sees.
        foreach (var s in subjects.Where(s => s.Game && s.Data == Data.Cached).DistinctBy(s => s.Scene))
            Once(s with { Script = s.FirstVisit ?? s.Script }, cached, work, o, new Figures(), quiet: true);

        var figures = subjects.ToDictionary(s => s.Name, _ => new Figures());
        var loads = new List<string>();
        for (int round = 0; round < o.Rounds; round++)
        {
            loads.Add(ProcStat.LoadAverage.Split(' ')[0]);
            for (int k = 0; k < subjects.Count; k++)
            {
                var s = subjects[(k + round) % subjects.Count];
                string dir = s.Data == Data.Fresh ? Path.Combine(work, $"fresh-{round}-{s.Name}") : cached;
                Once(s, dir, work, o, figures[s.Name], quiet: false);
            }
            Console.Error.Write($"\rround {round + 1} of {o.Rounds}   ");
        }
        Console.Error.WriteLine();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }

        Print(subjects, figures, o);
        Console.WriteLine($"Load average (1 min) at each round's start: {string.Join(", ", loads)}; after: {ProcStat.LoadAverage}");
        return 0;
    }

    /// <summary>Debian's tuxtype, when installed (bench/run installs it).</summary>
    private static string? Tuxtype() =>
        new[] { "/usr/games/tuxtype", "/usr/bin/tuxtype" }.FirstOrDefault(System.IO.File.Exists);

    /// <summary>
    /// The rush play-through of docs/ up to its first check point, as a script of its own: its screenshots left out,
    /// and the check point's taken in the work folder, which says the screen is reached.
    /// </summary>
    private static string? RushToCheckPoint(string work)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string docs = Path.Combine(dir.FullName, "docs", "rush-run.vop");
            if (!System.IO.File.Exists(docs)) continue;
            var lines = new List<string>();
            foreach (var line in System.IO.File.ReadAllLines(docs))
            {
                if (line.TrimStart().StartsWith("shot docs/rush-checkpoint", StringComparison.Ordinal)) break;
                if (!line.TrimStart().StartsWith("shot ", StringComparison.Ordinal)) lines.Add(line);
            }
            string file = Path.Combine(work, "rush-to-check-point.vop");
            System.IO.File.WriteAllLines(file, lines);
            return file;
        }
        return null;
    }

    private static void Once(Subject s, string dataDir, string work, Options o, Figures into, bool quiet)
    {
        var args = s.Args(dataDir).ToList();
        // A script ends with a screenshot once its screen is reached, then waits as a player would.
        string? reached = null;
        if (s.Script is { } script)
        {
            reached = Path.Combine(work, $"reached-{s.Name}-{Guid.NewGuid():N}.png");
            string file = Path.Combine(work, $"script-{s.Name}-{Guid.NewGuid():N}.vop");
            System.IO.File.WriteAllLines(file, [.. script, $"shot {reached}", "wait 86400"]);
            args.AddRange(["--script", file]);
        }
        var info = new ProcessStartInfo(s.Program)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (s.Environment is { } env) foreach (var (k, v) in env) info.Environment[k] = v;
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
                if (s.Silent && double.IsNaN(firstFrame) && WindowChanges.Shown(p.Id, s.Title)) lock (gate) firstFrame = clock.Elapsed.TotalMilliseconds;
                lock (gate) return !double.IsNaN(firstFrame) && (!s.Game || !double.IsNaN(firstScene));
            }
            double limit = s.Script is null ? 60 : 180;
            while (!Ready() && !p.HasExited && clock.Elapsed.TotalSeconds < limit) Thread.Sleep(s.Silent ? 10 : 2);
            if (Ready() && reached is not null)
                while (!System.IO.File.Exists(reached) && !p.HasExited && clock.Elapsed.TotalSeconds < limit) Thread.Sleep(20);
            if (!Ready() || reached is not null && !System.IO.File.Exists(reached))
            {
                into.Failures++;
                lock (gate) Console.Error.WriteLine($"\n{s.Name}: no first frame{(s.Game ? " or scene" : "")}{(reached is null ? "" : " or screen reached")} within {clock.Elapsed.TotalSeconds:0} s; its last lines:\n  " + string.Join("\n  ", tail));
                return;
            }
            if (quiet) return;
            lock (gate)
            {
                into.FirstFrame.Add(firstFrame);
                if (s.Game) into.FirstScene.Add(firstScene);
            }
            if (!s.MeasureCpu) return;
            Thread.Sleep(TimeSpan.FromSeconds(o.Settle + (s.LeftOpen ? DecorationsRest : 0)));
            double c0 = ProcStat.CpuMs(p.Id), w0 = clock.Elapsed.TotalMilliseconds;
            var watch = WindowChanges.Start(p.Id, s.Title);
            Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
            double c1 = ProcStat.CpuMs(p.Id), w1 = clock.Elapsed.TotalMilliseconds;
            watch.Dispose();
            var status = ProcStat.Status(p.Id);
            if (p.HasExited || double.IsNaN(c0) || double.IsNaN(c1)) { into.Failures++; return; }
            into.Cpu.Add((c1 - c0) / (w1 - w0) * 100);
            if (watch.Problem is null) into.Changes.Add(watch.Changes * 10_000 / (w1 - w0));
            else into.ChangesProblem = watch.Problem;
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
        Console.WriteLine("Medians; × is the ratio to the bare window's median in the same run; changes: new pictures in the window per 10 s");
        Console.WriteLine($"{"",-22} {"CPU % of a core",16} {"changes",8} {"first frame ms",18} {"first scene ms",18} {"resident MiB",16} {"anon MiB",9} {"file MiB",9}");
        foreach (var s in subjects)
        {
            var f = figures[s.Name];
            Console.WriteLine($"{s.Name,-22} {F(f.Cpu, "0.0"),8} {R(f.Cpu, bare.Cpu),7} {F(f.Changes, "0"),8} {F(f.FirstFrame, "0"),10} {R(f.FirstFrame, bare.FirstFrame),7} " +
                $"{F(f.FirstScene, "0"),10} {R(f.FirstScene, bare.FirstFrame),7} {F(f.Rss, "0.0"),8} {R(f.Rss, bare.Rss),7} {F(f.Anon, "0.0"),9} {F(f.File, "0.0"),9}" +
                (f.Failures > 0 ? $"  ({f.Failures} failed)" : "") + (f.ChangesProblem is { } why ? $"  (changes: {why})" : ""));
        }
        Console.WriteLine();
        foreach (var s in subjects) Console.WriteLine($"  {s.Name,-22} {s.What}");
        Console.WriteLine();
        Console.WriteLine("Goals against the bare window:");
        void Goal(string what, string subject, Func<Figures, Samples> of, Samples by, double limit)
        {
            if (!figures.TryGetValue(subject, out var f) || of(f).Count == 0 || by.Count == 0) return;
            double ratio = of(f).Median / by.Median;
            Console.WriteLine($"  {what,-48} {ratio,6:0.00}× (at most {limit:0.##}×) {(ratio <= limit ? "met" : "NOT met")}");
        }
        void Goals(string tag)
        {
            Goal("still screen CPU", "still" + tag, f => f.Cpu, bare.Cpu, 0.1);
            foreach (var screen in LeftOpen) Goal($"{screen} CPU", screen + tag, f => f.Cpu, bare.Cpu, 0.1);
            Goal("one small animation CPU", "spinner" + tag, f => f.Cpu, bare.Cpu, 1);
            Goal("first frame, package cached", "menu" + tag, f => f.FirstFrame, bare.FirstFrame, 1.3);
            Goal("first frame, first run", "first-run" + tag, f => f.FirstFrame, bare.FirstFrame, 1.3);
            Goal("the menu on screen, package cached", "menu" + tag, f => f.FirstScene, bare.FirstFrame, 2);
            Goal("first real scene, first run", "first-run" + tag, f => f.FirstScene, bare.FirstFrame, 2);
            foreach (var s in subjects.Where(s => s.Game && s.MeasureCpu && s.Name.EndsWith(tag, StringComparison.Ordinal) && (tag.Length > 0 || !s.Name.EndsWith("-before", StringComparison.Ordinal))))
                Goal($"resident memory ({s.Name})", s.Name, f => f.Rss, bare.Rss, 1.3);
        }
        Goals("");
        if (o.Before is null) return;
        Console.WriteLine("The same goals, the earlier build:");
        Goals("-before");
    }
}
