using Vop.Engine;

namespace Vop.Game.Tests.Rush;

/// <summary>A word of a length that is never masked, after one whose clue had begun: nothing to uncover, nothing breaks.</summary>
public sealed class RushOddWordTests() : RushTest(["absolute", "cakes", "dome", "fern"])
{
    [Fact]
    public void Wrong_answers_to_a_five_letter_word_uncover_nothing_and_the_third_still_ends_the_run()
    {
        StartRun();
        Assert.Equal("ABSOLUTE", Manager.ShownWord);
        WaitForMask();
        Submit("ZZZZZZZZ");
        Assert.Equal(6, Manager.charBuffer.Count);
        AnswerAndLand();
        Assert.Equal("CAKES", Manager.ShownWord);
        Game.Wait(1.2f);
        Assert.True(Manager.ishidden);
        Assert.Equal("CAKES", Manager.WordText!.Text);

        // The last masked place of the long word lies past this word's end: it must not be uncovered here.
        Game.Runtime.Random = new ScriptedRandom(99);
        Submit("ZZZZZ");
        Game.Wait(0.3f);
        Assert.Equal("CAKES", Manager.WordText.Text);
        Assert.Equal(1, Manager.Attempts);
        Submit("ZZZZZ");
        Game.Wait(0.3f);
        Assert.Equal("CAKES", Manager.WordText.Text);
        Assert.Equal(3, CountOf("s4"));
        Submit("ZZZZZ");
        WaitForEndDialogue();
        Assert.Equal("GAME OVER", Game.Text("txtResultTitle"));
        Assert.Equal("1 word", Game.Text("txtResultScore"));
    }
}
