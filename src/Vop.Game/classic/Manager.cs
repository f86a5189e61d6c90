using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Practice;
using Vop.Game.Rewards;
using Vop.Game.Screens;
using Vop.Game.Speech;

namespace Vop.Game.Classic;

/// <summary>
/// The classic-mode controller of the scene "main": it sets a level up from the level table and the stage's word
/// list, serves the level's words one at a time, has each spoken, checks what the player typed on the keyboard,
/// scores it, and ends the level when the words run out. This file holds its data, its creation and start, the
/// word cycle, the keys, pausing and the quit question; the level set-up, the clues and the level end follow in
/// Manager.Levels.cs, Manager.Clues.cs and Manager.LevelEnd.cs.
/// </summary>
public sealed partial class Manager : Behaviour
{
    public const string MenuScene = "menu", RushScene = "VopRush";
    public const string DictionaryHowTo = "In a level, press Meaning to read what the word means";
    public const string LastAttempt = "You have one last attempt";
    /// <summary>How long a word missed three times shows its spelling before the next word (game time).</summary>
    public const float SpellingSeconds = 1.5f;
    public const string QuitQuestion = "Quit Game?", QuitTag = "Quit";
    /// <summary>The setting that holds the access code of cheat mode, and its value when nothing sets it.</summary>
    public const string AccessCodeSetting = "Classic:AccessCode", DefaultAccessCode = "VORPLIX";
    public const string GetWordTrigger = "getword", ClueTrigger = "clue", FlipTrigger = "flip";
    public const int FirstTryPoints = 20, HelpedPoints = 10;

    /// <summary>The score's own colour on its dark badge (no red: nothing is wrong with a score that has not yet passed).</summary>
    public static readonly Color ScoreStart = Color.White;
    /// <summary>The pass caption once the level's pass score is reached: a light green that reads on the dark badge.</summary>
    public static readonly Color Passed = Color.FromBytes(0x8C, 0xE9, 0x9A);
    /// <summary>A word right at the first try without a clue, and one right after a wrong try or a clue.</summary>
    public static readonly Color FirstTry = new(0, 1, 0, 1), Helped = new(1, 0.92156863f, 0.015686275f, 1);

    // ---------- fields, in the game's order ----------

    /// <summary>The word list of the stage in use.</summary>
    public string[] WordList = [];
    /// <summary>Parent of the word chips of the current level.</summary>
    public Element? content;
    /// <summary>The objective panel.</summary>
    public Element? pnlObj;
    /// <summary>The results panel of a passed level.</summary>
    public Element? pnlComplete;
    /// <summary>The voice settings panel.</summary>
    public Element? pnlTTS;
    /// <summary>Dictionary count in the play area.</summary>
    public Label? txtDic;
    /// <summary>The word display: the mask and the letters clues revealed; its tiles draw from it.</summary>
    public Label? WordText;
    /// <summary>Clue count in the play area.</summary>
    public Label? txtTTS;
    /// <summary>The second clue and dictionary counts (on the get-items panel), written when items arrive.</summary>
    public Label? txtpro;
    public Label? txtdic;
    public Label? txtObj;
    /// <summary>The level map.</summary>
    public Element? LevelMenu;
    /// <summary>The play area.</summary>
    public Element? GamePlay;
    public Image? Progress;
    public MessageBox? msg;
    /// <summary>The hidden template of a word chip, kept outside <see cref="content"/>.</summary>
    public Button? word;
    public AudioManager? am;
    public keyboardScript? Keyboard;
    public Element? GetitemPanel;
    public dictionaryScript? Dictionary;
    /// <summary>Score read-out, written as score "/" total.</summary>
    public Label? txtScore;
    public Label? txtwordsleft;
    public IntroScript? Dialogue;
    /// <summary>The current word in upper case; empty between words.</summary>
    public string ShownWord = "";
    public int level;
    /// <summary>The stage whose word list is in use, 1 to 3.</summary>
    public int stage = 1;
    public bool UseClue;
    /// <summary>The level being played is not the player's current level.</summary>
    public bool isRepeat;
    /// <summary>Wrong tries on the current word.</summary>
    public int Attmpts;
    public int Score;
    public int passScore;
    public int totalScore;
    /// <summary>Words served so far in this level.</summary>
    public int count;
    public int len;
    /// <summary>The level's drawn words in serving order.</summary>
    public List<string> arr = [];
    /// <summary>The word display's text that a clue builds.</summary>
    public string strWord = "";
    /// <summary>Armed by the access code for one command.</summary>
    public bool cheat;
    public bool isEnd;
    public bool isPaused;
    public char[] charWord = [];
    /// <summary>Positions of the current word still hidden.</summary>
    public List<int> charBuffer = [];
    /// <summary>
    /// The word display's colours, one drawn for each word: the house's blue, violet and honey, and white; never red or
    /// green, which say wrong and right.
    /// </summary>
    public Color[] colors = [Scenes.Palette.Blue, Scenes.Palette.Violet, Scenes.Palette.Honey, Color.White];
    public int totalWords;
    /// <summary>Tag of the question open in the message box.</summary>
    public string item = "";
    public Animator? anim;
    public Animator? anim2;
    public Animator? anim3;
    public AdmobAds? GameAds;
    public Dictionary<string, int> AnalyticData = [];

