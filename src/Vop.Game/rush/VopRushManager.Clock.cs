using System.Collections;
using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Rush;

/// <summary>
/// The rush controller's clock, check points and clues: the clock that counts the run down a second at a time, the
/// check points that pause the run, praise the player, top the clock up, change the word level and keep a resume
/// point, and the masking of each word with the letters a wrong answer uncovers.
/// </summary>
public sealed partial class VopRushManager
{
    public const string CheckPointMessage = "You reached a check point. You can continue or take a break here.";
    public const string TimeUp = "TIME UP!", GameOver = "GAME OVER";
    public const string FadeInState = "fadein", FadeOutState = "fadeout", HiddenState = "hidden";
    /// <summary>The clock warns from this many seconds down.</summary>
    public const int WarningFrom = 20;

    /// <summary>"mm:ss" of the whole seconds; minutes may run past 99 (6,000 s is 100:00).</summary>
    public static string ClockText(float seconds)
    {
        int s = (int)seconds;
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The clock: a second off at once and then every second of game time; at zero the run ends.</summary>
    private IEnumerator CountDown()
    {
        while (true)
        {
            if (downtime < 1)
            {
                // A word the player had already got wrong is never right now; one not yet tried counts for nothing.
                if (Attempts > 0 && !wordAnswered && !isCheckpoint)
                    Practice.WordStats.Record(ShownWord, Practice.GameMode.Rush, Practice.WordOutcome.NeverRight);
                WordText?.Text = TimeUp;
                GameEnd(false);
                yield break;
            }
            downtime -= 1;
            txtTime2?.Text = ClockText(downtime);
            PlayEffect(downtime > WarningFrom ? "s3" : "warn");
            yield return Wait.Seconds(1);
        }
    }

    /// <summary>Starts the clock; a clock already running is stopped first, so only one ever counts.</summary>
    private void StartClock()
    {
        StopClock();
        clockTask = StartSequence(CountDown());
    }

    private void StopClock()
    {
        StopSequence(clockTask);
        clockTask = null;
    }

    /// <summary>After a right answer's flight: the next word, or the check point when the count has reached it.</summary>
    public void GetProgress()
    {
        if (count != NextCheckPoint)
        {
            SetWord();
            return;
        }
        prevCheckpoint = count;
        StopClock();
        isCheckpoint = true;
        if (FlowerFieldAnimator is { } overlay)
        {
            overlay.Enabled = true;
            overlay.Play(FadeInState);
        }
        Ads?.ShowInterstitial();
        PlayEffect("rest");
        WordText?.Text = CheckPointMessage;
        ShownWord = CheckPointMessage;

        var step = CheckPoints.At(count);
        NextCheckPoint = step.Next;
        AutoSay(step.Praise);
        txtPraise?.Text = step.Praise;
        if (step.Level is { } level)
        {
            Level = level;
            StartSequence(LoadXML(Level));
        }

        // The resume point holds the time at arrival, before this check point's top-up.
        var saved = GameState.LocalData;
        saved.CheckPoint = count;
        saved.RemainingTime = (int)downtime;
        GSManager.Instance.SaveLocal(saved);

        GAME_TIME = (float)CheckPoints.SecondsPerWord(Level) * (NextCheckPoint - prevCheckpoint);
        downtime += GAME_TIME;
        txtTopUp?.Text = "+" + Number((int)GAME_TIME) + " s";
    }

    /// <summary>The continue control: the overlay fades, the clock shows its top-up, and the resume point goes. Once per check point.</summary>
    public void ExitCheckPoint()
    {
        if (!isCheckpoint || isEnd) return;
        FlowerFieldAnimator?.Play(FadeOutState);
        WordText?.Text = "";
        PlayEffect("rest");
        isCheckpoint = false;
        txtTime2?.Text = ClockText(downtime);
        PlayEffect("topup");
        var saved = GameState.LocalData;
        saved.CheckPoint = 0;
        saved.RemainingTime = 0;
        GSManager.Instance.SaveLocal(saved);
        leavingCheckPoint = true;
    }

    /// <summary>The callout shows <see cref="strWord"/>: the word, or what the clues uncovered of it.</summary>
    public void ShowWord()
    {
        // A late animation must not bring back a word already answered, or write over the end of the run.
        if (isEnd || wordAnswered || isCheckpoint) return;
        WordText?.Text = strWord;
    }

    /// <summary>Masks the word on show: a question mark for each letter of a 4-, 6- or 8-letter word.</summary>
    public void HideWord()
    {
        if (isEnd || wordAnswered || isCheckpoint) return;
        if (len is 4 or 6 or 8)
        {
            charBuffer = Enumerable.Range(0, len).ToList();
            WordText?.Text = new string('?', len);
        }
        else
        {
            // Words of other lengths are never masked, so no position can be uncovered.
            charBuffer.Clear();
        }
        ishidden = true;
    }

    /// <summary>A wrong answer to the masked word: two letters, then a few more, then the end of the run.</summary>
    public void RevealWord()
    {
        if (!ishidden) return;
        Attempts++;
        missShake?.Play();
        strWord = WordText?.Text ?? "";
        if (Attempts == 1)
        {
            strWord = ReplaceQuestionMarks(ReplaceQuestionMarks(strWord));
            smallcalloutAnim?.SetTrigger(ClueTrigger);
            PlayEffect("s4");
        }
        else if (Attempts == 2)
        {
            int more = len switch { 4 => 1, 6 => 2, 8 => 3, _ => 0 };
            for (int k = 0; k < more; k++) strWord = ReplaceQuestionMarks(strWord);
            smallcalloutAnim?.SetTrigger(ClueTrigger);
            PlayEffect("s4");
        }
        else
        {
            Practice.WordStats.Record(ShownWord, Practice.GameMode.Rush, Practice.WordOutcome.NeverRight);
            WordText?.Text = GameOver;
            Attempts = 0;
            GameEnd(false);
        }
    }

    /// <summary>The text with one more masked letter of the word uncovered, at a random position not uncovered yet.</summary>
    public string ReplaceQuestionMarks(string HiddenWord)
    {
        if (charBuffer.Count == 0) return HiddenWord;
        int at = Runtime.Random.Range(0, charBuffer.Count);
        int position = charBuffer[at];
        charBuffer.RemoveAt(at);
        if (position >= HiddenWord.Length || position >= charWord.Length) return HiddenWord;
        var letters = HiddenWord.ToCharArray();
        letters[position] = charWord[position];
        return new string(letters);
    }
}
