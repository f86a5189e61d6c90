using Vop.Game.Classic;
using Vop.Game.Practice;
using static Vop.Game.Practice.WordOutcome;

namespace Vop.Game.Tests.Classic;

/// <summary>Every word a classic level serves reaches the player's word statistics with how it went.</summary>
public class ClassicWordStatsTests : ClassicTest
{
    [Fact]
    public void Each_word_counts_as_a_first_try_a_helped_word_a_pass_or_never_right_and_the_level_end_writes_them()
    {
        Start(level: 2);
        Play(2);
        var expected = new List<WordResult>();
        void Expect(string word, WordOutcome outcome) => expected.Add(new WordResult(word.ToLowerInvariant(), GameMode.Classic, outcome));

        Expect(Heard, FirstTry);
        Answer(Heard);
        Expect(Heard, Helped);
        Answer("ZZZZ");
        Answer(Heard);
        Expect(Heard, Helped);
        Game.Click("btnClue");
        Game.Wait(0.4f);
        Answer(Heard);
        Expect(Heard, Passed);
        Game.Click("btnPass");
        Game.Wait(0.5f);
        Expect(Heard, NeverRight);
        Answer("ZZZZ");
        Answer("ZZZZ");
        Answer("ZZZZ");
        Game.Wait(Manager.SpellingSeconds);
        // Batches of ten: nothing is written before the tenth result or the level's end.
        Assert.Empty(Game.Fakes.Words.Batches);

        for (int n = 6; n <= 20; n++)
        {
            Expect(Heard, FirstTry);
            Answer(Heard);
        }
        Assert.Equal([10, 10], Game.Fakes.Words.Batches.Select(b => b.Count));
        Assert.Equal(expected, Game.Fakes.Words.Results);
    }

    [Fact]
    public void Leaving_the_scene_writes_what_the_level_had_so_far()
    {
        Start(level: 2);
        Play(2);
        string first = Heard;
        Answer(first);
        Game.Runtime.LoadScene(Vop.Game.Scenes.PracticeScene.Name);
        Game.Frames(2);
        Assert.Equal([new WordResult(first.ToLowerInvariant(), GameMode.Classic, FirstTry)], Game.Fakes.Words.Results);
    }

    [Fact]
    public void The_play_area_has_the_slow_and_sentence_controls_beside_listen_again()
    {
        Start(level: 2);
        Play(2);
        Assert.True(Game.Shown("btnSlow"));
        Assert.True(Game.Shown("btnListen"));
        Assert.True(Game.Shown("btnSentence"));
        Game.Click("btnSlow");
        Assert.Equal(Heard.ToLowerInvariant(), Game.Spoken[^1]);
    }
}
