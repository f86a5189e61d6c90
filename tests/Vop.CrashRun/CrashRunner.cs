using System.Diagnostics;
using System.Text.Json;
using Vop.Desktop.Platform;
using Vop.Game.Core;

namespace Vop.CrashRun;

public sealed class CrashRunOptions
{
    public int Kills { get; set; } = 30;
    public string? Folder { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>Each kill comes at a random moment up to this long after the copy is ready to save.</summary>
    public TimeSpan LongestLife { get; set; } = TimeSpan.FromMilliseconds(150);
}

/// <summary>What a crash run found.</summary>
public sealed record CrashRunFigures
{
    public int Kills { get; init; }
    /// <summary>Saves the copies said were done, over all kills.</summary>
    public long ConfirmedSaves { get; init; }
    /// <summary>Kills after which the save file did not decode (or was missing after a confirmed save).</summary>
    public int Unreadable { get; init; }
    /// <summary>Kills after which the save file held a count older than the last confirmed one.</summary>
    public int RolledBack { get; init; }
    public int PrefsUnreadable { get; init; }
    public int PrefsRolledBack { get; init; }
    /// <summary>Saves that logged a failure (none should: nothing else writes the folder).</summary>
    public int FailedSaves { get; init; }
    /// <summary>The game's temporary files lying in the folder after the last kill.</summary>
    public int TempFilesLeft { get; init; }
    /// <summary>Of those, aged past the hour, how many the next start of the game removed.</summary>
    public int TempFilesSwept { get; init; }
    /// <summary>Aged temporary files still there after that start.</summary>
    public int AgedTempFilesAfter { get; init; }
    /// <summary>The start's exit status and whether it logged the sweep.</summary>
    public int NextStartExit { get; init; }
    /// <summary>Saves a second copy confirmed while the next start ran beside it, and whether all held.</summary>
    public long SecondCopySaves { get; init; }
    public bool SecondCopyKeptItsFile { get; init; }

    public bool Sound => Unreadable == 0 && RolledBack == 0 && PrefsUnreadable == 0 && PrefsRolledBack == 0
        && FailedSaves == 0 && AgedTempFilesAfter == 0 && TempFilesSwept == TempFilesLeft && NextStartExit == 0
        && SecondCopyKeptItsFile;

    public override string ToString() =>
        $"kills {Kills}, confirmed saves {ConfirmedSaves}, unreadable {Unreadable}, rolled back {RolledBack}, " +
        $"preferences unreadable {PrefsUnreadable}, preferences rolled back {PrefsRolledBack}, failed saves {FailedSaves}, " +
        $"temporary files left {TempFilesLeft}, swept by the next start {TempFilesSwept}, aged ones still there {AgedTempFilesAfter}, " +
        $"next start exit {NextStartExit}, second copy saves {SecondCopySaves}, second copy kept its file {SecondCopyKeptItsFile}";
}

/// <summary>
/// Kills a copy of the game saving in a loop at random moments, again and again in one data folder, as runs of one
/// install would be cut short. After each kill the save file and the preferences must decode and hold a count not
/// older than the last one the copy confirmed. Then the temporary files the kills left are aged past the hour and
/// the game is started once, in the same folder as a second copy that goes on saving: the start removes the old
/// temporary files, and the copy loses nothing.
/// </summary>
public static class CrashRunner
{
    public static CrashRunFigures Run(CrashRunOptions options, Action<string> progress)
    {
        string folder = Path.GetFullPath(options.Folder ?? throw new ArgumentException("no folder"));
        Directory.CreateDirectory(folder);
        var random = new Random(options.Seed);
        long confirmed = 0, confirmedSaves = 0;
        int unreadable = 0, rolledBack = 0, prefsUnreadable = 0, prefsRolledBack = 0, failed = 0;

        for (int kill = 1; kill <= options.Kills; kill++)
        {
            using var copy = new Copy(folder);
            copy.WaitReady();
            Thread.Sleep(TimeSpan.FromMilliseconds(random.NextDouble() * options.LongestLife.TotalMilliseconds));
            copy.Kill();
            confirmedSaves += copy.Saves;
            failed += copy.Failures.Count;
            confirmed = Math.Max(confirmed, copy.LastSaved);

            var (save, prefs) = (ReadSave(folder), ReadPrefs(folder));
            if (save is null) { if (confirmed > 0) unreadable++; }
            else if (save < confirmed) rolledBack++;
            if (prefs is null) { if (confirmed > 0) prefsUnreadable++; }
            else if (prefs < confirmed) prefsRolledBack++;
            if (kill % 100 == 0) progress($"{kill} kills, {confirmedSaves} confirmed saves");
        }

        var left = TemporaryFilesIn(folder);
        var aged = DateTime.UtcNow - TimeSpan.FromHours(2);
        foreach (var path in left) File.SetLastWriteTimeUtc(path, aged);

        // The second copy saves on while the game starts beside it in the same folder.
        long secondSaves;
        bool secondKept;
        int exit;
        using (var second = new Copy(folder))
        {
            second.WaitReady();
            second.WaitSaves(20);
            exit = StartGame(folder, progress);
            long before = second.Saves;
            second.WaitSaves(before + 20);
            second.Kill();
            secondSaves = second.Saves;
            failed += second.Failures.Count;
            secondKept = second.Failures.Count == 0 && ReadSave(folder) is { } value && value >= second.LastSaved;
        }

        int stillThere = left.Count(File.Exists);
        return new CrashRunFigures
        {
            Kills = options.Kills,
            ConfirmedSaves = confirmedSaves,
            Unreadable = unreadable,
            RolledBack = rolledBack,
            PrefsUnreadable = prefsUnreadable,
            PrefsRolledBack = prefsRolledBack,
            FailedSaves = failed,
            TempFilesLeft = left.Length,
            TempFilesSwept = left.Length - stillThere,
            AgedTempFilesAfter = stillThere,
            NextStartExit = exit,
            SecondCopySaves = secondSaves,
            SecondCopyKeptItsFile = secondKept,
        };
    }

