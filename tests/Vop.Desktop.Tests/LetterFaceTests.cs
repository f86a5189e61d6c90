using Vop.Desktop.Drawing;
using Vop.Engine;

namespace Vop.Desktop.Tests;

/// <summary>Choosing the letter face: OpenDyslexic where its files are, DejaVu Sans with one log line where they are not.</summary>
public sealed class LetterFaceTests
{
    [Fact]
    public void OpenDyslexic_is_used_where_its_package_is_installed()
    {
        Assert.True(File.Exists(Path.Combine(FontLibrary.DyslexicFolder, "OpenDyslexic-Regular.otf")),
            "fonts-opendyslexic is not installed (./test installs it with the run packages)");
        var log = new List<string>();
        using var fonts = new FontLibrary(log.Add);
        fonts.Use(LetterFace.Dyslexic);
        Assert.Equal(LetterFace.Dyslexic, fonts.InUse);
        Assert.False(fonts.UsingFallback);
        fonts.Use(LetterFace.DejaVu);
        Assert.Equal(LetterFace.DejaVu, fonts.InUse);
        Assert.Empty(log);
    }

    [Fact]
    public void Without_its_files_the_letters_stay_DejaVu_Sans_and_the_log_says_so_once()
    {
        var log = new List<string>();
        using var fonts = new FontLibrary(log.Add, dyslexicFolder: Path.Combine(Path.GetTempPath(), "no-such-fonts-" + Guid.NewGuid().ToString("N")));
        fonts.Use(LetterFace.Dyslexic);
        fonts.Use(LetterFace.DejaVu);
        fonts.Use(LetterFace.Dyslexic);
        Assert.Equal(LetterFace.DejaVu, fonts.InUse);
        Assert.False(fonts.UsingFallback);
        Assert.Contains("fonts-opendyslexic", Assert.Single(log));
    }
}
