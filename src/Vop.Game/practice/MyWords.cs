using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Practice;

/// <summary>
/// The player's own word list, "My words": read from a file (named on the command line, dropped on the window or
/// typed into the menu's panel), checked, kept in the word store, and reported on screen and in the log. Reading
/// and checking run off the main thread; what the game sees of the outcome changes on the main thread.
/// </summary>
public static class MyWords
{
    public const string Title = OwnWordList.Title;
    public const string NoFile = "There is no file at that place. Nothing was changed.";
    public const string NotAFile = "That is a folder, not a file. Nothing was changed.";
    public const string DropOne = "Drop one word list at a time; the first file was read.";
    public const string InClass = "Your class's list is My words: leave the class under My words to load another list. Nothing was changed.";

    private static OwnWordList? list;
    private static bool known;
    private static readonly List<Task> writes = [];

    /// <summary>The list as last read from the store or loaded; null when there is none (or it is not read yet).</summary>
    public static OwnWordList? List => list;

    /// <summary>True once the stored list (or its absence) is known.</summary>
    public static bool Known => known;

    /// <summary>The report of the last list loaded that no screen has shown yet; a screen that shows it takes it.</summary>
    public static WordListReport? Unseen { get; private set; }

    /// <summary>Raised on the main thread when a list was read, whether it was taken or refused.</summary>
    public static event Action<WordListReport>? Loaded;

    /// <summary>Raised on the main thread when <see cref="List"/> changes.</summary>
    public static event Action? Changed;

    /// <summary>Takes the report for a screen: it is no longer unseen.</summary>
    public static WordListReport? TakeUnseen()
    {
        var report = Unseen;
        Unseen = null;
        return report;
    }

    /// <summary>Reads the stored list once; later calls give the same answer.</summary>
    public static Task Refresh()
    {
        string player = Services.DeviceId;
        return Services.WordStore.ListAsync(player).ContinueWithOnMainThread(t =>
        {
            if (t.IsCompletedSuccessfully) Set(t.Result);
            else
            {
                Services.Log($"Words: the stored list could not be read ({t.Exception?.GetBaseException().Message})");
                known = true;
            }
        });
    }

    /// <summary>Reads and checks a file, off the main thread; nothing is stored.</summary>
    public static Task<WordListReport> Read(string path)
    {
        var book = Services.WordBook;
        return Services.OffMainThread(() => ReadFile(path, book)).ContinueWithOnMainThread(t => t.IsCompletedSuccessfully ? t.Result
            : WordListReport.Refusal(Path.GetFileName(path), $"The file cannot be read ({t.Exception?.GetBaseException().Message}). Nothing was changed."));
    }

    /// <summary>
    /// Reads a file and, when it holds words, makes it the list at once (the command line and a drop are explicit);
    /// the report is logged, kept for a screen and, when <paramref name="announce"/>, shown as a notice.
    /// </summary>
    public static Task<WordListReport> Load(string path, bool announce)
    {
        var book = Services.WordBook;
        var store = Services.WordStore;
        string player = Services.DeviceId;
        async Task<(WordListReport Report, OwnWordList? Own, string? Failure)> Work()
        {
            var report = await Services.OffMainThread(() => ReadFile(path, book)).ConfigureAwait(false);
            if (!report.Accepted) return (report, null, null);
            var own = new OwnWordList(report.Words, report.Unknown, report.Source);
            try
            {
                // A class's list stays until the player leaves the class; only My words' panel asks to leave.
                if ((await store.ListAsync(player).ConfigureAwait(false))?.Class is not null) return (report with { Refused = InClass }, null, null);
                await store.SaveListAsync(player, own).ConfigureAwait(false);
                return (report, own, null);
            }
            catch (Exception e)
            {
                return (report, null, e.Message);
            }
        }
        return Writing(Work()).ContinueWithOnMainThread(t => Finish(t.Result.Report, t.Result.Own, t.Result.Failure, announce));
    }

