using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Game.Tests;

/// <summary>
/// The advertising service as tests drive it. By default (<see cref="Auto"/>) a load fills at the end of the frame
/// it was asked in, a shown interstitial closes at the end of that frame, and a shown video plays to its end and
/// closes: a scene's test sees advertisements come and go without waiting for them. A test of the advertising
/// turns Auto off and completes, fails, finishes or closes each slot by hand.
/// </summary>
public sealed class FakeAds : IAdService
{
    private Func<Runtime?> runtime = () => null;

    /// <summary>Loads fill and shown advertisements end by themselves, at the end of the frame.</summary>
    public bool Auto { get; set; } = true;

    /// <summary>What set-up reports, in this order, at the end of the frame Initialize was called in.</summary>
    public List<AdapterStatus> Adapters { get; } = [new("Fake.ReadyAdapter", true), new("Fake.SleepingAdapter", false)];

    public Dictionary<string, bool> Consent { get; } = [];
    public int Initializations { get; private set; }
    public List<FakeAd> Made { get; } = [];

    /// <summary>The slot of each kind made last.</summary>
    public FakeAd? Banner => Made.LastOrDefault(a => a.Kind == "banner");
    public FakeAd? Interstitial => Made.LastOrDefault(a => a.Kind == "interstitial");
    public FakeAd? Rewarded => Made.LastOrDefault(a => a.Kind == "rewarded");

    internal void Attach(Func<Runtime?> runtime) => this.runtime = runtime;

    /// <summary>Runs the action at the end of the current frame, as a service's report on the main thread.</summary>
    internal void Later(Action action)
    {
        if (runtime() is { } rt) rt.MainThread.Post(action);
        else action();
    }

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onInitialized)
    {
        Initializations++;
        Later(() => onInitialized(Adapters.ToList()));
    }

    public IBannerAd CreateBanner(string unitId) => Make("banner", unitId);
    public IInterstitialAd CreateInterstitial(string unitId) => Make("interstitial", unitId);
    public IRewardedAd CreateRewarded(string unitId) => Make("rewarded", unitId);
    public void SetConsent(string adapter, bool granted) => Consent[adapter] = granted;

    private FakeAd Make(string kind, string unitId)
    {
        var ad = new FakeAd(this, kind, unitId);
        Made.Add(ad);
        return ad;
    }
}

/// <summary>One slot of <see cref="FakeAds"/>, with what was asked of it.</summary>
public sealed class FakeAd(FakeAds service, string kind, string unitId) : IBannerAd, IRewardedAd
{
    private Action? loaded, closed;
    private Action<string>? loadFailed;
    private Action<AdReward>? earned;

    public string Kind { get; } = kind;
    public string UnitId { get; } = unitId;
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    /// <summary>Shows asked for while nothing was loaded (they show nothing).</summary>
    public int EmptyShows { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsLoading { get; private set; }
    public bool IsShowing { get; private set; }
    public bool Destroyed { get; private set; }

    public event Action? Loaded { add => loaded += value; remove => loaded -= value; }
    public event Action<string>? LoadFailed { add => loadFailed += value; remove => loadFailed -= value; }
    public event Action? Closed { add => closed += value; remove => closed -= value; }
    public event Action<AdReward>? Earned { add => earned += value; remove => earned -= value; }

    /// <summary>How many handlers listen to each report.</summary>
    public int Listeners => Count(loaded) + Count(loadFailed) + Count(closed) + Count(earned);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    public void Load(AdRequest request)
    {
        if (Destroyed || IsLoading || IsLoaded || IsShowing) return;
        IsLoading = true;
        Loads++;
        if (service.Auto) service.Later(CompleteLoad);
    }

    public void CompleteLoad()
    {
        if (!IsLoading) throw new InvalidOperationException($"the {Kind} is not loading");
        IsLoading = false;
        IsLoaded = true;
        loaded?.Invoke();
    }

    public void FailLoad(string reason = "No fill")
    {
        if (!IsLoading) throw new InvalidOperationException($"the {Kind} is not loading");
        IsLoading = false;
        loadFailed?.Invoke(reason);
    }

    public void Show()
    {
        if (!IsLoaded)
        {
            EmptyShows++;
            return;
        }
        IsLoaded = false;
        IsShowing = true;
        Shows++;
        if (service.Auto) service.Later(Kind == "rewarded" ? Finish : Close);
    }

    /// <summary>The video ran to its end: the reward, then the close.</summary>
    public void Finish()
    {
        if (!IsShowing) throw new InvalidOperationException($"the {Kind} is not showing");
        earned?.Invoke(new AdReward("coins", 10));
        Close();
    }

    public void Close()
    {
        if (!IsShowing) throw new InvalidOperationException($"the {Kind} is not showing");
        IsShowing = false;
        closed?.Invoke();
    }

    public void Destroy() => Destroyed = true;
}

/// <summary>Analytics that keeps every event and counts the flushes.</summary>
public sealed class FakeAnalytics : IAnalytics
{
    public List<(string Name, Dictionary<string, int> Fields)> Events { get; } = [];
    public int Flushes { get; private set; }

    public void LogEvent(string name, params (string Name, int Value)[] fields) =>
        Events.Add((name, fields.ToDictionary(f => f.Name, f => f.Value)));

    public void Flush() => Flushes++;
}
