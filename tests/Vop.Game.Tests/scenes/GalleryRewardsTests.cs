using Vop.Game.Core;
using Vop.Game.Rewards;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Scenes;

/// <summary>The rewards page, tried as a player tries it, with the advertising double filling everything at once.</summary>
public sealed class GalleryRewardsTests() : GameTest(GameContent.Built)
{
    [Fact]
    public void Its_buttons_show_the_advertisements_and_panels_on_a_demo_record_the_save_file_never_sees()
    {
        Game.Open(GalleryRewardsScene.Name);
        Game.Frames(1);
        Assert.Equal(("Clues: 12", "Dictionaries: 3"), (Game.Text("txtClueCount"), Game.Text("txtDicCount")));
        Assert.Equal("Rewarded video: ready", Game.Text("txtVideoState"));

        Game.Click("btnShowVideo");
        Game.Frames(1);
        Assert.StartsWith(AdmobAds.RewardMessage, Game.Text("txtAdStatus"));
        Assert.Equal(12 + 3 + 10, GameState.LocalData.CLUE + GameState.LocalData.DIC);

        Game.Click("btnShowInterstitial");
        Assert.Equal(1, Game.Fakes.Ads.Interstitial!.Shows);

        Game.Click("btnShowGetItems");
        Assert.True(Game.Shown("GetitemPanel"));
        Assert.Equal(AdmobAds.Hints, Game.Runtime.FindObjectOfType<AdmobAds>()!.Item);
        Game.Click("btnCloseItems");

        Game.Click("btnShowPoints");
        Game.Click("btnPointsDictionary");
        Assert.Equal($"Dictionaries: {GameState.LocalData.DIC}", Game.Text("txtDicCount"));

        Assert.Equal((100, 100), (Game.Saved!.CLUE, Game.Saved.DIC));   // the player's own file, untouched
        Assert.Empty(Preferences.Values);   // and the player's own preferences

        Game.Open(_ => { }, "menu");   // leaving the page brings the player's own back
        Assert.Equal((100, 100), (GameState.LocalData.CLUE, GameState.LocalData.DIC));
        Assert.Same(Preferences, Vop.Game.Platform.Services.Preferences);
        Assert.Equal(DataDirectory, Vop.Game.Platform.Services.DataDirectory);
    }

    [Fact]
    public void Next_day_opens_the_next_day_s_gift()
    {
        Game.Open(GalleryRewardsScene.Name);
        Game.Click("btnShowDaily");
        Assert.Equal("DAY: 1 REWARD", Game.Text("text"));
        Game.Click("btnCloseReward");

        Game.Click("btnNextDay");
        Game.Frames(1);
        Assert.Equal("DAY: 2 REWARD", Game.Text("text"));
    }
}
