using System.Numerics;
using Vop.Engine;
using Vop.Game.Rush;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Rush;

/// <summary>The scene as scripts and players see it: its names, the banner's strip, the field and the callout on screen.</summary>
public sealed class RushSceneTests : RushTest
{
    [Fact]
    public void Every_element_scripts_name_is_in_the_scene()
    {
        Open();
        string[] names =
        [
            "txtTime2", "txtCount", "txtHighScore", "Vop", "callout", "WordText", "txtCountdown", "txtPraise", "btnContinue",
            "btnBreak", "key_A", "key_Z", "key_enter", "key_delete", "key_clear", "btnListen", "btnPause", "GameIntro", "msg",
            "pnlTTS", "input", "GameControls", "CheckPoint", "pnlResult", "btnSettings", "pnlSetting",
        ];
        foreach (var name in names.Concat(Enumerable.Range(0, 30).Select(i => "flower" + i)))
            Assert.True(Finder.All(Game.Runtime.Roots, name, includeHidden: true).Count() == 1, $"{name} is not in the scene once");
    }

    [Fact]
    public void Nothing_of_the_scene_is_drawn_in_the_banner_strip()
    {
        Open(introSeen: false);
        Check();
        Game.Click("bubble");
        Game.Click("bubble");
        WaitForPlay();
        Check();

        void Check()
        {
            foreach (var e in Game.Runtime.DrawOrder())
            {
                // The sky and the shades that dim the whole screen lie under the banner on purpose.
                if (e.Name is "Background" or "Canvas" || e.Modal || e.Rect.Size == new Vector2(SceneKit.Width, SceneKit.Height)) continue;
                if (e.Path.StartsWith("HouseAds", StringComparison.Ordinal) || e.Path.StartsWith("AdmobAds", StringComparison.Ordinal)) continue;
                if (e.GetComponent<Image>() is null && e.GetComponent<Label>() is null) continue;
                Assert.True(e.WorldRect().TopLeft.Y >= VopRushScene.Top - 0.01f, $"{e.Path} reaches into the banner's strip");
            }
        }
    }

    [Fact]
    public void The_flowers_wind_in_even_rows_from_the_bottom_left_to_the_top_right_without_touching()
    {
        var points = VopRushScene.FlowerPoints();
        Assert.Equal(30, points.Length);
        Assert.Equal(new Vector2(VopRushScene.RowLeft, VopRushScene.BottomRowY), points[0]);
        Assert.Equal(new Vector2(VopRushScene.RowRight, VopRushScene.TopRowY), points[29]);
        var steps = points.Zip(points.Skip(1), Vector2.Distance).ToList();
        Assert.All(steps, s => Assert.True(s >= VopRushScene.FlowerSize, $"neighbours {s:0.0} apart touch"));
        Assert.True(steps.Max() / steps.Min() < 1.35f, "the flowers are unevenly spaced");
        for (int i = 0; i < points.Length; i++)
            for (int j = i + 1; j < points.Length; j++)
                Assert.True(Vector2.Distance(points[i], points[j]) >= VopRushScene.FlowerSize, $"flowers {i} and {j} overlap");
    }

    [Fact]
    public void Wherever_the_mascot_rests_its_callout_stays_inside_the_field()
    {
        StartRun(remaining: 500);
        var picture = Game.Runtime.Roots.SelectMany(r => r.Descendants()).Single(e => e.Name == "CalloutPicture");
        var field = Game.Find("FlowerField").WorldRect();
        // A whole field, its check point, and the first flower of the next field (the mascot arrives there without a flight).
        for (int word = 1; word <= 31; word++)
        {
            var (topLeft, size) = picture.WorldRect();
            var at = Manager.Vop!.Transform.Position;
            string where = $"word {word} at ({at.X:0}, {at.Y:0}), {(Manager.CalloutTurned ? "turned" : "unturned")}";
            Assert.True(topLeft.X >= 6 - 0.5f && topLeft.X + size.X <= SceneKit.Width - 6 + 0.5f, $"the callout leaves the canvas: {where}");
            Assert.True(topLeft.Y >= field.TopLeft.Y, $"the callout leaves the field: {where}");
            if (word == 30)
            {
                Answer();
                Continue();
            }
            else AnswerAndLand();
        }
    }
}
