using Vop.Game.Core;
using Vop.Game.Leaderboard;
using Vop.Game.Platform;

namespace Vop.Game.Rush;

/// <summary>
/// The end of a rush run and the player's best: a failed run (the clock at zero, or a third wrong answer) is scored,
/// a new best is kept and sent to the player records, and the end dialogue offers another run; a quit returns to the
/// menu unscored. Also the hidden cheat commands and the two navigation operations for scene controls.
/// </summary>
public sealed partial class VopRushManager
{
    public const string MenuScene = "menu";
    public const string RushEndEvent = "RUSHEND";

    /// <summary>Ends the run: quitting (true) goes back to the menu unscored; failing (false) scores it and opens the end dialogue.</summary>
    public void GameEnd(bool isQuit)
    {
        // A run ends once: a second end (the clock and a third wrong answer in one frame) changes nothing.
        if (isEnd) return;
        isEnd = true;
        countingDown = false;
        leavingCheckPoint = false;
        StopAllSequences();
        clockTask = flightTask = null;
        am?.stopMusic();
        Practice.WordStats.Flush();

        if (isQuit)
        {
            Ads?.ShowInterstitial();
            AnalyticData["quit"] = count;
            LogActivity(RushEndEvent, AnalyticData);
            Runtime.LoadScene(MenuScene);
            return;
        }

        PlayEffect("over");
        Services.Preferences.SetInt(Prefs.Read, 1);
        Services.Preferences.Save();
        string reason = WordText?.Text ?? "";
        // The word on show when the run ended, unless it had been answered already (the clock ran out in its flight).
        string word = wordAnswered || isCheckpoint || ShownWord == CheckPointMessage ? "" : ShownWord;
        int score = Score, best = GameState.LocalData.BestScore;
        HideLeaderBoard(score);
        ShowResult(reason, word, score, newBest: score > best);
        AnalyticData["fail"] = count;
        LogActivity(RushEndEvent, AnalyticData);
    }

    /// <summary>Compares the score with the best, keeps and sends a new best, and opens the end dialogue.</summary>
    public void HideLeaderBoard(int correctwords)
    {
        GameIntro?.SetActive(true);
        GameControls?.SetActive(false);
        var saved = GameState.LocalData;
        if (saved.BestScore >= correctwords)
        {
            Dialogue?.StartDialogue("rushover");
            return;
        }
        saved.BestScore = correctwords;
        GSManager.Instance.SaveLocal(saved);
        Dialogue?.StartDialogue("rushhigh");
        _ = FirebaseAuthDataBase.Instance.UpdateLeader(correctwords);
    }

    /// <summary>Over the end dialogue: why the run ended, the word it ended on spelled out, its score and the best.</summary>
    private void ShowResult(string reason, string word, int score, bool newBest)
    {
        if (pnlResult is null) return;
        txtResultTitle?.Text = reason.Length > 0 ? reason : GameOver;
        txtResultWord?.Text = word.Length > 0 ? EndedOn(word) : "";
        txtResultScore?.Text = score == 1 ? "1 word" : Number(score) + " words";
        txtResultBest?.Text = newBest ? "New best!" : "Best: " + Number(GameState.LocalData.BestScore);
        txtResultBest?.Color = newBest ? Scenes.Palette.Green : Scenes.Palette.Muted;
        pnlResult.SetActive(true);
    }

    /// <summary>What the end card says of the word the run ended on.</summary>
    public static string EndedOn(string word) => "The word was " + word;

    /// <summary>The entry after the access code is one command: A, B, C jump to a check point, D opens the next, G quits.</summary>
    public void RunCheat()
    {
        string entry = Keyboard?.input?.Text ?? "";
        Keyboard?.input?.Text = "";
        cheat = false;
        switch (entry)
        {
            case "A": count = NextCheckPoint = 60; break;
            case "B": count = NextCheckPoint = 100; break;
            case "C": count = NextCheckPoint = 200; break;
            case "G": GameEnd(true); break;
            case "D":
                Services.Preferences.DeleteKey(Prefs.HiScore);
                count = NextCheckPoint;
                GetProgress();
                break;
        }
    }

    /// <summary>Leaves for the menu (the break control of a check point: the resume point stays).</summary>
    public void OpenMenu() => Runtime.LoadScene(MenuScene);

    protected override void OnDestroy()
    {
        EventDispatcher.MsgResult -= EventDispatcher_MsgResult;
        Services.Analytics.Flush();
        Practice.WordStats.Flush();
    }
}
