using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Rewards;

/// <summary>
/// The overlay the house advertisements are drawn in, above every scene: it runs the service on real time each
/// frame and puts each advertisement's content on the banner, the interstitial and the video panel.
/// </summary>
public sealed class HouseAdScreen : Behaviour
{
    public const string VideoEarned = "Reward earned!";

    internal HouseAds? ads;

    public Element? adBanner;
    public Button? bannerButton;
    public Image? bannerPicture;
    public Label? bannerTitle, bannerLine;

    public Element? adInterstitial;
    public Image? interstitialPicture;
    public Label? interstitialTitle, interstitialLine, interstitialNote;
    public Button? btnAdPlay;
    /// <summary>The interstitial's close control and the count of seconds shown in its place until it appears.</summary>
    public Element? interstitialClose;
    public Label? adCountdown;

    public Element? adVideo;
    public Image? videoPicture;
    public Label? videoTitle, videoLine, adVideoTime;
    public Image? adProgress;

    internal Element Root => Element;

    // The whole seconds last written, so the labels change (and allocate) once a second, not every frame.
    private int countdownShown = -1, videoSecondsShown = -1;

    protected override void Update() => ads?.Tick(Runtime.Clock.UnscaledDeltaTime);

    // ---------- the banner ----------

    internal void ShowBanner(HousePromotion promotion)
    {
        Fill(bannerPicture, bannerTitle, bannerLine, promotion);
        adBanner?.SetActive(true);
    }

    internal void HideBanner() => adBanner?.SetActive(false);

    /// <summary>How the banner is drawn where it takes no tap (in play), and over a panel that is up.</summary>
    public const float QuietAlpha = 0.8f, UnderPanelAlpha = 0.4f;

    /// <summary>
    /// The banner takes a tap only where a screen can open what it promotes, and never while a panel is up; where it
    /// takes none a tap falls through. It is drawn plain, a little paler where it takes no tap (not as a control
    /// that is switched off), and dimmed while a panel is up.
    /// </summary>
    internal void SetBanner(bool tappable, bool underPanel)
    {
        if (bannerButton is not null && bannerButton.Enabled != (tappable && !underPanel)) bannerButton.Enabled = tappable && !underPanel;
        float alpha = underPanel ? UnderPanelAlpha : tappable ? 1 : QuietAlpha;
        if (adBanner is not null && adBanner.Alpha != alpha) adBanner.Alpha = alpha;
    }

    // ---------- the full screen ----------

    internal void ShowInterstitial(HousePromotion promotion, bool canPlay, float closeAfter)
    {
        Fill(interstitialPicture, interstitialTitle, interstitialLine, promotion);
        if (btnAdPlay is not null)
        {
            btnAdPlay.Element.SetActive(canPlay);
            if (btnAdPlay.Element.GetComponent<Label>() is { } caption) caption.Text = promotion.Play;
        }
        interstitialNote?.Element.SetActive(!canPlay);
        interstitialNote?.Text = promotion.Where;
        interstitialClose?.SetActive(false);
        countdownShown = -1;
        CountDown(closeAfter);
        adVideo?.SetActive(false);
        adInterstitial?.SetActive(true);
    }

    /// <summary>The seconds left until the close control appears, then the control itself.</summary>
    internal void CountDown(float secondsLeft)
    {
        bool open = secondsLeft <= 0;
        if (interstitialClose is not null && interstitialClose.ActiveSelf != open) interstitialClose.SetActive(open);
        adCountdown?.Element.SetActive(!open);
        int seconds = (int)MathF.Ceiling(Math.Max(0, secondsLeft));
        if (seconds == countdownShown) return;
        countdownShown = seconds;
        adCountdown?.Text = seconds.ToString(CultureInfo.InvariantCulture);
    }

    internal void ShowVideo(HousePromotion promotion, float seconds)
    {
        Fill(videoPicture, videoTitle, videoLine, promotion);
        videoSecondsShown = -1;
        VideoProgress(0, seconds);
        adInterstitial?.SetActive(false);
        adVideo?.SetActive(true);
    }

    internal void VideoProgress(float fraction, float secondsLeft)
    {
        adProgress?.FillAmount = fraction;
        int seconds = (int)MathF.Ceiling(Math.Max(0, secondsLeft));
        if (seconds == videoSecondsShown) return;
        videoSecondsShown = seconds;
        adVideoTime?.Text = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }

    internal void VideoDone()
    {
        videoSecondsShown = -1;
        adProgress?.FillAmount = 1;
        adVideoTime?.Text = VideoEarned;
    }

    internal void HideFullScreen()
    {
        adInterstitial?.SetActive(false);
        adVideo?.SetActive(false);
    }

    private static void Fill(Image? picture, Label? title, Label? line, HousePromotion promotion)
    {
        if (picture is not null && Content.Package?.Load<Picture>(promotion.Picture) is { } loaded)
        {
            picture.Picture = loaded;
            picture.Color = Color.White;
            picture.Ellipse = false;
        }
        title?.Text = promotion.Title;
        line?.Text = promotion.Line;
    }

    // ---------- the controls ----------

    internal void BannerTapped() => ads?.BannerTapped();

    internal void PlayTapped() => (ads?.OnScreen as HouseInterstitial)?.Play();

    internal void CloseTapped() => ads?.OnScreen?.Close();
}
