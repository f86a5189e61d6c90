using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Tests.Core;

public class MessageBoxTests : GameTest
{
    /// <summary>A scene controller that asks through the box the way every controller in the game does.</summary>
    private sealed class Asker : Behaviour
    {
        public MessageBox box = null!;
        public string tag = "";
        public List<string> Answers { get; } = [];
        public bool AskAgainOnNo;

        protected override void Awake() => EventDispatcher.MsgResult += EventDispatcher_MsgResult;
        protected override void OnDestroy() => EventDispatcher.MsgResult -= EventDispatcher_MsgResult;

        public void MessageBox(string text, string what, string title = "")
        {
            tag = what;
            if (!box.Element.ActiveSelf)
            {
                box.Element.SetActive(true);
                box.ShowMsgBox(text, title);
            }
            else
            {
                box.Element.SetActive(false);
            }
        }

        private void EventDispatcher_MsgResult(bool b)
        {
            Answers.Add($"{tag} {b}");
            if (!b && AskAgainOnNo) MessageBox("Really stay?", "stay", "Sure?");
        }
    }

    private Asker asker = null!;
    private MessageBox box = null!;
    private Label caption = null!, question = null!;

    private void OpenScene(bool withCaption = true)
    {
        Game.Open(s =>
        {
            var panel = s.CreateRoot("pnlMsg");
            panel.SetActive(false);
            box = panel.AddComponent<MessageBox>();
            if (withCaption) box.Caption = caption = panel.Child("Caption").AddComponent<Label>();
            box.msg = question = panel.Child("msg").AddComponent<Label>();
            box.btnYes = Place(panel.Child("btnYes"), -80).AddComponent<Button>();
            box.btnNo = Place(panel.Child("btnNo"), 80).AddComponent<Button>();
            box.btnYes.AddListener(() => box.MsgResult(true));
            box.btnNo.AddListener(() => box.MsgResult(false));
            asker = s.CreateRoot("controller").AddComponent<Asker>();
            asker.box = box;
        }, "menu");
    }

    private static Element Place(Element button, float x)
    {
        button.Transform.LocalPosition = new System.Numerics.Vector2(x, 0);
        button.Rect.Size = new System.Numerics.Vector2(120, 50);
        return button;
    }

    [Fact]
    public void Asking_shows_the_hidden_box_filled_and_asking_again_hides_it()
    {
        OpenScene();
        asker.MessageBox("Do you want to exit?", "exit", "Exit");
        Assert.True(box.Element.ActiveSelf);
        Assert.Equal(("Exit", "Do you want to exit?"), (caption.Text, question.Text));

        asker.MessageBox("Do you want to exit?", "exit", "Exit"); // the Back key a second time
        Assert.False(box.Element.ActiveSelf);
        Assert.Empty(asker.Answers);
    }

    [Theory]
    [InlineData("btnYes", "exit True")]
    [InlineData("btnNo", "exit False")]
    public void An_answer_hides_the_box_and_reaches_the_controller(string button, string heard)
    {
        OpenScene();
        asker.MessageBox("Do you want to exit?", "exit");
        Game.Click(button);
        Assert.False(box.Element.ActiveSelf);
        Assert.Equal([heard], asker.Answers);
    }

    [Fact]
    public void A_controller_that_asks_again_in_answer_finds_the_box_hidden_and_shows_it_again()
    {
        OpenScene();
        asker.AskAgainOnNo = true;
        asker.MessageBox("Leave the level?", "quit", "Quit");
        box.MsgResult(false);
        Assert.True(box.Element.ActiveSelf);
        Assert.Equal(("Sure?", "Really stay?", "stay"), (caption.Text, question.Text, asker.tag));
    }

    [Fact]
    public void A_box_without_a_caption_shows_the_question_only()
    {
        OpenScene(withCaption: false);
        asker.MessageBox("Watch a video for 3 clues?", "video", "Free clues");
        Assert.Null(box.Caption);
        Assert.Equal("Watch a video for 3 clues?", question.Text);
    }

    [Fact]
    public void A_controller_destroyed_with_its_scene_no_longer_hears_answers()
    {
        OpenScene();
        Game.Register("empty", _ => { });
        Game.Runtime.LoadScene("empty");
        Game.Frames(1);
        Assert.Equal(0, EventDispatcher.Count(nameof(EventDispatcher.MsgResult)));
        EventDispatcher.OnMessageResult(true);
        Assert.Empty(asker.Answers);
    }
}