    // ---------- the scene's own additions ----------

    /// <summary>"Level 7 · Beginner" over the play area.</summary>
    public Label? txtLevel;
    /// <summary>Under the score: the level's pass score, "pass 200", ticked once it is reached.</summary>
    public Label? txtPass;
    /// <summary>The results panel: the level passed, its score and how its words went.</summary>
    public Label? txtResultLevel, txtResultScore, txtResultFirst, txtResultHelp, txtResultMissed;
    /// <summary>The voice settings' behaviour, which a house advertisement for the voices opens.</summary>
    public TTSConfig? VoiceSettings;
    /// <summary>The settings panel of the level map (no difficulty here).</summary>
    public scriptSetting? Settings;

    /// <summary>How the level's words went, for the results panel.</summary>
    public int firstTries, helped, missed;

    /// <summary>Play has started (the objective panel went) and the level has not ended.</summary>
    private bool playing;
    /// <summary>A word has been served and is waiting for its answer.</summary>
    private bool wordServed;
    /// <summary>The "getword" animation has masked the current word, so a clue acts on this word's letters.</summary>
    private bool wordMasked;
    private string accessCode = DefaultAccessCode;
    /// <summary>The word display's tiles, which shake and flash red at a wrong answer.</summary>
    private WordTiles? tiles;
    /// <summary>A word missed three times shows its spelling; then the next word comes.</summary>
    private SequenceHandle? spelling;

    /// <summary>A word is being asked: the play area is up, a word served, play not paused.</summary>
    public bool WordAsked => playing && wordServed && !isEnd && !isPaused && GamePlay is { ActiveSelf: true };

    // ---------- creation and start ----------

    protected override void Awake()
    {
        if (am is not null)
        {
            if (Content.Package?.Load<AudioClip>("classic") is { } music && am.audio_music is { } channel)
            {
                channel.Clip = music;
                channel.Loop = true;
                am.PlayMusic();
            }
        }
        AnalyticData = [];
        Runtime.Clock.TargetFrameRate = 60;
        am?.ApplyMutePreferences();
        anim = WordText?.Element.GetComponent<Animator>();
        tiles = WordText?.Element.GetComponent<WordTiles>();
        anim2 = pnlObj?.GetComponent<Animator>();
        anim3 = pnlComplete?.GetComponent<Animator>();
        GameAds = AdmobAds.Find(Runtime);
        GameAds?.AdsRewarded.AddListener(OnRewarded);
        EventDispatcher.MsgResult += EventDispatcher_MsgResult;
        accessCode = Services.SettingOr(AccessCodeSetting, DefaultAccessCode);
        LevelMenu?.SetActive(true);
    }

    protected override void Start()
    {
        level = GameState.Level;
        if (level + GameState.Stage * LevelTable.LevelsPerStage == 36)
        {
            Dialogue?.StartDialogue("1");
            LevelMenu?.SetActive(false);
        }
        txtTTS?.Text = Count(GameState.LocalData.CLUE);
        txtDic?.Text = Count(GameState.LocalData.DIC);
        if (GameState.isContinue) loadLevel(GameState.Level);
        if (Prefs.VoiceName is { } voice) TextToSpeech.Instance.SetVoice(voice);
    }

