namespace Vop.Game.Platform;

/// <summary>
/// The advertising service: three kinds of slot (a banner along the top, a full-screen interstitial, a rewarded
/// video) that load with a request and report what happens to them. Every report comes on the main thread, during
/// a frame; none comes from inside the call that caused it.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the service; once its set-up ends it reports each mediation adapter with its ready state.</summary>
    void Initialize(Action<IReadOnlyList<AdapterStatus>> onInitialized);

    /// <summary>A banner for this unit along the top of the screen, the full width; it shows once a load completes.</summary>
    IBannerAd CreateBanner(string unitId);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);

    /// <summary>Sets the data-protection (GDPR) consent flag of the mediated network behind this adapter.</summary>
    void SetConsent(string adapter, bool granted);
}

/// <summary>A mediation adapter as the service reports it when its set-up ends.</summary>
public sealed record AdapterStatus(string Name, bool Ready, string Description = "");

/// <summary>What a slot is loaded with: default settings, no targeting, no extras. One is built per slot and reused.</summary>
public sealed class AdRequest;

/// <summary>What the service says a watched video earned; the game pays by its own rule, not by this.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>One advertising slot.</summary>
public interface IAd
{
    event Action? Loaded;

    /// <summary>A load ended without an advertisement; the text says why.</summary>
    event Action<string>? LoadFailed;

    bool IsLoaded { get; }

    /// <summary>Starts a load; a slot that is loading or loaded already ignores it.</summary>
    void Load(AdRequest request);

    /// <summary>Takes the slot off the screen and releases it; it reports nothing more.</summary>
    void Destroy();
}

public interface IBannerAd : IAd;

/// <summary>A full-screen slot, shown at the game's asking and closed by the player.</summary>
public interface IInterstitialAd : IAd
{
    event Action? Closed;

    /// <summary>Shows the loaded advertisement; one that is not loaded shows nothing.</summary>
    void Show();
}

public interface IRewardedAd : IInterstitialAd
{
    /// <summary>The player watched the video to its end.</summary>
    event Action<AdReward>? Earned;
}
