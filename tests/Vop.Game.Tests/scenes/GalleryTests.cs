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
}
