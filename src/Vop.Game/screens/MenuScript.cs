using System.Collections;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Leaderboard;
using Vop.Game.Platform;
using Vop.Game.Rewards;
using Vop.Game.Speech;

namespace Vop.Game.Screens;

/// <summary>
/// The main menu, the hub every mode returns to. On each visit it starts the menu music with the stored mutes,
/// keeps the screen awake, binds the speech bridge, checks that the records source answers, records the visit and,
/// while the player has no name, asks for one. Arrival panels come one at a time: the new-version notice, then the
/// name panel, then the daily reward of a new day. Its buttons open classic mode, rush mode, the leaderboard, the
/// settings and the about panel; notification taps lead into a mode; the Back key closes the topmost panel, and with
/// none open asks whether to leave; leaving
/// gives the review service its chance before the app closes. The leaderboard's operations are in
/// leaderboard/MenuScript.Leaderboard.cs.
/// </summary>
public sealed partial class MenuScript : Behaviour
{
    public const string ExitQuestion = "Do you want to exit the Game?";
    public const string ExitTag = "exit";
    public const string MenuMusic = "menu";
    public const string ClassicScene = "main", RushScene = "VopRush", PracticeScene = "practice";
    public const string StartedClassic = "STARTED_CLASSIC", StartedRush = "STARTED_RUSH", StartedPractice = "STARTED_PRACTICE";
    /// <summary>The longest name the records take.</summary>
    public const int NameMaxLength = Vop.Records.RecordRules.MaxNameLength;
    public const string NameRefused = "A name cannot hold control characters";
    public const string NoSuchMode = "This mode is not in this build of the game";

    // loading, scoredetail, HSPanel and parent, the leaderboard's, are in MenuScript.Leaderboard.cs.
    /// <summary>The player-name panel, hidden until the first-run check shows it.</summary>
    public Element? namePanel;
    /// <summary>The name field of the name panel.</summary>
    public TextInput? txtName;
    public MessageBox? msg;
    public AudioManager? am;
    /// <summary>Tag of the question the message box is showing.</summary>
    public string action = "";

    /// <summary>The new-version notice, which its checker shows when the scene is made.</summary>
    public Element? ObjVersion;
    /// <summary>The panels a player opens from the menu; an arrival panel waits while one of them is open.</summary>
    public List<Element> openedPanels = [];
    /// <summary>The daily reward, which works out the day's gift when the scene is made.</summary>
    public dailyrewardScript? dailyReward;
    /// <summary>The voice settings, which a house advertisement for the voices opens.</summary>
    public Speech.TTSConfig? voices;
    /// <summary>"Hello, NAME!" under the mascot, in plain text.</summary>
    public Label? txtGreeting;

    /// <summary>The day's gift was offered in this run: a gift closed uncollected waits for the next start, not the next visit.</summary>
    private static bool dailyOffered;

    private bool firstRunDone;
    private bool nameWanted;
    private bool exiting;

    // ---------- created ----------

    protected override void Awake()
    {
        if (am?.audio_music is { } music)
        {
            music.Clip = Content.Package?.Load<AudioClip>(MenuMusic);
            music.Loop = true;
            music.Play();
        }
        am?.ApplyMutePreferences();
        Services.ScreenSleep = SleepTimeout.NeverSleep;
        EventDispatcher.MsgResult += EventDispatcher_MsgResult;
        try
        {
            TextToSpeech.Instance.Init();
        }
        catch (Exception e) when (e is InvalidOperationException or JavaException)
        {
            // Without speech the menu still works; play will say why it is silent.
            Services.Log($"Speech: the speech bridge could not be made: {e.Message}");
        }
        ShowGreeting();
    }

    protected override void Start()
    {
        Services.Social.Initialize(OnSocialReady);
        CheckInternet(InternetCallback);
        Practice.MyClass.Check();
        StartSequence(Arrivals());
    }

    private void OnSocialReady()
    {
        if (Element.IsDestroyed) return;
        Services.Social.AddNotificationListener(ProcessAction);
        Services.Social.DisplayName = GameState.LocalData.playerName;
    }

    // ---------- every frame ----------

    protected override void Update()
    {
        // A panel's way back has taken Escape already; with a panel open and none to take it, Escape does nothing.
        if (Runtime.Input.BackDown && !exiting && Runtime.TopPanel is null) MessageBox(ExitQuestion, ExitTag, "");
    }

