using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Vop.Desktop.Tests;

/// <summary>
/// Runs the built program (Vop.dll beside the tests) as a player would start it, in a data folder of the test's
/// own, and hands back its exit status and what it wrote. A run that outlives its bound is killed and fails the test.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public GameProcess()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "vop-program-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    public string FileIn(string name) => Path.Combine(DataDir, name);

    /// <param name="launcher">A program (and its arguments) that the game is started through, such as unshare.</param>
    public Result Run(IEnumerable<string> args, TimeSpan? bound = null, IDictionary<string, string?>? environment = null, IReadOnlyList<string>? launcher = null)
    {
        using var running = Start(args, environment, launcher);
        return running.Finish(bound ?? TimeSpan.FromSeconds(90));
    }

    /// <summary>Starts the program and hands it back running, for a test that acts on it before it ends.</summary>
    public Running Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null, IReadOnlyList<string>? launcher = null)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Vop.dll");
        Assert.True(File.Exists(program), $"the program is not built beside the tests: {program}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = DataDir,
        };
        if (launcher is { Count: > 0 })
        {
            foreach (var a in launcher.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        foreach (var a in args) start.ArgumentList.Add(a);
        // No sound device is needed, and the logs stay free of the sound library's complaints.
        start.Environment["VOP_Audio__Enabled"] = "false";
        // A machine's own system-wide settings do not reach the tests; a test that wants some names its file.
        start.Environment[SettingsLayers.SystemFileVariable] = Path.Combine(DataDir, "system-settings.json");
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        return new Running(Process.Start(start)!, string.Join(' ', start.ArgumentList.SkipWhile(a => a != program).Skip(1)));
    }

    /// <summary>The program while it runs; <see cref="Finish"/> waits for its end, killing it past the bound.</summary>
    internal sealed class Running(Process process, string commandLine) : IDisposable
    {
        private readonly Task<string> output = process.StandardOutput.ReadToEndAsync();
        private readonly Task<string> errors = process.StandardError.ReadToEndAsync();

        public int Id => process.Id;

        public Result Finish(TimeSpan limit)
        {
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                Assert.Fail($"the program did not end within {limit.TotalSeconds} s (killed): vop {commandLine}\n{errors.Result}");
            }
            process.WaitForExit();
            return new Result(process.ExitCode, output.Result, errors.Result);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
    }

    /// <summary>The generated content folder of the checkout (build/content), or a failure saying how to make it.</summary>
    public static string ContentRoot([CallerFilePath] string here = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(here) ?? "" })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "build", "content");
                if (File.Exists(Path.Combine(candidate, "app", "strings.json")) && File.Exists(Path.Combine(candidate, "remote", "resources.zip")))
                    return candidate;
            }
        Assert.Fail("the game's content is not generated: run ./test, or " + ContentFolder.Generate);
        return "";
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
