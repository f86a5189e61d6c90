using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Rewards;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Rewards;

public class AdmobAdsTests : GameTest
{
    private AdmobAds ads = null!;
    private readonly List<bool> changes = [];
    private readonly List<string> rewards = [];

    private FakeAds Service => Game.Fakes.Ads;

    /// <summary>A scene with the manager in it, the saved game loaded; the test completes every load by hand.</summary>
    private void OpenScene(string name = "menu")
    {
        Service.Auto = false;
        GSManager.Instance.LoadLocal();
        Game.Open(scene => ads = scene.AdsManager(), name);
        ads.AdsChangeEvent.AddListener(changes.Add);
        ads.AdsRewarded.AddListener(rewards.Add);
    }

    /// <summary>A video to its end (or closed early), asked for with this kind; null asks without setting one.</summary>
    private void WatchVideo(string? item, bool toTheEnd = true)
    {
        Service.Rewarded!.CompleteLoad();
        if (item is not null) ads.Item = item;
        ads.ShowVideoAd();
        if (toTheEnd) Service.Rewarded.Finish();
        else Service.Rewarded.Close();
    }

    [Theory]
    [InlineData("hints", 0, 10, "hints")]
    [InlineData("dictionaries", 10, 0, "dictionaries")]
    [InlineData("", 10, 0, "dictionaries")]   // the draw gives 1
    [InlineData("pronouncer", 10, 0, "dictionaries")]
    public void A_watched_video_pays_ten_of_one_kind_names_it_and_saves(string item, int moreDictionaries, int moreClues, string named)
    {
        OpenScene();
        Game.Runtime.Random = new ScriptedRandom(1);

        WatchVideo(item);

        Assert.Equal((100 + moreDictionaries, 100 + moreClues), (GameState.LocalData.DIC, GameState.LocalData.CLUE));
        Assert.Equal(["You have received 10 " + named], rewards);
        Assert.Equal("", ads.Item);
        Assert.Equal((100 + moreDictionaries, 100 + moreClues), (Game.Saved!.DIC, Game.Saved.CLUE));
    }

