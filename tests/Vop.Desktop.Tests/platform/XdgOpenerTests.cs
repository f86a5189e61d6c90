using Vop.Desktop.Platform;

namespace Vop.Desktop.Tests.Platform;

/// <summary>
/// The desktop's link opener with a stand-in for xdg-open that writes down the arguments it was given: one
/// argument, exactly the link, never read by a shell; other kinds of link never reach it; its failures come back.
/// </summary>
public sealed class XdgOpenerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-opener-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public XdgOpenerTests() => Directory.CreateDirectory(folder);

    private string ArgsFile => Path.Combine(folder, "args");

    /// <summary>An opener program: writes its argument count and each argument on a line, then does what it is told.</summary>
    private XdgOpener Opener(string then = "exit 0")
    {
        string program = Path.Combine(folder, "opener");
        StandInProgram.Write(program, $"#!/bin/sh\ncd '{folder}'\nprintf '%s\\n' \"$#\" \"$@\" > '{ArgsFile}'\n{then}\n");
        return new XdgOpener(program, log.Add);
    }

    private string[] Args() => File.ReadAllLines(ArgsFile);

    [Theory]
    [InlineData("https://vop.example.org/privacy")]
    [InlineData("http://127.0.0.1:8080/a?b=c&d=e")]
    [InlineData("mailto:hello@vop.example.org?subject=Hi")]
    [InlineData("tel:+15555550100")]
    // What a shell would run stays text: the opener receives it as the link it is.
    [InlineData("https://vop.example.org/a;touch${IFS}pwned&&touch${IFS}pwned2|touch${IFS}pwned3")]
    [InlineData("https://vop.example.org/$(touch${IFS}pwned)`touch${IFS}pwned`")]
    public async Task A_link_of_an_allowed_kind_goes_to_the_opener_as_its_one_argument(string link)
    {
        await Opener().Open(link).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(["1", link], Args());
        Assert.Empty(Directory.GetFiles(folder, "pwned*"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://vop.example.org/")]
    [InlineData("smb://host/share")]
    [InlineData("vop.example.org")]
    [InlineData("-h")]
    [InlineData("--help")]
    [InlineData("https://vop.example.org/a b")]
    [InlineData("https://vop.example.org/\nrm")]
    [InlineData("mailto:")]
    [InlineData("")]
    public async Task Any_other_link_is_refused_before_the_opener_runs(string link)
    {
        var e = await Assert.ThrowsAnyAsync<Exception>(() => Opener().Open(link).WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("refused", e.Message);
        Assert.False(File.Exists(ArgsFile));
    }

    [Fact]
    public async Task An_opener_that_fails_says_so_with_its_status()
    {
        var opening = Opener("echo 'no method available for opening' >&2; exit 3").Open("https://vop.example.org/");
        var e = await Assert.ThrowsAnyAsync<Exception>(() => opening.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("ended with status 3", e.Message);
    }

    [Fact]
    public async Task A_missing_opener_says_which_package_to_install()
    {
        var opening = new XdgOpener(Path.Combine(folder, "no-such-opener"), log.Add).Open("https://vop.example.org/");
        var e = await Assert.ThrowsAnyAsync<Exception>(() => opening.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("xdg-utils", e.Message);
    }

    [Fact]
    public async Task The_opener_runs_off_the_calling_thread_and_one_still_busy_has_the_link()
    {
        var opening = Opener("sleep 5").Open("https://vop.example.org/");
        Assert.False(opening.IsCompleted);
        await opening.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(TaskStatus.RanToCompletion, opening.Status);
        Assert.Contains(log, l => l.Contains("still busy"));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
