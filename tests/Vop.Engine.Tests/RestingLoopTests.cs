using System.Numerics;
using Vop.Engine;

namespace Vop.Engine.Tests;

/// <summary>
/// Loops that hold still: a decorative loop rests on its rest pose once the player has left the game alone for a
/// while and wakes at the next input or scene; any loop under a shown modal panel waits for it to close. The clock
/// is the harness's: frames of 1/60 s.
/// </summary>
public sealed class RestingLoopTests
{
    private const float RestY = 100;

    /// <summary>A bobbing element (2.8 s rounds), a clock hand that must keep going, and a modal panel, hidden.</summary>
    private static (Harness H, Element Bob, Element Hand, Element Panel) Screen(bool decorative = true)
    {
        var h = new Harness();
        Element bob = null!, hand = null!, panel = null!;
        h.Open(s =>
        {
            var root = s.CreateRoot("Canvas");
            bob = root.Child("Mascot");
            bob.Transform.LocalPosition = new Vector2(0, RestY);
            var anim = bob.AddComponent<Animator>();
            anim.UnscaledTime = true;
            anim.Decorative = decorative;
            anim.AddState(new AnimationClip("bob", 2.8f) { Loop = true }
                .Add(AnimProperty.PositionY, new Key(0, RestY, Ease.EaseInOut), new Key(1.4f, RestY - 10, Ease.EaseInOut), new Key(2.8f, RestY)));
            hand = root.Child("Hand");
            hand.AddComponent<Animator>().AddState(new AnimationClip("tick", 1f) { Loop = true }.Add(AnimProperty.Rotation, new Key(0, 0), new Key(1, 360)));
            panel = root.Child("Panel");
            panel.Modal = true;
            panel.SetActive(false);
        });
        return (h, bob, hand, panel);
    }

    /// <summary>Steps the seconds of frames and says whether the element moved in any of them.</summary>
    private static bool MovesOver(Harness h, Element e, float seconds)
    {
        bool moved = false;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            var before = e.Transform.LocalPosition;
            var turn = e.Transform.Rotation;
            h.Frames();
            moved |= e.Transform.LocalPosition != before || e.Transform.Rotation != turn;
        }
        return moved;
    }

    [Fact]
    public void A_decorative_loop_rests_on_its_rest_pose_within_20_s_of_the_last_input_and_the_next_input_wakes_it()
    {
        var (h, bob, hand, _) = Screen();
        Assert.True(MovesOver(h, bob, 17));
        // The last round that ends within the 20 s ends on the rest pose, and nothing moves it after.
        h.Frames(3 * 60);
        Assert.Equal(RestY, bob.Transform.LocalPosition.Y);
        h.Runtime.Changes.Drawn();
        Assert.False(MovesOver(h, bob, 120));
        Assert.DoesNotContain(bob, h.Runtime.Changes.Marked);
        Assert.True(MovesOver(h, hand, 1), "a loop that is not decorative stopped");

        h.Input.Type("a");
        Assert.True(MovesOver(h, bob, 1), "the input did not wake the loop");
        h.Frames(25 * 60);
        Assert.Equal(RestY, bob.Transform.LocalPosition.Y);

        // Only a move of the pointer counts, not where it rests.
        h.Input.Enqueue(s => s.Pointer = new Vector2(10, 10));
        Assert.True(MovesOver(h, bob, 21));
        Assert.False(MovesOver(h, bob, 30));
    }

    [Fact]
    public void A_new_scene_runs_its_decorations_anew_and_a_loop_that_is_not_decorative_never_rests()
    {
        var (h, bob, _, _) = Screen();
        h.Frames(30 * 60);
        Assert.False(MovesOver(h, bob, 1));
        h.Runtime.OpenScene("test");
        h.Frames();
        var again = h.Runtime.Find("Mascot")!;
        Assert.True(MovesOver(h, again, 2));

        var (plain, ornament, _, _) = Screen(decorative: false);
        plain.Frames(30 * 60);
        Assert.True(MovesOver(plain, ornament, 1));
    }

    [Fact]
    public void A_loop_under_a_shown_modal_panel_holds_where_it_was_and_goes_on_once_it_closes()
    {
        var (h, bob, hand, panel) = Screen(decorative: false);
        h.Frames(40);
        panel.SetActive(true);
        h.Frames();
        var held = bob.Transform.LocalPosition;
        Assert.False(MovesOver(h, bob, 3));
        Assert.False(MovesOver(h, hand, 1));
        Assert.Equal(held, bob.Transform.LocalPosition);

        // A loop inside the panel, or drawn over it, plays on.
        var inside = panel.Child("Spinner");
        inside.AddComponent<Animator>().AddState(new AnimationClip("spin", 1f) { Loop = true }.Add(AnimProperty.Rotation, new Key(0, 0), new Key(1, 360)));
        hand.Layer = 5;
        Assert.True(MovesOver(h, inside, 1));
        Assert.True(MovesOver(h, hand, 1));
        hand.Layer = 0;

        panel.SetActive(false);
        h.Frames();
        Assert.True(MovesOver(h, bob, 1));
        Assert.True(MovesOver(h, hand, 1));
    }

    [Fact]
    public void A_clip_that_does_not_loop_plays_to_its_end_under_a_modal_panel()
    {
        var (h, bob, _, panel) = Screen();
        var log = new List<string>();
        var slide = bob.Parent!.Child("Slide").AddComponent<Animator>();
        slide.AddState(new AnimationClip("in", 0.5f).Add(AnimProperty.PositionX, new Key(0, 0), new Key(0.5f, 50)).On(0.5f, () => log.Add("in")));
        panel.SetActive(true);
        h.Frames(60);
        Assert.Equal(["in"], log);
        Assert.Equal(50, slide.Element.Transform.LocalPosition.X);
    }
}
