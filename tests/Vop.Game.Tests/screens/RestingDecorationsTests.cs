using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Scenes;
using Vop.Game.Tests.Classic;

namespace Vop.Game.Tests.Screens;

/// <summary>
/// The screens a player leaves open stop moving: the menu's bobbing mascot and the level map's pulsing video
/// button run for at most 20 s after the player's last input, then rest on their rest pose until the player comes
/// back; under the settings panel the mascot holds still. Frames of 1/60 s are the clock.
/// </summary>
public sealed class RestingDecorationsTests : ClassicTest
{
    /// <summary>How far the element is from its rest pose (place and turn), sampled over the seconds of frames; the largest.</summary>
    private float Wander(Element e, float seconds, (System.Numerics.Vector2 Pos, float Turn, float Scale) rest)
    {
        float most = 0;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            Game.Frames(1);
            var t = e.Transform;
            most = MathF.Max(most, (t.LocalPosition - rest.Pos).Length() + MathF.Abs(t.Rotation - rest.Turn) + MathF.Abs(t.Scale.X - rest.Scale) * 100);
        }
        return most;
    }

    private static (System.Numerics.Vector2, float, float) Pose(Element e) => (e.Transform.LocalPosition, e.Transform.Rotation, e.Transform.Scale.X);

    /// <summary>At rest: on the pose each round starts from, as near as the pose of the scene's first frame.</summary>
    private void AssertAtRest(Element e, (System.Numerics.Vector2 Pos, float Turn, float Scale) first)
    {
        var (pos, turn, scale) = Pose(e);
        Assert.True((pos - first.Pos).Length() < 0.05f && MathF.Abs(turn - first.Turn) < 0.05f && MathF.Abs(scale - first.Scale) < 0.005f,
            $"{e.Name} rests at {Pose(e)}, not at its rest pose {first}");
        Assert.Equal(0, Wander(e, 60, Pose(e)));
    }

    [Fact]
    public void The_menus_mascot_rests_20_s_after_the_last_input_holds_under_the_settings_and_bobs_again_when_the_player_comes_back()
    {
        GSManager.Instance.SaveLocal(new SavedGame { playerName = "Cy" });
        Game.Open(MenuScene.Name);
        var mascot = Game.Find("Mascot");
        var rest = Pose(mascot);
        // The day's gift comes first: under its panel the mascot waits.
        Game.StepUntil(() => Game.Shown("DailyReward"), 5, what: "the daily reward");
        Game.Frames(1);
        Assert.Equal(0, Wander(mascot, 2, Pose(mascot)));
        while (Game.Shown("DailyReward")) Game.Click("btnCollect");
        Assert.True(Wander(mascot, 5, rest) > 3, "the mascot did not bob");
        Game.Wait(15);
        AssertAtRest(mascot, rest);

        Game.Click("btnSettings");
        Assert.Equal(0, Wander(mascot, 5, Pose(mascot)));
        Game.Click("btnCloseSetting");
        Assert.True(Wander(mascot, 3, rest) > 3, "the mascot did not bob again after the player came back");
    }

    [Fact]
    public void The_level_maps_video_button_pulses_while_a_video_is_ready_and_rests_20_s_after_the_last_input()
    {
        Start(5);
        if (Game.Shown("Dialogue")) Game.Click("Dialogue/btnNo");
        var video = Game.Find("LevelMenu/btnVideo");
        var rest = Pose(video);
        Assert.True(Wander(video, 2, rest) > 2, "the video button did not pulse");
        Game.Wait(18);
        AssertAtRest(video, rest);
    }
}
