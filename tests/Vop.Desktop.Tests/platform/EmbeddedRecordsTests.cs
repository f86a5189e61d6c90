using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vop.Desktop.Platform;
using Vop.Records;

namespace Vop.Desktop.Tests.Platform;

/// <summary>The records of this machine in records.db: kept across runs, journalled, and a damaged file loses nothing.</summary>
public sealed class EmbeddedRecordsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vop-embedded-records-").FullName;
    private readonly List<string> log = [];
    private static readonly RecordPath Name = RecordPath.Parse("players/p1/name");

    private string File => Path.Combine(folder, EmbeddedRecords.FileName);

    [Fact]
    public async Task Records_are_kept_in_a_journalled_file_across_runs()
    {
        await using (var first = new EmbeddedRecords(folder, log.Add))
        {
            Assert.True(await first.AnswersAsync(TimeSpan.FromSeconds(3)));
            await first.SetAsync(Name, "Ann");
        }
        await using (var second = new EmbeddedRecords(folder, log.Add))
            Assert.Equal("Ann", (string?)await second.GetAsync(Name));

        using var c = new SqliteConnection($"Data Source={File}");
        c.Open();
        using var cmd = new SqliteCommand("PRAGMA journal_mode", c);
        Assert.Equal("wal", cmd.ExecuteScalar());
        Assert.Empty(log);
    }

    [Fact]
    public async Task A_file_that_is_no_database_is_kept_aside_and_a_new_board_begins()
    {
        await System.IO.File.WriteAllTextAsync(File, "these are not the records you are looking for, but they are somebody's");
        await using var store = new EmbeddedRecords(folder, log.Add, () => new DateTime(2031, 5, 17, 9, 30, 0));
        Assert.True(await store.PrepareAsync());
        await store.SetAsync(Name, "Ann");
        Assert.Equal("Ann", (string?)await store.GetAsync(Name));

        string aside = Path.Combine(folder, "records.db.unreadable-20310517-093000");
        Assert.StartsWith("these are not", await System.IO.File.ReadAllTextAsync(aside));
        Assert.Contains(log, l => l.StartsWith("Records: ", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_store_that_cannot_open_answers_no_and_fails_each_request()
    {
        System.IO.File.WriteAllText(Path.Combine(folder, "not-a-folder"), "");
        await using var store = new EmbeddedRecords(Path.Combine(folder, "not-a-folder"), log.Add);
        Assert.False(await store.PrepareAsync());
        Assert.False(await store.AnswersAsync(TimeSpan.FromSeconds(3)));
        await Assert.ThrowsAnyAsync<Exception>(() => store.GetAsync(Name));
        await Assert.ThrowsAnyAsync<Exception>(() => store.SetAsync(Name, "Ann"));
        Assert.Single(log, l => l.StartsWith("Records: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_write_is_undone_whole()
    {
        await using var store = new EmbeddedRecords(folder, log.Add);
        var record = RecordPath.Parse("players/p1");
        await store.SetAsync(record, new JsonObject { ["name"] = "Ann", ["score"] = -57 });
        // The name is fine, the score is not: neither is stored.
        await Assert.ThrowsAsync<RecordRefusedException>(() => store.SetAsync(record, new JsonObject { ["name"] = "Bo", ["score"] = 5 }));
        Assert.True(JsonNode.DeepEquals(new JsonObject { ["name"] = "Ann", ["score"] = -57 }, await store.GetAsync(record)));
    }

    private readonly List<string> told = [];

    private EmbeddedRecords Open() => new(folder, log.Add, () => new DateTime(2031, 5, 17, 9, 30, 0), told.Add);

    private static readonly string Aside = EmbeddedRecords.FileName + ".unreadable-20310517-093000";

    public static TheoryData<string, Action<string>> UnusableFiles() => new()
    {
        { "a folder", file => Directory.CreateDirectory(file) },
        { "a named pipe", NamedPipes.MakeFifo },
        { "another program's table of the same name", file => Sql(file, "CREATE TABLE node (id INTEGER PRIMARY KEY, label TEXT)", "INSERT INTO node VALUES (1, 'theirs')") },
        { "word tables of another shape", file => Sql(file, "CREATE TABLE word_history (player TEXT, word TEXT, score REAL)", "INSERT INTO word_history VALUES ('p1', 'owl', 0.5)") },
        { "a damaged page of the records", file => { MakeRecords(file); Scribble(file, "node", header: true); } },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public async Task A_file_the_game_cannot_use_is_kept_aside_a_new_one_begins_and_the_player_is_told_once(string what, Action<string> make)
    {
        make(File);
        await using (var store = Open())
        {
            Assert.True(await store.PrepareAsync(), what);
            await store.SetAsync(Name, "Ann");
            Assert.Equal("Ann", (string?)await store.GetAsync(Name));
            // The player's words go into the new file too: nothing of this session is lost at its end.
            var words = new WordTables(store);
            await words.RecordAsync("p1", [new("owl", Vop.Game.Practice.GameMode.Classic, Vop.Game.Practice.WordOutcome.FirstTry)]);
            Assert.Equal(1, (await words.HistoriesAsync("p1", ["owl"]))["owl"].Served);
        }
        Assert.True(System.IO.File.Exists(Path.Combine(folder, Aside)) || Directory.Exists(Path.Combine(folder, Aside)), what);
        Assert.Equal([EmbeddedRecords.FreshStartNotice], told);
        Assert.Equal("Your word statistics, own list and this computer's board could not be read and start afresh; the old file is kept.", told[0]);
        Assert.Contains(log, l => l.StartsWith($"Records: {File} cannot be used (", StringComparison.Ordinal) && l.Contains("kept as " + Path.Combine(folder, Aside)));
    }

    [Fact]
    public async Task A_damaged_index_is_built_again_and_nothing_is_lost()
    {
        MakeRecords(File);
        Scribble(File, "node_children", header: false);
        Assert.NotEqual(["ok"], QuickCheck(File));

        await using (var store = Open())
        {
            Assert.Equal("Ann", (string?)await store.GetAsync(Name));
            Assert.Equal("Bo", (string?)await store.GetAsync(RecordPath.Parse("players/p2/name")));
        }
        Assert.Equal(["ok"], QuickCheck(File));
        Assert.Empty(told);
        Assert.Empty(Directory.GetFileSystemEntries(folder, "records.db.unreadable-*"));
        Assert.Collection(log,
            l => Assert.True(l.StartsWith($"Records: {File} is damaged (", StringComparison.Ordinal) && l.EndsWith("); building its indexes again", StringComparison.Ordinal), l),
            l => Assert.Equal($"Records: {File} is sound again", l));
    }

    /// <summary>A records file of this game holding two players, its journal folded into it.</summary>
    private static void MakeRecords(string file)
    {
        var store = new EmbeddedRecords(Path.GetDirectoryName(file)!, _ => { });
        store.SetAsync(Name, "Ann").GetAwaiter().GetResult();
        store.SetAsync(RecordPath.Parse("players/p2/name"), "Bo").GetAwaiter().GetResult();
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Sql(file, "PRAGMA wal_checkpoint(TRUNCATE)", "PRAGMA journal_mode=DELETE");
    }

    /// <summary>
    /// Damages the first page of a table's or an index's tree as a failing disk might: its header, or where its
    /// first entry lies on the page.
    /// </summary>
    private static void Scribble(string file, string tree, bool header)
    {
        long root, pageSize;
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = new SqliteCommand("SELECT rootpage, (SELECT page_size FROM pragma_page_size) FROM sqlite_master WHERE name = @n", c);
            cmd.Parameters.AddWithValue("@n", tree);
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            (root, pageSize) = (r.GetInt64(0), r.GetInt64(1));
        }
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        var page = new byte[pageSize];
        f.Position = (root - 1) * pageSize;
        f.ReadExactly(page);
        if (header) Array.Fill(page, (byte)0x5A, 0, 8);
        else (page[8], page[9]) = (0xFF, 0xF0);   // the first cell's offset, past the end of the page
        f.Position = (root - 1) * pageSize;
        f.Write(page);
    }

    private static void Sql(string file, params string[] statements)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        foreach (var sql in statements)
        {
            using var cmd = new SqliteCommand(sql, c);
            cmd.ExecuteNonQuery();
        }
    }

    private static List<string> QuickCheck(string file)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = new SqliteCommand("PRAGMA quick_check", c);
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read()) lines.Add(r.GetString(0));
        return lines;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
