using System.Diagnostics;

namespace Vop.Desktop.Tests;

/// <summary>Real keys and clicks on the test screen, by Debian's xdotool.</summary>
internal static class XdotoolRun
{
    /// <summary>Runs xdotool with the arguments, each one argument, and gives its status and what it printed.</summary>
    public static (int Code, string Output) Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not end");
        return (p.ExitCode, output);
    }
}
