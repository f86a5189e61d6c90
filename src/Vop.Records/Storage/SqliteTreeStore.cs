using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.Json.Nodes;

namespace Vop.Records.Storage;

/// <summary>
/// The records tree in an SQLite file (the game's records.db, or a records server's file). SQLite runs in this
/// process, so its statements are kept prepared on a few open connections, a query is a few index range reads, and
/// its one writer takes every write waiting and commits them together, each in a savepoint of its own.
/// </summary>
public sealed class SqliteTreeStore : SqlTreeStore
{
    private const int MaxIdleSessions = 16;

    private readonly bool relaxedSync;
    /// <summary>SQLite takes one writer at a time; its provider waits for a busy file in long sleeps, so writers of
    /// this process queue here instead.</summary>
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentBag<Session> idle = [];

    /// <param name="relaxedSync">Commit without waiting for the disk after every write (an application crash still
    /// loses nothing; a power cut may lose the last writes). For a busy server.</param>
    public SqliteTreeStore(DbDataSource source, bool ownsSource = true, bool relaxedSync = false) : base(source, ownsSource)
    {
        this.relaxedSync = relaxedSync;
    }

    // ---------- schema ----------

    // path: the node's path; parent: its parent's path ("" for the root's children); key and kk: its key and the key
    // in key order (RecordOrder.KeyOrder); gparent and pkk: the parent's parent and the parent's key in key order, so
    // that "children of P ordered by child C" is one index range (gparent = P, key = C); kind: 1 false, 2 true,
    // 3 number (num), 4 string (str), 5 object (the node has children). Text compares byte by byte.
    private static readonly string[][] Schema =
    [
        [
            """
            CREATE TABLE IF NOT EXISTS node (
              path TEXT NOT NULL PRIMARY KEY, parent TEXT NOT NULL, key TEXT NOT NULL, kk TEXT NOT NULL,
              gparent TEXT, pkk TEXT, kind INTEGER NOT NULL, num REAL, str TEXT) WITHOUT ROWID
            """,
            "CREATE INDEX IF NOT EXISTS node_children ON node (parent, kk)",
            "CREATE INDEX IF NOT EXISTS node_order ON node (gparent, key, kind, num, str, pkk, parent)",
            "CREATE TABLE IF NOT EXISTS owner (id TEXT NOT NULL PRIMARY KEY, secret_hash BLOB NOT NULL) WITHOUT ROWID",
        ],
        // Classes: a teacher's list (words as a JSON array) and each pupil's counts of its words (a JSON object).
        // Times are UTC ISO 8601 text, which sorts as the times do.
        [
            """
            CREATE TABLE IF NOT EXISTS class (
              id TEXT NOT NULL PRIMARY KEY, code TEXT NOT NULL UNIQUE, name TEXT NOT NULL, words TEXT NOT NULL,
              version INTEGER NOT NULL, updated TEXT NOT NULL, open INTEGER NOT NULL, teacher_hash BLOB NOT NULL,
              active TEXT NOT NULL) WITHOUT ROWID
            """,
            """
            CREATE TABLE IF NOT EXISTS pupil (
              class_id TEXT NOT NULL, player_id TEXT NOT NULL, name TEXT NOT NULL, words TEXT NOT NULL, updated TEXT NOT NULL,
              PRIMARY KEY (class_id, player_id)) WITHOUT ROWID
            """,
        ],
    ];

    private protected override IReadOnlyList<string[]> Versions => Schema;

    private protected override string VersionTableExists => "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'";

    /// <summary>The write-ahead journal (readers never wait for the writer), then SQLite's write lock for the migration.</summary>
    private protected override async Task<DbTransaction?> BeginMigrationAsync(Session s, CancellationToken ct)
    {
        await s.ExecuteAsync(new Statement("PRAGMA journal_mode=WAL", cache: false), null, ct);
        await s.ExecuteAsync(new Statement("BEGIN IMMEDIATE", cache: false), null, ct);
        return null;
    }

    private protected override async Task EndMigrationAsync(Session s, DbTransaction? tx, bool commit)
    {
        try { await s.ExecuteAsync(new Statement(commit ? "COMMIT" : "ROLLBACK", cache: false), null, CancellationToken.None); }
        catch (DbException) when (!commit) { s.Broken = true; }
    }

