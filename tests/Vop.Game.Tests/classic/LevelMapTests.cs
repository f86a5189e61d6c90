using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;

namespace Vop.Game.Tests.Classic;

/// <summary>The level map: which levels show which picture and can be pressed, the counts, the video button.</summary>
public sealed class LevelMapTests : ClassicTest
{
    private string PictureOf(int level) => Game.Get<Image>("level" + level).Picture!.Name;

    /// <summary>The keys stop on the level: it can be played.</summary>
    private bool Pressable(int level) => Game.Get<Button>("level" + level).Focusable;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(35, 1)]
    [InlineData(1, 2)]
    [InlineData(7, 2)]
    [InlineData(35, 3)]
    public void Levels_up_to_the_current_one_are_open_and_the_rest_locked(int current, int stage)
    {
        Start(current, stage, clues: 12, dictionaries: 34);
        if (Game.Shown("Dialogue")) Game.Click("Dialogue/btnNo");
        for (int n = 1; n <= 35; n++)
        {
            string expected = n < current ? LevelScript.Completed : n == current ? LevelScript.Current : LevelScript.Locked;
            Assert.Equal(expected, PictureOf(n));
            Assert.Equal(n <= current, Pressable(n));
        }
        Assert.Equal(("12", "34"), (Game.Text("txtHINT"), Game.Text("txtDIC")));
        Assert.Equal(LevelTable.StageName(stage), Game.Text("txtStage"));

        if (current < 35)
        {
            Game.Click("level" + (current + 1));
            Assert.True(Game.Shown("LevelMenu"));
            Assert.Equal(LevelScript.FinishFirst(current), Toasts[^1]);
        }
        Game.Click("level" + current);
        Assert.True(Game.Shown("pnlObj"));
        Assert.False(Game.Shown("LevelMenu"));
    }

    [Fact]
    public void The_arrows_move_over_the_levels_that_can_be_played_and_Return_plays_the_current_one()
    {
        Start(7);
        Assert.Equal("level7", Game.Focused);
        (Keys Key, string Then)[] steps =
        [
            (Keys.Right, "level7"), (Keys.Left, "level6"), (Keys.Up, "level1"), (Keys.Right, "level2"),
            (Keys.Down, "level7"), (Keys.Down, "level7"),
        ];
        foreach (var (key, then) in steps)
        {
            Game.Key(key);
            Assert.True(then == Game.Focused, $"{key} went to {Game.Focused}, not {then}");
        }
        Assert.True(Game.Shown("FocusRing"));
        Game.Key(Keys.Left);
        Game.Key(Keys.Enter);
        Assert.True(Game.Shown("pnlObj"));
        Assert.Equal(6, Manager.level);
        Assert.Equal("btnCloseInfo", Game.Focused);
        Game.Key(Keys.Enter);
        Game.Wait(0.6f);
        Assert.True(Manager.WordAsked);
    }

    [Fact]
    public void Above_level_35_no_button_shows_the_current_picture()
    {
        Start(70);
        Assert.All(Enumerable.Range(1, 35), n => Assert.Equal(LevelScript.Completed, PictureOf(n)));
    }

    [Fact]
    public void The_video_button_follows_the_advertising_manager_and_the_map_drops_only_its_own_listener()
    {
        Game.Fakes.Ads.Auto = false;
        Start(5);
        var ads = Manager.GameAds!;
        Assert.False(Game.Get<Button>("LevelMenu/btnVideo").Interactable);
        ads.OnAdChange(true);
        Assert.True(Game.Get<Button>("LevelMenu/btnVideo").Interactable);
        Assert.True(Game.Find("LevelMenu/btnVideo").GetComponent<Animator>()!.Enabled);

        var heard = new List<bool>();
        ads.AdsChangeEvent.AddListener(heard.Add);
        Game.Click("level5");
        ads.OnAdChange(false);
        Assert.Equal([false], heard);
        // Hidden, the map no longer follows: its button keeps the state it had.
        Assert.True(Manager.LevelMenu!.GetComponent<LevelScript>()!.btnVideo!.Interactable);
    }

    [Fact]
    public void A_video_watched_from_the_map_pays_ten_items_of_either_kind_and_the_counts_follow()
    {
        Start(5, clues: 3, dictionaries: 4);
        Game.Frames(2);
        Game.Click("LevelMenu/btnVideo");
        Game.Frames(2);
        Assert.Equal(17, GameState.LocalData.CLUE + GameState.LocalData.DIC);
        Assert.Equal((GameState.LocalData.CLUE.ToString(), GameState.LocalData.DIC.ToString()), (Game.Text("txtHINT"), Game.Text("txtDIC")));
        Assert.StartsWith("You have received 10 ", Toasts[^1]);
        Assert.Contains("alert", Game.Played);
    }

    [Fact]
    public void A_house_advertisement_on_the_map_opens_the_voices_it_promotes()
    {
        Start(5);
        Assert.Same(Manager.LevelMenu!.GetComponent<Vop.Game.Rewards.HouseAdTarget>(), Vop.Game.Rewards.HouseAdTarget.Current);
        Vop.Game.Rewards.HouseAdTarget.Current!.Open(Vop.Game.Rewards.Promotion.Voices);
        Assert.True(Game.Shown("pnlTTS"));
        Game.Back();
        Vop.Game.Rewards.HouseAdTarget.Current!.Open(Vop.Game.Rewards.Promotion.Rush);
        Game.Frames(1);
        Assert.Equal(Vop.Game.Scenes.VopRushScene.Name, Game.Runtime.ActiveScene!.Name);
    }

    [Fact]
    public void A_level_takes_the_maps_house_advertisement_target_away()
    {
        Start(5);
        Game.Click("level5");
        Assert.Null(Vop.Game.Rewards.HouseAdTarget.Current);
    }
}
