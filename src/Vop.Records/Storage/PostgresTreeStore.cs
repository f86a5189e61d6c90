using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Vop.Records.Storage;

/// <summary>
/// The records tree in PostgreSQL, which several server processes may share. The database is a round trip away,
/// so each call sends it few, larger statements (its driver prepares them). Records are written by a few writers
/// side by side, each committing the writes waiting for it together (every commit waits for the disk, and many
/// players' writes then share that wait); the writes of one record follow each other behind the lock of that
/// record's owner, across server processes too. The classes' writes run each in a transaction of its own.
/// </summary>
/// <param name="writers">Batches of writes stored at once, each holding one of the driver's connections while it runs.</param>
public sealed class PostgresTreeStore(DbDataSource source, bool ownsSource = true, int writers = 4) : SqlTreeStore(source, ownsSource)
{
    /// <summary>The advisory lock every process takes to change the schema; the others wait and find it done.</summary>
    private const long SchemaLock = 7316409;

    // The columns are those of SqliteTreeStore's tables; text compares byte by byte (collation "C") as there.
    private static readonly string[][] Schema =
    [
        [
            """
            CREATE TABLE IF NOT EXISTS node (
              path text COLLATE "C" NOT NULL PRIMARY KEY, parent text COLLATE "C" NOT NULL, key text COLLATE "C" NOT NULL,
              kk text COLLATE "C" NOT NULL, gparent text COLLATE "C", pkk text COLLATE "C", kind integer NOT NULL,
              num double precision, str text COLLATE "C")
            """,
            "CREATE INDEX IF NOT EXISTS node_children ON node (parent, kk)",
            "CREATE INDEX IF NOT EXISTS node_order ON node (gparent, key, kind, num, str, pkk, parent)",
            "CREATE TABLE IF NOT EXISTS owner (id text COLLATE \"C\" NOT NULL PRIMARY KEY, secret_hash bytea NOT NULL)",
        ],
        [
            """
            CREATE TABLE IF NOT EXISTS class (
              id text COLLATE "C" NOT NULL PRIMARY KEY, code text COLLATE "C" NOT NULL UNIQUE, name text NOT NULL,
              words text NOT NULL, version integer NOT NULL, updated text COLLATE "C" NOT NULL, open integer NOT NULL,
              teacher_hash bytea NOT NULL, active text COLLATE "C" NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS pupil (
              class_id text COLLATE "C" NOT NULL, player_id text COLLATE "C" NOT NULL, name text NOT NULL, words text NOT NULL,
              updated text COLLATE "C" NOT NULL, PRIMARY KEY (class_id, player_id))
            """,
        ],
    ];

    private protected override IReadOnlyList<string[]> Versions => Schema;

    private protected override string VersionTableExists => "SELECT CASE WHEN to_regclass('schema_version') IS NULL THEN 0 ELSE 1 END";

    private protected override async Task<DbTransaction?> BeginMigrationAsync(Session s, CancellationToken ct)
    {
        var tx = await s.Connection.BeginTransactionAsync(ct);
        await s.ExecuteAsync(new Statement($"SELECT pg_advisory_xact_lock({SchemaLock})", cache: false), tx, ct);
        return tx;
    }

    private protected override async Task EndMigrationAsync(Session s, DbTransaction? tx, bool commit)
    {
        await using (tx)
        {
            if (commit) await tx!.CommitAsync();
        }
    }

    // ---------- reads ----------

    private protected override string NullNumber => "CAST(NULL AS double precision)";

    // The other classes' text is in the "C" collation; a typeless null would clash with it.
    private protected override string NullText => "CAST(NULL AS text) COLLATE \"C\"";

    /// <summary>The whole query in one statement, so one round trip and one snapshot.</summary>
    private protected override async Task<List<KeyValuePair<string, JsonNode?>>> RunQueryAsync(Session s, RecordPath path, TreeQuery query, CancellationToken ct)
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

    // ---------- writes ----------

    private protected override string OwnerLock => " FOR UPDATE";

    private protected override string? RecordLock(Statement st, RecordPath record)
    {
        st.Add("k", record.Text);
        return "SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))";
    }

    /// <summary>A class's write in a transaction of its own, side by side with the others.</summary>
    private protected override async Task<T> WriteAsync<T>(Func<Session, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(Disposed, this);
        await using var s = await OpenAsync(ct, forWriting: true);
        await using var tx = await s.Connection.BeginTransactionAsync(ct);
        var done = await work(s, tx, ct);
        await tx.CommitAsync(ct);
        return done;
    }

    private protected override int Writers => Math.Max(1, writers);

    /// <summary>
    /// Each write of a batch is a subtransaction, and a transaction of more than 64 of them makes every other
    /// connection's snapshots slower (PostgreSQL then looks them up on disk).
    /// </summary>
    private protected override int MaxBatch => 32;

    /// <summary>
    /// The savepoint goes with the write's first statement, and the one before it is let go only then (the commit lets
    /// go of the last): a write in a batch costs no round trip of its own for them.
    /// </summary>
    private protected override Task BeginWriteAsync(Session s, DbTransaction tx)
    {
        s.Prefix = s.SavepointSet ? "RELEASE SAVEPOINT w; SAVEPOINT w; " : "SAVEPOINT w; ";
        return Task.CompletedTask;
    }

    private protected override Task EndWriteAsync(Session s, DbTransaction tx)
    {
        Sent(s);
        return Task.CompletedTask;
    }

    private protected override async Task UndoWriteAsync(Session s, DbTransaction tx)
    {
        // A write refused before it sent anything has nothing to undo.
        if (Sent(s)) await s.ExecuteAsync(new Statement("ROLLBACK TO SAVEPOINT w", cache: false), tx, CancellationToken.None);
    }

    /// <summary>Whether the write sent its savepoint; one it did not send is dropped.</summary>
    private static bool Sent(Session s)
    {
        bool sent = s.Prefix is null;
        s.Prefix = null;
        if (sent) s.SavepointSet = true;
        return sent;
    }

    /// <summary>Bad data (class 22) and a broken constraint (class 23) are the write's own: its savepoint undoes them.</summary>
    private protected override bool IsWritesOwnFault(DbException e) =>
        e.SqlState is { } state && (state.StartsWith("22", StringComparison.Ordinal) || state.StartsWith("23", StringComparison.Ordinal));

    private protected override bool SendsWritesTogether => true;

    /// <summary>A deadlock broken, or a serialization failure: the whole transaction was undone and may run again.</summary>
    private protected override bool MayTryAgain(DbException e) => e.SqlState is "40P01" or "40001";

    private protected override int ImportRowsPerStatement => 200;
}
