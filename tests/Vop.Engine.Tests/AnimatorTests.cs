using System.Numerics;
using Vop.Engine;

namespace Vop.Engine.Tests;

public class AnimatorTests
{
    private static (Harness, Animator, List<string>) Flipper(bool unscaled)
    {
        var h = new Harness();
        var log = new List<string>();
        Animator anim = null!;
        h.Open(s =>
        {
            var panel = s.CreateRoot("panel");
            anim = panel.AddComponent<Animator>();
            anim.UnscaledTime = unscaled;
            anim.AddState(new AnimationClip("idle", 0));
            anim.AddState(new AnimationClip("flip", 0.5f)
                .Add(AnimProperty.ScaleX, new Key(0, 1), new Key(0.5f, 0))
                .On(0.25f, () => log.Add("half"))
                .On(0.5f, () => log.Add("end")));
            anim.Bind("flip", "flip");
        });
        return (h, anim, log);
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_events_fire_once_at_their_time()
    {
        var (h, anim, log) = Flipper(unscaled: false);
        h.Frames();
        anim.SetTrigger("flip");
        h.Frames();
        Assert.Equal("flip", anim.CurrentState);
        Assert.False(anim.IsTriggerSet("flip"));

        h.Frames(13); // about 0.23 s
        Assert.Empty(log);
        h.Frames(2);
        Assert.Equal(["half"], log);
        h.Frames(60);
        Assert.Equal(["half", "end"], log);
        Assert.Equal(0f, anim.Element.Transform.Scale.X, 3);
    }

    [Fact]
    public void An_unscaled_animator_plays_at_speed_zero_and_a_scaled_one_waits()
    {
        foreach (bool unscaled in new[] { true, false })
        {
            var (h, anim, log) = Flipper(unscaled);
            h.Runtime.Clock.Speed = 0;
            anim.SetTrigger("flip");
            h.Frames(60);
            Assert.Equal(unscaled ? ["half", "end"] : [], log);
        }
    }

    [Fact]
    public void A_trigger_bound_from_another_state_waits_and_reset_clears_it()
    {
        var h = new Harness();
        Animator anim = null!;
        h.Open(s =>
        {
            anim = s.CreateRoot("x").AddComponent<Animator>();
            anim.AddState(new AnimationClip("a", 1)).AddState(new AnimationClip("b", 1));
            anim.Bind("go", "b", fromState: "b");
        });
        anim.SetTrigger("go");
        h.Frames(3);
        Assert.Equal("a", anim.CurrentState);
        Assert.True(anim.IsTriggerSet("go"));
        anim.ResetTrigger("go");
        Assert.False(anim.IsTriggerSet("go"));
    }

    [Fact]
    public void Play_by_name_next_state_and_disabling()
    {
        var h = new Harness();
        Animator anim = null!;
        int pops = 0;
        h.Open(s =>
        {
            anim = s.CreateRoot("x").AddComponent<Animator>();
            anim.AddState(new AnimationClip("idle", 0));
            anim.AddState(new AnimationClip("pop", 0.1f) { Next = "idle" }.On(0, () => pops++));
        });
        anim.Play("pop");
        h.Frames(10);
        Assert.Equal("idle", anim.CurrentState);
        Assert.Equal(1, pops);
        anim.Enabled = false;
        anim.Play("pop");
        h.Frames(10);
        Assert.Equal(1, pops);
    }
}

public class WidgetTests
{
    [Fact]
    public void A_toggles_silent_setter_notifies_no_one_and_setting_the_same_value_notifies_no_one()
    {
        var h = new Harness();
        Toggle a = null!, b = null!;
        var heard = new List<string>();
        h.Open(s =>
        {
            var group = new ToggleGroup();
            a = s.CreateRoot("a").AddComponent<Toggle>();
            b = s.CreateRoot("b").AddComponent<Toggle>();
            a.Group = group;
            b.Group = group;
            a.AddListener(v => heard.Add($"a={v}"));
            b.AddListener(v => heard.Add($"b={v}"));
        });
        a.SetIsOnWithoutNotify(true);
        a.IsOn = true;
        Assert.Empty(heard);
        b.IsOn = true;
        Assert.Equal(["a=False", "b=True"], heard);
        Assert.False(a.IsOn);
    }

