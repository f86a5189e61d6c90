using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Records;
using Vop.Records.Storage;

namespace Vop.Desktop.Platform;

/// <summary>
/// The records database on this machine: the tree in the SQLite file "records.db" in the data directory, each write
/// one transaction in the write-ahead journal, so a crash never leaves half a record. It needs no network and
/// always answers. Every call runs on the thread pool. A file that is not a database is kept aside and a new one
/// is started.
/// </summary>
public sealed class EmbeddedRecords : IRecordsDatabase, IAsyncDisposable
{
    public const string FileName = "records.db";
    /// <summary>SQLite's files beside the database, which belong with it wherever it goes.</summary>
    private static readonly string[] Journals = ["-wal", "-shm"];

    private readonly Action<string> log;
    private readonly Func<DateTime> now;
    private readonly Lazy<Task<ITreeStore>> store;

    public EmbeddedRecords(string directory, Action<string> log, Func<DateTime>? now = null)
    {
        FilePath = Path.Combine(directory, FileName);
        this.log = log;
        this.now = now ?? (() => DateTime.Now);
        store = new Lazy<Task<ITreeStore>>(() => Task.Run(OpenAsync), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string FilePath { get; }

    /// <summary>How to open the file; others who keep tables of their own in it (the word tables) use the same.</summary>
    public string ConnectionString => new SqliteConnectionStringBuilder
    {
        DataSource = FilePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 10,
    }.ToString();

    public Task<bool> PrepareAsync() => store.Value.ContinueWith(t => t.Status == TaskStatus.RanToCompletion, TaskScheduler.Default);

    public Task SetAsync(RecordPath path, JsonNode? value) => Run(s => s.SetAsync(path, value));

    public Task<JsonNode?> GetAsync(RecordPath path) => Run(s => s.GetAsync(path));

    public Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query) =>
        Run<IReadOnlyList<KeyValuePair<string, JsonNode?>>>(async s => await s.QueryAsync(path, query));

    /// <summary>The file on this machine answers whenever it could be opened.</summary>
    public Task<bool> AnswersAsync(TimeSpan timeout) => PrepareAsync();

    private Task Run(Func<ITreeStore, Task> work) => Task.Run(async () => await work(await store.Value));

    private Task<T> Run<T>(Func<ITreeStore, Task<T>> work) => Task.Run(async () => await work(await store.Value));

    private async Task<ITreeStore> OpenAsync()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            return await OpenFileAsync();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 /* not a database */ or 11 /* corrupt */)
        {
            SqliteConnection.ClearAllPools();
            string? aside = KeptAside.Move(FilePath, now, out string? problem, companions: Journals);
            if (aside is null)
            {
                log($"Records: {FilePath} is unreadable ({e.Message}) and could not be kept aside ({problem}); the board of this machine is not available");
                throw;
            }
            log($"Records: {FilePath} is unreadable ({e.Message}); kept as {aside}; a new board of this machine begins");
            return await OpenFileAsync();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log($"Records: {FilePath} cannot be opened ({e.Message}); the board of this machine is not available");
            throw;
        }
    }

    private async Task<ITreeStore> OpenFileAsync()
    {
        var tree = new SqliteTreeStore(SqliteFactory.Instance.CreateDataSource(ConnectionString));
        try
        {
            await tree.MigrateAsync();
            return tree;
        }
        catch
        {
            await tree.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (store.IsValueCreated && store.Value.Status == TaskStatus.RanToCompletion) await store.Value.Result.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
