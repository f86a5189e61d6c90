using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;

namespace Vop.Game.Tests.Classic;

/// <summary>The dialogues: the first level's introduction, reading on, the choices, and going on exactly once.</summary>
public sealed class DialogueTests : ClassicTest
{
    [Fact]
    public void The_very_first_level_opens_with_the_introduction_then_the_map_then_the_objective_under_the_voices()
    {
        Start(level: 1, stage: 1, voicesSeen: false);
        Assert.True(Game.Shown("Dialogue"));
        Assert.False(Game.Shown("LevelMenu"));
        Assert.Equal("Hello", Game.Text("CallOutText"));
        Assert.Equal("Skip", Game.Text("Dialogue/btnNo"));
        Assert.False(Game.Shown("Dialogue/btnYes"));

        Game.Click("bubble");
        Assert.Equal("Tap a level", Game.Text("CallOutText"));
        Game.Key(Keys.Enter);
        Assert.False(Game.Shown("Dialogue"));
        Assert.True(Game.Shown("LevelMenu"));

        Game.Click("level1");
        Assert.True(Game.Shown("pnlObj"));
        Assert.True(Game.Shown("pnlTTS"));
        Assert.Equal(0, Game.Runtime.Clock.Speed);
        Assert.Contains("modal panel Canvas/pnlTTS", Assert.ThrowsAny<Exception>(() => Game.Click("btnCloseInfo")).Message);
        Game.Back();
        Assert.False(Game.Shown("pnlTTS"));
        Assert.Equal(1, Preferences.GetInt(Prefs.Tts, 0));
        Begin();
        Assert.Single(Game.Spoken);
    }

    [Fact]
    public void Space_reads_on_too_and_a_tap_after_the_last_line_goes_on_only_once()
    {
        Start(level: 1, stage: 1);
        Game.Key(Keys.Space);
        Assert.Equal("Tap a level", Game.Text("CallOutText"));
        var intro = Manager.Dialogue!;
        Game.Click("bubble");
        Assert.False(intro.Running);
        Assert.True(Game.Shown("LevelMenu"));
        // Late taps and a late play choice find the dialogue over: no level is entered behind the map.
        intro.DiagNext();
        intro.IntroSkip(true);
        Assert.False(Game.Shown("GamePlay"));
        Assert.True(Game.Shown("LevelMenu"));
    }

    [Fact]
    public void A_tap_and_the_bubble_animation_in_one_frame_move_the_dialogue_on_once()
    {
        Start(level: 4);
        Manager.Dialogue!.StartDialogue("70");
        // The press lands in the same frame as the "speak" state's first line.
        Game.Click("bubble");
        Assert.Equal("Milestone 70", Game.Text("CallOutText"));
        Game.Click("bubble");
        Assert.Equal("Well done", Game.Text("CallOutText"));
    }

    [Fact]
    public void Play_on_the_game_over_dialogue_enters_the_current_level_once()
    {
        Start(level: 4);
        Play(4);
        Cheat("F");
        int loads = Game.Played.Count(p => p == "rest");
        Game.Click("Dialogue/btnYes");
        Manager.Dialogue!.IntroSkip(true);
        Manager.Dialogue.DiagNext();
        Assert.Equal(loads + 1, Game.Played.Count(p => p == "rest"));
        Assert.True(Game.Shown("pnlObj"));
        Assert.Equal(4, Manager.level);
    }

    [Fact]
    public void The_hint_says_what_Return_does_and_at_the_last_line_of_a_choice_that_it_plays()
    {
        Start(level: 4);
        Play(4);
        Cheat("F");
        Assert.True(Game.Shown("Dialogue"));
        Assert.Equal("Click the bubble or press Return", Game.Text("DialogueHint"));
        for (int n = 0; n < 5 && Game.Text("DialogueHint") == "Click the bubble or press Return"; n++) Game.Key(Keys.Enter);
        Assert.Equal("Return: PLAY · Escape: QUIT", Game.Text("DialogueHint"));
        Game.Key(Keys.Enter);
        Assert.False(Game.Shown("Dialogue"));
        Assert.True(Game.Shown("pnlObj"));

        // The next dialogue reads on again.
        Manager.Dialogue!.StartDialogue("70");
        Game.Frames(1);
        Assert.Equal("Click the bubble or press Return", Game.Text("DialogueHint"));
    }

    [Fact]
    public void A_choice_dialogue_of_one_line_keeps_its_line_and_a_missing_key_ends_at_once()
    {
        Start(level: 4);
        GameState.Publish(WordListDocument.Parse(
            """{"words":{"1":"a","2":"b","3":"c"},"dialog":{"gameover":"Only line"}}""", out _));
        var intro = Manager.Dialogue!;
        intro.StartDialogue("gameover");
        Game.Frames(1);
        Assert.Equal("Only line", Game.Text("CallOutText"));
        Assert.True(Game.Shown("Dialogue/btnYes"));

        intro.StartDialogue("nothing here");
        Game.Frames(1);
        Assert.False(intro.Running);
        Assert.True(Game.Shown("LevelMenu"));
    }
}
