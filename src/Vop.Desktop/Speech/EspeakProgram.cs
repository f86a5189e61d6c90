using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Vop.Desktop.Speech;

/// <summary>
/// espeak-ng as a program, one process per clip: the text goes in on standard input (so a word starting with "-"
/// is read as a word, never as an option), the WAV comes out on standard output. Slower than the library by the
/// cost of a process start; kept for machines that have the program but not the library.
/// </summary>
internal sealed class EspeakProgram(string program) : ISpeechSynth
{
    public const string DefaultProgram = "espeak-ng";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public string Name => "espeak-ng program";

    public bool Start(out string? error)
    {
        // A short clip proves the program runs and speaks, before anyone waits on it.
        return Synthesize("a", "en-us", 50, 175, out error) is not null;
    }

    public byte[]? Synthesize(string text, string voice, int pitch, int rate, out string? error)
    {
        if (!EspeakVoices.IsSafeName(voice))
        {
            error = $"\"{voice}\" is not an espeak-ng voice name";
            return null;
        }
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        foreach (var arg in new[] { "-v", voice, "-p", pitch.ToString(System.Globalization.CultureInfo.InvariantCulture),
                                    "-s", rate.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stdout" })
            start.ArgumentList.Add(arg);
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
            try
            {
                // One line of text; a line break inside would only end the clause early.
                process.StandardInput.Write(text.ReplaceLineEndings(" "));
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // The program ended before reading; its exit status and output say why.
            }
            if (!process.WaitForExit(Limit))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                error = $"{program} took longer than {Limit.TotalSeconds:0} s";
                return null;
            }
            process.WaitForExit();
            copy.Wait();
            byte[] wav = output.ToArray();
            if (process.ExitCode != 0 || wav.Length <= Wav.HeaderBytes)
            {
                string said = errors.Result.Trim();
                error = $"{program} gave no audio (exit {process.ExitCode}{(said.Length > 0 ? ": " + said : "")})";
                return null;
            }
            // espeak-ng writes placeholder sizes into the header when its output is a pipe.
            BitConverter.TryWriteBytes(wav.AsSpan(4), wav.Length - 8);
            BitConverter.TryWriteBytes(wav.AsSpan(40), wav.Length - Wav.HeaderBytes);
            error = null;
            return wav;
        }
    }

    public void Dispose() { }
}
