using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Rewards;

namespace Vop.Game.Classic;

/// <summary>
/// The end of a classic level: the save, the pass test, the next level and stage with the stage reward, the
/// results panel and the milestone dialogues, the game-over dialogue, the quit answer, and the hidden cheat mode.
/// </summary>
public sealed partial class Manager
{
    public const string QuitEvent = "GAMEQUIT", GameOverEvent = "GAMEOVER";
    public const string StageReward = "You have received a reward of 50 dictionaries and 50 clues";
    public const string CheatItems = "You have received 100 Items";
    public const int StageRewardItems = 50, CheatItemCount = 100;
    /// <summary>The milestone numbers (level + stage × 35 − 35 after a pass) that have a dialogue.</summary>
    public static readonly IReadOnlyList<int> Milestones = [20, 35, 70, 100, 105];

    /// <summary>The results panel is up and its choice not made yet.</summary>
    private bool resultsOpen;

    /// <summary>Ends the level: quit (back to the map), or finished (the results, or the game-over dialogue).</summary>
    public void GameEnd(bool isQuit)
    {
        StopAllSequences();
        lookupCheck = null;
        lookupWord = null;
        playing = false;
        wordServed = false;
        Keyboard?.Element.SetActive(false);
        GamePlay?.SetActive(false);
        GetitemPanel?.SetActive(false);
        UpdateRecords();
        Practice.WordStats.Flush();

        if (isQuit)
        {
            LevelMenu?.SetActive(true);
            AnalyticData["quit"] = level;
            LogActivity(QuitEvent, AnalyticData);
            return;
        }

        if (Score >= passScore && !isRepeat)
        {
            ShowResults();
            PlayEffect("rest");
            GameAds?.ShowInterstitial();
            if (GameState.Level != LevelTable.LevelsPerStage)
            {
                GameState.Level += 1;
            }
            else
            {
                GameState.Stage += 1;
                GameState.LocalData.DIC += StageRewardItems;
                GameState.LocalData.CLUE += StageRewardItems;
                Items.Changed();
                OnRewarded(StageReward);
            }
            // Saved again with the advance and the reward, so closing the game on the results panel keeps them.
            UpdateRecords();
            return;
        }

        PlayEffect("over");
        Dialogue?.StartDialogue("gameover");
        if (isRepeat)
        {
            AnalyticData["fail"] = level;
            AnalyticData["dic"] = GameState.LocalData.DIC;
            AnalyticData["hint"] = GameState.LocalData.CLUE;
            LogActivity(GameOverEvent, AnalyticData);
        }
    }

    /// <summary>Writes the saved game in force to the save file.</summary>
    public void UpdateRecords() => GSManager.Instance.SaveLocal(GameState.LocalData);

    /// <summary>The results panel's two controls: go on (true) or back to the map (false). Once per results.</summary>
    public void GetResult(bool next)
    {
        if (!resultsOpen) return;
        resultsOpen = false;
        anim3?.SetTrigger(FlipTrigger);
        int n = level + GameState.Stage * LevelTable.LevelsPerStage - LevelTable.LevelsPerStage;
        if (Milestones.Contains(n))
        {
            if (next) GameState.isContinue = true;
            Dialogue?.StartDialogue(n.ToString(CultureInfo.InvariantCulture));
            GamePlay?.SetActive(false);
            return;
        }
        if (next) loadLevel(isRepeat ? GameState.ActiveLevel + 1 : GameState.Level);
        else GameEnd(true);
    }

    /// <summary>The answer to "Quit Game?": play resumes, and a yes ends the level as quit.</summary>
    public void EventDispatcher_MsgResult(bool Result)
    {
        PauseGame(false);
        if (Result && item == QuitTag) GameEnd(true);
    }

    /// <summary>One command of cheat mode, typed after the access code; every command disarms it.</summary>
    public void RunCheat()
    {
        if (Keyboard?.input is not { } input) return;
        string command = input.Text;
        input.Text = "";
        cheat = false;
        var game = GameState.LocalData;
        switch (command)
        {
            case "F":
                Score = 0;
                EndFinished();
                break;
            case "A": JumpTo(34); break;
            case "B": JumpTo(69); break;
            case "C": JumpTo(104); break;
            case "L":
                Score += totalScore;
                EndFinished();
                break;
            case "I":
                game.DIC = CheatItemCount;
                game.CLUE = CheatItemCount;
                Items.Changed();
                OnRewarded(CheatItems);
                break;
            case "Z":
                game.DIC = 0;
                game.CLUE = 0;
                Items.Changed();
                break;
            default:
                if (command.StartsWith("DD", StringComparison.Ordinal)) ShownWord = command[2..];
                break;
        }
    }

    /// <summary>"A", "B", "C": the level before a milestone, passed at once (unless it is a replay).</summary>
    private void JumpTo(int before)
    {
        level = before;
        GameState.Level = before;
        Score += passScore;
        EndFinished();
    }

    private void EndFinished()
    {
        isEnd = true;
        GameEnd(false);
    }

    /// <summary>The results panel: the level passed, its score and how its words went.</summary>
    private void ShowResults()
    {
        txtResultLevel?.Text = LevelTable.LevelTitle(level, GameState.Stage);
        txtResultScore?.Text = Count(Score) + " / " + Count(totalScore);
        txtResultFirst?.Text = Count(firstTries);
        txtResultHelp?.Text = Count(helped);
        txtResultMissed?.Text = Count(missed);
        pnlComplete?.SetActive(true);
        resultsOpen = true;
    }
}
