using System.Collections;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Rewards;

/// <summary>
/// The advertising manager: keeps a banner, an interstitial and a rewarded video loaded through the advertising
/// service, loads again 10 s after every failure, tells the screens when a video is ready, and turns a watched
/// video into ten items. One manager lives for the whole run; a later scene's copy removes itself when created.
/// </summary>
public sealed class AdmobAds : Behaviour
{
    /// <summary>The scene tag every copy of the manager carries.</summary>
    public const string SceneTag = "AdmobAds";
    public const float RetrySeconds = 10f;
    public const int RewardAmount = 10;
    public const string Dictionaries = "dictionaries";
    public const string Hints = "hints";
    /// <summary>The reward message; the kind paid follows it.</summary>
    public const string RewardMessage = "You have received 10 ";

    /// <summary>Settings naming the three advertising units, with the house units as defaults.</summary>
    public const string BannerUnitSetting = "Ads:BannerUnit", RewardedUnitSetting = "Ads:RewardedUnit", InterstitialUnitSetting = "Ads:InterstitialUnit";
    public const string DefaultBannerUnit = "house-banner", DefaultRewardedUnit = "house-rewarded", DefaultInterstitialUnit = "house-interstitial";

    public IRewardedAd? rewardedAd;
    public IBannerAd? adBanner;
    public IInterstitialAd? interstitialAd;
    public AdRequest? requestBanner, requestReward, requestInter;
    /// <summary>True when a rewarded video has loaded, false when one is shown.</summary>
    public EventChangeArg AdsChangeEvent = new();
    /// <summary>The message of a reward the player has earned.</summary>
    public EventRewardArg AdsRewarded = new();
    /// <summary>
    /// The kind the next video pays: "dictionaries" or "hints"; anything else lets the reward pick either. Set by
    /// whoever asks for the video; taken when the video starts showing.
    /// </summary>
    public string Item = "";

    /// <summary>The kind the video on screen pays, taken from <see cref="Item"/> when it began to show.</summary>
    private string videoItem = "";
    private bool isCopy;

    /// <summary>An event with one boolean argument; listeners are called in the order they were added.</summary>
    public sealed class EventChangeArg
    {
        private List<Action<bool>> listeners = [];
        public void AddListener(Action<bool> listener) => listeners = [.. listeners, listener];
        public void RemoveListener(Action<bool> listener)
        {
            int last = listeners.FindLastIndex(l => l.Equals(listener));
            if (last >= 0) listeners = [.. listeners[..last], .. listeners[(last + 1)..]];
        }
        public int Count => listeners.Count;
        public void Invoke(bool value)
        {
            foreach (var listener in listeners) listener(value);
        }
    }

    /// <summary>An event with one text argument; listeners are called in the order they were added.</summary>
    public sealed class EventRewardArg
    {
        private List<Action<string>> listeners = [];
        public void AddListener(Action<string> listener) => listeners = [.. listeners, listener];
        public void RemoveListener(Action<string> listener)
        {
            int last = listeners.FindLastIndex(l => l.Equals(listener));
            if (last >= 0) listeners = [.. listeners[..last], .. listeners[(last + 1)..]];
        }
        public int Count => listeners.Count;
        public void Invoke(string value)
        {
            foreach (var listener in listeners) listener(value);
        }
    }

    /// <summary>The manager of the run, as a scene looks it up; null when no scene has placed one yet.</summary>
    public static AdmobAds? Find(Runtime runtime) =>
        runtime.FindAllWithTag(SceneTag).Select(e => e.GetComponent<AdmobAds>()).FirstOrDefault(a => a is { isCopy: false, IsLive: true });

    /// <summary>True when a rewarded video is loaded now (screens read it once when they open).</summary>
    public bool IsRewardedLoaded => rewardedAd?.IsLoaded == true;

    protected override void Awake()
    {
        // The first manager stays for the whole run; a copy in a later scene removes itself.
        if (Runtime.FindAllWithTag(SceneTag).Count() < 2)
        {
            Runtime.DontDestroyOnLoad(Element);
            return;
        }
        isCopy = true;
        Runtime.Destroy(Element);
    }

