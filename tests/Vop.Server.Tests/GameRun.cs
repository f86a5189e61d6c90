using Vop.Engine;
using Vop.Game.Leaderboard;
using Vop.Game.Platform;

namespace Vop.Server.Tests;

/// <summary>The records store and the services are process-wide: the tests that use them run one at a time.</summary>
[CollectionDefinition("Services", DisableParallelization = true)]
public sealed class ServicesCollection;

/// <summary>
/// The game's side of a test: a runtime whose frames deliver the results on the main thread, the records store
/// made afresh over the given database, and the services put back afterwards.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly GameScope scope = GameScope.Begin(Path.GetTempPath());

    public GameRun(IRecordsDatabase database, string deviceId, IHttpClient? http = null)
    {
        Runtime = new Runtime();
        Services.Records = database;
        Services.DeviceId = deviceId;
        Services.Http = http ?? new DateServer(null);
        Services.Log = line => { lock (Log) Log.Add(line); };
        Services.LocalNow = () => DeviceNow;
    }

    public Runtime Runtime { get; }
    public List<string> Log { get; } = [];
    public DateTime DeviceNow { get; set; } = new(2031, 5, 17, 9, 30, 0, DateTimeKind.Local);
    public static FirebaseAuthDataBase Store => FirebaseAuthDataBase.Instance;

    /// <summary>Runs frames until the task is over (the store's work is real I/O on other threads), then gives its result.</summary>
    public T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!task.IsCompleted)
        {
            Runtime.Step(1 / 60f);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the records store did not finish within 20 s");
            if (!task.IsCompleted) Thread.Sleep(1);
        }
    }

    public void Dispose() => scope.Dispose();
}

/// <summary>A public web server that answers at once with the given "date" header, or fails when it is null.</summary>
internal sealed class DateServer(string? date) : IHttpClient
{
    public int Requests { get; private set; }

    public IHttpRequest Get(string link, TimeSpan? timeout, long? maxBodyBytes = null)
    {
        Requests++;
        return new Answer(date);
    }

    private sealed class Answer(string? date) : IHttpRequest
    {
        public bool IsDone => true;
        public string? Error => date is null ? "no network" : null;
        public float DownloadProgress => 1;
        public long DownloadedBytes => 0;
        public byte[] Body => [];
        public string Text => "";
        public IReadOnlyDictionary<string, string> Headers { get; } =
            date is null ? new Dictionary<string, string>() : new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Date"] = date };
        public void Abort() { }
        public void Dispose() { }
    }
}
