using Vop.Game.Classic;

namespace Vop.Game.Tests.Classic;

/// <summary>The on-screen keyboard and the hardware keyboard in play.</summary>
public sealed class KeyboardTests : ClassicTest
{
    private string Typed => Game.Text("input");

    private int Sounds(string name) => Game.Played.Count(p => p == name);

    private void Playing()
    {
        Start(level: 3);
        Play(3);
    }

    [Fact]
    public void Keys_and_typed_letters_append_capitals_and_anything_else_is_left_out()
    {
        Playing();
        int before = Sounds("keypress");
        Game.Click("key_Z");
        Game.Type("a");
        Game.Type("5 ");
        Assert.Equal("ZA", Typed);
        Assert.Equal(before + 2, Sounds("keypress"));
        Manager.Keyboard!.KeyPress("b1c");
        Assert.Equal("ZABC", Typed);
    }

    [Fact]
    public void A_letter_and_Return_in_one_frame_submit_the_word_with_that_letter()
    {
        Playing();
        string word = Heard;
        Game.Type(word[..^1]);
        Game.Runtime.InputSource = null;
        Game.Runtime.Input.Typed = word[^1] + "\r";
        Game.Runtime.Input.ReturnDown = true;
        Game.Runtime.Step(1 / 60f);
        Assert.Equal(20, Manager.Score);
        Assert.Equal("", Typed);
    }

    [Fact]
    public void While_paused_letters_do_nothing_but_delete_and_clear_still_work()
    {
        Playing();
        Game.Type("AB");
        Game.Runtime.Clock.Speed = 0;
        Manager.Keyboard!.KeyPress("C");
        Assert.Equal("AB", Typed);
        Manager.Keyboard.Delete();
        Assert.Equal("A", Typed);
        Manager.Keyboard.Clear();
        Assert.Equal("", Typed);
    }

    [Fact]
    public void Delete_on_nothing_is_silent_and_clear_on_nothing_still_sounds()
    {
        Playing();
        int presses = Sounds("keypress"), clears = Sounds("clear");
        Game.Click("key_delete");
        Game.Click("key_clear");
        Assert.Equal(presses, Sounds("keypress"));
        Assert.Equal(clears + 1, Sounds("clear"));
    }

    [Fact]
    public void Backspace_deletes_one_letter_a_press_and_repeats_only_after_half_a_second_held()
    {
        Playing();
        Game.Type(new string('A', 40));
        Game.Key(Keys.Backspace);
        Game.Key(Keys.Backspace);
        Assert.Equal(38, Typed.Length);

        Game.Hold(Keys.Backspace, 0.45f);
        Assert.Equal(37, Typed.Length);
        // Held for one second: the press, then 30 a second from 0.5 s on.
        Game.Hold(Keys.Backspace, 1f);
        Assert.InRange(Typed.Length, 36 - 16, 36 - 14);
    }

    [Fact]
    public void Backspace_repeats_on_real_time_even_while_the_game_clock_stands_still()
    {
        Playing();
        Game.Type(new string('A', 30));
        Game.Runtime.Clock.Speed = 0;
        Game.Hold(Keys.Backspace, 1f);
        Assert.InRange(Typed.Length, 30 - 17, 30 - 15);
    }

    [Fact]
    public void The_enter_key_submits_and_left_over_text_counts_nothing_while_no_word_is_asked()
    {
        Start(level: 3);
        Game.Click("level3");
        // The objective panel is up: text left in the keyboard and Return neither count a try nor serve a word.
        Manager.Keyboard!.input!.Text = "ZZZ";
        Game.Key(Keys.Enter);
        Game.Key(Keys.Enter);
        Assert.Equal(0, Manager.Attmpts);
        Assert.Equal(0, Manager.count);
        Assert.Empty(Game.Spoken);
        Begin();
        Assert.Equal(1, Manager.count);
        Game.Type(Heard);
        Game.Click("key_enter");
        Assert.Equal(20, Manager.Score);
    }
}