    // ---------- arrival panels ----------

    /// <summary>One panel at a time: the version notice, the name panel, the daily reward, each when the one before has closed.</summary>
    private IEnumerator Arrivals()
    {
        yield return Wait.Until(() => ObjVersion is not { ActiveSelf: true });
        yield return Wait.Until(() => firstRunDone);
        if (nameWanted && namePanel is not null)
        {
            yield return Wait.Until(NothingOpen);
            namePanel.SetActive(true);
            txtName?.Focus();
            yield return Wait.Until(() => !namePanel.ActiveSelf);
        }
        if (DailyRewardDue())
        {
            yield return Wait.Until(NothingOpen);
            ShowDailyReward();
        }
    }

    private bool DailyRewardDue() => dailyReward is { } daily && (daily.NewDay || daily.HasGift && !dailyOffered);

    private void ShowDailyReward()
    {
        dailyOffered = true;
        dailyReward?.Element.SetActive(true);
    }

    /// <summary>Nothing offered yet, as a new process starts.</summary>
    internal static void Reset() => dailyOffered = false;

    /// <summary>No panel of the menu is open, nor its question.</summary>
    public bool NothingOpen() => openedPanels.TrueForAll(p => !p.ActiveSelf) && msg is not { Element.ActiveSelf: true };

    // ---------- connectivity and the first run ----------

    public void InternetCallback(bool result)
    {
        // An answer after the menu has gone has nothing left to act on.
        if (Element.IsDestroyed) return;
        if (!result)
        {
            firstRunDone = true;
            return;
        }
        _ = FirebaseAuthDataBase.Instance.UpdateLastSeen();
        StartSequence(CheckFirstRun());
    }

    /// <summary>While no name is saved: the name and best score the records hold for this player, then the name panel.</summary>
    public IEnumerator CheckFirstRun()
    {
        try
        {
            if (!string.IsNullOrEmpty(GameState.LocalData.playerName)) yield break;
            var store = FirebaseAuthDataBase.Instance;
            var name = store.GetPlayerName();
            yield return name;
            if (Failed(name, "the player's name")) yield break;
            if (name.Result is { } stored)
            {
                var best = store.GetBestScore();
                yield return best;
                if (Failed(best, "the best score")) yield break;
                // A best kept on this machine that the records never heard of is not lost to an older one.
                if (best.Result > GameState.LocalData.BestScore) GameState.LocalData.BestScore = best.Result;
                txtName?.Text = new string(stored.Where(c => !char.IsControl(c)).ToArray());
            }
            if (GetSDKLevel() >= 30) txtName?.HideMobileInput = false;
            nameWanted = true;
        }
        finally
        {
            firstRunDone = true;
        }
    }

    private static bool Failed(Task task, string what)
    {
        if (task.Status == TaskStatus.RanToCompletion) return false;
        Services.Log($"HighScore: {what} could not be read: {task.Exception?.GetBaseException().Message ?? "cancelled"}");
        return true;
    }

    /// <summary>The name panel's confirm button (and Return): the name as typed, unless it is blank or holds control characters.</summary>
    public void SetPlayerName()
    {
        string name = txtName?.Text ?? "";
        if (name.Trim().Length == 0) return;
        if (name.Any(char.IsControl))
        {
            Speech.Toast.Show(NameRefused);
            return;
        }
        _ = FirebaseAuthDataBase.Instance.UpdatePlayerName(name);
        GameState.LocalData.playerName = name;
        GSManager.Instance.SaveLocal(GameState.LocalData);
        namePanel?.SetActive(false);
        if (Services.Social.IsReady) Services.Social.DisplayName = name;
        ShowGreeting();
    }

    /// <summary>"Later": the name panel closes for this visit of the menu.</summary>
    public void NameLater() => namePanel?.SetActive(false);

    private void ShowGreeting()
    {
        string? name = GameState.LocalData.playerName;
        txtGreeting?.Text = string.IsNullOrWhiteSpace(name) ? "Welcome!" : $"Hello, {name}!";
    }

    /// <summary>The platform's API level.</summary>
    public int GetSDKLevel() => BuildVersion.SdkInt();

    // ---------- the buttons ----------

    public void OpenMap() => Open(ClassicScene, StartedClassic);

