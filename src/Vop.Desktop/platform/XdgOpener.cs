using System.Diagnostics;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// Opens links with the desktop's opener, xdg-open from Debian's xdg-utils (the setting Links:Opener names another
/// program). Only the links <see cref="Links.Check"/> allows go out, each as the program's one argument, started
/// directly, never through a shell, on a worker thread. The task fails when the opener cannot start or reports a
/// failure within a few seconds; an opener still running then has handed the link on.
/// </summary>
public sealed class XdgOpener(string program, Action<string> log) : ILinkOpener
{
    public const string DefaultProgram = "xdg-open";
    public const string ProgramSetting = "Links:Opener";
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    public string Program { get; } = program;

    public Task Open(string link)
    {
        if (Links.Check(link) is { } refused) return Task.FromException(new InvalidOperationException($"refused: {refused}"));
        return Task.Run(() => Run(link));
    }

    private void Run(string link)
    {
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(link);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{Program} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{Program} could not be started ({e.Message}); install xdg-utils", e);
        }
        using (process)
        {
            process.StandardInput.Close();
            var errors = new System.Text.StringBuilder();
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (errors) if (errors.Length < 500) errors.AppendLine(line); };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (!process.WaitForExit(Patience))
            {
                log($"Links: {Program} is still busy with {link}; it has it now");
                return;
            }
            if (process.ExitCode != 0)
            {
                string said;
                lock (errors) said = errors.ToString().Trim();
                throw new InvalidOperationException($"{Program} ended with status {process.ExitCode}{(said.Length > 0 ? ": " + said : "")}");
            }
        }
    }
}
