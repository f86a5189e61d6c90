using System.Collections;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Rewards;
using Vop.Game.Speech;

namespace Vop.Game.Classic;

/// <summary>
/// The word display's mask and reveal, the clue and dictionary controls with the check before a look-up, and
/// what happens when items arrive.
/// </summary>
public sealed partial class Manager
{
    public const string Hints = "hints", Dictionaries = "dictionaries";
    public const string NoConnection = "No internet connection found";
    public const string NotInstalled = "The dictionary is not installed";
    /// <summary>How long the check before a look-up may take.</summary>
    public static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The word the dictionary control was pressed for, while its look-up is under way.</summary>
    private string? lookupWord;
    private SequenceHandle? lookupCheck;
    private DictionaryReach lookupReach;

    /// <summary>How many letters a clue shows of a word of this length: half, and at least one (classic and practice alike).</summary>
    public static int CluedLetters(int length) => length <= 0 ? 0 : Math.Max(1, length / 2);

    /// <summary>Masks the current word (the "getword" animation calls it): one question mark per letter.</summary>
    public void HideWord()
    {
        wordMasked = true;
        charBuffer = Enumerable.Range(0, len).ToList();
        WordText?.Text = new string('?', len);
    }

    /// <summary>Shows the letters a clue revealed (the "clue" animation calls it).</summary>
    public void ShowWord() => WordText?.Text = strWord;

    /// <summary>The clue control: reveals half of the letters, or skips a word already helped, or offers more clues.</summary>
    public void NextClue()
    {
        // Before the new word is masked the hidden positions are the last word's: nothing happens, nothing is spent.
        if (!WordAsked || !wordMasked) return;
        if (UseClue)
        {
            NextWord();
            return;
        }
        if (GameState.LocalData.CLUE <= 0)
        {
            GetItems(Hints);
            return;
        }
        GameState.LocalData.CLUE -= 1;
        txtTTS?.Text = Count(GameState.LocalData.CLUE);
        Items.Changed();
        RevealWord();
    }

    public void RevealWord()
    {
        strWord = WordText?.Text ?? "";
        UseClue = true;
        int letters = CluedLetters(len);
        if (letters == 0) return;
        for (int n = 0; n < letters && charBuffer.Count > 0; n++) strWord = ReplaceQuestionMarks(strWord);
        anim?.SetTrigger(ClueTrigger);
    }

    /// <summary>Shows one random hidden letter of the word.</summary>
    public string ReplaceQuestionMarks(string HiddenWord)
    {
        int at = Runtime.Random.Range(0, charBuffer.Count);
        int position = charBuffer[at];
        charBuffer.RemoveAt(at);
        var letters = HiddenWord.ToCharArray();
        letters[position] = char.ToUpperInvariant(charWord[position]);
        return new string(letters);
    }

    /// <summary>The dictionary control: the definition of the word asked now, or the get-items panel.</summary>
    public void SearchWord()
    {
        if (!WordAsked || Dictionary is null) return;
        // A check whose panel was closed has nobody waiting for it any more.
        if (!Dictionary.Element.ActiveSelf) StopLookUp();
        // One look-up at a time: the check or the fetch of an earlier press is still under way.
        if (lookupCheck is { IsDone: false } || Dictionary.isSEARCHING) return;
        if (GameState.LocalData.DIC <= 0)
        {
            GetItems(Dictionaries);
            return;
        }
        lookupWord = ShownWord;
        Dictionary.Element.SetActive(true);
        Dictionary.LoadSpin?.SetActive(true);
        CheckInternet(InternetCallback);
    }

    /// <summary>Asks the dictionary's source whether it answers, at most <see cref="CheckTimeout"/>.</summary>
    public void CheckInternet(Action<bool> callback) => lookupCheck = StartSequence(Check(callback));

    private IEnumerator Check(Action<bool> callback) => CheckReach(Runtime, reach =>
    {
        lookupReach = reach;
        callback(reach == DictionaryReach.Answers);
    });

    /// <summary>
    /// The check before a look-up, as a timed sequence: the dictionary source's reach, waited for at most
    /// <see cref="CheckTimeout"/> of the game's clock; a check that fails or does not end in time is no connection.
    /// </summary>
    public static IEnumerator CheckReach(Runtime runtime, Action<DictionaryReach> done)
    {
        Task<DictionaryReach> check;
        try { check = Services.DictionaryCheck.CheckAsync(CheckTimeout); }
        catch (Exception e) when (e is not OutOfMemoryException) { check = Task.FromException<DictionaryReach>(e); }
        float waited = 0;
        while (!check.IsCompleted && waited < CheckTimeout.TotalSeconds)
        {
            yield return null;
            waited += runtime.Clock.UnscaledDeltaTime;
        }
        if (check.IsFaulted) Services.Log("Dictionary: the check before a look-up failed: " + check.Exception?.GetBaseException().Message);
        done(check.IsCompletedSuccessfully ? check.Result : DictionaryReach.NoConnection);
    }

    /// <summary>The check's answer: the look-up of the word pressed for, or the panel closes with a notice.</summary>
    public void InternetCallback(bool result)
    {
        string? asked = lookupWord;
        lookupWord = null;
        // The word moved on or the panel was closed meanwhile: nobody would see this answer.
        if (Dictionary is null || !Dictionary.Element.ActiveSelf || !WordAsked || asked != ShownWord) return;
        if (result)
        {
            Dictionary.Dictionary(asked);
            return;
        }
        Dictionary.Element.SetActive(false);
        Dictionary.LoadSpin?.SetActive(false);
        TextToSpeech.Instance.SendToast(lookupReach == DictionaryReach.NotInstalled ? NotInstalled : NoConnection);
    }

    /// <summary>Opens the get-items panel for clues ("hints") or dictionaries.</summary>
    public void GetItems(string item)
    {
        GameAds?.Item = item;
        GetitemPanel?.SetActive(true);
    }

    public void ShowRewardAd() => GameAds?.ShowVideoAd();

    /// <summary>Items arrived (a video, the stage reward, a cheat): the read-outs refresh and the notice shows.</summary>
    public void OnRewarded(string prompt)
    {
        PlayEffect("alert");
        txtTTS?.Text = Count(GameState.LocalData.CLUE);
        txtpro?.Text = Count(GameState.LocalData.CLUE);
        txtDic?.Text = Count(GameState.LocalData.DIC);
        txtdic?.Text = Count(GameState.LocalData.DIC);
        TextToSpeech.Instance.SendToast(prompt);
    }

    /// <summary>A look-up's check still under way is dropped: the word moves on or the level ends.</summary>
    private void StopLookUp()
    {
        if (lookupCheck is not null) StopSequence(lookupCheck);
        lookupCheck = null;
        lookupWord = null;
    }
}
