using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Rewards;

/// <summary>
/// The get-items panel: opens when the player runs out of an item and offers a rewarded video, its button enabled
/// exactly while the advertising manager has one ready. Whoever opens it sets the manager's Item first.
/// </summary>
public sealed class GetItemsScript : Behaviour
{
    public Button? btnVideo;
    /// <summary>Shown while no video is available.</summary>
    public Label? ItemInfo;
    /// <summary>The counts; they keep themselves up to date (<see cref="ItemCount"/>).</summary>
    public Label? txtHint;
    public Label? txtDic;
    public AdmobAds? GameAds;
    public AudioManager? am;

    /// <summary>First shown: finds the manager and follows its video from now on.</summary>
    protected override void Start()
    {
        GameAds = AdmobAds.Find(Runtime);
        if (GameAds is null) return;
        GameAds.AdsRewarded.AddListener(OnRewarded);
        GameAds.AdsChangeEvent.AddListener(OnAdsChanged);
        if (GameAds.IsRewardedLoaded) OnAdsChanged(true);
    }

    protected override void OnDestroy()
    {
        // The manager outlives the scene; it must not keep calling a panel that is gone.
        GameAds?.AdsRewarded.RemoveListener(OnRewarded);
        GameAds?.AdsChangeEvent.RemoveListener(OnAdsChanged);
    }

    public void ShowVideoAd()
    {
        GameAds?.ShowVideoAd();
        Close();
    }

    public void Close() => Element.SetActive(false);

    public void OnAdsChanged(bool available)
    {
        if (btnVideo is not null) btnVideo.Interactable = available;
        ItemInfo?.Element.SetActive(!available);
    }

    public void OnRewarded(string alert) { }
}
