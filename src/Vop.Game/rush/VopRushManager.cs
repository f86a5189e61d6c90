using System.Globalization;
using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Practice;
using Vop.Game.Rewards;
using Vop.Game.Screens;
using Vop.Game.Speech;

namespace Vop.Game.Rush;

/// <summary>
/// The rush controller of the scene "VopRush": a run against the clock in which every word spelled right lights a
/// flower and flies the mascot to the next one. This file holds its data, its creation and start, the set-up of a
/// run, the word supply, the presentation and checking of each word, the keys, the pause box and analytics; the
/// clock, the check points and the clues follow in VopRushManager.Clock.cs, the flower field and the flight in
/// VopRushManager.Flight.cs, and the end of a run with the best score and the cheat commands in
/// VopRushManager.End.cs.
/// </summary>
public sealed partial class VopRushManager : Behaviour, IRushController
{
    public const string MusicClip = "voprush";
    public const string QuitQuestion = "Quit Game?", QuitTag = "Quit", PausedTitle = "PAUSED";
    public const string ReadyText = "Ready?";
    public const string CountState = "count";
    public const string SpeakTrigger = "speak", ClueTrigger = "clue";
    /// <summary>The clock of a fresh run, in seconds.</summary>
    public const float RunTime = 150;

    // ---------- fields, in the game's order ----------

    /// <summary>The voice settings panel, shown at the start while the speech set-up was never completed.</summary>
    public Element? pnlTTS;
    /// <summary>The clock, minutes and seconds.</summary>
    public Label? txtTime2;
    /// <summary>The line in the mascot's callout: the word, its mask, or a message.</summary>
    public Label? WordText;
    /// <summary>Words presented so far in the run, written after each right answer.</summary>
    public Label? txtCount;
    /// <summary>The player's best score.</summary>
    public Label? txtHighScore;
    public MessageBox? msg;
    /// <summary>The play area: keyboard, field, callout, clock and counters.</summary>
    public Element? GameControls;
    /// <summary>The dialogue character's area (the introduction and the end of a run).</summary>
    public Element? GameIntro;
    public AudioManager? am;
    public keyboardScript? Keyboard;
    /// <summary>The flower field, in the order the mascot visits it.</summary>
    public Image[] flowers = [];
    /// <summary>The mascot.</summary>
    public Element? Vop;
    /// <summary>The mascot's speech callout, mirrored near the sides of the field.</summary>
    public Element? callout;
    /// <summary>What the player must type: the word in upper case; during a check point its message.</summary>
    public string ShownWord = "";
    /// <summary>Words presented in this run, the one on show included.</summary>
    public int count;
    public int len;
    /// <summary>Word level 1 to 3: the key of the word list in use.</summary>
    public int Level = 1;
    /// <summary>The pool: the words of the level not drawn into the run list.</summary>
    public List<string> arr = [];
    /// <summary>The run list, in play order; used round and round.</summary>
    public List<string> WordList = [];
    /// <summary>What <see cref="ShowWord"/> writes into the callout: the word, or the word with the letters clues uncovered.</summary>
    public string strWord = "";
    /// <summary>The next entry that is not the word is a cheat command.</summary>
    public bool cheat;
    public bool isEnd;
    public bool isCheckpoint;
    public char[] charWord = [];
    /// <summary>Positions of the current word still masked.</summary>
    public List<int> charBuffer = [];
    /// <summary>The current word is masked. It belongs to the run: a new run starts unmasked.</summary>
    public bool ishidden;
    /// <summary>150 at the start of a run; afterwards the seconds the last check point added.</summary>
    public float GAME_TIME;
    public IntroScript? Dialogue;
    /// <summary>Tag of the question open in the message box.</summary>
    public string Param = "";
    /// <summary>The callout's "speak" (a new word, shown then masked) and "clue" (letters uncovered).</summary>
    public Animator? smallcalloutAnim;
    /// <summary>The check-point overlay over the flower field: "fadein", "fadeout".</summary>
    public Animator? FlowerFieldAnimator;
    /// <summary>The start countdown, state "count"; its end starts play.</summary>
    public Animator? startcountAnim;
    /// <summary>Wrong answers to the current word since it was masked.</summary>
    public int Attempts;
    public int MaxWords;
    /// <summary>Seconds left on the clock (always whole).</summary>
    public float downtime;
    public int NextCheckPoint;
    public int prevCheckpoint;
    public AdmobAds? GameAds;
    public Dictionary<string, int> AnalyticData = [];

