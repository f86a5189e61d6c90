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
/// node, so a crash or a refusal leaves the tree as it was. Reads see one consistent state of the tree.
/// Safe to use from many threads at once; each call takes its own connection from the source's pool.
/// </summary>
public sealed class TreeStore : IAsyncDisposable
{
    private readonly DbDataSource source;
    private readonly bool ownsSource;
    private readonly string? connectionSetup;
    /// <summary>SQLite takes one writer at a time; its provider waits for a busy file in long sleeps, so writers of
    /// this process queue here instead. PostgreSQL needs no such gate.</summary>
    private readonly SemaphoreSlim? writeGate;

    /// <param name="relaxedSync">SQLite only: commit without waiting for the disk after every write (an
    /// application crash still loses nothing; a power cut may lose the last writes). For a busy server.</param>
    public TreeStore(DbDataSource source, SqlDialect dialect, bool ownsSource = true, bool relaxedSync = false)
    {
        this.source = source;
        this.ownsSource = ownsSource;
        Dialect = dialect;
        if (dialect == SqlDialect.Sqlite)
        {
            connectionSetup = relaxedSync ? "PRAGMA synchronous=NORMAL" : "PRAGMA synchronous=FULL";
            writeGate = new SemaphoreSlim(1, 1);
        }
    }

    public SqlDialect Dialect { get; }

