using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vop.Engine;
using Vop.Game.Platform;
using Vop.Records;

namespace Vop.Game.Leaderboard;

/// <summary>
/// The player records store: one small record per player under "players" / player id in the records database
/// (the name, the best rush score negated so that an ascending order lists the best first, the date last seen).
/// Rush mode writes a new best, the menu writes the name and the last-seen date and reads them back for a player
/// without a local name, the leaderboard reads <see cref="DataBase"/> directly. Never attached to a scene: the
/// single instance is made on the type's first use and lives for the whole run.
/// </summary>
public sealed class FirebaseAuthDataBase : Behaviour
{
    public const string Players = RecordRules.Players;
    /// <summary>The date header's exact form; anything else gives the device's own date.</summary>
    public const string DatePattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
    /// <summary>The last-seen date asks the web server for its date at most this long, off the main thread.</summary>
    public static readonly TimeSpan TimeTimeout = TimeSpan.FromSeconds(3);
    /// <summary>The menu's check of the records source (a server must answer within it).</summary>
    public static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(3);

    private static bool lastseenUpdated;
    private static FirebaseAuthDataBase? instance;
    private static volatile DatabaseReference? dataBase;
    private static string id = "";

    /// <summary>The root of the records database. Replaced once the store reports itself ready.</summary>
    public static DatabaseReference DataBase
    {
        get { _ = Instance; return dataBase!; }
        set => dataBase = value;
    }

    /// <summary>The key of this player's record: the device's unique identifier.</summary>
    public static string playerId
    {
        get { _ = Instance; return id; }
        set { _ = Instance; id = value; }
    }

    /// <summary>The single instance, made on the first use in a run of the game (each scope is one run).</summary>
    public static FirebaseAuthDataBase Instance => instance ?? Create();

    private FirebaseAuthDataBase() { }

    private static FirebaseAuthDataBase Create()
    {
        var records = Services.Records;
        dataBase = new DatabaseReference(records);
        id = Services.DeviceId;
        lastseenUpdated = false;
        instance = new FirebaseAuthDataBase();
        // The store's own readiness check finishes on a worker thread; its only effect is the reference store.
        var made = instance;
        records.PrepareAsync().ContinueWith(t =>
        {
            if (t.Status == TaskStatus.RanToCompletion && t.Result && ReferenceEquals(instance, made)) dataBase = new DatabaseReference(records);
        }, TaskScheduler.Default);
        return instance;
    }

    /// <summary>Forgets the instance: the next use makes it afresh over the services then in force, as a new process does.</summary>
    internal static void Reset()
    {
        instance = null;
        dataBase = null;
        lastseenUpdated = false;
    }

    /// <summary>Stores a new best rush score (negated). A score not better than the stored one leaves the stored one.</summary>
    public Task UpdateLeader(int score) => Write(RecordRules.Score, JsonValue.Create(-(long)score), "the best score");

    /// <summary>The stored best as a non-negative number; 0 when there is none. Fails when the read fails.</summary>
    public Task<int> GetBestScore() =>
        Read(RecordRules.Score).ContinueWithOnMainThread(t => Math.Abs(ToInt32(t.GetAwaiter().GetResult().Value)));

    public Task UpdatePlayerName(string name) => Write(RecordRules.Name, JsonValue.Create(name), "the player's name");

    /// <summary>The stored name, or null when none is stored. Fails when the read fails.</summary>
    public Task<string?> GetPlayerName() =>
        Read(RecordRules.Name).ContinueWithOnMainThread(t => t.GetAwaiter().GetResult().Value switch
        {
            null => null,
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            var other => other.ToJsonString(),
        });

    /// <summary>
    /// Writes the date of this visit, once per process: after a write has finished (stored or not) later calls do
    /// nothing; a call while one is still on its way writes again. The task ends when this call's write has.
    /// </summary>
    public Task UpdateLastSeen()
    {
        if (lastseenUpdated) return Task.CompletedTask;
        return GetTime().ContinueWithOnMainThread(t =>
            Write(RecordRules.LastSeen, JsonValue.Create(t.GetAwaiter().GetResult()), "the last-seen date")
                .ContinueWith(_ => lastseenUpdated = true, TaskContinuationOptions.ExecuteSynchronously)).Unwrap();
    }

    /// <summary>Asks the records source whether it answers (3 s at most); the callback runs on the main thread.</summary>
    public void CheckConnection(Action<bool> callback)
    {
        Task<bool> check;
        try { check = Services.Records.AnswersAsync(CheckTimeout); }
        catch (Exception e) { check = Task.FromException<bool>(e); }
        check.ContinueWithOnMainThread(t => callback(t.Status == TaskStatus.RanToCompletion && t.Result));
    }

    /// <summary>
    /// Today's date as short date text: the public web server's date (setting Network:CheckUrl) in the local time
    /// zone, or the device's own date when that fails. The exchange runs in the platform and the main thread never
    /// waits for it; after 3 s it counts as failed.
    /// </summary>
    private Task<string> GetTime()
    {
        string url = Services.SettingOr("Network:CheckUrl", "https://www.example.com/");
        IHttpRequest request;
        try { request = Services.Http.Get(url, TimeTimeout); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Task.FromResult(Services.LocalNow().ToShortDateString());
        }
        return MainThreadTasks.WhenDone(request).ContinueWith(_ =>
        {
            using (request) return ServerDate(request) ?? Services.LocalNow().ToShortDateString();
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private static string? ServerDate(IHttpRequest request)
    {
        if (request.Error is not null || !request.Headers.TryGetValue("date", out var text)) return null;
        if (!DateTime.TryParseExact(text, DatePattern, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return null;
        return utc.ToLocalTime().ToShortDateString();
    }

    private static Task<DataSnapshot> Read(string child)
    {
        try { return DataBase.Child(Players).Child(playerId).Child(child).GetValueAsync(); }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
    }

    /// <summary>Sets one child of this player's record; a failed or refused write is logged and leaves the record as it was.</summary>
    private static Task Write(string child, JsonNode value, string what)
    {
        Task write;
        try { write = DataBase.Child(Players).Child(playerId).Child(child).SetValueAsync(value); }
        catch (Exception e) { write = Task.FromException(e); }
        return write.ContinueWithOnMainThread(t =>
        {
            if (t.Exception is { } e) Services.Log($"HighScore: {what} was not stored: {e.GetBaseException().Message}");
        });
    }

    /// <summary>A stored value as a 32-bit integer, as the leaderboard and the first-run flow read scores; nothing is 0.</summary>
    public static int ToInt32(JsonNode? value) => value switch
    {
        null => 0,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => Convert.ToInt32(RecordOrder.Number(v)),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => int.Parse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture),
        _ => throw new FormatException($"{value.ToJsonString()} is not a number"),
    };
}
