using System.Collections;
using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Classic;

/// <summary>Entering a classic level: its numbers from the level table, the stage's word list, the draw.</summary>
public sealed partial class Manager
{
    public const string RepeatEvent = "GAME_REPEAT";

    /// <summary>Enters level L and shows its objective.</summary>
    public void loadLevel(int L)
    {
        GameState.ActiveLevel = L;
        GameState.isContinue = false;
        txtDic?.Text = Count(GameState.LocalData.DIC);
        txtTTS?.Text = Count(GameState.LocalData.CLUE);
        isRepeat = false;
        isEnd = false;
        Runtime.Clock.Speed = 1;
        LevelLoad(L);
        LevelMenu?.SetActive(false);
        GamePlay?.SetActive(true);
        if (Prefs.VoiceSettingsOpened == 0) pnlTTS?.SetActive(true);
    }

    /// <summary>Sets level up: numbers, word list, read-outs, the draw, the objective.</summary>
    public void LevelLoad(int level)
    {
        this.level = level;
        if (level != GameState.Level)
        {
            isRepeat = true;
            AnalyticData["repeat"] = level;
            LogActivity(RepeatEvent, AnalyticData);
        }
        StartSequence(LoadJSON());

        // Nothing of the level before carries over into this one's play.
        StopSequence(spelling);
        spelling = null;
        playing = false;
        wordServed = false;
        wordMasked = false;
        isPaused = false;
        ShownWord = "";
        Keyboard?.Element.SetActive(false);
        Keyboard?.input?.Text = "";
        anim?.ResetTrigger(GetWordTrigger);
        firstTries = helped = missed = 0;

        WordText?.Text = "";
        Score = 0;
        txtScore?.Color = ScoreStart;
        count = 0;
        arr.Clear();
        if (content is not null)
            foreach (var chip in content.Children.ToArray()) Runtime.Destroy(chip);
        if (LevelTable.Row(level) is { } row) (totalWords, passScore, totalScore) = row;
        WriteScore();
        txtwordsleft?.Text = Count(totalWords);
        Progress?.FillAmount = 0;
        Generate_Word(totalWords);
        txtLevel?.Text = LevelTable.LevelTitle(level, GameState.Stage);
        pnlObj?.SetActive(true);
        PlayEffect("rest");
        txtObj?.Text = string.Create(CultureInfo.InvariantCulture,
            $"GET AT LEAST {passScore} POINTS FROM {totalWords} WORDS TO COMPLETE THIS LEVEL");
    }

    /// <summary>Takes the stage's word list; all its work is done in its first step.</summary>
    public IEnumerator LoadJSON()
    {
        stage = Math.Min(GameState.Stage, LevelTable.LastList);
        WordList = GameState.Words?.Words(stage.ToString(CultureInfo.InvariantCulture)) ?? [];
        yield return null;
    }

    /// <summary>
    /// Draws that many different words of the list into <see cref="arr"/>, in the random order drawn; none when
    /// the list has fewer entries than asked. A list with fewer different words than asked gives all it has. The
    /// list runs from the most to the least familiar word, and the draw takes only the level's window of it
    /// (<see cref="WordWindow"/>) unless the setting Words:Graded is false.
    /// </summary>
    public void Generate_Word(float length)
    {
        int n = WordList.Length;
        if (length - 1 > n - 1 || length < 1) return;
        int wanted = (int)length;
        var (start, width) = WordWindow.Graded ? WordWindow.Of(n, wanted, level) : (0, n);
        var window = WordList.AsSpan(start, width);
        int different = window.ToArray().Distinct(StringComparer.Ordinal).Count();
        while (arr.Count < wanted && arr.Count < different)
        {
            string next = window[Runtime.Random.Range(0, width)];
            if (!arr.Contains(next)) arr.Add(next);
        }
    }

    /// <summary>The objective panel's control: the panel flips away, and its end starts play.</summary>
    public void CloseInfo()
    {
        if (anim2 is null)
        {
            pnlObj?.SetActive(false);
            StartGame();
            return;
        }
        // A second press while it flips would start the level twice.
        if (anim2.CurrentState == FlipTrigger || anim2.IsTriggerSet(FlipTrigger)) return;
        anim2.SetTrigger(FlipTrigger);
    }
}
