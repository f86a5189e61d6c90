using Vop.Game.Core;
using Vop.Game.Scenes;
using Vop.Game.Speech;

namespace Vop.Game.Tests.Speech;

/// <summary>
/// The dictionary panel as a scene places it, over the dictionary plug-in's double: the 2 s wait, one fetch at a
/// time, the one-word cache that still charges, failures that charge nothing, closing at any moment, and the
/// plug-in object released however the fetch ends; what it shows never spells the word out.
/// </summary>
public sealed class DictionaryScriptTests : GameTest
{
    private const string Cavity = "<b>cavity</b>\n<i>noun</i>\n1. a sizeable hole";
    private const string Zebra = "<b>zebra</b>\n<i>noun</i>\n1. striped equine";
    private const string CavityShown = "<b>______</b>\n<i>noun</i>\n1. a sizeable hole";
    private const string ZebraShown = "<b>_____</b>\n<i>noun</i>\n1. striped equine";

    private dictionaryScript dictionary = null!;

    public DictionaryScriptTests()
    {
        Game.Fakes.Dictionary.Definitions["CAVITY"] = Cavity;
        Game.Fakes.Dictionary.Definitions["ZEBRA"] = Zebra;
        Game.Open(scene => dictionary = SpeechPanels.Dictionary(scene.Canvas()), "dictionary");
        GameState.LocalData.DIC = 10;
    }

    /// <summary>As classic play does: the panel and its busy indicator shown, then the word asked in capitals.</summary>
    private void Ask(string word)
    {
        dictionary.Element.SetActive(true);
        dictionary.LoadSpin!.SetActive(true);
        dictionary.Dictionary(word);
    }

    /// <summary>The 2 s wait, the call, the frame before "Result" and the frame before the release.</summary>
    private void WaitForAnswer() => Game.Wait(dictionaryScript.SearchSeconds + 3 * GameHarness.Dt);

    private string Shown => dictionary.DefinitionArea!.Text;

    [Fact]
    public void A_look_up_waits_two_seconds_then_shows_the_definition_and_charges_one()
    {
        Ask("CAVITY");
        Game.Wait(1.9f);
        Assert.Empty(Game.Fakes.Dictionary.Asked);
        Assert.True(Game.Shown("Dictionary/LoadSpin"));
        WaitForAnswer();
        Assert.Equal(["CAVITY"], Game.Fakes.Dictionary.Asked);
        Assert.Equal(CavityShown, Shown);
        Assert.True(dictionary.DefinitionArea!.RichText);   // its markup applied by the text area
        Assert.Equal("______\nnoun\n1. a sizeable hole", Game.Text("DefinitionArea"));
        Assert.Equal(Cavity, dictionary.DicCache);   // kept as the plug-in gave it
        Assert.Equal(9, GameState.LocalData.DIC);
        Assert.Equal("9", Game.Text("Dictionary/txtDic"));
        Assert.False(Game.Shown("LoadSpin"));
        Assert.False(dictionary.isSEARCHING);
        Assert.Equal((1, 1), (Game.Fakes.Dictionary.Made, Game.Fakes.Dictionary.Released));
    }

    [Fact]
    public void A_slow_answer_is_asked_for_again_each_frame_until_it_comes()
    {
        Game.Fakes.Dictionary.NotYet = 30;
        Ask("CAVITY");
        WaitForAnswer();
        Assert.Equal("", Shown);
        Assert.True(Game.Shown("Dictionary/LoadSpin"));
        Assert.Equal(10, GameState.LocalData.DIC);
        Game.Frames(30);
        Assert.Equal(31, Game.Fakes.Dictionary.Results); // one call a frame, never a wait
        Assert.Equal(CavityShown, Shown);
        Assert.Equal(9, GameState.LocalData.DIC);
        Assert.Equal((1, 1), (Game.Fakes.Dictionary.Made, Game.Fakes.Dictionary.Released));
    }

