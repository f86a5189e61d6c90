using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vop.Records.Storage;

/// <summary>
/// The records tree kept in an SQL database, one row per node, and what both databases share: the rows of a value,
/// reading a subtree back, the rules and the owner check of a write, the schema's versions. The two databases
/// differ in their tables, their locks, and in how a query and a write best reach them: each is a class of its own
/// (<see cref="SqliteTreeStore"/>, <see cref="PostgresTreeStore"/>).
/// </summary>
public abstract partial class SqlTreeStore : ITreeStore
{
    private readonly DbDataSource source;
    private readonly bool ownsSource;

    private protected SqlTreeStore(DbDataSource source, bool ownsSource)
    {
        this.source = source;
        this.ownsSource = ownsSource;
    }

    private protected bool Disposed { get; set; }

    // ---------- schema ----------

    /// <summary>
    /// Each schema version's statements, version 1 first. Version 1's tables were made before versions were kept,
    /// so its statements make only what is missing: a database of that time takes them and is marked version 1.
    /// </summary>
    private protected abstract IReadOnlyList<string[]> Versions { get; }

    /// <summary>The schema version this program writes.</summary>
    public int SchemaVersion => Versions.Count;

    /// <summary>How to ask whether the table of versions is there (1) or not (0).</summary>
    private protected abstract string VersionTableExists { get; }

    /// <summary>Takes the lock under which the schema changes: only one process migrates, the others wait and then see it done.</summary>
    private protected abstract Task<DbTransaction?> BeginMigrationAsync(Session s, CancellationToken ct);

    private protected abstract Task EndMigrationAsync(Session s, DbTransaction? tx, bool commit);

