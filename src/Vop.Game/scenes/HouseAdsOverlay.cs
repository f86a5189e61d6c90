using System.Numerics;
using Vop.Engine;
using Vop.Game.Rewards;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The house advertisements' overlay: a root of its own over the whole canvas, drawn above every scene and kept
/// across scene changes. The banner "adBanner" is the strip 56 units high at the top (scenes keep it clear); the
/// interstitial "adInterstitial" and the rewarded video "adVideo" are full-screen shades with a card, each with its
/// close control "btnAdClose" (the interstitial's after 3 s, with its play control "btnAdPlay" where a screen can
/// open what it promotes).
/// </summary>
public static class HouseAdsOverlay
{
    public const string RootName = "HouseAds";
    public const float BannerHeight = 56;
    /// <summary>Above every scene's own elements.</summary>
    public const int Layer = 1000;

    private static readonly Color Dim = new(0.03f, 0.06f, 0.12f, 0.78f);

    internal static HouseAdScreen Build(Runtime runtime, HouseAds ads)
    {
        var root = new Element(RootName) { Layer = Layer };
        root.Transform.LocalPosition = new Vector2(SceneKit.Width / 2, SceneKit.Height / 2);
        root.Rect.Size = new Vector2(SceneKit.Width, SceneKit.Height);
        runtime.AddRoot(root);
        runtime.DontDestroyOnLoad(root);
        var screen = root.AddComponent<HouseAdScreen>();
        screen.ads = ads;
        BuildBanner(root, screen);
        BuildInterstitial(root, screen);
        BuildVideo(root, screen);
        return screen;
    }

    private static void BuildBanner(Element root, HouseAdScreen screen)
    {
        var banner = root.Box("adBanner", 0, 0, SceneKit.Width, BannerHeight, Color.White);
        banner.Shadow = true;
        var strip = banner.Element;
        strip.Box("adBannerEdge", 0, BannerHeight - 3, SceneKit.Width, 3, Honey);
        screen.bannerPicture = Art(strip, "adBannerPicture", 10, 6, 44, 44);
        screen.bannerTitle = strip.Text("adBannerTitle", 64, 7, 350, 22, "", 17, Ink, bold: true, align: TextAlign.Left);
        screen.bannerLine = strip.Text("adBannerLine", 64, 29, 358, 19, "", 13, Muted, align: TextAlign.Left);
        strip.Box("adBannerTag", 430, 19, 40, 18, Honey, 9).Element.AddText("Ad", 12, Ink, bold: true);
        screen.bannerButton = strip.AddComponent<Button>();
        screen.bannerButton.AddListener(screen.BannerTapped);
        screen.adBanner = strip;
        strip.SetActive(false);
    }

    private static void BuildInterstitial(Element root, HouseAdScreen screen)
    {
        var (shade, card) = FullScreen(root, "adInterstitial", "Advertisement");
        screen.adInterstitial = shade;
        (screen.interstitialPicture, screen.interstitialTitle, screen.interstitialLine) = Promotion(card, "adInterstitial");

        var countdown = card.Round("adCountdown", 364, 14, 40, 40, Palette.Track).Element;
        screen.adCountdown = countdown.AddText("3", 18, Muted, bold: true);
        screen.interstitialClose = CloseControl(card, screen).Element;

        screen.btnAdPlay = card.Button("btnAdPlay", 85, 486, 250, 62, "Play", Orange, fontSize: 22);
        screen.btnAdPlay.AddListener(screen.PlayTapped);
        screen.interstitialNote = card.Text("adInterstitialNote", 30, 498, 360, 40, "", 19, Muted);
        card.Text("adInterstitialFooter", 24, 582, 372, 18, "A house advertisement of Vop", 12, Muted);
    }

    private static void BuildVideo(Element root, HouseAdScreen screen)
    {
        var (shade, card) = FullScreen(root, "adVideo", "Rewarded video");
        screen.adVideo = shade;
        (screen.videoPicture, screen.videoTitle, screen.videoLine) = Promotion(card, "adVideo");
        CloseControl(card, screen);
        screen.adProgress = card.ProgressBar("adProgress", 40, 490, 340, 22, Color.FromBytes(0x69, 0xDB, 0x7C), gradient: Green);
        screen.adVideoTime = card.Text("adVideoTime", 40, 522, 340, 30, "", 19, Ink, bold: true);
        card.Text("adVideoFooter", 24, 582, 372, 18, "Watch to the end for your reward", 12, Muted);
    }

    /// <summary>A dark shade over the whole screen with the advertisement's card and its caption at the top left.</summary>
    private static (Element Shade, Element Card) FullScreen(Element root, string name, string caption)
    {
        var (shade, card) = root.Modal(name, name + "Card", 30, 90, 420, 620);
        shade.GetComponent<Image>()!.Color = Dim;
        card.Text(name + "Caption", 26, 24, 240, 20, caption, 14, Muted, bold: true, align: TextAlign.Left);
        return (shade, card);
    }

    /// <summary>The promotion: its picture on a sky band, gently pulsing (on real time), its headline and its line.</summary>
    private static (Image Picture, Label Title, Label Line) Promotion(Element card, string name)
    {
        var band = card.Box(name + "Art", 24, 64, 372, 250, SkyTop, 20);
        band.Gradient = SkyBottom;
        var picture = Art(band.Element, name + "Picture", 106, 45, 160, 160);
        var pulse = picture.Element.AddComponent<Animator>();
        pulse.UnscaledTime = pulse.Decorative = true;
        pulse.AddState(new AnimationClip("pulse", 1.6f) { Loop = true }
            .Add(AnimProperty.Scale, new Key(0, 1, Ease.EaseInOut), new Key(0.8f, 1.08f, Ease.EaseInOut), new Key(1.6f, 1)));
        var title = card.Text(name + "Title", 24, 332, 372, 44, "", 32, Ink, bold: true);
        var line = card.Text(name + "Line", 40, 384, 340, 84, "", 20, Muted, wrap: true);
        return (picture, title, line);
    }

    /// <summary>A picture from the package once an advertisement fills it; a honey disc until then.</summary>
    private static Image Art(Element parent, string name, float x, float y, float w, float h)
    {
        var image = parent.Picture(name, x, y, w, h, null);
        image.Color = Honey;
        image.Ellipse = true;
        return image;
    }

    private static Button CloseControl(Element card, HouseAdScreen screen)
    {
        var close = RewardPanels.CloseControl(card, "btnAdClose", 364);
        close.AddListener(screen.CloseTapped);
        return close;
    }
}
