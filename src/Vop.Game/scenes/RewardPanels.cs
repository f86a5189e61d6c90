using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Rewards;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The rewards' scene data, for the scenes that place them: the advertising manager every scene carries, the
/// get-items panel "GetitemPanel", the points panel "pnlPoints" with its reward pop-up "pnlReward", and the daily
/// reward panel "DailyReward". Each panel is a modal shade with a card over the whole canvas it is given.
/// <code>
/// scene.AdsManager();
/// var getItems = canvas.GetItemsPanel();          // hidden; set the manager's Item, then show getItems.Element
/// var points = canvas.PointsPanel(points: 2);     // hidden; show points.Element to offer 10 of either kind
/// var daily = canvas.DailyRewardPanel();          // hides itself once it has worked out the day's gift
/// </code>
/// </summary>
public static class RewardPanels
{
    /// <summary>The advertising manager, on a root of its own: the first scene's stays for the run, later copies go.</summary>
    public static AdmobAds AdsManager(this Scene scene)
    {
        var root = scene.CreateRoot(AdmobAds.SceneTag);
        root.Tag = AdmobAds.SceneTag;
        return root.AddComponent<AdmobAds>();
    }

    /// <summary>The get-items panel: the two counts, a video to watch for ten more, and a close control. Hidden.</summary>
    public static GetItemsScript GetItemsPanel(this Element canvas)
    {
        var (shade, card) = canvas.Modal("GetitemPanel", "GetitemCard", 40, 230, 400, 320);
        var panel = shade.AddComponent<GetItemsScript>();
        card.Text("GetitemTitle", 24, 24, 300, 36, "More items", 28, Ink, bold: true, align: TextAlign.Left);
        card.Text("GetitemLine", 24, 64, 352, 26, "Watch a short video for 10 more.", 18, Muted, align: TextAlign.Left);
        panel.txtHint = CountChip(card, "ClueCount", 24, "Clues", GamePointsManager.PronouncerPicture, ItemKind.Clues, "txtHint");
        panel.txtDic = CountChip(card, "DicCount", 206, "Dictionaries", GamePointsManager.DictionaryPicture, ItemKind.Dictionaries, "txtDic");

        panel.btnVideo = card.Button("btnVideo", 50, 210, 300, 64, "Watch a video", Green, fontSize: 22).Default();
        panel.btnVideo.Element.Picture("VideoIcon", 14, 10, 44, 44, Content.Package?.Load<Picture>("icon_video"));
        panel.btnVideo.Interactable = false;
        panel.btnVideo.AddListener(panel.ShowVideoAd);
        panel.ItemInfo = card.Text("ItemInfo", 24, 282, 352, 24, "No video is ready yet. Try again in a moment.", 15, Muted);
        CloseControl(card, "btnCloseItems", 346).Cancel().AddListener(panel.Close);
        return panel;
    }

    /// <summary>
    /// The points panel: 5 × points clues or dictionaries, one choice per showing; the choice pops up over the card
    /// and closes the panel. Hidden; the clock stands still while it shows.
    /// </summary>
    public static GamePointsManager PointsPanel(this Element canvas, int points)
    {
        var (shade, card) = canvas.Modal("pnlPoints", "PointsCard", 40, 200, 400, 400);
        var panel = shade.AddComponent<GamePointsManager>();
        panel.points = points;
        card.Text("PointsTitle", 24, 24, 300, 36, "Free items!", 28, Ink, bold: true, align: TextAlign.Left);
        card.Text("PointsLine", 24, 64, 352, 26, "Pick one kind. You can choose once.", 18, Muted, align: TextAlign.Left);

        var glow = card.Box("glow", 24, 102, 352, 196, Honey.WithAlpha(0.3f), 26);
        var shimmer = glow.Element.AddComponent<Animator>();
        shimmer.UnscaledTime = shimmer.Decorative = true;
        shimmer.AddState(new AnimationClip("shimmer", 2f) { Loop = true }
            .Add(AnimProperty.ImageAlpha, new Key(0, 0.18f, Ease.EaseInOut), new Key(1, 0.45f, Ease.EaseInOut), new Key(2, 0.18f)));
        panel.glow = glow.Element;

        panel.txtPro = Offer(card, "btnPointsClue", 40, "Clues", GamePointsManager.PronouncerPicture, "txtPro", () => panel.UseItem(GamePointsManager.Pronouncer));
        panel.txtDic = Offer(card, "btnPointsDictionary", 210, "Dictionaries", GamePointsManager.DictionaryPicture, "txtDic", () => panel.UseItem(GamePointsManager.Dictionary));
        card.Text("PointsHint", 24, 316, 352, 24, "Clues reveal letters; dictionaries tell what a word means.", 14, Muted);
        CloseControl(card, "btnClosePoints", 346).Cancel().AddListener(panel.close);
        // Return takes the first offer: a gift is not lost to a key pressed in haste.
        card.FindChild("btnPointsClue")!.GetComponent<Button>()!.Default();

        panel.itemImage = RewardPopUp(shade);
        return panel;
    }

