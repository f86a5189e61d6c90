using Vop.Game.Rush;

namespace Vop.Game.Tests.Rush;

/// <summary>Check points: praise, top-up, resume point, word level, and leaving them exactly once.</summary>
public sealed class RushCheckPointTests : RushTest
{
    [Fact]
    public void Thirty_right_words_reach_the_first_check_point_which_praises_tops_up_and_keeps_a_resume_point()
    {
        StartRun();
        for (int i = 0; i < 29; i++) AnswerAndLand();
        Assert.False(Manager.isCheckpoint);
        Answer();
        // The last flower of the field has nowhere to fly to: the check point opens at once.
        Assert.True(Manager.isCheckpoint);
        Assert.Equal(VopRushManager.Lit, Manager.flowers[29].Color);
        Assert.Equal(29, CountOf("s1"));
        Assert.Equal(1, CountOf("rest"));
        Assert.Equal("EXCELLENT", Game.Spoken[^1]);
        Assert.Equal(1, Game.Fakes.Ads.Interstitial!.Shows);
        Game.Wait(0.5f);
        Assert.Equal("EXCELLENT", Game.Text("txtPraise"));
        Assert.Equal("+150 s", Game.Text("txtTopUp"));
        Assert.Equal(VopRushManager.CheckPointMessage, Manager.WordText!.Text);

        string arrival = Game.Text("txtTime2");
        int left = ToSeconds(arrival);
        Assert.Equal((30, left), (Game.Saved!.CheckPoint, Game.Saved.RemainingTime));
        // The clock stands while the check point is up, and answers are not taken.
        Game.Wait(3);
        Assert.Equal(arrival, Game.Text("txtTime2"));
        Game.Type(Manager.WordList[0].ToUpperInvariant());
        Assert.Equal(30, Manager.count);

        Game.Click("btnListen");
        Assert.Equal(VopRushManager.CheckPointMessage, Game.Spoken[^1]);

        // Return is the check point's Continue.
        Assert.Equal("btnContinue", Game.Focused);
        Continue(byKey: true);
        Assert.Equal(1, CountOf("topup"));
        Assert.Equal(2, CountOf("rest"));
        Assert.Equal((0, 0), (Game.Saved!.CheckPoint, Game.Saved.RemainingTime));
        Assert.Equal(VopRushManager.ClockText(left + 150 - 1), Game.Text("txtTime2"));
        // A new field: every flower unlit and the mascot back on the first.
        Assert.Equal(31, Manager.count);
        Assert.All(Manager.flowers, f => Assert.Equal(VopRushManager.Unlit, f.Color));
        Assert.Equal(Manager.flowers[0].Element.Transform.Position, Manager.Vop!.Transform.Position);
        Assert.False(Game.Shown("CheckPoint"));
        Game.Wait(1);
        Assert.Equal(VopRushManager.ClockText(left + 150 - 2), Game.Text("txtTime2"));
    }

