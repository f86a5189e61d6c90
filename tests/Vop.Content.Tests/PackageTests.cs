/*
 * Checks what AssetBuilder writes: entry names and order in the resource zip, length and level of
 * the sounds, size and transparency of the pictures, and byte-for-byte repeatability. BuiltPackage
 * builds everything in its constructor, and xUnit hands that one instance to each test of the
 * class, so a test must not alter the folder's existing files or the cached bytes. The static name
 * arrays drive both the presence test and the theories, which find an entry by name plus ".wav" or
 * ".png" and decode it with ReadWav or ReadPng.
 */
using System.IO.Compression;
using Vop.Content.Assets;
using static Vop.Content.Tests.PackageFiles;

namespace Vop.Content.Tests;

/// <summary>Builds the resource package and the app pictures once into a temporary folder.</summary>
public sealed class BuiltPackage : IDisposable
{
    public BuiltPackage()
    {
        // The random suffix gives each run its own folder, so runs side by side don't collide and
        // Dispose can delete the whole tree.
        Dir = Path.Combine(Path.GetTempPath(), "vop-package-" + Guid.NewGuid().ToString("N"));
        ZipPath = Path.Combine(Dir, "remote", "resources.zip");
        AppDir = Path.Combine(Dir, "app");
        AssetBuilder.WritePackage(ZipPath);
        AssetBuilder.WriteAppPictures(AppDir);
        // The archive stays open until the constructor ends, which is why the names, times and
        // contents below are copied out eagerly instead of being kept as lazy queries.
        using var zip = ZipFile.OpenRead(ZipPath);
        EntryNames = zip.Entries.Select(e => e.FullName).ToList();
        // Distinct reduces the times to a single element when the entries share one timestamp,
        // which the name test then asserts.
        EntryTimes = zip.Entries.Select(e => e.LastWriteTime).Distinct().ToList();
        // ToDictionary throws on a repeated key, so two entries with one name would fail the
        // fixture, and with it every test of the class.
        Entries = zip.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        });
    }

    public string Dir { get; }

    public string ZipPath { get; }

    public string AppDir { get; }

    public List<string> EntryNames { get; }

    public List<DateTimeOffset> EntryTimes { get; }

    public Dictionary<string, byte[]> Entries { get; }

    /// <summary>
    /// Takes the "again" folder of the rebuild test with it, since that lies under Dir.
    /// </summary>
    public void Dispose() => Directory.Delete(Dir, recursive: true);
}

public class PackageTests(BuiltPackage built) : IClassFixture<BuiltPackage>
{
    /// <summary>
    /// A name added to one of these arrays is covered by the presence test and gets its own theory
    /// case.
    /// </summary>
    public static readonly string[] Effects = ["s1", "s3", "s4", "warn", "word", "rest", "topup", "over", "alert", "keypress", "clear"];
    public static readonly string[] MusicLoops = ["menu", "classic", "voprush"];
    public static readonly string[] Pictures =
    [
        "locked", "completed", "level", "mascot", "flower", "flower_lit", "flower_asleep", "splash", "sky",
        "panel", "callout", "icon_clue", "icon_dictionary", "icon_sound", "icon_slow", "icon_sentence", "icon_music", "icon_settings",
        "icon_back", "icon_play", "icon_pause", "icon_close", "icon_home", "icon_info", "icon_video",
        "icon_classic", "icon_rush", "trophy", "gift", "star", "heart", "clock",
    ];

    public static TheoryData<string> EffectNames => new(Effects);

    public static TheoryData<string> MusicNames => new(MusicLoops);

    public static TheoryData<string> PictureNames => new(Pictures);

