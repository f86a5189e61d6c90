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
/// always answers. Every call runs on the thread pool. The file is checked when first used: something that is not a
/// file, or a file that is not a sound database of this game (SQLite's quick check, after building its indexes
/// again when it finds damage) is kept aside, a new one is started, and the player is told once. A file written by a newer Vop (a schema version this one does not know) is left untouched: the
/// session runs on a store in memory, and the player is told once.
/// </summary>
public sealed class EmbeddedRecords : IRecordsDatabase, IAsyncDisposable
{
    public const string FileName = "records.db";
    public const string FreshStartNotice = "Your word statistics, own list and this computer's board could not be read and start afresh; the old file is kept.";
    private const int Corrupt = 11, NotADatabase = 26;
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
            if (Unusable() is { } problem) return await StartAfreshAsync(problem);
            // A file of a newer version of the game is left as it is (the migration refuses it before writing).
            ITreeStore? tree = null;
            SqliteException? failed = null;
            try { tree = await OpenFileAsync(); }
            catch (SqliteException e) when (e.SqliteErrorCode is not (NotADatabase or Corrupt)) { failed = e; }
            // Another program's table of one of the game's names fails the migration, or would fail a later write.
            if (await ForeignTablesAsync() is { } foreign)
            {
                if (tree is not null) await tree.DisposeAsync();
                return await StartAfreshAsync(foreign);
            }
            if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
            return tree!;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is NotADatabase or Corrupt)
        {
            return await StartAfreshAsync(e.Message);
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

    /// <summary>
    /// Why the file cannot be used as it is, or null: something that is not a file stands there, or SQLite's quick
    /// check finds damage that building the indexes again (which loses nothing: they are made from the tables) does
    /// not mend. Damage in a table makes the rebuilding fail, and it is left undone.
    /// </summary>
    private string? Unusable()
    {
        var (kind, what) = DataFiles.KindOf(FilePath);
        if (kind == DataFiles.Kind.Missing) return null;
        if (kind != DataFiles.Kind.File) return $"it is {what}, not a file";
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        try
        {
            c.Open();
            string? damage = QuickCheck(c);
            if (damage is null) return null;
            log($"Records: {FilePath} is damaged ({damage}); building its indexes again");
            try
            {
                Execute(c, "REINDEX");
            }
            catch (SqliteException e) when (e.SqliteErrorCode is Corrupt)
            {
                return damage;
            }
            damage = QuickCheck(c);
            if (damage is null) log($"Records: {FilePath} is sound again");
            return damage;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is NotADatabase or Corrupt)
        {
            return e.Message;
        }
    }

    /// <summary>SQLite's quick check of the whole file: the damage it found, null when the file is sound.</summary>
    private static string? QuickCheck(SqliteConnection c)
    {
        using var cmd = new SqliteCommand("PRAGMA quick_check", c);
        using var reader = cmd.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
            foreach (var line in reader.GetString(0).Split('\n'))
                if (line is not ("ok" or "") && !line.StartsWith("*** in database", StringComparison.Ordinal)) lines.Add(line);
        return lines.Count == 0 ? null : string.Join("; ", lines);
    }

    /// <summary>
    /// Why tables the game keeps in the file do not fit the game, or null: a table of one of the game's names that
    /// lacks a column the game writes belongs to some other program (or to no version of this one).
    /// </summary>
    private async Task<string?> ForeignTablesAsync()
    {
        var expected = await ExpectedTables.Value;
        await using var c = new SqliteConnection(ConnectionString);
        await c.OpenAsync();
        var found = Tables(c);
        foreach (var (table, columns) in expected)
        {
            if (!found.TryGetValue(table, out var has)) continue;
            var missing = columns.Where(column => !has.Contains(column)).ToList();
            if (missing.Count > 0) return $"its table {table} has no column {string.Join(", ", missing)}: it is not this game's records file";
        }
        return null;
    }

    /// <summary>The tables this game makes in the file with their columns, read off a database in memory made the same way.</summary>
    private static readonly Lazy<Task<Dictionary<string, HashSet<string>>>> ExpectedTables = new(async () =>
    {
        string memory = new SqliteConnectionStringBuilder { DataSource = "vop-expected-" + Guid.NewGuid().ToString("N"), Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared }.ToString();
        // The database in memory lives as long as one connection to it is open.
        await using var keep = new SqliteConnection(memory);
        await keep.OpenAsync();
        await using (var tree = new SqliteTreeStore(SqliteFactory.Instance.CreateDataSource(memory))) await tree.MigrateAsync();
        foreach (var sql in WordTables.Schema) Execute(keep, sql);
        return Tables(keep);
    });

    private static Dictionary<string, HashSet<string>> Tables(SqliteConnection c)
    {
        var tables = new Dictionary<string, HashSet<string>>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        using (var cmd = new SqliteCommand("SELECT name FROM sqlite_master WHERE type = 'table'", c))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) names.Add(reader.GetString(0));
        foreach (var name in names)
        {
            using var cmd = new SqliteCommand("SELECT name FROM pragma_table_info(@t)", c);
            cmd.Parameters.AddWithValue("@t", name);
            using var reader = cmd.ExecuteReader();
            var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            while (reader.Read()) columns.Add(reader.GetString(0));
            tables[name] = columns;
        }
        return tables;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = new SqliteCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Keeps the unusable file aside with its journals and starts a new one. The player hears of it once: their word
    /// statistics, own list and this machine's board start again.
    /// </summary>
    private async Task<ITreeStore> StartAfreshAsync(string problem)
    {
        SqliteConnection.ClearAllPools();
        string? aside = KeptAside.Move(FilePath, now, out string? moveProblem, companions: Journals);
        if (aside is null)
        {
            log($"Records: {FilePath} cannot be used ({problem}) and could not be kept aside ({moveProblem}); the board of this machine is not available");
            throw new IOException($"{FilePath} cannot be used: {problem}");
        }
        log($"Records: {FilePath} cannot be used ({problem}); kept as {aside}; a new file begins");
        tell?.Invoke(FreshStartNotice);
        return await OpenFileAsync();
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
