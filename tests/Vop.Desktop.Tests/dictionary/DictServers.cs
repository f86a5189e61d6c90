using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vop.Desktop.Tests.Dictionary;

/// <summary>
/// A real dictd serving WordNet on 127.0.0.1, started for one test (in the foreground, so the process is ours to
/// end by its id) with a configuration of its own in a temporary folder.
/// </summary>
internal sealed class Dictd : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private Dictd(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    public int Port { get; }

    public string Source => $"dict://127.0.0.1:{Port}/wn";

    public static Dictd Start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vop-dictd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // dictd gives up root for its own user; that user must be able to read what it was given.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        string conf = Path.Combine(folder, "dictd.conf");
        File.WriteAllText(conf, "database wn {\n  data /usr/share/dictd/wn.dict.dz\n  index /usr/share/dictd/wn.index\n}\n");
        int port = FreePort();
        var start = new ProcessStartInfo("/usr/sbin/dictd") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", conf, "--listen-to", "127.0.0.1", "-p", port.ToString(), "-d", "nodetach" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var server = new Dictd(process, folder, port);
        if (!server.WaitForBanner())
        {
            server.Dispose();
            throw new InvalidOperationException($"dictd did not start on port {port}");
        }
        return server;
    }

    private bool WaitForBanner()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10 && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                var buffer = new byte[3];
                if (client.GetStream().Read(buffer) == 3 && Encoding.ASCII.GetString(buffer) == "220") return true;
            }
            catch (SocketException) { }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>
    /// A loopback port that refuses every connection for as long as the socket is held: bound, never listening. A
    /// port merely let go can be listened on again by another test before the check that it refuses.
    /// </summary>
    public static Socket RefusingPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A DICT server of the test's own on 127.0.0.1: it greets, reads the command and answers with the text it was
/// given, or says nothing at all. It counts the connections that were closed from the other end.
/// </summary>
internal sealed class FakeDictServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly string? answer;
    private int closedByClient;

    /// <param name="answer">What to send after the DEFINE line; null to accept the connection and never answer.</param>
    public FakeDictServer(string? answer)
    {
        this.answer = answer;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public int ClosedByClient => Volatile.Read(ref closedByClient);
    public List<string> Commands { get; } = [];

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.UTF8);
                    try
                    {
                        if (answer is not null)
                        {
                            await stream.WriteAsync(Encoding.ASCII.GetBytes("220 fake dictd <mime>\r\n"));
                            string? line = await reader.ReadLineAsync(stop.Token);
                            lock (Commands) Commands.Add(line ?? "");
                            await stream.WriteAsync(Encoding.UTF8.GetBytes(answer.Replace("\n", "\r\n")));
                        }
                        // Wait for the client to hang up (or the test to end).
                        while (await reader.ReadLineAsync(stop.Token) is not null) { }
                        Interlocked.Increment(ref closedByClient);
                    }
                    catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
