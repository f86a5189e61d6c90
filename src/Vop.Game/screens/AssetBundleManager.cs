using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Screens;

/// <summary>
/// The start-up scene's content loader: brings the game from a cold start to its first real scene by loading the
/// saved game, reading the remote configuration, publishing the word-list document, opening the resource package
/// (from the download cache or the network) and loading the next scene, with its progress in a status line.
/// </summary>
public sealed class AssetBundleManager : Behaviour
{
    public const string StatusConfigError = "Error Loading...";
    public const string StatusLoading = "Loading...";
    public const string StatusNeedInternet = "Internet connection needed on first run.";
    public const string StatusDamaged = "Game data is damaged. Please reinstall.";
    public const string StatusUpdating = "Updating game resources... ";
    public const string StatusSceneLoading = "game loading... ";

    /// <summary>Shown once a damaged package has been fetched as often as it is tried; {0} is its link.</summary>
    public const string StatusResourcesDamaged = "The game's resources from {0} are damaged. Please try again later.";
    /// <summary>Shown once the package server has answered with an error as often as it is tried; {0} is the link, {1} the status.</summary>
    public const string StatusResourcesRefused = "The game's resources could not be fetched from {0} (HTTP {1}). Please try again later.";

    public const string CloseLabel = "Close";

    private const float ConfigTimeout = 3f;
    /// <summary>The configuration is a few numbers; a larger answer is refused before it fills the memory.</summary>
    public const long MaxConfigBytes = 1 << 20;
    private const float CheckTimeout = 5f;
    /// <summary>A request that has received nothing at all for this long is aborted.</summary>
    private const float StallLimit = 5f;
    /// <summary>A download that has begun and then receives nothing more for this long is aborted.</summary>
    public const float ProgressLimit = 10f;
    /// <summary>A server that is up but keeps failing the package would otherwise be asked again and again at once.</summary>
    public const float RetryPause = 3f;
    /// <summary>
    /// A damaged package, or one the server answers with an error, is fetched again this many times, after a pause
    /// that grows with each try (2 s, then 4 s).
    /// </summary>
    public const int DamagedRetries = 2;
    public const float DamagedPause = 2f;
    /// <summary>A start-up that gave up closes by itself after this long, unless the player chose first.</summary>
    public const float CloseAfter = 30f;

    /// <summary>Link of the resource package; the setting Content:ResourcesUrl when left empty.</summary>
    public string urlResources = "";
    /// <summary>Link of the remote configuration file; the setting Content:ConfigUrl when left empty.</summary>
    public string configUrl = "";

    /// <summary>The open resource package, shared with every scene; null until the package has loaded.</summary>
    public static IAssetPackage? BundleResources
    {
        get => Content.Package;
        set => Content.Package = value;
    }

    public IPackageRequest? webRequest;
    public uint BundleVersion = 1;
    /// <summary>The scene loaded once the package is open; the setting Content:NextScene when left empty.</summary>
    public string NextScene = "";
    public Label? loadtext;

    /// <summary>Address of the connectivity check; the setting Network:CheckUrl when left empty.</summary>
    public string checkUrl = "";

    /// <summary>Shown when the start-up gives up: closes the app at once.</summary>
    public Button? btnClose;
    /// <summary>Shown beside "Close" when the network may be at fault: runs the start-up again.</summary>
    public Button? btnRetry;
    /// <summary>Its triggers "failed", "failedRetry" and "retry" show and hide the failure card.</summary>
    public Animator? animFailure;

    /// <summary>True once the start-up has stopped on a failure it cannot get past by itself.</summary>
    public bool GaveUp { get; private set; }

    private SequenceHandle? progressSequence;
    private SequenceHandle? closeSequence;
    private int refusedTries;
    /// <summary>The configuration could not be read this time (its message is on the status line).</summary>
    private bool configFailed;

