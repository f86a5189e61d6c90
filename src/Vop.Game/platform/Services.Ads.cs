namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public IAdService Ads { get; set; } = new Services.NoAds();
    public IAnalytics Analytics { get; set; } = new Services.NoAnalytics();
}

public static partial class Services
{
    /// <summary>The advertising service. Until the program sets one, no slot ever finishes loading.</summary>
    public static IAdService Ads { get => Current.Ads; set => Current.Ads = value; }

    /// <summary>The analytics service. Until the program sets one, events go nowhere.</summary>
    public static IAnalytics Analytics { get => Current.Analytics; set => Current.Analytics = value; }

    internal sealed class NoAds : IAdService
    {
        public void Initialize(Action<IReadOnlyList<AdapterStatus>> onInitialized) { }
        public IBannerAd CreateBanner(string unitId) => new Slot();
        public IInterstitialAd CreateInterstitial(string unitId) => new Slot();
        public IRewardedAd CreateRewarded(string unitId) => new Slot();
        public void SetConsent(string adapter, bool granted) { }

        /// <summary>A slot whose loads never end: nothing shows, nothing fails, nothing is retried.</summary>
        private sealed class Slot : IBannerAd, IRewardedAd
        {
            public event Action? Loaded { add { } remove { } }
            public event Action<string>? LoadFailed { add { } remove { } }
            public event Action? Closed { add { } remove { } }
            public event Action<AdReward>? Earned { add { } remove { } }
            public bool IsLoaded => false;
            public void Load(AdRequest request) { }
            public void Show() { }
            public void Destroy() { }
        }
    }

    internal sealed class NoAnalytics : IAnalytics
    {
        public void LogEvent(string name, params (string Name, int Value)[] fields) { }
        public void Flush() { }
    }
}