    protected override void OnDestroy()
    {
        EventDispatcher.MsgResult -= EventDispatcher_MsgResult;
        // The advertising manager outlives the scene: it must not call a controller that is gone.
        GameAds?.AdsRewarded.RemoveListener(OnRewarded);
        Services.Analytics.Flush();
        WordStats.Flush();
    }

    // ---------- the word cycle ----------

    /// <summary>The objective panel has gone: the keyboard comes up and the first word is served. Once per level.</summary>
    public void StartGame()
    {
        if (playing || isEnd) return;
        playing = true;
        Keyboard?.Element.SetActive(true);
        GetWords();
    }

    /// <summary>Serves the next word: clears the typed text, speaks it, colours the display and masks it.</summary>
    public void GetWords()
    {
        Keyboard?.input?.Text = "";
        Dictionary?.Close();
        StopLookUp();
        wordMasked = false;
        ShownWord = GetWord();
        wordServed = !isEnd;
        AutoSay(ShownWord);
        // The next word's clip is made while this one is answered, so it starts on the frame of the answer.
        if (wordServed && count < arr.Count) TextToSpeech.Instance.Prepare(arr[count].ToLowerInvariant());
        len = ShownWord.Length;
        strWord = "";
        WordText?.Color = colors[Runtime.Random.Range(0, colors.Length)];
        anim?.SetTrigger(GetWordTrigger);
        charWord = ShownWord.ToCharArray();
    }

    /// <summary>The next drawn word in upper case; the empty text, and the level's end, when none is left.</summary>
    public string GetWord()
    {
        Attmpts = 0;
        UseClue = false;
        if (isEnd) return "";
        if (count >= arr.Count)
        {
            isEnd = true;
            GameEnd(false);
            return "";
        }
        string next = arr[count];
        txtwordsleft?.Text = Count(totalWords - count);
        count++;
        Progress?.FillAmount = totalWords > 0 ? count / (float)totalWords : 1;
        return next.ToUpperInvariant();
    }

    /// <summary>Files the current word as a chip without points and serves the next.</summary>
    public void NextWord()
    {
        WordStats.Record(ShownWord, GameMode.Classic, Attmpts >= 3 ? WordOutcome.NeverRight : WordOutcome.Passed);
        FileChip(null);
        missed++;
        ShownWord = "";
        GetWords();
    }

    /// <summary>Skips the current word.</summary>
    public void PassWord()
    {
        if (!WordAsked || ShownWord.Length == 0) return;
        PlayEffect("s4");
        NextWord();
    }

    /// <summary>Checks the typed word: points and the next word, a try counted, or a cheat command.</summary>
    public void checkWord()
    {
        // Left-over typed text must not count a try, or serve a word, while no word is being asked.
        if (!WordAsked || Keyboard?.input is not { } input) return;
        string typed = input.Text;
        if (typed.Length == 0) return;
        if (typed != ShownWord)
        {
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
            Attmpts++;
            tiles?.Miss();
            if (Attmpts == 2) TextToSpeech.Instance.SendToast(LastAttempt);
            input.Text = "";
            PlayEffect("s4");
            if (Attmpts >= 3) ShowSpelling();
            return;
        }

        input.Text = "";
        bool help = UseClue || Attmpts > 0;
        WordStats.Record(ShownWord, GameMode.Classic, help ? WordOutcome.Helped : WordOutcome.FirstTry);
        Score += help ? HelpedPoints : FirstTryPoints;
        FileChip(help ? Helped : FirstTry);
        if (help) helped++;
        else firstTries++;
        WriteScore();
        Attmpts = 0;
        ShownWord = "";
        GetWords();
    }

    /// <summary>Speaks the word in lower case, or the current word when the text is empty.</summary>
    public void AutoSay(string word) => TextToSpeech.Instance.Speak((word.Length == 0 ? ShownWord : word).ToLowerInvariant());

    /// <summary>A word chip says its word again.</summary>
    public void SayWord(string word) => TextToSpeech.Instance.Speak(word.ToLowerInvariant());

    public void PlayEffect(string file) => am?.play_Effect(file);

