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

    public Task<JsonNode?> SetAsync(RecordPath path, JsonNode? value, OwnerProof? owner = null, CancellationToken ct = default)
    {
        CheckOwner(path, owner);
        return WriteAsync((s, tx, c) => ApplyAsync(s, tx, path, value, owner, c), ct);
    }

    /// <summary>
    /// Runs a write in a transaction: SQLite's through its one writer (in a savepoint of its own among the writes
    /// waiting), PostgreSQL's in a transaction of its own. A fault of the write's own (a refusal, bad data) undoes it alone.
    /// </summary>
    private protected abstract Task<T> WriteAsync<T>(Func<Session, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct);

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
        var rows = new List<Row>();
        if (value is not null && !Flatten(path, value, rows)) value = null;
        await ReplaceAsync(s, tx, path, rows, objectsAbove, ct);
        return value;
    }

    /// <summary>Locks the owner's row until the transaction ends (PostgreSQL; SQLite has one writer anyway).</summary>
    private protected abstract string OwnerLock { get; }

    /// <summary>
    /// Without an owner, a statement that holds a lock named after the record to the end of the transaction (and
    /// answers with one row), so the writes of one record follow each other; null where writers are one at a time.
    /// </summary>
    private protected abstract string? RecordLock(Statement st, RecordPath record);

    /// <summary>
    /// One round trip before a write: the owner's secret bound or checked, then the record's stored best, then
    /// which nodes above the path are objects already. The owner's row (or a lock named after the record) is held
    /// to the end of the transaction, so the writes of one record follow each other, across server processes too.
    /// Nodes above that are objects already are only read, never written, so writes of different records share no
    /// row and wait for nothing but each other's commits.
    /// </summary>
    private async Task<(double? Score, HashSet<string> ObjectsAbove)> PrepareWriteAsync(Session s, DbTransaction? tx, RecordPath path, OwnerProof? owner, bool readScore, CancellationToken ct)
    {
        var st = new Statement("");
        var sql = new StringBuilder();
        bool lockResult = false;
        if (owner is not null) sql.Append(OwnerStatements(st, owner));
        else if (path.Depth >= 2 && RecordLock(st, path.Prefix(2)) is { } recordLock)
        {
            sql.Append(recordLock).Append("; ");
            lockResult = true;
        }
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
        var objects = new HashSet<string>(StringComparer.Ordinal);
        if (sql.Length == 0) return (null, objects);
        st.Text = sql.ToString();
        double? score = null;
        await using var reader = await s.ReaderAsync(st, tx, ct);
        if (lockResult) await reader.NextResultAsync(ct);
        if (owner is not null)
        {
            await CheckOwnerAnswerAsync(reader, owner, ct);
            if (readScore || readAbove) await reader.NextResultAsync(ct);
        }
        if (readScore)
        {
            if (await reader.ReadAsync(ct) && !reader.IsDBNull(0)) score = reader.GetDouble(0);
            if (readAbove) await reader.NextResultAsync(ct);
        }
        if (readAbove)
            while (await reader.ReadAsync(ct)) objects.Add(reader.GetString(0));
        return (score, objects);
    }

    /// <summary>
    /// Binds the player id to the secret's hash if nothing is bound yet, then reads the bound hash (locking the
    /// owner's row to the end of the transaction where the database lets writers run side by side).
    /// </summary>
    /// <param name="bind">false: only check (a write that can only undo what a bound write made needs no binding).</param>
    private protected string OwnerStatements(Statement st, OwnerProof owner, bool bind = true)
    {
        st.Add("id", owner.PlayerId).Add("h", owner.SecretHash);
        string insert = bind ? "INSERT INTO owner (id, secret_hash) VALUES (@id, @h) ON CONFLICT (id) DO NOTHING; " : "";
        return $"{insert}SELECT secret_hash FROM owner WHERE id = @id{OwnerLock}; ";
    }

    /// <summary>Refuses the write unless the hash read back by <see cref="OwnerStatements"/> is the proof's (compared in fixed time).</summary>
    private protected static async Task CheckOwnerAnswerAsync(DbDataReader reader, OwnerProof owner, CancellationToken ct)
    {
        byte[]? hash = await reader.ReadAsync(ct) ? (byte[])reader.GetValue(0) : null;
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

    /// <summary>Waits for this process's other writers to be done (SQLite); nothing where writers run side by side.</summary>
    private protected virtual Task EnterImportAsync(CancellationToken ct) => Task.CompletedTask;

    private protected virtual void LeaveImport() { }

    public async Task<int> ImportAsync(IEnumerable<KeyValuePair<string, JsonObject>> records, CancellationToken ct = default)
    {
        await EnterImportAsync(ct);
        try { return await ImportRecordsAsync(records, ct); }
        finally { LeaveImport(); }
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
    }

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

    /// <summary>A connection of the driver's pool for one call; a store that keeps its own connections gives one of those.</summary>
    private protected virtual async Task<Session> OpenAsync(CancellationToken ct, bool forWriting = false)
    {
        ObjectDisposedException.ThrowIf(Disposed, this);
        return new Session(this, await source.OpenConnectionAsync(ct), keep: false);
    }

    private protected Task<DbConnection> OpenConnectionAsync(CancellationToken ct) => source.OpenConnectionAsync(ct).AsTask();

    /// <summary>Takes a session back to keep it open; false closes it.</summary>
    private protected virtual bool Return(Session s) => false;

    public virtual async ValueTask DisposeAsync()
    {
        Disposed = true;
        if (ownsSource) await source.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}
