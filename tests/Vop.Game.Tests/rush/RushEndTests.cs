using System.Text.Json.Nodes;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Rush;

namespace Vop.Game.Tests.Rush;

/// <summary>The end of a run: wrong answers and their clues, the score and the best, the leaderboard, quitting, cheats.</summary>
public sealed class RushEndTests : RushTest
{
    public static TheoryData<int, string, string, string, int, int> Clues => new()
    {
        // resumed at, the word, after one wrong answer, after two, score, count
        { 0, "BARK", "BA??", "BAR?", 0, 1 },
        { 100, "ANCHOR", "AN????", "ANCH??", 100, 101 },
        { 200, "CALENDAR", "CA??????", "CALEN???", 200, 201 },
    };

    [Theory]
    [MemberData(nameof(Clues))]
    public void Three_wrong_answers_uncover_two_letters_then_more_then_end_the_run(int resumedAt, string word, string first, string second, int score, int count)
    {
        StartRun(best: 1000, checkPoint: resumedAt, remaining: 100);
        if (resumedAt > 0) Continue();
        Assert.Equal(word, Manager.ShownWord);
        WaitForMask();
        Assert.Equal(new string('?', word.Length), Manager.WordText!.Text);
        string wrong = new('Z', word.Length);

        Submit(wrong);
        // The miss is seen: the word shakes and flashes red, then stands still in its own colour again.
        Assert.True(Manager.missShake!.Shaking);
        var ink = Vop.Game.Scenes.Palette.Ink;
        Game.Frames(4);
        Assert.NotEqual(ink, Manager.WordText.Color);
        Game.Wait(0.4f);
        Assert.False(Manager.missShake.Shaking);
        Assert.Equal(ink, Manager.WordText.Color);
        Assert.Equal(first, Manager.WordText.Text);
        Submit(wrong);
        Game.Wait(0.3f);
        Assert.Equal(second, Manager.WordText.Text);
        Assert.Equal(2, CountOf("s4"));
        Assert.False(Manager.isEnd);

        Submit(wrong);
        Assert.True(Manager.isEnd);
        WaitForEndDialogue();
        Assert.Equal("GAME OVER", Game.Text("txtResultTitle"));
        Assert.Equal(VopRushManager.EndedOn(word), Game.Text("txtResultWord"));
        Assert.Equal($"{score} words", Game.Text("txtResultScore"));
        Assert.Equal("Best: 1000", Game.Text("txtResultBest"));
        Assert.Equal("Over B", Game.Text("CallOutText"));
        Assert.Equal("QUIT", Game.Text("btnNo"));
        Assert.Equal("PLAY", Game.Text("btnYes"));
        Assert.Equal(1, CountOf("over"));
        var end = Assert.Single(Game.Fakes.Analytics.Events);
        Assert.Equal(("RUSHEND", count), (end.Name, end.Fields["fail"]));
        Assert.Single(end.Fields);
        Game.Frames(1);
        Assert.Null(StoredScore);
        Assert.Equal(1, Preferences.GetInt(Prefs.Read));
        // The music stops and the Back key does nothing over the end dialogue.
        Assert.False(Manager.am!.audio_music!.IsPlaying);
        Game.Back();
        Assert.False(Game.Shown("msg"));
    }

    [Fact]
    public void A_new_best_is_kept_sent_to_the_records_and_celebrated()
    {
        StartRun(best: 1);
        AnswerAndLand();
        AnswerAndLand();
        EndWithWrongAnswers();
        Assert.Equal(2, Game.Saved!.BestScore);
        Assert.Equal("High B", Game.Text("CallOutText"));
        Assert.Equal("New best!", Game.Text("txtResultBest"));
        Assert.Equal("2 words", Game.Text("txtResultScore"));
        Game.Frames(1);
        Assert.Equal(-2, StoredScore);
    }

    [Fact]
    public void A_score_equal_to_the_best_writes_nothing()
    {
        StartRun(best: 2);
        AnswerAndLand();
        AnswerAndLand();
        EndWithWrongAnswers();
        Assert.Equal(2, Game.Saved!.BestScore);
        Assert.Equal("Over B", Game.Text("CallOutText"));
        Assert.Equal("Best: 2", Game.Text("txtResultBest"));
        Game.Frames(1);
        Assert.Null(StoredScore);
    }

    [Fact]
    public void A_word_answered_when_the_clock_runs_out_during_its_flight_still_counts()
    {
        StartRun(remaining: 2);
        Assert.Equal("00:01", Game.Text("txtTime2"));
        Answer();
        Game.StepUntil(() => Manager.ShownWord == "CAKE", 1.3f);
        Answer();
        Assert.True(Manager.Flying);
        Game.StepUntil(() => Manager.isEnd, 1.2f);
        WaitForEndDialogue();
        Assert.Equal("TIME UP!", Game.Text("txtResultTitle"));
        // The word in flight was answered: the run did not end on it.
        Assert.Equal("", Game.Text("txtResultWord"));
        Assert.Equal("2 words", Game.Text("txtResultScore"));
        Assert.Equal(2, Game.Saved!.BestScore);
        Game.Frames(1);
        Assert.Equal(-2, StoredScore);
        Assert.Equal(2, Game.Fakes.Analytics.Events.Single().Fields["fail"]);
    }

