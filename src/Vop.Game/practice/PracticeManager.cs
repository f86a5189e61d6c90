using System.Collections;
using System.Globalization;
using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Rewards;
using Vop.Game.Speech;

namespace Vop.Game.Practice;

/// <summary>
/// The practice controller of the scene "practice": the player picks a round of the missed words (newest miss
/// first) or of the own list "My words" (in its order, each round going on where the last stopped), up to
/// <see cref="RoundSize"/> words. Each word is spoken, masked, typed on the keyboard and checked with three tries,
/// the clue and the dictionary (items are spent as in classic mode); there is no level and no pass score. The
/// round ends with a summary of what was learnt. A round with no words says so instead of opening.
/// </summary>
public sealed class PracticeManager : Behaviour
{
    public const int RoundSize = 20;
    public const string MenuScene = "menu";
    public const string QuitQuestion = "Stop this round?", QuitTag = "QuitPractice";
    public const string NoMissed = "No missed words to practise. A word you miss in any mode comes here until you spell it right at the first try twice in a row.";
    public const string NoList = "You have no list of your own yet. Load one under My words in the menu, or drop a word list file on the window.";
    public const string MissedTitle = "Missed words", MyWordsTitle = OwnWordList.Title;
    public const string LearntRule = "A missed word counts as learnt after two first tries in a row.";

    /// <summary>The summary's line on learning when no word was learnt in the round: what went right, and the rule.</summary>
    public static string NothingLearnt(int firstTries) => firstTries switch
    {
        0 => LearntRule,
        1 => "1 right at the first try. " + LearntRule,
        _ => $"{Number(firstTries)} right at the first try. {LearntRule}",
    };
    public const string NothingMissed = "Nothing: every word was right at the first try.";
    /// <summary>How long the chooser waits for the store before it says the words cannot be read.</summary>
    public const float StoreSeconds = 10f;

    /// <summary>Which words a round serves.</summary>
    public enum RoundKind { Missed, MyWords }

    // ---------- scene parts ----------

    public Element? pnlChoose;
    public Button? btnMissed, btnMyWords;
    public Label? txtMissedInfo, txtMyWordsInfo;
    /// <summary>The chooser's message when a round has no words (or cannot be read), and its card.</summary>
    public Label? txtEmpty;
    public Element? pnlEmpty;
    public Element? GamePlay;
    public Label? txtLevel, txtScore, txtwordsleft, WordText;
    public Image? Progress;
    public Element? content;
    public Button? word;
    public keyboardScript? Keyboard;
    public Animator? anim;
    public AudioManager? am;
    public dictionaryScript? Dictionary;
    public Element? GetitemPanel;
    public MessageBox? msg;
    public Element? pnlSummary;
    public Label? txtSummaryTitle, txtSummaryFirst, txtSummaryHelp, txtSummaryMissed, txtLearnt, txtAgain;
    public Button? btnNextRound;
    public AdmobAds? GameAds;

    // ---------- the round ----------

    /// <summary>The word asked now in upper case; empty between words.</summary>
    public string ShownWord = "";
    public RoundKind Kind;
    /// <summary>The round's words in serving order (lower case).</summary>
    public List<string> arr = [];
    /// <summary>Words served so far in this round.</summary>
    public int count;
    public int Attmpts;
    public bool UseClue;
    public bool isPaused;
    /// <summary>Where in the own list this round began (for the next round's place).</summary>
    public int listStart;
    /// <summary>The places in the list of the round's words, when some were left out between them.</summary>
    private List<int>? positions, roundPositions;
    /// <summary>How each word of the round went, in order.</summary>
    public List<WordResult> results = [];
    /// <summary>The words' histories before the round, to tell which were learnt in it.</summary>
    public Dictionary<string, WordHistory> before = [];
    public List<int> charBuffer = [];
    public string strWord = "";

    private bool playing, wordServed, wordMasked, opening;
    private string? lookupWord;
    private SequenceHandle? lookupCheck;

    /// <summary>The word display's tiles, which shake and flash red at a wrong answer.</summary>
    private WordTiles? tiles;