    /// <summary>
    /// The daily reward panel, built shown as its behaviour expects: when created it works out the day's gift and
    /// hides itself; the scene shows it (the menu on its first visit of a new day, <see cref="dailyrewardScript.NewDay"/>).
    /// </summary>
    public static dailyrewardScript DailyRewardPanel(this Element canvas)
    {
        var (shade, card) = canvas.Modal("DailyReward", "DailyCard", 50, 190, 380, 420);
        var panel = shade.AddComponent<dailyrewardScript>();
        panel.text = card.Text("text", 24, 24, 290, 40, "", 28, Ink, bold: true, align: TextAlign.Left);
        panel.gift = card.Picture("gift", 115, 78, 150, 150, Content.Package?.Load<Picture>("gift"));
        if (panel.gift.Picture is null)
        {
            panel.gift.Color = Honey;
            panel.gift.CornerRadius = 24;
        }
        panel.gift.Element.Text("txtAmount", 0, 154, 150, 40, "", 32, Orange, bold: true);
        panel.rewardAnim = GiftAnimation(panel.gift.Element);
        panel.txtNote = card.Text("txtNote", 24, 278, 332, 26, "", 18, Muted);
        var collect = card.Button("btnCollect", 90, 326, 200, 60, dailyrewardScript.CollectCaption, Green, fontSize: 22).Default();
        collect.AddListener(panel.GetItem);
        panel.txtCollect = collect.Element.GetComponent<Label>();
        CloseControl(card, "btnCloseReward", 326).Cancel().AddListener(panel.CloseReward);
        // Shown while it is built, so its behaviour wakes as soon as the scene exists (or now, when built in play).
        shade.SetActive(true);
        return panel;
    }

    // ---------- pieces ----------

    private static Label CountChip(Element card, string name, float x, string caption, string picture, ItemKind kind, string labelName)
    {
        var chip = card.Box(name, x, 110, 170, 80, Palette.Track, 18).Element;
        chip.Picture(name + "Picture", 10, 10, 60, 60, Services.AppResources.LoadPicture(picture));
        chip.Text(name + "Caption", 78, 12, 88, 20, caption, 14, Muted, align: TextAlign.Left);
        var label = chip.Text(labelName, 78, 32, 88, 36, "", 28, Ink, bold: true, align: TextAlign.Left);
        var count = label.Element.AddComponent<ItemCount>();
        count.Kind = kind;
        count.label = label;
        return label;
    }

    private static Label Offer(Element card, string name, float x, string caption, string picture, string labelName, Action choose)
    {
        var box = card.Box(name, x, 114, 150, 172, Color.White, 20);
        box.Shadow = true;
        var offer = box.Element;
        offer.Picture(name + "Picture", 31, 14, 88, 88, Services.AppResources.LoadPicture(picture));
        offer.Text(name + "Caption", 0, 106, 150, 24, caption, 18, Ink, bold: true);
        var label = offer.Text(labelName, 0, 132, 150, 32, "", 24, Orange, bold: true);
        offer.AddComponent<Button>().AddListener(choose);
        return label;
    }

    /// <summary>
    /// The reward pop-up, a hidden template the points panel copies: a card with the item's picture on a shine and
    /// the amount. It pops in, stays a moment and closes itself (state "done"), or closes at a tap.
    /// </summary>
    private static Element RewardPopUp(Element shade)
    {
        var popUp = shade.Panel("pnlReward", 90, 230, 300, 330, radius: 28);
        popUp.Round("rewardShine", 40, 20, 220, 220, Honey.WithAlpha(0.35f));
        popUp.Picture("itemImage", 70, 50, 160, 160, null);
        popUp.Text("txtItem", 0, 238, 300, 50, "", 44, Orange, bold: true);
        popUp.Text("rewardCaption", 0, 290, 300, 24, "Added to your items", 15, Muted);
        popUp.AddComponent<Button>();
        var anim = popUp.AddComponent<Animator>();
        anim.AddState(new AnimationClip("pop", 1.9f) { Next = RewardScript.DoneState }
            .Add(AnimProperty.Scale, new Key(0, 0.3f, Ease.BackOut), new Key(0.35f, 1f), new Key(1.6f, 1f, Ease.EaseIn), new Key(1.9f, 0.85f))
            .Add(AnimProperty.Alpha, new Key(0, 0), new Key(0.15f, 1), new Key(1.6f, 1, Ease.EaseIn), new Key(1.9f, 0)));
        anim.AddState(new AnimationClip(RewardScript.DoneState, 0.01f));
        popUp.AddComponent<RewardScript>();
        popUp.SetActive(false);
        return popUp;
    }

    /// <summary>The gift sways while it waits; "show" pops it as each entry is handed out.</summary>
    private static Animator GiftAnimation(Element gift)
    {
        var anim = gift.AddComponent<Animator>();
        anim.UnscaledTime = anim.Decorative = true;
        anim.AddState(new AnimationClip("idle", 2.4f) { Loop = true }
            .Add(AnimProperty.Rotation, new Key(0, 0, Ease.EaseInOut), new Key(0.6f, -4, Ease.EaseInOut), new Key(1.8f, 4, Ease.EaseInOut), new Key(2.4f, 0)));
        anim.AddState(new AnimationClip(dailyrewardScript.ShowTrigger, 0.45f) { Next = "idle" }
            .Add(AnimProperty.Scale, new Key(0, 0.55f, Ease.BackOut), new Key(0.45f, 1f)));
        anim.Bind(dailyrewardScript.ShowTrigger, dailyrewardScript.ShowTrigger);
        return anim;
    }

    /// <summary>A round close control, 40 units, at the card's top right.</summary>
    internal static Button CloseControl(Element card, string name, float x)
    {
        var icon = Content.Package?.Load<Picture>("icon_close");
        var close = card.IconButton(name, x, 14, 40, 40, icon, Orange);
        if (icon is null) close.Element.AddText("X", 20, Color.White, bold: true);
        return close;
    }
}
