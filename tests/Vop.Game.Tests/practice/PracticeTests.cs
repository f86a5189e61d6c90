using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Practice;
using Vop.Game.Scenes;
using static Vop.Game.Practice.WordOutcome;

namespace Vop.Game.Tests.Practice;

/// <summary>Practice mode: rounds of the missed words and of the own list, played to their summary.</summary>
public class PracticeTests : GameTest
{
    private PracticeManager Practice => Game.Runtime.FindObjectOfType<PracticeManager>() ?? throw new InvalidOperationException("no practice controller");
    private FakeWordStore Store => Game.Fakes.Words;

    /// <summary>The word spoken last, as the keyboard types it.</summary>
    private string Heard => Game.Spoken[^1].ToUpperInvariant();

    private void Open(int clues = 100, int dictionaries = 100)
    {
        GSManager.Instance.SaveLocal(new SavedGame { Level = 1, Stage = 1, CLUE = clues, DIC = dictionaries });
        Game.Open(PracticeScene.Name);
        Game.Frames(2);
    }

    private void Pick(string round)
    {
        Game.Click(round);
        Game.StepUntil(() => Game.Shown("GamePlay") || Game.Shown("pnlEmpty"), what: "the round or its message");
        Game.Wait(0.5f);
    }

    private void Answer(string text)
    {
        Game.Type(text);
        Game.Key(Keys.Enter);
        Game.Wait(0.5f);
    }

    private void OwnList(params string[] words) => OwnList(new OwnWordList(words, [], "list.txt"));

    private void OwnList(OwnWordList list) => Store.SaveListAsync("test-player", list).Wait();

    [Fact]
    public void The_missed_words_come_newest_miss_first_and_the_round_ends_with_its_summary()
    {
        Store.Played("apple", Helped);
        Store.Played("berry", Passed, FirstTry);
        Store.Played("cherry", FirstTry);                     // never missed
        Store.Played("damson", NeverRight, FirstTry, FirstTry); // learnt already
        Store.Played("elder", FirstTry, NeverRight);
        Open();
        Assert.Equal("3 words to practise", Game.Text("btnMissedInfo"));

        Pick("btnMissed");
        Assert.Equal("Missed words", Game.Text("txtLevel"));
        var served = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            served.Add(Heard);
            if (Heard == "BERRY") Answer(Heard);              // its second first try in a row: learnt
            else if (Heard == "APPLE") { Answer("APLE"); Answer(Heard); }
            else Game.Click("btnPass");
            Game.Wait(0.5f);
        }
        Assert.Equal(["ELDER", "BERRY", "APPLE"], served);

        Assert.True(Game.Shown("pnlSummary"));
        Assert.Equal("Well done!", Game.Text("txtSummaryTitle"));
        Assert.Equal(("1", "1", "1"), (Game.Text("txtSummaryFirst"), Game.Text("txtSummaryHelp"), Game.Text("txtSummaryMissed")));
        Assert.Equal("berry", Game.Text("txtLearnt"));
        Assert.Equal("elder, apple", Game.Text("txtAgain"));

