using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Vop.Desktop.Speech;

/// <summary>
/// One run of a speech program: its arguments each as one argument (never through a shell), an optional text on
/// standard input, everything it writes on standard output kept, and a time limit.
/// </summary>
internal static class SpeechProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>What the program wrote on standard output; null with the reason when it could not run, took too long or failed.</summary>
    public static byte[]? Run(string program, IEnumerable<string> args, string? input, out string? error)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = input is not null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (input is not null) start.StandardInputEncoding = new UTF8Encoding(false);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            error = $"the program {program} cannot be run: {e.Message}";
            return null;
        }
        using (process)
        {
            var output = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
            var errors = process.StandardError.ReadToEndAsync();
            if (input is not null)
            {
                try
                {
                    process.StandardInput.Write(input);
                    process.StandardInput.Close();
                }
                catch (IOException)
                {
                    // The program ended before reading; its exit status and output say why.
                }
            }
            if (!process.WaitForExit(Limit))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                error = $"{program} took longer than {Limit.TotalSeconds:0} s";
                return null;
            }
            process.WaitForExit();
            copy.Wait();
            if (process.ExitCode != 0)
            {
                string said = errors.Result.Trim();
                error = $"{program} gave no audio (exit {process.ExitCode}{(said.Length > 0 ? ": " + said : "")})";
                return null;
            }
            error = null;
            return output.ToArray();
        }
    }
}
