using Vop.Game.Scenes;

namespace Vop.Game.Tests.Scenes;

/// <summary>The widget gallery played as a player would, on the content ./test builds.</summary>
public sealed class GalleryTests() : GameTest(GameContent.Built)
{
    [Fact]
    public void Its_buttons_toggles_switch_and_name_field_answer()
    {
        Game.Open(GalleryScene.Name);
        Assert.Equal("Press a button", Game.Text("GalleryStatus"));

        Game.Click("ButtonSound");
        Assert.Equal(["s1"], Game.Played);
        Assert.Equal(GalleryScene.SoundPlayed, Game.Text("GalleryStatus"));

        Game.Click("ButtonToast");
        Assert.Equal([GalleryScene.ToastText], Game.Toasts);
        Assert.Equal(GalleryScene.ToastShown, Game.Text("GalleryStatus"));

        Game.Click("ButtonDisabled");
        Assert.Equal(GalleryScene.ToastShown, Game.Text("GalleryStatus"));

        Game.Click("ToggleHard");
        Assert.Equal("Level: Hard", Game.Text("ToggleStatus"));
        Game.Click("ToggleHard"); // the group keeps one level on
        Assert.Equal("Level: Hard", Game.Text("ToggleStatus"));

        Game.Click("SwitchMusic");
        Assert.Equal("Music on", Game.Text("GalleryStatus"));
        Assert.Equal("menu", Game.Played[^1]);

        Game.Click("NameInput");
        Game.Type("Ann");
        Game.Key(Keys.Backspace);
        Game.Type("a");
        Assert.Equal("Hello, Ana!", Game.Text("Greeting"));
    }

    [Fact]
    public void The_modal_panel_takes_every_press_until_it_is_closed_by_its_button_or_the_Back_key()
    {
        Game.Open(GalleryScene.Name);
        Assert.False(Game.Shown("InfoPanel"));

        Game.Click("ButtonInfo");
        Assert.True(Game.Shown("InfoPanel"));
        var covered = Assert.ThrowsAny<Exception>(() => Game.Click("ButtonSound"));
        Assert.Contains("under the modal panel Canvas/InfoPanel", covered.Message);
        Game.Click("InfoClose");
        Assert.False(Game.Shown("InfoPanel"));

        Game.Click("ButtonInfo");
        Game.Back();
        Assert.False(Game.Shown("InfoPanel"));
        Game.Click("ButtonSound");
        Assert.Equal(["s1"], Game.Played);
    }

    [Fact]
    public void Its_fills_move_with_game_time()
    {
        Game.Open(GalleryScene.Name);
        string before = Game.Text("RadialValue");
        Game.Wait(1.5f);
        Assert.NotEqual(before, Game.Text("RadialValue"));
    }

    [Fact]
    public void Sparkles_stay_inside_their_card()
    {
        Game.Open(GalleryScene.Name);
        var (topLeft, size) = Game.Find("FillPanel").WorldRect();
        var sparkles = Game.Get<Vop.Engine.ParticleSystem>("Sparkles");
        var seen = new Vop.Engine.Particle[64];
        for (int round = 0; round < 12; round++)
        {
            Game.Click("ButtonSound"); // a burst of twelve on top of the steady stream
            for (int frame = 0; frame < 30; frame++)
            {
                Game.Frames(1);
                int n = sparkles.GetParticles(seen);
                for (int i = 0; i < n; i++)
                {
                    var p = seen[i];
                    float r = p.Size / 2;
                    Assert.True(p.Position.X - r >= topLeft.X && p.Position.X + r <= topLeft.X + size.X
                        && p.Position.Y - r >= topLeft.Y && p.Position.Y + r <= topLeft.Y + size.Y,
                        $"a sparkle at {p.Position} is outside the card {topLeft} + {size}");
                }
            }
        }
    }

    [Fact]
    public void The_name_field_shows_when_it_is_full_and_takes_no_more()
    {
        Game.Open(GalleryScene.Name);
        var input = Game.Get<Vop.Engine.TextInput>("NameInput");
        Game.Click("NameInput");
        Game.Type("Bartholomew-Mont");
        Assert.True(input.AtLimit);
        Game.Type("gomery");
        Assert.Equal("Bartholomew-Mont", input.Text);
        Game.Key(Keys.Backspace);
        Assert.False(input.AtLimit);
    }
}
