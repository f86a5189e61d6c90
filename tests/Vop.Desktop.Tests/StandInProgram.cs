using System.Diagnostics;

namespace Vop.Desktop.Tests;

/// <summary>
/// A shell script written as a program the game starts (a stand-in for xdg-open or zenity). Written directly, the
/// script could be started while a process that another test forked at that moment still holds the file open for
/// writing, and the start fails with "Text file busy". So the script is written beside it and put in place by
/// install(1), whose write ends with its own process: no process of the tests ever has the program open to write.
/// </summary>
internal static class StandInProgram
{
    public static string Write(string path, string script)
    {
        string source = path + ".sh";
        File.WriteAllText(source, script);
        var start = new ProcessStartInfo("install") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-m", "700", source, path }) start.ArgumentList.Add(a);
        using var install = Process.Start(start)!;
        string errors = install.StandardError.ReadToEnd();
        install.WaitForExit();
        Assert.True(install.ExitCode == 0, $"install could not put the stand-in in place: {errors}");
        return path;
    }
}