    // A configuration with a repeated key is refused rather than letting one of the two silently win.
    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    protected override void Awake()
    {
        int stored = Services.Preferences.GetInt(Prefs.Bundle, Prefs.BundleDefault);
        // The store keeps a signed value; a negative one can only come from outside the game.
        BundleVersion = stored >= 0 ? (uint)stored : Prefs.BundleDefault;
        GSManager.Instance.LoadLocal();

        if (urlResources.Length == 0)
            urlResources = Services.SettingOr("Content:ResourcesUrl", Services.ContentLink("remote/resources.zip"));
        if (configUrl.Length == 0)
            configUrl = Services.SettingOr("Content:ConfigUrl", Services.ContentLink("remote/config.json"));
        if (checkUrl.Length == 0)
            checkUrl = Services.SettingOr("Network:CheckUrl", "https://www.example.com/");
        if (NextScene.Length == 0)
            NextScene = Services.SettingOr("Content:NextScene", "menu");
        // The stored package of the version in force most likely stays in force: it opens while the configuration is read.
        Services.DownloadCache.OpenAhead(urlResources, BundleVersion);
        btnClose?.AddListener(Close);
        btnRetry?.AddListener(Retry);
    }

    protected override void Start() => StartSequence(StartUp());

    private IEnumerator StartUp()
    {
        // Run inside this sequence, so the word list is read on the frame the configuration is done, not the next;
        // a failure's message is still on screen for a frame before the package step's own replaces it.
        yield return LoadConfig();
        if (configFailed) yield return null;
        if (!LoadWordList()) yield break;
        StartSequence(LoadResourceBundle());
    }

    public IEnumerator LoadConfig()
    {
        using var request = Services.Http.Get(configUrl, TimeSpan.FromSeconds(ConfigTimeout), MaxConfigBytes);
        configFailed = false;
        yield return request;
        if (request.Error is { } error)
        {
            configFailed = true;
            SetStatus(StatusConfigError);
            Log($"the configuration could not be read from {configUrl}: {error}");
            yield break;
        }
        if (request.Body.Length == 0) yield break;
        if (!ApplyConfig(request.Text)) yield break;
        Services.Preferences.SetInt(Prefs.Bundle, (int)BundleVersion);
        Services.Preferences.Save();
        yield return null;
    }

    /// <summary>
    /// Takes "bundleversion" and "appversion" from the configuration text, each on its own; a key that is missing
    /// or not a fitting integer keeps the value in force. False when the text is not a JSON object at all.
    /// </summary>
    private bool ApplyConfig(string text)
    {
        JsonObject config;
        try
        {
            if (JsonNode.Parse(text, documentOptions: StrictJson) is not JsonObject parsed)
            {
                Log("the configuration is not a JSON object; the stored package version stays in force");
                return false;
            }
            config = parsed;
        }
        catch (JsonException e)
        {
            Log($"the configuration is not valid JSON ({e.Message}); the stored package version stays in force");
            return false;
        }

        if (ReadInteger(config, "bundleversion", 0, int.MaxValue) is { } bundle) BundleVersion = (uint)bundle;
        if (ReadInteger(config, "appversion", int.MinValue, int.MaxValue) is { } app) GameState.AppVersion = (int)app;
        return true;
    }

