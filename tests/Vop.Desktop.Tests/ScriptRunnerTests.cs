using System.Numerics;
using Vop.Engine;

namespace Vop.Desktop.Tests;

/// <summary>
/// The script runner against a small scene in a headless runtime: what each command does to the frames and the
/// input, and how a script fails, with the line it failed on.
/// </summary>
public sealed class ScriptRunnerTests
{
    /// <summary>A button that counts its clicks into a label, a text field, a hidden panel, two elements of one name, and a late one.</summary>
    private sealed class Stage
    {
        public readonly Runtime Runtime;
        public readonly ScriptedInput Input = new();
        public readonly List<string> Shots = [];
        public readonly Heard Speech = new();
        public string? ShotError;
        public int Frames;

        public Stage()
        {
            Runtime = new Runtime(new NullAudioBackend(), Input, new SeededRandom(1));
            Runtime.RegisterScene("s", scene => Build(scene, Speech));
            Runtime.OpenScene("s");
        }

        private static void Build(Scene scene, Heard speech)
        {
            var root = scene.CreateRoot("Root");
            root.Transform.LocalPosition = new Vector2(240, 400);
            root.Rect.Size = new Vector2(480, 800);

            var output = Place(root, "Out", 0, -300);
            var label = output.AddComponent<Label>();
            label.Text = "<b>ready</b>";
            label.RichText = true;

            var go = Place(root, "Go", 0, -200);
            go.AddComponent<Label>().Text = "Go";
            int clicks = 0;
            go.AddComponent<Button>().AddListener(() => label.Text = $"clicked {++clicks}");

            Place(root, "Field", 0, -100).AddComponent<TextInput>();

            var secret = Place(root, "Secret", 0, 0);
            secret.AddComponent<Label>().Text = "hidden text";
            secret.SetActive(false);

            Place(Place(root, "A", -100, 100), "Twin", 0, 0).AddComponent<Button>();
            Place(Place(root, "B", 100, 100), "Twin", 0, 0).AddComponent<Button>();

            var toaster = Place(root, "Toaster", 0, 200);
            toaster.AddComponent<Button>().AddListener(() => scene.Runtime.Toasts.Show("Saved!"));

            Place(root, "Say", -100, 250).AddComponent<Button>().AddListener(() => speech.Say("cavity"));
            Place(root, "SayPhrase", 100, 250).AddComponent<Button>().AddListener(() => speech.Say("You have one last attempt"));

            var late = Place(root, "Late", 0, 300);
            late.SetActive(false);
            root.AddComponent<ShowAfter>().Target = late;
        }

        private static Element Place(Element parent, string name, float x, float y)
        {
            var e = parent.Child(name);
            e.Transform.LocalPosition = new Vector2(x, y);
            e.Rect.Size = new Vector2(160, 60);
            return e;
        }

        public ScriptRunner Play(string text)
        {
            var runner = new ScriptRunner(Script.Parse(text), Runtime, Input, file =>
            {
                Shots.Add(file);
                return ShotError;
            }, Speech);
            while (runner.BeforeFrame())
            {
                Runtime.Step(1f / 60);
                Frames++;
                Assert.True(Frames < 10_000, "the script never ended");
            }
            return runner;
        }

        public string Text(string name) => Finder.TextOf(Runtime.Find(name)!)!.Value.Plain;
    }

    /// <summary>Speech as the runner hears it: the last text, and the last one-word text.</summary>
    private sealed class Heard : IHeardSpeech
    {
        public string? LastText { get; private set; }
        public string? LastWord { get; private set; }

        public void Say(string text)
        {
            LastText = text;
            if (!text.Contains(' ')) LastWord = text;
        }
    }

    /// <summary>Shows its target after 20 frames, as something that loads would.</summary>
    private sealed class ShowAfter : Behaviour
    {
        public Element? Target;
        private int frames;

        protected override void Update()
        {
            if (++frames == 20) Target!.SetActive(true);
        }
    }