    /// <summary>
    /// Completes when every list and place asked to be kept has reached the store (or failed), without the main
    /// thread: the program waits for it at its end, when no frame runs any more.
    /// </summary>
    public static Task Written()
    {
        lock (writes) return Task.WhenAll(writes.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
    }

    private static Task<T> Writing<T>(Task<T> task)
    {
        lock (writes)
        {
            writes.RemoveAll(t => t.IsCompleted);
            writes.Add(task);
        }
        return task;
    }

    private static Task Writing(Task task)
    {
        lock (writes)
        {
            writes.RemoveAll(t => t.IsCompleted);
            writes.Add(task);
        }
        return task;
    }

    /// <summary>Makes a list already read the list (the menu does so once the player agreed to replace).</summary>
    public static Task<WordListReport> Take(WordListReport report, bool announce)
    {
        if (!report.Accepted) return Task.FromResult(Finish(report, null, null, announce));
        var own = new OwnWordList(report.Words, report.Unknown, report.Source);
        return Writing(Services.WordStore.SaveListAsync(Services.DeviceId, own)).ContinueWithOnMainThread(t =>
            Finish(report, t.IsCompletedSuccessfully ? own : null, t.Exception?.GetBaseException().Message, announce));
    }

    /// <summary>A class's list became the list (joining, a new version): logged and kept for a screen like a file's.</summary>
    internal static WordListReport Took(WordListReport report, OwnWordList own) => Finish(report, own, null, announce: false);

    /// <summary>The list as stored now (the same words once the player left its class).</summary>
    internal static void Took(OwnWordList own) => Set(own);

    /// <summary>Files dropped on the window: the first is loaded as the list; the report is shown.</summary>
    public static Task<WordListReport>? Drop(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return null;
        if (paths.Count > 1)
        {
            Services.Log($"Words: {paths.Count} files were dropped; only {paths[0]} is read");
            Services.Toast?.Invoke(DropOne);
        }
        return Load(paths[0], announce: true);
    }

    /// <summary>Moves the place where the next round of the list begins.</summary>
    public static Task SavePlace(int next)
    {
        if (list is { } own) Set(own with { Next = next });
        return Writing(Services.WordStore.SavePlaceAsync(Services.DeviceId, next)).ContinueWithOnMainThread(t =>
        {
            if (!t.IsCompletedSuccessfully) Services.Log($"Words: the place in {Title} could not be kept ({t.Exception?.GetBaseException().Message})");
        });
    }

    private static WordListReport Finish(WordListReport report, OwnWordList? own, string? storeFailure, bool announce)
    {
        if (storeFailure is not null)
        {
            Services.Log($"Words: {report.Source} was read but could not be kept ({storeFailure})");
            report = report with { Refused = "The list could not be kept: " + storeFailure };
        }
        foreach (var line in report.Lines()) Services.Log($"Words: {report.Source}: {line}");
        if (own is not null) Set(own);
        Unseen = report;
        Loaded?.Invoke(report);
        if (announce && Unseen is not null) Services.Toast?.Invoke(report.Summary);
        return report;
    }

    private static void Set(OwnWordList? own)
    {
        list = own;
        known = true;
        Changed?.Invoke();
    }

    private static WordListReport ReadFile(string path, IWordBook book)
    {
        string source = Path.GetFileName(path.TrimEnd('/', '\\'));
        if (source.Length == 0) source = path;
        var read = DataFiles.Read(path, WordListFile.MostBytes);
        if (read.Bytes is not { } bytes)
        {
            return WordListReport.Refusal(source, read.Kind switch
            {
                DataFiles.Kind.Missing => NoFile,
                DataFiles.Kind.Folder => NotAFile,
                DataFiles.Kind.Other => $"That is {read.What}, not a file. Nothing was changed.",
                _ when read.TooLarge => WordListFile.TooLarge,
                _ => $"The file cannot be read ({read.Problem}). Nothing was changed.",
            });
        }
        return WordListFile.Read(source, bytes, book.CanCheck ? words => book.UnknownAsync(words).GetAwaiter().GetResult() : null);
    }

    /// <summary>No list known, nothing unseen, nobody listening, as a new process starts.</summary>
    internal static void Reset()
    {
        list = null;
        known = false;
        lock (writes) writes.Clear();
        Unseen = null;
        Loaded = null;
        Changed = null;
    }
}