    [Fact]
    public void Two_rewards_for_either_kind_are_drawn_each_time()
    {
        OpenScene();
        Game.Runtime.Random = new ScriptedRandom(1, 0);

        WatchVideo("");
        WatchVideo("");

        Assert.Equal(["You have received 10 dictionaries", "You have received 10 hints"], rewards);
        Assert.Equal((110, 110), (GameState.LocalData.DIC, GameState.LocalData.CLUE));
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_leaves_no_kind_for_the_next()
    {
        OpenScene();
        Game.Runtime.Random = new ScriptedRandom(1);

        WatchVideo("hints", toTheEnd: false);
        Assert.Empty(rewards);
        Assert.Equal(2, Service.Rewarded!.Loads);   // closing loads the slot again at once

        // The next video is asked for without a kind (a scene button bound to the video): it pays either kind,
        // by the draw, and never the clues the first one was asked for.
        WatchVideo(null);
        Assert.Equal(["You have received 10 dictionaries"], rewards);
        Assert.Equal((110, 100), (GameState.LocalData.DIC, GameState.LocalData.CLUE));

        WatchVideo("hints");
        Assert.Equal("You have received 10 hints", rewards[^1]);
    }

    [Fact]
    public void Screens_hear_when_a_video_is_ready_and_when_it_is_shown_but_not_when_a_load_fails()
    {
        OpenScene();
        Assert.False(ads.IsRewardedLoaded);
        Service.Rewarded!.FailLoad();
        Assert.Empty(changes);

        Game.Wait(AdmobAds.RetrySeconds + 0.1f);
        Service.Rewarded.CompleteLoad();
        Assert.True(ads.IsRewardedLoaded);
        ads.ShowVideoAd();
        Assert.Equal([true, false], changes);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void A_slot_that_keeps_failing_is_loaded_again_ten_seconds_of_game_time_after_each_failure(string kind)
    {
        OpenScene();
        var slot = Service.Made.Single(a => a.Kind == kind);
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Assert.Equal(attempt, slot.Loads);
            slot.FailLoad();
            Game.Wait(AdmobAds.RetrySeconds - 0.1f);
            Assert.False(slot.IsLoading);
            Game.Wait(0.2f);
            Assert.True(slot.IsLoading);
        }

        // The wait is game time: a stopped clock holds the next attempt back.
        slot.FailLoad();
        Game.Runtime.Clock.Speed = 0;
        Game.Wait(30);
        Assert.Equal(4, slot.Loads);
        Game.Runtime.Clock.Speed = 1;
        Game.Wait(AdmobAds.RetrySeconds + 0.1f);
        Assert.Equal(5, slot.Loads);
    }

    [Fact]
    public void An_interstitial_asked_for_while_none_is_loaded_is_loaded_and_shown_the_next_time()
    {
        OpenScene();
        var interstitial = Service.Interstitial!;
        interstitial.FailLoad();

        ads.ShowInterstitial();
        Assert.Equal((0, 2), (interstitial.Shows, interstitial.Loads));   // a load at once, without the 10 s wait
        Assert.Equal(0, interstitial.EmptyShows);

        interstitial.CompleteLoad();
        ads.ShowInterstitial();
        Assert.Equal(1, interstitial.Shows);
        interstitial.Close();
        Assert.Equal(3, interstitial.Loads);
    }

    [Fact]
    public void Set_up_logs_each_adapter_and_grants_consent_to_the_ready_ones()
    {
        OpenScene();
        Game.Frames(1);

        Assert.Contains("Adapter: Fake.ReadyAdapter is initialized.", Game.Log);
        Assert.Contains("Adapter: Fake.SleepingAdapter not ready.", Game.Log);
        Assert.Equal(new Dictionary<string, bool> { ["Fake.ReadyAdapter"] = true }, Service.Consent);
        Assert.Equal(["house-banner", "house-rewarded", "house-interstitial"], Service.Made.Select(a => a.UnitId));
    }

    [Fact]
    public void The_unit_identifiers_are_settings()
    {
        Game.Fakes.Settings[AdmobAds.BannerUnitSetting] = "unit-b";
        Game.Fakes.Settings[AdmobAds.RewardedUnitSetting] = "unit-r";
        Game.Fakes.Settings[AdmobAds.InterstitialUnitSetting] = "unit-i";
        OpenScene();
        Assert.Equal(["unit-b", "unit-r", "unit-i"], Service.Made.Select(a => a.UnitId));
    }

    [Fact]
    public void The_manager_of_the_first_scene_stays_and_a_later_scene_s_copy_removes_itself()
    {
        OpenScene();
        var first = ads;
        Service.Rewarded!.CompleteLoad();
        AdmobAds? copy = null;
        Game.Register("main", scene => copy = scene.AdsManager());

        Game.Runtime.LoadScene("main");
        Game.Frames(2);

        Assert.NotNull(copy);
        Assert.True(copy.Element.IsDestroyed);
        Assert.Same(first, AdmobAds.Find(Game.Runtime));
        Assert.False(first.Element.IsDestroyed);
        Assert.Equal((1, 3), (Service.Initializations, Service.Made.Count));
        Assert.True(first.IsRewardedLoaded);
        first.ShowVideoAd();
        Assert.Equal([true, false], changes);   // its listeners are still there
    }

    [Fact]
    public void A_destroyed_manager_lets_go_of_its_slots()
    {
        OpenScene();
        Game.Runtime.Destroy(ads.Element);
        Game.Frames(1);

        Assert.All(Service.Made, slot => Assert.True(slot.Destroyed));
        Assert.All(Service.Made, slot => Assert.Equal(0, slot.Listeners));
    }
}
