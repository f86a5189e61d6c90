using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Vop.Server.Testing;

/// <summary>
/// The records server as a process of its own (the program an operator runs), on a free loopback port, its output
/// kept for the test. Optionally under a hard limit of open files, as a small service account has.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly StrongBox<long> lines;
    private readonly Process process;
    private readonly ConcurrentQueue<string> output;

    private ServerProcess(Process process, ConcurrentQueue<string> output, StrongBox<long> lines, Uri baseUri)
    {
        this.process = process;
        this.output = output;
        this.lines = lines;
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }
    public IReadOnlyList<string> Output => [.. output];

    /// <summary>Waits for a line of the output (the start's lines go on after it listens); false when none came in time.</summary>
    public Task<bool> WaitForLineAsync(Func<string, bool> match, TimeSpan within) =>
        Waiting.UntilAsync(() => output.Any(match), within, () => process.HasExited);

    /// <summary>Lines written so far, kept or not.</summary>
    public long Lines => Interlocked.Read(ref lines.Value);
    public bool HasExited => process.HasExited;
    public int Id => process.Id;

    /// <summary>The server program built beside the tests.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "Vop.Server.dll");

    /// <summary>Starts the server with the settings and waits until it says where it listens.</summary>
    /// <param name="keepOutput">false: after the start, lines are only counted (a benchmark's request log is long).</param>
    /// <param name="gcAsShipped">true: the garbage collector the program ships with (the server's); false: the
    /// workstation one, smaller, as many servers run side by side in a test.</param>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> settings, int? fileLimit = null, string? url = "http://127.0.0.1:0",
        string? workingDirectory = null, string? program = null, bool keepOutput = true, bool gcAsShipped = false)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        if (fileLimit is { } n)
        {
            start.FileName = "prlimit";
            foreach (var a in (string[])[$"--nofile={n}:{n}", "--", "dotnet"]) start.ArgumentList.Add(a);
        }
        else start.FileName = "dotnet";
        start.ArgumentList.Add(program ?? Program);
        if (url is not null)
        {
            start.ArgumentList.Add("--urls");
            start.ArgumentList.Add(url);
        }
        foreach (var s in settings) start.ArgumentList.Add(s);
        if (!gcAsShipped) start.Environment["DOTNET_gcServer"] = "0";

        var output = new ConcurrentQueue<string>();
        var lines = new StrongBox<long>();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        void Line(string? line)
        {
            if (line is null) return;
            Interlocked.Increment(ref lines.Value);
            if (keepOutput || !listening.Task.IsCompleted) output.Enqueue(line);
            if (ListeningLine().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value.TrimEnd('/') + "/"));
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server ended before it listened"));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var uri = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServerProcess(process, output, lines, uri);
        }
        catch (Exception e)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            throw new InvalidOperationException($"the server did not start ({e.Message}): {string.Join("\n", output)}");
        }
    }

    /// <summary>Runs the program to its end (a bad setting, --help) and gives its exit code and output.</summary>
    public static Task<(int Code, string Output)> RunAsync(params string[] args) => RunAsync(args, null);

    public static async Task<(int Code, string Output)> RunAsync(string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        start.ArgumentList.Add(Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet Vop.Server.dll {string.Join(' ', args)} did not end within a minute");
        }
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>The server's resident memory now, in MiB (prlimit execs the program, so the pid is the server's).</summary>
    public double ResidentMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // A service manager stops it with SIGTERM; give it the chance to close the store cleanly.
            Kill(process.Id, 15);
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try { await process.WaitForExitAsync(cancel.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
        }
        await process.WaitForExitAsync();
        process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"Now listening on: (https?://[^\s""]+)")]
    private static partial Regex ListeningLine();
}