    /// <summary>A word is being asked: the play area is up, a word served, play not paused.</summary>
    public bool WordAsked => playing && wordServed && !isPaused && GamePlay is { ActiveSelf: true };

    protected override void Awake()
    {
        Runtime.Clock.TargetFrameRate = 60;
        Runtime.Clock.Speed = 1;
        am?.ApplyMutePreferences();
        GameAds = AdmobAds.Find(Runtime);
        GameAds?.AdsRewarded.AddListener(OnRewarded);
        EventDispatcher.MsgResult += EventDispatcher_MsgResult;
        MyWords.Changed += ShowChoices;
        tiles = WordText?.Element.GetComponent<WordTiles>();
    }

    protected override void Start()
    {
        if (Prefs.VoiceName is { } voice) TextToSpeech.Instance.SetVoice(voice);
        if (!MyWords.Known) MyWords.Refresh();
        MyClass.Check();
        Choose();
    }

    protected override void OnDestroy()
    {
        EventDispatcher.MsgResult -= EventDispatcher_MsgResult;
        GameAds?.AdsRewarded.RemoveListener(OnRewarded);
        MyWords.Changed -= ShowChoices;
        KeepPlace();
        WordStats.Flush();
        GSManager.Instance.SaveLocal(GameState.LocalData);
    }

    // ---------- choosing a round ----------

    /// <summary>Back to the chooser: the play area and the summary go; the two rounds show what they hold.</summary>
    public void Choose()
    {
        playing = wordServed = false;
        ShownWord = "";
        GamePlay?.SetActive(false);
        pnlSummary?.SetActive(false);
        Keyboard?.Element.SetActive(false);
        pnlChoose?.SetActive(true);
        pnlEmpty?.SetActive(false);
        ShowChoices();
    }

