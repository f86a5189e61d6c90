using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The dialogues' panel for any mode's scene: "Dialogue", a shade over the canvas with the mascot under its
/// speech bubble ("bubble", the text "CallOutText") and the two choices "btnNo" and "btnYes" below. A click on the
/// bubble, Return, Space or Escape reads on; the bubble's "speak" pops it in and shows the first line at its start,
/// then the mascot hovers. The panel carries the <see cref="IntroScript"/>; it starts hidden.
/// </summary>
public static class DialoguePanel
{
    public const string Name = "Dialogue";
    public const string Hint = "Click the bubble or press Return";
    /// <summary>The hint at the last line of a dialogue with choices, where Return no longer reads on but plays.</summary>
    public const string ChoiceHint = "Return: PLAY · Escape: QUIT";

    /// <param name="gameLevel">The panel the dialogue hides while it shows (the level map), if any.</param>
    /// <param name="leaveCaption">The caption of btnNo until a dialogue with choices makes it "QUIT".</param>
    /// <param name="y">Where the mascot's bubble begins.</param>
    public static IntroScript Dialogue(this Element canvas, IAssetPackage? package, Element? gameLevel, string leaveCaption = "Skip", string? tag = null,
        float y = 170)
    {
        var shade = canvas.Shade(Name);
        if (tag is not null) shade.Tag = tag;
        var intro = shade.AddComponent<IntroScript>();
        intro.GameLevel = gameLevel;

        var widget = shade.Dialogue("DialogueMascot", 40, y, 400, package);
        widget.Bubble.Name = "bubble";
        intro.CallOutText = widget.Text;
        widget.Text.FontSize = 24;
        var relay = widget.Bubble.AddComponent<dialogscript>();
        relay.intro = intro;
        intro.bubble = widget.Bubble.AddComponent<Button>();
        intro.bubble.AddListener(relay.ReadDialog);
        // Right of the mascot, so the hint keeps clear of it as the text grows.
        intro.hint = widget.Root.Text("DialogueHint", 152, 300, 238, 22, Hint, 15, Color.White.WithAlpha(0.9f), align: TextAlign.Right);

        intro.btnNo = shade.Button("btnNo", 50, 610, 180, 60, leaveCaption, Blue, fontSize: 22);
        intro.btnYes = shade.Button("btnYes", 250, 610, 180, 60, IntroScript.Play, Green, fontSize: 22);
        intro.btnNo.AddListener(() => intro.IntroSkip(false));
        intro.btnYes.AddListener(() => intro.IntroSkip(true));
        intro.btnYes.Element.SetActive(false);
        SceneKit.Row(intro.btnNo, intro.btnYes);
        var row = shade.AddComponent<PairRow>();
        (row.first, row.second, row.firstX, row.secondX, row.aloneX) = (intro.btnNo.Element, intro.btnYes.Element, 50, 250, 150);

        intro.anim = Speak(shade, widget, relay);
        return intro;
    }

    /// <summary>"speak": the bubble pops in and shows the first line at once; then "hover": the mascot bobs.</summary>
    private static Animator Speak(Element shade, DialogueBubble widget, dialogscript relay)
    {
        var anim = shade.AddComponent<Animator>();
        anim.UnscaledTime = anim.Decorative = true;
        string bubble = "DialogueMascot/bubble", mascot = "DialogueMascot/Mascot";
        float mascotY = widget.Mascot.Element.TopLeft().Y;
        anim.AddState(new AnimationClip("hidden", 0));
        anim.AddState(new AnimationClip(IntroScript.SpeakState, 0.35f) { Next = "hover" }
            .On(0, relay.ReadDialog)
            .Add(AnimProperty.Scale, bubble, new Key(0, 0.6f, Ease.BackOut), new Key(0.35f, 1))
            .Add(AnimProperty.Alpha, bubble, new Key(0, 0), new Key(0.2f, 1)));
        anim.AddState(new AnimationClip("hover", 2f) { Loop = true }
            .MoveY(shade, mascot, new Key(0, mascotY, Ease.EaseInOut), new Key(1, mascotY - 8, Ease.EaseInOut), new Key(2, mascotY)));
        return anim;
    }
}
