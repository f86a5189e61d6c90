using System.Text.Json.Nodes;
using Vop.Engine;
using Vop.Game.Platform;
using Vop.Game.Practice;
using Vop.Records;

namespace Vop.Desktop;

/// <summary>
/// The requests to the outside world (web, download cache, records, classes, the player's words, the dictionaries' word
/// checks, a dictionary server's reach check and look-ups) that have not finished yet. Headless frames run as fast as the machine allows, but while such work
/// is out they keep pace with the wall clock, so that time-outs and the stall rule measured in frame time still mean
/// seconds of real waiting.
/// </summary>
public sealed class OutsideWork
{
    private readonly List<IPending> pending = [];

    /// <summary>True while some tracked request is not done.</summary>
    public bool Busy
    {
        get
        {
            lock (pending)
            {
                if (pending.Count == 0) return false;
                pending.RemoveAll(p => p.IsDone);
                return pending.Count > 0;
            }
        }
    }

    /// <summary>Tracks a request until it is done; a word check may be asked from a worker thread.</summary>
    public T Track<T>(T request) where T : IPending
    {
        lock (pending)
            if (!request.IsDone) pending.Add(request);
        return request;
    }

    public IHttpClient Watch(IHttpClient client) => new WatchedHttp(client, this);

    public IWordBook Watch(IWordBook book) => new WatchedWordBook(book, this);

    public IWordStore Watch(IWordStore store) => new WatchedWordStore(store, this);

    /// <summary>The check before a dictionary look-up: a DICT server's reach is outside work like any request.</summary>
    public IDictionaryCheck Watch(IDictionaryCheck check) => new WatchedDictionaryCheck(check, this);

    private sealed class WatchedDictionaryCheck(IDictionaryCheck inner, OutsideWork work) : IDictionaryCheck
    {
        public Task<DictionaryReach> CheckAsync(TimeSpan timeout) => work.TrackTask(inner.CheckAsync(timeout));
    }

    private sealed class WatchedWordStore(IWordStore inner, OutsideWork work) : IWordStore
    {
        public Task RecordAsync(string player, IReadOnlyList<WordResult> results) => work.TrackTask(inner.RecordAsync(player, results));
        public Task<IReadOnlyDictionary<string, WordHistory>> HistoriesAsync(string player, IReadOnlyCollection<string> words) => work.TrackTask(inner.HistoriesAsync(player, words));
        public Task<IReadOnlyList<WordStat>> MissedAsync(string player, int limit) => work.TrackTask(inner.MissedAsync(player, limit));
        public Task<OwnWordList?> ListAsync(string player) => work.TrackTask(inner.ListAsync(player));
        public Task SaveListAsync(string player, OwnWordList list) => work.TrackTask(inner.SaveListAsync(player, list));
        public Task SavePlaceAsync(string player, int next) => work.TrackTask(inner.SavePlaceAsync(player, next));
        public Task<ClassSnapshot?> UnsentAsync(string player) => work.TrackTask(inner.UnsentAsync(player));
        public Task SentAsync(string player, string code, long mark) => work.TrackTask(inner.SentAsync(player, code, mark));
        public Task<IReadOnlyList<string>> LeftClassesAsync(string player) => work.TrackTask(inner.LeftClassesAsync(player));
        public Task ForgetLeftClassAsync(string player, string code) => work.TrackTask(inner.ForgetLeftClassAsync(player, code));
    }

    private sealed class WatchedWordBook(IWordBook inner, OutsideWork work) : IWordBook
    {
        public bool CanCheck => inner.CanCheck;
        public Task<IReadOnlySet<string>> UnknownAsync(IReadOnlyList<string> words) => work.TrackTask(inner.UnknownAsync(words));
        public Task<IReadOnlyList<WordExample>> ExamplesAsync(string word) => work.TrackTask(inner.ExamplesAsync(word));
    }

    public IDownloadCache Watch(IDownloadCache cache) => new WatchedCache(cache, this);

    public IRecordsDatabase Watch(IRecordsDatabase records) => new WatchedRecords(records, this);

    public IClassServer Watch(IClassServer classes) => new WatchedClasses(classes, this);

    private sealed class WatchedClasses(IClassServer inner, OutsideWork work) : IClassServer
    {
        public bool HasServer => inner.HasServer;
        public Task<ClassAnswer> ReadAsync(string code, TimeSpan timeout) => work.TrackTask(inner.ReadAsync(code, timeout));
        public Task<ClassAnswer> SendAsync(string code, PupilSnapshot snapshot, TimeSpan timeout) => work.TrackTask(inner.SendAsync(code, snapshot, timeout));
        public Task<ClassAnswer> LeaveAsync(string code, TimeSpan timeout) => work.TrackTask(inner.LeaveAsync(code, timeout));
    }

    /// <summary>
    /// Blocking work handed away from the frames (reading a word list the player chose, checking its words): on the
    /// thread pool, and outside work until it ends, so a headless script waiting for its outcome waits in real time.
    /// </summary>
    public Task Run(Action job) => TrackTask(Task.Run(job));

    /// <summary>Outside work in a task (a records request, reading a word list).</summary>
    public T TrackTask<T>(T task) where T : Task
    {
        Track(new PendingTask(task));
        return task;
    }

    private sealed class PendingTask(Task task) : IPending
    {
        public bool IsDone => task.IsCompleted;
    }

    private sealed class WatchedHttp(IHttpClient inner, OutsideWork work) : IHttpClient
    {
        public IHttpRequest Get(string link, TimeSpan? timeout, long? maxBodyBytes = null) => work.Track(inner.Get(link, timeout, maxBodyBytes));
    }

    private sealed class WatchedCache(IDownloadCache inner, OutsideWork work) : IDownloadCache
    {
        public IPackageRequest RequestPackage(string link, uint version) => work.Track(inner.RequestPackage(link, version));

        public void OpenAhead(string link, uint version) => inner.OpenAhead(link, version);

        public uint? OtherStoredVersion(string link, uint version) => inner.OtherStoredVersion(link, version);
    }

    private sealed class WatchedRecords(IRecordsDatabase inner, OutsideWork work) : IRecordsDatabase
    {
        public Task<bool> PrepareAsync() => work.TrackTask(inner.PrepareAsync());
        public Task SetAsync(RecordPath path, JsonNode? value) => work.TrackTask(inner.SetAsync(path, value));
        public Task<JsonNode?> GetAsync(RecordPath path) => work.TrackTask(inner.GetAsync(path));
        public Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query) => work.TrackTask(inner.QueryAsync(path, query));
        public Task<bool> AnswersAsync(TimeSpan timeout) => work.TrackTask(inner.AnswersAsync(timeout));
    }
}