    public void OpenVopRush() => Open(RushScene, StartedRush);

    public void OpenPractice() => Open(PracticeScene, StartedPractice);

    private void Open(string scene, string startedEvent)
    {
        // Once leaving is confirmed nothing leads anywhere else: the app closes.
        if (exiting) return;
        if (!Runtime.HasScene(scene))
        {
            Services.Log($"Menu: there is no scene \"{scene}\" in this build");
            Speech.Toast.Show(NoSuchMode);
            return;
        }
        Runtime.LoadScene(scene);
        LogActivity(startedEvent);
    }

    /// <summary>An analytics event of this name, with no fields.</summary>
    public void LogActivity(string EventName) => Services.Analytics.LogEvent(EventName);

    /// <summary>What a house advertisement on the menu opens: rush mode, the board, classic mode (where the dictionary is), the voices.</summary>
    public void Promoted(Promotion promotion)
    {
        if (exiting) return;
        switch (promotion)
        {
            case Promotion.Rush: OpenVopRush(); break;
            case Promotion.Leaderboard: ShowHighScores(); break;
            case Promotion.Dictionary: OpenMap(); break;
            case Promotion.Voices: voices?.OpenTTS(); break;
        }
    }

    // ---------- the message box and leaving ----------

    /// <summary>Asks the question, or closes the box when it is already open (the same request twice opens and closes it).</summary>
    public void MessageBox(string Msg, string action, string title)
    {
        if (msg is null) return;
        this.action = action;
        var box = msg.Element;
        box.SetActive(!box.ActiveSelf);
        msg.ShowMsgBox(Msg, title);
    }

    private void EventDispatcher_MsgResult(bool b)
    {
        if (b && action == ExitTag) EndGame();
    }

    /// <summary>
    /// Leaving, confirmed: the screen may sleep again, then the review service has its chance and the app closes,
    /// whatever else happens meanwhile (a tap on a banner, a notification, a change of scene: nothing calls it off).
    /// </summary>
    public void EndGame()
    {
        if (exiting) return;
        exiting = true;
        Services.ScreenSleep = SleepTimeout.SystemSetting;
        StartSequence(AppReview());
    }

    public IEnumerator AppReview()
    {
        var review = Services.Review;
        var request = Guarded(review.RequestReviewFlow);
        yield return request;
        if (request.Status != TaskStatus.RanToCompletion)
        {
            Services.Log("Review: " + ErrorName(request));
            Services.Quit();
            yield break;
        }
        var launch = Guarded(() => review.LaunchReviewFlow(request.Result));
        yield return launch;
        Services.Log(launch.Status == TaskStatus.RanToCompletion ? "Review: Successful" : "Review: " + ErrorName(launch));
        Services.Quit();
    }

    private static Task<T> Guarded<T>(Func<Task<T>> start)
    {
        try { return start(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return Task.FromException<T>(e); }
    }

    private static Task Guarded(Func<Task> start)
    {
        try { return start(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return Task.FromException(e); }
    }

    private static string ErrorName(Task failed) => failed.Exception?.GetBaseException() switch
    {
        ReviewException r => r.Code.ToString(),
        { } other => other.GetType().Name,
        null => "Cancelled",
    };

    // ---------- notification taps ----------

    /// <summary>A tapped notification: "level" opens classic mode, "playrush" rush mode, on the main thread in a later frame.</summary>
    public void ProcessAction(SocialAction? action)
    {
        Services.Social.CloseView();
        if (action is null) return;
        Action? open = action.Type switch
        {
            "level" => OpenMap,
            "playrush" => OpenVopRush,
            _ => null,
        };
        if (open is null)
        {
            Services.Log($"Social: a notification asked for \"{action.Type}\", which the game does not follow");
            return;
        }
        var queue = Runtime.MainThread;
        queue.Post(() =>
        {
            if (!Element.IsDestroyed && !exiting) open();
        });
    }

    // ---------- gone ----------

    protected override void OnDestroy()
    {
        // The menu went while leaving: the review flow went with it, and the app closes now.
        if (exiting) Services.Quit();
        Services.Preferences.Save();
        EventDispatcher.MsgResult -= EventDispatcher_MsgResult;
        Services.Social.RemoveNotificationListener(ProcessAction);
        Services.Analytics.Flush();
    }
}
