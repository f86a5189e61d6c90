namespace Vop.Records.Storage;

/// <summary>The two databases the tree is kept in. Their SQL differs only in the table definitions and the locks.</summary>
public enum SqlDialect
{
    Sqlite,
    Postgres,
}

/// <summary>The tables of the tree: one row per node, and the owners' secret hashes apart from the tree.</summary>
internal static class Schema
{
    // path: the node's path; parent: its parent's path ("" for the root's children); key and kk: its key and the key
    // in key order (RecordOrder.KeyOrder); gparent and pkk: the parent's parent and the parent's key in key order, so
    // that "children of P ordered by child C" is one index range (gparent = P, key = C); kind: 1 false, 2 true,
    // 3 number (num), 4 string (str), 5 object (the node has children). Text compares byte by byte in both databases.
    public static string[] Create(SqlDialect dialect) => dialect switch
    {
        SqlDialect.Sqlite =>
        [
            "PRAGMA journal_mode=WAL",
            """
            CREATE TABLE IF NOT EXISTS node (
              path TEXT NOT NULL PRIMARY KEY, parent TEXT NOT NULL, key TEXT NOT NULL, kk TEXT NOT NULL,
              gparent TEXT, pkk TEXT, kind INTEGER NOT NULL, num REAL, str TEXT) WITHOUT ROWID
            """,
            "CREATE INDEX IF NOT EXISTS node_children ON node (parent, kk)",
            "CREATE INDEX IF NOT EXISTS node_order ON node (gparent, key, kind, num, str, pkk, parent)",
            "CREATE TABLE IF NOT EXISTS owner (id TEXT NOT NULL PRIMARY KEY, secret_hash BLOB NOT NULL) WITHOUT ROWID",
        ],
        SqlDialect.Postgres =>
        [
            // Several server processes may start at once against one database.
            "SELECT pg_advisory_xact_lock(7316409)",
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
        _ => throw new ArgumentOutOfRangeException(nameof(dialect)),
    };
}