    [Fact]
    public void The_package_holds_every_sound_and_picture_the_game_asks_for_under_flat_sorted_names()
    {
        var wanted = Effects.Concat(MusicLoops).Select(n => n + ".wav").Concat(Pictures.Select(n => n + ".png"));
        // The check runs one way only: a missing name fails, an additional entry in the package
        // doesn't.
        Assert.Empty(wanted.Except(built.EntryNames));
        Assert.All(built.EntryNames, n => Assert.DoesNotContain('/', n));
        // Ordinal order compares character codes and so doesn't depend on the machine's culture.
        // As '.' comes before '_', "flower.png" precedes "flower_asleep.png", which precedes
        // "flower_lit.png".
        Assert.Equal(built.EntryNames.Order(StringComparer.Ordinal), built.EntryNames);
        Assert.Single(built.EntryTimes);
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void An_effect_is_short_below_full_scale_and_starts_and_ends_at_rest(string name)
    {
        var wav = ReadWav(built.Entries[name + ".wav"]);
        Assert.Contains(wav.Rate, new[] { 22050, 44100 });
        Assert.InRange(wav.Seconds, 0.03, 3.0);
        AssertHeadroomAndNoOffset(wav);
        // A first or last sample far from zero would be heard as a click, so both must lie within
        // 100 steps of silence.
        Assert.InRange(Math.Abs((int)wav.Samples[0]), 0, 100);
        Assert.InRange(Math.Abs((int)wav.Samples[^1]), 0, 100);
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void A_music_loop_lasts_20_to_40_seconds_below_full_scale(string name)
    {
        var wav = ReadWav(built.Entries[name + ".wav"]);
        Assert.InRange(wav.Seconds, 20, 40);
        AssertHeadroomAndNoOffset(wav);
    }

    [Fact]
    public void The_three_loops_differ_in_tempo_so_rush_is_the_quickest()
    {
        var seconds = MusicLoops.ToDictionary(n => n, n => ReadWav(built.Entries[n + ".wav"]).Seconds);
        // Tempo isn't measured as such: the lengths stand for it, so the three must differ and
        // "voprush" must be the shortest.
        Assert.Equal(3, seconds.Values.Distinct().Count());
        Assert.True(seconds["voprush"] < seconds["menu"] && seconds["voprush"] < seconds["classic"]);
    }

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void A_picture_is_a_valid_png_of_a_sensible_size(string name)
    {
        var png = ReadPng(built.Entries[name + ".png"]);
        if (name is "splash" or "sky")
        {
            Assert.Equal((480, 800), (png.Width, png.Height));
            // Full-screen backgrounds must be opaque; the first and the last pixel are sampled for
            // it.
            Assert.Equal(255, png.Alpha(0, 0));
            Assert.Equal(255, png.Alpha(479, 799));
        }
        else if (name == "callout")
        {
            // Wide enough for a dialogue line, with the tail below the box.
            Assert.Equal((320, 200), (png.Width, png.Height));
            Assert.Equal(0, png.Alpha(0, 0));
            // The first opaque point lies inside the box, halfway across; the next, near the
            // bottom right, must be clear because only the tail reaches down there.
            Assert.Equal(255, png.Alpha(160, 80));
            Assert.Equal(0, png.Alpha(300, 190));
        }
        else
        {
            Assert.InRange(png.Width, 64, 200);
            Assert.InRange(png.Height, 64, 200);
            // Stickers stand free: see-through corners around a solid body.
            Assert.Equal(0, png.Alpha(0, 0));
            Assert.Equal(0, png.Alpha(png.Width - 1, png.Height - 1));
            // Each pixel takes four bytes with alpha last, hence i * 4 + 3. At least a sixth of
            // the pixels must be fully opaque: for 64 by 64 that is 4096 / 6 = 682.
            var solid = Enumerable.Range(0, png.Width * png.Height).Count(i => png.Rgba[i * 4 + 3] == 255);
            Assert.InRange(solid, png.Width * png.Height / 6, png.Width * png.Height);
        }
    }

    [Theory]
    [InlineData("pronouncer2.png")]
    [InlineData("dictionary.png")]
    public void The_item_pictures_ship_both_in_image_and_beside_the_document(string file)
    {
        var bare = File.ReadAllBytes(Path.Combine(built.AppDir, file));
        var inImage = File.ReadAllBytes(Path.Combine(built.AppDir, "image", file));
        Assert.Equal(bare, inImage);
        var png = ReadPng(bare);
        Assert.True(png.Width >= 96 && png.Width == png.Height);
        // Temporary files must not stay behind in the app folder or below it.
        Assert.Empty(Directory.GetFiles(built.AppDir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_start_up_bee_ships_with_the_app_because_the_package_is_not_open_yet()
    {
        var png = ReadPng(File.ReadAllBytes(Path.Combine(built.AppDir, "image", "splash.png")));
        Assert.True(png.Width >= 256 && png.Width == png.Height);
        Assert.Equal(0, png.Alpha(0, 0));
        Assert.Equal(255, png.Alpha(png.Width / 2, png.Height / 2));
    }

    [Fact]
    public void Building_again_gives_the_same_bytes()
    {
        var again = Path.Combine(built.Dir, "again");
        AssetBuilder.WritePackage(Path.Combine(again, "resources.zip"));
        AssetBuilder.WriteAppPictures(Path.Combine(again, "app"));

        // Comparing the whole archive covers entry order and timestamps too, so a clock reading
        // stored in the zip would break this.
        Assert.Equal(File.ReadAllBytes(built.ZipPath), File.ReadAllBytes(Path.Combine(again, "resources.zip")));
        foreach (var file in new[] { "pronouncer2.png", Path.Combine("image", "dictionary.png") })
            Assert.Equal(File.ReadAllBytes(Path.Combine(built.AppDir, file)), File.ReadAllBytes(Path.Combine(again, "app", file)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_destination_is_refused_with_a_clear_error(string path)
    {
        // Assert.Throws wants exactly this type; a derived one such as ArgumentNullException would
        // fail.
        Assert.Throws<ArgumentException>(() => AssetBuilder.WritePackage(path));
        Assert.Throws<ArgumentException>(() => AssetBuilder.WriteAppPictures(path));
    }

    private static void AssertHeadroomAndNoOffset(Wav wav)
    {
        // The cast to int comes before Math.Abs because the absolute value of -32768 doesn't fit
        // in 16 bits and would throw.
        var peak = wav.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32000);
        var mean = wav.Samples.Average(s => (double)s);
        // The average may sit at most 0.002 * 32767, about 65 steps, from zero; a larger one means
        // the wave is shifted off centre.
        Assert.InRange(Math.Abs(mean), 0, 0.002 * 32767);
    }
}
