using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Classic;

/// <summary>
/// The dialogues of one scene, shown one line at a time in the mascot's speech bubble: the introduction, the
/// milestones and the game-over message in classic mode, the introduction and end messages in rush mode. At its
/// end a dialogue goes on by itself: into the game, or away from it; three offer the choice "PLAY" or "QUIT". The
/// same behaviour serves both scenes and tells them apart by its element's tag, "rush" in the rush scene.
/// On the keys: while lines remain, the bubble is the panel's default and its way back, so Return, Space and Escape
/// read on; at the last line of a dialogue with choices it waits for one, PLAY being the default and the leave
/// choice the way back.
/// </summary>
public sealed class IntroScript : Behaviour
{
    /// <summary>The tag of the element in the rush scene.</summary>
    public const string RushTag = "rush";
    public const string SpeakState = "speak";
    public const string Play = "PLAY", Quit = "QUIT";
    /// <summary>The dialogues whose first two lines are alternatives, and which offer the two choices.</summary>
    public static readonly IReadOnlyList<string> ChoiceKeys = ["gameover", "rushover", "rushhigh"];

    /// <summary>The text in the bubble.</summary>
    public Label? CallOutText;
    /// <summary>The play choice; hidden unless the dialogue offers choices.</summary>
    public Button? btnYes;
    /// <summary>The leave choice; never hidden here.</summary>
    public Button? btnNo;
    /// <summary>The speech bubble, which a press reads on.</summary>
    public Button? bubble;
    /// <summary>What the keys do now: read on, or, at the last line of a choice, play or leave.</summary>
    public Label? hint;
    /// <summary>The panel under the dialogue: the level map in the classic scene.</summary>
    public Element? GameLevel;
    /// <summary>Plays the bubble's "speak", whose start shows the first line.</summary>
    public Animator? anim;
    public List<string> WordList = [];
    public IRushController? Rush;
    public Manager? Classic;
    /// <summary>The next line to show.</summary>
    public int i;
    public Label? txtNo;
    public Label? txtYes;
    public string Key = "";

    /// <summary>Between StartDialogue and the one IntroSkip that ends it.</summary>
    private bool running;
    /// <summary>The frame the bubble last moved on, so a tap and the animation in one frame move it once.</summary>
    private long movedOnFrame = -1;

    /// <summary>A dialogue is on screen and has not gone on yet.</summary>
    public bool Running => running;

    protected override void Start() => FindController();

    private void FindController()
    {
        if (Element.Tag == RushTag) Rush ??= Runtime.FindObjectOfType<IRushController>();
        else Classic ??= Runtime.FindObjectOfType<Manager>();
    }

    /// <summary>Shows the bubble with the lines of the dialogue; its "speak" shows the first.</summary>
    public void StartDialogue(string key)
    {
        i = 0;
        WordList.Clear();
        Key = key;
        running = true;
        movedOnFrame = -1;

        btnYes?.Element.SetActive(false);
        Choosing(false);
        txtYes = btnYes?.Element.GetComponentInChildren<Label>(includeHidden: true);
        txtNo = btnNo?.Element.GetComponentInChildren<Label>(includeHidden: true);

        GameLevel?.SetActive(false);
        Element.SetActive(true);

        WordList.AddRange(GameState.Words?.Lines(key) ?? []);
        if (ChoiceKeys.Contains(key))
        {
            // One of the first two lines is dropped; a text of a single line keeps it.
            int dropped = Runtime.Random.Range(0, 2);
            if (dropped < WordList.Count && WordList.Count >= 2) WordList.RemoveAt(dropped);
            btnYes?.Element.SetActive(true);
            txtYes?.Text = Play;
            txtNo?.Text = Quit;
        }
        anim?.Play(SpeakState);
    }

    /// <summary>The next line, or, after the last, the end of the dialogue. Once a frame at most.</summary>
    public void DiagNext()
    {
        if (!running) return;
        long frame = Runtime.Clock.FrameCount;
        if (frame == movedOnFrame) return;
        movedOnFrame = frame;
        if (i >= WordList.Count)
        {
            // A dialogue with choices waits for one of them.
            if (!OffersChoice) IntroSkip(Key == "rushintro");
            return;
        }
        CallOutText?.Text = WordList[i];
        i++;
        if (i >= WordList.Count && OffersChoice) Choosing(true);
    }

    private bool OffersChoice => ChoiceKeys.Contains(Key) && btnYes is { Element.ActiveSelf: true };

    /// <summary>The keys read on (false), or, at the last line, choose: Return and Space PLAY, Escape the leave choice.</summary>
    private void Choosing(bool choosing)
    {
        if (bubble is not null) bubble.IsDefault = bubble.IsCancel = !choosing;
        hint?.Text = choosing ? Scenes.DialoguePanel.ChoiceHint : Scenes.DialoguePanel.Hint;
        if (btnYes is not null) btnYes.IsDefault = choosing;
        if (btnNo is not null) btnNo.IsCancel = choosing;
    }

    /// <summary>Hides the bubble and goes on: into the game (true) or away from it (false). Once per dialogue.</summary>
    public void IntroSkip(bool toGame)
    {
        if (!running) return;
        running = false;
        Element.SetActive(false);
        FindController();
        bool rush = Element.Tag == RushTag;
        if (toGame)
        {
            if (rush) Rush?.LoadGame();
            else Classic?.loadLevel(GameState.Level);
        }
        else if (rush) Runtime.LoadScene("menu");
        else GameLevel?.SetActive(true);
    }
}