    [Fact]
    public void The_end_dialogues_play_again_plays_a_new_run_and_quit_goes_to_the_menu()
    {
        StartRun();
        EndWithWrongAnswers();
        // It waits for a choice: Return (and a press on the bubble) is PLAY, never the way to the menu.
        Game.Click("bubble");
        Assert.True(Game.Shown("Dialogue"));
        Assert.Equal("btnYes", Game.Focused);
        Game.Key(Keys.Enter);
        Assert.True(Game.Shown("GameControls"));
        Assert.False(Game.Shown("pnlResult"));
        Assert.True(Manager.am!.audio_music!.IsPlaying);
        WaitForPlay();
        EndWithWrongAnswers();
        Game.Click("btnNo");
        Game.Frames(1);
        Assert.Equal("menu", Game.Runtime.ActiveScene!.Name);
    }

    [Fact]
    public void Quitting_from_the_pause_box_goes_to_the_menu_without_a_score()
    {
        Open(introSeen: false, best: 5);
        Game.Click("bubble");
        Game.Click("bubble");
        WaitForPlay();
        AnswerAndLand();
        AnswerAndLand();
        Game.Back();
        Game.Click("msg/btnYes");
        var end = Assert.Single(Game.Fakes.Analytics.Events);
        Assert.Equal(("RUSHEND", 3), (end.Name, end.Fields["quit"]));
        Assert.Single(end.Fields);
        Assert.Equal(1, Game.Fakes.Ads.Interstitial!.Shows);
        Game.Frames(1);
        Assert.Equal("menu", Game.Runtime.ActiveScene!.Name);
        Assert.Equal(5, Game.Saved!.BestScore);
        Assert.False(Preferences.HasKey(Prefs.Read));
        Game.Frames(1);
        Assert.Null(StoredScore);
        Assert.True(Game.Fakes.Analytics.Flushes >= 1);
    }

    [Fact]
    public void Taking_a_break_at_a_check_point_leaves_its_resume_point_for_the_next_run()
    {
        StartRun();
        Cheat("D");
        Game.Wait(0.5f);
        Game.Click("btnBreak");
        Game.Frames(1);
        Assert.Equal("menu", Game.Runtime.ActiveScene!.Name);
        Assert.Equal(30, Game.Saved!.CheckPoint);
        Assert.True(Game.Saved.RemainingTime > 140);
    }

    [Fact]
    public void The_access_code_arms_one_command_and_is_not_a_wrong_answer()
    {
        StartRun();
        WaitForMask();
        Submit(Vop.Game.Classic.Manager.DefaultAccessCode);
        Assert.True(Manager.cheat);
        Assert.Equal(0, Manager.Attempts);
        Assert.Equal(1, CountOf("s1"));
        Assert.Equal("????", Manager.WordText!.Text);

        // Not a command: cleared, nothing happens, and cheat mode is over.
        Submit("XYZ");
        Assert.False(Manager.cheat);
        Assert.Equal(0, Manager.Attempts);
        Submit("ZZZZ");
        Assert.Equal(1, Manager.Attempts);
    }

    [Fact]
    public void Cheat_D_opens_the_next_check_point_at_once_and_forgets_HiScore()
    {
        Preferences.SetInt(Prefs.HiScore, 12);
        StartRun();
        Cheat("D");
        Assert.True(Manager.isCheckpoint);
        Assert.Equal(30, Manager.count);
        Assert.Equal("EXCELLENT", Game.Spoken[^1]);
        Assert.Equal(30, Game.Saved!.CheckPoint);
        Assert.False(Preferences.HasKey(Prefs.HiScore));
    }

    [Fact]
    public void Cheat_G_quits_to_the_menu()
    {
        StartRun();
        Cheat("G");
        Assert.True(Manager.isEnd);
        Assert.Equal(1, Game.Fakes.Analytics.Events.Single().Fields["quit"]);
        Game.Frames(1);
        Assert.Equal("menu", Game.Runtime.ActiveScene!.Name);
    }

    [Fact]
    public void The_access_code_is_the_classic_scenes_setting()
    {
        Game.Fakes.Settings[Vop.Game.Classic.Manager.AccessCodeSetting] = "OPENUP";
        StartRun();
        Submit(Vop.Game.Classic.Manager.DefaultAccessCode);
        Assert.False(Manager.cheat);
        Submit("OPENUP");
        Assert.True(Manager.cheat);
    }

    private void EndWithWrongAnswers()
    {
        WaitForMask();
        string wrong = new('Z', Manager.ShownWord.Length);
        for (int i = 0; i < 3; i++) Submit(wrong);
        WaitForEndDialogue();
    }
}
