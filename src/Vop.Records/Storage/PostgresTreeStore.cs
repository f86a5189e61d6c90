using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Vop.Records.Storage;

/// <summary>
/// The records tree in PostgreSQL, which several server processes may share. The database is a round trip away,
/// so each call sends it few, larger statements (its driver prepares them); writes run side by side, each in its
/// own transaction, the writes of one record one after the other behind the lock of that record's owner.
/// </summary>
public sealed class PostgresTreeStore(DbDataSource source, bool ownsSource = true) : SqlTreeStore(source, ownsSource)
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

    /// <summary>Each write in a transaction of its own, side by side with the others.</summary>
    private protected override async Task<T> WriteAsync<T>(Func<Session, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        await using var s = await OpenAsync(ct, forWriting: true);
        await using var tx = await s.Connection.BeginTransactionAsync(ct);
        var done = await work(s, tx, ct);
        await tx.CommitAsync(ct);
        return done;
    }

    private protected override int ImportRowsPerStatement => 200;
}