        Game.StepUntil(() => WordStats.Waiting == 0 && Store.Results.Count() == 3, what: "the round's results to be written");
        Assert.All(Store.Results.TakeLast(3), r => Assert.Equal(GameMode.Practice, r.Mode));
        Game.Click("btnDone");
        Game.StepUntil(() => Game.Text("btnMissedInfo") == "2 words to practise");
    }

    [Fact]
    public void A_round_with_no_words_says_so_and_opens_nothing()
    {
        Open();
        Pick("btnMissed");
        Assert.False(Game.Shown("GamePlay"));
        Assert.Equal(PracticeManager.NoMissed, Game.Text("txtEmpty"));

        Pick("btnMyWords");
        Assert.False(Game.Shown("GamePlay"));
        Assert.Equal(PracticeManager.NoList, Game.Text("txtEmpty"));
        Assert.Equal("No list yet", Game.Text("btnMyWordsInfo"));
    }

    [Fact]
    public void An_own_list_plays_in_its_order_twenty_at_a_time_each_round_going_on_where_the_last_stopped()
    {
        var words = Enumerable.Range(0, 26).Select(i => "w" + (char)('a' + i) + "rd").ToArray();
        OwnList(words);
        Open();
        Assert.Equal("26 words · next: 1–20", Game.Text("btnMyWordsInfo"));

        Pick("btnMyWords");
        Assert.Equal("My words 1–20", Game.Text("txtLevel"));
        var served = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            served.Add(Heard);
            Answer(Heard);
        }
        Assert.Equal(words.Take(20).Select(w => w.ToUpperInvariant()), served);
        Assert.True(Game.Shown("pnlSummary"));
        Assert.Equal("20/20", Game.Text("txtScore"));
        Assert.Equal(PracticeManager.NothingMissed, Game.Text("txtAgain"));
        // Nothing was missed before, so nothing could be learnt: the summary says what went right, not "not yet".
        Assert.Equal("20 right at the first try. " + PracticeManager.LearntRule, Game.Text("txtLearnt"));

        Game.StepUntil(() => Store.List!.Next == 20, what: "the place to be kept");
        Game.Click("btnNextRound");
        Game.StepUntil(() => Game.Shown("GamePlay") && !Game.Shown("pnlSummary"));
        Game.Wait(0.5f);
        Assert.Equal("My words 21–26", Game.Text("txtLevel"));
        Assert.Equal("WURD", Heard);
        Answer(Heard);
        Answer(Heard);

        // Stopped after two words: the next round begins with the third.
        Game.Click("btnQuit");
        Game.Click("btnYes");
        Assert.True(Game.Shown("pnlChoose"));
        Game.StepUntil(() => Game.Text("btnMyWordsInfo") == "26 words · next: 23–26");
        Assert.Equal(22, Store.List!.Next);
    }

    [Fact]
    public void The_last_round_of_a_list_leads_back_to_its_start()
    {
        OwnList("owl", "emu", "yak");
        Open();
        Pick("btnMyWords");
        for (int i = 0; i < 3; i++) Answer(Heard);
        Game.Click("btnNextRound");
        Game.StepUntil(() => Game.Shown("GamePlay") && !Game.Shown("pnlSummary"));
        Game.Wait(0.5f);
        Assert.Equal("OWL", Heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Words_no_dictionary_knows_are_left_out_and_counted_unless_the_player_keeps_them(bool keep)
    {
        if (keep) Preferences.SetInt(Prefs.KeepUnknown, 1);
        OwnList(new OwnWordList(["owl", "recieve", "emu", "yak", "teh"], ["recieve", "teh"], "list.txt", Next: 1));
        Open();
        Pick("btnMyWords");
        var served = new List<string>();
        while (Game.Shown("GamePlay") && !Game.Shown("pnlSummary"))
        {
            served.Add(Heard);
            Answer(Heard);
        }
        if (keep)
        {
            Assert.Equal(["RECIEVE", "EMU", "YAK", "TEH"], served);
            Assert.DoesNotContain(Toasts, t => t.Contains("not in the dictionary"));
        }
        else
        {
            Assert.Equal(["EMU", "YAK"], served);
            Assert.Contains(PracticeManager.Skipped(2), Toasts);
        }
        // The next round goes on after the last word served, however many were left out on the way; with only
        // words left out after it, it begins the list again.
        Assert.Equal(keep ? 0 : 4, Store.List!.Next);
        Game.Click("btnNextRound");
        Game.StepUntil(() => Game.Shown("GamePlay") && !Game.Shown("pnlSummary"));
        Game.Wait(0.5f);
        Assert.Equal("OWL", Heard);
    }

    [Fact]
    public void A_list_of_only_words_no_dictionary_knows_says_how_to_practise_them()
    {
        OwnList(new OwnWordList(["recieve", "teh"], ["recieve", "teh"], "list.txt"));
        Open();
        Pick("btnMyWords");
        Assert.True(Game.Shown("pnlEmpty"));
        Assert.Equal(PracticeManager.OnlyUnknown, Game.Text("txtEmpty"));
    }

    [Theory]
    [InlineData("ox", 1)]
    [InlineData("crane", 2)]
    [InlineData("extraordinarily", 7)]
    public void A_clue_reveals_half_of_the_letters_of_a_word_of_any_length_and_a_second_press_passes_it(string word, int revealed)
    {
        OwnList(word, "next");
        Open(clues: 5);
        Pick("btnMyWords");
        Assert.Equal(new string('?', word.Length), Game.Get<Label>("WordText").Text);

        Game.Click("btnClue");
        Game.Wait(0.4f);
        string shown = Game.Get<Label>("WordText").Text;
        Assert.Equal(revealed, shown.Count(c => c != '?'));
        Assert.All(shown.Select((c, i) => (c, i)).Where(p => p.c != '?'), p => Assert.Equal(char.ToUpperInvariant(word[p.i]), p.c));
        Assert.Equal(4, GameState.LocalData.CLUE);

        Game.Click("btnClue");
        Game.Wait(0.5f);
        Assert.Equal("NEXT", Heard);
        Assert.Equal(4, GameState.LocalData.CLUE);
        Game.StepUntil(() => { WordStats.Flush(); return Store.Results.Any(); });
        Assert.Equal(new WordResult(word, GameMode.Practice, Passed), Store.Results.Single());
    }

    [Fact]
    public void Three_wrong_tries_file_the_word_as_missed_with_the_last_attempt_notice()
    {
        OwnList("cat", "dog");
        Open();
        Pick("btnMyWords");
        Answer("CAB");
        Answer("CAN");
        Assert.Contains(Vop.Game.Classic.Manager.LastAttempt, Game.Toasts);
        Answer("CAP");
        Assert.Equal("CAT", Game.Text("WordText"));
        Game.Wait(Vop.Game.Classic.Manager.SpellingSeconds);
        Assert.Equal("DOG", Heard);
        Assert.Equal("0/2", Game.Text("txtScore"));
    }

    [Fact]
    public void Without_clues_the_clue_control_offers_more_and_reveals_nothing()
    {
        OwnList("cat");
        Open(clues: 0);
        Pick("btnMyWords");
        Game.Click("btnClue");
        Assert.True(Game.Shown("GetitemPanel"));
        Assert.Equal("???", Game.Get<Label>("WordText").Text);
    }

    [Fact]
    public void Leaving_mid_round_keeps_the_answers_given_and_the_items_spent()
    {
        OwnList("cat", "dog", "emu");
        Open(clues: 3);
        Pick("btnMyWords");
        Game.Click("btnClue");
        Game.Wait(0.4f);
        Answer(Heard);
        Game.Runtime.LoadScene(PracticeScene.Name);
        Game.Frames(2);
        Game.StepUntil(() => Store.Results.Any());
        Assert.Equal(new WordResult("cat", GameMode.Practice, Helped), Store.Results.Single());
        Assert.Equal(2, Game.Saved!.CLUE);
        Assert.Equal(1, Store.List!.Next);
    }

    private sealed class AnsweringCheck : IDictionaryCheck
    {
        public DictionaryReach Reach = DictionaryReach.Answers;
        public Task<DictionaryReach> CheckAsync(TimeSpan timeout) => Task.FromResult(Reach);
    }

    [Fact]
    public void The_dictionary_shows_the_word_asked_and_charges_one_as_in_classic_mode()
    {
        Services.DictionaryCheck = new AnsweringCheck();
        OwnList("cavity");
        Open(dictionaries: 3);
        Pick("btnMyWords");
        Game.Fakes.Dictionary.Definitions["CAVITY"] = "a sizeable hole";
        Game.Click("btnDictionary");
        Game.Wait(2.5f);
        Assert.Equal("a sizeable hole", Game.Text("DefinitionArea"));
        Assert.Equal(2, GameState.LocalData.DIC);
    }

    [Fact]
    public void Without_a_connection_the_dictionary_closes_with_the_notice_and_charges_nothing()
    {
        Services.DictionaryCheck = new AnsweringCheck { Reach = DictionaryReach.NoConnection };
        OwnList("cavity");
        Open(dictionaries: 3);
        Pick("btnMyWords");
        Game.Click("btnDictionary");
        Game.Wait(0.2f);
        Assert.False(Game.Shown("Dictionary"));
        Assert.Equal([Vop.Game.Classic.Manager.NoConnection], Game.Toasts);
        Assert.Equal(3, GameState.LocalData.DIC);
    }
}
