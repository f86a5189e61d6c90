using Microsoft.Data.Sqlite;
using Vop.Desktop.Platform;
using Vop.Game.Platform;
using Vop.Game.Practice;
using Vop.Records;
using static Vop.Game.Practice.WordOutcome;

namespace Vop.Desktop.Tests.Platform;

/// <summary>The player's words in tables of their own in records.db: kept across runs, per player, beside the records.</summary>
public sealed class WordTablesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vop-word-tables-").FullName;
    private readonly List<string> log = [];

    private static WordResult R(string word, WordOutcome outcome, GameMode mode = GameMode.Classic) => new(word, mode, outcome);

    [Fact]
    public async Task Histories_follow_the_missed_rule_and_survive_a_new_run()
    {
        await using (var file = new EmbeddedRecords(folder, log.Add))
        {
            var words = new WordTables(file);
            await words.RecordAsync("p1", [R("apple", Helped), R("berry", Passed, GameMode.Rush), R("cherry", FirstTry)]);
            await words.RecordAsync("p1", [R("berry", FirstTry, GameMode.Practice), R("berry", FirstTry, GameMode.Practice), R("apple", FirstTry)]);
            await words.RecordAsync("p2", [R("cherry", NeverRight)]);
        }
        await using (var file = new EmbeddedRecords(folder, log.Add))
        {
            var words = new WordTables(file);
            await words.RecordAsync("p1", [R("date", NeverRight)]);
            Assert.Equal(["date", "apple"], (await words.MissedAsync("p1", 20)).Select(s => s.Word));
            Assert.Equal(["date"], (await words.MissedAsync("p1", 1)).Select(s => s.Word));
            Assert.Equal(["cherry"], (await words.MissedAsync("p2", 20)).Select(s => s.Word));

            var histories = await words.HistoriesAsync("p1", ["apple", "berry", "nothing"]);
            Assert.Equal(new WordHistory(2, 1, 1, 1, 6, 1), histories["apple"]);
            Assert.Equal(new WordHistory(3, 2, 1, 2, 5, 2), histories["berry"]);
            Assert.False(histories.ContainsKey("nothing"));
            Assert.Equal(WordHistory.Of([Helped, FirstTry]) with { LastSeen = 6 }, histories["apple"]);
        }
        Assert.Empty(log);
    }

    [Fact]
    public async Task The_own_list_is_kept_whole_with_its_unknown_words_and_its_place()
    {
        await using var file = new EmbeddedRecords(folder, log.Add);
        var words = new WordTables(file);
        Assert.Null(await words.ListAsync("p1"));

        await words.SaveListAsync("p1", new OwnWordList(["owl", "emu", "yakk"], ["yakk"], "animals.txt"));
        await words.SavePlaceAsync("p1", 2);
        var stored = (await words.ListAsync("p1"))!;
        Assert.Equal(["owl", "emu", "yakk"], stored.Words);
        Assert.Equal(["yakk"], stored.Unknown);
        Assert.Equal(("animals.txt", 2), (stored.Source, stored.Next));

        await words.SaveListAsync("p1", new OwnWordList(["cat"], [], "short.txt"));
        stored = (await words.ListAsync("p1"))!;
        Assert.Equal(["cat"], stored.Words);
        Assert.Equal(0, stored.Next);
        Assert.Null(await words.ListAsync("p2"));
    }

    [Fact]
    public async Task The_words_live_in_the_records_file_beside_the_records_tree()
    {
        await using var file = new EmbeddedRecords(folder, log.Add);
        var words = new WordTables(file);
        await words.RecordAsync("p1", [R("apple", Helped)]);
        await file.SetAsync(RecordPath.Parse("players/p1/name"), "Ann");
        Assert.Equal("Ann", (string?)await file.GetAsync(RecordPath.Parse("players/p1/name")));

        using var c = new SqliteConnection($"Data Source={file.FilePath}");
        c.Open();
        using var cmd = new SqliteCommand("SELECT word, missed, last_mode FROM word_history", c);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal(("apple", 1L, (long)GameMode.Classic), (r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
    }

    [Fact]
    public async Task A_damaged_file_is_kept_aside_once_and_the_words_begin_anew()
    {
        string path = Path.Combine(folder, EmbeddedRecords.FileName);
        await File.WriteAllTextAsync(path, "not a database at all, but somebody's notes");
        await using var file = new EmbeddedRecords(folder, log.Add, () => new DateTime(2031, 5, 17, 9, 30, 0));
        var words = new WordTables(file);
        await words.RecordAsync("p1", [R("apple", Passed)]);
        Assert.Single(await words.MissedAsync("p1", 5));
        Assert.True(File.Exists(path + ".unreadable-20310517-093000"));
        Assert.Single(log, l => l.Contains("kept as", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_file_that_cannot_be_used_fails_each_call_and_loses_nothing_else()
    {
        string blocked = Path.Combine(folder, "blocked");
        await File.WriteAllTextAsync(blocked, "a file where the folder should be");
        await using var file = new EmbeddedRecords(Path.Combine(blocked, "inside"), log.Add);
        var words = new WordTables(file);
        await Assert.ThrowsAnyAsync<Exception>(() => words.RecordAsync("p1", [R("apple", Passed)]));
        await Assert.ThrowsAnyAsync<Exception>(() => words.ListAsync("p1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_class_list_keeps_its_class_marks_what_the_class_has_not_heard_and_owes_a_removal_once_left(bool onDisk)
    {
        await using var file = new EmbeddedRecords(folder, log.Add);
        IWordStore words = onDisk ? new WordTables(file) : new MemoryWordStore();
        var joined = new ClassMembership("BEE4K7XQ", "3B", "Ada", 1, new DateTimeOffset(2031, 5, 17, 8, 0, 0, TimeSpan.Zero));
        await words.RecordAsync("p1", [R("harbour", NeverRight)]);
        await words.SaveListAsync("p1", new OwnWordList(["harbour", "island"], ["island"], "class BEE4-K7XQ", 0, joined));
        Assert.Equal(joined, (await words.ListAsync("p1"))!.Class);
        // Joining sends what there is: nothing waits yet, and a word outside the class's list changes nothing.
        Assert.Null(await words.UnsentAsync("p1"));
        await words.RecordAsync("p1", [R("castle", FirstTry)]);
        Assert.Null(await words.UnsentAsync("p1"));

        await words.RecordAsync("p1", [R("island", FirstTry), R("harbour", FirstTry)]);
        var unsent = (await words.UnsentAsync("p1"))!;
        Assert.Equal(["harbour", "island"], unsent.Words.Keys.Order());
        Assert.Equal(2, unsent.Words["harbour"].Served);
        // A result that comes while the snapshot is on its way waits for the next one.
        await words.RecordAsync("p1", [R("island", Passed)]);
        await words.SentAsync("p1", joined.Code, unsent.Mark);
        Assert.Equal(2, (await words.UnsentAsync("p1"))!.Words["island"].Served);
        await words.SentAsync("p1", joined.Code, (await words.UnsentAsync("p1"))!.Mark);
        Assert.Null(await words.UnsentAsync("p1"));

        // A new version of the list is news for the class; the place in it stays where it was put.
        await words.SaveListAsync("p1", new OwnWordList(["harbour", "lighthouse"], [], "class BEE4-K7XQ", 1, joined with { Version = 2 }));
        Assert.Equal(["harbour"], (await words.UnsentAsync("p1"))!.Words.Keys);

        // Leaving keeps the words and owes the class the removal of the pupil's record, until the server has none.
        await words.SaveListAsync("p1", new OwnWordList(["harbour", "lighthouse"], [], "class BEE4-K7XQ"));
        Assert.Null((await words.ListAsync("p1"))!.Class);
        Assert.Null(await words.UnsentAsync("p1"));
        Assert.Equal(["BEE4K7XQ"], await words.LeftClassesAsync("p1"));
        await words.ForgetLeftClassAsync("p1", "BEE4K7XQ");
        Assert.Empty(await words.LeftClassesAsync("p1"));
        // Joining again before the removal went through keeps the new record.
        await words.SaveListAsync("p1", new OwnWordList(["harbour"], [], "class BEE4-K7XQ", 0, joined));
        await words.SaveListAsync("p1", new OwnWordList(["harbour"], [], "class BEE4-K7XQ"));
        await words.SaveListAsync("p1", new OwnWordList(["harbour"], [], "class BEE4-K7XQ", 0, joined));
        Assert.Empty(await words.LeftClassesAsync("p1"));
        Assert.Null((await words.ListAsync("p2"))?.Class);
        Assert.Empty(log);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
