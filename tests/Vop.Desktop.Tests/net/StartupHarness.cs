using System.Diagnostics;
using Vop.Desktop.Platform;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;
using Vop.Game.Screens;

namespace Vop.Desktop.Tests.Net;

/// <summary>
/// The real web client, package cache and app resources under a folder of the test's own, with the start-up
/// scene run in a headless runtime. Several starts of the game share the data folder, as runs of one install do.
/// </summary>
internal sealed class StartupHarness : IDisposable
{
    public const string Strings = """{"words":{"1":"cat dog","2":"garden","3":"elephant"},"dialog":{"intro":"Hi/Bye"}}""";

    private readonly HttpWebClient http = new();
    private readonly GameScope scope;

    public StartupHarness()
    {
        Root = Path.Combine(Path.GetTempPath(), "vop-startup-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "content", "app"));
        File.WriteAllText(Path.Combine(Root, "content", "app", "strings.json"), Strings);
        scope = GameScope.Begin(Path.Combine(Root, "data"));
        Directory.CreateDirectory(Services.DataDirectory);
        Services.Log = line => { lock (LogLines) LogLines.Add(line); };
        Services.Setting = key => Settings.GetValueOrDefault(key);
        Services.Preferences = Preferences;
        Services.Http = http;
        Services.DownloadCache = new DownloadCache(http, Path.Combine(Services.DataDirectory, "packages"), Services.Log);
        Services.AppResources = new AppResources(Path.Combine(Root, "content", "app"), Services.Log);
        Services.Quit = () => Quits++;
    }

    public string Root { get; }
    public Dictionary<string, string> Settings { get; } = [];
    public MemoryPreferences Preferences { get; } = new();
    public List<string> LogLines { get; } = [];
    public int Quits { get; private set; }
    public Runtime Runtime { get; private set; } = null!;

    public AssetBundleManager Loader => Runtime.FindObjectOfType<AssetBundleManager>()!;
    public string Status => Runtime.Find("loadtext")?.GetComponent<Label>()?.Text ?? "";
    public bool InMenu => Runtime.ActiveScene?.Name == "menu";

    /// <summary>A cold start of the game: fresh process-wide state, the start-up scene opened.</summary>
    public void StartGame()
    {
        scope.Restart();
        Quits = 0;
        Runtime = new Runtime(new NullAudioBackend(), new ScriptedInput(), new SeededRandom(5));
        StartupScene.Register(Runtime);
        Runtime.RegisterScene("menu", s => s.CreateRoot("MenuRoot"));
        Runtime.OpenScene(StartupScene.Name);
    }

    /// <summary>
    /// Steps frames paced by the wall clock, as the program's loop does, until the condition holds or the bound
    /// passes; true when it held. With <paramref name="skipPauses"/>, frames while no package request is out are
    /// half a second long, so the start-up's pauses between tries pass quickly; a request in flight is always
    /// paced by the wall clock, so its stall rules see the time the network really takes.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15, bool skipPauses = false)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
            double now = clock.Elapsed.TotalSeconds;
            bool idle = skipPauses && Runtime.FindObjectOfType<AssetBundleManager>() is { webRequest: null };
            Runtime.Step(idle ? 0.5f : (float)Math.Min(0.1, now - last));
            last = now;
        }
        return true;
    }

    /// <summary>Steps frames of a chosen length, as fast as they go.</summary>
    public void Frames(int count, float dt = 0.1f)
    {
        for (int i = 0; i < count; i++) Runtime.Step(dt);
    }

    public void Dispose()
    {
        scope.Dispose();
        http.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
