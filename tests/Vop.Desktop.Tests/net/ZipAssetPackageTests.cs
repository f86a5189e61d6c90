using System.Text;
using Vop.Desktop.Platform;
using Vop.Engine;

namespace Vop.Desktop.Tests.Net;

public sealed class ZipAssetPackageTests
{
    private static ZipAssetPackage Open(byte[] zip, long maxBytes = ZipAssetPackage.DefaultMaxUnpackedBytes, int maxEntries = ZipAssetPackage.DefaultMaxEntries) =>
        ZipAssetPackage.Open(new MemoryStream(zip), "test.zip", null, maxBytes, maxEntries);

    [Fact]
    public void Assets_load_by_name_without_extension_once_each()
    {
        using var package = Open(Packages.Good());

        var clip = package.Load<AudioClip>("menu");
        Assert.NotNull(clip);
        Assert.Same(clip, package.Load<AudioClip>("menu"));
        var picture = package.Load<Picture>("image/level");
        Assert.Equal((3, 2), (picture!.Width, picture.Height));
        Assert.Same(picture, package.Load<Picture>("level"));
        Assert.Equal("one", package.Load<TextAsset>("notes")!.Text);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("menu.wav")]
    [InlineData("")]
    public void A_name_the_package_does_not_hold_gives_null(string name)
    {
        using var package = Open(Packages.Good());
        Assert.Null(package.Load<AudioClip>(name));
        Assert.Null(package.Load<Picture>("menu"));
        Assert.Null(package.Load<string>("notes"));
    }

    [Fact]
    public void An_entry_that_is_not_what_its_extension_says_loads_as_null_and_is_logged()
    {
        var log = new List<string>();
        using var package = ZipAssetPackage.Open(new MemoryStream(Packages.Zip(("fake.png", Encoding.ASCII.GetBytes("not a png")))), "t.zip", log.Add);
        Assert.Null(package.Load<Picture>("fake"));
        Assert.Single(log);
    }

    [Theory]
    [InlineData("../evil.wav")]
    [InlineData("sounds/../../evil.wav")]
    [InlineData("/etc/evil.wav")]
    [InlineData("sounds\\evil.wav")]
    [InlineData("C:/evil.wav")]
    [InlineData("sounds/./evil.wav")]
    [InlineData("sounds//evil.wav")]
    public void One_unsafe_entry_name_refuses_the_whole_package(string name)
    {
        var zip = Packages.Zip(("menu.wav", Packages.Wave()), (name, Packages.Wave()));
        var e = Assert.Throws<InvalidDataException>(() => Open(zip));
        Assert.Contains("unsafe name", e.Message);
    }

    [Theory]
    [InlineData("menu.wav", true)]
    [InlineData("image/level.png", true)]
    [InlineData("image/", true)]
    [InlineData("..", false)]
    [InlineData("a:b", false)]
    [InlineData("tab\there", false)]
    public void Entry_names_are_plain_relative_paths(string name, bool safe) =>
        Assert.Equal(safe, ZipAssetPackage.IsSafeEntryName(name));

    public static TheoryData<byte[]> Damaged => new()
    {
        Packages.Truncated(),
        Encoding.ASCII.GetBytes("PK\u0003\u0004 and then nonsense"),
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_zip_is_refused_with_a_reason(byte[] zip) =>
        Assert.Throws<InvalidDataException>(() => Open(zip));

    [Fact]
    public void Entry_count_and_unpacked_size_are_bounded()
    {
        Assert.Contains("entries", Assert.Throws<InvalidDataException>(() => Open(Packages.Good(), maxEntries: 2)).Message);
        Assert.Contains("unpacks to more", Assert.Throws<InvalidDataException>(() => Open(Packages.Good(), maxBytes: 40)).Message);
    }
}
