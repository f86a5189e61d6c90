using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;

namespace Vop.Game.Rewards;

/// <summary>
/// Drives the rewards page: puts its demo record, preferences and calendar in force when created, shows the
/// advertisements and panels its buttons name, and reports what the advertisements do.
/// </summary>
public sealed class GalleryRewardsControls : Behaviour
{
    /// <summary>Where the demo record is saved, apart from the player's own files.</summary>
    public static string DemoFolder => Path.Combine(Path.GetTempPath(), "vop-gallery-rewards");

    public Element? canvas;
    public AdmobAds? ads;
    public GetItemsScript? getItems;
    public GamePointsManager? points;
    public dailyrewardScript? daily;
    public Label? txtBanner, txtInterstitial, txtVideo, txtAdStatus, txtDaily;
    public Button? btnShowVideo;

    private int daysOn;
    private bool listening;
    private (SavedGame Record, IPreferences Preferences, string DataDirectory, Func<DateTime> Clock)? player;

    protected override void Awake()
    {
        // Everything the page changes stays on the page: a record of its own, preferences in memory, a calendar
        // it can move on, and saves that go to a folder of their own. The player's own come back when it closes.
        player = (GameState.LocalData, Services.Preferences, Services.DataDirectory, Services.LocalNow);
        var clock = Services.LocalNow;
        GameState.LocalData = new SavedGame { DIC = 3, CLUE = 12 };
        Services.Preferences = new MemoryPreferences();
        Services.DataDirectory = DemoFolder;
        Services.LocalNow = () => clock().AddDays(daysOn);
    }

    protected override void OnDestroy()
    {
        ads?.AdsRewarded.RemoveListener(Rewarded);
        if (player is not { } own) return;
        (GameState.LocalData, Services.Preferences, Services.DataDirectory, Services.LocalNow) = own;
    }

    protected override void Update()
    {
        if (!listening && ads?.rewardedAd is not null)
        {
            listening = true;
            ads.AdsRewarded.AddListener(Rewarded);
        }
        txtBanner?.Text = "Banner: " + State(ads?.adBanner, "on screen");
        txtInterstitial?.Text = "Interstitial: " + State(ads?.interstitialAd, "ready");
        txtVideo?.Text = "Rewarded video: " + State(ads?.rewardedAd, "ready");
        if (btnShowVideo is not null) btnShowVideo.Interactable = ads?.IsRewardedLoaded == true;
        if (daily is not null && txtDaily is not null)
            txtDaily.Text = (daily.NewDay ? "A new day" : "The same day") + $" (+{daysOn.ToString(CultureInfo.InvariantCulture)}): " +
                (daily.HasGift ? "a gift is waiting." : "nothing left to collect.");
    }

    private static string State(IAd? slot, string loaded) => slot is null ? "starting" : slot.IsLoaded ? loaded : "loading";

    public void ShowInterstitial()
    {
        bool ready = ads?.interstitialAd?.IsLoaded == true;
        ads?.ShowInterstitial();
        Say(ready ? "Interstitial shown." : "No interstitial loaded yet: one is on its way.");
    }

    /// <summary>As the level map's video button: either kind may be paid.</summary>
    public void ShowVideo()
    {
        if (ads is null) return;
        ads.Item = "";
        ads.ShowVideoAd();
    }

    /// <summary>As classic play when the player runs out of clues.</summary>
    public void ShowGetItems()
    {
        ads?.Item = AdmobAds.Hints;
        getItems?.Element.SetActive(true);
    }

    public void ShowPoints() => points?.Element.SetActive(true);

    public void ShowDaily() => daily?.Element.SetActive(true);

    /// <summary>The calendar moves on a day and that day's panel opens, as the menu's first visit of the day would.</summary>
    public void NextDay()
    {
        if (canvas is null) return;
        daysOn++;
        if (daily is not null) Runtime.Destroy(daily.Element);
        daily = canvas.DailyRewardPanel();
        daily.Element.SetActive(true);
    }

    /// <summary>What the page's screen would open for a house advertisement.</summary>
    public void Promoted(Promotion promotion) => Say($"The advertisement would open: {promotion}.");

    private void Rewarded(string message) => Say(message);

    private void Say(string text) => txtAdStatus?.Text = text;
}
