using Vop.Game.Classic;
using Vop.Game.Core;

namespace Vop.Game.Tests.Classic;

/// <summary>The hidden cheat mode: the access code, then one command.</summary>
public sealed class CheatTests : ClassicTest
{
    [Fact]
    public void The_access_code_arms_one_command_without_counting_a_try()
    {
        Start(level: 3);
        Play(3);
        string word = Heard;
        Answer(Manager.DefaultAccessCode);
        Assert.True(Manager.cheat);
        Assert.Equal(0, Manager.Attmpts);
        Assert.Contains("s1", Game.Played);
        Assert.Equal("", Game.Text("input"));

        Answer("I");
        Assert.Equal((100, 100), (GameState.LocalData.DIC, GameState.LocalData.CLUE));
        Assert.Equal(Manager.CheatItems, Toasts[^1]);
        // Disarmed: the same command is now an ordinary wrong answer.
        Answer("I");
        Assert.Equal(1, Manager.Attmpts);
        Assert.Equal(word, Heard);
    }

    [Fact]
    public void The_current_word_is_checked_first_and_leaves_cheat_mode_armed()
    {
        Start(level: 3);
        Play(3);
        Answer(Manager.DefaultAccessCode);
        Answer(Heard);
        Assert.Equal(20, Manager.Score);
        Assert.True(Manager.cheat);
    }

    [Fact]
    public void DD_makes_the_text_after_it_the_current_word()
    {
        Start(level: 3);
        Play(3);
        string spoken = Heard;
        Cheat("DDCAT");
        Assert.Equal("????", Game.Text("WordText"));
        Assert.Equal(spoken, Heard);
        Answer("CAT");
        Assert.Equal("20/400", Game.Text("txtScore"));
        Assert.Equal("CAT", Game.Text("word1"));
    }

    [Theory]
    [InlineData("A", 35)]
    [InlineData("B", 70)]
    [InlineData("C", 105)]
    public void A_B_and_C_pass_the_level_before_a_milestone(string command, int reached)
    {
        Start(level: 3);
        Play(3);
        Cheat(command);
        Assert.True(Game.Shown("pnlComplete"));
        Assert.Equal(reached, GameState.Level);
    }

    [Fact]
    public void Z_empties_both_counts_and_F_fails_the_level()
    {
        Start(level: 3);
        Play(3);
        Cheat("Z");
        Assert.Equal((0, 0), (GameState.LocalData.DIC, GameState.LocalData.CLUE));
        Assert.Equal("0", Game.Text("txtTTS"));
        Cheat("F");
        Assert.True(Game.Shown("Dialogue"));
        Assert.Equal(3, GameState.Level);
    }

    [Fact]
    public void An_unknown_command_only_disarms_and_the_access_code_is_a_setting()
    {
        Game.Fakes.Settings[Manager.AccessCodeSetting] = "OPENUP";
        Start(level: 3);
        Play(3);
        Answer(Manager.DefaultAccessCode);
        Assert.False(Manager.cheat);
        Assert.Equal(1, Manager.Attmpts);
        Cheat("Q");
        Assert.False(Manager.cheat);
        // That was the third wrong try: the next word comes after the word's spelling.
        Game.Wait(Manager.SpellingSeconds);
        Answer("OPENUP");
        Assert.True(Manager.cheat);
    }
}