    // ---------- the scene's own additions ----------

    /// <summary>Shakes the word in the callout and flashes it red at each wrong answer.</summary>
    public Screens.MissShake? missShake;
    /// <summary>The check-point overlay: the praise, and the seconds added.</summary>
    public Label? txtPraise, txtTopUp;
    /// <summary>The result of an ended run over the end dialogue: why it ended, the word it ended on, the score, the best.</summary>
    public Element? pnlResult;
    public Label? txtResultTitle, txtResultWord, txtResultScore, txtResultBest;

    private SequenceHandle? clockTask;
    private SequenceHandle? flightTask;
    /// <summary>From the set-up of a run to the end of its countdown: no word is on show yet.</summary>
    private bool countingDown;
    /// <summary>The word on show was answered right (its flight is on, or a check point follows).</summary>
    private bool wordAnswered;
    /// <summary>A check point was left and play has not resumed yet.</summary>
    private bool leavingCheckPoint;
    private string accessCode = Manager.DefaultAccessCode;

    /// <summary>The mascot is flying after a right answer.</summary>
    public bool Flying => flightTask is { IsDone: false };

    /// <summary>Play waits for the end of the start countdown.</summary>
    public bool CountingDown => countingDown;

    /// <summary>The score of the run so far: the words answered right, a resumed check point's words included.</summary>
    public int Score => Math.Max(0, wordAnswered ? count : count - 1);

    // ---------- creation and start ----------

    protected override void Awake()
    {
        Runtime.Clock.TargetFrameRate = 60;
        if (am is not null && Content.Package?.Load<AudioClip>(MusicClip) is { } music && am.audio_music is { } channel)
        {
            channel.Clip = music;
            channel.Loop = true;
            am.PlayMusic();
        }
        Dialogue ??= Runtime.FindObjectOfType<IntroScript>();
        GameAds = AdmobAds.Find(Runtime);
        AnalyticData = [];
        EventDispatcher.MsgResult += EventDispatcher_MsgResult;
        // Cheat mode opens with the classic scene's access code.
        accessCode = Services.SettingOr(Manager.AccessCodeSetting, Manager.DefaultAccessCode);
    }

    protected override void Start()
    {
        if (Prefs.VoiceName is { } voice) TextToSpeech.Instance.SetVoice(voice);
        if (Prefs.VoiceSettingsOpened == 0) pnlTTS?.SetActive(true);
        am?.ApplyMutePreferences();
        Level = 1;
        if (Prefs.RushIntroSeen) LoadGame();
        else Dialogue?.StartDialogue("rushintro");
    }

    // ---------- the set-up of a run ----------