    /// <summary>Creates the tables if they are not there yet (and, for SQLite, turns on the write-ahead journal).</summary>
    public async Task CreateSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = Dialect == SqlDialect.Postgres ? await c.BeginTransactionAsync(ct) : null;
        foreach (var sql in Schema.Create(Dialect)) await ExecuteAsync(c, tx, sql, ct);
        if (tx is not null) await tx.CommitAsync(ct);
    }

    // ---------- reads ----------

    /// <summary>The value at the path, null when nothing is stored. Shallow: an object's children as true (leaves as they are).</summary>
    public async Task<JsonNode?> GetAsync(RecordPath path, bool shallow = false, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        if (shallow) return await ReadShallowAsync(c, null, path, ct);
        return await ReadSubtreeAsync(c, null, path, ct);
    }

    /// <summary>The children of the node in the query's order, each with its whole value.</summary>
    public async Task<List<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query, CancellationToken ct = default)
    {
        query.Check();
        await using var c = await OpenAsync(ct);
        await using var read = await BeginReadAsync(c, ct);
        var tx = read.Transaction;
        int wanted = query.LimitToFirst ?? int.MaxValue;
        var keys = new List<string>();
        int startRank = RecordOrder.Rank(query.StartAt);
        for (int rank = startRank; rank <= RecordOrder.RankObject && keys.Count < wanted; rank++)
        {
            JsonNode? from = rank == startRank && rank is RecordOrder.RankNumber or RecordOrder.RankString ? query.StartAt : null;
            await SelectRankAsync(c, tx, path, query.OrderByChild, rank, from, wanted - keys.Count, keys, ct);
        }
        var result = new List<KeyValuePair<string, JsonNode?>>(keys.Count);
        foreach (var key in keys) result.Add(new(key, await ReadSubtreeAsync(c, tx, path.Child(key), ct)));
        await read.CompleteAsync(ct);
        return result;
    }

    /// <summary>Adds the keys of the children whose ordering child is of this rank (from a start value on), in order.</summary>
    private async Task SelectRankAsync(DbConnection c, DbTransaction? tx, RecordPath path, string child, int rank, JsonNode? from, int limit, List<string> keys, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "");
        Add(cmd, "p", path.Text);
        Add(cmd, "c", child);
        Add(cmd, "n", limit == int.MaxValue ? (object)long.MaxValue : (long)limit);
        if (rank == RecordOrder.RankMissing)
        {
            // Leaves and objects without that child both lack it.
            cmd.CommandText = """
                SELECT path FROM node n WHERE parent = @p
                AND NOT EXISTS (SELECT 1 FROM node g WHERE g.parent = n.path AND g.key = @c)
                ORDER BY kk LIMIT @n
                """;
        }
        else
        {
            Add(cmd, "r", rank);
            string range = "", order = "";
            if (rank == RecordOrder.RankNumber)
            {
                order = "num, ";
                if (from is not null) { range = " AND num >= @v"; Add(cmd, "v", RecordOrder.Number(from)); }
            }
            else if (rank == RecordOrder.RankString)
            {
                order = "str, ";
                if (from is not null) { range = " AND str >= @v"; Add(cmd, "v", RecordOrder.Text((JsonValue)from)); }
            }
            cmd.CommandText = $"SELECT parent FROM node WHERE gparent = @p AND key = @c AND kind = @r{range} ORDER BY {order}pkk LIMIT @n";
        }
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        int prefix = path.IsRoot ? 0 : path.Text.Length + 1;
        while (await reader.ReadAsync(ct)) keys.Add(reader.GetString(0)[prefix..]);
    }

    private async Task<JsonNode?> ReadSubtreeAsync(DbConnection c, DbTransaction? tx, RecordPath path, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, path.IsRoot
            ? "SELECT path, kind, num, str FROM node"
            : "SELECT path, kind, num, str FROM node WHERE path = @p UNION ALL SELECT path, kind, num, str FROM node WHERE path >= @lo AND path < @hi");
        if (!path.IsRoot)
        {
            Add(cmd, "p", path.Text);
            Add(cmd, "lo", path.Text + "/");
            Add(cmd, "hi", path.Text + "0"); // "0" follows "/"
        }
        await using var reader = await cmd.ExecuteReaderAsync(ct);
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

    private async Task<JsonNode?> ReadShallowAsync(DbConnection c, DbTransaction? tx, RecordPath path, CancellationToken ct)
    {
        if (!path.IsRoot)
        {
            await using var self = Command(c, tx, "SELECT path, kind, num, str FROM node WHERE path = @p");
            Add(self, "p", path.Text);
            await using var r = await self.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            var value = ReadValue(r, 1);
            if (value is not JsonObject) return value;
        }
        await using var cmd = Command(c, tx, "SELECT key, kind, num, str FROM node WHERE parent = @p ORDER BY kk");
        Add(cmd, "p", path.Text);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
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
        if (writeGate is not null) await writeGate.WaitAsync(ct);
        try { return await WriteAsync(path, value, owner, ct); }
        finally { writeGate?.Release(); }
    }

    private async Task<JsonNode?> WriteAsync(RecordPath path, JsonNode? value, OwnerProof? owner, CancellationToken ct)
    {
        if (owner is not null && RecordRules.RecordOwner(path) != owner.PlayerId)
            throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied");
        var rows = new List<Row>();
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        if (Dialect == SqlDialect.Postgres)
        {
            // Writes of one record wait for each other, across server processes too.
            await using var lockCmd = Command(c, tx, "SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))");
            Add(lockCmd, "k", path.Prefix(2).Text);
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        if (owner is not null) await ProveOwnerAsync(c, tx, owner, ct);
        if (RecordRules.Governs(path))
        {
            double? stored = path.Depth >= 2 ? await ReadScoreAsync(c, tx, RecordRules.RecordOf(path), ct) : null;
            value = RecordRules.Apply(path, value, stored);
        }
        if (value is not null && !Flatten(path, value, rows)) value = null;
        await ReplaceAsync(c, tx, path, rows, ct);
        await tx.CommitAsync(ct);
        return value;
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
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var players = RecordPath.Root.Child(RecordRules.Players);
        var rows = new List<Row>();
        await using var insert = InsertCommand(c, tx);
        int count = 0;
        await UpsertObjectAsync(c, tx, players, ct);
        foreach (var (id, record) in records)
        {
            var path = players.Child(id);
            double? stored = await ReadScoreAsync(c, tx, path, ct);
            var value = RecordRules.Apply(path, record, stored);
            rows.Clear();
            if (value is null || !Flatten(path, value, rows)) continue;
            await DeleteSubtreeAsync(c, tx, path, ct);
            foreach (var row in rows) await InsertAsync(insert, row, ct);
            count++;
        }
        await tx.CommitAsync(ct);
        return count;
    }

    private async Task ProveOwnerAsync(DbConnection c, DbTransaction tx, OwnerProof owner, CancellationToken ct)
    {
        await using var bind = Command(c, tx, "INSERT INTO owner (id, secret_hash) VALUES (@id, @h) ON CONFLICT (id) DO NOTHING");
        Add(bind, "id", owner.PlayerId);
        Add(bind, "h", owner.SecretHash);
        await bind.ExecuteNonQueryAsync(ct);
        await using var read = Command(c, tx, "SELECT secret_hash FROM owner WHERE id = @id");
        Add(read, "id", owner.PlayerId);
        var stored = await read.ExecuteScalarAsync(ct) as byte[];
        if (stored is null || !CryptographicOperations.FixedTimeEquals(stored, owner.SecretHash))
            throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied");
    }

    private async Task<double?> ReadScoreAsync(DbConnection c, DbTransaction tx, RecordPath record, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT num FROM node WHERE path = @p AND kind = 3");
        Add(cmd, "p", record.Text + "/" + RecordRules.Score);
        var result = await cmd.ExecuteScalarAsync(ct);
        return result is null or DBNull ? null : Convert.ToDouble(result, CultureInfo.InvariantCulture);
    }

    /// <summary>Removes the node and everything under it, then puts the new rows in with the objects above them.</summary>
    private async Task ReplaceAsync(DbConnection c, DbTransaction tx, RecordPath path, List<Row> rows, CancellationToken ct)
    {
        await DeleteSubtreeAsync(c, tx, path, ct);
        if (rows.Count == 0)
        {
            await PruneAsync(c, tx, path.Parent, ct);
            return;
        }
        for (int depth = 1; depth < path.Depth; depth++) await UpsertObjectAsync(c, tx, path.Prefix(depth), ct);
        await using var insert = InsertCommand(c, tx);
        foreach (var row in rows) await InsertAsync(insert, row, ct);
    }

    private async Task DeleteSubtreeAsync(DbConnection c, DbTransaction tx, RecordPath path, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "DELETE FROM node WHERE path = @p");
        Add(cmd, "p", path.Text);
        await cmd.ExecuteNonQueryAsync(ct);
        await using var below = Command(c, tx, "DELETE FROM node WHERE path >= @lo AND path < @hi");
        Add(below, "lo", path.Text + "/");
        Add(below, "hi", path.Text + "0");
        await below.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Makes the node an object, replacing a leaf that stood there.</summary>
    private async Task UpsertObjectAsync(DbConnection c, DbTransaction tx, RecordPath path, CancellationToken ct)
    {
        var row = RowOf(path, RecordOrder.RankObject, null, null);
        await using var cmd = Command(c, tx, """
            INSERT INTO node (path, parent, key, kk, gparent, pkk, kind, num, str)
            VALUES (@path, @parent, @key, @kk, @gparent, @pkk, 5, NULL, NULL)
            ON CONFLICT (path) DO UPDATE SET kind = 5, num = NULL, str = NULL WHERE node.kind <> 5
            """);
        Add(cmd, "path", row.Path);
        Add(cmd, "parent", row.Parent);
        Add(cmd, "key", row.Key);
        Add(cmd, "kk", row.KeyOrder);
        Add(cmd, "gparent", row.GrandParent);
        Add(cmd, "pkk", row.ParentKeyOrder);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Objects left without children disappear, as in the hosted databases, up to the first one that has some.</summary>
    private async Task PruneAsync(DbConnection c, DbTransaction tx, RecordPath path, CancellationToken ct)
    {
        for (var p = path; !p.IsRoot; p = p.Parent)
        {
            await using var cmd = Command(c, tx, "DELETE FROM node WHERE path = @p AND kind = 5 AND NOT EXISTS (SELECT 1 FROM node c WHERE c.parent = @p)");
            Add(cmd, "p", p.Text);
            if (await cmd.ExecuteNonQueryAsync(ct) == 0) return;
        }
    }

    private DbCommand InsertCommand(DbConnection c, DbTransaction tx)
    {
        var cmd = Command(c, tx, """
            INSERT INTO node (path, parent, key, kk, gparent, pkk, kind, num, str)
            VALUES (@path, @parent, @key, @kk, @gparent, @pkk, @kind, @num, @str)
            """);
        foreach (var name in (string[])["path", "parent", "key", "kk", "gparent", "pkk"]) Add(cmd, name, DBNull.Value, DbType.String);
        Add(cmd, "kind", 0);
        Add(cmd, "num", DBNull.Value, DbType.Double);
        Add(cmd, "str", DBNull.Value, DbType.String);
        return cmd;
    }

    private static async Task InsertAsync(DbCommand cmd, Row row, CancellationToken ct)
    {
        var p = cmd.Parameters;
        p[0].Value = row.Path;
        p[1].Value = row.Parent;
        p[2].Value = row.Key;
        p[3].Value = row.KeyOrder;
        p[4].Value = (object?)row.GrandParent ?? DBNull.Value;
        p[5].Value = (object?)row.ParentKeyOrder ?? DBNull.Value;
        p[6].Value = row.Kind;
        p[7].Value = row.Num is { } n ? n : DBNull.Value;
        p[8].Value = (object?)row.Str ?? DBNull.Value;
        await cmd.ExecuteNonQueryAsync(ct);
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

    // ---------- connections and commands ----------

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = await source.OpenConnectionAsync(ct);
        if (connectionSetup is not null)
        {
            try { await ExecuteAsync(c, null, connectionSetup, ct); }
            catch { await c.DisposeAsync(); throw; }
        }
        return c;
    }

    /// <summary>A read that sees one state of the tree: SQLite's deferred transaction, PostgreSQL's repeatable read.</summary>
    private async Task<ReadScope> BeginReadAsync(DbConnection c, CancellationToken ct)
    {
        if (Dialect == SqlDialect.Postgres) return new ReadScope(c, await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct));
        // The provider's own transactions take the write lock at once; a plain BEGIN waits for no writer.
        await ExecuteAsync(c, null, "BEGIN", ct);
        return new ReadScope(c, null);
    }

    private sealed class ReadScope(DbConnection connection, DbTransaction? transaction) : IAsyncDisposable
    {
        private bool completed;

        public DbTransaction? Transaction { get; } = transaction;

        public async Task CompleteAsync(CancellationToken ct)
        {
            completed = true;
            if (Transaction is not null) await Transaction.CommitAsync(ct);
            else await ExecuteAsync(connection, null, "COMMIT", ct);
        }

        public async ValueTask DisposeAsync()
        {
            if (Transaction is not null) { await Transaction.DisposeAsync(); return; }
            if (completed) return;
            try { await ExecuteAsync(connection, null, "ROLLBACK", CancellationToken.None); }
            catch (DbException) { }
        }
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private static async Task ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static void Add(DbCommand cmd, string name, object? value, DbType? type = null)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value ?? DBNull.Value;
        if (type is { } t) p.DbType = t;
        else if (value is null) p.DbType = DbType.String;
        cmd.Parameters.Add(p);
    }

    public async ValueTask DisposeAsync()
    {
        if (ownsSource) await source.DisposeAsync();
        writeGate?.Dispose();
    }
}
