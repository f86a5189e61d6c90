using System.Globalization;
using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Game.Rewards;

/// <summary>
/// The advertising service of the desktop: house advertisements for the game's own modes and features, drawn by
/// the game above every scene. A banner 56 units high along the top, a full-screen interstitial whose close control
/// appears after 3 s, and a rewarded "video" whose bar runs for <see cref="VideoSeconds"/> and pays only when it
/// reaches the end. A full-screen advertisement stops the game clock and takes every press and key beneath it, and
/// puts back the clock speed it found when it closes. Its own timings, and the loads (about half a second, failing
/// with the probability 1 − <see cref="FillRate"/>), run on real time.
/// Interstitials are held back so they never crowd the game: at most one each <see cref="InterstitialEvery"/> of
/// real time, none in the run's first <see cref="QuietStart"/>, and none while a screen asks for quiet
/// (<see cref="HouseAdQuiet"/>, a countdown). One held back stays loaded and comes at a later break. Rewarded videos,
/// which the player asks for, are never held back.
/// </summary>
public sealed class HouseAds : IAdService
{
    public const string FillRateSetting = "Ads:FillRate", VideoSecondsSetting = "Ads:VideoSeconds";
    public const float DefaultFillRate = 1f, DefaultVideoSeconds = 5f;
    public const string InterstitialMinutesSetting = "Ads:InterstitialMinutes", QuietStartSetting = "Ads:QuietStartSeconds";
    /// <summary>What the settings give when they say nothing (0 for either: no such limit).</summary>
    public const float DefaultInterstitialMinutes = 10f, DefaultQuietStartSeconds = 60f;
    /// <summary>Set-up and every load take this long.</summary>
    public const float LoadSeconds = 0.5f;
    /// <summary>The interstitial's close control appears after this long.</summary>
    public const float CloseAfter = 3f;
    /// <summary>A video that ran to its end stays this long with its reward shown, then closes by itself.</summary>
    public const float EndPause = 1.2f;
    /// <summary>The banner shows another promotion this often.</summary>
    public const float BannerTurn = 30f;
    public const string NoFill = "No fill";
    public const string RewardType = "items";

    private readonly Runtime runtime;
    private readonly IRandomSource random;
    private readonly List<HouseSlot> slots = [];
    /// <summary>The slots of this frame, copied so a report may make or destroy a slot; kept to spare the frame an allocation.</summary>
    private readonly List<HouseSlot> ticking = [];
    private readonly Dictionary<string, bool> consent = new(StringComparer.Ordinal);
    private HouseAdScreen? screen;
    private Action<IReadOnlyList<AdapterStatus>>? initialized;
    private float setUpLeft;
    private int nextPromotion;
    private float bannerShown;
    private float savedSpeed = 1f;
    private HouseFullScreen? onScreen;
    /// <summary>Real time since the run began; a stopwatch unless a test gives its own clock.</summary>
    private readonly Func<TimeSpan> clock;
    private TimeSpan? lastInterstitial;
    /// <summary>The scene the full-screen advertisement came over.</summary>
    private Scene? screenScene;

    /// <param name="interstitialEvery">The least real time between two interstitials; zero for no limit.</param>
    /// <param name="quietStart">The real time from the run's start with no interstitial; zero for none.</param>
    /// <param name="clock">Real time since the run began (tests give their own).</param>
    public HouseAds(Runtime runtime, IRandomSource random, float fillRate = DefaultFillRate, float videoSeconds = DefaultVideoSeconds,
        TimeSpan interstitialEvery = default, TimeSpan quietStart = default, Func<TimeSpan>? clock = null)
    {
        this.runtime = runtime;
        this.random = random;
        FillRate = Math.Clamp(fillRate, 0f, 1f);
        VideoSeconds = Math.Max(0.1f, videoSeconds);
        InterstitialEvery = interstitialEvery < TimeSpan.Zero ? TimeSpan.Zero : interstitialEvery;
        QuietStart = quietStart < TimeSpan.Zero ? TimeSpan.Zero : quietStart;
        if (clock is null)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        this.clock = clock;
        nextPromotion = random.Range(0, HousePromotion.All.Count);
    }

