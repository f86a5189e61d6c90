using Vop.Game.Practice;
using static Vop.Game.Practice.WordOutcome;

namespace Vop.Game.Tests.Rush;

/// <summary>Every word of a run that was answered reaches the player's word statistics with how it went.</summary>
public class RushWordStatsTests : RushTest
{
    [Fact]
    public void Right_words_count_as_first_tries_or_helped_and_the_third_wrong_answer_ends_the_run_on_a_word_never_right()
    {
        StartRun();
        AnswerAndLand();                 // BARK
        WaitForMask();
        Submit("CAKX");                  // CAKE: a wrong answer uncovers letters
        Game.Frames(2);
        AnswerAndLand();
        WaitForMask();
        Submit("DOMX");                  // DOME: three wrong answers end the run
        Game.Frames(2);
        Submit("DOMX");
        Game.Frames(2);
        Submit("DOMX");
        Game.Frames(2);
        Assert.True(Manager.isEnd);

        Assert.Equal([new WordResult("bark", GameMode.Rush, FirstTry), new WordResult("cake", GameMode.Rush, Helped),
            new WordResult("dome", GameMode.Rush, NeverRight)], Game.Fakes.Words.Results);
    }

    [Fact]
    public void A_word_the_clock_cuts_off_counts_only_when_it_was_already_wrong()
    {
        StartRun();
        AnswerAndLand();                 // BARK
        WaitForMask();
        Submit("CAKX");
        Game.Wait(152);
        Assert.True(Manager.isEnd);
        Assert.Equal([new WordResult("bark", GameMode.Rush, FirstTry), new WordResult("cake", GameMode.Rush, NeverRight)],
            Game.Fakes.Words.Results);
    }

    [Fact]
    public void A_word_on_show_when_the_clock_ends_is_no_result()
    {
        StartRun();
        AnswerAndLand();
        Game.Wait(152);
        Assert.True(Manager.isEnd);
        Assert.Equal([new WordResult("bark", GameMode.Rush, FirstTry)], Game.Fakes.Words.Results);
    }
}