    /// <summary>Sets up a run (afresh, or from the saved check point) and starts its countdown.</summary>
    public void LoadGame()
    {
        // One run at a time: a run set up over another stops the other's clock and flight first.
        StopClock();
        StopFlight();
        countingDown = true;
        isCheckpoint = false;
        leavingCheckPoint = false;
        ishidden = false;
        ShownWord = strWord = "";
        FlowerFieldAnimator?.Play(HiddenState);
        pnlResult?.SetActive(false);

        if (am?.audio_music is { IsPlaying: false }) am.PlayMusic();
        GameIntro?.SetActive(false);
        GameControls?.SetActive(true);
        Vop?.SetActive(true);

        GAME_TIME = RunTime;
        isEnd = false;
        WordText?.Text = ReadyText;

        var saved = GameState.LocalData;
        count = NextCheckPoint = saved.CheckPoint;
        downtime = saved.RemainingTime;
        if (downtime == 0) downtime = GAME_TIME;
        if (NextCheckPoint == 0) NextCheckPoint = CheckPoints.First;
        // A resumed run plays the words of its check point's level; a new one starts from the shortest.
        Level = CheckPoints.LevelAt(count);
        wordAnswered = count > 0;

        saved.CheckPoint = 0;
        saved.RemainingTime = 0;
        GSManager.Instance.SaveLocal(saved);

        txtTime2?.Text = ClockText(downtime);
        Attempts = 0;
        arr.Clear();
        WordList.Clear();
        txtCount?.Text = Number(count);
        txtHighScore?.Text = Number(saved.BestScore);
        Keyboard?.input?.Text = "";

        StartSequence(LoadXML(Level));
        startcountAnim?.Play(CountState);
        ResetFlowers();
        ShowFieldSoFar();
    }

    /// <summary>Runs <see cref="LoadGame"/>; for a scene control.</summary>
    public void RestartGame() => LoadGame();

    // ---------- the word supply ----------

    /// <summary>Loads the level's words into the pool and draws the run list from it, at once; then waits a frame.</summary>
    private System.Collections.IEnumerator LoadXML(int Level)
    {
        arr.Clear();
        string text = GameState.Words is { } words && words.Lists.TryGetValue(Level.ToString(CultureInfo.InvariantCulture), out var list) ? list : "";
        // A doubled space would make an empty word that no answer can match: it is left out.
        foreach (string word in text.Trim().Split(' '))
            if (word.Length > 0) arr.Add(word);
        Generate_Word();
        yield return null;
    }

    /// <summary>Draws about half of the pool at random into the run list: ⌊N/2⌋ + 1 words of N.</summary>
    public void Generate_Word()
    {
        WordList.Clear();
        if (arr.Count == 1)
        {
            // A list of one word still plays it.
            WordList.Add(arr[0]);
            arr.Clear();
        }
        else if (arr.Count >= 2)
        {
            int drawn = 0;
            while (true)
            {
                int size = arr.Count;
                int at = Runtime.Random.Range(0, size);
                WordList.Add(arr[at]);
                arr.RemoveAt(at);
                drawn++;
                if (drawn >= size) break;
            }
        }
        MaxWords = WordList.Count;
        if (MaxWords == 0) Services.Log($"Rush: the word list \"{Level}\" holds no words; no word can be presented");
    }

    // ---------- play ----------

    /// <summary>The countdown has ended: the clock starts and the first word comes (or the saved check point reopens).</summary>
    public void StartGame()
    {
        if (!countingDown || isEnd) return;
        countingDown = false;
        StartClock();
        GetProgress();
    }

    /// <summary>Presents the next word of the run list: spoken, shown in the callout, then masked.</summary>
    public void SetWord()
    {
        if (isEnd) return;
        ishidden = false;
        wordAnswered = false;
        int c = count;
        count++;
        Keyboard?.input?.Text = "";
        if (MaxWords == 0)
        {
            ShownWord = strWord = "";
            WordText?.Text = "";
            return;
        }
        ShownWord = WordList[c % MaxWords].ToUpperInvariant();
        strWord = ShownWord;
        len = ShownWord.Length;
        charWord = ShownWord.ToCharArray();
        AutoSay(ShownWord);
        // The next word's clip is made while this one is answered, so it starts on the frame of the answer.
        TextToSpeech.Instance.Prepare(WordList[count % MaxWords]);
        PlayEffect("word");
        smallcalloutAnim?.SetTrigger(SpeakTrigger);
        if (c >= 1 && c % FlowerCount == 0) ResetFlowers();
    }

    /// <summary>Speaks what the player must type again (during a check point, its message).</summary>
    public void SayWord() => AutoSay(ShownWord);

