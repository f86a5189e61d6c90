using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Screens;

/// <summary>
/// The panels played with the keyboard: every panel with buttons has a default that Return presses, Escape closes
/// the topmost panel before the menu asks to exit, and the exit question answers no to Return.
/// </summary>
public sealed class PanelKeysTests : GameTest
{
    [Theory]
    [InlineData(MenuScene.Name)]
    [InlineData(MainScene.Name)]
    [InlineData(VopRushScene.Name)]
    [InlineData(PracticeScene.Name)]
    [InlineData(GalleryScene.Name)]
    [InlineData(KitGalleryScene.Name)]
    [InlineData(GallerySpeechScene.Name)]
    [InlineData(GalleryRewardsScene.Name)]
    public void Every_panel_with_buttons_has_a_default_button(string scene)
    {
        Game.Open(scene);
        var modals = Game.Runtime.Roots.Where(r => r.Name != HouseAdsOverlay.RootName)
            .SelectMany(r => r.Descendants().Prepend(r)).Where(e => e.Modal).ToList();
        Assert.NotEmpty(modals);
        var without = modals.Where(m =>
        {
            var buttons = OwnButtons(m).ToList();
            return buttons.Count > 0 && !buttons.Any(b => b.IsDefault);
        }).Select(m => m.Path).ToList();
        Assert.True(without.Count == 0, "no default button on " + string.Join(", ", without));
    }

    /// <summary>The buttons of a panel that are not in a panel of their own inside it.</summary>
    private static IEnumerable<Button> OwnButtons(Element panel)
    {
        foreach (var child in panel.Children)
        {
            if (child.Modal) continue;
            if (child.GetComponent<Button>() is { } b) yield return b;
            foreach (var inner in OwnButtons(child)) yield return inner;
        }
    }

    [Fact]
    public void Escape_on_the_menu_closes_the_topmost_panel_first_and_only_then_asks_to_exit()
    {
        Game.Fakes.Settings[Vop.Game.Platform.Links.PhoneSetting] = "tel:+441234567890";
        Game.Open(MenuScene.Name);
        Game.StepUntil(() => Game.Shown("namePanel"), 30, what: "the name panel");
        Assert.Equal("txtName", Game.Focused);
        Game.Type("Ada");
        Game.Back();
        Assert.False(Game.Shown("namePanel"));
        Assert.False(Game.Shown("msg"));
        Assert.Null(Game.Saved!.playerName);

        Game.StepUntil(() => Game.Shown("DailyReward"), 5, what: "the daily reward");
        Assert.Equal("btnCollect", Game.Focused);
        Game.Back();
        Assert.False(Game.Shown("DailyReward"));

        foreach (var (opener, panel) in new[] { ("btnSettings", "pnlSetting"), ("btnAbout", "pnlAbout"), ("btnWordList", "pnlMyWords") })
        {
            Game.Click(opener);
            Assert.True(Game.Shown(panel));
            Game.Back();
            Assert.False(Game.Shown(panel), $"Escape left {panel} open");
            Assert.False(Game.Shown("msg"), $"Escape on {panel} asked to exit");
        }
        foreach (var (opener, over, under) in new[] { ("btnAbout", "btnDonate", "pnlDonate"), ("btnSettings", "btnVoices", "pnlTTS") })
        {
            Game.Click(opener);
            Game.Click(over);
            Assert.True(Game.Shown(under));
            Game.Back();
            Assert.False(Game.Shown(under));
            Assert.True(Game.Runtime.TopPanel is not null, $"Escape on {under} closed the panel under it too");
            Game.Back();
            Assert.Null(Game.Runtime.TopPanel);
        }

        Game.Back();
        Assert.True(Game.Shown("msg"));
        Assert.Equal("btnNo", Game.Focused);
        Game.Key(Keys.Enter);
        Assert.False(Game.Shown("msg"));
        Game.Back();
        Game.Key(Keys.Space);
        Game.Back();
        Game.Back();
        Assert.False(Game.Shown("msg"));
        Game.Frames(10);
        Assert.Equal(0, Game.Fakes.Quits);
    }

    [Fact]
    public void Tab_and_Shift_Tab_go_round_a_panels_controls_and_Space_presses_the_focused_one()
    {
        Game.Open(_ => { }, "nothing");
        GameState.LocalData.playerName = "Cy";
        GSManager.Instance.SaveLocal(GameState.LocalData);
        Game.Open(MenuScene.Name);
        Game.Frames(2);
        while (Game.Shown("DailyReward")) Game.Back();
        Game.Click("btnSettings");
        Assert.Equal("btnCloseSetting", Game.Focused);
        Assert.False(Game.Shown("FocusRing"));
        Game.Key(Keys.Tab);
        Assert.Equal("Effect", Game.Focused);
        Assert.True(Game.Shown("FocusRing"));
        Game.Key(Keys.Space);
        Assert.True(Game.Get<Toggle>("Effect").IsOn);
        Game.Key(Keys.Down);
        Assert.Equal("Music", Game.Focused);
        Game.Key(Keys.ShiftTab);
        Game.Key(Keys.ShiftTab);
        Assert.Equal("btnCloseSetting", Game.Focused);
        Game.Key(Keys.Space);
        Assert.False(Game.Shown("pnlSetting"));
        Assert.Equal(1, Preferences.GetInt(Prefs.Mute));
    }
}