    [Theory]
    // Scripts that pass.
    [InlineData("click Go\nclick Go\nexpect Out \"clicked 2\"", null, null)]
    [InlineData("expect Out ready\nexpect Out <b>ready</b>\nexpect-contains Out EAD", null, null)]
    [InlineData("click Field\ntype héllo\nkey backspace\nexpect Field héll", null, null)]
    [InlineData("click A/Twin\nexpect-hidden Secret\nexpect-shown Root/Go", null, null)]
    [InlineData("wait-for Late 1\nexpect-shown Late", null, null)]
    [InlineData("quit\nexpect Out nonsense", null, null)]
    [InlineData("click Toaster\nexpect-toast Saved!", null, null)]
    [InlineData("click Say\nclick SayPhrase\nclick Field\ntype-spoken\nexpect Field CAVITY", null, null)]
    [InlineData("click Say\nexpect-spoken CAVITY\nclick SayPhrase\nexpect-spoken \"you have one last attempt\"", null, null)]
    [InlineData("key tab\nexpect-focus Go\nkey space\nkey tab\nkey shift+tab\nkey enter\nexpect Out \"clicked 2\"", null, null)]
    // Scripts that fail, at the line named.
    [InlineData("expect-focus Go", 1, "the keyboard's focus is on nothing")]
    [InlineData("key tab\nkey tab\nexpect-focus Go", 3, "the keyboard's focus is on Root/Field")]
    [InlineData("click Go\n\n# a comment\nexpect Out \"clicked 3\"", 4, "Root/Out reads \"clicked 1\"")]
    [InlineData("click Twin", 1, "\"Twin\" is ambiguous: Root/A/Twin, Root/B/Twin")]
    [InlineData("click Secret", 1, "Root/Secret is hidden")]
    [InlineData("expect Nobody x", 1, "no element is named \"Nobody\"")]
    [InlineData("expect Field x", 1, "Root/Field reads \"\"")]
    [InlineData("expect A nothing", 1, "Root/A has no label")]
    [InlineData("expect-shown Secret", 1, "Root/Secret is hidden")]
    [InlineData("expect-hidden Go", 1, "Root/Go is shown")]
    [InlineData("expect-hidden Nobody", 1, "no element is named \"Nobody\"")]
    [InlineData("wait-for Late 0.2", 1, "Root/Late was still hidden after 0.2 s")]
    [InlineData("wait-for Nobody 0.1", 1, "no element named \"Nobody\" was shown within 0.1 s")]
    [InlineData("click Root/Twin", 1, "\"Root/Twin\" is ambiguous: Root/A/Twin, Root/B/Twin; use a path such as A/Twin")]
    [InlineData("expect-toast Saved!", 1, "no toast is on screen")]
    [InlineData("click Toaster\nexpect-toast Nope", 2, "the toasts on screen read \"Saved!\"")]
    [InlineData("click Toaster\nwait 3\nexpect-toast Saved!", 3, "no toast is on screen")]
    [InlineData("click SayPhrase\ntype-spoken", 2, "no single word has been spoken yet")]
    [InlineData("expect-spoken cavity", 1, "nothing has been spoken yet")]
    [InlineData("click Say\nclick SayPhrase\nexpect-spoken cavity", 3, "the last text spoken was \"You have one last attempt\"")]
    public void A_script_passes_or_fails_at_its_line(string text, int? failedLine, string? reason)
    {
        var stage = new Stage();
        var runner = stage.Play(text);
        Assert.True(runner.Finished);
        if (failedLine is null)
        {
            Assert.True(runner.Failure is null, runner.Failure?.ToString());
            return;
        }
        Assert.NotNull(runner.Failure);
        Assert.Equal(failedLine, runner.Failure.Line);
        Assert.Contains(reason!, runner.Failure.Reason);
    }

    [Theory]
    [InlineData("wait 0.5", 30)]
    [InlineData("wait 0", 0)]
    [InlineData("frames 7", 7)]
    [InlineData("click Go", 1)]
    [InlineData("type abc", 3)]
    [InlineData("key enter\nkey back", 2)]
    [InlineData("wait-for Go", 0)]
    [InlineData("wait-for Late", 20)]
    [InlineData("expect Out ready", 0)]
    [InlineData("click Say\ntype-spoken", 7)]
    public void Each_command_takes_its_frames(string text, int frames)
    {
        var stage = new Stage();
        var runner = stage.Play(text);
        Assert.Null(runner.Failure);
        Assert.Equal(frames, stage.Frames);
    }

    [Fact]
    public void A_shot_is_taken_between_frames_and_its_error_fails_the_line()
    {
        var stage = new Stage();
        Assert.Null(stage.Play("shot one.png\nclick Go").Failure);
        Assert.Equal(["one.png"], stage.Shots);

        stage = new Stage { ShotError = "no window" };
        var runner = stage.Play("click Go\nshot two.png\nclick Go");
        Assert.Equal(2, runner.Failure!.Line);
        Assert.Equal("no window", runner.Failure.Reason);
        Assert.Equal("clicked 1", stage.Text("Out"));
    }

    [Fact]
    public void Quit_ends_the_script_as_quit_and_running_out_ends_it_as_finished()
    {
        var quit = new Stage().Play("click Go\nquit\nclick Go");
        Assert.True(quit.QuitByCommand);
        var ran = new Stage().Play("click Go");
        Assert.False(ran.QuitByCommand);
        Assert.True(ran.Finished);
        Assert.False(ran.BeforeFrame());
    }
}
