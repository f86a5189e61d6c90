using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Speech;

/// <summary>Beside listen-again: the word said slowly, and said in a sentence that is shown with the word hidden.</summary>
public class WordHelpTests : GameTest
{
    private void PlayList(params string[] words)
    {
        Game.Fakes.Words.SaveListAsync("test-player", new OwnWordList(words, [], "list.txt")).Wait();
        Game.Open(PracticeScene.Name);
        Game.Frames(2);
        Game.Click("btnMyWords");
        Game.StepUntil(() => Game.Shown("GamePlay"));
        Game.Wait(0.5f);
    }

    private string Heard => Game.Spoken[^1].ToUpperInvariant();

    [Fact]
    public void Slowly_says_the_word_at_half_the_rate_and_puts_the_rate_back()
    {
        PlayList("friend");
        Game.Fakes.Speech.Calls.Clear();
        Game.Click("btnSlow");
        Assert.Equal(["SetSpeechRate(0.5f)", "Speak(\"friend\")", "SetSpeechRate(0f)"], Game.Fakes.Speech.Said);

        Game.Click("btnListen");
        Assert.Equal("Speak(\"friend\")", Game.Fakes.Speech.Said.Last());
        Assert.DoesNotContain("SetSpeechRate(0.5f)", Game.Fakes.Speech.Said.Skip(3));
    }

    [Fact]
    public void A_served_word_has_its_slow_clip_and_the_next_words_clip_made_ahead()
    {
        PlayList("friend", "meadow");
        var (normal, slow) = Game.Fakes.Speech.Prepared();
        Assert.Equal(["meadow"], normal);
        Assert.Equal(["friend"], slow);
        Assert.Equal("SetSpeechRate(0f)", Game.Fakes.Speech.Said.Last(c => c.StartsWith("SetSpeechRate")));
    }

    [Fact]
    public void A_word_with_an_example_is_said_in_it_and_shown_with_every_form_hidden()
    {
        Game.Fakes.WordBook.Examples["friend"] = [new WordExample("he was my best friend at the university", ["friend"])];
        Game.Fakes.WordBook.Examples["cats"] = [new WordExample("Cats chase the cat of the house", ["Cats", "cat"])];
        PlayList("friend", "cats");

        Assert.True(Game.Get<Button>("btnSentence").Interactable);
        Assert.False(Game.Shown("pnlSentence"));
        Game.Click("btnSentence");
        Assert.Equal("he was my best friend at the university", Game.Spoken[^1]);
        Assert.True(Game.Shown("pnlSentence"));
        Assert.Equal("he was my best ______ at the university", Game.Text("txtSentence"));

        Game.Type("FRIEND");
        Game.Key(Keys.Enter);
        Game.Wait(0.5f);
        Assert.False(Game.Shown("pnlSentence"));
        Game.Click("btnSentence");
        Assert.Equal("____ chase the ___ of the house", Game.Text("txtSentence"));
        Game.Click("pnlSentence");
        Assert.False(Game.Shown("pnlSentence"));
    }

    [Fact]
    public void A_word_without_an_example_leaves_the_sentence_control_disabled()
    {
        Game.Fakes.WordBook.Examples["berry"] = [new WordExample("a ripe berry", ["berry"])];
        PlayList("because", "berry");
        Assert.False(Game.Get<Button>("btnSentence").Interactable);
        int spoken = Game.Spoken.Count;
        Game.Click("btnSentence");
        Assert.Equal(spoken, Game.Spoken.Count);
        Assert.False(Game.Shown("pnlSentence"));

        Game.Type(Heard);
        Game.Key(Keys.Enter);
        Game.Wait(0.5f);
        Assert.True(Game.Get<Button>("btnSentence").Interactable);
    }
}
