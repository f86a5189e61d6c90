using Vop.Game.Core;
using Vop.Game.Rush;

namespace Vop.Game.Tests.Rush;

/// <summary>A run from its countdown: the clock, the words, the answers, the keys and the intro of a first visit.</summary>
public sealed class RushRunTests : RushTest
{
    [Fact]
    public void The_countdown_counts_3_2_1_and_then_the_clock_turns_from_02_30_to_02_29()
    {
        Open();
        Assert.Equal("Ready?", Manager.WordText!.Text);
        Assert.Equal("02:30", Game.Text("txtTime2"));
        Assert.Equal("3", Game.Text("txtCountdown"));
        Assert.Equal("0", Game.Text("txtCount"));
        Game.Wait(1);
        Assert.Equal("2", Game.Text("txtCountdown"));
        Game.Wait(1);
        Assert.Equal("1", Game.Text("txtCountdown"));
        Assert.Equal("02:30", Game.Text("txtTime2"));
        Assert.Empty(Game.Spoken);

        WaitForPlay();
        Assert.Equal("02:29", Game.Text("txtTime2"));
        Assert.Equal(4, CountOf("s3"));
        Assert.Equal(["BARK"], Game.Spoken);
        Assert.Equal(1, CountOf("word"));
        Game.Frames(1);
        Assert.Equal("BARK", Manager.WordText.Text);
        Assert.False(Game.Shown("CountdownBadge"));
        Game.Wait(1);
        Assert.Equal("02:28", Game.Text("txtTime2"));
    }

    [Fact]
    public void The_clock_ticks_s3_above_20_s_warns_from_20_s_and_at_zero_the_time_is_up()
    {
        StartRun();
        Game.Wait(128.5f);
        Assert.Equal("00:21", Game.Text("txtTime2"));
        Assert.Equal(0, CountOf("warn"));
        Game.Wait(1);
        Assert.Equal("00:20", Game.Text("txtTime2"));
        Assert.Equal(1, CountOf("warn"));
        Game.Wait(20);
        Assert.Equal("00:00", Game.Text("txtTime2"));
        Assert.Equal(21, CountOf("warn"));
        Assert.False(Manager.isEnd);

        Game.Wait(1);
        Assert.True(Manager.isEnd);
        WaitForEndDialogue();
        Assert.Equal("TIME UP!", Manager.WordText!.Text);
        Assert.Equal("TIME UP!", Game.Text("txtResultTitle"));
        Assert.Equal(VopRushManager.EndedOn("BARK"), Game.Text("txtResultWord"));
        Assert.Equal("0 words", Game.Text("txtResultScore"));
        Assert.False(Game.Shown("GameControls"));
        Assert.Equal("Over B", Game.Text("CallOutText"));
        Assert.Equal(3 + 129, CountOf("s3"));
        Assert.Equal(21, CountOf("warn"));
        Assert.Equal(1, CountOf("over"));
    }

