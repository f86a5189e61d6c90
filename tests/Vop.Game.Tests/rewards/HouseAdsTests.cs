using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Rewards;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Rewards;

/// <summary>The desktop's house advertisements, through the advertising manager, as a player meets them.</summary>
public class HouseAdsTests() : GameTest(GameContent.Built)
{
    private HouseAds house = null!;
    private AdmobAds ads = null!;
    private KeyWatcher keys = null!;
    private readonly List<Promotion> opened = [];
    private int pressedUnder;

    /// <summary>Counts what reaches the scene's own behaviours from the keyboard.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public int Seen;
        protected override void Update()
        {
            var input = Runtime.Input;
            if (input.BackDown || input.ReturnDown || input.Typed.Length > 0) Seen++;
        }
    }

    /// <summary>The real time the house service reads, which the test moves on.</summary>
    private TimeSpan now;

    private void OpenScene(float fillRate = 1, float videoSeconds = 5, bool offersPromotions = false, HouseAds? service = null)
    {
        house = service ?? new HouseAds(Game.Runtime, new SeededRandom(3), fillRate, videoSeconds);
        Services.Ads = house;
        GSManager.Instance.LoadLocal();
        Game.Open(scene =>
        {
            var canvas = scene.Canvas();
            canvas.Button("btnUnder", 140, 400, 200, 60, "Under", Palette.Blue).AddListener(() => pressedUnder++);
            if (offersPromotions) canvas.AddComponent<HouseAdTarget>().open = opened.Add;
            keys = canvas.AddComponent<KeyWatcher>();
            ads = scene.AdsManager();
        }, "menu");
        Game.Wait(HouseAds.LoadSeconds + 0.1f);   // set-up and the first loads
    }

    private static string TitleOf(Promotion kind) => HousePromotion.All.Single(p => p.Kind == kind).Title;

    [Fact]
    public void Set_up_reports_the_adapters_and_the_banner_comes_on_along_the_top()
    {
        OpenScene();

        Assert.Equal(
            ["Adapter: Vop.Game.Rewards.HouseBanner is initialized.", "Adapter: Vop.Game.Rewards.HouseInterstitial is initialized.",
             "Adapter: Vop.Game.Rewards.HouseVideo is initialized."],
            Game.Log.Where(l => l.StartsWith("Adapter: ", StringComparison.Ordinal)));
        Assert.Equal(3, house.Consent.Count(c => c.Value));
        var (topLeft, size) = Game.Find("adBanner").WorldRect();
        Assert.Equal((0f, 0f, 480f, HouseAdsOverlay.BannerHeight), (topLeft.X, topLeft.Y, size.X, size.Y));
        Assert.Contains(Game.Text("adBannerTitle"), HousePromotion.All.Select(p => p.Title));
        Assert.True(ads.IsRewardedLoaded);
        Assert.True(ads.interstitialAd!.IsLoaded);
    }

    [Fact]
    public void With_a_fill_rate_of_0_nothing_loads_and_every_failure_is_tried_again_ten_seconds_later()
    {
        OpenScene(fillRate: 0);
        int failures = 0;
        ads.adBanner!.LoadFailed += _ => failures++;

        Game.Wait(32);   // loads at 10.5, 21 and 31.5 s, each failing half a second later

        Assert.Equal(3, failures);
        Assert.False(Game.Shown("adBanner"));
        Assert.Contains("Adapter: Vop.Game.Rewards.HouseVideo not ready.", Game.Log);
        Assert.Empty(house.Consent);
    }

    [Fact]
    public void Loads_fail_about_as_often_as_the_fill_rate_says()
    {
        house = new HouseAds(Game.Runtime, new SeededRandom(11), fillRate: 0.25f);
        int filled = 0, failed = 0;
        for (int i = 0; i < 400; i++)
        {
            var slot = house.CreateInterstitial("unit");
            slot.Loaded += () => filled++;
            slot.LoadFailed += _ => failed++;
            slot.Load(new AdRequest());
        }
        house.Tick(HouseAds.LoadSeconds);
        Assert.Equal(400, filled + failed);
        Assert.InRange(filled, 70, 130);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // a panel had stopped the clock already
    public void An_interstitial_stops_the_clock_takes_every_press_and_can_be_closed_after_three_seconds(float speedFound)
    {
        OpenScene();
        Game.Runtime.Clock.Speed = speedFound;
        ads.ShowInterstitial();
        Game.Frames(1);

        Assert.True(Game.Shown("adInterstitial"));
        Assert.Equal(0, Game.Runtime.Clock.Speed);
        Assert.NotEqual(Game.Find("btnUnder"), Game.Runtime.HitTest(Game.Find("btnUnder").WorldCenter));
        Assert.False(Game.Shown("btnAdClose"));
        Assert.Equal("3", Game.Text("adCountdown"));

        // Its three seconds are real time, though the game clock stands still.
        Game.Wait(HouseAds.CloseAfter - 0.1f);
        Assert.False(Game.Shown("btnAdClose"));
        Game.Wait(0.2f);
        Game.Click("btnAdClose");

        Assert.False(Game.Shown("adInterstitial"));
        Assert.Equal(speedFound, Game.Runtime.Clock.Speed);
        Assert.Equal(0, pressedUnder);
        Game.Wait(HouseAds.LoadSeconds + 0.1f);
        Assert.True(ads.interstitialAd!.IsLoaded);   // closed and loaded again
    }

    [Theory]
    [InlineData(Keys.Back)]
    [InlineData(Keys.Enter)]
    [InlineData(Keys.Space)]
    public void Keys_go_to_the_advertisement_and_Back_Return_or_Space_close_it_once_it_may_be_closed(Keys closing)
    {
        OpenScene();
        ads.ShowInterstitial();
        Game.Frames(1);

        Game.Back();
        Game.Key(Keys.Enter);
        Game.Key(Keys.Space);
        Game.Type("A");
        Assert.True(Game.Shown("adInterstitial"));
        Assert.Equal(0, keys.Seen);

        Game.Wait(HouseAds.CloseAfter);
        Game.Key(closing);
        Assert.False(Game.Shown("adInterstitial"));
        Assert.Equal(0, keys.Seen);
        Game.Back();
        Assert.Equal(1, keys.Seen);   // with the advertisement gone the scene has its keys again
    }

    [Fact]
    public void Return_and_Space_leave_a_rewarded_video_running_until_it_has_paid()
    {
        OpenScene(videoSeconds: 4);
        ads.Item = AdmobAds.Hints;
        ads.ShowVideoAd();
        Game.Frames(1);
        Game.Key(Keys.Enter);
        Game.Key(Keys.Space);
        Assert.True(Game.Shown("adVideo"));
        Game.Wait(4.1f);
        Assert.Equal(110, GameState.LocalData.CLUE);
        Game.Key(Keys.Enter);
        Assert.False(Game.Shown("adVideo"));
        Assert.Equal(0, keys.Seen);
    }

    [Fact]
    public void The_focus_ring_is_drawn_over_the_house_banner_it_is_on()
    {
        OpenScene(offersPromotions: true);
        // The banner opens what it promotes: a player steering onto it with the keys must see the ring on it.
        Game.Key(Keys.ShiftTab);
        Assert.Equal("adBanner", Game.Focused);
        Assert.True(Game.Shown("FocusRing"));
        Assert.True(DrawOrder.Before(Game.Find("adBanner"), Game.Find("FocusRing")), "the ring is drawn under the banner");
        Game.Key(Keys.Tab);
        Assert.Equal("btnUnder", Game.Focused);
        Assert.True(DrawOrder.Before(Game.Find("btnUnder"), Game.Find("FocusRing")));
    }

    [Fact]
    public void On_a_screen_that_offers_them_the_banner_and_the_play_control_open_what_they_promote()
    {
        OpenScene(offersPromotions: true);

        string bannerTitle = Game.Text("adBannerTitle");
        Game.Click("adBanner");
        Assert.Equal(bannerTitle, TitleOf(Assert.Single(opened)));

        ads.ShowInterstitial();
        Game.Frames(1);
        string title = Game.Text("adInterstitialTitle");
        Assert.False(Game.Shown("adInterstitialNote"));
        Game.Click("btnAdPlay");

        Assert.False(Game.Shown("adInterstitial"));
        Assert.Equal(1, Game.Runtime.Clock.Speed);
        Assert.Equal(title, TitleOf(opened[^1]));
    }

    [Fact]
    public void While_a_panel_is_up_the_banner_is_dimmed_and_a_tap_on_it_reaches_nothing()
    {
        OpenScene(offersPromotions: true);
        var (panel, _) = keys.Element.Modal("pnlTest", "TestCard", 40, 200, 400, 300);
        panel.SetActive(true);
        Game.Frames(1);
        Assert.Equal(HouseAdScreen.UnderPanelAlpha, Game.Find("adBanner").Alpha);
        Assert.Null(Game.Runtime.HitTest(Game.Find("adBanner").WorldCenter));
        panel.SetActive(false);
        Game.Frames(1);
        Assert.Equal(1f, Game.Find("adBanner").Alpha);
        Game.Click("adBanner");
        Assert.Single(opened);
    }

    [Fact]
    public void A_scene_opened_under_a_full_screen_advertisement_runs_once_it_closes()
    {
        OpenScene();
        Game.Runtime.Clock.Speed = 0;   // a panel of this scene had stopped the clock
        ads.ShowInterstitial();
        Game.Frames(1);
        Game.Register("next", scene => scene.Canvas());
        Game.Runtime.LoadScene("next");
        Game.Frames(2);
        Assert.Equal(0, Game.Runtime.Clock.Speed);
        Game.Wait(HouseAds.CloseAfter);
        Game.Back();
        Assert.False(Game.Shown("adInterstitial"));
        Assert.Equal(1, Game.Runtime.Clock.Speed);
    }

    [Fact]
    public void Interstitials_come_at_most_one_each_ten_minutes_of_real_time_and_none_in_the_first_minute_of_a_run()
    {
        OpenScene(service: HouseAds.FromSettings(Game.Runtime, new SeededRandom(3), _ => null, LogLines.Add, () => now));
        Assert.Equal((TimeSpan.FromMinutes(10), TimeSpan.FromSeconds(60)), (house.InterstitialEvery, house.QuietStart));
        bool Shows()
        {
            ads.ShowInterstitial();
            Game.Frames(1);
            bool shown = Game.Shown("adInterstitial");
            if (!shown) return false;
            Game.Wait(HouseAds.CloseAfter);
            Game.Back();
            Game.Wait(HouseAds.LoadSeconds + 0.1f);
            return true;
        }
        now = TimeSpan.FromSeconds(59);
        Assert.False(Shows());
        // Held back, it stays loaded for the next break.
        Assert.True(ads.interstitialAd!.IsLoaded);
        now = TimeSpan.FromSeconds(60);
        Assert.True(Shows());
        now += TimeSpan.FromMinutes(9.9);
        Assert.False(Shows());
        // A rewarded video the player asks for is never held back.
        ads.ShowVideoAd();
        Game.Frames(1);
        Assert.True(Game.Shown("adVideo"));
        Game.Click("btnAdClose");
        now += TimeSpan.FromMinutes(0.1);
        Assert.True(Shows());
    }

    [Fact]
    public void No_interstitial_comes_while_a_screen_asks_for_quiet_and_zero_settings_mean_no_limit()
    {
        OpenScene(service: HouseAds.FromSettings(Game.Runtime, new SeededRandom(3),
            key => key is HouseAds.InterstitialMinutesSetting or HouseAds.QuietStartSetting ? "0" : null, LogLines.Add, () => now));
        bool counting = true;
        keys.Element.AddComponent<HouseAdQuiet>().While = () => counting;
        ads.ShowInterstitial();
        Game.Frames(1);
        Assert.False(Game.Shown("adInterstitial"));
        counting = false;
        ads.ShowInterstitial();
        Game.Frames(1);
        Assert.True(Game.Shown("adInterstitial"));
        Game.Wait(HouseAds.CloseAfter);
        Game.Back();
        Game.Wait(HouseAds.LoadSeconds + 0.1f);
        ads.ShowInterstitial();
        Game.Frames(1);
        Assert.True(Game.Shown("adInterstitial"));
    }

    [Fact]
    public void Elsewhere_a_tap_on_the_banner_does_nothing_and_the_interstitial_only_closes()
    {
        OpenScene();

        Game.Click("adBanner");
        Assert.Empty(opened);
        // It takes no tap, and is drawn plain, only paler: not as a control that is switched off.
        var banner = Game.Get<Button>("adBanner");
        Assert.True(banner.Interactable);
        Assert.False(banner.Enabled);
        Assert.Equal(HouseAdScreen.QuietAlpha, Game.Find("adBanner").Alpha);

        ads.ShowInterstitial();
        Game.Frames(1);
        Assert.False(Game.Shown("btnAdPlay"));
        Assert.True(Game.Shown("adInterstitialNote"));
        // It says where the feature is, each where it is.
        var promotion = HousePromotion.All.Single(p => p.Title == Game.Text("adInterstitialTitle"));
        Assert.Equal(promotion.Where, Game.Text("adInterstitialNote"));
    }

    [Fact]
    public void A_rewarded_video_pays_only_when_its_bar_reaches_the_end()
    {
        OpenScene(videoSeconds: 4);
        ads.Item = AdmobAds.Hints;
        ads.ShowVideoAd();
        Game.Frames(1);
        Assert.True(Game.Shown("adVideo"));
        Assert.Equal(0, Game.Runtime.Clock.Speed);

        Game.Wait(2);
        Assert.InRange(Game.Get<Image>("adProgressFill").FillAmount, 0.45f, 0.56f);
        Assert.Equal("Reward in 2 s", Game.Text("adVideoTime"));
        Game.Click("btnAdClose");
        Assert.False(Game.Shown("adVideo"));
        Assert.Equal(100, GameState.LocalData.CLUE);
        Assert.Equal(1, Game.Runtime.Clock.Speed);

        Game.Wait(HouseAds.LoadSeconds + 0.1f);
        ads.Item = AdmobAds.Hints;
        ads.ShowVideoAd();
        Game.Wait(4.1f);
        Assert.Equal(HouseAdScreen.VideoEarned, Game.Text("adVideoTime"));
        Assert.Equal(110, GameState.LocalData.CLUE);
        Game.Wait(HouseAds.EndPause);
        Assert.False(Game.Shown("adVideo"));
        Assert.Equal(110, Game.Saved!.CLUE);
    }

    [Fact]
    public void The_advertisements_stay_on_screen_across_scene_changes()
    {
        OpenScene();
        Game.Register("main", scene => scene.AdsManager());
        Game.Runtime.LoadScene("main");
        Game.Frames(2);

        Assert.True(Game.Shown("adBanner"));
        Assert.Single(Game.Runtime.Roots, r => r.Name == HouseAdsOverlay.RootName);
        ads.ShowInterstitial();
        Game.Frames(1);
        Assert.True(Game.Shown("adInterstitial"));
    }
}