    [Fact]
    public void An_answer_that_never_comes_ends_as_not_found_and_charges_nothing()
    {
        Game.Fakes.Dictionary.NotYet = -1;
        Ask("CAVITY");
        Game.Wait(dictionaryScript.SearchSeconds + dictionaryScript.AnswerSeconds + 0.5f);
        Assert.Equal(dictionaryScript.NotFound, Shown);
        Assert.Equal(10, GameState.LocalData.DIC);
        Assert.False(dictionary.isSEARCHING);
        Assert.Contains(Game.Log, l => l.StartsWith("Dictionary: error: no answer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_word_whose_every_sense_is_hidden_has_no_definition_to_show_and_charges_nothing()
    {
        Game.Fakes.Dictionary.Definitions["TACO"] = dictionaryScript.HiddenResult + " every sense of \"taco\" is hidden";
        Ask("TACO");
        WaitForAnswer();
        Assert.Equal("No definition to show", Shown);
        Assert.Equal(10, GameState.LocalData.DIC);
        Assert.Null(dictionary.WordCache);
    }

    [Theory]
    [InlineData("CAT", "<b>cat</b>\n<i>noun</i>\n1. feline mammal; the Cat family, CATS and cat-like animals\n2. a category of its own",
        "<b>___</b>\n<i>noun</i>\n1. feline mammal; the ___ family, ____ and ___-like animals\n2. a category of its own")]
    [InlineData("stop", "<b>stop</b>\n<i>verb</i>\n1. come to a halt; stopped, stopping or stops; a stopgap",
        "<b>____</b>\n<i>verb</i>\n1. come to a halt; _______, ________ or _____; a stopgap")]
    [InlineData("ICE CREAM", "<b>ice cream</b>\n1. frozen dessert; creams and ices", "<b>___ _____</b>\n1. frozen dessert; ______ and ____")]
    public void The_word_and_its_forms_are_blanks_in_the_headword_and_senses_from_the_fetch_and_from_the_cache(
        string word, string definition, string shown)
    {
        Game.Fakes.Dictionary.Definitions[word] = definition;
        Ask(word);
        WaitForAnswer();
        Assert.Equal(shown, Shown);
        dictionary.Close();
        Ask(word);
        WaitForAnswer();
        Assert.Equal(shown, Shown);
        Assert.Equal(1, Game.Fakes.Dictionary.Made);
        Assert.Equal(8, GameState.LocalData.DIC);
    }

    [Fact]
    public void Word_not_found_is_shown_whole_even_for_a_word_it_holds()
    {
        Ask("FOUND");
        WaitForAnswer();
        Assert.Equal(dictionaryScript.NotFound, Shown);
    }

    [Fact]
    public void A_second_request_while_one_runs_is_ignored_whatever_the_word()
    {
        Ask("CAVITY");
        Game.Wait(1f);
        dictionary.Dictionary("ZEBRA");
        WaitForAnswer();
        dictionary.Dictionary("ZEBRA");   // now idle again: this one counts
        WaitForAnswer();
        Assert.Equal(["CAVITY", "ZEBRA"], Game.Fakes.Dictionary.Asked);
        Assert.Equal(ZebraShown, Shown);
        Assert.Equal(8, GameState.LocalData.DIC);
    }

    [Fact]
    public void The_same_word_again_comes_from_the_cache_and_still_costs_one()
    {
        Ask("CAVITY");
        WaitForAnswer();
        dictionary.Close();
        Assert.Equal("", Shown);
        Ask("CAVITY");
        Game.Wait(1.9f);
        Assert.Equal("", Shown);
        Game.Wait(0.2f);
        Assert.Equal(CavityShown, Shown);
        Assert.Equal(1, Game.Fakes.Dictionary.Made);
        Assert.Equal(8, GameState.LocalData.DIC);
        Assert.Equal("8", Game.Text("Dictionary/txtDic"));
        Assert.False(Game.Shown("LoadSpin"));
    }

    [Fact]
    public void A_failed_look_up_shows_word_not_found_charges_nothing_and_keeps_the_cache()
    {
        Ask("CAVITY");
        WaitForAnswer();
        dictionary.Close();
        Ask("QWXZ");
        WaitForAnswer();
        Assert.Equal(dictionaryScript.NotFound, Shown);
        Assert.Equal(9, GameState.LocalData.DIC);
        Assert.Contains("Dictionary: error: no match for \"QWXZ\"", Game.Log);
        dictionary.Close();
        Ask("CAVITY");
        WaitForAnswer();
        Assert.Equal(CavityShown, Shown);
        Assert.Equal(2, Game.Fakes.Dictionary.Made);   // the third came from the cache
        Assert.Equal(8, GameState.LocalData.DIC);
        Assert.Equal(Game.Fakes.Dictionary.Made, Game.Fakes.Dictionary.Released);
    }

    [Fact]
    public void Closing_during_the_wait_shows_and_charges_nothing_and_the_next_request_starts_afresh()
    {
        Ask("CAVITY");
        Game.Wait(1f);
        Game.Click("btnCloseDictionary");
        Assert.False(Game.Shown("Dictionary"));
        Game.Wait(3f);
        Assert.Empty(Game.Fakes.Dictionary.Asked);
        Assert.Equal(10, GameState.LocalData.DIC);
        Assert.False(dictionary.isSEARCHING);

        Ask("ZEBRA");
        WaitForAnswer();
        Assert.Equal(ZebraShown, Shown);
    }

    [Fact]
    public void Closing_while_the_plug_in_works_releases_its_object_and_charges_nothing()
    {
        Ask("CAVITY");
        Game.Wait(dictionaryScript.SearchSeconds);
        Game.StepUntil(() => Game.Fakes.Dictionary.Asked.Count == 1, 1);
        Assert.Equal(0, Game.Fakes.Dictionary.Released);
        dictionary.Close();
        Assert.Equal(1, Game.Fakes.Dictionary.Released);
        Game.Wait(1f);
        Assert.Equal(10, GameState.LocalData.DIC);
        Assert.Equal("", Shown);
        Assert.Equal(0, Game.Fakes.Bridge.LiveHandles);
    }

    [Fact]
    public void A_broken_bridge_ends_the_fetch_silently_with_the_object_released_and_the_panel_busy_until_closed()
    {
        var faults = new List<string>();
        Game.Runtime.CatchExceptions = true;   // as the program runs: the fault is logged, the frame goes on
        Game.Runtime.Log = faults.Add;
        Game.Fakes.Dictionary.BreakResult = true;
        Ask("CAVITY");
        WaitForAnswer();
        Assert.Equal(1, Game.Fakes.Dictionary.Released);
        Assert.True(dictionary.isSEARCHING);
        Assert.True(Game.Shown("LoadSpin"));
        Assert.Equal(10, GameState.LocalData.DIC);
        Assert.Contains(faults, l => l.Contains("NullPointerException"));
        Assert.DoesNotContain(Game.Log, l => l.StartsWith("Dictionary:"));
        dictionary.Close();
        Assert.False(dictionary.isSEARCHING);
    }
}
