using System.Collections;
using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Practice;

namespace Vop.Game.Speech;

/// <summary>
/// The dictionary panel: fetches the definition of the word being asked through the dictionary plug-in, shows it
/// and charges one dictionary item. It keeps the last definition fetched, so asking again for the same word shows
/// it without a new fetch (and still costs an item). Classic play opens it and decides whether the player may.
/// What it shows hides the word being spelled: the headword and every form of the word in the senses are blanks.
/// </summary>
public sealed class dictionaryScript : Behaviour
{
    public const string PluginClass = "com.qel.jsouplib.jsoupClass";
    public const string NotFound = "Word not found";
    public const string NothingToShow = "No definition to show";
    /// <summary>The start of the plug-in's answer for a word whose every sense is one the game does not show.</summary>
    public const string HiddenResult = "error: hidden:";
    public const float SearchSeconds = 2f;
    /// <summary>
    /// How long the panel asks for an answer, in real time: the plug-in gives up on a server after its own 3 s
    /// time-out, so this only ends a plug-in that never answers at all.
    /// </summary>
    public const float AnswerSeconds = 10f;

    /// <summary>A look-up is running; further requests are ignored.</summary>
    public bool isSEARCHING;

    /// <summary>The dictionary count shown on the panel.</summary>
    public Label? txtDic;

    /// <summary>Where the definition, or the failure notice, is shown (rich text).</summary>
    public Label? DefinitionArea;

    /// <summary>The look-up sequence now running, so that closing can stop it.</summary>
    public SequenceHandle? coSearch;

    /// <summary>The busy indicator.</summary>
    public Element? LoadSpin;

    /// <summary>The last word whose look-up succeeded.</summary>
    public string? WordCache;

    /// <summary>The definition fetched for <see cref="WordCache"/>.</summary>
    public string? DicCache;

    /// <summary>The plug-in object of the fetch under way, released however the fetch ends.</summary>
    private JavaObject? fetching;

    /// <summary>Starts a look-up of the word, unless one is running.</summary>
    public void Dictionary(string Word)
    {
        if (isSEARCHING) return;
        isSEARCHING = true;
        coSearch = StartSequence(AnimateSearch(Word));
    }

    public IEnumerator AnimateSearch(string word)
    {
        yield return Wait.Seconds(SearchSeconds);
        if (WordCache == word)
        {
            DefinitionArea!.Text = Masked(DicCache ?? "", word);
            GameState.LocalData.DIC -= 1;
            Rewards.Items.Changed();
            txtDic!.Text = GameState.LocalData.DIC.ToString(CultureInfo.InvariantCulture);
            isSEARCHING = false;
            LoadSpin!.SetActive(false);
            yield break;
        }
        coSearch = StartSequence(Ijsoup(word));
    }

    public IEnumerator Ijsoup(string word)
    {
        try
        {
            fetching = Services.Bridge.NewObject(PluginClass);
            fetching.Call<string>("Dictionary", word);
            yield return null;
            // "Result" never waits: an empty text means the answer is still on its way, so it is asked again each frame.
            string result = fetching.Call<string>("Result") ?? throw new JavaException("the dictionary plug-in gave no result text");
            float asked = 0;
            while (result.Length == 0 && asked < AnswerSeconds)
            {
                yield return null;
                asked += Runtime.Clock.UnscaledDeltaTime;
                result = fetching.Call<string>("Result") ?? throw new JavaException("the dictionary plug-in gave no result text");
            }
            if (result.Length == 0) result = $"error: no answer in {AnswerSeconds:0} s";
            if (result.StartsWith(HiddenResult, StringComparison.Ordinal))
            {
                Services.Log("Dictionary: " + result);
                OpenDictionary(NothingToShow);
            }
            else if (result.StartsWith("error:", StringComparison.Ordinal))
            {
                Services.Log("Dictionary: " + result);
                OpenDictionary(NotFound);
            }
            else
            {
                GameState.LocalData.DIC -= 1;
                Rewards.Items.Changed();
                WordCache = word;
                DicCache = result;
                OpenDictionary(Masked(result, word));
            }
            yield return null;
        }
        finally
        {
            ReleaseFetch();
        }
    }

    /// <summary>Shows a definition and ends the look-up.</summary>
    public void OpenDictionary(string definition)
    {
        DefinitionArea!.Text = definition;
        txtDic!.Text = GameState.LocalData.DIC.ToString(CultureInfo.InvariantCulture);
        isSEARCHING = false;
        LoadSpin!.SetActive(false);
    }

    /// <summary>The definition as the player reads it: the word and its forms as lines of blanks, the markup kept.</summary>
    private static string Masked(string definition, string word) => WordMask.HideInMarkup(definition, WordMask.FormsOf(word));

    /// <summary>Stops any look-up and hides the panel; the cache stays.</summary>
    public void Close()
    {
        if (coSearch is not null) StopSequence(coSearch);
        coSearch = null;
        ReleaseFetch();
        isSEARCHING = false;
        LoadSpin?.SetActive(false);
        Element.SetActive(false);
        DefinitionArea!.Text = "";
    }

    private void ReleaseFetch()
    {
        fetching?.Dispose();
        fetching = null;
    }

    protected override void OnDestroy() => ReleaseFetch();
}