    public static TheoryData<string, int, string, int, string, int> Jumps => new()
    {
        // command, check point, praise, seconds added, the first word after it, the level
        { "A", 60, "FANTASTIC", 200, "BARK", 1 },
        { "B", 100, "MATCHLESS", 210, "ANCHOR", 2 },
        { "C", 200, "INCREDIBLE!", 360, "CALENDAR", 3 },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_check_point_after_the_jump_praises_adds_its_time_and_sets_the_word_level(string command, int checkPoint, string praise, int added, string next, int level)
    {
        StartRun();
        Cheat(command);
        Assert.Equal(checkPoint, Manager.count);
        Assert.Equal("BARK", Manager.ShownWord);
        Answer();
        Game.StepUntil(() => Manager.isCheckpoint, 1.5f, what: "the check point");
        Assert.Equal(praise, Game.Spoken[^1]);
        Assert.Equal(level, Manager.Level);
        int left = ToSeconds(Game.Text("txtTime2"));
        Continue();
        Assert.Equal(next, Manager.ShownWord);
        Assert.Equal(VopRushManager.ClockText(left + added - 1), Game.Text("txtTime2"));
    }

    [Fact]
    public void Past_200_a_check_point_comes_every_40_words_with_360_s()
    {
        StartRun();
        Cheat("C");
        AnswerAndLand();
        Continue();
        Assert.Equal(240, Manager.NextCheckPoint);
        Cheat("D");
        Assert.True(Manager.isCheckpoint);
        Assert.Equal("PERFECTION", Game.Spoken[^1]);
        Assert.Equal(280, Manager.NextCheckPoint);
        Assert.Equal(360, Manager.GAME_TIME);
    }

    [Fact]
    public void A_run_resumed_at_a_saved_check_point_reopens_it_after_one_tick_and_saves_it_afresh()
    {
        Open(checkPoint: 60, remaining: 95);
        Assert.Equal((60, 60), (Manager.count, Manager.NextCheckPoint));
        Assert.Equal("01:35", Game.Text("txtTime2"));
        // Offered once: the saved values are gone from the file as soon as the run is set up.
        Assert.Equal((0, 0), (Game.Saved!.CheckPoint, Game.Saved.RemainingTime));

        WaitForPlay();
        Assert.True(Manager.isCheckpoint);
        Assert.Equal("01:34", Game.Text("txtTime2"));
        Assert.Equal("FANTASTIC", Game.Spoken[^1]);
        Assert.Equal((60, 94), (Game.Saved!.CheckPoint, Game.Saved.RemainingTime));
        Continue();
        Assert.Equal(VopRushManager.ClockText(94 + 200 - 1), Game.Text("txtTime2"));
        Assert.Equal(61, Manager.count);
    }

    public static TheoryData<int, int, string, int> Resumes => new()
    {
        // saved check point, level, the first word after it, seconds added
        { 130, 2, "CANDLE", 210 },
        { 160, 2, "ANCHOR", 280 },
        { 240, 3, "ABSOLUTE", 360 },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_resumed_run_plays_the_words_and_the_time_of_its_check_points_level(int checkPoint, int level, string next, int added)
    {
        Open(checkPoint: checkPoint, remaining: 40);
        Assert.Equal(level, Manager.Level);
        WaitForPlay();
        Assert.Equal(added, Manager.GAME_TIME);
        Continue();
        Assert.Equal(next, Manager.ShownWord);
        Assert.Equal(VopRushManager.ClockText(39 + added - 1), Game.Text("txtTime2"));
    }

    [Fact]
    public void A_resumed_run_shows_its_field_as_far_as_it_had_come()
    {
        Open(checkPoint: 100, remaining: 40);
        Assert.All(Manager.flowers.Take(10), f => Assert.Equal(VopRushManager.Lit, f.Color));
        Assert.All(Manager.flowers.Skip(10), f => Assert.Equal(VopRushManager.Unlit, f.Color));
        Assert.Equal(Manager.flowers[10].Element.Transform.Position, Manager.Vop!.Transform.Position);
    }

    [Fact]
    public void A_new_run_after_one_that_reached_the_six_letter_words_starts_with_the_four_letter_words()
    {
        StartRun();
        Cheat("B");
        AnswerAndLand();
        Continue();
        Assert.Equal(6, Manager.ShownWord.Length);
        WaitForMask();
        for (int i = 0; i < 3; i++) Submit("ZZZZZZ");
        WaitForEndDialogue();
        Game.Click("btnYes");
        WaitForPlay();
        Assert.Equal(1, Manager.Level);
        Assert.Equal("BARK", Manager.ShownWord);
    }

    [Fact]
    public void A_check_point_is_left_once_however_often_continue_is_pressed()
    {
        StartRun();
        Cheat("D");
        Assert.True(Manager.isCheckpoint);
        Game.Wait(0.5f);
        int left = ToSeconds(Game.Text("txtTime2"));
        Game.Click("btnContinue");
        // Still fading out under the pointer: a second press, and a stray call of the overlay's end, change nothing.
        Game.Click("btnContinue");
        Manager.ExitCheckPoint();
        Game.StepUntil(() => Manager.count == 31, 1);
        Manager.SetVopPosition();
        Game.Frames(2);
        Assert.Equal(31, Manager.count);
        Assert.Equal("BARK", Manager.ShownWord);
        Assert.Equal(1, CountOf("topup"));
        // One clock: exactly one second off for each second.
        string now = Game.Text("txtTime2");
        Game.Wait(2);
        Assert.Equal(VopRushManager.ClockText(ToSeconds(now) - 2), Game.Text("txtTime2"));
        Assert.True(ToSeconds(now) >= left + 150 - 1);
    }

    [Fact]
    public void Setting_up_a_run_in_the_middle_of_one_stops_its_clock_and_its_flight()
    {
        StartRun();
        Game.Wait(5);
        Answer();
        Game.Wait(0.4f);
        Assert.True(Manager.Flying);
        Manager.RestartGame();
        Assert.False(Manager.Flying);
        Assert.Equal("02:30", Game.Text("txtTime2"));
        Assert.Equal(Manager.flowers[0].Element.Transform.Position, Manager.Vop!.Transform.Position);
        Game.Wait(1.5f);
        // Neither the old clock nor the old flight goes on during the new countdown.
        Assert.Equal("02:30", Game.Text("txtTime2"));
        Assert.Equal(0, Manager.count);
        Assert.Equal(Manager.flowers[0].Element.Transform.Position, Manager.Vop.Transform.Position);
        WaitForPlay();
        Assert.Equal("02:29", Game.Text("txtTime2"));
        Assert.Equal("BARK", Manager.ShownWord);
        Game.Wait(2);
        Assert.Equal("02:27", Game.Text("txtTime2"));
    }

    private static int ToSeconds(string clock)
    {
        var parts = clock.Split(':');
        return int.Parse(parts[0]) * 60 + int.Parse(parts[1]);
    }
}
