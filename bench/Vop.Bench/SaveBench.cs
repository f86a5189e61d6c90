using System.Diagnostics;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Bench;

/// <summary>How long a save (written, flushed to disk, renamed over the old file) and a load take.</summary>
public static class SaveBench
{
    public static void Run()
    {
        string saved = Services.DataDirectory;
        string directory = Path.Combine(Path.GetTempPath(), "vop-save-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        Services.DataDirectory = directory;
        try
        {
            var game = new SavedGame { playerName = "Bench player", BestScore = 420, DIC = 87, CLUE = 93, Level = 17, Stage = 2, CheckPoint = 100, RemainingTime = 61 };
            for (int i = 0; i < 20; i++) GSManager.Instance.SaveLocal(game);
            double save = Median(300, () => GSManager.Instance.SaveLocal(game));

            for (int i = 0; i < 200; i++) GSManager.Instance.LoadLocal();
            double load = Median(5000, GSManager.Instance.LoadLocal);
            if (GameState.LocalData.DIC != 87) throw new InvalidOperationException("the benchmark read back another record");

            Console.WriteLine($"SaveLocal (with flush to disk): median {save * 1000:F1} µs over 300 saves");
            Console.WriteLine($"LoadLocal: median {load * 1000:F1} µs over 5000 loads");
        }
        finally
        {
            Services.DataDirectory = saved;
            try { Directory.Delete(directory, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Median milliseconds of one call.</summary>
    private static double Median(int iterations, Action action)
    {
        var times = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[iterations / 2];
    }
}
