using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Vop.Desktop.Dictionary;
using Vop.Game.Platform;

namespace Vop.Bench;

/// <summary>
/// How long a dictionary look-up takes through the plug-in, as the game makes it (a new plug-in object, "Dictionary",
/// "Result", release): WordNet's files in process, the first look-up of the process apart, and a dictd on
/// 127.0.0.1 (started here, and ended by its own process id).
/// </summary>
public static class DictionaryBench
{
    public static void Run(int words)
    {
        var list = Words(words);
        var settings = new Dictionary<string, string>();
        var bridge = new JavaBridge();
        using var plugin = new DictionaryPluginClass(key => settings.GetValueOrDefault(key), SenseFilter.None);
        bridge.Register(DictionaryPluginClass.ClassName, plugin);

        // As at the game's start: the plug-in warms up on a thread of its own while the menu is shown.
        double warming = Time(() => plugin.WarmUp().Wait());
        double first = Time(() => LookUp(bridge, list[0]));
        var local = Measure(bridge, list);
        Console.WriteLine($"Dictionary look-up, WordNet files in process: warm-up at start {warming:F1} ms (its own thread); first look-up of the process {first:F2} ms; then median {local.Median:F3} ms, p90 {local.P90:F3} ms over {list.Count} words");

        var dictd = StartDictd();
        if (dictd is null)
        {
            Console.WriteLine("Dictionary look-up, dictd on 127.0.0.1: dictd did not start (is it installed?)");
            return;
        }
        settings[DictionarySources.SettingKey] = $"dict://127.0.0.1:{dictd.Value.Port}/wn";
        double connecting = Time(() => LookUp(bridge, list[0]));
        var server = Measure(bridge, list);
        Console.WriteLine($"Dictionary look-up, dictd on 127.0.0.1: the first, connecting, {connecting:F2} ms; then over the kept connection median {server.Median:F3} ms, p90 {server.P90:F3} ms over {list.Count} words");
        // The connection goes first: dictd serves it from a process of its own, which holds its output open.
        plugin.Dispose();
        dictd.Value.Process.Kill();
        dictd.Value.Process.WaitForExit(5000);
    }

    private static Samples Measure(JavaBridge bridge, List<string> words)
    {
        var samples = new Samples();
        foreach (var w in words)
        {
            string result = "";
            samples.Add(Time(() => result = LookUp(bridge, w)));
            if (result.StartsWith("error:", StringComparison.Ordinal)) throw new InvalidOperationException($"{w}: {result}");
        }
        return samples;
    }

    private static string LookUp(JavaBridge bridge, string word)
    {
        using var lookup = bridge.NewObject(DictionaryPluginClass.ClassName);
        lookup.Call<string>("Dictionary", word.ToUpperInvariant());
        // "Result" never waits: empty until a server's answer is in, as the panel sees it frame by frame.
        string result = lookup.Call<string>("Result");
        while (result.Length == 0)
        {
            Thread.SpinWait(20);
            result = lookup.Call<string>("Result");
        }
        return result;
    }

    private static (Process Process, int Port)? StartDictd()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vop-bench-dictd-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        string conf = Path.Combine(folder, "dictd.conf");
        File.WriteAllText(conf, "database wn {\n  data /usr/share/dictd/wn.dict.dz\n  index /usr/share/dictd/wn.index\n}\n");
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var start = new ProcessStartInfo("/usr/sbin/dictd") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-c", conf, "--listen-to", "127.0.0.1", "-p", port.ToString(), "-d", "nodetach" }) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        process.BeginErrorReadLine();
        for (int i = 0; i < 200; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return (process, port);
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        process.Kill();
        return null;
    }

    private static double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Words of the game's own lists, spread over the alphabet.</summary>
    private static List<string> Words(int count)
    {
        string path = Path.Combine(SpeechBench.RepositoryRoot(), "build", "content", "app", "strings.json");
        var words = new List<string>();
        if (JsonNode.Parse(File.ReadAllText(path))?["words"] is { } lists)
            foreach (var key in new[] { "1", "2", "3" })
                words.AddRange((lists[key]?.GetValue<string>() ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries));
        int step = Math.Max(1, words.Count / count);
        return words.Where((_, i) => i % step == 0).Take(count).ToList();
    }
}