    /// <summary>The service as the settings describe it; a setting that is no number in range is logged and the default used.</summary>
    public static HouseAds FromSettings(Runtime runtime, IRandomSource random, Func<string, string?> setting, Action<string> log,
        Func<TimeSpan>? clock = null) =>
        new(runtime, random,
            ReadNumber(setting, FillRateSetting, DefaultFillRate, 0, 1, "a number from 0 to 1", log),
            ReadNumber(setting, VideoSecondsSetting, DefaultVideoSeconds, 1, 600, "a number of seconds from 1 to 600", log),
            TimeSpan.FromMinutes(ReadNumber(setting, InterstitialMinutesSetting, DefaultInterstitialMinutes, 0, 1440, "a number of minutes from 0 to 1440", log)),
            TimeSpan.FromSeconds(ReadNumber(setting, QuietStartSetting, DefaultQuietStartSeconds, 0, 86400, "a number of seconds from 0 to 86400", log)),
            clock);

    private static float ReadNumber(Func<string, string?> setting, string key, float fallback, float min, float max, string what, Action<string> log)
    {
        if (setting(key) is not { Length: > 0 } text) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= min && value <= max) return value;
        log($"Settings: {key} must be {what}, not \"{text}\"; {fallback.ToString(CultureInfo.InvariantCulture)} is used");
        return fallback;
    }

    /// <summary>The share of loads that end with an advertisement, 0 to 1.</summary>
    public float FillRate { get; }

    /// <summary>How long the rewarded video runs, in real seconds.</summary>
    public float VideoSeconds { get; }

    /// <summary>The least real time between two interstitials (zero: no limit).</summary>
    public TimeSpan InterstitialEvery { get; }

    /// <summary>The real time from the run's start in which no interstitial comes (zero: none).</summary>
    public TimeSpan QuietStart { get; }

    /// <summary>An interstitial may take the screen now: the run's quiet start is over, no screen asks for quiet, and the last is long enough ago.</summary>
    internal bool MayShowInterstitial()
    {
        var now = clock();
        if (now < QuietStart || HouseAdQuiet.Now) return false;
        return lastInterstitial is not { } last || now - last >= InterstitialEvery;
    }

    internal void InterstitialShown() => lastInterstitial = clock();

    /// <summary>The consent flag set for each adapter.</summary>
    public IReadOnlyDictionary<string, bool> Consent => consent;

    /// <summary>The advertisement on the full screen now, if any.</summary>
    internal HouseFullScreen? OnScreen => onScreen;

    internal Runtime Runtime => runtime;

    // ---------- the service ----------

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onInitialized)
    {
        Screen();
        initialized = onInitialized;
        setUpLeft = LoadSeconds;
    }

    public IBannerAd CreateBanner(string unitId) => Add(new HouseBanner(this, unitId));

    public IInterstitialAd CreateInterstitial(string unitId) => Add(new HouseInterstitial(this, unitId));

    public IRewardedAd CreateRewarded(string unitId) => Add(new HouseVideo(this, unitId));

    public void SetConsent(string adapter, bool granted) => consent[adapter] = granted;

    /// <summary>The mediation adapters: one per kind of slot; one that can never fill is not ready.</summary>
    public IReadOnlyList<AdapterStatus> Adapters()
    {
        bool ready = FillRate > 0;
        string description = ready ? "house advertisements" : "the fill rate is 0, so nothing would ever load";
        return
        [
            new AdapterStatus(typeof(HouseBanner).FullName!, ready, description),
            new AdapterStatus(typeof(HouseInterstitial).FullName!, ready, description),
            new AdapterStatus(typeof(HouseVideo).FullName!, ready, description),
        ];
    }

    private T Add<T>(T slot) where T : HouseSlot
    {
        Screen();
        slots.Add(slot);
        return slot;
    }

    /// <summary>The overlay the advertisements are drawn in, made on first need; it survives every scene change.</summary>
    internal HouseAdScreen Screen()
    {
        if (screen is { Root.IsDestroyed: false }) return screen;
        screen = Scenes.HouseAdsOverlay.Build(runtime, this);
        return screen;
    }

    // ---------- one frame, on real time ----------

    /// <summary>Called once a frame by the overlay with the frame's real time.</summary>
    internal void Tick(float dt)
    {
        GuardInput();
        if (onScreen is not null && runtime.ActiveScene != screenScene)
        {
            // A new scene came under the advertisement: it starts running once the advertisement goes, not before.
            screenScene = runtime.ActiveScene;
            savedSpeed = 1;
            runtime.Clock.Speed = 0;
        }
        if (initialized is { } report && (setUpLeft -= dt) <= 0)
        {
            initialized = null;
            report(Adapters());
        }
        ticking.Clear();
        ticking.AddRange(slots);
        foreach (var slot in ticking) slot.Tick(dt);
        var banner = BannerShown;
        if (banner is not null && (bannerShown += dt) >= BannerTurn)
        {
            bannerShown = 0;
            banner.Promotion = TakePromotion();
            screen?.ShowBanner(banner.Promotion);
        }
        screen?.SetBanner(tappable: HouseAdTarget.Current is not null, underPanel: runtime.TopPanel is { } panel && !IsOwn(panel));
    }

    private HouseBanner? BannerShown
    {
        get
        {
            for (int i = slots.Count - 1; i >= 0; i--)
                if (slots[i] is HouseBanner { State: SlotState.Loaded } banner) return banner;
            return null;
        }
    }

    /// <summary>True when a load that ends now brings an advertisement.</summary>
    internal bool Fills() => random.Value() < FillRate;

    /// <summary>The promotions take turns, starting from a random one.</summary>
    internal HousePromotion TakePromotion()
    {
        var promotion = HousePromotion.All[nextPromotion % HousePromotion.All.Count];
        nextPromotion = (nextPromotion + 1) % HousePromotion.All.Count;
        return promotion;
    }

    internal void BannerLoaded(HouseBanner banner)
    {
        bannerShown = 0;
        Screen().ShowBanner(banner.Promotion);
    }

    internal void BannerGone()
    {
        if (BannerShown is { } other) screen?.ShowBanner(other.Promotion);
        else screen?.HideBanner();
    }

    /// <summary>A tap on the banner opens what it promotes where a screen offers that; elsewhere it does nothing.</summary>
    internal void BannerTapped()
    {
        if (BannerShown is { } banner) HouseAdTarget.Current?.Open(banner.Promotion.Kind);
    }

    // ---------- the full screen ----------

    /// <summary>Puts the advertisement on the full screen; false when another one is there already.</summary>
    internal bool TakeScreen(HouseFullScreen ad)
    {
        if (onScreen is not null) return false;
        onScreen = ad;
        // Another panel may have stopped the clock already: the speed found is the one put back.
        savedSpeed = runtime.Clock.Speed;
        screenScene = runtime.ActiveScene;
        runtime.Clock.Speed = 0;
        return true;
    }

    internal void LeaveScreen(HouseFullScreen ad)
    {
        if (onScreen != ad) return;
        onScreen = null;
        runtime.Clock.Speed = savedSpeed;
        screen?.HideFullScreen();
    }

    /// <summary>The element is one of the advertisements' own.</summary>
    private bool IsOwn(Element e) => screen?.Root is { } root && Engine.DrawOrder.Holds(root, e);

    /// <summary>
    /// Every key is the advertisement's while it covers the screen; Back closes it once it may be closed, and Return
    /// or Space (the keys a player presses to go on) once closing it costs nothing.
    /// </summary>
    private void GuardInput()
    {
        if (runtime.InputSource is { } source and not InputGuard) runtime.InputSource = new InputGuard(source, this);
    }

    private sealed class InputGuard(IInputSource inner, HouseAds ads) : IInputSource
    {
        public void Poll(InputState state)
        {
            inner.Poll(state);
            if (ads.onScreen is not { } ad) return;
            if (state.BackDown) ad.Back();
            else if (state.ReturnDown || state.SpaceDown) ad.GoOn();
            state.ClearKeys();
        }
    }

    internal void Forget(HouseSlot slot) => slots.Remove(slot);
}