    /// <summary>The chooser's lines: how many missed words wait, and the own list with its next round.</summary>
    private void ShowChoices()
    {
        if (txtMyWordsInfo is not null)
        {
            txtMyWordsInfo.Text = MyWords.List is { Words.Count: > 0 } list
                ? $"{Words(list.Words.Count)} · next: {NextSpan(list)}"
                : MyWords.Known ? "No list yet" : "";
        }
        if (txtMissedInfo is null) return;
        string player = Services.DeviceId;
        var store = Services.WordStore;
        WordStats.Flush().ContinueWith(_ => store.MissedAsync(player, 1000), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap()
            .ContinueWithOnMainThread(t =>
            {
                if (txtMissedInfo is null) return;
                txtMissedInfo.Text = !t.IsCompletedSuccessfully ? "Cannot be read now"
                    : t.Result.Count == 0 ? "None yet" : $"{Words(t.Result.Count)} to practise";
            });
    }

    /// <summary>A round of the missed words, the newest miss first.</summary>
    public void PlayMissed() => Open(RoundKind.Missed);

    /// <summary>A round of the own list, going on where the last round stopped.</summary>
    public void PlayMyWords() => Open(RoundKind.MyWords);

    private void Open(RoundKind kind)
    {
        if (opening || playing) return;
        opening = true;
        StartSequence(Opening(kind));
    }

    private IEnumerator Opening(RoundKind kind)
    {
        pnlEmpty?.SetActive(false);
        string player = Services.DeviceId;
        var store = Services.WordStore;
        // The results just played, in any mode, count before the missed words are read.
        var flushed = WordStats.Flush();
        List<string> words = [];
        Dictionary<string, WordHistory> histories = [];
        int start = 0;
        if (kind == RoundKind.Missed)
        {
            var missed = flushed.ContinueWith(_ => store.MissedAsync(player, RoundSize), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
            yield return Until(missed);
            opening = false;
            if (!missed.IsCompletedSuccessfully)
            {
                Say($"The missed words cannot be read now ({Reason(missed)}).");
                yield break;
            }
            foreach (var stat in missed.Result)
            {
                words.Add(stat.Word);
                histories[stat.Word] = stat.History;
            }
            if (words.Count == 0)
            {
                Say(NoMissed);
                yield break;
            }
        }
        else
        {
            if (!MyWords.Known)
            {
                var refresh = MyWords.Refresh();
                yield return Until(refresh);
            }
            if (MyWords.List is not { Words.Count: > 0 } list)
            {
                opening = false;
                Say(NoList);
                yield break;
            }
            start = list.Next is var next && next >= 0 && next < list.Words.Count ? next : 0;
            var (picked, skipped) = Pick(list, start);
            // The words left after the place are all unknown to the dictionary: the round begins the list again.
            if (picked.Count == 0 && start > 0) (picked, skipped) = Pick(list, start = 0);
            if (picked.Count == 0)
            {
                opening = false;
                Say(OnlyUnknown);
                yield break;
            }
            if (skipped > 0) Speech.Toast.Show(Skipped(skipped));
            positions = picked;
            words = picked.Select(i => list.Words[i]).ToList();
            var known = flushed.ContinueWith(_ => store.HistoriesAsync(player, words), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
            yield return Until(known);
            opening = false;
            // Without the histories the round still plays; only the summary's "learnt" needs them.
            if (known.IsCompletedSuccessfully) histories = known.Result.ToDictionary();
        }
        Begin(kind, words, histories, start);
    }

    /// <summary>
    /// The places in the list of the next round's words from the start: up to a round of them, leaving out the words no
    /// dictionary knows unless the player keeps them; and how many were left out on the way.
    /// </summary>
    private static (List<int> Picked, int Skipped) Pick(OwnWordList list, int start)
    {
        // A class's words are the teacher's choice: practised whether the dictionary knows them or not.
        var unknown = Prefs.KeepUnknownWords || list.Class is not null ? [] : new HashSet<string>(list.Unknown, StringComparer.Ordinal);
        var picked = new List<int>();
        int skipped = 0;
        for (int i = start; i < list.Words.Count && picked.Count < RoundSize; i++)
            if (unknown.Contains(list.Words[i])) skipped++;
            else picked.Add(i);
        return (picked, skipped);
    }

    public const string OnlyUnknown = "Every word of your list is one the dictionary does not know. Switch on Keep words not in the dictionary under My words to practise them.";

    /// <summary>What practice says of the words it left out of a round.</summary>
    public static string Skipped(int n) =>
        $"{Words(n)} not in the dictionary left out; My words can keep them";

    /// <summary>Waits for the store, at most <see cref="StoreSeconds"/> of real time.</summary>
    private IEnumerator Until(Task task)
    {
        float waited = 0;
        while (!task.IsCompleted && waited < StoreSeconds)
        {
            yield return null;
            waited += Runtime.Clock.UnscaledDeltaTime;
        }
    }

    private static string Reason(Task task) => task.Exception?.GetBaseException().Message ?? "no answer in time";

    /// <summary>The chooser's message, in place of a round with nothing to serve.</summary>
    private void Say(string message)
    {
        txtEmpty?.Text = message;
        pnlEmpty?.SetActive(true);
    }

    /// <summary>Sets a round up with its words and starts it.</summary>
    public void Begin(RoundKind kind, IReadOnlyList<string> words, IReadOnlyDictionary<string, WordHistory> histories, int start = 0)
    {
        Kind = kind;
        arr = words.Select(w => w.ToLowerInvariant()).ToList();
        before = histories.ToDictionary();
        listStart = start;
        roundPositions = positions;
        positions = null;
        results = [];
        count = 0;
        Attmpts = 0;
        UseClue = false;
        isPaused = false;
        ShownWord = "";
        WordText?.Text = "";
        Keyboard?.input?.Text = "";
        if (content is not null)
            foreach (var chip in content.Children.ToArray()) Runtime.Destroy(chip);
        txtLevel?.Text = kind == RoundKind.Missed ? MissedTitle
            : $"{MyWordsTitle} {Number(start + 1)}–{Number(start + arr.Count)}";
        WriteScore();
        Progress?.FillAmount = 0;
        pnlChoose?.SetActive(false);
        pnlSummary?.SetActive(false);
        GamePlay?.SetActive(true);
        Keyboard?.Element.SetActive(true);
        playing = true;
        GetWords();
    }

    // ---------- the word cycle ----------

    /// <summary>Serves the next word: clears the typed text, speaks it and masks it; the summary when none is left.</summary>
    public void GetWords()
    {
        Keyboard?.input?.Text = "";
        Dictionary?.Close();
        StopLookUp();
        Attmpts = 0;
        UseClue = false;
        wordMasked = false;
        strWord = "";
        if (count >= arr.Count)
        {
            ShownWord = "";
            wordServed = false;
            EndRound();
            return;
        }
        txtwordsleft?.Text = Number(arr.Count - count);
        ShownWord = arr[count].ToUpperInvariant();
        count++;
        Progress?.FillAmount = count / (float)arr.Count;
        wordServed = true;
        AutoSay("");
        // The next word's clip is made while this one is answered, so it starts on the frame of the answer.
        if (count < arr.Count) TextToSpeech.Instance.Prepare(arr[count].ToLowerInvariant());
        anim?.SetTrigger(Manager.GetWordTrigger);
    }

    /// <summary>Checks the typed word: the next word when right, a try counted when not.</summary>
    public void checkWord()
    {
        if (!WordAsked || Keyboard?.input is not { } input) return;
        string typed = input.Text;
        if (typed.Length == 0) return;
        input.Text = "";
        if (typed != ShownWord)
        {
            Attmpts++;
            tiles?.Miss();
            if (Attmpts == 2) TextToSpeech.Instance.SendToast(Manager.LastAttempt);
            PlayEffect("s4");
            if (Attmpts >= 3) StartSequence(ShowSpelling());
            return;
        }
        File(UseClue || Attmpts > 0 ? WordOutcome.Helped : WordOutcome.FirstTry);
    }

    /// <summary>The third miss: the word's spelling shows for a moment (no answer is taken), then it is filed as missed.</summary>
    private System.Collections.IEnumerator ShowSpelling()
    {
        wordServed = false;
        string missed = ShownWord;
        WordText?.Text = missed;
        yield return Wait.Seconds(Manager.SpellingSeconds);
        if (playing && ShownWord == missed) File(WordOutcome.NeverRight);
    }

    /// <summary>Skips the current word; it counts as missed.</summary>
    public void PassWord()
    {
        if (!WordAsked) return;
        PlayEffect("s4");
        File(WordOutcome.Passed);
    }

    /// <summary>Files the word as a chip in its result's colour, counts it, and serves the next.</summary>
    private void File(WordOutcome outcome)
    {
        string filed = ShownWord;
        wordServed = false;
        results.Add(new WordResult(filed.ToLowerInvariant(), GameMode.Practice, outcome));
        WordStats.Record(filed, GameMode.Practice, outcome);
        FileChip(filed, outcome switch
        {
            WordOutcome.FirstTry => Manager.FirstTry,
            WordOutcome.Helped => Manager.Helped,
            _ => null,
        });
        WriteScore();
        ShownWord = "";
        GetWords();
    }

    public void AutoSay(string text) => TextToSpeech.Instance.Speak((text.Length == 0 ? ShownWord : text).ToLowerInvariant());

    public void PlayEffect(string file) => am?.play_Effect(file);

    private void FileChip(string filed, Color? colour)
    {
        if (word is null || content is null) return;
        var chip = Runtime.Instantiate(word.Element, content);
        chip.Name = "word" + Number(count);
        if (chip.GetComponentInChildren<Label>(includeHidden: true) is { } label) label.Text = filed;
        chip.Rect.Size = chip.Rect.Size with { X = Scenes.GameWidgets.ChipWidth(filed) };
        if (chip.FindChild("Label") is { } caption) caption.Rect.Size = chip.Rect.Size;
        var button = chip.GetComponent<Button>()!;
        if (colour is { } c) Readable.FillChip(button, c);
        button.AddListener(() => AutoSay(filed));
        chip.SetActive(true);
    }

    /// <summary>Words right so far, of the round's words.</summary>
    private void WriteScore() =>
        txtScore?.Text = Number(results.Count(r => r.Outcome is WordOutcome.FirstTry or WordOutcome.Helped)) + "/" + Number(arr.Count);

    // ---------- mask and clue ----------

    /// <summary>Masks the current word, whatever its length: one question mark per letter.</summary>
    public void HideWord()
    {
        wordMasked = true;
        charBuffer = Enumerable.Range(0, ShownWord.Length).ToList();
        WordText?.Text = new string('?', ShownWord.Length);
    }

    public void ShowWord() => WordText?.Text = strWord;

    /// <summary>The clue control: half the letters, or the next word when this one has had its clue; or more clues.</summary>
    public void NextClue()
    {
        if (!WordAsked || !wordMasked) return;
        if (UseClue)
        {
            File(WordOutcome.Passed);
            return;
        }
        if (GameState.LocalData.CLUE <= 0)
        {
            GetItems(Manager.Hints);
            return;
        }
        GameState.LocalData.CLUE -= 1;
        Items.Changed();
        UseClue = true;
        strWord = WordText?.Text ?? "";
        var letters = strWord.ToCharArray();
        for (int n = Manager.CluedLetters(ShownWord.Length); n > 0 && charBuffer.Count > 0; n--)
        {
            int at = Runtime.Random.Range(0, charBuffer.Count);
            int position = charBuffer[at];
            charBuffer.RemoveAt(at);
            if (position < letters.Length) letters[position] = ShownWord[position];
        }
        strWord = new string(letters);
        anim?.SetTrigger(Manager.ClueTrigger);
    }

    // ---------- the dictionary ----------

    /// <summary>The dictionary control: the definition of the word asked now, after the source's check; or more dictionaries.</summary>
    public void SearchWord()
    {
        if (!WordAsked || Dictionary is null) return;
        if (!Dictionary.Element.ActiveSelf) StopLookUp();
        if (lookupCheck is { IsDone: false } || Dictionary.isSEARCHING) return;
        if (GameState.LocalData.DIC <= 0)
        {
            GetItems(Manager.Dictionaries);
            return;
        }
        lookupWord = ShownWord;
        Dictionary.Element.SetActive(true);
        Dictionary.LoadSpin?.SetActive(true);
        lookupCheck = StartSequence(Check());
    }

    private IEnumerator Check() => Manager.CheckReach(Runtime, reach =>
    {
        string? asked = lookupWord;
        lookupWord = null;
        if (Dictionary is null || !Dictionary.Element.ActiveSelf || !WordAsked || asked != ShownWord) return;
        if (reach == DictionaryReach.Answers)
        {
            Dictionary.Dictionary(asked);
            return;
        }
        Dictionary.Element.SetActive(false);
        Dictionary.LoadSpin?.SetActive(false);
        TextToSpeech.Instance.SendToast(reach == DictionaryReach.NotInstalled ? Manager.NotInstalled : Manager.NoConnection);
    });

    private void StopLookUp()
    {
        if (lookupCheck is not null) StopSequence(lookupCheck);
        lookupCheck = null;
        lookupWord = null;
    }

    public void GetItems(string item)
    {
        GameAds?.Item = item;
        GetitemPanel?.SetActive(true);
    }

    public void ShowRewardAd() => GameAds?.ShowVideoAd();

    public void OnRewarded(string prompt)
    {
        PlayEffect("alert");
        TextToSpeech.Instance.SendToast(prompt);
    }

    // ---------- the end of a round ----------

    /// <summary>The summary: how the words went, which were learnt, which to practise again; the place kept.</summary>
    private void EndRound()
    {
        playing = false;
        Keyboard?.Element.SetActive(false);
        KeepPlace();
        WordStats.Flush();
        MyClass.Report();
        GSManager.Instance.SaveLocal(GameState.LocalData);
        PlayEffect("rest");

        int first = results.Count(r => r.Outcome == WordOutcome.FirstTry);
        int helped = results.Count(r => r.Outcome == WordOutcome.Helped);
        var learnt = Learnt().ToList();
        var again = results.Where(r => r.IsMiss).Select(r => r.Word).Distinct().ToList();
        txtSummaryTitle?.Text = learnt.Count > 0 ? "Well done!" : "Round done!";
        txtSummaryFirst?.Text = Number(first);
        txtSummaryHelp?.Text = Number(helped);
        txtSummaryMissed?.Text = Number(results.Count - first - helped);
        txtLearnt?.Text = learnt.Count > 0 ? string.Join(", ", learnt) : NothingLearnt(first);
        txtAgain?.Text = again.Count > 0 ? string.Join(", ", again) : NothingMissed;
        if (btnNextRound is not null && btnNextRound.Element.GetComponentInChildren<Label>() is { } caption)
            caption.Text = Kind == RoundKind.MyWords ? "Next round" : "Again";
        pnlSummary?.SetActive(true);
    }

    /// <summary>The round's words that were missed before it and are not any more.</summary>
    public IEnumerable<string> Learnt()
    {
        var now = before.ToDictionary();
        long order = now.Values.Select(h => h.LastSeen).DefaultIfEmpty(0).Max();
        foreach (var r in results) now[r.Word] = now.GetValueOrDefault(r.Word).After(r.Outcome, ++order);
        return results.Select(r => r.Word).Distinct().Where(w => before.TryGetValue(w, out var h) && h.IsMissed && !now[w].IsMissed);
    }

    /// <summary>Another round of the same kind: the next words of the list, or the missed words as they are now.</summary>
    public void NextRound() => Open(Kind);

    /// <summary>Where the next round of the own list begins: after the last word answered, or at the start again.</summary>
    private void KeepPlace()
    {
        if (Kind != RoundKind.MyWords || results.Count == 0 || MyWords.List is not { } list) return;
        int next = roundPositions is { } at && results.Count <= at.Count ? at[results.Count - 1] + 1 : listStart + results.Count;
        if (next >= list.Words.Count) next = 0;
        // Asked again for the same answers (the round's end, then leaving) it keeps the same place.
        if (next != list.Next) MyWords.SavePlace(next);
    }

    // ---------- keys, quitting ----------

    protected override void Update()
    {
        if (Runtime.Input.BackDown) Back();
    }

    protected override void LateUpdate()
    {
        if (Runtime.Input.ReturnDown) checkWord();
    }

    /// <summary>
    /// The Back key, once the topmost panel's way back has not taken it (the dictionary and the get-items panel
    /// close so, the question answers no, the summary goes back to the choice): in a round it asks to stop; on the
    /// chooser it leaves for the menu.
    /// </summary>
    public void Back()
    {
        if (Runtime.TopPanel is not null) return;
        if (GamePlay is { ActiveSelf: true }) { Quit(); return; }
        BackMenu();
    }

    /// <summary>The quit control: asks "Stop this round?" (or closes the question when it is open).</summary>
    public void Quit()
    {
        if (msg is null) return;
        bool wasShown = msg.Element.ActiveSelf;
        msg.Element.SetActive(!wasShown);
        if (wasShown)
        {
            Pause(false);
            return;
        }
        msg.ShowMsgBox(QuitQuestion, "");
        Pause(true);
    }

    private void Pause(bool pause)
    {
        isPaused = pause;
        Runtime.Clock.Speed = pause ? 0 : 1;
        Keyboard?.Element.SetActive(!pause && playing);
    }

    private void EventDispatcher_MsgResult(bool result)
    {
        Pause(false);
        if (!result) return;
        // The words answered so far count; the next round goes on after them.
        KeepPlace();
        WordStats.Flush();
        MyClass.Report();
        GSManager.Instance.SaveLocal(GameState.LocalData);
        Choose();
    }

    public void BackMenu()
    {
        if (!Runtime.HasScene(MenuScene))
        {
            Services.Log($"Practice: the scene \"{MenuScene}\" is not in this build; the practice stays");
            return;
        }
        Runtime.LoadScene(MenuScene);
    }

    private static string NextSpan(OwnWordList list)
    {
        int start = list.Next >= 0 && list.Next < list.Words.Count ? list.Next : 0;
        int end = Math.Min(list.Words.Count, start + RoundSize);
        return $"{Number(start + 1)}–{Number(end)}";
    }

    private static string Words(int n) => Number(n) + (n == 1 ? " word" : " words");

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
