using System.Globalization;
using Microsoft.Data.Sqlite;
using Vop.Game.Platform;
using Vop.Game.Practice;

namespace Vop.Desktop.Platform;

/// <summary>
/// The player's words in tables of their own in this machine's records file (records.db), beside the records
/// tree and whatever Records:Url says: each word's history per player, the players' serve counters, the own
/// list with its place and its class, the mark of what the class has not heard yet, and the classes left. The file is opened (and, when damaged, kept aside) by <see cref="EmbeddedRecords"/>; a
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
        // The class whose list the own list is; "changes" counts results of its words, "sent" those the class has
        // heard: more changes than sent is the mark of a snapshot not sent yet.
        """
        CREATE TABLE IF NOT EXISTS own_class (
          player TEXT NOT NULL PRIMARY KEY, code TEXT NOT NULL, name TEXT NOT NULL, pupil TEXT NOT NULL,
          version INTEGER NOT NULL, updated TEXT NOT NULL, changes INTEGER NOT NULL, sent INTEGER NOT NULL) WITHOUT ROWID
        """,
        // Classes left whose server may still hold the pupil's record, until it answers that it holds none.
        "CREATE TABLE IF NOT EXISTS class_left (player TEXT NOT NULL, code TEXT NOT NULL, PRIMARY KEY (player, code)) WITHOUT ROWID",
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
        bool inClass = await Scalar(c, tx, "SELECT 1 FROM own_class WHERE player = @p", ("@p", player)) is not null;
        await using var mark = Command(c, tx, """
            UPDATE own_class SET changes = changes + 1
            WHERE player = @p AND EXISTS (SELECT 1 FROM own_list_word WHERE player = @p AND word = @w)
            """, ("@p", player), ("@w", ""));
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
            if (!inClass) continue;
            mark.Parameters["@w"].Value = result.Word;
            await mark.ExecuteNonQueryAsync();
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
        var joined = await ClassOf(c, tx, player);
        return new OwnWordList(words, unknown, source, words.Count == 0 ? 0 : Math.Clamp(next, 0, words.Count - 1), joined?.Class);
    });

    /// <summary>The class of the player's list with its marks, or null.</summary>
    private static async Task<(ClassMembership Class, long Changes, long Sent)?> ClassOf(SqliteConnection c, SqliteTransaction? tx, string player)
    {
        await using var cmd = Command(c, tx, "SELECT code, name, pupil, version, updated, changes, sent FROM own_class WHERE player = @p", ("@p", player));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        DateTimeOffset? updated = DateTimeOffset.TryParse(r.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : null;
        return (new ClassMembership(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), updated), r.GetInt64(5), r.GetInt64(6));
    }

    public Task SaveListAsync(string player, OwnWordList list) => Run(async c =>
    {
        var unknown = new HashSet<string>(list.Unknown, StringComparer.Ordinal);
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
        await SaveClassAsync(c, tx, player, list.Class);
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

    /// <summary>The list's class in place of the one before: a class left is owed the removal of the pupil's record.</summary>
    private static async Task SaveClassAsync(SqliteConnection c, SqliteTransaction tx, string player, ClassMembership? joined)
    {
        var before = (await ClassOf(c, tx, player))?.Class;
        if (before is not null && before.Code != joined?.Code)
            await Execute(c, tx, "INSERT OR IGNORE INTO class_left (player, code) VALUES (@p, @c)", ("@p", player), ("@c", before.Code));
        if (joined is null)
        {
            await Execute(c, tx, "DELETE FROM own_class WHERE player = @p", ("@p", player));
            return;
        }
        (string, object)[] values = [("@p", player), ("@c", joined.Code), ("@n", joined.Name), ("@u", joined.Pupil), ("@v", joined.Version),
            ("@at", joined.Updated?.ToString("O", CultureInfo.InvariantCulture) ?? ""), ("@new", before?.Version == joined.Version ? 0 : 1)];
        if (before?.Code == joined.Code)
        {
            await Execute(c, tx, """
                UPDATE own_class SET name = @n, pupil = @u, version = @v, updated = @at, changes = changes + @new WHERE player = @p
                """, values);
            return;
        }
        await Execute(c, tx, """
            INSERT OR REPLACE INTO own_class (player, code, name, pupil, version, updated, changes, sent)
            VALUES (@p, @c, @n, @u, @v, @at, 0, 0)
            """, values);
        await Execute(c, tx, "DELETE FROM class_left WHERE player = @p AND code = @c", ("@p", player), ("@c", joined.Code));
    }

    public Task<ClassSnapshot?> UnsentAsync(string player) => Run(async c =>
    {
        await using var tx = c.BeginTransaction(deferred: true);
        if (await ClassOf(c, tx, player) is not { } joined || joined.Changes <= joined.Sent) return (ClassSnapshot?)null;
        var words = new Dictionary<string, WordHistory>(StringComparer.Ordinal);
        await using (var read = Command(c, tx, """
            SELECT h.word, h.served, h.first_tries, h.misses, h.streak, h.last_seen, h.last_miss
            FROM own_list_word w JOIN word_history h ON h.player = w.player AND h.word = w.word WHERE w.player = @p
            """, ("@p", player)))
        await using (var r = await read.ExecuteReaderAsync())
            while (await r.ReadAsync()) words[r.GetString(0)] = ReadHistory(r, 1);
        return new ClassSnapshot(joined.Class, joined.Changes, words);
    });

    public Task SentAsync(string player, string code, long mark) => Run(async c =>
    {
        await Execute(c, null, "UPDATE own_class SET sent = MAX(sent, @m) WHERE player = @p AND code = @c", ("@p", player), ("@c", code), ("@m", mark));
        return true;
    });

    public Task<IReadOnlyList<string>> LeftClassesAsync(string player) => Run<IReadOnlyList<string>>(async c =>
    {
        var codes = new List<string>();
        await using var read = Command(c, null, "SELECT code FROM class_left WHERE player = @p ORDER BY code", ("@p", player));
        await using var r = await read.ExecuteReaderAsync();
        while (await r.ReadAsync()) codes.Add(r.GetString(0));
        return codes;
    });

    public Task ForgetLeftClassAsync(string player, string code) => Run(async c =>
    {
        await Execute(c, null, "DELETE FROM class_left WHERE player = @p AND code = @c", ("@p", player), ("@c", code));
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

    private static async Task Execute(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<object?> Scalar(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        var value = await cmd.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }
}
