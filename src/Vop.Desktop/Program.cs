using System.Collections;
using System.Globalization;
using System.Reflection;
using Vop.Desktop.Audio;
using Vop.Desktop.Dictionary;
using Vop.Desktop.Drawing;
using Vop.Desktop.Platform;
using Vop.Desktop.Window;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Practice;
using Vop.Game.Rewards;
using Vop.Game.Scenes;
using Vop.Game.Screens;

namespace Vop.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before any graphics driver runs: a software renderer otherwise pays for heap trimming every frame.
        NativeHeap.KeepFreedMemory();
        return new Launcher(Console.Out, Console.Error, Environment.GetEnvironmentVariables()).Run(args);
    }
}

/// <summary>
/// Starts the game: reads the command line and the settings, sets up the data folder, the log and every outside
/// service, opens the window (or runs headless), opens the start-up scene and runs the frames. The exit status is
/// one of <see cref="ExitCode"/>.
/// </summary>
public sealed class Launcher(TextWriter stdout, TextWriter stderr, IDictionary environment)
{
    /// <summary>Scenes beyond the game's own, registered beside them (the benchmarks' screens).</summary>
    public Action<Runtime>? MoreScenes { get; init; }

    public int Run(IReadOnlyList<string> args)
    {
        Options options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"vop: {e.Message}");
            stderr.WriteLine();
            stderr.WriteLine(CommandLine.Usage);
            return ExitCode.BadStart;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitCode.Ok;
        }
        if (options.Version)
        {
            stdout.WriteLine(VersionLine);
            return ExitCode.Ok;
        }

        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDirectory(environment));
            CreatePrivateFolder(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"vop: the data folder {options.DataDir ?? "(default)"} cannot be used: {e.Message}");
            return ExitCode.BadStart;
        }

        using var log = new AppLog(stderr);
        log.OpenFile(dataDir);
        try
        {
            return RunGame(options, dataDir, log);
        }
        catch (Exception e)
        {
            log.Write($"Program: stopped by an unexpected fault: {e}");
            return ExitCode.Failed;
        }
    }

    /// <summary>"Vop 1.0.0 (game version 29)": the program's release (the build's Version) and the game's own number.</summary>
    public static string VersionLine
    {
        get
        {
            string release = typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            // The build may add the source revision after a '+'; a player's version is the release alone.
            if (release.IndexOf('+') is var plus and >= 0) release = release[..plus];
            return $"Vop {release} (game version {versionChecker.CurrentVersion})";
        }
    }

    /// <summary>
    /// Makes the data folder and the folders missing above it the player's alone (the rule for a user's data folders),
    /// so on a classroom machine the other accounts never read a pupil's saves, word results or secret. A folder that
    /// exists keeps its mode.
    /// </summary>
    private static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        var missing = new Stack<string>();
        for (string? p = path; p is not null && !Directory.Exists(p); p = Path.GetDirectoryName(p)) missing.Push(p);
        foreach (var p in missing) Directory.CreateDirectory(p, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>$XDG_DATA_HOME/vop, else ~/.local/share/vop.</summary>
    public static string DefaultDataDirectory(IDictionary environment) => DataFolder.Default(environment);

    private int RunGame(Options options, string dataDir, AppLog log)
    {
        Settings settings;
        try
        {
            string file = options.SettingsFile ?? Path.Combine(dataDir, "settings.json");
            settings = SettingsLayers.Load(file, userFileRequired: options.SettingsFile is not null, environment, options.Sets, log.Write);
        }
        catch (SettingsException e)
        {
            log.Write($"Settings: {e.Message}");
            return ExitCode.BadStart;
        }
        if (options.Scene is { } sceneName) settings.Set("Content:NextScene", sceneName);

        Script? script = null;
        if (options.Script is { } scriptFile)
        {
            script = ReadScript(scriptFile, log);
            if (script is null) return ExitCode.BadStart;
        }

        // The scenes are known before any window opens, so a wrong name is a bad start, not a blank screen.
        var runtime = new Runtime(random: new SeededRandom(options.Seed)) { CatchExceptions = true, Log = log.Write };
        runtime.Clock.TargetFrameRate = DesktopWindow.TargetFps;
        GameScenes.RegisterAll(runtime);
        MoreScenes?.Invoke(runtime);
        if (UnknownNextScene(runtime, settings, options) is { } badScene)
        {
            log.Write(badScene);
            return ExitCode.BadStart;
        }

        // From here on a logout or a kill ends the game as its close button does, the save and preferences written.
        using var signals = new ShutdownSignals(runtime.Quit, log.Write);

        // Read while the window opens, which takes its place from them once it is open.
        var preferences = Task.Run(() => new JsonPreferences(dataDir, log.Write));

        var work = new OutsideWork();
        // The window's graphics driver takes a while to open: the files and services, the plug-ins and the start-up
        // scene are set up on other threads meanwhile, and nothing on this one touches them until that is done.
        DesktopWindow? window = null;
        GameScope? scope = null;
        var outside = new Outside();
        Raylib_cs.Image? icon = null;
        var settingUp = Task.Run(() =>
        {
            if (!options.Headless) Canvas.MakeShapesAhead();
            // Everything process-wide the game sets lives in this scope and is put back when the run ends.
            scope = GameScope.Begin(dataDir);
            Services.Log = log.Write;
            Services.Setting = key => settings[key];
            Services.Worker = work.Run;
            var bridge = new JavaBridge();
            // The senses the game never shows, read from the content folder at the first look-up.
            var senses = new SenseFilter(() => Services.ContentRoot is { } root ? Path.Combine(root, "app") : null, log.Write);
            outside.Senses = senses;
            var plugging = Task.Run(() => Plugins.Register(bridge, runtime, Services.Setting, log.Write, senses, lookUp => work.TrackTask(lookUp)));
            SetUpServices(outside, settings, dataDir, preferences.GetAwaiter().GetResult(), work, log);
            // The letters as the player chose them, from the first frame on.
            ReadableLetters.Apply(runtime);
            // The house advertisements draw their own random numbers, so they never shift the game's own draws.
            Services.Ads = HouseAds.FromSettings(runtime, new SeededRandom(options.Seed is { } seed ? seed ^ 0x5EED : null), Services.Setting, log.Write);
            Services.Toast = text => runtime.Toasts.Show(text);
            Services.Quit = runtime.Quit;
            Services.Social = new DesktopSocial(options.Action, text => window?.CopyToClipboard(text) ?? false, text => runtime.Toasts.Show(text), log.Write);
            Services.Review = new RatingCardReview();
            Services.Links = new XdgOpener(settings[XdgOpener.ProgramSetting] is { Length: > 0 } opener ? opener : XdgOpener.DefaultProgram, log.Write);
            Services.FileChooser = new ZenityChooser(settings[ZenityChooser.ProgramSetting] is { Length: > 0 } chooser ? chooser : ZenityChooser.DefaultProgram);
            Services.Bridge = bridge;
            outside.Plugins = plugging.GetAwaiter().GetResult();
            Services.DictionaryCheck = work.Watch(new DictionaryReachability(Services.Setting, log.Write));
            // The sound device is the game's own, apart from the window's graphics: it opens here too.
            if (!options.Headless && !IsOff(settings["Audio:Enabled"])) runtime.Audio = RaylibAudio.Open(log.Write);
            runtime.OpenScene(StartupScene.Name);
            // Its pictures are decoded here too, and the window's icon: the first frame then only uploads them.
            if (!options.Headless)
            {
                PictureTextures.DecodeAhead(runtime);
                if (Services.ContentRoot is { } contentRoot) icon = DesktopWindow.ReadIcon(Path.Combine(contentRoot, "app"), log.Write);
            }
        });

        try
        {
            if (!options.Headless)
            {
                var start = new WindowStart(ReadSize(settings, "Window:Width", log), ReadSize(settings, "Window:Height", log),
                    ReadSwitch(settings, "Window:Fullscreen", log), () => WindowPlacement.Remembered(preferences.GetAwaiter().GetResult()));
                window = DesktopWindow.Open(start, log.Write, out var error);
                if (window is null)
                {
                    log.Write($"Window: {error}");
                    return ExitCode.Failed;
                }
                log.Write($"Window: {window.Opened}");
            }
            settingUp.GetAwaiter().GetResult();
            if (icon is { } decoded) window?.UseIcon(decoded);
            var plugins = outside.Plugins!;
            var scripted = script is null ? null : new ScriptedInput();
            var windowInput = window is null ? null : new WindowInput(window) { Dropped = paths => { if (MyWords.Drop(paths) is { } loading) work.TrackTask(loading); } };
            runtime.InputSource = scripted is null ? windowInput : windowInput is null ? scripted : new ScriptWithKeys(scripted, windowInput);
            // The command line is explicit: its list replaces the stored one at once; the menu shows the report.
            if (options.Words is { } wordList) work.TrackTask(MyWords.Load(Path.GetFullPath(wordList), announce: false));

            ScriptRunner? runner = null;
            if (script is not null)
            {
                Func<string, string?> shot = window is null
                    ? _ => "shot needs a window; run the script without --headless"
                    : window.Capture;
                runner = new ScriptRunner(script, runtime, scripted!, shot, plugins.Speech);
            }

            var loop = new FrameLoop(runtime, window, work)
            {
                Script = runner, FrameLimit = options.Frames, Log = log.Write, StartScene = StartupScene.Name,
            };
            loop.Run();
            bool gaveUp = runtime.FindObjectOfType<AssetBundleManager>() is { GaveUp: true };
            // The next start opens where this one ended; the preferences are written as the game closes.
            window?.Placement.Remember(Services.Preferences);
            // The window's close button ends the game as a confirmed exit does, without the rating card.
            DesktopDevice.Close(runtime);

            int code = ExitCode.Ok;
            if (runner?.Failure is { } failure)
            {
                log.Write($"Script: {options.Script}: {failure}");
                code = ExitCode.ScriptFailed;
            }
            else if (gaveUp)
            {
                log.Write("Program: the game could not start");
                code = ExitCode.Failed;
            }
            if (options.Capture is { } capture && window is not null)
            {
                if (window.Capture(capture) is { } problem)
                {
                    log.Write($"Window: the screenshot was not written: {problem}");
                    if (code == ExitCode.Ok) code = ExitCode.Failed;
                }
                else log.Write($"Window: wrote {Path.GetFullPath(capture)} after {loop.Frames} frames");
            }
            return code;
        }
        finally
        {
            // A set-up that failed or was not waited for is over before anything it made is closed.
            try { settingUp.Wait(); } catch (AggregateException) { }
            // The events of the run reach the file however the run ended, and so do the words played. Each step
            // of the end is tried on its own: a full disk failing one write must not cost the others.
            DesktopDevice.Attempt(log.Write, "writing the analytics", () => outside.Analytics?.Flush());
            DesktopDevice.Attempt(log.Write, "writing the word results", () =>
            {
                if (!Task.WhenAll(WordStats.Flush(), MyWords.Written()).Wait(TimeSpan.FromSeconds(10)))
                    log.Write("Words: the last results were still being written when the game ended");
            });
            // What the class has not heard yet goes now, if the server answers soon; otherwise it waits, marked, for the next start.
            DesktopDevice.Attempt(log.Write, "sending the class its snapshot", () =>
            {
                var waited = System.Diagnostics.Stopwatch.StartNew();
                if (!MyClass.AtExit().Wait(MyClass.ExitBound))
                    log.Write($"Classes: the server did not answer in {waited.ElapsedMilliseconds} ms; the last snapshot waits for the next start");
            });
            DesktopDevice.Attempt(log.Write, "closing the plug-ins", () => outside.Plugins?.Dispose());
            DesktopDevice.Attempt(log.Write, "closing the sound device", () => (runtime.Audio as IDisposable)?.Dispose());
            DesktopDevice.Attempt(log.Write, "closing the window", () => window?.Dispose());
            DesktopDevice.Attempt(log.Write, "closing the records and the dictionaries", outside.Close);
            DesktopDevice.Attempt(log.Write, "closing the game's scope", () => scope?.Dispose());
        }
    }

    /// <summary>What the start-up opens beside the window, each closed when the run ends.</summary>
    private sealed class Outside
    {
        public HttpWebClient? Http;
        public EmbeddedRecords? Local;
        public IRecordsDatabase? Records;
        public WordBook? WordBook;
        public SenseFilter? Senses;
        public JsonLinesAnalytics? Analytics;
        public Plugins? Plugins;

        public void Close()
        {
            if (Records is { } records && records != Local)
            {
                if (records is IAsyncDisposable closing) closing.DisposeAsync().AsTask().GetAwaiter().GetResult();
                else (records as IDisposable)?.Dispose();
            }
            Local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            WordBook?.Dispose();
            Http?.Dispose();
        }
    }

    /// <summary>The data folder's files and the services over them: preferences, downloads, content, the player, records, words, analytics.</summary>
    private static void SetUpServices(Outside outside, Settings settings, string dataDir, JsonPreferences preferences, OutsideWork work, AppLog log)
    {
        TemporaryFiles.Sweep(dataDir, [GSManager.FileName, JsonPreferences.FileName, PlayerIdentity.FileName], DateTime.UtcNow, log.Write);
        Services.Preferences = preferences;
        var http = outside.Http = new HttpWebClient();
        Services.Http = work.Watch(http);
        Services.DownloadCache = work.Watch(new DownloadCache(http, Path.Combine(dataDir, "packages"), log.Write));
        UseContent(settings, log);
        var identity = PlayerIdentity.LoadOrCreate(dataDir, log.Write);
        Services.DeviceId = identity.Id;
        // The file on this machine keeps the player's words whatever Records:Url says, and the records unless it names a server.
        Action<string> tell = text => Runtime.Current?.MainThread.Post(() => Services.Toast?.Invoke(text));
        var local = outside.Local = new EmbeddedRecords(dataDir, log.Write, tell: tell);
        var records = outside.Records = RecordsSource.Open(key => settings[key], local, identity, log.Write, tell);
        Services.Records = work.Watch(records);
        // A class lives on the records server; the records of this machine hold none.
        if (records is ServerRecords server) Services.Classes = work.Watch(new ServerClasses(server));
        MyClass.Queued = exchange => work.TrackTask(exchange);
        Services.WordStore = work.Watch(new WordTables(local));
        var wordBook = outside.WordBook = new WordBook(settings[DictionarySources.WordNetFolderKey] is { Length: > 0 } folder ? folder : DictionarySources.DefaultWordNetFolder,
            WordBook.DebianLists, log.Write, outside.Senses);
        Services.WordBook = work.Watch(wordBook);
        Services.Analytics = outside.Analytics = new JsonLinesAnalytics(dataDir, log.Write);
    }

    /// <summary>
    /// What is wrong with the scene the start-up is to open, when --scene or the setting Content:NextScene names
    /// one that does not exist (or the start-up itself); null when the name is good or not given.
    /// </summary>
    public static string? UnknownNextScene(Runtime runtime, Settings settings, Options options)
    {
        if (settings["Content:NextScene"] is not { Length: > 0 } next) return null;
        if (next != StartupScene.Name && runtime.HasScene(next)) return null;
        var scenes = string.Join(", ", runtime.SceneNames.Where(n => n != StartupScene.Name).Order(StringComparer.Ordinal));
        string source = options.Scene is not null ? "--scene" : "the setting Content:NextScene";
        return $"Program: {source} names no scene that can follow the start-up: \"{next}\"; the scenes are {scenes}";
    }

    private static Script? ReadScript(string file, AppLog log)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                log.Write($"Script: {file} does not exist");
                return null;
            }
            if (info.Length > 4 << 20)
            {
                log.Write($"Script: {file} is too large to be a script ({info.Length} bytes)");
                return null;
            }
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"Script: {file} cannot be read: {e.Message}");
            return null;
        }
        try
        {
            return Script.Parse(text);
        }
        catch (ScriptParseException e)
        {
            log.Write($"Script: {file}: {e.Message}");
            return null;
        }
    }

    private static void UseContent(Settings settings, AppLog log)
    {
        var found = ContentFolder.Find(settings["Content:Root"], AppContext.BaseDirectory);
        if (found.Root is not { } root)
        {
            Services.ContentRoot = null;
            log.Write($"Content: {found.Problem}");
            return;
        }
        Services.ContentRoot = root;
        Services.AppResources = new AppResources(Path.Combine(root, "app"), log.Write);
    }

    private static int? ReadSize(Settings settings, string key, AppLog log)
    {
        if (settings[key] is not { Length: > 0 } text) return null;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 100 and <= 16384) return n;
        log.Write($"Settings: {key} must be a number of pixels from 100 to 16384, not \"{text}\"; the default is used");
        return null;
    }

    /// <summary>A setting that is on or off ("true"/"false", "1"/"0", "on"/"off"); null when not set or not one of those (logged).</summary>
    private static bool? ReadSwitch(Settings settings, string key, AppLog log)
    {
        if (settings[key] is not { Length: > 0 } text) return null;
        if (IsOff(text)) return false;
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase) || text == "1" || text.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
        log.Write($"Settings: {key} must be true or false, not \"{text}\"; it is left unset");
        return null;
    }

    private static bool IsOff(string? value) =>
        value is not null && (value.Equals("false", StringComparison.OrdinalIgnoreCase) || value == "0" || value.Equals("off", StringComparison.OrdinalIgnoreCase));
}