    /// <summary>
    /// Takes the typed answer: the word lights a flower and flies the mascot on; anything else is a wrong answer
    /// (a clue, or the end at the third), the access code, or a cheat command.
    /// </summary>
    public void checkWord()
    {
        if (isEnd || isCheckpoint || Keyboard?.input is not { } input || input.Text.Length == 0) return;
        // Nothing is asked before the countdown ends: an entry then is cleared and counts for nothing.
        if (countingDown)
        {
            input.Text = "";
            return;
        }
        // A paused game (the pause box, the voice settings, an advertisement) takes no answer.
        if (Runtime.Clock.Speed == 0) return;

        string typed = input.Text;
        if (string.Equals(typed, ShownWord, StringComparison.Ordinal))
        {
            WordStats.Record(ShownWord, GameMode.Rush, Attempts > 0 ? WordOutcome.Helped : WordOutcome.FirstTry);
            WordText?.Text = "";
            Attempts = 0;
            wordAnswered = true;
            txtCount?.Text = Number(count);
            input.Text = "";
            if (count % NextCheckPoint != 0) PlayEffect("s1");
            int i = ((count - 1) % FlowerCount + FlowerCount) % FlowerCount;
            if (i < flowers.Length) flowers[i].Color = Lit;
            StopFlight();
            flightTask = StartSequence(MoveVop(i + 1));
            return;
        }

        // While the mascot flies there is no word to answer: another entry is only cleared.
        if (Flying)
        {
            input.Text = "";
            return;
        }
        if (cheat)
        {
            RunCheat();
            return;
        }
        if (typed == accessCode)
        {
            cheat = true;
            input.Text = "";
            PlayEffect("s1");
            return;
        }
        input.Text = "";
        RevealWord();
    }

    /// <summary>Speaks the text as it is.</summary>
    public void AutoSay(string sayword) => TextToSpeech.Instance.Speak(sayword);

    public void PlayEffect(string file) => am?.play_Effect(file);

    // ---------- keys, the pause box and analytics ----------

    protected override void Update()
    {
        if (Runtime.Input.BackDown) Back();
    }

    /// <summary>Return submits once a press, after this frame's typing has reached the keyboard.</summary>
    protected override void LateUpdate()
    {
        if (Runtime.Input.ReturnDown) checkWord();
    }

    /// <summary>
    /// The Back key (Escape), once the topmost panel's way back has not taken it (the voices and the settings close
    /// so, the pause box answers no): in play it opens the pause box.
    /// </summary>
    public void Back()
    {
        if (GameControls is { ActiveSelf: true }) MessageBox(QuitQuestion, QuitTag, PausedTitle);
    }

    /// <summary>The pause control: the same pause box as the Back key.</summary>
    public void Pause()
    {
        if (GameControls is { ActiveSelf: true }) MessageBox(QuitQuestion, QuitTag, PausedTitle);
    }

    /// <summary>Opens the box with the question (play stands still), or closes it when it is open (play goes on).</summary>
    public void MessageBox(string Msg, string param, string Title)
    {
        if (msg is null) return;
        Param = param;
        bool wasShown = msg.Element.ActiveSelf;
        msg.Element.SetActive(!wasShown);
        if (wasShown)
        {
            Runtime.Clock.Speed = 1;
            return;
        }
        msg.ShowMsgBox(Msg, Title);
        Runtime.Clock.Speed = 0;
    }

    /// <summary>The box's answer: play goes on, or, for a yes to "Quit Game?", the run is quit.</summary>
    public void EventDispatcher_MsgResult(bool Result)
    {
        Runtime.Clock.Speed = 1;
        if (Result && Param == QuitTag) GameEnd(true);
    }

    public void LogActivity(string Name, Dictionary<string, int> Data)
    {
        Services.Analytics.LogEvent(Name, Data.Select(f => (f.Key, f.Value)).ToArray());
        AnalyticData = [];
    }

    /// <summary>The advertising manager of the run, looked up again if the one found at creation has gone.</summary>
    private AdmobAds? Ads => GameAds is { IsLive: true } ? GameAds : GameAds = AdmobAds.Find(Runtime);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
