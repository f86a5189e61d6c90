using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vop.Records.Storage;

/// <summary>The proof a writer brings that a player's record is theirs: the player id and the hash of its secret.</summary>
public sealed record OwnerProof(string PlayerId, byte[] SecretHash)
{
    public static OwnerProof FromSecret(string playerId, string secret) =>
        new(playerId, SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}

/// <summary>
/// The records tree kept in an SQL database (SQLite or PostgreSQL), one row per node. Every write is one
/// transaction: it checks the rules of a player's record (and, on the server, the owner) and then replaces the
/// node, so a crash or a refusal leaves the tree as it was. Every read sees one state of the tree.
/// Safe to use from many threads at once. SQLite runs in this process, so its statements are kept prepared on a
/// few open connections; PostgreSQL is a round trip away, so each call sends it few, larger statements (its
/// driver prepares them).
/// </summary>
public sealed class TreeStore : IAsyncDisposable
{
    private const int MaxIdleSessions = 16;

    private readonly DbDataSource source;
    private readonly bool ownsSource;
    private readonly bool relaxedSync;
    /// <summary>SQLite takes one writer at a time; its provider waits for a busy file in long sleeps, so writers of
    /// this process queue here instead. PostgreSQL needs no such gate.</summary>
    private readonly SemaphoreSlim? writeGate;
    private readonly ConcurrentBag<Session> idle = [];
    /// <summary>SQLite's writes waiting for its one writer, and that writer while it runs.</summary>
    private readonly List<PendingWrite>? writes;
    private Task? writer;
    private bool disposed;

    /// <param name="relaxedSync">SQLite only: commit without waiting for the disk after every write (an
    /// application crash still loses nothing; a power cut may lose the last writes). For a busy server.</param>
    public TreeStore(DbDataSource source, SqlDialect dialect, bool ownsSource = true, bool relaxedSync = false)
    {
        this.source = source;
        this.ownsSource = ownsSource;
        this.relaxedSync = relaxedSync;
        Dialect = dialect;
        if (dialect == SqlDialect.Sqlite)
        {
            writeGate = new SemaphoreSlim(1, 1);
            writes = [];
        }
    }

    public SqlDialect Dialect { get; }

    /// <summary>Creates the tables if they are not there yet (and, for SQLite, turns on the write-ahead journal).</summary>
    public async Task CreateSchemaAsync(CancellationToken ct = default)
    {
        await using var s = await OpenAsync(ct);
        await using var tx = Dialect == SqlDialect.Postgres ? await s.Connection.BeginTransactionAsync(ct) : null;
        foreach (var sql in Schema.Create(Dialect)) await s.ExecuteAsync(new Statement(sql, cache: false), tx, ct);
        if (tx is not null) await tx.CommitAsync(ct);
    }

    // ---------- reads ----------

    /// <summary>The value at the path, null when nothing is stored. Shallow: an object's children as true (leaves as they are).</summary>
    public async Task<JsonNode?> GetAsync(RecordPath path, bool shallow = false, CancellationToken ct = default)
    {
        await using var s = await OpenAsync(ct);
        return shallow ? await ReadShallowAsync(s, path, ct) : await ReadSubtreeAsync(s, null, path, ct);
    }

    /// <summary>The children of the node in the query's order, each with its whole value.</summary>
    public async Task<List<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query, CancellationToken ct = default)
    {
        query.Check();
        await using var s = await OpenAsync(ct);
        return Dialect == SqlDialect.Sqlite ? await QuerySqliteAsync(s, path, query, ct) : await QueryPostgresAsync(s, path, query, ct);
    }