    [Fact]
    public void A_shown_modal_panel_stops_clicks_below_it()
    {
        var h = new Harness();
        int below = 0, onPanel = 0;
        Element panel = null!, under = null!, yes = null!;
        h.Open(s =>
        {
            under = s.CreateRoot("under");
            under.Transform.LocalPosition = new Vector2(240, 400);
            under.Rect.Size = new Vector2(400, 400);
            under.AddComponent<Button>().AddListener(() => below++);

            panel = s.CreateRoot("panel");
            panel.Modal = true;
            panel.Transform.LocalPosition = new Vector2(240, 400);
            panel.Rect.Size = new Vector2(300, 200);
            yes = panel.Child("yes");
            yes.Transform.LocalPosition = new Vector2(0, 50);
            yes.Rect.Size = new Vector2(100, 40);
            yes.AddComponent<Button>().AddListener(() => onPanel++);
        });

        h.Input.Click(new Vector2(60, 400)); // outside the panel, on the button below
        h.Frames();
        h.ClickOn(yes);
        Assert.Equal(0, below);
        Assert.Equal(1, onPanel);

        panel.SetActive(false);
        h.Input.Click(new Vector2(60, 400));
        h.Frames();
        Assert.Equal(1, below);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_a_text_input_takes_typing_when_focused()
    {
        var h = new Harness();
        Button button = null!;
        TextInput input = null!;
        int clicks = 0;
        h.Open(s =>
        {
            var b = s.CreateRoot("b");
            b.Transform.LocalPosition = new Vector2(100, 100);
            b.Rect.Size = new Vector2(80, 40);
            button = b.AddComponent<Button>();
            button.AddListener(() => clicks++);
            var i = s.CreateRoot("i");
            i.Transform.LocalPosition = new Vector2(240, 300);
            i.Rect.Size = new Vector2(200, 40);
            input = i.AddComponent<TextInput>();
            input.MaxLength = 5;
        });
        button.Interactable = false;
        h.ClickOn(button.Element);
        Assert.Equal(0, clicks);

        h.Input.Type("abc");
        h.Frames();
        Assert.Equal("", input.Text); // not focused yet
        h.ClickOn(input.Element);
        h.Input.Type("abcdefg");
        h.Frames();
        h.Input.Backspace();
        h.Frames();
        Assert.Equal("abcd", input.Text);
    }

    [Fact]
    public void Image_fill_is_clamped_and_an_alpha_fade_follows_game_time()
    {
        var h = new Harness();
        Image img = null!;
        h.Open(s => img = s.CreateRoot("img").AddComponent<Image>());
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1;
        Assert.Equal(0f, img.FillAmount);

        img.Color = img.Color.WithAlpha(0);
        img.FadeAlpha(1, 1f);
        h.Frames(30);
        Assert.InRange(img.Color.A, 0.45f, 0.55f);
        h.Runtime.Clock.Speed = 0;
        h.Frames(30);
        Assert.InRange(img.Color.A, 0.45f, 0.55f);
        h.Runtime.Clock.Speed = 1;
        h.Frames(31);
        Assert.Equal(1f, img.Color.A);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>GET</b> <color=#ff0000>20</color> <size=30>points</size>", "GET 20 points")]
    [InlineData("a < b and <unknown>", "a < b and <unknown>")]
    public void Rich_text_markup_is_stripped_for_reading(string text, string plain) =>
        Assert.Equal(plain, RichText.Strip(text));

    [Theory]
    [InlineData("<b>bold</b> </color><color=#ff0000>red<size=40>")]
    [InlineData("&lt; stays &amp;lt; as typed & more")]
    [InlineData("a < b > c")]
    public void Outside_text_set_literally_inside_markup_shows_as_written(string outside)
    {
        var runs = RichText.Parse("<b>Name:</b> " + RichText.Literal(outside));
        Assert.Equal("Name: " + outside, string.Concat(runs.Select(r => r.Text)));
        Assert.Equal("Name:", Assert.Single(runs, r => r.Bold).Text);
        Assert.All(runs, r => Assert.True(r.Color is null && r.Size is null && !r.Italic));
    }
}

public class ParticleAndAudioTests
{
    [Fact]
    public void Particles_are_emitted_read_and_written_back()
    {
        var h = new Harness();
        ParticleSystem ps = null!;
        h.Open(s =>
        {
            ps = s.CreateRoot("fx").AddComponent<ParticleSystem>();
            ps.EmissionRate = 60;
            ps.MaxParticles = 20;
            ps.StartLifetime = 10;
        });
        h.Frames(60);
        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        Assert.Equal(20, n);
        for (int i = 0; i < n; i++) buffer[i].Size = 3;
        ps.SetParticles(buffer, n);
        Array.Clear(buffer);
        ps.GetParticles(buffer);
        Assert.All(buffer, p => Assert.Equal(3, p.Size));
    }

    [Fact]
    public void Audio_one_shots_overlap_and_a_muted_source_still_plays_silently()
    {
        var h = new Harness();
        AudioSource src = null!;
        h.Open(s => src = s.CreateRoot("audio").AddComponent<AudioSource>());
        var clip = new AudioClip("ding", new byte[100]);
        src.PlayOneShot(clip);
        src.Mute = true;
        src.PlayOneShot(clip);
        Assert.Equal(2, h.Audio.Played.Count);
        Assert.Equal(0f, h.Audio.Played[1].Volume);

        src.Clip = new AudioClip("song", new byte[100]);
        src.Loop = true;
        src.Play();
        h.Frames(10);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }
}
