using Vop.Engine;
using Vop.Game.Rewards;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The rewards page beside the gallery, "gallery-rewards": buttons that show each advertisement slot, the
/// get-items panel, the points panel and the daily reward, with what the advertisements report, on a demo record
/// and preferences of its own, so they can be tried and photographed without touching the player's saved game.
/// "Next day" moves the page's calendar on by a day and opens that day's gift.
/// </summary>
public static class GalleryRewardsScene
{
    public const string Name = "gallery-rewards";
    /// <summary>The points the page's points panel offers (5 × 2 = 10 of a kind).</summary>
    public const int Points = 2;

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.Canvas();
        var controls = canvas.AddComponent<GalleryRewardsControls>();
        controls.canvas = canvas;
        canvas.AddComponent<HouseAdTarget>().open = controls.Promoted;
        controls.ads = scene.AdsManager();
        canvas.Sky();
        canvas.Text("RewardsTitle", 20, 64, 440, 44, "Rewards", 30, Ink, bold: true);

        var ads = canvas.Section("AdsSection", "Advertisements", 20, 114, 440, 232);
        controls.txtBanner = ads.Text("txtBannerState", 18, 40, 404, 22, "", 16, Ink, align: TextAlign.Left);
        controls.txtInterstitial = ads.Text("txtInterstitialState", 18, 64, 404, 22, "", 16, Ink, align: TextAlign.Left);
        controls.txtVideo = ads.Text("txtVideoState", 18, 88, 404, 22, "", 16, Ink, align: TextAlign.Left);
        ads.Button("btnShowInterstitial", 18, 122, 196, 52, "Interstitial", Violet).AddListener(controls.ShowInterstitial);
        controls.btnShowVideo = ads.Button("btnShowVideo", 226, 122, 196, 52, "Video", Green);
        controls.btnShowVideo.AddListener(controls.ShowVideo);
        controls.txtAdStatus = ads.Text("txtAdStatus", 18, 184, 404, 40, "Tap the banner, or show an advertisement.", 15, Muted, wrap: true);

        var items = canvas.Section("ItemsSection", "Items", 20, 356, 440, 158);
        Count(items, "txtClueCount", 18, "Clues: {0}", ItemKind.Clues);
        Count(items, "txtDicCount", 226, "Dictionaries: {0}", ItemKind.Dictionaries);
        items.Button("btnShowGetItems", 18, 88, 196, 52, "Get items", Orange).AddListener(controls.ShowGetItems);
        items.Button("btnShowPoints", 226, 88, 196, 52, "Points", Blue).AddListener(controls.ShowPoints);

        var daily = canvas.Section("DailySection", "Daily reward", 20, 524, 440, 158);
        controls.txtDaily = daily.Text("txtDailyState", 18, 40, 404, 40, "", 16, Ink, align: TextAlign.Left, wrap: true);
        daily.Button("btnShowDaily", 18, 88, 196, 52, "Daily reward", Honey, captionColour: Ink).AddListener(controls.ShowDaily);
        daily.Button("btnNextDay", 226, 88, 196, 52, "Next day", Muted).AddListener(controls.NextDay);

        canvas.Text("RewardsFooter", 30, 700, 420, 44,
            "A demo record and preferences: nothing on this page changes your saved game.", 14, Muted, wrap: true);

        controls.getItems = canvas.GetItemsPanel();
        controls.points = canvas.PointsPanel(Points);
        controls.daily = canvas.DailyRewardPanel();
    }

    private static void Count(Element section, string name, float x, string format, ItemKind kind)
    {
        var label = section.Text(name, x, 40, 196, 30, "", 20, Ink, bold: true, align: TextAlign.Left);
        var count = label.Element.AddComponent<ItemCount>();
        count.Kind = kind;
        count.Format = format;
        count.label = label;
    }
}
