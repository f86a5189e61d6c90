using Vop.Game.Classic;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Tests.Classic;

/// <summary>The clue and dictionary controls in play, the check before a look-up, and items that arrive.</summary>
public sealed class CluesTests : ClassicTest
{
    /// <summary>The check before a look-up, answered by the test (at once, or when it says).</summary>
    private sealed class FakeCheck : IDictionaryCheck
    {
        public DictionaryReach Reach = DictionaryReach.Answers;
        public TaskCompletionSource<DictionaryReach>? Pending;
        public int Asked;

        public Task<DictionaryReach> CheckAsync(TimeSpan timeout)
        {
            Asked++;
            return Pending?.Task ?? Task.FromResult(Reach);
        }
    }

    private readonly FakeCheck check = new();

    [Fact]
    public void A_clue_on_a_six_letter_word_reveals_exactly_three_letters_once_and_a_second_press_skips_the_word()
    {
        Start(level: 3, stage: 2, clues: 10);
        Play(3);
        string word = Heard;
        Assert.Equal(6, word.Length);
        Game.Click("btnClue");
        Game.Wait(0.4f);
        string shown = Game.Text("WordText");
        Assert.Equal(3, shown.Count(c => c == '?'));
        for (int i = 0; i < 6; i++) Assert.True(shown[i] == '?' || shown[i] == word[i]);
        Assert.Equal(9, GameState.LocalData.CLUE);
        Assert.Equal("9", Game.Text("txtTTS"));

        Game.Click("btnClue");
        Game.Wait(0.5f);
        Assert.NotEqual(word, Heard);
        Assert.Equal(9, GameState.LocalData.CLUE);
        Assert.Equal(word, Game.Text("word1"));
        Assert.Equal(0, Manager.Score);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(5, 2)]
    [InlineData(7, 3)]
    [InlineData(9, 4)]
    [InlineData(12, 6)]
    public void A_word_of_any_length_is_masked_and_a_clue_shows_half_its_letters_as_in_practice(int length, int shown)
    {
        Start(level: 3, clues: 10);
        var words = Enumerable.Range(0, 20).Select(i => new string((char)('A' + i), length));
        string list = string.Join(' ', words);
        GameState.Publish(WordListDocument.Parse("{\"words\":{\"1\":\"" + list + "\",\"2\":\"x\",\"3\":\"x\"},\"dialog\":{}}", out _));
        Play(3);
        Assert.Equal(new string('?', length), Game.Text("WordText"));
        Game.Click("btnClue");
        Game.Wait(0.4f);
        Assert.Equal(length - shown, Game.Text("WordText").Count(c => c == '?'));
        Assert.Equal(9, GameState.LocalData.CLUE);
        Assert.Equal(shown, Manager.CluedLetters(length));
    }

    [Fact]
    public void A_clue_before_the_new_word_is_masked_does_nothing_and_costs_nothing()
    {
        Start(level: 3, stage: 3, clues: 10);
        Play(3);
        string first = Heard;
        Answer(first[..7] + "Z");
        Game.Type(first);
        Game.Key(Keys.Enter);
        // The next word is served; its mask comes with the "getword" animation a few frames later.
        Game.Click("btnClue");
        Assert.Equal(10, GameState.LocalData.CLUE);
        Assert.False(Manager.UseClue);
        Game.Wait(0.5f);
        Assert.Equal(new string('?', 8), Game.Text("WordText"));
        Game.Click("btnClue");
        Game.Wait(0.4f);
        Assert.Equal(4, Game.Text("WordText").Count(c => c == '?'));
    }

    [Fact]
    public void Without_clues_the_clue_control_opens_the_get_items_panel_for_hints()
    {
        Start(level: 3, clues: 0);
        Play(3);
        Game.Click("btnClue");
        Assert.True(Game.Shown("GetitemPanel"));
        Assert.Equal("????", Game.Text("WordText"));
        Assert.Equal(Manager.Hints, Manager.GameAds!.Item);
        Assert.Equal("0", Game.Text("txtpro"));
        Game.Back();
        Assert.False(Game.Shown("GetitemPanel"));
        Assert.True(Game.Shown("GamePlay"));
        Assert.False(Game.Shown("msg"));
    }

