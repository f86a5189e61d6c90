using System.Globalization;
using System.Text;
using Vop.Engine;
using Vop.Game.Platform;
using Vop.Records;

namespace Vop.Game.Practice;

/// <summary>
/// The player's class: a teacher's list on the records server, joined with its code, which becomes My words and
/// follows the teacher's changes, while the counts of its words go back to the class after each practice round and
/// as the game ends. The exchanges with the server run one after the other, off the main thread; what the player
/// sees of them changes on the main thread. A send that fails leaves the store's mark of what the class has not
/// heard yet, so the next send carries it: nothing played is lost, and no frame waits for the network.
/// </summary>
public static class MyClass
{
    public const string Prompt = "Join a class with the code your teacher gives you.";
    public const string NeedsServer = "Classes need a records server: ask your teacher.";
    public const string Closed = "This class is not taking new pupils.";
    public const string Unreachable = "The class could not be reached; Vop will try again.";
    public const string NoClasses = "This records server has no classes.";
    public static string NoClass(string code) => $"No class has the code {ClassCodes.Shown(code)}.";

    /// <summary>The longest name a pupil gives the teacher, as the board's names.</summary>
    public const int MaxNameLength = RecordRules.MaxNameLength;
    /// <summary>The class is asked for a new version of its list at most this often.</summary>
    public const double CheckSeconds = 60;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    /// <summary>How long the end of the game waits for the last snapshot.</summary>
    public static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(3);

    private static readonly object gate = new();
    private static Task exchanges = Task.CompletedTask;
    /// <summary>How the last exchange went when it did not go well (what the status says until one goes well).</summary>
    private static (ClassOutcome Outcome, string Code)? trouble;
    /// <summary>A join the player asked for that could not reach the server: the next check tries it again.</summary>
    private static (string Code, string Name)? pendingJoin;
    private static double? lastCheck;

    /// <summary>The class the player is in (the class of My words), or null.</summary>
    public static ClassMembership? Joined => MyWords.List?.Class;

    /// <summary>A join is under way.</summary>
    public static bool Joining { get; private set; }

    /// <summary>Raised on the main thread when what <see cref="Status"/> says may have changed.</summary>
    public static event Action? Changed;

    /// <summary>
    /// What the panel says of the class: one of the texts above, or the class joined ("Class 3B · 24 words · updated
    /// today") with its name cut to fit a line of <paramref name="fit"/> characters.
    /// </summary>
    public static string Status(int fit)
    {
        if (!Services.Classes.HasServer) return NeedsServer;
        if (trouble is var (outcome, code))
            return outcome switch
            {
                ClassOutcome.NoClass => NoClass(code),
                ClassOutcome.Closed => Closed,
                ClassOutcome.NoClasses => NoClasses,
                ClassOutcome.NoServer => NeedsServer,
                _ => Unreachable,
            };
        return Joined is { } joined && MyWords.List is { } list ? JoinedLine(joined, list.Words.Count, fit) : Prompt;
    }

    /// <summary>"Class 3B · 24 words · updated today": the class's name cut with "…" so the line keeps to the characters given.</summary>
    public static string JoinedLine(ClassMembership joined, int words, int fit)
    {
        string rest = " · " + words.ToString("N0", CultureInfo.InvariantCulture) + (words == 1 ? " word" : " words");
        if (joined.Updated is { } at) rest += " · updated " + Day(at);
        int room = Math.Max(2, fit - rest.Length);
        string name = TextElements.CodePoints(joined.Name) <= room ? joined.Name : TextElements.Cut(joined.Name, room - 1).TrimEnd() + "…";
        return name + rest;
    }

    /// <summary>Today, yesterday, or the date, on the player's calendar.</summary>
    private static string Day(DateTimeOffset at)
    {
        var day = at.ToLocalTime().Date;
        var today = Services.LocalNow().Date;
        return day == today ? "today" : day == today.AddDays(-1) ? "yesterday" : day.ToString("d MMM yyyy", CultureInfo.InvariantCulture);
    }