    /// <summary>A copy of the chip template under <see cref="content"/>, named by its place in the serving order.</summary>
    private void FileChip(Color? colour)
    {
        wordServed = false;
        if (word is null || content is null) return;
        var chip = Runtime.Instantiate(word.Element, content);
        chip.Name = "word" + Count(count);
        string filed = ShownWord;
        if (chip.GetComponentInChildren<Label>(includeHidden: true) is { } label) label.Text = filed;
        chip.Rect.Size = chip.Rect.Size with { X = Scenes.GameWidgets.ChipWidth(filed) };
        if (chip.FindChild("Label") is { } caption) caption.Rect.Size = chip.Rect.Size;
        var button = chip.GetComponent<Button>()!;
        if (colour is { } c) Readable.FillChip(button, c);
        button.AddListener(() => SayWord(filed));
        chip.SetActive(true);
    }

    /// <summary>The third miss: the word's spelling shows for <see cref="SpellingSeconds"/>, no answer is taken, then the next word.</summary>
    private void ShowSpelling()
    {
        wordServed = false;
        WordText?.Text = ShownWord;
        spelling = StartSequence(NextAfterSpelling());
    }

    private System.Collections.IEnumerator NextAfterSpelling()
    {
        yield return Wait.Seconds(SpellingSeconds);
        spelling = null;
        if (playing && !isEnd) NextWord();
    }

    /// <summary>The score, and under it the pass score, ticked once reached.</summary>
    private void WriteScore()
    {
        txtScore?.Text = Count(Score) + "/" + Count(totalScore);
        if (txtPass is null) return;
        bool passed = passScore > 0 && Score >= passScore;
        txtPass.Text = (passed ? "✓ pass " : "pass ") + Count(passScore);
        txtPass.Color = passed ? Passed : PassToCome;
    }

    /// <summary>The pass caption before the pass score is reached: pale on the dark badge.</summary>
    public static readonly Color PassToCome = Color.FromBytes(0xC9, 0xD6, 0xE6);

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---------- keys, pausing and the quit question ----------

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
    /// The Back key (Escape), once the topmost panel's way back has not taken it (the voices, the settings, the
    /// dictionary and the get-items panel close so): on the level map it leaves for the menu, unless a panel is open,
    /// and in the play area it asks "Quit Game?".
    /// </summary>
    public void Back()
    {
        if (LevelMenu is { ActiveSelf: true })
        {
            if (Runtime.TopPanel is not null) return;
            GameAds?.ShowInterstitial();
            BackMenu();
        }
        else if (GamePlay is { ActiveSelf: true }) MessageBox(QuitQuestion, QuitTag);
    }

    /// <summary>Pauses (true), or toggles the pause (false); the keyboard hides while paused.</summary>
    public void PauseGame(bool pause)
    {
        isPaused = pause || !isPaused;
        Runtime.Clock.Speed = isPaused ? 0 : 1;
        if (LevelMenu is { ActiveSelf: true }) return;
        // The keyboard is part of play: it stays away while the objective panel or the level end is up.
        Keyboard?.Element.SetActive(!isPaused && playing && !isEnd);
    }

    /// <summary>Opens the message box with a question and its tag, or closes it when it is open.</summary>
    public void MessageBox(string Msg, string param)
    {
        if (msg is null) return;
        item = param;
        bool wasShown = msg.Element.ActiveSelf;
        msg.Element.SetActive(!wasShown);
        if (wasShown)
        {
            PauseGame(false);
            return;
        }
        msg.ShowMsgBox(Msg, "");
        PauseGame(true);
    }

    public void LogActivity(string Name, Dictionary<string, int> Data)
    {
        Services.Analytics.LogEvent(Name, Data.Select(f => (f.Key, f.Value)).ToArray());
        AnalyticData = [];
    }

    /// <summary>Leaves for the menu; while this build has no menu, that is logged and the scene stays.</summary>
    public void BackMenu() => Leave(MenuScene);

    /// <summary>A house advertisement's play control on the level map opens what it promotes.</summary>
    public void OpenPromotion(Promotion promotion)
    {
        switch (promotion)
        {
            case Promotion.Voices: VoiceSettings?.OpenTTS(); break;
            case Promotion.Rush: Leave(RushScene); break;
            case Promotion.Leaderboard: BackMenu(); break;
            case Promotion.Dictionary: TextToSpeech.Instance.SendToast(DictionaryHowTo); break;
        }
    }

    private void Leave(string scene)
    {
        if (!Runtime.HasScene(scene))
        {
            Services.Log($"Classic: the scene \"{scene}\" is not in this build; the level map stays");
            return;
        }
        Runtime.LoadScene(scene);
    }
}
