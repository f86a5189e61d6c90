using System.Text.Json.Nodes;
using Vop.Engine;
using Vop.Game.Scenes;
using Vop.Game.Screens;
using Vop.Records;

namespace Vop.Game.Tests.Leaderboard;

/// <summary>The menu's leaderboard as a player opens it: rows, ranks, scores, names, and every way it can go wrong.</summary>
public sealed class LeaderboardViewTests : GameTest
{
    private FakeRecords Records => Game.Fakes.Records;

    private MenuScript OpenMenu()
    {
        MenuScript? menu = null;
        Game.Open(scene =>
        {
            var canvas = scene.Canvas();
            menu = canvas.Child("MenuScript").AddComponent<MenuScript>();
            canvas.Button("btnLeaderboard", 120, 360, 240, 64, "Leaderboard", Palette.Violet).AddListener(menu.ShowHighScores);
            LeaderboardPanel.Build(canvas, menu);
        }, "leaderboard-test");
        return menu!;
    }

    private void OpenBoard()
    {
        Game.Click("btnLeaderboard");
        Game.Frames(3);
    }

    /// <summary>The rows under the list, shown or not (an answer may fill a closed panel), each named row1, row2, …</summary>
    private List<(string Rank, string Name, string Score)> Rows()
    {
        var parent = Game.Runtime.Roots.Select(r => r.FindChild("parent")).First(p => p is not null)!;
        var rows = parent.Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => "row" + i), rows.Select(r => r.Name));
        string Of(Element row, string label) => row.FindChild(label)!.GetComponent<Label>()!.Text;
        return rows.Select(r => (Of(r, "rank"), Of(r, "name"), Of(r, "score"))).ToList();
    }

    [Fact]
    public void The_ten_best_come_best_first_with_their_ranks_and_scores()
    {
        for (int i = 1; i <= 12; i++) Records.Player("p" + i, "Player " + i, -(i * 7));
        Records.Player("best", "Ann", -57 * 100);
        OpenMenu();
        OpenBoard();

        var rows = Rows();
        Assert.Equal(10, rows.Count);
        Assert.Equal(["1st", "2nd", "3rd", "4", "5", "6", "7", "8", "9", "10"], rows.Select(r => r.Rank));
        Assert.Equal(("1st", "Ann", "5700"), rows[0]);
        Assert.Equal(("2nd", "Player 12", "84"), rows[1]);
        Assert.Equal(("4", "Player 10", "70"), rows[3]);
        Assert.True(Game.Shown("HSPanel"));
        Assert.True(Game.Shown("parent"));
        Assert.False(Game.Shown("loading"));
        Assert.Empty(Toasts);
        // From the lowest possible score on, ten at most.
        var query = Assert.Single(Records.Queries);
        Assert.Equal(("score", RecordRules.LowestStoredScore, 10), (query.OrderByChild, (long)query.StartAt!, query.LimitToFirst!.Value));
    }

    [Fact]
    public void Incomplete_records_take_no_row_and_no_rank()
    {
        Records.Player("a", "Ann", -57);
        Records.Player("noname", null, -900);
        Records.Player("noscore", "Bo", null);
        Records.Player("text", "Cy", "fast");
        Records.Player("half", "Di", 1.5);
        Records.Player("b", "Eve", -3);
        OpenMenu();
        OpenBoard();
        Assert.Equal([("1st", "Ann", "57"), ("2nd", "Eve", "3")], Rows());
    }

    [Fact]
    public void A_name_with_markup_is_shown_as_typed()
    {
        Records.Player("a", "<b>Bo</b> <color=#ff0000>x</color>", -5);
        OpenMenu();
        OpenBoard();
        var label = Game.Get<Label>("row1/name");
        Assert.False(label.RichText);
        Assert.Equal("<b>Bo</b> <color=#ff0000>x</color>", label.Text);
    }

    [Fact]
    public void A_second_opening_shows_one_list_afresh()
    {
        Records.Player("a", "Ann", -57);
        Records.Player("b", "Bo", -40);
        OpenMenu();
        OpenBoard();
        Game.Click("btnCloseHS");
        Assert.False(Game.Shown("HSPanel"));

        Records.Player("c", "Cy", -99);
        OpenBoard();
        Assert.Equal([("1st", "Cy", "99"), ("2nd", "Ann", "57"), ("3rd", "Bo", "40")], Rows());
    }

    [Fact]
    public void Only_the_latest_opening_fills_the_list()
    {
        Records.Player("a", "Ann", -57);
        OpenMenu();
        Records.Hold = true;
        OpenBoard();
        Game.Click("btnCloseHS");
        OpenBoard();
        Assert.True(Game.Shown("loading"));
        Records.Release();
        Game.Frames(2);
        Assert.Equal([("1st", "Ann", "57")], Rows());
    }

    [Fact]
    public void An_answer_after_the_panel_closed_still_fills_it_but_one_after_the_menu_has_gone_is_dropped()
    {
        Records.Player("a", "Ann", -57);
        OpenMenu();
        Records.Hold = true;
        OpenBoard();
        Game.Click("btnCloseHS");
        Records.Release();
        Game.Frames(2);
        Assert.Equal([("1st", "Ann", "57")], Rows());

        OpenBoard();
        Game.Open(scene => scene.Canvas().Text("Elsewhere", 0, 0, 100, 40, "another scene", 20), "elsewhere");
        Records.Release();
        Game.Frames(2);
        Assert.Empty(Toasts);
        Assert.DoesNotContain(Game.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_the_panel_closes_with_a_notice()
    {
        Records.Answers = false;
        Records.Player("a", "Ann", -57);
        OpenMenu();
        OpenBoard();
        Assert.False(Game.Shown("HSPanel"));
        Assert.Equal([MenuScript.NoInternet], Toasts);
        Assert.Empty(Records.Queries);
    }

    [Fact]
    public void A_failed_query_is_logged_and_closes_the_panel()
    {
        Records.QueryFailure = "the records server did not answer within 10 s";
        OpenMenu();
        OpenBoard();
        Assert.False(Game.Shown("HSPanel"));
        Assert.Equal([MenuScript.LeaderboardNoInternet], Toasts);
        Assert.Contains("HighScore: the records server did not answer within 10 s", Game.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_board_stays_open_and_says_how_to_get_on_it(bool onlyIncomplete)
    {
        if (onlyIncomplete) Records.Player("noname", null, -5);
        OpenMenu();
        OpenBoard();
        Assert.True(Game.Shown("HSPanel"));
        Assert.Equal(MenuScript.EmptyBoard, Game.Text("txtEmptyBoard"));
        Assert.Empty(Game.Runtime.FindAll("parent").Single().Children);
        Assert.Empty(Toasts);
        // Scores on the board the next time: the line is gone.
        Records.Player("someone", "Wren", -40);
        Game.Click("btnCloseHS");
        OpenBoard();
        Assert.True(Game.Shown("row1"));
        Assert.False(Game.Shown("txtEmptyBoard"));
    }

    [Fact]
    public void The_board_reads_what_rush_mode_and_the_name_panel_wrote()
    {
        OpenMenu();
        var store = Vop.Game.Leaderboard.FirebaseAuthDataBase.Instance;
        store.UpdatePlayerName("Zoë");
        store.UpdateLeader(57);
        Game.Frames(2);
        Assert.Equal(-57, (long)Records.Tree["players"]!["test-player"]!["score"]!);
        OpenBoard();
        Assert.Equal([("1st", "Zoë", "57")], Rows());
    }
}
