using System.Text.Json.Nodes;
using Vop.Records;

namespace Vop.Server.Tests;

/// <summary>The records store's operations as the game calls them, the same on this machine's file and on a server.</summary>
[Collection("Services")]
public sealed class RecordsStoreTests
{
    private static RecordPath Own(Records r, string child) => RecordPath.Parse($"players/{r.Identity.Id}/{child}");

    [Theory]
    [MemberData(nameof(Records.All), MemberType = typeof(Records))]
    public async Task A_best_is_stored_negated_and_read_back_as_it_was(Backend backend)
    {
        await using var r = await Records.OpenAsync(backend);
        using var game = new GameRun(r.Database, r.Identity.Id);

        Assert.Equal(0, game.Wait(GameRun.Store.GetBestScore()));           // no score yet reads 0
        Assert.Null(game.Wait(GameRun.Store.GetPlayerName()));              // no name yet reads null

        game.Wait(GameRun.Store.UpdateLeader(57));
        Assert.Equal(-57, (long)(await r.Database.GetAsync(Own(r, "score")))!);
        Assert.Equal(57, game.Wait(GameRun.Store.GetBestScore()));

        game.Wait(GameRun.Store.UpdatePlayerName("  Ann <b>  "));
        Assert.Equal("  Ann <b>  ", game.Wait(GameRun.Store.GetPlayerName()));
        Assert.Empty(game.Log);
    }

    [Theory]
    [MemberData(nameof(Records.All), MemberType = typeof(Records))]
    public async Task A_worse_run_never_takes_the_place_of_a_best(Backend backend)
    {
        await using var r = await Records.OpenAsync(backend);
        using var game = new GameRun(r.Database, r.Identity.Id);

        foreach (var (written, best) in new[] { (57, 57), (5, 57), (57, 57), (0, 57), (80, 80), (79, 80) })
        {
            game.Wait(GameRun.Store.UpdateLeader(written));
            Assert.Equal(best, game.Wait(GameRun.Store.GetBestScore()));
        }
        // A whole record written without a score, or with a worse one, keeps the best too.
        await r.Database.SetAsync(RecordPath.Parse($"players/{r.Identity.Id}"), new JsonObject { ["name"] = "Ann", ["score"] = -3 });
        Assert.Equal(80, game.Wait(GameRun.Store.GetBestScore()));
        await r.Database.SetAsync(RecordPath.Parse($"players/{r.Identity.Id}"), new JsonObject { ["name"] = "Ann" });
        Assert.Equal(80, game.Wait(GameRun.Store.GetBestScore()));
        Assert.Equal("Ann", game.Wait(GameRun.Store.GetPlayerName()));
    }

    [Theory]
    [MemberData(nameof(Records.All), MemberType = typeof(Records))]
    public async Task The_last_seen_date_is_the_web_servers_and_is_written_once_a_process(Backend backend)
    {
        await using var r = await Records.OpenAsync(backend);
        var web = new DateServer("Tue, 03 Jun 2031 23:59:58 GMT");
        using var game = new GameRun(r.Database, r.Identity.Id, web);

        // Two calls before the first write is done both write; once one has finished, the next does nothing.
        var first = GameRun.Store.UpdateLastSeen();
        var second = GameRun.Store.UpdateLastSeen();
        game.Wait(Task.WhenAll(first, second));
        Assert.Equal(2, web.Requests);
        string expected = new DateTime(2031, 6, 3, 23, 59, 58, DateTimeKind.Utc).ToLocalTime().ToShortDateString();
        Assert.Equal(expected, (string?)await r.Database.GetAsync(Own(r, "lastseen")));

        await r.Database.SetAsync(Own(r, "lastseen"), "earlier");
        game.Wait(GameRun.Store.UpdateLastSeen());
        Assert.Equal(2, web.Requests);
        Assert.Equal("earlier", (string?)await r.Database.GetAsync(Own(r, "lastseen")));
    }

    [Theory]
    [InlineData(null)]                                  // no network
    [InlineData("Tue, 3 Jun 2031 23:59:58 GMT")]        // one-digit day
    [InlineData("Tuesday, 03-Jun-31 23:59:58 GMT")]     // an older form
    [InlineData("Tue, 03 Jun 2031 23:59:58 +0000")]
    public async Task Without_a_well_formed_date_from_the_web_the_devices_date_is_written(string? header)
    {
        await using var r = await Records.OpenAsync(Backend.Embedded);
        using var game = new GameRun(r.Database, r.Identity.Id, new DateServer(header));
        game.Wait(GameRun.Store.UpdateLastSeen());
        Assert.Equal(game.DeviceNow.ToShortDateString(), (string?)await r.Database.GetAsync(Own(r, "lastseen")));
    }

    [Theory]
    [MemberData(nameof(Records.All), MemberType = typeof(Records))]
    public async Task A_refused_write_is_a_logged_failure_and_changes_nothing(Backend backend)
    {
        await using var r = await Records.OpenAsync(backend);
        using var game = new GameRun(r.Database, r.Identity.Id);
        game.Wait(GameRun.Store.UpdatePlayerName("Ann"));

        game.Wait(GameRun.Store.UpdatePlayerName(new string('x', RecordRules.MaxNameLength + 1)));
        game.Wait(GameRun.Store.UpdatePlayerName("Ann\u0007"));
        game.Wait(GameRun.Store.UpdateLeader(-1));

        Assert.Equal("Ann", game.Wait(GameRun.Store.GetPlayerName()));
        Assert.Equal(0, game.Wait(GameRun.Store.GetBestScore()));
        Assert.Equal(3, game.Log.Count(l => l.StartsWith("HighScore: ", StringComparison.Ordinal) && l.Contains("was not stored", StringComparison.Ordinal)));
        Assert.DoesNotContain(game.Log, l => l.Contains(r.Identity.Secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_that_is_gone_fails_reads_and_answers_no_to_the_check()
    {
        var r = await Records.OpenAsync(Backend.ServerOnSqlite);
        var database = r.Database;
        using var game = new GameRun(database, r.Identity.Id);
        await r.Server!.DisposeAsync();

        var read = GameRun.Store.GetPlayerName();
        Assert.Throws<Vop.Desktop.Platform.RecordsServerException>(() => game.Wait(read));
        bool? answered = null;
        GameRun.Store.CheckConnection(ok => answered = ok);
        game.Wait(Task.Run(() => { while (answered is null) Thread.Sleep(1); }));
        Assert.False(answered);
        await r.DisposeAsync();
    }

    [Fact]
    public void Scores_read_as_the_board_reads_them()
    {
        Assert.Equal(0, Vop.Game.Leaderboard.FirebaseAuthDataBase.ToInt32(null));
        Assert.Equal(-57, Vop.Game.Leaderboard.FirebaseAuthDataBase.ToInt32(JsonValue.Create(-57)));
        Assert.Equal(57, Vop.Game.Leaderboard.FirebaseAuthDataBase.ToInt32(JsonValue.Create("57")));
        Assert.Throws<FormatException>(() => Vop.Game.Leaderboard.FirebaseAuthDataBase.ToInt32(JsonValue.Create("fast")));
    }
}
