using System.Text.Json.Nodes;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Rush;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Rush;

/// <summary>
/// The rush scene on word lists of its own (ten words of 4 letters, six of 6, five of 8), the game's sound names in
/// the package, and a random source that always picks the first choice: the run list is the first ⌊N/2⌋ + 1 words
/// of a list in their order, a clue uncovers the letters from the left, and a dialogue with choices drops its first
/// line. The player has seen the introduction and the voice settings unless a test says otherwise.
/// </summary>
public abstract class RushTest(string[]? level1 = null) : GameTest(MakeContent(level1 ?? Level1))
{
    public static readonly string[] Level1 = ["bark", "cake", "dome", "fern", "gale", "hive", "iris", "jade", "kelp", "lamp"];
    public static readonly string[] Level2 = ["anchor", "bridge", "candle", "dragon", "engine", "forest"];
    public static readonly string[] Level3 = ["absolute", "bachelor", "calendar", "daughter", "elephant"];

    /// <summary>The sound clips the rush scene plays, by name.</summary>
    public static readonly string[] Sounds = ["voprush", "s1", "s3", "s4", "warn", "word", "rest", "topup", "over", "keypress", "clear"];

    private static GameContent MakeContent(string[] level1)
    {
        {
            var strings = new JsonObject
            {
                ["words"] = new JsonObject
                {
                    ["1"] = string.Join(' ', level1),
                    ["2"] = string.Join(' ', Level2),
                    ["3"] = string.Join(' ', Level3),
                },
                ["dialog"] = new JsonObject
                {
                    ["rushintro"] = "Welcome/Spell fast",
                    ["rushover"] = "Over A/Over B/No new best",
                    ["rushhigh"] = "High A/High B/A new best",
                },
            }.ToJsonString();
            var package = new FakePackage();
            foreach (var name in Sounds) package.Assets[name] = new AudioClip(name, [0]);
            return new GameContent("rush", new Strings(strings), package);
        }
    }

    /// <summary>This player's best in the player records, as stored (negated); null when none was written.</summary>
    protected long? StoredScore => Game.Fakes.Records.Tree["players"]?["test-player"]?["score"]?.GetValue<long>();

    protected VopRushManager Manager => Game.Runtime.FindObjectOfType<VopRushManager>()!;

    /// <summary>Opens the rush scene as the menu would, with the first choice always drawn.</summary>
    protected void Open(bool introSeen = true, bool voicesSet = true, int best = 0, int checkPoint = 0, int remaining = 0)
    {
        Game.Runtime.Random = new ScriptedRandom(0);
        if (introSeen) Preferences.SetInt(Prefs.Read, 1);
        if (voicesSet) Preferences.SetInt(Prefs.Tts, 1);
        Game.Register(VopRushManager.MenuScene, scene => scene.Canvas("Menu"));
        if (best > 0 || checkPoint > 0 || remaining > 0)
        {
            GSManager.Instance.LoadLocal();
            var saved = GameState.LocalData;
            saved.BestScore = best;
            saved.CheckPoint = checkPoint;
            saved.RemainingTime = remaining;
            GSManager.Instance.SaveLocal(saved);
        }
        Game.Open(VopRushScene.Name);
    }

    /// <summary>Opens the scene and waits out the start countdown: the first word is on show.</summary>
    protected void StartRun(int best = 0, int checkPoint = 0, int remaining = 0)
    {
        Open(best: best, checkPoint: checkPoint, remaining: remaining);
        WaitForPlay();
    }

    /// <summary>Steps until the countdown is over.</summary>
    protected void WaitForPlay() => Game.StepUntil(() => !Manager.CountingDown, 5, what: "the end of the countdown");

    /// <summary>Types the word on show and presses Enter.</summary>
    protected void Answer() => Submit(Manager.ShownWord);

    protected void Submit(string typed)
    {
        Game.Type(typed);
        Game.Key(Keys.Enter);
    }

    /// <summary>Answers the word on show and waits until the mascot has landed: the next word is on show, or a check point.</summary>
    protected void AnswerAndLand()
    {
        int before = Manager.count;
        Answer();
        Game.StepUntil(() => Manager.isEnd || Manager.isCheckpoint || Manager.count != before, 3, what: "the next word");
    }

    /// <summary>Steps until the run has ended and its end dialogue shows its first line.</summary>
    protected void WaitForEndDialogue() => Game.StepUntil(() => Manager.isEnd && Game.Shown("CallOutText") && Game.Text("CallOutText").Length > 0, 1, what: "the end dialogue");

    /// <summary>Waits until the word on show is masked (wrong answers count from then on).</summary>
    protected void WaitForMask() => Game.StepUntil(() => Manager.ishidden, 2, what: "the mask");

    /// <summary>Continues from the check point on show (its control, or Return) and waits for the next word.</summary>
    protected void Continue(bool byKey = false)
    {
        Game.StepUntil(() => Game.Shown("btnContinue"), 1, what: "the check point's continue control");
        if (byKey) Game.Key(Keys.Enter);
        else Game.Click("btnContinue");
        Game.StepUntil(() => !Manager.isCheckpoint && Manager.ShownWord != VopRushManager.CheckPointMessage && !Manager.Flying, 2, what: "play after the check point");
        Game.StepUntil(() => Manager.ShownWord.Length > 0 && Manager.ShownWord != VopRushManager.CheckPointMessage, 2, what: "the next word");
    }

    /// <summary>Enters the access code, then the command.</summary>
    protected void Cheat(string command)
    {
        Submit(Vop.Game.Classic.Manager.DefaultAccessCode);
        Submit(command);
    }

    protected int CountOf(string clip) => Game.Played.Count(p => p == clip);

    protected sealed class Strings(string text) : IAppResources
    {
        public string? ReadText(string path) => path == "strings" ? text : null;
        public Picture? LoadPicture(string path) => null;
    }
}