    protected override void Start()
    {
        if (isCopy) return;
        var ads = Services.Ads;
        ads.Initialize(HandleInitCompleteAction);

        adBanner = ads.CreateBanner(Services.SettingOr(BannerUnitSetting, DefaultBannerUnit));
        requestBanner = new AdRequest();
        adBanner.LoadFailed += HandleBannerFailed;
        ShowBanner();

        rewardedAd = ads.CreateRewarded(Services.SettingOr(RewardedUnitSetting, DefaultRewardedUnit));
        requestReward = new AdRequest();
        rewardedAd.Loaded += HandleRewardedLoaded;
        rewardedAd.Earned += HandleUserEarnedReward;
        rewardedAd.LoadFailed += HandleRewardedFailed;
        rewardedAd.Closed += RequestRewardAd;
        RequestRewardAd();

        interstitialAd = ads.CreateInterstitial(Services.SettingOr(InterstitialUnitSetting, DefaultInterstitialUnit));
        interstitialAd.LoadFailed += HandleInterstitialFailed;
        interstitialAd.Closed += RequestnterstitialAd;
        requestInter = new AdRequest();
        interstitialAd.Load(requestInter);
    }

    // ---------- what the screens call ----------

    /// <summary>Shows the rewarded video (callers offer it only while one is loaded) and reports it gone.</summary>
    public void ShowVideoAd()
    {
        // The video pays the kind asked for when it began, so one closed early leaves no kind behind for the next.
        videoItem = Item;
        Item = "";
        rewardedAd?.Show();
        OnAdChange(false);
    }

    /// <summary>Shows the interstitial when one is loaded; otherwise asks for one and shows nothing.</summary>
    public void ShowInterstitial()
    {
        if (interstitialAd is null) return;
        if (interstitialAd.IsLoaded) interstitialAd.Show();
        else RequestnterstitialAd();
    }

    public void ShowBanner()
    {
        if (adBanner is not null && requestBanner is not null) adBanner.Load(requestBanner);
    }

    public void RequestRewardAd()
    {
        if (rewardedAd is not null && requestReward is not null) rewardedAd.Load(requestReward);
    }

    public void RequestnterstitialAd()
    {
        if (interstitialAd is not null && requestInter is not null) interstitialAd.Load(requestInter);
    }

    public void OnAdChange(bool Enabled) => AdsChangeEvent.Invoke(Enabled);

    // ---------- what the service reports ----------

    private void HandleInitCompleteAction(IReadOnlyList<AdapterStatus> adapters)
    {
        foreach (var adapter in adapters)
        {
            if (!adapter.Ready)
            {
                Services.Log("Adapter: " + adapter.Name + " not ready.");
                continue;
            }
            Services.Log("Adapter: " + adapter.Name + " is initialized.");
            Services.Ads.SetConsent(adapter.Name, true);
        }
    }

    private void HandleRewardedLoaded() => OnAdChange(true);

    /// <summary>The reward rule: ten of the kind asked for, or of either kind at random; then the message and the save.</summary>
    private void HandleUserEarnedReward(AdReward reward)
    {
        string kind = videoItem;
        videoItem = "";
        var game = GameState.LocalData;
        if (kind == Dictionaries) game.DIC += RewardAmount;
        else if (kind == Hints) game.CLUE += RewardAmount;
        else if (Runtime.Random.Range(0, 2) == 1)
        {
            kind = Dictionaries;
            game.DIC += RewardAmount;
        }
        else
        {
            kind = Hints;
            game.CLUE += RewardAmount;
        }
        Items.Changed();
        AdsRewarded.Invoke(RewardMessage + kind);
        Item = "";
        GSManager.Instance.SaveLocal(GameState.LocalData);
    }

    private void HandleBannerFailed(string reason) => Retry(ShowBanner);

    private void HandleRewardedFailed(string reason) => Retry(RequestRewardAd);

    private void HandleInterstitialFailed(string reason) => Retry(RequestnterstitialAd);

    private void Retry(Action load)
    {
        if (IsLive) StartSequence(LoadAgainLater(load));
    }

    private static IEnumerator LoadAgainLater(Action load)
    {
        yield return Wait.Seconds(RetrySeconds);
        load();
    }

    protected override void OnDestroy()
    {
        if (isCopy) return;
        try
        {
            if (rewardedAd is not null)
            {
                rewardedAd.Earned -= HandleUserEarnedReward;
                rewardedAd.Loaded -= HandleRewardedLoaded;
                rewardedAd.LoadFailed -= HandleRewardedFailed;
                rewardedAd.Closed -= RequestRewardAd;
            }
            if (interstitialAd is not null)
            {
                interstitialAd.LoadFailed -= HandleInterstitialFailed;
                interstitialAd.Closed -= RequestnterstitialAd;
            }
            if (adBanner is not null) adBanner.LoadFailed -= HandleBannerFailed;
            adBanner?.Destroy();
            interstitialAd?.Destroy();
            rewardedAd?.Destroy();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The app is closing or the copy never loaded anything: nothing is left to tidy.
        }
    }
}
