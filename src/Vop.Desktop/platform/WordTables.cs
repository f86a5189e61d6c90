using Microsoft.Data.Sqlite;
using Vop.Game.Platform;
using Vop.Game.Practice;

namespace Vop.Desktop.Platform;

/// <summary>
/// The player's words in tables of their own in this machine's records file (records.db), beside the records
/// tree and whatever Records:Url says: each word's history per player, the players' serve counters, and the own
/// list with its place. The file is opened (and, when damaged, kept aside) by <see cref="EmbeddedRecords"/>; a
/// batch of results is one transaction, so a crash keeps a batch whole or not at all. Every call runs on the pool.
/// </summary>
public sealed class WordTables : IWordStore
{
    /// <summary>The tables; the records file checks that tables of these names in it have these columns.</summary>
    internal static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS word_history (
          player TEXT NOT NULL, word TEXT NOT NULL,
          served INTEGER NOT NULL, first_tries INTEGER NOT NULL, misses INTEGER NOT NULL, streak INTEGER NOT NULL,
          last_seen INTEGER NOT NULL, last_miss INTEGER NOT NULL, missed INTEGER NOT NULL, last_mode INTEGER NOT NULL,
          PRIMARY KEY (player, word)) WITHOUT ROWID
        """,
        "CREATE INDEX IF NOT EXISTS word_history_missed ON word_history (player, missed, last_miss)",
        "CREATE TABLE IF NOT EXISTS word_serves (player TEXT NOT NULL PRIMARY KEY, serves INTEGER NOT NULL) WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS own_list (player TEXT NOT NULL PRIMARY KEY, source TEXT NOT NULL, next INTEGER NOT NULL) WITHOUT ROWID",
        """
        CREATE TABLE IF NOT EXISTS own_list_word (
          player TEXT NOT NULL, position INTEGER NOT NULL, word TEXT NOT NULL, known INTEGER NOT NULL,
          PRIMARY KEY (player, position)) WITHOUT ROWID
        """,
    ];

    private readonly EmbeddedRecords file;
    private readonly Lazy<Task> ready;

    public WordTables(EmbeddedRecords file)
    {
        this.file = file;
        ready = new Lazy<Task>(() => Task.Run(PrepareAsync), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private async Task PrepareAsync()
    {
        if (!await file.PrepareAsync()) throw new InvalidOperationException($"{file.FilePath} cannot be used");
        await using var c = await OpenAsync();
        foreach (var sql in Schema)
        {
            await using var cmd = new SqliteCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    private async Task<SqliteConnection> OpenAsync()
    {
        var c = new SqliteConnection(file.ConnectionString);
        await c.OpenAsync();
        return c;
    }

    private Task<T> Run<T>(Func<SqliteConnection, Task<T>> work) => Task.Run(async () =>
    {
        await ready.Value;
        await using var c = await OpenAsync();
        return await work(c);
    });

    public Task RecordAsync(string player, IReadOnlyList<WordResult> results) => Run(async c =>
    {
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
        long serves = Convert.ToInt64(await Scalar(c, tx, "SELECT serves FROM word_serves WHERE player = @p", ("@p", player)) ?? 0L);
        await using var read = Command(c, tx, """
            SELECT served, first_tries, misses, streak, last_seen, last_miss FROM word_history WHERE player = @p AND word = @w
            """, ("@p", player), ("@w", ""));
        await using var write = Command(c, tx, """
            INSERT INTO word_history (player, word, served, first_tries, misses, streak, last_seen, last_miss, missed, last_mode)
            VALUES (@p, @w, @served, @first, @misses, @streak, @seen, @miss, @missed, @mode)
            ON CONFLICT (player, word) DO UPDATE SET served = @served, first_tries = @first, misses = @misses,
              streak = @streak, last_seen = @seen, last_miss = @miss, missed = @missed, last_mode = @mode
            """, ("@p", player), ("@w", ""), ("@served", 0), ("@first", 0), ("@misses", 0), ("@streak", 0),
            ("@seen", 0L), ("@miss", 0L), ("@missed", 0), ("@mode", 0));
        foreach (var result in results)
        {
            read.Parameters["@w"].Value = result.Word;
            var history = new WordHistory();
            await using (var r = await read.ExecuteReaderAsync())
                if (await r.ReadAsync())
                    history = new WordHistory(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4), r.GetInt64(5));
            history = history.After(result.Outcome, ++serves);
            var p = write.Parameters;
            p["@w"].Value = result.Word;
            p["@served"].Value = history.Served;
            p["@first"].Value = history.FirstTries;
            p["@misses"].Value = history.Misses;
            p["@streak"].Value = history.Streak;
            p["@seen"].Value = history.LastSeen;
            p["@miss"].Value = history.LastMiss;
            p["@missed"].Value = history.IsMissed ? 1 : 0;
            p["@mode"].Value = (int)result.Mode;
            await write.ExecuteNonQueryAsync();
        }
        await using (var counter = Command(c, tx, """
            INSERT INTO word_serves (player, serves) VALUES (@p, @n) ON CONFLICT (player) DO UPDATE SET serves = @n
            """, ("@p", player), ("@n", serves)))
            await counter.ExecuteNonQueryAsync();
        await tx.CommitAsync();
        return true;
    });

    public Task<IReadOnlyDictionary<string, WordHistory>> HistoriesAsync(string player, IReadOnlyCollection<string> words) =>
        Run<IReadOnlyDictionary<string, WordHistory>>(async c =>
        {
            var found = new Dictionary<string, WordHistory>();
            await using var read = Command(c, null, """
                SELECT served, first_tries, misses, streak, last_seen, last_miss FROM word_history WHERE player = @p AND word = @w
                """, ("@p", player), ("@w", ""));
            foreach (var word in words.Distinct())
            {
                read.Parameters["@w"].Value = word;
                await using var r = await read.ExecuteReaderAsync();
                if (await r.ReadAsync()) found[word] = ReadHistory(r, 0);
            }
            return found;
        });

    public Task<IReadOnlyList<WordStat>> MissedAsync(string player, int limit) => Run<IReadOnlyList<WordStat>>(async c =>
    {
        await using var query = Command(c, null, """
            SELECT word, served, first_tries, misses, streak, last_seen, last_miss FROM word_history
            WHERE player = @p AND missed = 1 ORDER BY last_miss DESC LIMIT @n
            """, ("@p", player), ("@n", Math.Max(0, limit)));
        var missed = new List<WordStat>();
        await using var r = await query.ExecuteReaderAsync();
        while (await r.ReadAsync()) missed.Add(new WordStat(r.GetString(0), ReadHistory(r, 1)));
        return missed;
    });

    public Task<OwnWordList?> ListAsync(string player) => Run(async c =>
    {
        await using var tx = c.BeginTransaction(deferred: true);
        string? source = null;
        int next = 0;
        await using (var head = Command(c, tx, "SELECT source, next FROM own_list WHERE player = @p", ("@p", player)))
        await using (var r = await head.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return (OwnWordList?)null;
            source = r.GetString(0);
            next = r.GetInt32(1);
        }
        var words = new List<string>();
        var unknown = new List<string>();
        await using (var body = Command(c, tx, "SELECT word, known FROM own_list_word WHERE player = @p ORDER BY position", ("@p", player)))
        await using (var r = await body.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
            {
                words.Add(r.GetString(0));
                if (r.GetInt32(1) == 0) unknown.Add(r.GetString(0));
            }
        }
        return new OwnWordList(words, unknown, source, words.Count == 0 ? 0 : Math.Clamp(next, 0, words.Count - 1));
    });

    public Task SaveListAsync(string player, OwnWordList list) => Run(async c =>
    {
        var unknown = new HashSet<string>(list.Unknown, StringComparer.Ordinal);
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
        await using (var clear = Command(c, tx, "DELETE FROM own_list_word WHERE player = @p", ("@p", player)))
            await clear.ExecuteNonQueryAsync();
        await using (var head = Command(c, tx, """
            INSERT INTO own_list (player, source, next) VALUES (@p, @s, @n)
            ON CONFLICT (player) DO UPDATE SET source = @s, next = @n
            """, ("@p", player), ("@s", list.Source), ("@n", list.Next)))
            await head.ExecuteNonQueryAsync();
        await using var add = Command(c, tx, "INSERT INTO own_list_word (player, position, word, known) VALUES (@p, @i, @w, @k)",
            ("@p", player), ("@i", 0), ("@w", ""), ("@k", 0));
        for (int i = 0; i < list.Words.Count; i++)
        {
            add.Parameters["@i"].Value = i;
            add.Parameters["@w"].Value = list.Words[i];
            add.Parameters["@k"].Value = unknown.Contains(list.Words[i]) ? 0 : 1;
            await add.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return true;
    });

    public Task SavePlaceAsync(string player, int next) => Run(async c =>
    {
        await using var cmd = Command(c, null, "UPDATE own_list SET next = @n WHERE player = @p", ("@p", player), ("@n", next));
        await cmd.ExecuteNonQueryAsync();
        return true;
    });

    private static WordHistory ReadHistory(SqliteDataReader r, int at) =>
        new(r.GetInt32(at), r.GetInt32(at + 1), r.GetInt32(at + 2), r.GetInt32(at + 3), r.GetInt64(at + 4), r.GetInt64(at + 5));

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = new SqliteCommand(sql, c, tx);
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static async Task<object?> Scalar(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        var value = await cmd.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }
}