    [Fact]
    public void Each_right_word_is_counted_and_the_run_list_comes_round_again_after_its_six_words()
    {
        StartRun();
        var presented = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            presented.Add(Manager.ShownWord);
            AnswerAndLand();
            Assert.Equal((i + 1).ToString(), Game.Text("txtCount"));
        }
        Assert.Equal(["BARK", "CAKE", "DOME", "FERN", "GALE", "HIVE", "BARK"], presented);
        Assert.Equal(6, Manager.MaxWords);
        Assert.Equal(7, CountOf("s1"));
    }

    [Fact]
    public void Each_next_word_is_made_ahead_while_the_one_before_it_is_answered()
    {
        StartRun();
        var prepared = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            prepared.Add(Game.Fakes.Speech.Said.Last(c => c.StartsWith("Prepare(")));
            AnswerAndLand();
        }
        // The run list comes round again: after HIVE, BARK.
        Assert.Equal(new[] { "CAKE", "DOME", "FERN", "GALE", "HIVE", "BARK" }.Select(w => $"Prepare(\"{w.ToLowerInvariant()}\")"), prepared);
    }

    [Fact]
    public void The_keyboard_types_the_answer_and_enter_submits_it()
    {
        StartRun();
        foreach (var key in "BARX") Game.Click("key_" + key);
        Game.Click("key_delete");
        Game.Click("key_K");
        Assert.Equal("BARK", Game.Text("input"));
        Game.Click("key_enter");
        Assert.Equal("", Game.Text("input"));
        Assert.Equal("1", Game.Text("txtCount"));
        Assert.True(Manager.Flying);
    }

    [Fact]
    public void The_settings_opened_in_play_stop_the_clock_and_Back_closes_them()
    {
        StartRun();
        Game.Click("btnSettings");
        Assert.True(Game.Shown("pnlSetting"));
        string clock = Game.Text("txtTime2");
        Game.Wait(2);
        Assert.Equal(clock, Game.Text("txtTime2"));
        Game.Back();
        Assert.False(Game.Shown("pnlSetting"));
        Assert.False(Game.Shown("msg"));
        Game.StepUntil(() => Game.Text("txtTime2") != clock, 1.1f, what: "the clock to go on");
    }

    [Fact]
    public void The_listen_control_says_the_word_again()
    {
        StartRun();
        Game.Click("btnListen");
        Assert.Equal(["BARK", "BARK"], Game.Spoken);
    }

    [Fact]
    public void A_right_answer_before_the_mask_counts_and_a_wrong_one_is_only_cleared()
    {
        StartRun();
        Assert.False(Manager.ishidden);
        Submit("CAKE");
        Assert.Equal(0, Manager.Attempts);
        Assert.Equal("BARK", Manager.WordText!.Text);
        Assert.Equal("", Game.Text("input"));
        Assert.Equal(0, CountOf("s4"));

        Answer();
        Assert.Equal("1", Game.Text("txtCount"));
        Assert.Equal(1, CountOf("s1"));
    }

    [Fact]
    public void The_same_word_again_during_the_flight_counts_again_and_flies_again_but_another_entry_is_ignored()
    {
        StartRun();
        Answer();
        Game.Wait(0.5f);
        var halfway = Manager.Vop!.Transform.Position;
        Submit("ZZZZ");
        Assert.Equal(0, Manager.Attempts);
        Assert.Equal(1, Manager.count);
        Assert.Equal(0, CountOf("s4"));

        Submit("BARK");
        Assert.Equal(1, Manager.count);
        Assert.Equal(2, CountOf("s1"));
        Assert.True(Manager.Flying);
        // The new flight starts where the mascot is and takes its second again before the next word comes.
        Game.Wait(0.9f);
        Assert.Equal("BARK", Manager.ShownWord);
        Game.StepUntil(() => Manager.ShownWord == "CAKE", 0.5f);
        Assert.Equal(1, Manager.Score);
        Assert.NotEqual(halfway, Manager.Vop.Transform.Position);
    }

    [Fact]
    public void An_entry_during_the_countdown_is_cleared_and_counts_for_nothing_even_the_last_runs_word()
    {
        StartRun();
        WaitForMask();
        for (int i = 0; i < 3; i++) Submit("ZZZZ");
        WaitForEndDialogue();
        Game.Click("btnYes");
        Assert.True(Manager.CountingDown);
        Assert.False(Manager.ishidden);

        // The old run's word was BARK, and it was masked: neither a wrong entry nor that word may count now.
        for (int i = 0; i < 3; i++) Submit("ZZZZ");
        Submit("BARK");
        Assert.False(Manager.isEnd);
        Assert.Equal(0, Manager.Attempts);
        Assert.Equal(0, Manager.count);
        Assert.Equal("", Game.Text("input"));
        Assert.Equal("Ready?", Manager.WordText!.Text);

        WaitForPlay();
        Assert.Equal("BARK", Manager.ShownWord);
        Assert.Equal(1, Manager.count);
        Submit("ZZZZ");
        Assert.Equal(0, Manager.Attempts);
    }

    [Fact]
    public void A_first_visit_opens_the_voices_and_the_introduction_whose_end_starts_the_run()
    {
        Open(introSeen: false, voicesSet: false);
        Assert.True(Game.Shown("pnlTTS"));
        Assert.True(Game.Shown("GameIntro"));
        Assert.False(Game.Shown("GameControls"));
        Game.Click("btnCloseConfig");
        Assert.Equal("Welcome", Game.Text("CallOutText"));
        Game.Click("bubble");
        Assert.Equal("Spell fast", Game.Text("CallOutText"));
        Game.Click("bubble");
        Assert.True(Game.Shown("GameControls"));
        Assert.False(Game.Shown("GameIntro"));
        Assert.True(Manager.CountingDown);
        WaitForPlay();
        Assert.Equal("BARK", Manager.ShownWord);
        Assert.False(Preferences.HasKey(Prefs.Read));
    }

    [Fact]
    public void The_voice_chosen_before_is_set_and_the_mute_choices_are_applied()
    {
        Preferences.SetString(Prefs.Voice, "en-gb-x-gbb-local");
        Preferences.SetInt(Prefs.Mute, 1);
        StartRun();
        Assert.Contains("SetVoice(\"en-gb-x-gbb-local\")", Game.Fakes.Speech.Said);
        Assert.True(Manager.am!.audio_Effects!.Mute);
        Assert.False(Manager.am.audio_music!.Mute);
    }
}
