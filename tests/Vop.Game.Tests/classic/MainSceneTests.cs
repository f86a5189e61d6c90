using Vop.Engine;
using Vop.Game.Classic;

namespace Vop.Game.Tests.Classic;

/// <summary>The scene "main" as scripts see it: its names, its panels' order and the objective panel's flip.</summary>
public sealed class MainSceneTests : ClassicTest
{
    public static readonly string[] Names =
    [
        "LevelMenu", "GamePlay", "pnlObj", "txtObj", "pnlComplete", "pnlTTS", "WordText", "txtScore", "txtwordsleft",
        "GamePlay/txtDic", "txtTTS", "txtpro", "txtdic", "Progress", "content", "GetitemPanel", "Dictionary", "Dictionary/txtDic",
        "Dialogue", "CallOutText", "Dialogue/btnYes", "Dialogue/btnNo", "txtDIC", "txtHINT", "LevelMenu/btnVideo", "input",
        "msg", "txtMsg", "Caption", "msg/btnYes", "msg/btnNo", "level1", "level35", "key_A", "key_Z", "key_delete",
        "key_clear", "key_enter", "word", "btnCloseInfo", "btnListen", "btnClue", "btnDictionary", "btnPass", "btnNext",
        "btnMap", "bubble", "btnBack", "LevelMenu/btnVoices", "btnSettings", "pnlSetting", "pnlSetting/btnVoices", "Effect", "txtLevel", "txtResultLevel", "txtResultScore", "Keyboard",
    ];

    [Fact]
    public void Every_element_scripts_name_is_in_the_scene_once()
    {
        Start(level: 3);
        foreach (var name in Names)
            Assert.True(Finder.All(Game.Runtime.Roots, name, includeHidden: true).Count() == 1, $"{name} is not in the scene exactly once");
        Assert.Null(Finder.All(Game.Runtime.Roots, "content/word", includeHidden: true).FirstOrDefault());
    }

    [Fact]
    public void The_map_opens_the_settings_without_the_difficulty_and_Escape_closes_them_on_the_map()
    {
        Start(level: 3);
        Game.Click("btnSettings");
        Assert.True(Game.Shown("pnlSetting"));
        Assert.Empty(Finder.All(Game.Runtime.Roots, "Genius", includeHidden: true));
        Assert.Equal(0, Game.Runtime.Clock.Speed);
        Game.Back();
        Assert.False(Game.Shown("pnlSetting"));
        Assert.True(Game.Shown("LevelMenu"));
        Assert.Equal(1, Game.Runtime.Clock.Speed);
        Assert.Equal(3, Vop.Game.Core.GameState.Level);
    }

    [Fact]
    public void Nothing_of_the_scene_is_placed_in_the_banner_strip()
    {
        Start(level: 3);
        Game.Click("level3");
        Begin();
        foreach (var e in Game.Runtime.DrawOrder())
        {
            bool drawn = e.GetComponent<Image>() is { Enabled: true } || e.GetComponent<Label>() is { Enabled: true };
            if (!drawn || e.Modal || e.Name == "Background") continue;
            var (topLeft, _) = e.WorldRect();
            Assert.True(topLeft.Y >= Vop.Game.Scenes.MainScene.Top - 0.5f, $"{e.Path} reaches into the banner strip at y {topLeft.Y}");
        }
    }

    [Fact]
    public void Start_pressed_twice_while_the_panel_flips_starts_the_level_once()
    {
        Start(level: 3);
        Game.Click("level3");
        Game.Click("btnCloseInfo");
        Manager.CloseInfo();
        Game.Frames(2);
        Manager.CloseInfo();
        Game.Wait(1);
        Assert.Single(Game.Spoken);
        Assert.Equal(1, Manager.count);
        Assert.False(Game.Shown("pnlObj"));
        Assert.True(Game.Shown("Keyboard"));
    }

    [Fact]
    public void Quitting_while_the_objective_is_up_leaves_the_map_clear_and_the_next_level_shows_its_own()
    {
        Start(level: 3);
        Game.Click("level3");
        Game.Back();
        Game.Click("msg/btnYes");
        Assert.True(Game.Shown("LevelMenu"));
        Assert.False(Game.Shown("pnlObj"));
        Game.Click("level2");
        Game.Wait(0.4f);
        Assert.True(Game.Shown("pnlObj"));
        Begin();
        Assert.Single(Game.Spoken);
    }

    [Fact]
    public void A_stored_voice_is_set_when_the_scene_starts_and_the_music_plays()
    {
        Preferences.SetString(Vop.Game.Core.Prefs.Voice, "en-gb-x-gbb-local");
        Start(level: 3);
        Assert.Contains("SetVoice(\"en-gb-x-gbb-local\")", Game.Fakes.Speech.Said);
        // As music in the game's mix, under the words, though the controller starts it before anything else wakes.
        Assert.Contains(Game.Audio.Played, p => p.Name == "classic" && p.Loop && p.Volume == Vop.Engine.Mixer.MusicLevel);
    }

    [Fact]
    public void A_panel_that_hides_with_no_controller_set_only_hides()
    {
        Start(level: 3);
        var panel = Game.Runtime.ActiveScene!.CreateRoot("Lone");
        var hide = panel.AddComponent<Vop.Game.Screens.hideme>();
        hide.HideMe();
        Assert.False(panel.ActiveSelf);
        Assert.Empty(Game.Spoken);
    }

    [Fact]
    public void The_objective_states_the_goal_of_the_level_table()
    {
        Start(level: 30);
        Game.Click("level26");
        Assert.Equal("GET AT LEAST 480 POINTS FROM 40 WORDS TO COMPLETE THIS LEVEL", Game.Text("txtObj"));
        Assert.Equal("0/800", Game.Text("txtScore"));
        Assert.Equal("40", Game.Text("txtwordsleft"));
        Assert.Equal("Level 26 · Beginner", Game.Text("txtLevel"));
    }
}