    [Fact]
    public void Without_a_dictionary_source_the_panel_closes_again_with_its_notice_and_nothing_is_spent()
    {
        Start(level: 3, dictionaries: 5);
        Play(3);
        Game.Click("btnDictionary");
        Game.Wait(0.2f);
        Assert.False(Game.Shown("Dictionary"));
        Assert.Equal([Manager.NotInstalled], Toasts);
        Assert.Equal(5, GameState.LocalData.DIC);
    }

    [Fact]
    public void A_server_that_takes_no_connection_closes_the_panel_with_no_internet_found()
    {
        Services.DictionaryCheck = check;
        check.Pending = new();
        Start(level: 3, dictionaries: 5);
        Play(3);
        Game.Click("btnDictionary");
        Assert.True(Game.Shown("Dictionary"));
        Assert.True(Game.Shown("LoadSpin"));
        Game.Wait(2.9f);
        Assert.True(Game.Shown("Dictionary"));
        Game.Wait(0.2f);
        Assert.False(Game.Shown("Dictionary"));
        Assert.Equal([Manager.NoConnection], Toasts);
        Assert.Equal(5, GameState.LocalData.DIC);
    }

    [Fact]
    public void The_dictionary_shows_the_word_asked_when_pressed_and_charges_one()
    {
        Services.DictionaryCheck = check;
        Start(level: 3, dictionaries: 5);
        Play(3);
        string word = Heard;
        Game.Fakes.Dictionary.Definitions[word] = "a thing to spell";
        Game.Click("btnDictionary");
        Manager.SearchWord();
        Game.Wait(2.5f);
        Assert.Equal("a thing to spell", Game.Text("DefinitionArea"));
        Assert.Equal([word], Game.Fakes.Dictionary.Asked);
        Assert.Equal(1, check.Asked);
        Assert.Equal(4, GameState.LocalData.DIC);
        Assert.Equal("4", Game.Text("GamePlay/txtDic"));
        Game.Back();
        Assert.False(Game.Shown("Dictionary"));
    }

    [Fact]
    public void An_answer_that_comes_after_the_word_moved_on_is_dropped_and_costs_nothing()
    {
        Services.DictionaryCheck = check;
        check.Pending = new();
        Start(level: 3, dictionaries: 5);
        Play(3);
        string word = Heard;
        Game.Click("btnDictionary");
        // The panel is closed and the word answered before the check comes back.
        Game.Click("btnCloseDictionary");
        Answer(word);
        check.Pending.SetResult(DictionaryReach.Answers);
        Game.Wait(3);
        Assert.Empty(Game.Fakes.Dictionary.Asked);
        Assert.Equal(5, GameState.LocalData.DIC);
        Assert.False(Game.Shown("Dictionary"));

        check.Pending = null;
        Game.Click("btnDictionary");
        Game.Wait(2.5f);
        Assert.Equal([Heard], Game.Fakes.Dictionary.Asked);
    }

    [Fact]
    public void Without_dictionaries_the_control_opens_the_get_items_panel_for_dictionaries()
    {
        Services.DictionaryCheck = check;
        Start(level: 3, dictionaries: 0);
        Play(3);
        Game.Click("btnDictionary");
        Assert.True(Game.Shown("GetitemPanel"));
        Assert.False(Game.Shown("Dictionary"));
        Assert.Equal(Manager.Dictionaries, Manager.GameAds!.Item);
        Assert.Equal(0, check.Asked);
    }

    [Fact]
    public void Items_received_refresh_every_read_out_and_show_the_notice()
    {
        Start(level: 3, clues: 0, dictionaries: 0);
        Play(3);
        Game.Click("btnClue");
        GameState.LocalData.CLUE = 10;
        Manager.GameAds!.AdsRewarded.Invoke("You have received 10 hints");
        Assert.Contains("alert", Game.Played);
        Assert.Equal("You have received 10 hints", Toasts[^1]);
        Assert.Equal("10", Game.Text("txtpro"));
        Assert.Equal("0", Game.Text("txtdic"));
        Assert.Equal("10", Game.Text("txtTTS"));
    }
}
