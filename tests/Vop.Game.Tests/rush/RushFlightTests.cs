using System.Numerics;
using Vop.Game.Rush;

namespace Vop.Game.Tests.Rush;

/// <summary>The flower field and the mascot's flight: lighting, flying, a new field, the callout's turn, the pause.</summary>
public sealed class RushFlightTests : RushTest
{
    private Vector2 FlowerAt(int i) => Manager.flowers[i].Element.Transform.Position;
    private Vector2 Mascot => Manager.Vop!.Transform.Position;

    [Fact]
    public void A_right_answer_lights_the_flower_under_the_mascot_and_flies_it_to_the_next_in_about_a_second()
    {
        StartRun();
        Assert.Equal(FlowerAt(0), Mascot);
        Assert.All(Manager.flowers, f => Assert.Equal(VopRushManager.Unlit, f.Color));
        Answer();
        Assert.Equal(VopRushManager.Lit, Manager.flowers[0].Color);
        Assert.Equal(VopRushManager.Unlit, Manager.flowers[1].Color);

        Game.Wait(0.5f);
        float halfway = Vector2.Distance(FlowerAt(0), Mascot) / Vector2.Distance(FlowerAt(0), FlowerAt(1));
        Assert.InRange(halfway, 0.4f, 0.55f);
        Assert.Equal("BARK", Manager.ShownWord);

        Game.Wait(0.55f);
        // On the flower (short of it by one frame's share at most) and resting a moment before the next word.
        Assert.True(Vector2.Distance(Mascot, FlowerAt(1)) <= Vector2.Distance(FlowerAt(0), FlowerAt(1)) / 60 + 0.01f);
        Assert.Equal("BARK", Manager.ShownWord);
        Game.StepUntil(() => Manager.ShownWord == "CAKE", 0.2f);
    }

    [Fact]
    public void The_thirtieth_word_of_a_field_without_a_check_point_clears_the_field_for_the_next()
    {
        StartRun(checkPoint: 60, remaining: 300);
        Continue();
        for (int i = 0; i < 29; i++) AnswerAndLand();
        Assert.Equal(90, Manager.count);
        Assert.All(Manager.flowers.Take(29), f => Assert.Equal(VopRushManager.Lit, f.Color));
        Answer();
        // No flight from the last flower; word 91 begins a new field at once.
        Assert.Equal(91, Manager.count);
        Assert.False(Manager.isCheckpoint);
        Assert.All(Manager.flowers, f => Assert.Equal(VopRushManager.Unlit, f.Color));
        Assert.Equal(FlowerAt(0), Mascot);
    }

    [Fact]
    public void The_callout_opens_towards_the_middle_of_the_field_as_the_mascot_winds_along_it()
    {
        StartRun(remaining: 500);
        bool turned = false;
        for (int i = 0; i < 29; i++)
        {
            AnswerAndLand();
            float x = Mascot.X;
            if (x > VopRushManager.TurnRightOf) turned = true;
            else if (x < VopRushManager.TurnBackLeftOf) turned = false;
            Assert.Equal(turned, Manager.CalloutTurned);
            Assert.Equal(1, Manager.WordText!.Element.Transform.Scale.X * Manager.callout!.Transform.Scale.X);
        }
    }

    public static TheoryData<bool, float, bool> Lines => new()
    {
        // turned before, where the flight ends, turned after
        { false, VopRushManager.TurnRightOf, false },
        { false, VopRushManager.TurnRightOf + 0.5f, true },
        { true, VopRushManager.TurnBackLeftOf, true },
        { true, VopRushManager.TurnBackLeftOf - 0.5f, false },
        { false, VopRushManager.TurnBackLeftOf - 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_flight_ending_on_a_turning_line_keeps_the_callouts_side(bool before, float x, bool after)
    {
        StartRun();
        // Straight up and down flights, so that each ends exactly on the x it started from.
        if (before) FlyUpAt(VopRushManager.TurnRightOf + 40);
        Assert.Equal(before, Manager.CalloutTurned);
        FlyUpAt(x);
        Assert.Equal(x, Mascot.X);
        Assert.Equal(after, Manager.CalloutTurned);
    }

    /// <summary>Puts the mascot and the next flower at this x, one above the other, and answers.</summary>
    private void FlyUpAt(float x)
    {
        int next = Manager.count % VopRushManager.FlowerCount;
        Manager.Vop!.Transform.Position = Mascot with { X = x };
        var flower = Manager.flowers[next].Element.Transform;
        flower.Position = new Vector2(x, Mascot.Y - 50);
        AnswerAndLand();
    }

    [Fact]
    public void The_pause_box_stops_the_clock_and_the_flight_until_it_is_closed()
    {
        StartRun();
        Answer();
        Game.Wait(0.3f);
        Game.Back();
        Assert.True(Game.Shown("msg"));
        Assert.Equal("Quit Game?", Game.Text("txtMsg"));
        Assert.Equal("PAUSED", Game.Text("Caption"));
        // A flight shows each frame the progress of the frame before: one more step, then it stands.
        Game.Frames(1);
        var stopped = Mascot;
        string clock = Game.Text("txtTime2");
        Game.Wait(3);
        Assert.Equal(stopped, Mascot);
        Assert.Equal(clock, Game.Text("txtTime2"));
        Assert.True(Manager.Flying);

        // Back again closes it, and the flight and the clock go on where they stood.
        Game.Back();
        Assert.False(Game.Shown("msg"));
        Game.StepUntil(() => Manager.ShownWord == "CAKE", 1.2f);
        Game.StepUntil(() => Game.Text("txtTime2") != clock, 1.01f, what: "the clock to go on");

        Game.Click("btnPause");
        Assert.True(Game.Shown("msg"));
        Game.Click("msg/btnNo");
        Assert.False(Game.Shown("msg"));
        Assert.Equal(1f, Game.Runtime.Clock.Speed);
        Assert.False(Manager.isEnd);
    }
}
