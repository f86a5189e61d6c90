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

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
