using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Game.Tests;

/// <summary>
/// The doubles of every outside service, installed into a test's scope in one place (<see cref="Install"/>). A new
/// service gets its double here: a property, and one line in Install; every game test then has it.
/// </summary>
public sealed class FakeServices
{
    /// <summary>Links the start-up asks for, as the harness's settings name them.</summary>
    public const string ConfigLink = "test:config";
    public const string PackageLink = "test:package";
    public const string CheckLink = "test:check";

    public FakeHttp Http { get; } = new();
    public FakeCache Cache { get; } = new();
    public FakeResources Resources { get; } = new();
    public MemoryPreferences Preferences { get; } = new();
    public FakeAds Ads { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakeSocial Social { get; } = new();
    public FakeLinks Links { get; } = new();
    /// <summary>This install's player id, the key of its record in <see cref="Records"/>.</summary>
    public const string PlayerId = "test-player";

    /// <summary>Settings by "Section:Key"; the content links point at the fakes above.</summary>
    public Dictionary<string, string> Settings { get; } = new()
    {
        ["Content:ConfigUrl"] = ConfigLink,
        ["Content:ResourcesUrl"] = PackageLink,
        ["Network:CheckUrl"] = CheckLink,
    };

    /// <summary>Every line the game logged, in order.</summary>
    public List<string> Log { get; } = [];

    /// <summary>Every toast the game asked for, in order (they are also shown on the runtime's screen).</summary>
    public List<string> Toasts { get; } = [];

    /// <summary>What reached speech, in order: every text handed to the speech plug-in's "Speak".</summary>
    public List<string> Spoken { get; } = [];

    /// <summary>The bridge to the plug-ins, with the three doubles below registered.</summary>
    public JavaBridge Bridge { get; } = new();
    public FakeSpeechPlugin Speech { get; }
    public FakeDictionaryPlugin Dictionary { get; } = new();
    public FakeBuildVersion Build { get; } = new();
    public FakeRecords Records { get; } = new();
    public FakeWordStore Words { get; } = new();
    public FakeWordBook WordBook { get; } = new();
    public FakeClassServer Classes { get; } = new();

    public FakeServices()
    {
        Speech = new FakeSpeechPlugin(Spoken, text => toast?.Invoke(text));
        Bridge.Register(Speech.Name, Speech);
        Bridge.Register(Dictionary.Name, Dictionary);
        Bridge.Register(Build.Name, Build);
    }

    private Action<string>? toast;

    /// <summary>How many times the game asked to close.</summary>
    public int Quits { get; private set; }

    /// <summary>Puts every double in force in the scope; toasts also reach the given runtime's screen.</summary>
    public void Install(ServiceSet services, Func<Runtime?> runtime)
    {
        services.Log = line => { lock (Log) Log.Add(line); };
        services.Setting = key => Settings.GetValueOrDefault(key);
        services.Preferences = Preferences;
        services.Http = Http;
        services.DownloadCache = Cache;
        services.AppResources = Resources;
        services.Quit = () => Quits++;
        services.Ads = Ads;
        Ads.Attach(runtime);
        services.Analytics = Analytics;
        services.Toast = text =>
        {
            Toasts.Add(text);
            runtime()?.Toasts.Show(text);
        };
        toast = services.Toast;
        services.Bridge = Bridge;
        services.Records = Records;
        services.WordStore = Words;
        services.WordBook = WordBook;
        services.Classes = Classes;
        services.DeviceId = PlayerId;
        services.Social = Social;
        services.Links = Links;
        // The game's own rating card; a test of the review service's errors puts a double of its own in force.
        services.Review = new Vop.Game.Screens.RatingCardReview();
    }
}

/// <summary>A request the test completes by hand.</summary>
public sealed class FakeRequest : IHttpRequest, IPackageRequest
{
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public float DownloadProgress { get; set; }
    public long DownloadedBytes { get; set; }
    public byte[] Body { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
    public IReadOnlyDictionary<string, string> Headers { get; } = new Dictionary<string, string>();
    public IAssetPackage? Package { get; private set; }
    public bool Damaged { get; private set; }
    public bool Aborted { get; private set; }
    public bool Disposed { get; private set; }

    public FakeRequest Succeed(string body = "")
    {
        Body = System.Text.Encoding.UTF8.GetBytes(body);
        DownloadProgress = 1;
        IsDone = true;
        return this;
    }

    public FakeRequest Deliver(IAssetPackage? package)
    {
        Package = package;
        DownloadProgress = 1;
        IsDone = true;
        return this;
    }

    public FakeRequest Fail(string error = "offline")
    {
        Error = error;
        IsDone = true;
        return this;
    }

    public int? HttpStatus { get; private set; }
    public int? StatusCode => HttpStatus;

    /// <summary>Done with the server's answer of an error status.</summary>
    public FakeRequest FailHttp(int status)
    {
        HttpStatus = status;
        return Fail($"HTTP {status}");
    }

    /// <summary>Done with a package that arrived but cannot be used.</summary>
    public FakeRequest FailDamaged(string error = "not a zip")
    {
        Damaged = true;
        return Fail(error);
    }

    public void Abort()
    {
        if (IsDone) return;
        Aborted = true;
        Fail("aborted");
    }

    public void Dispose() => Disposed = true;
}

/// <summary>Answers each link with what the test set up; a link it does not know fails.</summary>
public sealed class FakeHttp : IHttpClient
{
    public Dictionary<string, Func<FakeRequest>> Routes { get; } = [];
    public List<(string Link, TimeSpan? Timeout)> Requested { get; } = [];
    /// <summary>The bound on the body each request was made with, by link.</summary>
    public Dictionary<string, long?> Bounds { get; } = [];

