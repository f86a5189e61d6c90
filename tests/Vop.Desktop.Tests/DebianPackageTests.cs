using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Vop.Game.Screens;

namespace Vop.Desktop.Tests;

/// <summary>
/// The Debian package as a school would get it: scripts/package builds it, it is unpacked into a throwaway root (never
/// installed on the machine), and the unpacked program runs from another folder with a home of its own: its version,
/// a screenshot, its menu entry and icons, and a Depends that owns every shared library the running game maps.
/// </summary>
public sealed partial class DebianPackageTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "vop-deb-tests", Guid.NewGuid().ToString("N"));

    public DebianPackageTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>What the package must name for the game to start and speak on a machine that never saw the checkout.</summary>
    private static readonly string[] Needed =
    [
        "libx11-6", "libxcursor1", "libxi6", "libxinerama1", "libxrandr2", "libxrender1", "libxext6", "libgl1", "libgl1-mesa-dri",
        "libglx-mesa0", "libasound2", "libpulse0", "libssl3", "ca-certificates", "fonts-dejavu-core", "espeak-ng", "libespeak-ng1",
        "dict-wn", "xdg-utils", "wamerican", "wbritish",
    ];

    [Fact]
    public void The_package_builds_unpacks_and_runs_from_anywhere_with_every_library_it_maps_owned_by_what_it_lists()
    {
        string repo = Repository();
        var build = Run("bash", [Path.Combine(repo, "scripts", "package"), "--out", work], repo, TimeSpan.FromMinutes(10));
        Assert.True(build.Code == 0, build.ToString());
        string deb = Assert.Single(Directory.GetFiles(work, "vop_*_amd64.deb"));
        Assert.Equal($"vop_{VersionOf(repo)}_amd64.deb", Path.GetFileName(deb));

        // The control file.
        var info = Run("dpkg-deb", ["--info", deb], work);
        Assert.True(info.Code == 0, info.ToString());
        var depends = Field(info.Output, "Depends");
        var recommends = Field(info.Output, "Recommends");
        Assert.All(Needed, p => Assert.Contains(p, depends));
        Assert.All(new[] { "fonts-opendyslexic", "zenity", "libflite1" }, p => Assert.Contains(p, recommends));
        Assert.DoesNotContain(depends.Concat(recommends), p => p is "dictd" or "npm" or "nodejs" || p.StartsWith("dotnet", StringComparison.Ordinal));
        Assert.Contains("Architecture: amd64", info.Output);

        // Unpacked, as dpkg would lay it out.
        string root = Path.Combine(work, "root");
        var unpack = Run("dpkg", ["-x", deb, root], work);
        Assert.True(unpack.Code == 0, unpack.ToString());
        string vop = Path.Combine(root, "usr", "bin", "vop");
        Assert.Equal("../lib/vop/Vop", new FileInfo(vop).LinkTarget);
        string entry = File.ReadAllText(Path.Combine(root, "usr", "share", "applications", "vop.desktop"));
        Assert.Contains("Categories=Game;Education;", entry);
        Assert.Contains("Exec=vop", entry);
        Assert.Contains("Icon=vop", entry);
        string windowClass = Assert.Single(Regex.Matches(entry, "^StartupWMClass=(.+)$", RegexOptions.Multiline)).Groups[1].Value;
        foreach (int size in new[] { 48, 128, 256 })
        {
            using var icon = new Png(Path.Combine(root, "usr", "share", "icons", "hicolor", $"{size}x{size}", "apps", "vop.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }

        // A player's first start, away from the checkout: a home and XDG folders of its own.
        string home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        string elsewhere = Directory.CreateDirectory(Path.Combine(work, "elsewhere")).FullName;
        var fresh = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, ".cache"),
            ["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(home, "runtime")).FullName,
            [SettingsLayers.SystemFileVariable] = Path.Combine(home, "no-system-settings.json"),
        };
        var version = Run(vop, ["--version"], elsewhere, environment: fresh);
        Assert.True(version.Code == 0, version.ToString());
        Assert.Equal($"Vop {VersionOf(repo)} (game version {versionChecker.CurrentVersion})", version.Output.Trim());

        var shot = Run(vop, ["--scene", "gallery", "--frames", "60", "--capture", "gallery.png"], elsewhere, TimeSpan.FromMinutes(2), fresh);
        Assert.True(shot.Code == 0, shot.ToString());
        using (var png = new Png(Path.Combine(elsewhere, "gallery.png")))
            Assert.True(png.DistinctColours() > 800, "the gallery looks blank");
        string data = Path.Combine(home, ".local", "share", "vop");
        Assert.True(File.Exists(Path.Combine(data, "vop.dat")), "the save is not in the player's XDG data folder");

        // With its sound device, while it shows the gallery: the window's class and icon, and what it has mapped.
        var withSound = new Dictionary<string, string?>(fresh) { ["XDG_RUNTIME_DIR"] = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") };
        var (mapped, window) = MappedWhileRunning(vop, elsewhere, withSound, Path.Combine(data, "vop.log"));
        Assert.Contains($"WM_CLASS(STRING) = \"{windowClass}\", \"{windowClass}\"", window);
        Assert.True(window.Contains("_NET_WM_ICON(CARDINAL) = 256, 256", StringComparison.Ordinal), window);
        string ownRoot = Path.GetFullPath(root) + "/";
        var outside = mapped.Where(p => !p.StartsWith(ownRoot, StringComparison.Ordinal)).ToArray();
        Assert.Contains(outside, p => p.Contains("libGL", StringComparison.Ordinal));
        Assert.Contains(outside, p => p.Contains("libX11", StringComparison.Ordinal));

        var reachable = Reachable(depends.Concat(recommends));
        var owners = Owners(outside);
        var unowned = outside.Where(p => !owners.ContainsKey(p)).ToArray();
        Assert.True(unowned.Length == 0, "no package owns: " + string.Join(", ", unowned));
        var strays = owners.Where(o => !reachable.Contains(o.Value)).Select(o => $"{o.Key} ({o.Value})").ToArray();
        Assert.True(strays.Length == 0, "mapped, but owned by a package the .deb neither lists nor brings: " + string.Join(", ", strays));
    }

    /// <summary>Starts the game on the gallery, and once it is on screen reads its mapped libraries and its window's properties; then ends it with SIGTERM.</summary>
    private static (string[] Mapped, string Window) MappedWhileRunning(string vop, string folder, Dictionary<string, string?> environment, string log)
    {
        int OnScreen() => File.Exists(log) ? Regex.Count(File.ReadAllText(log), "gallery on screen") : 0;
        int before = OnScreen();
        var start = Start(vop, ["--scene", "gallery", "--frames", "100000000"], folder, environment);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(Net.Eventually.Holds(() => OnScreen() > before, 60), "the gallery never came on screen");
            var mapped = File.ReadAllLines($"/proc/{process.Id}/maps")
                .Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries))
                .Where(f => f.Length == 6 && f[5].StartsWith('/') && SharedLibrary().IsMatch(f[5]))
                .Select(f => f[5]).Distinct().Order(StringComparer.Ordinal).ToArray();
            var id = Run("xdotool", ["search", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], folder);
            string windowId = id.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            var props = Run("xprop", ["-id", windowId, "-len", "16", "-f", "_NET_WM_ICON", "32c", "WM_CLASS", "_NET_WM_ICON"], folder);
            Assert.True(Run("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], folder).Code == 0);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end on SIGTERM");
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{errors.Result}");
            return (mapped, props.Output);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Each path's package, as dpkg's database names it (a merged /usr may have it under /lib).</summary>
    private static Dictionary<string, string> Owners(IEnumerable<string> paths)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            foreach (var candidate in new[] { path, path.StartsWith("/usr/", StringComparison.Ordinal) ? path[4..] : null })
            {
                if (candidate is null) continue;
                var found = Run("dpkg", ["-S", candidate], "/");
                var line = found.Output.Split('\n').FirstOrDefault(l => l.EndsWith(": " + candidate, StringComparison.Ordinal));
                if (found.Code != 0 || line is null) continue;
                owners[path] = line[..line.IndexOf(": ", StringComparison.Ordinal)].Split(',')[0].Split(':')[0].Trim();
                break;
            }
        }
        return owners;
    }

    /// <summary>The listed packages and everything their installed versions depend on, alternatives and virtual names included.</summary>
    private static HashSet<string> Reachable(IEnumerable<string> listed)
    {
        var table = Run("dpkg-query", ["-W", "-f", "${Package}\t${Provides}\t${Pre-Depends}, ${Depends}\n"], "/");
        Assert.True(table.Code == 0, table.ToString());
        var depends = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var providers = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var row in table.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var cols = row.Split('\t');
            if (cols.Length < 3) continue;
            depends[cols[0]] = Names(cols[2]);
            foreach (var provided in Names(cols[1])) (providers.TryGetValue(provided, out var list) ? list : providers[provided] = []).Add(cols[0]);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var next = new Stack<string>(listed);
        while (next.TryPop(out var name))
        {
            if (!seen.Add(name)) continue;
            if (providers.TryGetValue(name, out var real)) foreach (var r in real) next.Push(r);
            if (depends.TryGetValue(name, out var more)) foreach (var m in more) next.Push(m);
        }
        return seen;
    }

    /// <summary>"a (>= 1), b:any | c" → a, b, c.</summary>
    private static string[] Names(string relations) =>
        relations.Split([',', '|'], StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Trim().Split(' ', '(')[0].Split(':')[0]).Where(n => n.Length > 0).ToArray();

    private static string[] Field(string control, string name) =>
        Regex.Match(control, $"^ *{name}: (.*)$", RegexOptions.Multiline).Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(' ')[0]).ToArray();

    private static string VersionOf(string repo) =>
        System.Xml.Linq.XDocument.Load(Path.Combine(repo, "Directory.Build.props")).Descendants("Version").Single().Value;

    private sealed record Outcome(int Code, string Output, string Errors)
    {
        public override string ToString() => $"exit {Code}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    private static ProcessStartInfo Start(string program, IEnumerable<string> args, string folder, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The test runner's own build settings would steer the package's build.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToArray())
            start.Environment.Remove(key);
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        return start;
    }

    private static Outcome Run(string program, IEnumerable<string> args, string folder, TimeSpan? bound = null, IDictionary<string, string?>? environment = null)
    {
        using var process = Process.Start(Start(program, args, folder, environment))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var limit = bound ?? TimeSpan.FromSeconds(60);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end within {limit.TotalSeconds} s\n{errors.Result}");
        }
        process.WaitForExit();
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }

    private static string Repository([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "package"))) return dir.FullName;
        Assert.Fail("scripts/package not found above " + here);
        return "";
    }

    [GeneratedRegex(@"\.so(\.[0-9.]+)?$")]
    private static partial Regex SharedLibrary();
}