internal enum SlotState { Idle, Loading, Loaded, Showing, Destroyed }

/// <summary>One slot of the house service: loads on real time, fills or fails, and reports on the main thread.</summary>
internal abstract class HouseSlot(HouseAds ads, string unitId) : IAd
{
    private float loadLeft;

    public event Action? Loaded;
    public event Action<string>? LoadFailed;

    public string UnitId { get; } = unitId;
    public SlotState State { get; protected set; }
    public HousePromotion Promotion { get; set; } = HousePromotion.All[0];
    protected HouseAds Ads { get; } = ads;

    public bool IsLoaded => State == SlotState.Loaded;

    public void Load(AdRequest request)
    {
        if (State != SlotState.Idle) return;
        State = SlotState.Loading;
        loadLeft = HouseAds.LoadSeconds;
    }

    public virtual void Tick(float dt)
    {
        if (State != SlotState.Loading || (loadLeft -= dt) > 0) return;
        if (!Ads.Fills())
        {
            State = SlotState.Idle;
            LoadFailed?.Invoke(HouseAds.NoFill);
            return;
        }
        State = SlotState.Loaded;
        Promotion = Ads.TakePromotion();
        OnLoaded();
        Loaded?.Invoke();
    }

    protected virtual void OnLoaded() { }

    public virtual void Destroy()
    {
        State = SlotState.Destroyed;
        Loaded = null;
        LoadFailed = null;
        Ads.Forget(this);
    }
}

