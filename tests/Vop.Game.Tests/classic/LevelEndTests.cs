using Vop.Game.Classic;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Tests.Classic;

/// <summary>The end of a level: the pass and the advance, the stage reward, milestones, replays, quitting and the saves.</summary>
public sealed class LevelEndTests : ClassicTest
{
    [Fact]
    public void Passing_level_35_completes_the_stage_with_fifty_of_each_item_and_its_notice()
    {
        Start(level: 35, stage: 1, clues: 100, dictionaries: 100);
        Play(35);
        Cheat("L");

        Assert.True(Game.Shown("pnlComplete"));
        Assert.Equal("Level 35 · Beginner", Game.Text("txtResultLevel"));
        Assert.Equal((2, 1), (GameState.Stage, GameState.Level));
        Assert.Equal((150, 150), (GameState.LocalData.DIC, GameState.LocalData.CLUE));
        Assert.Contains(Manager.StageReward, Toasts);
        Assert.Contains("alert", Game.Played);
        // Saved again once the stage and the reward are applied: closing the game here keeps them.
        Assert.Equal((2, 1, 150, 150), (Game.Saved!.Stage, Game.Saved.Level, Game.Saved.DIC, Game.Saved.CLUE));

        Game.Click("btnNext");
        Game.Wait(0.5f);
        Assert.True(Game.Shown("Dialogue"));
        Assert.Equal("Milestone 70", Game.Text("CallOutText"));
        Assert.True(GameState.isContinue);
        Game.Click("bubble");
        Game.Click("bubble");
        Assert.True(Game.Shown("LevelMenu"));
        Assert.Equal("150", Game.Text("txtDIC"));
        Assert.Equal("Average", Game.Text("txtStage"));
    }

    [Theory]
    [InlineData(1, 20, "20")]
    [InlineData(1, 35, "70")]
    [InlineData(2, 35, "105")]
    [InlineData(3, 30, "100")]
    [InlineData(3, 35, null)]
    [InlineData(1, 7, null)]
    [InlineData(2, 20, null)]
    public void A_milestone_dialogue_follows_the_results_at_the_levels_of_the_table(int stage, int level, string? dialogue)
    {
        Start(level, stage);
        Play(level);
        Cheat("L");
        Game.Click("btnNext");
        Game.Wait(0.5f);
        if (dialogue is null)
        {
            Assert.False(Game.Shown("Dialogue"));
            Assert.True(Game.Shown("pnlObj"));
            Assert.Equal(GameState.Level, Manager.level);
        }
        else
        {
            Assert.False(Game.Shown("GamePlay"));
            Assert.Equal($"Milestone {dialogue}", Game.Text("CallOutText"));
        }
    }

    [Fact]
    public void Finishing_level_7_advances_the_player_and_the_save_already_holds_level_8()
    {
        Start(level: 7);
        Play(7);
        Cheat("L");
        Assert.Equal(8, GameState.Level);
        Assert.Equal(8, Game.Saved!.Level);
        Assert.Contains("rest", Game.Played);
        // Escape on the results is the way back to the map.
        Game.Back();
        Game.Wait(0.5f);
        Assert.True(Game.Shown("LevelMenu"));
        Assert.Contains("GAMEQUIT quit=7", Events);
    }

    [Fact]
    public void A_replay_never_advances_and_ends_with_game_over_and_its_event()
    {
        Start(level: 9, dictionaries: 40, clues: 30);
        Play(4);
        Assert.Contains("GAME_REPEAT repeat=4", Events);
        Cheat("L");
        Assert.False(Game.Shown("pnlComplete"));
        Assert.True(Game.Shown("Dialogue"));
        Assert.Contains("over", Game.Played);
        Assert.Contains("GAMEOVER fail=4 dic=40 hint=30", Events);
        Assert.Equal(9, GameState.Level);

        Game.Click("Dialogue/btnYes");
        Assert.True(Game.Shown("pnlObj"));
        Assert.Equal(9, Manager.level);
    }

    [Fact]
    public void Failing_the_current_level_plays_over_and_game_over_without_an_event()
    {
        Start(level: 9);
        Play(9);
        Cheat("F");
        Assert.True(Game.Shown("Dialogue"));
        Assert.DoesNotContain(Events, e => e.StartsWith(Manager.GameOverEvent, StringComparison.Ordinal));
        Game.Click("Dialogue/btnNo");
        Assert.True(Game.Shown("LevelMenu"));
    }

    [Fact]
    public void Back_asks_to_quit_pauses_play_and_a_yes_returns_to_the_map()
    {
        Start(level: 6);
        Play(6);
        Game.Back();
        Assert.True(Game.Shown("msg"));
        Assert.Equal(Manager.QuitQuestion, Game.Text("txtMsg"));
        Assert.Equal(0, Game.Runtime.Clock.Speed);
        Assert.False(Game.Shown("Keyboard"));

        Game.Click("msg/btnNo");
        Assert.Equal(1, Game.Runtime.Clock.Speed);
        Assert.True(Game.Shown("Keyboard"));

        Game.Back();
        Game.Back();
        Assert.False(Game.Shown("msg"));
        Assert.True(Game.Shown("Keyboard"));

        Game.Click("btnQuit");
        Game.Click("msg/btnYes");
        Assert.Equal(1, Game.Runtime.Clock.Speed);
        Assert.True(Game.Shown("LevelMenu"));
        Assert.Equal(["GAMEQUIT quit=6"], Events);
        Assert.Equal(6, Game.Saved!.Level);
    }

    [Fact]
    public void The_results_panel_goes_on_once_however_often_it_is_pressed_and_Return_is_Next_level()
    {
        Start(level: 2);
        Play(2);
        Cheat("L");
        Assert.Equal("btnNext", Game.Focused);
        Game.Key(Keys.Enter);
        Assert.Equal(3, Manager.level);
        Manager.GetResult(true);
        Manager.GetResult(false);
        Assert.Equal(3, Manager.level);
        Assert.True(Game.Shown("GamePlay"));
        Assert.DoesNotContain(Events, e => e.StartsWith(Manager.QuitEvent, StringComparison.Ordinal));
    }

    [Fact]
    public void Back_on_the_map_leaves_for_the_menu()
    {
        Start(level: 6);
        Game.Back();
        Game.Frames(1);
        Assert.Equal("menu", Game.Runtime.ActiveScene?.Name);
        Assert.Equal(1, Game.Fakes.Analytics.Flushes);
    }

    [Fact]
    public void The_back_button_of_the_map_leaves_for_the_menu_too()
    {
        Start(level: 6);
        Game.Click("btnBack");
        Game.Frames(1);
        Assert.Equal("menu", Game.Runtime.ActiveScene?.Name);
    }
}
