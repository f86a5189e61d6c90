namespace Vop.Game.Core;

/// <summary>
/// The temporary files the game writes beside a file it replaces in one step, and the sweep at start that removes
/// those an interrupted save left behind. Only names of this exact form are ever removed, and only once they are
/// old enough that no save of any copy of the game can still be writing them.
/// </summary>
public static class TemporaryFiles
{
    /// <summary>A save takes milliseconds; a temporary file this old belongs to a save that was cut short.</summary>
    public static readonly TimeSpan SweepAge = TimeSpan.FromHours(1);

    private const string Suffix = ".tmp";
    private const int IdLength = 32;

    /// <summary>A new temporary file's path for the file <paramref name="target"/> in the folder: "target.&lt;32 hex&gt;.tmp".</summary>
    public static string PathFor(string directory, string target) =>
        Path.Combine(directory, $"{target}.{Guid.NewGuid():N}{Suffix}");

    /// <summary>True when the file name is one that <see cref="PathFor"/> makes for the target.</summary>
    public static bool IsTemporaryOf(string fileName, string target)
    {
        if (fileName.Length != target.Length + 1 + IdLength + Suffix.Length) return false;
        if (!fileName.StartsWith(target + ".", StringComparison.Ordinal) || !fileName.EndsWith(Suffix, StringComparison.Ordinal)) return false;
        foreach (char c in fileName.AsSpan(target.Length + 1, IdLength))
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>
    /// Removes the temporary files of the targets in the folder (not below it) last written more than
    /// <see cref="SweepAge"/> before <paramref name="nowUtc"/>; returns how many went. Anything else stays.
    /// </summary>
    public static int Sweep(string directory, IReadOnlyCollection<string> targets, DateTime nowUtc, Action<string> log)
    {
        IEnumerable<string> files;
        try
        {
            if (!Directory.Exists(directory)) return 0;
            files = Directory.EnumerateFiles(directory, "*" + Suffix).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Files: could not look for left-over temporary files in {directory}: {e.Message}");
            return 0;
        }

        int removed = 0;
        foreach (var path in files)
        {
            string name = Path.GetFileName(path);
            if (!targets.Any(t => IsTemporaryOf(name, t))) continue;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists || nowUtc - info.LastWriteTimeUtc <= SweepAge) continue;
                info.Delete();
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"Files: could not remove the left-over temporary file {path}: {e.Message}");
            }
        }
        if (removed > 0) log($"Files: removed {removed} temporary file(s) left by interrupted saves in {directory}");
        return removed;
    }
}