/// <summary>The banner along the top: on screen from its load until it is destroyed.</summary>
internal sealed class HouseBanner(HouseAds ads, string unitId) : HouseSlot(ads, unitId), IBannerAd
{
    protected override void OnLoaded() => Ads.BannerLoaded(this);

    public override void Destroy()
    {
        base.Destroy();
        Ads.BannerGone();
    }
}

/// <summary>A full-screen slot: shown over everything until the player closes it.</summary>
internal abstract class HouseFullScreen(HouseAds ads, string unitId) : HouseSlot(ads, unitId), IInterstitialAd
{
    public event Action? Closed;

    /// <summary>Real seconds since it came on screen.</summary>
    protected float Shown { get; private set; }

    public void Show()
    {
        if (State != SlotState.Loaded || !MayShow() || !Ads.TakeScreen(this)) return;
        State = SlotState.Showing;
        Shown = 0;
        Present();
    }

    /// <summary>Whether it may come now; a slot held back stays loaded for a later break.</summary>
    protected virtual bool MayShow() => true;

    protected abstract void Present();

    public override void Tick(float dt)
    {
        base.Tick(dt);
        if (State != SlotState.Showing) return;
        Shown += dt;
        Advance();
    }

    protected abstract void Advance();

    /// <summary>The close control, or Back once the close control is there.</summary>
    public abstract void Back();

    /// <summary>Return or Space: closes it only when nothing is lost by that.</summary>
    public abstract void GoOn();

    /// <summary>Off the screen, the clock as it was; the slot is empty again and reports that it closed.</summary>
    public void Close()
    {
        if (State != SlotState.Showing) return;
        State = SlotState.Idle;
        Ads.LeaveScreen(this);
        Closed?.Invoke();
    }

    public override void Destroy()
    {
        if (State == SlotState.Showing) Ads.LeaveScreen(this);
        Closed = null;
        base.Destroy();
    }
}

/// <summary>The interstitial: a promotion over the whole screen, its close control there after 3 s.</summary>
internal sealed class HouseInterstitial(HouseAds ads, string unitId) : HouseFullScreen(ads, unitId)
{
    private bool canPlay;

    public bool CanClose => Shown >= HouseAds.CloseAfter;

    protected override bool MayShow() => Ads.MayShowInterstitial();

    protected override void Present()
    {
        Ads.InterstitialShown();
        // Only a screen that offers the promoted feature gets a play control; elsewhere the advertisement only closes.
        canPlay = HouseAdTarget.Current is not null;
        Ads.Screen().ShowInterstitial(Promotion, canPlay, HouseAds.CloseAfter);
    }

    protected override void Advance() => Ads.Screen().CountDown(HouseAds.CloseAfter - Shown);

    public override void Back()
    {
        if (CanClose) Close();
    }

    public override void GoOn() => Back();

    /// <summary>The play control: the advertisement closes, then the screen opens what it promotes.</summary>
    public void Play()
    {
        if (State != SlotState.Showing) return;
        var target = canPlay ? HouseAdTarget.Current : null;
        var kind = Promotion.Kind;
        Close();
        target?.Open(kind);
    }
}

/// <summary>The rewarded video: a bar that runs for the video's length and pays only at its end.</summary>
internal sealed class HouseVideo(HouseAds ads, string unitId) : HouseFullScreen(ads, unitId), IRewardedAd
{
    private bool earned;

    public event Action<AdReward>? Earned;

    protected override void Present()
    {
        earned = false;
        Ads.Screen().ShowVideo(Promotion, Ads.VideoSeconds);
    }

    protected override void Advance()
    {
        if (!earned)
        {
            Ads.Screen().VideoProgress(Math.Min(1f, Shown / Ads.VideoSeconds), Ads.VideoSeconds - Shown);
            if (Shown < Ads.VideoSeconds) return;
            earned = true;
            Ads.Screen().VideoDone();
            Earned?.Invoke(new AdReward(HouseAds.RewardType, AdmobAds.RewardAmount));
            return;
        }
        if (Shown >= Ads.VideoSeconds + HouseAds.EndPause) Close();
    }

    public override void Back() => Close();

    /// <summary>A video closed early pays nothing, so a key pressed out of habit waits for the reward.</summary>
    public override void GoOn()
    {
        if (earned) Close();
    }

    public override void Destroy()
    {
        Earned = null;
        base.Destroy();
    }
}
