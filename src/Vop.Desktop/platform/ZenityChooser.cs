using System.Diagnostics;
using System.Text;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// Chooses a file with Debian's zenity (<c>zenity --file-selection</c>; the setting Words:Chooser names another
/// program that takes the same arguments and prints the path chosen). The program is started directly, never
/// through a shell, and waited for on a worker thread, so no frame waits for the player to choose. Closing its
/// window without choosing (zenity's status 1) is no choice, not a failure.
/// </summary>
public sealed class ZenityChooser(string program) : IFileChooser
{
    public const string DefaultProgram = "zenity";
    public const string ProgramSetting = "Words:Chooser";

    public string Program { get; } = program;

    public Task<string?> Choose(string title) => Task.Run(() => Run(title));

    private string? Run(string title)
    {
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var argument in new[] { "--file-selection", "--title", title, "--file-filter=Word lists | *.txt *.csv *.list", "--file-filter=All files | *" })
            start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{Program} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{Program} could not be started ({e.Message}); install zenity", e);
        }
        using (process)
        {
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode == 1) return null;
            if (process.ExitCode != 0)
            {
                string said = errors.GetAwaiter().GetResult().Trim();
                if (said.Length > 300) said = said[..300];
                throw new InvalidOperationException($"{Program} ended with status {process.ExitCode}{(said.Length > 0 ? ": " + said : "")}");
            }
            string path = output.Split('\n')[0].TrimEnd('\r');
            return path.Length > 0 ? path : null;
        }
    }
}
