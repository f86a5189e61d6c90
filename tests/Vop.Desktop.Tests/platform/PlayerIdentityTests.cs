using Vop.Desktop.Platform;

namespace Vop.Desktop.Tests.Platform;

/// <summary>This install's player id and secret: made once, kept for the user alone, replaced only when unreadable.</summary>
public sealed class PlayerIdentityTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vop-identity-").FullName;
    private readonly List<string> log = [];

    private string File => Path.Combine(folder, PlayerIdentity.FileName);

    [Fact]
    public void The_identity_is_made_once_and_read_back_after()
    {
        var first = PlayerIdentity.LoadOrCreate(folder, log.Add);
        var again = PlayerIdentity.LoadOrCreate(folder, log.Add);
        Assert.Equal(first.Id, again.Id);
        Assert.Equal(first.Secret, again.Secret);
        Assert.Matches("^[0-9a-f]{32}$", first.Id);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first.Secret);
        Assert.DoesNotContain(first.Secret, first.ToString());
        Assert.NotEqual(first.Id, PlayerIdentity.LoadOrCreate(Directory.CreateTempSubdirectory("vop-identity-").FullName, log.Add).Id);
        var made = Enumerable.Range(0, 100).Select(_ => PlayerIdentity.Create()).ToList();
        Assert.Equal(100, made.Select(p => p.Id).Distinct().Count());
        Assert.Equal(100, made.Select(p => p.Secret).Distinct().Count());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File));
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"id":"short","secret":"x"}""")]
    [InlineData("""{"id":"0123456789abcdef0123456789ABCDEF","secret":"0123456789012345678901234567890123456789012"}""")]
    [InlineData("[]")]
    [InlineData("""{"id":"\ud800","secret":"x"}""")]
    [InlineData("""{"id":"0123456789abcdef0123456789abcdef","secret":"\udc00"}""")]
    public void An_unreadable_file_is_kept_aside_and_a_new_identity_made(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var identity = PlayerIdentity.LoadOrCreate(folder, log.Add, () => new DateTime(2031, 5, 17, 9, 30, 0));
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".unreadable-20310517-093000"));
        Assert.Equal(identity.Id, PlayerIdentity.LoadOrCreate(folder, log.Add).Id);
        Assert.Single(log);
        Assert.DoesNotContain(identity.Secret, log[0]);
    }

    [Fact]
    public void A_link_to_an_endless_device_is_kept_aside_unread_and_a_new_identity_made()
    {
        System.IO.File.CreateSymbolicLink(File, "/dev/zero");
        var identity = PlayerIdentity.LoadOrCreate(folder, log.Add, () => new DateTime(2031, 5, 17, 9, 30, 0));
        Assert.Equal("/dev/zero", new FileInfo(File + ".unreadable-20310517-093000").LinkTarget);
        Assert.Equal(identity.Id, PlayerIdentity.LoadOrCreate(folder, log.Add).Id);
        Assert.Contains("character device", Assert.Single(log));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