    /// <summary>
    /// SQLite: in one read transaction (a plain BEGIN, which waits for no writer), each class of value in the
    /// order is one index range read in the index's own order, until the limit is reached; then each match's value.
    /// </summary>
    private async Task<List<KeyValuePair<string, JsonNode?>>> QuerySqliteAsync(Session s, RecordPath path, TreeQuery query, CancellationToken ct)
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
            foreach (var key in keys) result.Add(new(key, await ReadSubtreeAsync(s, null, path.Child(key), ct)));
            return result;
        }
        finally
        {
            try { await s.ExecuteAsync(new Statement(s.Broken ? "ROLLBACK" : "COMMIT"), null, CancellationToken.None); }
            catch (DbException) { s.Broken = true; }
        }
    }

    /// <summary>
    /// The children of one class of value, in order (columns kind, num, str, ord, child path). Leaves and objects
    /// without the ordering child both lack it, and take their place among themselves by key.
    /// </summary>
    private Statement RankStatement(RecordPath path, TreeQuery query, int rank, int startRank, string tag, long limit)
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

    /// <summary>PostgreSQL: the whole query in one statement, so one round trip and one snapshot.</summary>
    private async Task<List<KeyValuePair<string, JsonNode?>>> QueryPostgresAsync(Session s, RecordPath path, TreeQuery query, CancellationToken ct)
    {
        long limit = query.LimitToFirst ?? long.MaxValue;
        int startRank = RecordOrder.Rank(query.StartAt);
        var all = new Statement("");
        var ranks = new List<string>();
        for (int rank = startRank; rank <= RecordOrder.RankObject; rank++)
        {
            var st = RankStatement(path, query, rank, startRank, rank.ToString(CultureInfo.InvariantCulture), limit);
            ranks.Add($"SELECT * FROM ({st.Text}) r{rank}");
            all.Parameters.AddRange(st.Parameters);
        }
        all.Add("lim", limit);
        all.Text = $"""
            WITH top AS (SELECT * FROM ({string.Join(" UNION ALL ", ranks)}) AS ranks (kind, num, str, ord, child) ORDER BY kind, num, str, ord LIMIT @lim),
            numbered AS (SELECT child, ROW_NUMBER() OVER (ORDER BY kind, num, str, ord) AS pos FROM top)
            SELECT numbered.pos, n.path, n.kind, n.num, n.str FROM numbered JOIN node n ON n.path = numbered.child
            UNION ALL
            SELECT numbered.pos, n.path, n.kind, n.num, n.str FROM numbered JOIN node n ON n.path >= numbered.child || '/' AND n.path < numbered.child || '0'
            """;
        var found = new SortedDictionary<long, (string Child, JsonNode? Value)>();
        int prefix = path.IsRoot ? 0 : path.Text.Length + 1;
        await using (var reader = await s.ReaderAsync(all, null, ct))
        {
            while (await reader.ReadAsync(ct))
            {
                long pos = Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture);
                string rowPath = reader.GetString(1);
                var value = ReadValue(reader, 2);
                found.TryGetValue(pos, out var entry);
                int slash = rowPath.IndexOf('/', prefix);
                if (slash < 0)
                {
                    // The child itself: a leaf is its whole value, an object gathers the rows below.
                    entry = (rowPath, value is JsonObject ? entry.Value ?? new JsonObject() : value);
                }
                else
                {
                    var top = entry.Value as JsonObject ?? new JsonObject();
                    Place(top, rowPath[(slash + 1)..], value);
                    entry = (rowPath[..slash], top);
                }
                found[pos] = entry;
            }
        }
        return found.Values.Select(e => new KeyValuePair<string, JsonNode?>(e.Child[prefix..], e.Value)).ToList();
    }

    private string NullNumber => Dialect == SqlDialect.Postgres ? "CAST(NULL AS double precision)" : "CAST(NULL AS REAL)";

    // The other classes' text is in the "C" collation; a typeless null would clash with it in PostgreSQL.
    private string NullText => Dialect == SqlDialect.Postgres ? "CAST(NULL AS text) COLLATE \"C\"" : "CAST(NULL AS TEXT)";

    private static async Task<JsonNode?> ReadSubtreeAsync(Session s, DbTransaction? tx, RecordPath path, CancellationToken ct)
    {
        var st = path.IsRoot
            ? new Statement("SELECT path, kind, num, str FROM node")
            : new Statement("SELECT path, kind, num, str FROM node WHERE path = @p UNION ALL SELECT path, kind, num, str FROM node WHERE path >= @lo AND path < @hi")
                .Add("p", path.Text).Add("lo", path.Text + "/").Add("hi", path.Text + "0"); // "0" follows "/"
        await using var reader = await s.ReaderAsync(st, tx, ct);
        JsonNode? top = null;
        int prefix = path.IsRoot ? 0 : path.Text.Length + 1;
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
            top ??= new JsonObject();
            Place((JsonObject)top, rowPath[prefix..], value);
        }
        return top;
    }

    /// <summary>Puts a node at its place below the top, making the objects on the way as needed.</summary>
    private static void Place(JsonObject top, string relative, JsonNode? value)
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

    private static async Task<JsonNode?> ReadShallowAsync(Session s, RecordPath path, CancellationToken ct)
    {
        if (!path.IsRoot)
        {
            await using var r = await s.ReaderAsync(new Statement("SELECT path, kind, num, str FROM node WHERE path = @p").Add("p", path.Text), null, ct);
            if (!await r.ReadAsync(ct)) return null;
            var value = ReadValue(r, 1);
            if (value is not JsonObject) return value;
        }
        await using var reader = await s.ReaderAsync(new Statement("SELECT key, kind, num, str FROM node WHERE parent = @p ORDER BY kk").Add("p", path.Text), null, ct);
        JsonObject? result = null;
        while (await reader.ReadAsync(ct))
        {
            result ??= new JsonObject();
            var value = ReadValue(reader, 1);
            result[reader.GetString(0)] = value is JsonObject ? JsonValue.Create(true) : value;
        }
        return result;
    }

    // ---------- writes ----------

    /// <summary>
    /// Replaces the value at the path (null removes it) in one transaction and gives what is stored there now.
    /// Writes touching player records follow <see cref="RecordRules"/>; with an owner proof the record must belong
    /// to that player (the first write under a player id binds it to the secret's hash). A refused write throws
    /// <see cref="RecordRefusedException"/> and changes nothing.
    /// </summary>
    public async Task<JsonNode?> SetAsync(RecordPath path, JsonNode? value, OwnerProof? owner = null, CancellationToken ct = default)
    {
        if (owner is not null && RecordRules.RecordOwner(path) != owner.PlayerId)
            throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied");
        if (writes is not null)
        {
            var pending = new PendingWrite(path, value, owner);
            lock (writes)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                writes.Add(pending);
                writer ??= Task.Run(WriteLoopAsync);
            }
            return await pending.Done.Task.WaitAsync(ct);
        }
        await using var s = await OpenAsync(ct, forWriting: true);
        await using var tx = await s.Connection.BeginTransactionAsync(ct);
        var stored = await ApplyAsync(s, tx, path, value, owner, ct);
        await tx.CommitAsync(ct);
        return stored;
    }

    /// <summary>One write waiting for SQLite's writer.</summary>
    private sealed record PendingWrite(RecordPath Path, JsonNode? Value, OwnerProof? Owner)
    {
        public TaskCompletionSource<JsonNode?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// SQLite's one writer: it takes every write waiting and stores them in one transaction, each write in a
    /// savepoint of its own, so a refused write is undone alone and the others are kept; each is answered once the
    /// transaction is committed. Many players writing at once then cost one commit, not one each.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        while (true)
        {
            PendingWrite[] batch;
            lock (writes!)
            {
                if (writes.Count == 0)
                {
                    writer = null;
                    return;
                }
                batch = writes.Take(MaxBatch).ToArray();
                writes.RemoveRange(0, batch.Length);
            }
            var answers = new (JsonNode? Stored, Exception? Refused)[batch.Length];
            try
            {
                await writeGate!.WaitAsync();
                try
                {
                    await using var s = await OpenAsync(CancellationToken.None, forWriting: true);
                    await using var tx = await s.Connection.BeginTransactionAsync();
                    for (int i = 0; i < batch.Length; i++)
                    {
                        var w = batch[i];
                        await tx.SaveAsync("w");
                        try
                        {
                            answers[i] = (await ApplyAsync(s, tx, w.Path, w.Value, w.Owner, CancellationToken.None), null);
                            await tx.ReleaseAsync("w");
                        }
                        catch (RecordRefusedException e)
                        {
                            await tx.RollbackAsync("w");
                            await tx.ReleaseAsync("w");
                            answers[i] = (null, e);
                        }
                    }
                    await tx.CommitAsync();
                }
                finally
                {
                    writeGate.Release();
                }
            }
            catch (Exception e)
            {
                // Nothing of the batch was stored.
                foreach (var w in batch) w.Done.TrySetException(e);
                continue;
            }
            for (int i = 0; i < batch.Length; i++)
            {
                if (answers[i].Refused is { } refused) batch[i].Done.TrySetException(refused);
                else batch[i].Done.TrySetResult(answers[i].Stored);
            }
        }
    }

    private const int MaxBatch = 256;

    private async Task<JsonNode?> ApplyAsync(Session s, DbTransaction tx, RecordPath path, JsonNode? value, OwnerProof? owner, CancellationToken ct)
    {
        bool governed = RecordRules.Governs(path);
        double? stored = await PrepareWriteAsync(s, tx, path, owner, readScore: governed && path.Depth >= 2, ct);
        if (governed) value = RecordRules.Apply(path, value, stored);
        var rows = new List<Row>();
        if (value is not null && !Flatten(path, value, rows)) value = null;
        await ReplaceAsync(s, tx, path, rows, ct);
        return value;
    }

    /// <summary>
    /// One round trip before a write: the owner's secret bound or checked, then the record's stored best. The
    /// owner's row (or, without an owner, a lock named after the record) is held to the end of the transaction,
    /// so the writes of one record follow each other, across server processes too; SQLite writers are one at a
    /// time anyway.
    /// </summary>
    private async Task<double?> PrepareWriteAsync(Session s, DbTransaction tx, RecordPath path, OwnerProof? owner, bool readScore, CancellationToken ct)
    {
        var st = new Statement("");
        var sql = new StringBuilder();
        bool lockResult = false;
        if (owner is not null)
        {
            sql.Append("INSERT INTO owner (id, secret_hash) VALUES (@id, @h) ON CONFLICT (id) DO NOTHING; ");
            sql.Append("SELECT secret_hash FROM owner WHERE id = @id").Append(Dialect == SqlDialect.Postgres ? " FOR UPDATE; " : "; ");
            st.Add("id", owner.PlayerId).Add("h", owner.SecretHash);
        }
        else if (Dialect == SqlDialect.Postgres)
        {
            sql.Append("SELECT pg_advisory_xact_lock(hashtextextended(@k, 0)); ");
            st.Add("k", path.Prefix(2).Text);
            lockResult = true;
        }
        if (readScore)
        {
            sql.Append("SELECT num FROM node WHERE path = @sp AND kind = 3");
            st.Add("sp", RecordRules.RecordOf(path).Text + "/" + RecordRules.Score);
        }
        if (sql.Length == 0) return null;
        st.Text = sql.ToString();
        await using var reader = await s.ReaderAsync(st, tx, ct);
        if (lockResult) await reader.NextResultAsync(ct);
        if (owner is not null)
        {
            byte[]? hash = await reader.ReadAsync(ct) ? (byte[])reader.GetValue(0) : null;
            if (hash is null || !CryptographicOperations.FixedTimeEquals(hash, owner.SecretHash))
                throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied");
            if (readScore) await reader.NextResultAsync(ct);
        }
        if (!readScore) return null;
        return await reader.ReadAsync(ct) && !reader.IsDBNull(0) ? reader.GetDouble(0) : null;
    }

    /// <summary>
    /// Stores many player records in one transaction, each under the same rules as a single write (a record that
    /// breaks them is refused and stops the import). For moving a board into a new store, and for benchmarks.
    /// </summary>
    public async Task<int> ImportAsync(IEnumerable<KeyValuePair<string, JsonObject>> records, CancellationToken ct = default)
    {
        if (writeGate is not null) await writeGate.WaitAsync(ct);
        try { return await ImportRecordsAsync(records, ct); }
        finally { writeGate?.Release(); }
    }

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
            // SQLite is in this process: one prepared insert a row is fastest. PostgreSQL is a round trip away: many rows a statement.
            foreach (var part in rows.Chunk(Dialect == SqlDialect.Sqlite ? 1 : InsertChunk))
            {
                var insert = new Statement("", cache: part.Length == 1);
                insert.Text = Insert(insert, part, "");
                await s.ExecuteAsync(insert, tx, ct);
            }
        }
        await tx.CommitAsync(ct);
        return count;
    }

    private const int ImportChunk = 250;
    private const int InsertChunk = 200;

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

    /// <summary>An INSERT of the rows, its parameters added to the statement under names ending in the tag.</summary>
    private static string Insert(Statement st, IReadOnlyList<Row> rows, string tag)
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

    /// <summary>
    /// In one round trip: removes the node and everything under it, makes the nodes above it objects (a leaf that
    /// stood there gives way), and puts the new rows in. With no rows, objects left empty go too.
    /// </summary>
    private static async Task ReplaceAsync(Session s, DbTransaction tx, RecordPath path, List<Row> rows, CancellationToken ct)
    {
        var st = new Statement("").Add("dp", path.Text).Add("dlo", path.Text + "/").Add("dhi", path.Text + "0"); // "0" follows "/"
        var sql = new StringBuilder("DELETE FROM node WHERE path = @dp; DELETE FROM node WHERE path >= @dlo AND path < @dhi; ");
        if (rows.Count > 0) sql.Append(ObjectsAbove(st, path));
        if (rows.Count is > 0 and <= InsertChunk) sql.Append(Insert(st, rows, "r"));
        st.Text = sql.ToString();
        st.Cache = rows.Count <= 8;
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

    /// <summary>Statements that make every node above the path an object, replacing a leaf that stood there.</summary>
    private static string ObjectsAbove(Statement st, RecordPath path)
    {
        var sql = new StringBuilder();
        for (int depth = 1; depth < path.Depth; depth++)
        {
            var row = RowOf(path.Prefix(depth), RecordOrder.RankObject, null, null);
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

    /// <summary>Objects left without children disappear, as in the hosted databases, up to the first one that has some.</summary>
    private static async Task PruneAsync(Session s, DbTransaction tx, RecordPath path, CancellationToken ct)
    {
        for (var p = path; !p.IsRoot; p = p.Parent)
        {
            var st = new Statement("DELETE FROM node WHERE path = @p AND kind = 5 AND NOT EXISTS (SELECT 1 FROM node c WHERE c.parent = @p)").Add("p", p.Text);
            if (await s.ExecuteAsync(st, tx, ct) == 0) return;
        }
    }

    // ---------- rows and values ----------

    private readonly record struct Row(string Path, string Parent, string Key, string KeyOrder, string? GrandParent, string? ParentKeyOrder, int Kind, double? Num, string? Str);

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
    private static bool Flatten(RecordPath path, JsonNode value, List<Row> rows)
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

    private static JsonNode? ReadValue(DbDataReader r, int at)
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
    private sealed class Statement(string text, bool cache = true)
    {
        public string Text { get; set; } = text;
        public bool Cache { get; set; } = cache;
        public List<(string Name, object? Value, DbType? Type)> Parameters { get; } = [];

        public Statement Add(string name, object? value, DbType? type = null)
        {
            Parameters.Add((name, value, type));
            return this;
        }
    }

    /// <summary>
    /// A connection for one call. For SQLite it is one of a few kept open with their statements prepared, and goes
    /// back to them afterwards; for PostgreSQL it goes back to the driver's own pool.
    /// </summary>
    private sealed class Session(TreeStore store, DbConnection connection, bool keep) : IAsyncDisposable
    {
        private readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);
        private readonly List<DbCommand> transient = [];

        public DbConnection Connection { get; } = connection;
        public bool WriterReady { get; set; }
        public bool Broken { get; set; }

        public DbCommand Command(Statement st, DbTransaction? tx)
        {
            DbCommand cmd;
            if (keep && st.Cache)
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
            foreach (var (name, value, type) in st.Parameters)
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

        public async Task<DbDataReader> ReaderAsync(Statement st, DbTransaction? tx, CancellationToken ct)
        {
            try { return await Command(st, tx).ExecuteReaderAsync(ct); }
            catch { Broken = true; throw; }
        }

        public async Task<int> ExecuteAsync(Statement st, DbTransaction? tx, CancellationToken ct)
        {
            try { return await Command(st, tx).ExecuteNonQueryAsync(ct); }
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

    private async Task<Session> OpenAsync(CancellationToken ct, bool forWriting = false)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        bool keep = Dialect == SqlDialect.Sqlite;
        if (!keep || !idle.TryTake(out var s)) s = new Session(this, await source.OpenConnectionAsync(ct), keep);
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

    private bool Return(Session s)
    {
        if (disposed || idle.Count >= MaxIdleSessions) return false;
        idle.Add(s);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        Task? last;
        lock (writes ?? new List<PendingWrite>())
        {
            disposed = true;
            last = writer;
        }
        if (last is not null) await last;
        while (idle.TryTake(out var s))
        {
            s.Broken = true;
            await s.DisposeAsync();
        }
        if (ownsSource) await source.DisposeAsync();
        writeGate?.Dispose();
    }
}