    public IHttpRequest Get(string link, TimeSpan? timeout, long? maxBodyBytes = null)
    {
        Requested.Add((link, timeout));
        Bounds[link] = maxBodyBytes;
        return Routes.TryGetValue(link, out var make) ? make() : new FakeRequest().Fail("unknown link");
    }
}

/// <summary>Hands out the package requests the test makes: by default one that delivers <see cref="Package"/> at once.</summary>
public sealed class FakeCache : IDownloadCache
{
    public IAssetPackage Package { get; set; } = new FakePackage();
    public Func<FakeRequest>? Next { get; set; }
    public List<(string Link, uint Version)> Requested { get; } = [];
    /// <summary>The packages hinted to open ahead of their request.</summary>
    public List<(string Link, uint Version)> Ahead { get; } = [];
    public List<FakeRequest> Made { get; } = [];

    public void OpenAhead(string link, uint version) => Ahead.Add((link, version));

    /// <summary>The versions stored for every link, for a start that falls back on one.</summary>
    public List<uint> Stored { get; } = [];

    public uint? OtherStoredVersion(string link, uint version) =>
        Stored.Where(v => v != version).Select(v => (uint?)v).DefaultIfEmpty(null).Max();

    public IPackageRequest RequestPackage(string link, uint version)
    {
        Requested.Add((link, version));
        var request = Next?.Invoke() ?? new FakeRequest().Deliver(Package);
        Made.Add(request);
        return request;
    }
}

/// <summary>A resource package holding only what the test puts in it.</summary>
public sealed class FakePackage : IAssetPackage
{
    public Dictionary<string, object> Assets { get; } = [];
    public T? Load<T>(string name) where T : class => Assets.GetValueOrDefault(name) as T;
}

/// <summary>The app's own resources: texts the test sets, and otherwise those of another source (the built content).</summary>
public sealed class FakeResources : IAppResources
{
    public Dictionary<string, string> Texts { get; } = [];
    /// <summary>Where what the test did not set comes from; nothing when null.</summary>
    public IAppResources? Fallback { get; set; }
    public string? ReadText(string path) => Texts.TryGetValue(path, out var text) ? text : Fallback?.ReadText(path);
    public Picture? LoadPicture(string path) => Fallback?.LoadPicture(path);
}