    /// <summary>The game's own temporary files in the folder.</summary>
    public static string[] TemporaryFilesIn(string folder) =>
        Directory.GetFiles(folder).Where(p => TemporaryFiles.IsTemporaryOf(Path.GetFileName(p), GSManager.FileName)
            || TemporaryFiles.IsTemporaryOf(Path.GetFileName(p), JsonPreferences.FileName)).ToArray();

    /// <summary>The count in the save file, or null when there is no file or it does not decode.</summary>
    private static long? ReadSave(string folder)
    {
        string path = Path.Combine(folder, GSManager.FileName);
        if (!File.Exists(path)) return null;
        using var file = File.OpenRead(path);
        return SaveFileFormat.Read(file, out _)?.BestScore;
    }

    private static long? ReadPrefs(string folder)
    {
        string path = Path.Combine(folder, JsonPreferences.FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            return document.RootElement.TryGetProperty(SaveLoop.PrefsKey, out var value) ? value.GetInt32() : 0;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Starts the game itself (Vop.dll beside this program) headless for a few frames in the folder.</summary>
    private static int StartGame(string folder, Action<string> progress)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Vop.dll");
        var start = Dotnet(program);
        foreach (var a in new[] { "--data-dir", folder, "--headless", "--frames", "30", "--scene", "gallery" }) start.ArgumentList.Add(a);
        start.Environment["VOP_Audio__Enabled"] = "false";
        using var game = Process.Start(start)!;
        var errors = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            progress("the game's start did not end within 60 s");
            return -1;
        }
        game.WaitForExit();
        foreach (var line in errors.Result.Split('\n').Where(l => l.Contains("Files: ")))
            progress("next start: " + line.Trim());
        _ = output.Result;
        return game.ExitCode;
    }

    private static ProcessStartInfo Dotnet(string program)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        return start;
    }

    /// <summary>One copy of the saving loop, its confirmed saves read as they come.</summary>
    private sealed class Copy : IDisposable
    {
        private readonly Process process;
        private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Thread reader;
        private long lastSaved, saves;

        public Copy(string folder)
        {
            var start = Dotnet(typeof(SaveLoop).Assembly.Location);
            start.ArgumentList.Add("child");
            start.ArgumentList.Add(folder);
            process = Process.Start(start)!;
            process.StandardError.ReadToEndAsync();
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        public long LastSaved => Interlocked.Read(ref lastSaved);
        public long Saves => Interlocked.Read(ref saves);
        public List<string> Failures { get; } = [];

        public void WaitReady()
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the saving copy did not start within 60 s");
        }

        public void WaitSaves(long count)
        {
            var clock = Stopwatch.StartNew();
            while (Saves < count)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"the saving copy made {Saves} saves, not {count}");
                Thread.Sleep(2);
            }
        }

        /// <summary>Kills the copy at once (SIGKILL) and reads what it said before it died.</summary>
        public void Kill()
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit();
            reader.Join();
        }

        private void Read()
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line == SaveLoop.Ready) ready.TrySetResult();
                else if (line.StartsWith(SaveLoop.SavedPrefix, StringComparison.Ordinal))
                {
                    Interlocked.Exchange(ref lastSaved, long.Parse(line.AsSpan(SaveLoop.SavedPrefix.Length)));
                    Interlocked.Increment(ref saves);
                }
                else if (line.StartsWith(SaveLoop.LogPrefix, StringComparison.Ordinal) && line.Contains("could not"))
                    lock (Failures) Failures.Add(line);
            }
            ready.TrySetResult();
        }

        public void Dispose()
        {
            Kill();
            process.Dispose();
        }
    }
}