    // ---------- reads ----------

    private protected override string NullNumber => "CAST(NULL AS REAL)";

    private protected override string NullText => "CAST(NULL AS TEXT)";

    /// <summary>
    /// In one read transaction (a plain BEGIN, which waits for no writer), each class of value in the order is one
    /// index range read in the index's own order, until the limit is reached; then each match's value.
    /// </summary>
    private protected override async Task<List<KeyValuePair<string, JsonNode?>>> RunQueryAsync(Session s, RecordPath path, TreeQuery query, CancellationToken ct)
    {
        await s.ExecuteAsync(new Statement("BEGIN"), null, ct);
        try
        {
            int wanted = query.LimitToFirst ?? int.MaxValue;
            var keys = new List<string>();
            int prefix = path.IsRoot ? 0 : path.Text.Length + 1;
            int startRank = RecordOrder.Rank(query.StartAt);
            for (int rank = startRank; rank <= RecordOrder.RankObject && keys.Count < wanted; rank++)
            {
                var st = RankStatement(path, query, rank, startRank, "", wanted - keys.Count);
                await using var reader = await s.ReaderAsync(st, null, ct);
                while (await reader.ReadAsync(ct)) keys.Add(reader.GetString(4)[prefix..]);
            }
            var result = new List<KeyValuePair<string, JsonNode?>>(keys.Count);
            foreach (var key in keys) result.Add(new(key, await ReadSubtreeAsync(s, null, path.Child(key), null, ct)));
            return result;
        }
        finally
        {
            try { await s.ExecuteAsync(new Statement(s.Broken ? "ROLLBACK" : "COMMIT"), null, CancellationToken.None); }
            catch (DbException) { s.Broken = true; }
        }
    }

    // ---------- writes ----------

    private protected override string OwnerLock => "";

    private protected override string? RecordLock(Statement st, RecordPath record) => null;

    /// <summary>SQLite takes one writer at a time, so this process has one, and the classes' writes join its batches.</summary>
    private protected override int Writers => 1;

    private protected override int MaxBatch => 256;

    private protected override Task<T> WriteAsync<T>(Func<Session, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        BatchedWriteAsync("", work, ct);

    private protected override Task BeginWriteAsync(Session s, DbTransaction tx) => tx.SaveAsync("w");

    private protected override Task EndWriteAsync(Session s, DbTransaction tx) => tx.ReleaseAsync("w");

    private protected override async Task UndoWriteAsync(Session s, DbTransaction tx)
    {
        await tx.RollbackAsync("w");
        await tx.ReleaseAsync("w");
    }

    private protected override Task EnterWritingAsync(CancellationToken ct) => writeGate.WaitAsync(ct);

    private protected override void LeaveWriting() => writeGate.Release();

    // ---------- import ----------

    private protected override int ImportRowsPerStatement => 1;

    // ---------- connections ----------

    /// <summary>One of a few connections kept open with their statements prepared; a writer's turns off the flush per commit when asked to.</summary>
    private protected override async Task<Session> OpenAsync(CancellationToken ct, bool forWriting = false)
    {
        // The writer finishes the writes taken before the store was closed.
        if (!forWriting) ObjectDisposedException.ThrowIf(Disposed, this);
        if (!idle.TryTake(out var s)) s = new Session(this, await OpenConnectionAsync(ct), keep: true);
        if (forWriting && relaxedSync && !s.WriterReady)
        {
            try
            {
                await s.ExecuteAsync(new Statement("PRAGMA synchronous=NORMAL", cache: false), null, ct);
                s.WriterReady = true;
            }
            catch
            {
                await s.DisposeAsync();
                throw;
            }
        }
        return s;
    }

    private protected override Task<Session> OpenWriterAsync() => OpenAsync(CancellationToken.None, forWriting: true);

    private protected override bool Return(Session s)
    {
        if (Disposed || idle.Count >= MaxIdleSessions) return false;
        idle.Add(s);
        return true;
    }

    public override async ValueTask DisposeAsync()
    {
        await StopWritersAsync();
        while (idle.TryTake(out var s))
        {
            s.Broken = true;
            await s.DisposeAsync();
        }
        await base.DisposeAsync();
        writeGate.Dispose();
    }
}
