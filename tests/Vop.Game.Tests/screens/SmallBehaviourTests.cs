/*
 * Exercises small screen behaviours, each in a scene holding little more than the component under
 * test. Open builds the scene without running a frame, so the first call to Frames runs the
 * component's first frame with the time step the test chose. The expected values follow from the
 * number of frames and their length, so changing either means working them out again.
 */
using System.Numerics;
using Vop.Engine;
using Vop.Game.Screens;

namespace Vop.Game.Tests.Screens;

public class SmallBehaviourTests : GameTest
{
    private Runtime Open(Action<Scene> build)
    {
        Game.Open(build, firstFrame: false);
        return Game.Runtime;
    }

    private void Frames(Runtime rt, int n, float dt = 1f / 60f) => Game.Frames(n, dt);

    [Fact]
    public void The_fill_indicator_starting_empty_turns_twice_then_climbs_a_step_every_25_ms()
    {
        Image img = null!;
        var rt = Open(s =>
        {
            var e = s.CreateRoot("busy");
            img = e.AddComponent<Image>();
            img.FillAmount = 0;
            e.AddComponent<loadingscript>().image = img;
        });
        bool clockwiseAtStart = img.FillClockwise;
        // The frame lasts exactly as long as the indicator's wait, so each frame makes one pass.
        const float dt = 0.025f;
        Frames(rt, 1, dt); // Start: the first pass negates the step, then waits
        Frames(rt, 1, dt); // the fill goes to -0.05, kept at 0, and the second pass turns the step positive
        Assert.Equal(0f, img.FillAmount);
        Frames(rt, 1, dt);
        Assert.Equal(0.05f, img.FillAmount, 4);
        Assert.Equal(clockwiseAtStart, img.FillClockwise); // reversed twice
        // Four more steps of 0.05 on top of the first: 0.05 + 4 × 0.05 = 0.25.
        Frames(rt, 4, dt);
        Assert.Equal(0.25f, img.FillAmount, 4);
    }

    /// <summary>
    /// The turn follows time and the fill follows frames: 200 / 30 = 6.667 and 200 / 60 = 3.333
    /// degrees, while the fill goes 0.5, 0.52, 0.54 at both rates.
    /// </summary>
    [Theory]
    [InlineData(30, 6.667f)]
    [InlineData(60, 3.333f)]
    public void The_spinning_circle_turns_200_degrees_a_second_and_fills_0_02_a_frame(int fps, float degreesPerFrame)
    {
        Image img = null!;
        Element ring = null!;
        var rt = Open(s =>
        {
            ring = s.CreateRoot("ring");
            img = ring.AddComponent<Image>();
            img.FillAmount = 0.5f;
            var c = ring.AddComponent<LoadingCircle>();
            c.f = 0.5f;
        });
        Frames(rt, 1, 1f / fps);
        Assert.Equal(-degreesPerFrame, ring.Transform.Rotation, 2);
        Assert.Equal(0.52f, img.FillAmount, 4);
        Frames(rt, 1, 1f / fps);
        Assert.Equal(0.54f, img.FillAmount, 4);
    }

    [Fact]
    public void The_splash_fades_in_over_its_time_and_spin_turns_clockwise()
    {
        Image splash = null!;
        Element spinner = null!;
        var rt = Open(s =>
        {
            var e = s.CreateRoot("splash");
            splash = e.AddComponent<Image>();
            var sc = e.AddComponent<splashscreen>();
            sc.GameImage = splash;
            // With two seconds to fade, 61 frames at 1/60 give an alpha of about 0.51, and 131
            // frames, about 2.18 seconds, are past the end, where it must stop at 1.
            sc.TimeToFadeIn = 2;
            spinner = s.CreateRoot("spinner");
            spinner.AddComponent<Spin>();
        });
        Frames(rt, 1);
        Assert.InRange(splash.Color.A, 0f, 0.02f);
        Frames(rt, 60);
        Assert.InRange(splash.Color.A, 0.45f, 0.55f);
        Frames(rt, 70);
        Assert.Equal(1f, splash.Color.A);
        Assert.InRange(spinner.Transform.Rotation, 108f, 110f); // 131 frames at 50 degrees a second
    }

    [Fact]
    public void The_camera_keeps_the_portrait_shape()
    {
        var rt = Open(s => s.CreateRoot("cam").AddComponent<ScreenAdjustCamera>());
        // Starts from a landscape shape, so the 0.6 after one frame can only come from the
        // component.
        rt.Camera.Aspect = 2;
        Frames(rt, 1);
        Assert.Equal(0.6f, rt.Camera.Aspect, 5);
    }

    [Fact]
    public void The_particle_scaler_follows_the_element_scale_every_frame()
    {
        ParticleSystem ps = null!;
        Element fx = null!;
        var rt = Open(s =>
        {
            fx = s.CreateRoot("fx");
            fx.Transform.Scale = new Vector3(2, 2, 2);
            ps = fx.AddComponent<ParticleSystem>();
            // At 120 a second ten frames give about 20 particles, and a lifetime of 5 outlasts
            // them all, so more than 5 is an easy bound.
            ps.EmissionRate = 120;
            ps.StartLifetime = 5;
            fx.AddComponent<ParticleScaler>();
        });
        Frames(rt, 10);
        Assert.Equal(2f, ps.StartSpeed);
        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        Assert.True(n > 5);
        // Only the first n entries were filled in; the rest of the buffer holds default particles
        // with size 0.
        Assert.All(buffer.Take(n), p => Assert.Equal(2f, p.Size));
    }

    [Fact]
    public void Notices_remove_themselves_and_the_exit_animator_switches_off_and_tells_its_listeners()
    {
        Element notice = null!;
        ExitAnimator exit = null!;
        var rt = Open(s =>
        {
            notice = s.CreateRoot("notice");
            notice.AddComponent<scriptNotification>();
            var e = s.CreateRoot("anim");
            e.AddComponent<Animator>();
            exit = e.AddComponent<ExitAnimator>();
        });
        int ended = 0;
        // Subscribed before QuitAnimator runs, and counted so that a second call to the listeners
        // would show as well.
        exit.EndAnimation += () => ended++;
        notice.GetComponent<scriptNotification>()!.DestroyMe();
        exit.QuitAnimator();
        Frames(rt, 1);
        Assert.True(notice.IsDestroyed);
        Assert.False(exit.me!.Enabled);
        Assert.Equal(1, ended);
    }
}
