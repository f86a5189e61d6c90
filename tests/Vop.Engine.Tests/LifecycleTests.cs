using Vop.Engine;

namespace Vop.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_before_the_first_update_and_awake_waits_until_the_scene_is_built()
    {
        var h = new Harness();
        Recorder? rec = null;
        bool sawSibling = false;
        h.Open(s =>
        {
            rec = s.CreateRoot("a").AddComponent<Recorder>();
            Assert.Empty(rec.Calls); // nothing is called while the scene is still being built
            s.CreateRoot("b");
        });
        sawSibling = h.Runtime.Find("b") is not null;
        Assert.True(sawSibling);
        Assert.Equal(["Awake", "OnEnable"], rec!.Calls);
        h.Frames();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], rec.Calls);
    }

    [Fact]
    public void A_hidden_behaviour_awakes_when_first_shown_and_starts_in_the_next_frame()
    {
        var h = new Harness();
        Element panel = null!;
        Recorder rec = null!;
        h.Open(s =>
        {
            panel = s.CreateRoot("panel");
            panel.SetActive(false);
            rec = panel.Child("inner").AddComponent<Recorder>();
        });
        h.Frames(3);
        Assert.Empty(rec.Calls);

        panel.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], rec.Calls);
        h.Frames();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], rec.Calls);
    }

    [Fact]
    public void Parent_activation_changes_call_enable_and_disable_on_children_once_each()
    {
        var h = new Harness();
        Element root = null!, mid = null!;
        Recorder rec = null!;
        h.Open(s =>
        {
            root = s.CreateRoot("root");
            mid = root.Child("mid");
            rec = mid.Child("leaf").AddComponent<Recorder>();
        });
        h.Frames();
        rec.Calls.Clear();

        root.SetActive(false);
        mid.SetActive(false); // already not live: nothing more
        Assert.Equal(["OnDisable"], rec.Calls);
        h.Frames();
        Assert.Equal(["OnDisable"], rec.Calls); // no Update while not live

        root.SetActive(true);
        Assert.Equal(["OnDisable"], rec.Calls); // mid is still hidden
        mid.SetActive(true);
        Assert.Equal(["OnDisable", "OnEnable"], rec.Calls);
        h.Frames();
        Assert.DoesNotContain("Start", rec.Calls); // Start is never called twice
        Assert.Contains("Update", rec.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var h = new Harness();
        Element victim = null!;
        Recorder rec = null!;
        h.Open(s =>
        {
            victim = s.CreateRoot("victim");
            rec = victim.AddComponent<Recorder>();
            s.CreateRoot("killer").AddComponent<Killer>().Target = victim;
        });
        h.Frames();
        // The killer destroyed it during Update; it still got its LateUpdate in that frame.
        Assert.True(victim.IsDestroyed);
        Assert.Contains("LateUpdate", rec.Calls);
        Assert.Equal(["OnDisable", "OnDestroy"], rec.Calls.TakeLast(2));
        Assert.Null(h.Runtime.Find("victim"));
        h.Frames();
        Assert.Equal(1, rec.Count("Update"));
    }

    private sealed class Killer : Behaviour
    {
        public Element? Target;

        protected override void Update()
        {
            if (Target is not null)
            {
                Runtime.Destroy(Target);
                Assert.False(Target.IsDestroyed);
                Target = null;
            }
        }
    }

    [Fact]
    public void A_copied_template_is_independent_and_its_references_point_into_the_copy()
    {
        var h = new Harness();
        Element template = null!, content = null!;
        h.Open(s =>
        {
            template = s.CreateRoot("template");
            template.SetActive(false);
            var label = template.Child("caption").AddComponent<Label>();
            label.Text = "original";
            var holder = template.AddComponent<Holder>();
            holder.Caption = label;
            holder.Items.Add(template.FindChild("caption")!);
            template.AddComponent<Button>().AddListener(() => holder.Clicks++);
            content = s.CreateRoot("content");
        });

        var copy = h.Runtime.Instantiate(template, content);
        copy.SetActive(true);
        var copyHolder = copy.GetComponent<Holder>()!;
        copyHolder.Caption!.Text = "copy";
        copyHolder.Items.Clear();
        copy.GetComponent<Button>()!.AddListener(() => { });

        var original = template.GetComponent<Holder>()!;
        Assert.Equal("original", original.Caption!.Text);
        Assert.Single(original.Items);
        Assert.NotSame(original.Caption, copyHolder.Caption);
        Assert.Same(copy.FindChild("caption")!.GetComponent<Label>(), copyHolder.Caption);
        Assert.True(copyHolder.WasAwoken); // created when it became live, not before
        Assert.False(original.WasAwoken);
        Assert.Same(content, copy.Parent);
    }

    private sealed class Holder : Behaviour
    {
        public Label? Caption;
        public List<Element> Items = [];
        public int Clicks;
        public bool WasAwoken;
        protected override void Awake() => WasAwoken = true;
    }

    [Fact]
    public void A_scene_change_keeps_survivors_and_destroys_the_rest()
    {
        var h = new Harness();
        Recorder kept = null!, gone = null!;
        h.Runtime.RegisterScene("one", s =>
        {
            var k = s.CreateRoot("kept");
            kept = k.AddComponent<Recorder>();
            s.Runtime.DontDestroyOnLoad(k);
            gone = s.CreateRoot("gone").AddComponent<Recorder>();
        });
        h.Runtime.RegisterScene("two", s => s.CreateRoot("fresh"));
        h.Runtime.OpenScene("one");
        h.Frames();

        h.Runtime.LoadScene("two");
        Assert.NotNull(h.Runtime.Find("gone")); // not before the next frame
        h.Frames();

        Assert.NotNull(h.Runtime.Find("kept"));
        Assert.NotNull(h.Runtime.Find("fresh"));
        Assert.Null(h.Runtime.Find("gone"));
        Assert.Contains("OnDestroy", gone.Calls);
        Assert.DoesNotContain("OnDestroy", kept.Calls);
        Assert.Equal(2, kept.Count("Update"));
    }

    [Fact]
    public void A_change_to_a_scene_nobody_registered_is_logged_and_the_open_scene_goes_on()
    {
        var h = new Harness();
        var log = new List<string>();
        h.Runtime.Log = log.Add;
        h.Open(s => s.CreateRoot("here").AddComponent<Recorder>(), "one");
        h.Runtime.LoadScene("nowhere");
        var load = h.Runtime.LoadSceneAsync("nowhere");
        Assert.Null(h.Runtime.OpenScene("nowhere"));
        h.Frames(3);

        Assert.True(load.IsDone);
        Assert.Equal("one", h.Runtime.ActiveScene?.Name);
        Assert.NotNull(h.Runtime.Find("here"));
        Assert.Equal(3, log.Count(l => l.Contains("\"nowhere\"") && l.Contains("ignored")));
    }

    [Fact]
    public void An_async_scene_load_reports_progress_then_replaces_the_scene()
    {
        var h = new Harness();
        h.Runtime.RegisterScene("one", s => s.CreateRoot("old"));
        h.Runtime.RegisterScene("two", s => s.CreateRoot("new"));
        h.Runtime.OpenScene("one");
        var load = h.Runtime.LoadSceneAsync("two", frames: 3);
        var seen = new List<float>();
        while (!load.IsDone) { h.Frames(); seen.Add(load.Progress); }
        Assert.True(seen.Count >= 3);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(1f, seen[^1]);
        Assert.Null(h.Runtime.Find("old"));
        Assert.NotNull(h.Runtime.Find("new"));
    }

    [Fact]
    public void Find_by_path_tag_and_type_sees_only_live_elements()
    {
        var h = new Harness();
        h.Open(s =>
        {
            var a = s.CreateRoot("A");
            a.Child("Ok").Tag = "yes";
            var b = s.CreateRoot("B");
            b.Child("Ok");
            var hidden = s.CreateRoot("Hidden");
            hidden.AddComponent<Label>();
            hidden.SetActive(false);
        });
        Assert.Equal(2, h.Runtime.FindAll("Ok").Count());
        Assert.Equal("B", h.Runtime.Find("B/Ok")!.Parent!.Name);
        Assert.Equal("A", h.Runtime.FindWithTag("yes")!.Parent!.Name);
        Assert.Null(h.Runtime.Find("Hidden"));
        Assert.Null(h.Runtime.FindObjectOfType<Label>());
    }
}