    private long? ReadInteger(JsonObject config, string key, long min, long max)
    {
        if (!config.TryGetPropertyValue(key, out var node) || node is null)
        {
            Log($"the configuration has no \"{key}\"");
            return null;
        }
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number
            && value.TryGetValue(out JsonElement element) && element.TryGetInt64(out long number)
            && number >= min && number <= max)
            return number;
        Log($"the configuration's \"{key}\" is not an integer from {min} to {max}: {node.ToJsonString()}");
        return null;
    }

    /// <summary>Parses and checks the word-list document shipped with the app, and publishes it in GameState.</summary>
    private bool LoadWordList()
    {
        string? text = Services.AppResources.ReadText("strings");
        string? problem = "the app resource \"strings\" is missing";
        var document = text is null ? null : WordListDocument.Parse(text, out problem);
        if (document is not null)
        {
            GameState.Publish(document);
            return true;
        }
        Log(problem!);
        GiveUp(StatusDamaged);
        return false;
    }

    public IEnumerator LoadResourceBundle() => LoadPackage(BundleVersion);

    /// <summary>The package step for one version: the one announced, or a stored one the start falls back on.</summary>
    private IEnumerator LoadPackage(uint version)
    {
        SetStatus(StatusLoading);
        var request = Services.DownloadCache.RequestPackage(urlResources, version);
        webRequest = request;
        progressSequence = StartSequence(downloadprogress());
        // A package opened ahead is there at once: the scene then loads on this frame, not the next.
        if (!request.IsDone) yield return request;

        if (request.Error is null)
        {
            BundleResources = request.Package;
            StopSequence(progressSequence);
            if (BundleResources is not null) StartSequence(LoadScene());
            else
            {
                Log($"the package download from {urlResources} gave no package");
                GiveUp(StatusNeedInternet, mayRetry: true);
            }
            Release(request);
            yield break;
        }

        StopSequence(progressSequence);
        bool damaged = request.Damaged;
        int? status = request.HttpStatus;
        Log($"the package could not be loaded from {urlResources}: {request.Error}");
        Release(request);

        if (damaged || status is not null)
        {
            // Fetching the same damaged package again and again would not mend it, nor asking a server that
            // answers with an error (the network is fine, so the connectivity check would say go on for ever); a
            // few tries cover a bad copy on the way or a server restarting, and then the player is told.
            if (++refusedTries > DamagedRetries)
            {
                Log($"the package from {urlResources} was {(damaged ? "damaged" : $"refused (HTTP {status})")} {refusedTries} times; giving up");
                if (FallBack(version, damaged ? "damaged" : $"HTTP {status}")) yield break;
                GiveUp(damaged
                    ? string.Format(CultureInfo.InvariantCulture, StatusResourcesDamaged, urlResources)
                    : string.Format(CultureInfo.InvariantCulture, StatusResourcesRefused, urlResources, status), mayRetry: !damaged);
                yield break;
            }
            SetStatus(StatusLoading);
            yield return Wait.Realtime(DamagedPause * refusedTries);
            StartSequence(LoadPackage(version));
            yield break;
        }

        SetStatus(StatusNeedInternet);
        bool online = false;
        yield return StartSequence(CheckInternet(ok => online = ok));
        if (online)
        {
            yield return Wait.Realtime(RetryPause);
            StartSequence(LoadPackage(version));
        }
        else
        {
            Log("no connection");
            if (FallBack(version, "no connection")) yield break;
            GiveUp(StatusNeedInternet, mayRetry: true);
        }
    }

    /// <summary>
    /// When the announced package cannot be had but another version of it is stored, the start goes on with that
    /// one (the announced version stays in force, so the next start asks for it again). False when there is none,
    /// or when the stored one was what failed.
    /// </summary>
    private bool FallBack(uint failed, string why)
    {
        if (failed != BundleVersion || Services.DownloadCache.OtherStoredVersion(urlResources, BundleVersion) is not { } stored) return false;
        Log($"the package version {BundleVersion} could not be had ({why}); starting with the stored version {stored}");
        refusedTries = 0;
        StartSequence(LoadPackage(stored));
        return true;
    }

    /// <summary>
    /// The start-up stops on a failure it cannot get past by itself: the ring stops, the message stays on screen
    /// with "Close" (and "Try again" when the network may be at fault), and the app closes on the player's choice
    /// or after <see cref="CloseAfter"/> seconds.
    /// </summary>
    private void GiveUp(string message, bool mayRetry = false)
    {
        SetStatus(message);
        GaveUp = true;
        btnRetry?.Element.SetActive(mayRetry);
        animFailure?.SetTrigger(mayRetry ? "failedRetry" : "failed");
        closeSequence = StartSequence(CloseInAWhile());
    }

    private IEnumerator CloseInAWhile()
    {
        var label = btnClose?.Element.GetComponent<Label>();
        for (float left = CloseAfter; left > 0; left -= Runtime.Clock.UnscaledDeltaTime)
        {
            if (label is not null) label.Text = $"{CloseLabel} ({Math.Ceiling(left).ToString(CultureInfo.InvariantCulture)})";
            yield return null;
        }
        Log($"the start-up gave up {CloseAfter} s ago; closing");
        Services.Quit();
    }

    /// <summary>"Close": the app closes at once.</summary>
    public void Close()
    {
        if (!GaveUp) return;
        StopSequence(closeSequence);
        Services.Quit();
    }

    /// <summary>"Try again": the card goes and the start-up runs again from the configuration.</summary>
    public void Retry()
    {
        if (!GaveUp) return;
        StopSequence(closeSequence);
        GaveUp = false;
        refusedTries = 0;
        animFailure?.SetTrigger("retry");
        Log("trying the start-up again");
        StartSequence(StartUp());
    }

    private void Release(IPackageRequest request)
    {
        request.Dispose();
        if (webRequest == request) webRequest = null;
    }

    public IEnumerator downloadprogress()
    {
        float stalled = 0f, idle = 0f;
        long received = 0;
        while (webRequest is { } request && request.DownloadProgress < 1f)
        {
            float dt = Runtime.Clock.UnscaledDeltaTime;
            long bytes = request.DownloadedBytes;
            if (bytes == 0)
            {
                stalled += dt;
                if (stalled > StallLimit)
                {
                    Log($"nothing arrived for {StallLimit} s; the package request is aborted");
                    request.Abort();
                    yield break;
                }
            }
            else if (bytes != received)
            {
                received = bytes;
                idle = 0f;
            }
            else
            {
                // A server that sent a little and then nothing more would otherwise hold the start-up forever.
                idle += dt;
                if (idle > ProgressLimit)
                {
                    Log($"nothing more arrived for {ProgressLimit} s after {bytes} bytes; the package request is aborted");
                    request.Abort();
                    yield break;
                }
            }
            SetStatus(StatusUpdating + FormatPercent(request.DownloadProgress) + "%");
            yield return null;
        }
    }

    public IEnumerator LoadScene()
    {
        string? scene = ChooseScene();
        if (scene is null)
        {
            Log($"none of the scenes {string.Join(", ", FallbackScenes().Select(n => $"\"{n}\""))} is registered");
            GiveUp($"The scene \"{NextScene}\" is missing.");
            yield break;
        }
        // The scene is built in one go: a progress spread over more frames would only hold it back.
        var load = Runtime.LoadSceneAsync(scene, frames: 1);
        while (!load.IsDone)
        {
            SetStatus(StatusSceneLoading + FormatPercent(load.Progress) + "%");
            yield return null;
        }
    }

    /// <summary>The scene asked for, then the menu, then the classic scene, each once.</summary>
    private IEnumerable<string> FallbackScenes() => new[] { NextScene, "menu", "main" }.Distinct();

    private string? ChooseScene()
    {
        foreach (var candidate in FallbackScenes())
        {
            if (!Runtime.HasScene(candidate)) continue;
            if (candidate != NextScene) Log($"no scene named \"{NextScene}\"; loading \"{candidate}\" instead");
            return candidate;
        }
        return null;
    }

    /// <summary>The connectivity check: a GET of a well-known home page; calls back once with the outcome.</summary>
    public IEnumerator CheckInternet(Action<bool> callback)
    {
        using var request = Services.Http.Get(checkUrl, TimeSpan.FromSeconds(CheckTimeout));
        yield return request;
        if (request.Error is { } error) Log($"the connectivity check of {checkUrl} failed: {error}");
        callback(request.Error is null);
    }

    /// <summary>A progress of 0..1 as a percentage rounded to one decimal, a whole number without decimals.</summary>
    public static string FormatPercent(float progress)
    {
        double percent = Math.Round((double)progress * 100, 1, MidpointRounding.AwayFromZero);
        return percent.ToString("0.#", CultureInfo.InvariantCulture);
    }

    private void SetStatus(string text)
    {
        if (loadtext is not null) loadtext.Text = text;
    }

    private static void Log(string line) => Services.Log("Content: " + line);
}
