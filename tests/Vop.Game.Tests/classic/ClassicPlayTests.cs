using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;

namespace Vop.Game.Tests.Classic;

/// <summary>A classic level played word by word as a player would: scores, chips, read-outs, the pass and the saves.</summary>
public sealed class ClassicPlayTests : ClassicTest
{
    [Fact]
    public void Each_next_word_is_made_ahead_while_the_one_before_it_is_answered_and_each_slow_clip_when_its_word_is_served()
    {
        Start(level: 2);
        Play(2);
        var served = new List<string>();
        var readyBefore = new List<bool>();
        for (int n = 1; n <= 20; n++)
        {
            served.Add(Heard.ToLowerInvariant());
            readyBefore.Add(Game.Fakes.Speech.Prepared().Normal.Contains(served[^1]));
            Answer(Heard);
        }
        var (normal, slow) = Game.Fakes.Speech.Prepared();
        // Every word but the first was made ahead before it was asked; nothing is made past the last.
        Assert.Equal(served.Skip(1), normal);
        Assert.Equal([false, .. Enumerable.Repeat(true, 19)], readyBefore);
        Assert.Equal(served, slow);
    }

    [Fact]
    public void A_level_of_twenty_words_played_to_the_end_scores_files_and_saves_every_word()
    {
        Start(level: 2);
        Play(2);
        Assert.Equal("0/400", Game.Text("txtScore"));
        Assert.Equal("pass 200", Game.Text("txtPass"));

        var wordsLeft = new List<string>();
        var progress = new List<float>();
        var served = new List<string>();
        for (int n = 1; n <= 20; n++)
        {
            wordsLeft.Add(Game.Text("txtwordsleft"));
            progress.Add(Game.Get<Image>("Progress").FillAmount);
            string word = Heard;
            served.Add(word);
            Assert.Equal(new string('?', word.Length), Game.Text("WordText"));
            // The tiles take the house's colours: never the red or green that say wrong and right.
            var tile = Game.Get<Image>("tile1").Color;
            Assert.False(tile.R > tile.G + 0.3f && tile.R > tile.B + 0.3f || tile.G > tile.R + 0.3f && tile.G > tile.B + 0.3f, $"word {n}'s tiles are {tile}");
            switch (n)
            {
                case <= 8 or >= 18:
                    Answer(word);
                    break;
                case <= 12:
                    Answer("ZZZZ");
                    Assert.Equal(word, Heard);
                    Answer(word);
                    break;
                case <= 15:
                    Game.Click("btnClue");
                    Game.Wait(0.4f);
                    Answer(word);
                    break;
                default:
                    for (int i = 0; i < 3; i++) Answer("ZZZZ");
                    Game.Wait(Manager.SpellingSeconds);
                    break;
            }
            // 8 first tries and 4 after a wrong try: 200, the pass score.
            if (n < 20) Assert.Equal(n >= 12 ? "✓ pass 200" : "pass 200", Game.Text("txtPass"));
        }

        Assert.Equal(Enumerable.Range(1, 20).Reverse().Select(i => i.ToString()), wordsLeft);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i / 20f), progress);
        Assert.Equal(20, served.Distinct().Count());
        Assert.All(served, w => Assert.Contains(w, Four));
        // 11 first tries, 4 after a wrong try and 3 after a clue: 220 + 40 + 30.
        Assert.Equal(290, Manager.Score);
        Assert.Equal(2, Toasts.Count(t => t == Manager.LastAttempt));
        Assert.Equal(97, GameState.LocalData.CLUE);
        for (int n = 1; n <= 20; n++)
        {
            var expected = n switch { <= 8 or >= 18 => Manager.FirstTry, <= 15 => Manager.Helped, _ => Vop.Game.Scenes.Palette.Track };
            var chip = Finder.All(Game.Runtime.Roots, "content/word" + n, includeHidden: true).Single();
            Assert.Equal(expected, chip.GetComponent<Image>()!.Color);
            Assert.Equal(served[n - 1], Finder.TextOf(chip)!.Value.Plain);
        }

        Assert.True(Game.Shown("pnlComplete"));
        Assert.False(Game.Shown("GamePlay"));
        Assert.Equal("Level 2 · Beginner", Game.Text("txtResultLevel"));
        Assert.Equal("290 / 400", Game.Text("txtResultScore"));
        Assert.Equal(["11", "7", "2"], new[] { "txtResultFirst", "txtResultHelp", "txtResultMissed" }.Select(Game.Text));
        Assert.Equal(3, GameState.Level);
        Assert.Equal(3, Game.Saved!.Level);
        Assert.Equal(97, Game.Saved!.CLUE);
        Assert.Contains("rest", Game.Played);
    }

    [Fact]
    public void Wrong_tries_count_each_with_its_sound_and_the_third_files_the_word_unscored()
    {
        Start(level: 3);
        Play(3);
        string word = Heard;
        int s4 = Game.Played.Count(p => p == "s4");
        var tiles = Game.Find("WordText").GetComponent<WordTiles>()!;
        var tile = Game.Get<Image>("tile1");
        var colour = tile.Color;
        // Each wrong try is seen: the tiles shake and flash red, and are back in place and colour after 0.4 s.
        Game.Type("ZZZZ");
        Game.Key(Keys.Enter);
        Game.Frames(6);
        Assert.True(tiles.Shaking);
        Assert.True(tile.Color.R > colour.R || tile.Color.G < colour.G, $"the tile reads {tile.Color}, not redder than {colour}");
        Game.Wait(0.5f);
        Assert.False(tiles.Shaking);
        Assert.Equal(colour, tile.Color);
        Assert.Empty(Toasts);
        Answer("ZZZZ");
        Assert.Equal([Manager.LastAttempt], Toasts);
        Assert.Equal(word, Heard);
        // The third: the word's spelling shows for 1.5 s of game time, when no answer counts, then the next word.
        Answer("ZZZZ");
        Assert.Equal(word, Game.Text("WordText"));
        Answer(word);
        Assert.Equal("0/400", Game.Text("txtScore"));
        Game.Wait(Manager.SpellingSeconds - 1f);
        Assert.NotEqual(word, Heard);
        Assert.Equal(s4 + 3, Game.Played.Count(p => p == "s4"));
        Assert.Equal("0/400", Game.Text("txtScore"));
        Assert.Equal(word, Game.Text("word1"));
        Assert.Equal("19", Game.Text("txtwordsleft"));
    }

    [Fact]
    public void Pressing_a_chip_says_its_word_again_and_the_listen_control_the_current_one()
    {
        Start(level: 3);
        Play(3);
        string first = Heard;
        Answer(first);
        string second = Heard;
        Game.Click("word1");
        Assert.Equal(first.ToLowerInvariant(), Game.Spoken[^1]);
        Game.Click("btnListen");
        Assert.Equal(second.ToLowerInvariant(), Game.Spoken[^1]);
    }

    [Fact]
    public void Exactly_the_pass_score_passes()
    {
        Start(level: 4);
        Play(4);
        for (int n = 0; n < 20; n++)
        {
            if (n < 10) Answer(Heard);
            else Game.Click("btnPass");
            Game.Wait(0.4f);
            if (n == 8) Assert.Equal("pass 200", Game.Text("txtPass"));
        }
        // 10 × 20 = 200: exactly the pass score.
        Assert.True(Game.Shown("pnlComplete"));
    }

    [Fact]
    public void A_failed_level_ends_with_the_game_over_dialogue_and_its_two_choices()
    {
        Start(level: 5);
        Play(5);
        for (int n = 0; n < 20; n++)
        {
            Game.Click("btnPass");
            Game.Wait(0.4f);
        }
        Assert.False(Game.Shown("pnlComplete"));
        Assert.True(Game.Shown("Dialogue"));
        Assert.Contains("over", Game.Played);
        Assert.Equal(5, GameState.Level);
        Assert.Equal(IntroScript.Play, Game.Text("Dialogue/btnYes"));
        Assert.Equal(IntroScript.Quit, Game.Text("Dialogue/btnNo"));
        var lines = Lines();
        Assert.Equal(2, lines.Count);
        Assert.Contains(lines[0], new[] { "Oh no", "So close" });
        Assert.Equal("Play again?", lines[1]);
        // At its last line the dialogue waits for a choice: PLAY is the default, Escape the leave choice.
        Assert.True(Game.Shown("Dialogue"));
        Assert.Equal("btnYes", Game.Focused);
        Game.Back();
        Assert.False(Game.Shown("Dialogue"));
        Assert.True(Game.Shown("LevelMenu"));
    }

    /// <summary>The dialogue's lines, a press on the bubble each, until a press reads no further line.</summary>
    private List<string> Lines()
    {
        var lines = new List<string>();
        for (int i = 0; i < 5 && Game.Shown("Dialogue"); i++)
        {
            string line = Game.Text("CallOutText");
            if (lines.Count > 0 && lines[^1] == line) break;
            lines.Add(line);
            Game.Click("bubble");
        }
        return lines;
    }
}