    public async Task<int> MigrateAsync(CancellationToken ct = default)
    {
        await using var s = await OpenAsync(ct);
        // Looked at before anything is written, so a newer database is left exactly as it was.
        int found = await ReadVersionAsync(s, null, tableMade: false, ct);
        if (found > SchemaVersion) throw new SchemaTooNewException(found, SchemaVersion);
        var tx = await BeginMigrationAsync(s, ct);
        bool done = false;
        try
        {
            // Under the lock, the table itself is the question: another process may have made it a moment ago.
            await s.ExecuteAsync(new Statement("CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL PRIMARY KEY, applied text NOT NULL)", cache: false), tx, ct);
            found = await ReadVersionAsync(s, tx, tableMade: true, ct);
            if (found > SchemaVersion) throw new SchemaTooNewException(found, SchemaVersion);
            if (found < SchemaVersion)
            {
                for (int v = found + 1; v <= SchemaVersion; v++)
                {
                    foreach (var sql in Versions[v - 1]) await s.ExecuteAsync(new Statement(sql, cache: false), tx, ct);
                    await s.ExecuteAsync(new Statement("INSERT INTO schema_version (version, applied) VALUES (@v, @at)", cache: false)
                        .Add("v", v).Add("at", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)), tx, ct);
                }
            }
            done = true;
        }
        finally
        {
            await EndMigrationAsync(s, tx, done);
        }
        return SchemaVersion;
    }

    /// <summary>The version the database is at; 0 for one without the table of versions (new, or from before versions).</summary>
    private async Task<int> ReadVersionAsync(Session s, DbTransaction? tx, bool tableMade, CancellationToken ct)
    {
        if (!tableMade)
        {
            await using var r = await s.ReaderAsync(new Statement(VersionTableExists, cache: false), null, ct);
            if (!await r.ReadAsync(ct) || Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture) == 0) return 0;
        }
        await using var reader = await s.ReaderAsync(new Statement("SELECT MAX(version) FROM schema_version", cache: false), tx, ct);
        return await reader.ReadAsync(ct) && !reader.IsDBNull(0) ? Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture) : 0;
    }

    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var s = await OpenAsync(ct);
        await using var r = await s.ReaderAsync(new Statement("SELECT 1"), null, ct);
        await r.ReadAsync(ct);
    }

    // ---------- reads ----------

    public async Task<JsonNode?> GetAsync(RecordPath path, bool shallow = false, int? maxAnswer = null, CancellationToken ct = default)
    {
        await using var s = await OpenAsync(ct);
        return shallow ? await ReadShallowAsync(s, path, maxAnswer, ct) : await ReadSubtreeAsync(s, null, path, maxAnswer, ct);
    }

    public async Task<List<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query, int? maxAnswer = null, CancellationToken ct = default)
    {
        query.Check();
        bool unbounded = false;
        if (maxAnswer is { } max)
        {
            if (query.LimitToFirst > max) throw TooLarge($"limitToFirst is at most {max}");
            if (query.LimitToFirst is null)
            {
                query = query with { LimitToFirst = max + 1 };
                unbounded = true;
            }
        }
        await using var s = await OpenAsync(ct);
        var found = await RunQueryAsync(s, path, query, ct);
        if (unbounded && found.Count > maxAnswer) throw TooLarge($"the query matches more than {maxAnswer} children; give limitToFirst");
        return found;
    }

    /// <summary>Runs a checked query: the children of one class of value after another, or all in one statement.</summary>
    private protected abstract Task<List<KeyValuePair<string, JsonNode?>>> RunQueryAsync(Session s, RecordPath path, TreeQuery query, CancellationToken ct);

    private protected static RecordRefusedException TooLarge(string why) => new(Refusal.AnswerTooLarge, why);

    /// <summary>A null of the number column's type, for the rows of children that lack the ordering child.</summary>
    private protected abstract string NullNumber { get; }

    /// <summary>A null of the text column's type and collation.</summary>
    private protected abstract string NullText { get; }

    /// <summary>
    /// The children of one class of value, in order (columns kind, num, str, ord, child path). Leaves and objects
    /// without the ordering child both lack it, and take their place among themselves by key.
    /// </summary>
    private protected Statement RankStatement(RecordPath path, TreeQuery query, int rank, int startRank, string tag, long limit)
    {
        if (rank == RecordOrder.RankMissing)
        {
            return new Statement($"""
                SELECT 0, {NullNumber}, {NullText}, n.kk, n.path FROM node n
                WHERE n.parent = @p{tag} AND NOT EXISTS (SELECT 1 FROM node g WHERE g.parent = n.path AND g.key = @c{tag})
                ORDER BY n.kk LIMIT @n{tag}
                """).Add("p" + tag, path.Text).Add("c" + tag, query.OrderByChild).Add("n" + tag, limit);
        }
        string range = "";
        var st = new Statement("");
        if (rank == startRank && rank == RecordOrder.RankNumber)
        {
            range = $" AND num >= @v{tag}";
            st.Add("v" + tag, RecordOrder.Number(query.StartAt!));
        }
        else if (rank == startRank && rank == RecordOrder.RankString)
        {
            range = $" AND str >= @v{tag}";
            st.Add("v" + tag, RecordOrder.Text((JsonValue)query.StartAt!));
        }
        // The index's own order (num and str are each the same for all but one kind): no sort, just the first few.
        st.Text = $"""
            SELECT kind, num, str, pkk, parent FROM node
            WHERE gparent = @p{tag} AND key = @c{tag} AND kind = {rank}{range} ORDER BY num, str, pkk LIMIT @n{tag}
            """;
        return st.Add("p" + tag, path.Text).Add("c" + tag, query.OrderByChild).Add("n" + tag, limit);
    }

    /// <summary>The node and everything below it; with a limit, refused once more than that many values lie below.</summary>
    private protected static async Task<JsonNode?> ReadSubtreeAsync(Session s, DbTransaction? tx, RecordPath path, int? maxAnswer, CancellationToken ct)
    {
        // The node itself and one value past the limit are enough to know.
        string limit = maxAnswer is null ? "" : " LIMIT @n";
        var st = path.IsRoot
            ? new Statement("SELECT path, kind, num, str FROM node" + limit)
            : new Statement("SELECT path, kind, num, str FROM node WHERE path = @p UNION ALL SELECT path, kind, num, str FROM node WHERE path >= @lo AND path < @hi" + limit)
                .Add("p", path.Text).Add("lo", path.Text + "/").Add("hi", path.Text + "0"); // "0" follows "/"
        if (maxAnswer is { } max) st.Add("n", (long)max + 2);
        await using var reader = await s.ReaderAsync(st, tx, ct);
        JsonNode? top = null;
        int prefix = path.IsRoot ? 0 : path.Text.Length + 1;
        long below = 0;
        while (await reader.ReadAsync(ct))
        {
            string rowPath = reader.GetString(0);
            var value = ReadValue(reader, 1);
            if (!path.IsRoot && rowPath.Length == path.Text.Length)
            {
                // The node itself: a leaf is the whole answer; an object's children follow.
                if (value is not JsonObject) return value;
                top ??= new JsonObject();
                continue;
            }
            if (++below > maxAnswer) throw TooLarge($"the answer would hold more than {maxAnswer} values; read a part of it");
            top ??= new JsonObject();
            Place((JsonObject)top, rowPath[prefix..], value);
        }
        return top;
    }

    /// <summary>Puts a node at its place below the top, making the objects on the way as needed.</summary>
    private protected static void Place(JsonObject top, string relative, JsonNode? value)
    {
        var node = top;
        int start = 0;
        while (true)
        {
            int slash = relative.IndexOf('/', start);
            if (slash < 0) break;
            string key = relative[start..slash];
            if (node[key] is not JsonObject next)
            {
                next = new JsonObject();
                node[key] = next;
            }
            node = next;
            start = slash + 1;
        }
        string last = relative[start..];
        if (value is JsonObject && node[last] is JsonObject) return; // made on the way already
        node[last] = value;
    }

    private static async Task<JsonNode?> ReadShallowAsync(Session s, RecordPath path, int? maxAnswer, CancellationToken ct)
    {
        if (!path.IsRoot)
        {
            await using var r = await s.ReaderAsync(new Statement("SELECT path, kind, num, str FROM node WHERE path = @p").Add("p", path.Text), null, ct);
            if (!await r.ReadAsync(ct)) return null;
            var value = ReadValue(r, 1);
            if (value is not JsonObject) return value;
        }
        var st = new Statement("SELECT key, kind, num, str FROM node WHERE parent = @p ORDER BY kk" + (maxAnswer is null ? "" : " LIMIT @n")).Add("p", path.Text);
        if (maxAnswer is { } max) st.Add("n", (long)max + 1);
        await using var reader = await s.ReaderAsync(st, null, ct);
        JsonObject? result = null;
        while (await reader.ReadAsync(ct))
        {
            result ??= new JsonObject();
            if (result.Count == maxAnswer) throw TooLarge($"the node has more than {maxAnswer} keys");
            var value = ReadValue(reader, 1);
            result[reader.GetString(0)] = value is JsonObject ? JsonValue.Create(true) : value;
        }
        return result;
    }

    // ---------- writes ----------

    public async Task<JsonNode?> SetAsync(RecordPath path, JsonNode? value, OwnerProof? owner = null, CancellationToken ct = default)
    {
        CheckOwner(path, owner);
        if (owner is not null && IsScore(path) && await StoredBestIfNotBeatenAsync(path, value, owner, ct) is { } kept) return kept;
        // What the write locks: its owner's row, or the record it is in.
        string key = owner?.PlayerId ?? (path.Depth >= 2 ? path.Prefix(2).Text : path.Text);
        return await BatchedWriteAsync(key, (s, tx, c) => ApplyAsync(s, tx, path, value, owner, c), ct, path, owner);
    }

    private static bool IsScore(RecordPath path) => path.Depth == 3 && RecordRules.Governs(path) && path.Key == RecordRules.Score;

    /// <summary>
    /// A player's score that does not beat the best stored is answered by one read, beside the writers and outside
    /// any transaction: at the moment of that read the write would change nothing (and a stored best only ever gets
    /// better). Most of a player's runs are no new best. Null: the write is to be made (a better score, no best
    /// stored yet, or no owner bound yet).
    /// </summary>
    private async Task<JsonNode?> StoredBestIfNotBeatenAsync(RecordPath path, JsonNode? value, OwnerProof owner, CancellationToken ct)
    {
        var st = new Statement("SELECT secret_hash FROM owner WHERE id = @id; SELECT num FROM node WHERE path = @sp AND kind = 3")
            .Add("id", owner.PlayerId).Add("sp", path.Text);
        byte[]? hash = null;
        double? best = null;
        await using (var s = await OpenAsync(ct))
        await using (var reader = await s.ReaderAsync(st, null, ct))
        {
            if (await reader.ReadAsync(ct)) hash = (byte[])reader.GetValue(0);
            await reader.NextResultAsync(ct);
            if (await reader.ReadAsync(ct) && !reader.IsDBNull(0)) best = reader.GetDouble(0);
        }
        if (hash is null || best is null) return null;
        CheckOwnerHash(hash, owner);
        var kept = RecordRules.Apply(path, value, best);
        return RecordRules.TryScore(kept, out long k) && k == best ? kept : null;
    }

    /// <summary>
    /// Runs one of the classes' writes in a transaction: SQLite's among the batches of its one writer, PostgreSQL's in a
    /// transaction of its own. A fault of the write's own (a refusal, bad data) undoes it alone.
    /// </summary>
    private protected abstract Task<T> WriteAsync<T>(Func<Session, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct);

    // ---------- the writers ----------

    private readonly List<PendingWrite> writes = [];
    private int writersRunning, writersWaiting;
    private TaskCompletionSource? writersStopped;

    /// <summary>How long a writer with nothing to do waits for another write before its thread ends.</summary>
    private static readonly TimeSpan WriterIdle = TimeSpan.FromSeconds(2);

    /// <summary>How many batches may be stored at once, each in a transaction of its own on a connection of its own.</summary>
    private protected abstract int Writers { get; }

    /// <summary>The most writes one transaction takes.</summary>
    private protected abstract int MaxBatch { get; }

    /// <summary>One write waiting for a writer; its key names what it locks. A player's write of its own record says
    /// which (path and owner), so that a batch can read ahead what it needs.</summary>
    private sealed record PendingWrite(string Key, Func<Session, DbTransaction, Task<object?>> Work, RecordPath? Path = null, OwnerProof? Owner = null)
    {
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Hands the write to the writers and waits until its transaction is committed. A writer takes every write waiting
    /// (up to <see cref="MaxBatch"/>) and stores them in one transaction, each in a savepoint of its own, so that a write
    /// whose own data or rules fail is undone alone and the others are kept; each is answered once the transaction is
    /// committed. Many players writing at once then cost one commit, and one wait for the disk, not one each. Only a
    /// fault of the database itself (a full disk, a lost connection) fails the whole batch.
    /// </summary>
    private protected async Task<T> BatchedWriteAsync<T>(string key, Func<Session, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct,
        RecordPath? path = null, OwnerProof? owner = null)
    {
        var pending = new PendingWrite(key, async (s, tx) => await work(s, tx, CancellationToken.None), path, owner);
        lock (writes)
        {
            ObjectDisposedException.ThrowIf(Disposed, this);
            writes.Add(pending);
            // While a writer is free the write goes at once; batches form only when every writer is busy.
            if (writersWaiting > 0) Monitor.Pulse(writes);
            else if (writersRunning < Writers)
            {
                writersRunning++;
                new Thread(WriteLoop) { IsBackground = true, Name = "Records writer" }.Start();
            }
        }
        return (T)(await pending.Done.Task.WaitAsync(ct))!;
    }

    /// <summary>
    /// A writer, on a thread of its own that waits for the database itself: a round trip then ends as the answer
    /// arrives, not when the thread pool comes to it behind every request's work (which, on a busy server, made each of
    /// PostgreSQL's round trips take a millisecond and more).
    /// </summary>
    private void WriteLoop()
    {
        while (true)
        {
            PendingWrite[] batch;
            lock (writes)
            {
                while (writes.Count == 0)
                {
                    if (!Disposed)
                    {
                        writersWaiting++;
                        Monitor.Wait(writes, WriterIdle);
                        writersWaiting--;
                        if (writes.Count > 0) break;
                    }
                    if (--writersRunning == 0) writersStopped?.TrySetResult();
                    return;
                }
                batch = writes.Take(MaxBatch).ToArray();
                writes.RemoveRange(0, batch.Length);
            }
            // In the order of what they lock (the writes of one key keep theirs): batches of several writers, or of
            // several server processes, then take their locks in one order and never wait for each other in a circle.
            batch = [.. batch.OrderBy(w => w.Key, StringComparer.Ordinal)];
            (object? Stored, Exception? Fault)[] answers;
            try
            {
                answers = StoreBatchAsync(batch).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // Nothing of the batch was stored.
                foreach (var w in batch) w.Done.TrySetException(e);
                continue;
            }
            for (int i = 0; i < batch.Length; i++)
            {
                if (answers[i].Fault is { } fault) batch[i].Done.TrySetException(fault);
                else batch[i].Done.TrySetResult(answers[i].Stored);
            }
        }
    }

    /// <summary>
    /// The batch in one transaction, tried again from the start when the database gave up on it to break a deadlock.
    /// Where the database is a round trip away, the batch's writes are sent together: what each player's write first
    /// reads is read for all of them in one round trip, and what they write goes in one more (with the next
    /// statement a write must send on its own, or with the commit). A fault of the database then cannot be pinned on
    /// one write, so the batch is undone and stored again with each write's statements on their own, where a write's
    /// bad data fails that write alone.
    /// </summary>
    private async Task<(object? Stored, Exception? Fault)[]> StoreBatchAsync(PendingWrite[] batch)
    {
        bool together = SendsWritesTogether;
        for (int attempt = 1; ; attempt++)
        {
            try { return await TryStoreBatchAsync(batch, together); }
            catch (DbException e) when (attempt < 3 && (MayTryAgain(e) || together))
            {
                if (!MayTryAgain(e)) together = false;
            }
        }
    }

    private async Task<(object? Stored, Exception? Fault)[]> TryStoreBatchAsync(PendingWrite[] batch, bool together)
    {
        var answers = new (object? Stored, Exception? Fault)[batch.Length];
        await EnterWritingAsync(CancellationToken.None);
        try
        {
            await using var s = await OpenWriterAsync();
            await using var tx = s.Connection.BeginTransaction();
            s.Synchronous = true;
            s.HoldsBackLastStatements = together;
            if (together) await ReadAheadAsync(s, tx, batch);
            for (int i = 0; i < batch.Length; i++)
            {
                await BeginWriteAsync(s, tx);
                try
                {
                    answers[i] = (await batch[i].Work(s, tx), null);
                    await EndWriteAsync(s, tx);
                }
                catch (Exception e) when (e is not DbException || !together && e is DbException d && IsWritesOwnFault(d))
                {
                    await UndoWriteAsync(s, tx);
                    answers[i] = (null, e);
                }
            }
            await s.SendHeldBackAsync(tx, CancellationToken.None);
            tx.Commit();
        }
        finally
        {
            LeaveWriting();
        }
        return answers;
    }

    /// <summary>
    /// For the first write of each player's record in the batch, in one round trip: the record's lock, the owner's
    /// hash, the stored best and the objects above, as <see cref="PrepareWriteAsync"/> would read them one write at a
    /// time. A write whose player has no owner yet reads again itself, as it binds one.
    /// </summary>
    private static async Task ReadAheadAsync(Session s, DbTransaction tx, PendingWrite[] batch)
    {
        var st = new Statement("", cache: false);
        var sql = new StringBuilder();
        var reads = new List<(string Path, PrepareShape Shape)>();
        var records = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < batch.Length; i++)
        {
            if (batch[i] is not { Path: { } path, Owner: { } owner } || !records.Add(RecordRules.RecordOf(path).Text)) continue;
            var one = new Statement("");
            var text = new StringBuilder();
            var shape = PrepareStatement(one, text, s.Store, path, owner, readScore: true, bind: false);
            one.Text = text.ToString();
            var tagged = one.Renamed("a" + i.ToString(CultureInfo.InvariantCulture) + "_");
            sql.Append(tagged.Text).Append("; ");
            st.Parameters.AddRange(tagged.Parameters);
            reads.Add((path.Text, shape));
        }
        if (reads.Count < 2) return;
        st.Text = sql.ToString();
        var ahead = new Dictionary<string, ReadAhead>(StringComparer.Ordinal);
        await using (var reader = await s.ReaderAsync(st, tx, CancellationToken.None))
        {
            for (int i = 0; i < reads.Count; i++)
                ahead[reads[i].Path] = await ReadPreparedAsync(reader, reads[i].Shape, atFirst: i == 0, CancellationToken.None);
        }
        s.ReadAhead = ahead;
    }

    /// <summary>Sets the savepoint of the next write in a batch.</summary>
    private protected abstract Task BeginWriteAsync(Session s, DbTransaction tx);

    /// <summary>Keeps what the write did, after it succeeded.</summary>
    private protected abstract Task EndWriteAsync(Session s, DbTransaction tx);

    /// <summary>Undoes what the write did, back to its savepoint, after it failed.</summary>
    private protected abstract Task UndoWriteAsync(Session s, DbTransaction tx);

    /// <summary>Whether the database refused a statement for the write's own data, so that the rest of its batch goes on
    /// (a refusal of the rules, or bad data the program caught, always fails only its write).</summary>
    private protected virtual bool IsWritesOwnFault(DbException e) => false;

    /// <summary>Whether a write's last statement goes with the next write's first (a database a round trip away).</summary>
    private protected virtual bool SendsWritesTogether => false;

    /// <summary>Whether a batch the database refused may be tried again as it is (it broke a deadlock by refusing it).</summary>
    private protected virtual bool MayTryAgain(DbException e) => false;

    /// <summary>Waits for the other writers of this process that must not run beside a batch (SQLite's); nothing where writers run side by side.</summary>
    private protected virtual Task EnterWritingAsync(CancellationToken ct) => Task.CompletedTask;

    private protected virtual void LeaveWriting() { }

    /// <summary>Refuses new writes and waits for the writers to store the ones they were given.</summary>
    private protected async Task StopWritersAsync()
    {
        Task? stopped = null;
        lock (writes)
        {
            Disposed = true;
            Monitor.PulseAll(writes);
            if (writersRunning > 0) stopped = (writersStopped ??= new(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
        if (stopped is not null) await stopped;
    }

    /// <summary>Refuses a proof for another player's record before anything is asked of the database.</summary>
    private protected static void CheckOwner(RecordPath path, OwnerProof? owner)
    {
        if (owner is not null && RecordRules.RecordOwner(path) != owner.PlayerId)
            throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied");
    }

    /// <summary>One write inside the caller's transaction: the owner and the rules checked, the node replaced.</summary>
    private protected async Task<JsonNode?> ApplyAsync(Session s, DbTransaction? tx, RecordPath path, JsonNode? value, OwnerProof? owner, CancellationToken ct)
    {
        bool governed = RecordRules.Governs(path);
        var (stored, objectsAbove) = await PrepareWriteAsync(s, tx, path, owner, readScore: governed && path.Depth >= 2, ct);
        if (governed) value = RecordRules.Apply(path, value, stored);
        // A score that does not beat the stored best leaves the stored node as it is: nothing to write (most runs
        // of a player who has played a while are no new best).
        if (governed && path.Depth == 3 && path.Key == RecordRules.Score && stored is { } best
            && RecordRules.TryScore(value, out long kept) && kept == best)
            return value;
        var rows = new List<Row>();
        if (value is not null && !Flatten(path, value, rows)) value = null;
        await ReplaceAsync(s, tx, path, rows, objectsAbove, ct);
        return value;
    }

    /// <summary>Locks the owner's row until the transaction ends, for a class's writes (PostgreSQL; SQLite has one writer anyway).</summary>
    private protected abstract string OwnerLock { get; }

    /// <summary>
    /// A statement that holds a lock named after the record to the end of the transaction (and answers with one
    /// row), so the writes of one record follow each other; null where writers are one at a time.
    /// </summary>
    private protected abstract string? RecordLock(Statement st, RecordPath record);

    /// <summary>
    /// One round trip before a write: a lock named after the record, held to the end of the transaction so that the
    /// writes of one record follow each other, across server processes too; the owner's secret bound or checked;
    /// the record's stored best; which nodes above the path are objects already. The lock lives in the database's
    /// memory (a lock on the owner's row would write to its page, and to the log, at every write). Nodes above that
    /// are objects already are only read, never written, so writes of different records share no row and wait for
    /// nothing but each other's commits.
    /// </summary>
    private async Task<(double? Score, HashSet<string> ObjectsAbove)> PrepareWriteAsync(Session s, DbTransaction? tx, RecordPath path, OwnerProof? owner, bool readScore, CancellationToken ct)
    {
        // Read ahead for the batch, unless the player has no owner yet (the write binds one).
        if (owner is not null && s.ReadAhead is { } ahead && ahead.Remove(path.Text, out var read) && read.Hash is not null)
        {
            CheckOwnerHash(read.Hash, owner);
            return (read.Score, read.ObjectsAbove);
        }
        var st = new Statement("");
        var sql = new StringBuilder();
        var shape = PrepareStatement(st, sql, this, path, owner, readScore, bind: true);
        if (sql.Length == 0) return (null, new HashSet<string>(StringComparer.Ordinal));
        st.Text = sql.ToString();
        await using var reader = await s.ReaderAsync(st, tx, ct);
        var found = await ReadPreparedAsync(reader, shape, atFirst: true, ct);
        if (owner is not null) CheckOwnerHash(found.Hash, owner);
        return (found.Score, found.ObjectsAbove);
    }

    /// <summary>Which answers the statements of <see cref="PrepareStatement"/> give, in their order.</summary>
    private protected readonly record struct PrepareShape(bool Lock, bool Owner, bool Score, bool Above);

    /// <summary>What a write reads before it writes: the owner's bound hash (null: none yet), the stored best, the objects above.</summary>
    private protected sealed record ReadAhead(byte[]? Hash, double? Score, HashSet<string> ObjectsAbove);

    private static PrepareShape PrepareStatement(Statement st, StringBuilder sql, SqlTreeStore store, RecordPath path, OwnerProof? owner, bool readScore, bool bind)
    {
        bool locks = false;
        if (path.Depth >= 2 && store.RecordLock(st, path.Prefix(2)) is { } recordLock)
        {
            sql.Append(recordLock).Append("; ");
            locks = true;
        }
        if (owner is not null) sql.Append(store.OwnerStatements(st, owner, bind, lockRow: false));
        if (readScore)
        {
            sql.Append("SELECT num FROM node WHERE path = @sp AND kind = 3; ");
            st.Add("sp", RecordRules.RecordOf(path).Text + "/" + RecordRules.Score);
        }
        bool readAbove = path.Depth > 1;
        if (readAbove)
        {
            var above = new StringBuilder();
            for (int depth = 1; depth < path.Depth; depth++)
            {
                string n = depth.ToString(CultureInfo.InvariantCulture);
                above.Append(depth > 1 ? ", " : "").Append("@up").Append(n);
                st.Add("up" + n, path.Prefix(depth).Text);
            }
            sql.Append($"SELECT path FROM node WHERE kind = 5 AND path IN ({above})");
        }
        return new PrepareShape(locks, owner is not null, readScore, readAbove);
    }

    /// <summary>Reads the answers of one write's <see cref="PrepareStatement"/>, the reader at their first (or just before it).</summary>
    private static async Task<ReadAhead> ReadPreparedAsync(DbDataReader reader, PrepareShape shape, bool atFirst, CancellationToken ct)
    {
        byte[]? hash = null;
        double? score = null;
        var objects = new HashSet<string>(StringComparer.Ordinal);
        async Task NextAsync()
        {
            if (!atFirst) await reader.NextResultAsync(ct);
            atFirst = false;
        }
        if (shape.Lock) await NextAsync(); // its one row says nothing
        if (shape.Owner)
        {
            await NextAsync();
            if (await reader.ReadAsync(ct)) hash = (byte[])reader.GetValue(0);
        }
        if (shape.Score)
        {
            await NextAsync();
            if (await reader.ReadAsync(ct) && !reader.IsDBNull(0)) score = reader.GetDouble(0);
        }
        if (shape.Above)
        {
            await NextAsync();
            while (await reader.ReadAsync(ct)) objects.Add(reader.GetString(0));
        }
        return new ReadAhead(hash, score, objects);
    }

    /// <summary>
    /// Binds the player id to the secret's hash if nothing is bound yet, then reads the bound hash (locking the
    /// owner's row to the end of the transaction where the database lets writers run side by side, unless the
    /// caller holds the record's lock).
    /// </summary>
    /// <param name="bind">false: only check (a write that can only undo what a bound write made needs no binding).</param>
    private protected string OwnerStatements(Statement st, OwnerProof owner, bool bind = true, bool lockRow = true)
    {
        st.Add("id", owner.PlayerId).Add("h", owner.SecretHash);
        string insert = bind ? "INSERT INTO owner (id, secret_hash) VALUES (@id, @h) ON CONFLICT (id) DO NOTHING; " : "";
        return $"{insert}SELECT secret_hash FROM owner WHERE id = @id{(lockRow ? OwnerLock : "")}; ";
    }

    /// <summary>Refuses the write unless the hash read back by <see cref="OwnerStatements"/> is the proof's (compared in fixed time).</summary>
    private protected static async Task CheckOwnerAnswerAsync(DbDataReader reader, OwnerProof owner, CancellationToken ct) =>
        CheckOwnerHash(await reader.ReadAsync(ct) ? (byte[])reader.GetValue(0) : null, owner);

    private static void CheckOwnerHash(byte[]? hash, OwnerProof owner)
    {
        if (hash is null || !CryptographicOperations.FixedTimeEquals(hash, owner.SecretHash))
            throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied");
    }

    /// <summary>An INSERT of the rows, its parameters added to the statement under names ending in the tag.</summary>
    private protected static string Insert(Statement st, IReadOnlyList<Row> rows, string tag)
    {
        var sql = new StringBuilder("INSERT INTO node (path, parent, key, kk, gparent, pkk, kind, num, str) VALUES ");
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0) sql.Append(", ");
            string n = tag + i.ToString(CultureInfo.InvariantCulture);
            sql.Append($"(@a{n}, @b{n}, @c{n}, @d{n}, @e{n}, @f{n}, @g{n}, @h{n}, @i{n})");
            var r = rows[i];
            st.Add("a" + n, r.Path).Add("b" + n, r.Parent).Add("c" + n, r.Key).Add("d" + n, r.KeyOrder)
              .Add("e" + n, r.GrandParent, DbType.String).Add("f" + n, r.ParentKeyOrder, DbType.String)
              .Add("g" + n, r.Kind).Add("h" + n, r.Num, DbType.Double).Add("i" + n, r.Str, DbType.String);
        }
        return sql.Append("; ").ToString();
    }

    private const int InsertChunk = 200;

    /// <summary>
    /// In one round trip: removes the node and everything under it, makes the nodes above it objects where they are
    /// not yet (a leaf that stood there gives way), and puts the new rows in. With no rows, objects left empty go too.
    /// </summary>
    private static async Task ReplaceAsync(Session s, DbTransaction? tx, RecordPath path, List<Row> rows, HashSet<string> objectsAbove, CancellationToken ct)
    {
        var st = new Statement("").Add("dp", path.Text).Add("dlo", path.Text + "/").Add("dhi", path.Text + "0"); // "0" follows "/"
        var sql = new StringBuilder("DELETE FROM node WHERE path = @dp; DELETE FROM node WHERE path >= @dlo AND path < @dhi; ");
        if (rows.Count > 0) sql.Append(ObjectsAbove(st, path, objectsAbove));
        if (rows.Count is > 0 and <= InsertChunk) sql.Append(Insert(st, rows, "r"));
        st.Text = sql.ToString();
        st.Cache = rows.Count <= 8;
        if (s.HoldsBackLastStatements && rows.Count is > 0 and <= InsertChunk)
        {
            s.HoldBack(st);
            return;
        }
        await s.ExecuteAsync(st, tx, ct);
        if (rows.Count > InsertChunk)
        {
            foreach (var part in rows.Chunk(InsertChunk))
            {
                var insert = new Statement("", cache: false);
                insert.Text = Insert(insert, part, "");
                await s.ExecuteAsync(insert, tx, ct);
            }
        }
        if (rows.Count == 0) await PruneAsync(s, tx, path.Parent, ct);
    }

    /// <summary>Statements that make each node above the path an object, unless it is one already, replacing a leaf that stood there.</summary>
    private protected static string ObjectsAbove(Statement st, RecordPath path, IReadOnlySet<string>? already = null)
    {
        var sql = new StringBuilder();
        for (int depth = 1; depth < path.Depth; depth++)
        {
            var above = path.Prefix(depth);
            if (already?.Contains(above.Text) == true) continue;
            var row = RowOf(above, RecordOrder.RankObject, null, null);
            string n = depth.ToString(CultureInfo.InvariantCulture);
            sql.Append($"""
                INSERT INTO node (path, parent, key, kk, gparent, pkk, kind, num, str)
                VALUES (@ua{n}, @ub{n}, @uc{n}, @ud{n}, @ue{n}, @uf{n}, 5, NULL, NULL)
                ON CONFLICT (path) DO UPDATE SET kind = 5, num = NULL, str = NULL WHERE node.kind <> 5;
                """).Append(' ');
            st.Add("ua" + n, row.Path).Add("ub" + n, row.Parent).Add("uc" + n, row.Key).Add("ud" + n, row.KeyOrder)
              .Add("ue" + n, row.GrandParent, DbType.String).Add("uf" + n, row.ParentKeyOrder, DbType.String);
        }
        return sql.ToString();
    }

    /// <summary>
    /// Objects left without children disappear, as in the hosted databases, up to the first one that has some. (On
    /// PostgreSQL a record made at the same moment as the last other one is removed may find its parent gone with
    /// it: reads build the objects on the way, and the next write puts the parent back.)
    /// </summary>
    private static async Task PruneAsync(Session s, DbTransaction? tx, RecordPath path, CancellationToken ct)
    {
        for (var p = path; !p.IsRoot; p = p.Parent)
        {
            var st = new Statement("DELETE FROM node WHERE path = @p AND kind = 5 AND NOT EXISTS (SELECT 1 FROM node c WHERE c.parent = @p)").Add("p", p.Text);
            if (await s.ExecuteAsync(st, tx, ct) == 0) return;
        }
    }

    // ---------- import ----------

    /// <summary>Rows a statement of the import inserts: one (kept prepared) where the database is in this process, many where it is a round trip away.</summary>
    private protected abstract int ImportRowsPerStatement { get; }

    public async Task<int> ImportAsync(IEnumerable<KeyValuePair<string, JsonObject>> records, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(Disposed, this);
        await EnterWritingAsync(ct);
        try { return await ImportRecordsAsync(records, ct); }
        finally { LeaveWriting(); }
    }

    private const int ImportChunk = 250;

    private async Task<int> ImportRecordsAsync(IEnumerable<KeyValuePair<string, JsonObject>> records, CancellationToken ct)
    {
        await using var s = await OpenAsync(ct, forWriting: true);
        await using var tx = await s.Connection.BeginTransactionAsync(ct);
        var players = RecordPath.Root.Child(RecordRules.Players);
        var above = new Statement("");
        above.Text = ObjectsAbove(above, players.Child("x"));
        await s.ExecuteAsync(above, tx, ct);
        int count = 0;
        foreach (var chunk in records.Chunk(ImportChunk))
        {
            var paths = chunk.Select(r => players.Child(r.Key)).ToList();
            var stored = await ReadScoresAsync(s, tx, paths, ct);
            var rows = new List<Row>();
            for (int i = 0; i < chunk.Length; i++)
            {
                var value = RecordRules.Apply(paths[i], chunk[i].Value, stored.TryGetValue(paths[i].Text, out double score) ? score : null);
                if (value is not null && Flatten(paths[i], value, rows)) count++;
            }
            // A record holds only leaves, so its rows are the record's own and its children's.
            var delete = new Statement("", cache: false);
            string list = string.Join(", ", paths.Select((p, i) => { delete.Add($"r{i}", p.Text); return $"@r{i}"; }));
            delete.Text = $"DELETE FROM node WHERE path IN ({list}); DELETE FROM node WHERE parent IN ({list})";
            await s.ExecuteAsync(delete, tx, ct);
            foreach (var part in rows.Chunk(ImportRowsPerStatement))
            {
                var insert = new Statement("", cache: part.Length == 1);
                insert.Text = Insert(insert, part, "");
                await s.ExecuteAsync(insert, tx, ct);
            }
        }
        await tx.CommitAsync(ct);
        return count;
    }

    private static async Task<Dictionary<string, double>> ReadScoresAsync(Session s, DbTransaction tx, List<RecordPath> records, CancellationToken ct)
    {
        var st = new Statement("", cache: false);
        string list = string.Join(", ", records.Select((r, i) => { st.Add($"s{i}", r.Text + "/" + RecordRules.Score); return $"@s{i}"; }));
        st.Text = $"SELECT parent, num FROM node WHERE kind = 3 AND path IN ({list})";
        var found = new Dictionary<string, double>(StringComparer.Ordinal);
        await using var reader = await s.ReaderAsync(st, tx, ct);
        while (await reader.ReadAsync(ct)) found[reader.GetString(0)] = reader.GetDouble(1);
        return found;
    }

    // ---------- rows and values ----------

    private protected readonly record struct Row(string Path, string Parent, string Key, string KeyOrder, string? GrandParent, string? ParentKeyOrder, int Kind, double? Num, string? Str);

    private static Row RowOf(RecordPath path, int kind, double? num, string? str)
    {
        var parent = path.Parent;
        return new Row(path.Text, parent.Text, path.Key, RecordOrder.KeyOrder(path.Key),
            parent.IsRoot ? null : parent.Parent.Text, parent.IsRoot ? null : RecordOrder.KeyOrder(parent.Key), kind, num, str);
    }

    /// <summary>
    /// The rows of a value at a path: an object row per non-empty object (arrays are objects keyed 0, 1, …), a row per
    /// leaf; nulls and empty objects are nothing. False when the value is nothing at all. Refuses bad keys and numbers.
    /// </summary>
    private protected static bool Flatten(RecordPath path, JsonNode value, List<Row> rows)
    {
        switch (value)
        {
            case JsonObject o:
            {
                int at = rows.Count;
                rows.Add(RowOf(path, RecordOrder.RankObject, null, null));
                bool any = false;
                foreach (var (key, child) in o)
                    if (child is not null && Flatten(path.Child(key), child, rows)) any = true;
                if (!any) rows.RemoveRange(at, rows.Count - at);
                return any;
            }
            case JsonArray a:
            {
                int at = rows.Count;
                rows.Add(RowOf(path, RecordOrder.RankObject, null, null));
                bool any = false;
                for (int i = 0; i < a.Count; i++)
                    if (a[i] is { } child && Flatten(path.Child(i.ToString(CultureInfo.InvariantCulture)), child, rows)) any = true;
                if (!any) rows.RemoveRange(at, rows.Count - at);
                return any;
            }
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.False: rows.Add(RowOf(path, RecordOrder.RankFalse, null, null)); return true;
                    case JsonValueKind.True: rows.Add(RowOf(path, RecordOrder.RankTrue, null, null)); return true;
                    case JsonValueKind.String: rows.Add(RowOf(path, RecordOrder.RankString, null, RecordOrder.Text(v))); return true;
                    case JsonValueKind.Number:
                        if (!RecordOrder.Element(v).TryGetDouble(out double d) || !double.IsFinite(d))
                            throw new RecordRefusedException(Refusal.Invalid, "numbers must be finite");
                        rows.Add(RowOf(path, RecordOrder.RankNumber, d, null));
                        return true;
                    default: return false;
                }
            default:
                return false;
        }
    }

    private protected static JsonNode? ReadValue(DbDataReader r, int at)
    {
        int kind = Convert.ToInt32(r.GetValue(at), CultureInfo.InvariantCulture);
        switch (kind)
        {
            case RecordOrder.RankFalse: return JsonValue.Create(false);
            case RecordOrder.RankTrue: return JsonValue.Create(true);
            case RecordOrder.RankNumber:
                double d = r.GetDouble(at + 1);
                return d == Math.Floor(d) && Math.Abs(d) <= 9007199254740992d ? JsonValue.Create((long)d) : JsonValue.Create(d);
            case RecordOrder.RankString: return JsonValue.Create(r.GetString(at + 2));
            default: return new JsonObject();
        }
    }

    // ---------- connections and statements ----------

    /// <summary>SQL text and its parameters; a cached statement stays prepared on its SQLite connection.</summary>
    private protected sealed class Statement(string text, bool cache = true)
    {
        public string Text { get; set; } = text;
        public bool Cache { get; set; } = cache;
        public List<(string Name, object? Value, DbType? Type)> Parameters { get; } = [];

        public Statement Add(string name, object? value, DbType? type = null)
        {
            Parameters.Add((name, value, type));
            return this;
        }

        /// <summary>The same statement with each parameter's name behind the tag, so that it can go with another.</summary>
        public Statement Renamed(string tag)
        {
            var renamed = new Statement(ParameterName().Replace(Text, "@" + tag + "$1"), Cache);
            foreach (var (name, value, type) in Parameters) renamed.Add(tag + name, value, type);
            return renamed;
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"@(\w+)")]
    private static partial System.Text.RegularExpressions.Regex ParameterName();

    /// <summary>
    /// A connection for one call. Where the store keeps connections open (SQLite) it keeps their statements prepared
    /// and goes back to the store afterwards; otherwise it goes back to the driver's own pool.
    /// </summary>
    private protected sealed class Session(SqlTreeStore store, DbConnection connection, bool keep) : IAsyncDisposable
    {
        private readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);
        private readonly List<DbCommand> transient = [];

        public DbConnection Connection { get; } = connection;
        public bool WriterReady { get; set; }
        public bool Broken { get; set; }

        /// <summary>Statements sent ahead of the next command's own, in the same round trip (a batched write's savepoint).</summary>
        public string? Prefix { get; set; }

        /// <summary>Whether a write's last statement (which answers nothing) waits to go with the next command.</summary>
        public bool HoldsBackLastStatements { get; set; }

        /// <summary>Writes' last statements, held back to go first in the next round trip.</summary>
        public Statement? HeldBack { get; private set; }

        private int heldBack;

        /// <summary>What the writes of a batch read ahead, by path; each taken once.</summary>
        public Dictionary<string, ReadAhead>? ReadAhead { get; set; }

        public SqlTreeStore Store => store;

        public void HoldBack(Statement st)
        {
            var tagged = st.Renamed("q" + (heldBack++).ToString(CultureInfo.InvariantCulture) + "_");
            if (HeldBack is null) HeldBack = tagged;
            else
            {
                HeldBack.Text += tagged.Text;
                HeldBack.Parameters.AddRange(tagged.Parameters);
            }
        }

        /// <summary>Sends the statement held back, if any, on its own.</summary>
        public async Task SendHeldBackAsync(DbTransaction? tx, CancellationToken ct)
        {
            if (HeldBack is null) return;
            await ExecuteAsync(new Statement("", cache: false), tx, ct);
        }

        /// <summary>Whether a batched write's savepoint has been set on this connection's transaction.</summary>
        public bool SavepointSet { get; set; }

        public DbCommand Command(Statement st, DbTransaction? tx)
        {
            DbCommand cmd;
            var parameters = st.Parameters;
            if (Prefix is not null || HeldBack is not null)
            {
                cmd = Connection.CreateCommand();
                cmd.CommandText = (HeldBack?.Text ?? "") + Prefix + st.Text;
                if (HeldBack is not null) parameters = [.. HeldBack.Parameters, .. st.Parameters];
                Prefix = null;
                HeldBack = null;
                transient.Add(cmd);
            }
            else if (keep && st.Cache)
            {
                if (!prepared.TryGetValue(st.Text, out cmd!))
                {
                    cmd = Connection.CreateCommand();
                    cmd.CommandText = st.Text;
                    prepared[st.Text] = cmd;
                }
                cmd.Parameters.Clear();
            }
            else
            {
                cmd = Connection.CreateCommand();
                cmd.CommandText = st.Text;
                transient.Add(cmd);
            }
            cmd.Transaction = tx;
            foreach (var (name, value, type) in parameters)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = "@" + name;
                p.Value = value ?? DBNull.Value;
                if (type is { } t) p.DbType = t;
                else if (value is null) p.DbType = DbType.String;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        /// <summary>Whether the commands wait for the database on this thread (a writer's own) rather than in the thread pool.</summary>
        public bool Synchronous { get; set; }

        public async Task<DbDataReader> ReaderAsync(Statement st, DbTransaction? tx, CancellationToken ct)
        {
            try { return Synchronous ? Command(st, tx).ExecuteReader() : await Command(st, tx).ExecuteReaderAsync(ct); }
            catch { Broken = true; throw; }
        }

        public async Task<int> ExecuteAsync(Statement st, DbTransaction? tx, CancellationToken ct)
        {
            try { return Synchronous ? Command(st, tx).ExecuteNonQuery() : await Command(st, tx).ExecuteNonQueryAsync(ct); }
            catch { Broken = true; throw; }
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var cmd in transient) await cmd.DisposeAsync();
            transient.Clear();
            if (keep && !Broken && store.Return(this)) return;
            foreach (var cmd in prepared.Values) await cmd.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }

    /// <summary>A connection of the driver's pool for one call; a store that keeps its own connections gives one of those.</summary>
    private protected virtual async Task<Session> OpenAsync(CancellationToken ct, bool forWriting = false)
    {
        // The writers finish the writes taken before the store was closed.
        if (!forWriting) ObjectDisposedException.ThrowIf(Disposed, this);
        return new Session(this, await source.OpenConnectionAsync(ct), keep: false);
    }

    private protected Task<DbConnection> OpenConnectionAsync(CancellationToken ct) => source.OpenConnectionAsync(ct).AsTask();

    /// <summary>A connection for a writer's batch, waited for on the writer's own thread.</summary>
    private protected virtual Task<Session> OpenWriterAsync() => Task.FromResult(new Session(this, source.OpenConnection(), keep: false));

    /// <summary>Takes a session back to keep it open; false closes it.</summary>
    private protected virtual bool Return(Session s) => false;

    public virtual async ValueTask DisposeAsync()
    {
        await StopWritersAsync();
        if (ownsSource) await source.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}