    /// <summary>The name as the teacher will see it: no control characters, no spaces round it, at most 24 characters.</summary>
    public static string CleanName(string? typed) =>
        TextElements.Cut(new string((typed ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim(), MaxNameLength).Trim();

    /// <summary>Where a class's list came from, as My words names it: "class BEE4-K7XQ".</summary>
    public static string SourceOf(string code) => "class " + ClassCodes.Shown(code);

    // ---------- joining and leaving ----------

    /// <summary>
    /// Joins the class of the code typed under the name typed (the board's name when none): the class's list becomes
    /// My words. The player agreed already when an own list is replaced. A code that cannot be one, or no name at all,
    /// leaves the invitation to join; a server out of reach is asked again at the next check.
    /// </summary>
    public static Task Join(string typedCode, string typedName)
    {
        pendingJoin = null;
        string name = CleanName(typedName);
        if (name.Length == 0) name = CleanName(Core.GameState.LocalData.playerName);
        if (ClassCodes.Normalise(typedCode) is not { } code || name.Length == 0)
        {
            Show(null);
            return Task.CompletedTask;
        }
        if (!Services.Classes.HasServer)
        {
            Show((ClassOutcome.NoServer, code));
            return Task.CompletedTask;
        }
        return JoinCode(code, name);
    }

    private static Task JoinCode(string code, string name)
    {
        Joining = true;
        Changed?.Invoke();
        var (server, store, book, player) = (Services.Classes, Services.WordStore, Services.WordBook, Services.DeviceId);
        return Exchange(() => JoinAsync(server, store, book, player, code, name)).ContinueWithOnMainThread(t =>
        {
            Joining = false;
            var (answer, own, report) = t.Result;
            if (answer.Outcome == ClassOutcome.Done && own is not null && report is not null)
            {
                Services.Log($"Classes: joined {ClassCodes.Masked(code)} ({own.Words.Count} words, version {own.Class!.Version})");
                trouble = null;
                MyWords.Took(report, own);
                Changed?.Invoke();
                return;
            }
            Services.Log($"Classes: joining {ClassCodes.Masked(code)} did not work: {answer.Problem ?? answer.Outcome.ToString()}");
            if (answer.Outcome == ClassOutcome.Unreachable) pendingJoin = (code, name);
            Show((answer.Outcome, code));
        });
    }

    private static async Task<(ClassAnswer Answer, OwnWordList? Own, WordListReport? Report)> JoinAsync(
        IClassServer server, IWordStore store, IWordBook book, string player, string code, string name)
    {
        try
        {
            var read = await server.ReadAsync(code, RequestTimeout).ConfigureAwait(false);
            if (read.List is not { } list) return (read, null, null);
            var report = await Check(list, code, book).ConfigureAwait(false);
            if (!report.Accepted) return (new ClassAnswer(ClassOutcome.NoClasses, Problem: "the class's list holds no word to practise"), null, null);
            var histories = await store.HistoriesAsync(player, report.Words).ConfigureAwait(false);
            // The first snapshot joins: the server decides whether the class takes this pupil.
            var sent = await server.SendAsync(code, new PupilSnapshot(name, histories), RequestTimeout).ConfigureAwait(false);
            if (sent.Outcome != ClassOutcome.Done) return (sent, null, null);
            var joined = new ClassMembership(code, list.Name, name, list.Version, list.Updated);
            var own = new OwnWordList(report.Words, report.Unknown, report.Source, 0, joined);
            await store.SaveListAsync(player, own).ConfigureAwait(false);
            return (ClassAnswer.Done, own, report);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (new ClassAnswer(ClassOutcome.Unreachable, Problem: $"the class could not be kept ({e.Message})"), null, null);
        }
    }

    /// <summary>The class's list through the form check of any list, and the words no dictionary knows (practised all the same).</summary>
    private static Task<WordListReport> Check(ClassList list, string code, IWordBook book) =>
        Services.OffMainThread(() => WordListFile.Read(SourceOf(code), Encoding.UTF8.GetBytes(string.Join('\n', list.Words)),
            book.CanCheck ? words => book.UnknownAsync(words).GetAwaiter().GetResult() : null));

    /// <summary>
    /// Leaves the class: its words stay in My words as an own list, and the pupil's record on the server is removed
    /// (now, or at a later check when the server cannot be reached now).
    /// </summary>
    public static Task Leave()
    {
        pendingJoin = null;
        if (MyWords.List is not { Class: { } joined } list) return Task.CompletedTask;
        var own = list with { Class = null };
        var (store, player) = (Services.WordStore, Services.DeviceId);
        return Exchange(async () =>
        {
            try
            {
                await store.SaveListAsync(player, own).ConfigureAwait(false);
                return (string?)null;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return e.Message;
            }
        }).ContinueWithOnMainThread(t =>
        {
            if (t.Result is { } failure)
            {
                Services.Log($"Classes: leaving {ClassCodes.Masked(joined.Code)} could not be kept ({failure}); the class stays");
                return;
            }
            Services.Log($"Classes: left {ClassCodes.Masked(joined.Code)}; its {own.Words.Count} words stay as an own list");
            trouble = null;
            MyWords.Took(own);
            Changed?.Invoke();
            _ = RemoveLeft(Services.Classes, store, player);
        });
    }

    /// <summary>Asks the server to remove the pupil's record from each class left whose server may still hold it.</summary>
    private static Task RemoveLeft(IClassServer server, IWordStore store, string player) => Exchange(async () =>
    {
        try
        {
            foreach (var code in await store.LeftClassesAsync(player).ConfigureAwait(false))
            {
                var answer = await server.LeaveAsync(code, RequestTimeout).ConfigureAwait(false);
                // No class of that code, or no such pupil in it: nothing of the pupil is left there either.
                if (answer.Outcome is ClassOutcome.Done or ClassOutcome.NoClass) await store.ForgetLeftClassAsync(player, code).ConfigureAwait(false);
                else Services.Log($"Classes: the record in {ClassCodes.Masked(code)} is not removed yet ({answer.Problem ?? answer.Outcome.ToString()}); the next check asks again");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Services.Log($"Classes: the classes left could not be read ({e.Message})");
        }
        return true;
    });

    // ---------- following the class, and reporting to it ----------

    /// <summary>
    /// At each start and each menu visit, at most once a minute: removals owed to classes left, a join that could not
    /// reach the server, a new version of the class's list (the statistics of the words that stay are the player's
    /// own and stay), then what the class has not heard yet.
    /// </summary>
    public static void Check()
    {
        if (Runtime.Current is not { } runtime) return;
        double now = runtime.Clock.UnscaledTime;
        if (lastCheck is { } last && now - last < CheckSeconds) return;
        lastCheck = now;
        var server = Services.Classes;
        if (!server.HasServer) return;
        (MyWords.Known ? Task.CompletedTask : MyWords.Refresh()).ContinueWithOnMainThread(_ =>
        {
            _ = RemoveLeft(server, Services.WordStore, Services.DeviceId);
            if (pendingJoin is var (code, name))
            {
                pendingJoin = null;
                JoinCode(code, name);
                return;
            }
            if (Joined is null) return;
            Follow();
            Report();
        });
    }

    /// <summary>Reads the class and takes a new version of its list (or a new name) into My words.</summary>
    private static void Follow()
    {
        if (Joined is not { } joined) return;
        var (server, store, book, player) = (Services.Classes, Services.WordStore, Services.WordBook, Services.DeviceId);
        Exchange(async () =>
        {
            try
            {
                var read = await server.ReadAsync(joined.Code, RequestTimeout).ConfigureAwait(false);
                if (read.List is not { } list) return (read, (OwnWordList?)null);
                // The list as stored now: a class left meanwhile is not joined again.
                if (await store.ListAsync(player).ConfigureAwait(false) is not { Class: { } stored } current || stored.Code != joined.Code)
                    return (ClassAnswer.Done, null);
                if (stored.Version == list.Version && stored.Name == list.Name && stored.Updated == list.Updated) return (ClassAnswer.Done, null);
                var report = await Check(list, joined.Code, book).ConfigureAwait(false);
                if (!report.Accepted) return (new ClassAnswer(ClassOutcome.NoClasses, Problem: "the class's new list holds no word to practise"), null);
                var own = new OwnWordList(report.Words, report.Unknown, report.Source,
                    Math.Clamp(current.Next, 0, report.Words.Count - 1), stored with { Name = list.Name, Version = list.Version, Updated = list.Updated });
                await store.SaveListAsync(player, own).ConfigureAwait(false);
                return (ClassAnswer.Done, own);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return (new ClassAnswer(ClassOutcome.Unreachable, Problem: $"the class's list could not be kept ({e.Message})"), null);
            }
        }).ContinueWithOnMainThread(t =>
        {
            var (answer, own) = t.Result;
            if (answer.Outcome != ClassOutcome.Done)
            {
                Services.Log($"Classes: {ClassCodes.Masked(joined.Code)} could not be read: {answer.Problem ?? answer.Outcome.ToString()}");
                Show((answer.Outcome, joined.Code));
                return;
            }
            trouble = null;
            if (own is not null && Joined?.Code == own.Class!.Code)
            {
                bool newList = own.Class.Version != Joined.Version;
                Services.Log($"Classes: {ClassCodes.Masked(joined.Code)} is at version {own.Class.Version} ({own.Words.Count} words)");
                MyWords.Took(own);
                if (newList) Speech.Toast.Show(NewList(own.Class.Name, own.Words.Count));
            }
            Changed?.Invoke();
        });
    }

    /// <summary>The notice of a class's new list.</summary>
    public static string NewList(string name, int words) =>
        $"{name} has a new list: {words.ToString("N0", CultureInfo.InvariantCulture)} {(words == 1 ? "word" : "words")}";

    /// <summary>After a practice round: the snapshot of the class's words, when the class has not heard it all.</summary>
    public static Task Report()
    {
        var server = Services.Classes;
        if (!server.HasServer || Joined is null) return Task.CompletedTask;
        var (store, player) = (Services.WordStore, Services.DeviceId);
        return Exchange(() => SendUnsent(server, store, player, RequestTimeout)).ContinueWithOnMainThread(t =>
        {
            if (t.Result is not { } answer) return;
            if (answer.Outcome == ClassOutcome.Done) trouble = null;
            else
            {
                Services.Log($"Classes: the snapshot waits for the next send ({answer.Problem ?? answer.Outcome.ToString()})");
                if (Joined is { } joined) trouble = (answer.Outcome, joined.Code);
            }
            Changed?.Invoke();
        });
    }

    /// <summary>
    /// As the game ends: the snapshot not sent yet, with no main thread left to wait on. The task ends within
    /// <see cref="ExitBound"/> of its request; what could not be sent stays marked for the next start.
    /// </summary>
    public static Task AtExit()
    {
        var server = Services.Classes;
        if (!server.HasServer) return Task.CompletedTask;
        var (store, player, log) = (Services.WordStore, Services.DeviceId, Services.Log);
        return Exchange(async () =>
        {
            var answer = await SendUnsent(server, store, player, ExitBound).ConfigureAwait(false);
            if (answer is { Outcome: not ClassOutcome.Done }) log($"Classes: the last snapshot waits for the next start ({answer.Problem ?? answer.Outcome.ToString()})");
            return answer;
        });
    }

    /// <summary>Sends what the class has not heard; null when there was nothing to send.</summary>
    private static async Task<ClassAnswer?> SendUnsent(IClassServer server, IWordStore store, string player, TimeSpan timeout)
    {
        try
        {
            await WordStats.Flush().ConfigureAwait(false);
            if (await store.UnsentAsync(player).ConfigureAwait(false) is not { } unsent) return null;
            var answer = await server.SendAsync(unsent.Class.Code, new PupilSnapshot(unsent.Class.Pupil, unsent.Words), timeout).ConfigureAwait(false);
            if (answer.Outcome == ClassOutcome.Done) await store.SentAsync(player, unsent.Class.Code, unsent.Mark).ConfigureAwait(false);
            return answer;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new ClassAnswer(ClassOutcome.Unreachable, Problem: $"the words played could not be read ({e.Message})");
        }
    }

    // ---------- the order of the exchanges ----------

    /// <summary>
    /// Told of each exchange as it is queued, whole: the program counts it as outside work, so frames that run as fast
    /// as they can (headless) wait for all of it, not only for the requests it makes one after another.
    /// </summary>
    public static Action<Task>? Queued { get; set; }

    /// <summary>Runs the work after the exchanges already under way, so the store and the server see them in the order asked.</summary>
    private static Task<T> Exchange<T>(Func<Task<T>> work)
    {
        Task<T> run;
        lock (gate)
        {
            run = exchanges.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
            exchanges = run;
        }
        Queued?.Invoke(run);
        return run;
    }

    private static void Show((ClassOutcome, string)? now)
    {
        trouble = now;
        Changed?.Invoke();
    }

    /// <summary>No class exchange remembered, as a new process starts.</summary>
    internal static void Reset()
    {
        lock (gate) exchanges = Task.CompletedTask;
        trouble = null;
        pendingJoin = null;
        lastCheck = null;
        Joining = false;
        Changed = null;
    }
}
