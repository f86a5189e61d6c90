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
/// is started. A file written by a newer Vop (a schema version this one does not know) is left untouched: the
/// session runs on a store in memory, and the player is told once.
/// </summary>
public sealed class EmbeddedRecords : IRecordsDatabase, IAsyncDisposable
{
    public const string FileName = "records.db";
    /// <summary>SQLite's files beside the database, which belong with it wherever it goes.</summary>
    private static readonly string[] Journals = ["-wal", "-shm"];

    /// <summary>What the player is told when the file is newer than this game.</summary>
    public const string NewerFileNotice = "Your records are from a newer Vop: this session's are not kept.";

    private readonly Action<string> log;
    private readonly Action<string>? tell;
    private readonly Func<DateTime> now;
    private readonly Lazy<Task<ITreeStore>> store;
    /// <summary>Keeps the store in memory alive while the session runs on it.</summary>
    private SqliteConnection? memory;
    private volatile string connectionString;

    /// <param name="tell">Shows the player a short notice (from any thread).</param>
    public EmbeddedRecords(string directory, Action<string> log, Func<DateTime>? now = null, Action<string>? tell = null)
    {
        FilePath = Path.Combine(directory, FileName);
        this.log = log;
        this.tell = tell;
        this.now = now ?? (() => DateTime.Now);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        store = new Lazy<Task<ITreeStore>>(() => Task.Run(OpenAsync), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string FilePath { get; }

    /// <summary>
    /// How to open the file; others who keep tables of their own in it (the word tables) use the same, once
    /// <see cref="PrepareAsync"/> is done (it names the store in memory when the file is newer than this game).
    /// </summary>
    public string ConnectionString => connectionString;

    /// <summary>True when the file was newer than this game and the session runs on a store in memory.</summary>
    public bool InMemory => memory is not null;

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
        catch (SchemaTooNewException e)
        {
            SqliteConnection.ClearAllPools();
            log($"Records: {FilePath} is left untouched: {e.Message}; this session's records and words are kept in memory only");
            tell?.Invoke(NewerFileNotice);
            return await OpenMemoryAsync();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log($"Records: {FilePath} cannot be opened ({e.Message}); the board of this machine is not available");
            throw;
        }
    }

    /// <summary>A store of the session's own in memory, shared by the connections that name it while one stays open.</summary>
    private async Task<ITreeStore> OpenMemoryAsync()
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = "vop-records-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
        }.ToString();
        memory = new SqliteConnection(connectionString);
        await memory.OpenAsync();
        return await OpenFileAsync();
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
        if (memory is not null) await memory.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
