using System.Net;
using System.Net.Sockets;
using Vop.Desktop.Dictionary;
using Vop.Game.Platform;

namespace Vop.Desktop.Tests.Dictionary;

/// <summary>The check before a look-up asks the source the settings name: files on this machine, or a server.</summary>
public sealed class DictionaryReachabilityTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-reach-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public DictionaryReachabilityTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private DictionaryReach Check(string? source, double seconds = 3) =>
        new DictionaryReachability(key => key switch
        {
            "Dictionary:Source" => source,
            "Dictionary:WordNetFolder" => folder,
            _ => null,
        }, log.Add).CheckAsync(TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();

    [Fact]
    public void The_local_files_answer_when_both_are_there_and_are_not_installed_otherwise()
    {
        Assert.Equal(DictionaryReach.NotInstalled, Check(null));
        File.WriteAllText(Path.Combine(folder, "wn.index"), "");
        Assert.Equal(DictionaryReach.NotInstalled, Check("wordnet"));
        File.WriteAllText(Path.Combine(folder, "wn.dict.dz"), "");
        Assert.Equal(DictionaryReach.Answers, Check("wordnet"));
        Assert.Equal(DictionaryReach.NotInstalled, Check("gopher://elsewhere"));
    }

    [Fact]
    public void A_server_answers_when_it_takes_a_connection_and_not_when_its_port_is_closed()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Assert.Equal(DictionaryReach.Answers, Check($"dict://127.0.0.1:{port}/wn"));
        listener.Stop();

        using var refusing = Dictd.RefusingPort(out int closedPort);
        Assert.Equal(DictionaryReach.NoConnection, Check($"dict://127.0.0.1:{closedPort}/wn"));
        Assert.Contains(log, l => l.StartsWith($"Dictionary: the server 127.0.0.1:{closedPort} took no connection", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_never_answers_counts_as_no_connection_within_the_time()
    {
        // An address of a test network (RFC 5737): nothing there ever answers.
        Assert.Equal(DictionaryReach.NoConnection, Check("dict://192.0.2.1/wn", seconds: 0.3));
    }
}
