using Vop.Game.Core;

namespace Vop.Game.Tests.Core;

/// <summary>The sweep at start: the game's own temporary files of interrupted saves go once they are an hour old.</summary>
public sealed class TemporaryFilesTests : IDisposable
{
    private static readonly DateTime Now = new(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly string[] Targets = ["vop.dat", "prefs.json"];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-temp-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public TemporaryFilesTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Make(string name, TimeSpan age, string? under = null)
    {
        string dir = under is null ? folder : Directory.CreateDirectory(Path.Combine(folder, under)).FullName;
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, "x");
        File.SetLastWriteTimeUtc(path, Now - age);
        return path;
    }

    private static string Id() => Guid.NewGuid().ToString("N");

    [Fact]
    public void Only_the_games_own_temporary_files_older_than_an_hour_are_removed()
    {
        var old = TimeSpan.FromHours(2);
        string[] swept =
        [
            Make($"vop.dat.{Id()}.tmp", old),
            Make($"prefs.json.{Id()}.tmp", old),
            Make($"vop.dat.{Id()}.tmp", TimeSpan.FromMinutes(61)),
        ];
        string[] kept =
        [
            // Being written right now by another copy of the game, or just before.
            Make($"vop.dat.{Id()}.tmp", TimeSpan.Zero),
            Make($"vop.dat.{Id()}.tmp", TimeSpan.FromMinutes(59)),
            // Not names the game makes.
            Make("vop.dat", old),
            Make("prefs.json", old),
            Make("vop.dat.unreadable-20250101-101010", old),
            Make($"vop.dat.{Id().ToUpperInvariant()}.tmp", old),
            Make($"vop.dat.{Id()[..31]}.tmp", old),
            Make($"vop.dat.{Id()}x.tmp", old),
            Make($"settings.json.{Id()}.tmp", old),
            Make($"vop.dat.{Id()}.tmp.keep", old),
            Make("notes.tmp", old),
            // Below the data folder.
            Make($"vop.dat.{Id()}.tmp", old, under: "packages"),
        ];

        int removed = TemporaryFiles.Sweep(folder, Targets, Now, log.Add);

        Assert.Equal(swept.Length, removed);
        Assert.All(swept, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
        Assert.Equal(["Files: removed 3 temporary file(s) left by interrupted saves in " + folder], log);
    }

    [Fact]
    public void The_names_a_save_makes_are_the_ones_the_sweep_knows()
    {
        string path = TemporaryFiles.PathFor(folder, "vop.dat");
        Assert.Equal(folder, Path.GetDirectoryName(path));
        Assert.True(TemporaryFiles.IsTemporaryOf(Path.GetFileName(path), "vop.dat"));
        Assert.False(TemporaryFiles.IsTemporaryOf(Path.GetFileName(path), "prefs.json"));
        Assert.NotEqual(path, TemporaryFiles.PathFor(folder, "vop.dat"));
    }

    [Fact]
    public void A_missing_folder_sweeps_nothing_quietly()
    {
        Assert.Equal(0, TemporaryFiles.Sweep(Path.Combine(folder, "none"), Targets, Now, log.Add));
        Assert.Empty(log);
    }
}
