using Vop.Game.Platform;

namespace Vop.Game.Core;

/// <summary>
/// Keeps the saved game in the file "vop.dat" of the app's data directory: reads it at start-up, writes it
/// whenever a part of the game asks. A save replaces the file in one step, so the file always holds either the
/// previous record or the new one; a save that fails is logged and leaves the previous file as it was.
/// </summary>
public sealed class GSManager
{
    public const string FileName = "vop.dat";
    public const string SaveFailedNotice = "Progress could not be saved";
    /// <summary>Told when the save file cannot be read: the player would otherwise find their levels gone without a word.</summary>
    public const string UnreadableNotice = "Your saved game could not be read, so a new game begins; the old file is kept.";

    /// <summary>Anything larger is not a saved game; it is refused before decoding.</summary>
    private const int MaxFileBytes = 1 << 20;

    private bool failureNoticeShown;

    private GSManager() { }

    public static GSManager Instance { get; } = new();

    public static string FilePath => Path.Combine(Services.DataDirectory, FileName);

    /// <summary>True once <see cref="LoadLocal"/> has put a saved game in force in this process.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Opens the temporary file a save writes before it replaces the save file (tests put faults here).</summary>
    internal Func<string, Stream> OpenTempFile { get; set; } = DefaultOpenTempFile;

    /// <summary>Wall-clock time for naming files kept aside.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Writes the record over the save file. A failure is logged, and the player hears of it once.</summary>
    public void SaveLocal(SavedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        byte[] bytes = SaveFileFormat.Write(game);
        string path = FilePath;
        string? temp = null;
        try
        {
            string directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(directory);
            temp = TemporaryFiles.PathFor(directory, FileName);
            using (var stream = OpenTempFile(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No caller can do anything about a failed save, and it must not break the caller's own work.
            Services.Log($"SavedGame: could not write {path}: {e.Message}; the previous file is unchanged");
            ReportFailureOnce();
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    /// <summary>
    /// Reads the save file into <see cref="GameState.LocalData"/>. Without a file, or with one that is not a saved
    /// game, a fresh record is started and saved; an unreadable file is first kept aside under another name.
    /// </summary>
    public void LoadLocal()
    {
        Loaded = true;
        string path = FilePath;
        var read = DataFiles.Read(path, MaxFileBytes);
        if (read.Missing)
        {
            StartFresh();
            return;
        }

        SavedGame? game = null;
        string? problem = read.Problem;
        if (read.Bytes is { } bytes) game = SaveFileFormat.Read(new MemoryStream(bytes, writable: false), out problem);

        if (game is null)
        {
            string? aside = KeptAside.Move(path, Now, out string? moveProblem);
            Services.Log(aside is null
                ? $"SavedGame: {path} is unreadable ({problem}) and could not be kept aside ({moveProblem}); starting a new game"
                : $"SavedGame: {path} is unreadable ({problem}); kept as {aside}; starting a new game");
            if (aside is not null) Services.Toast?.Invoke(UnreadableNotice);
            StartFresh();
            return;
        }

        GameState.LocalData = game;
        if (game.Stage == 0)
        {
            // A file from the version without stages counted levels straight through: 35 levels a stage. Worked
            // out in 64 bits, so no level in the file can wrap round to a stage far away.
            GameState.Stage = (int)Math.Clamp(((long)game.Level - 1) / 35 + 1, 1, int.MaxValue);
        }
        if (KeepInRange(game) is { Length: > 0 } corrected)
            Services.Log($"SavedGame: {path} held values out of range, read as {corrected}; the file keeps them until the next save");
    }

    /// <summary>
    /// Counts below 0 read as 0, a stage or level below 1 as 1, and the name loses control characters. There is no
    /// upper bound: stages go on counting upwards and the cheat commands reach levels past 35. Says what changed.
    /// </summary>
    private static string KeepInRange(SavedGame game)
    {
        var changes = new List<string>();
        int AtLeast(int value, int min, string name)
        {
            if (value >= min) return value;
            changes.Add($"{name} {min} (not {value})");
            return min;
        }
        game.BestScore = AtLeast(game.BestScore, 0, nameof(SavedGame.BestScore));
        game.DIC = AtLeast(game.DIC, 0, nameof(SavedGame.DIC));
        game.CLUE = AtLeast(game.CLUE, 0, nameof(SavedGame.CLUE));
        game.CheckPoint = AtLeast(game.CheckPoint, 0, nameof(SavedGame.CheckPoint));
        game.RemainingTime = AtLeast(game.RemainingTime, 0, nameof(SavedGame.RemainingTime));
        game.Stage = AtLeast(game.Stage, 1, nameof(SavedGame.Stage));
        game.Level = AtLeast(game.Level, 1, nameof(SavedGame.Level));
        if (game.playerName is { } name && name.Any(char.IsControl))
        {
            game.playerName = new string(name.Where(c => !char.IsControl(c)).ToArray());
            changes.Add("the name without its control characters");
        }
        return string.Join(", ", changes);
    }

    private void StartFresh()
    {
        GameState.LocalData = new SavedGame { DIC = 100, CLUE = 100 };
        SaveLocal(GameState.LocalData);
    }

    private void ReportFailureOnce()
    {
        // Before the speech bridge exists there is no way to tell the player; the next failure will.
        if (failureNoticeShown || Services.Toast is not { } toast) return;
        failureNoticeShown = true;
        toast(SaveFailedNotice);
    }

    private static Stream DefaultOpenTempFile(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Back to the state of a new process (for tests).</summary>
    internal void Reset()
    {
        Loaded = false;
        failureNoticeShown = false;
        OpenTempFile = DefaultOpenTempFile;
        Now = () => DateTime.Now;
    }
}
