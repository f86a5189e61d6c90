using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vop.Desktop.Platform;
using Vop.Records;
using Vop.Records.Storage;
using Vop.Server.Testing;

namespace Vop.Server.Tests;

/// <summary>Which version a database's tables are at: brought up to date once, in order, and a newer one left alone.</summary>
public sealed class MigrationTests
{
    private static readonly RecordPath Ann = RecordPath.Parse("players/ann");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_database_from_before_versions_is_marked_at_its_version_keeping_its_records_and_again_changes_nothing(bool postgres)
    {
        await using var test = await TestStore.OpenAsync(postgres);
        int version = await test.Store.MigrateAsync();
        await test.Store.SetAsync(Ann, new JsonObject { ["name"] = "Ann", ["score"] = -57 });
        // Tables made before the game kept versions: the same tables, no table of versions.
        await Execute(test, "DROP TABLE schema_version");

        Assert.Equal(version, await test.Store.MigrateAsync());
        Assert.Equal(version, await test.Store.MigrateAsync());
        Assert.Equal(Enumerable.Range(1, version).Select(v => (long)v), await Versions(test));
        Assert.Equal("Ann", (string?)(await test.Store.GetAsync(Ann))!["name"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Servers_starting_at_once_on_a_new_database_migrate_it_once(bool postgres)
    {
        await using var test = await TestStore.OpenAsync(postgres);
        await Execute(test, "DROP TABLE schema_version");
        var others = Enumerable.Range(0, 4).Select(_ => Reopen(test)).ToList();
        try
        {
            var versions = await Task.WhenAll(others.Select(o => Task.Run(() => o.MigrateAsync())));
            Assert.All(versions, v => Assert.Equal(versions[0], v));
            Assert.Equal(Enumerable.Range(1, versions[0]).Select(v => (long)v), await Versions(test));
        }
        finally
        {
            foreach (var o in others) await o.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_server_meeting_a_newer_database_refuses_to_start_and_changes_nothing(bool postgres)
    {
        await using var test = await TestStore.OpenAsync(postgres);
        await test.Store.SetAsync(Ann, new JsonObject { ["name"] = "Ann" });
        await Execute(test, "INSERT INTO schema_version (version, applied) VALUES (99, '2040-01-01T00:00:00Z')");
        string setting = postgres ? $"--Records:Postgres={test.ConnectionString}" : $"--Records:Sqlite={test.SqliteFile}";
        await test.Store.DisposeAsync();
        SqliteConnection.ClearAllPools();
        string? before = postgres ? null : Hash(test.SqliteFile!);

        var (code, output) = await ServerProcess.RunAsync("--urls", "http://127.0.0.1:0", setting);
        Assert.Equal(1, code);
        Assert.Contains("schema version 99", output);
        Assert.Contains("leaves it as it is", output);
        if (before is not null) Assert.Equal(before, Hash(test.SqliteFile!));
    }

    [Fact]
    public async Task A_game_meeting_a_newer_records_file_leaves_it_untouched_and_plays_on_in_memory_telling_once()
    {
        string folder = Directory.CreateTempSubdirectory("vop-newer-").FullName;
        try
        {
            string file = Path.Combine(folder, EmbeddedRecords.FileName);
            await using (var newer = new SqliteTreeStore(SqliteFactory.Instance.CreateDataSource($"Data Source={file}")))
            {
                await newer.MigrateAsync();
                await newer.SetAsync(Ann, new JsonObject { ["name"] = "Ann from the future" });
            }
            await using (var c = new SqliteConnection($"Data Source={file}"))
            {
                await c.OpenAsync();
                await using var cmd = new SqliteCommand("INSERT INTO schema_version (version, applied) VALUES (99, 'later'); PRAGMA wal_checkpoint(TRUNCATE)", c);
                await cmd.ExecuteNonQueryAsync();
            }
            SqliteConnection.ClearAllPools();
            string before = Hash(file);

            var log = new List<string>();
            var told = new List<string>();
            await using (var records = new EmbeddedRecords(folder, l => { lock (log) log.Add(l); }, tell: t => { lock (told) told.Add(t); }))
            {
                Assert.True(await records.PrepareAsync());
                Assert.True(records.InMemory);
                Assert.Null(await records.GetAsync(Ann));   // this session's store, not the file's
                var bo = RecordPath.Parse("players/bo");
                await records.SetAsync(bo, new JsonObject { ["name"] = "Bo", ["score"] = -3 });
                Assert.Equal(-3, (long)(await records.GetAsync(bo.Child("score")))!);
                // The words share the store: they stay in memory too.
                var words = new WordTables(records);
                await words.RecordAsync("bo", [new Vop.Game.Practice.WordResult("harbour", Vop.Game.Practice.GameMode.Practice, Vop.Game.Practice.WordOutcome.FirstTry)]);
            }
            SqliteConnection.ClearAllPools();
            Assert.Equal(before, Hash(file));
            Assert.Equal([EmbeddedRecords.NewerFileNotice], told);
            Assert.Single(log, l => l.Contains("left untouched") && l.Contains("schema version 99"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static ITreeStore Reopen(TestStore test) => test.ConnectionString is { } pg
        ? new PostgresTreeStore(NpgsqlDataSource.Create(pg))
        : new SqliteTreeStore(SqliteFactory.Instance.CreateDataSource($"Data Source={test.SqliteFile};Default Timeout=30"));

    private static async Task Execute(TestStore test, string sql)
    {
        await using DbConnection c = test.ConnectionString is { } pg ? new NpgsqlConnection(pg) : new SqliteConnection($"Data Source={test.SqliteFile}");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<List<long>> Versions(TestStore test)
    {
        await using DbConnection c = test.ConnectionString is { } pg ? new NpgsqlConnection(pg) : new SqliteConnection($"Data Source={test.SqliteFile}");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT version FROM schema_version ORDER BY version";
        var found = new List<long>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) found.Add(Convert.ToInt64(r.GetValue(0)));
        return found;
    }

    private static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
}
