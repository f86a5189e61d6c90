using System.Globalization;

namespace Vop.Desktop.Speech;

/// <summary>
/// espeak-ng as a program, one process per clip: the text goes in on standard input (so a word starting with "-"
/// is read as a word, never as an option), the WAV comes out on standard output. Slower than the library by the
/// cost of a process start; kept for machines that have the program but not the library.
/// </summary>
internal sealed class EspeakProgram(string program) : ISpeechSynth
{
    public const string DefaultProgram = "espeak-ng";

    public string Name => "espeak-ng program";

    public bool Start(out string? error)
    {
        // A short clip proves the program runs and speaks, before anyone waits on it.
        return Synthesize("a", "en-us", 100, 100, out error) is not null;
    }

    /// <summary>Voices already proved to speak; an unknown voice makes the program exit with no audio.</summary>
    private readonly HashSet<string> voices = [];

    public bool HasVoice(string voice, out string? error)
    {
        error = null;
        if (voices.Contains(voice)) return true;
        if (Synthesize("a", voice, 100, 100, out error) is null)
        {
            error = $"espeak-ng has no voice \"{voice}\" ({error})";
            return false;
        }
        voices.Add(voice);
        return true;
    }

    public byte[]? Synthesize(string text, string voice, int pitch, int rate, out string? error)
    {
        if (!EspeakUnits.IsSafeName(voice))
        {
            error = $"\"{voice}\" is not an espeak-ng voice name";
            return null;
        }
        var args = new[] { "-v", voice, "-p", EspeakUnits.Pitch(pitch).ToString(CultureInfo.InvariantCulture),
                           "-s", EspeakUnits.Rate(rate).ToString(CultureInfo.InvariantCulture), "--stdout" };
        // One line of text; a line break inside would only end the clause early.
        byte[]? wav = SpeechProcess.Run(program, args, text.ReplaceLineEndings(" "), out error);
        if (wav is null) return null;
        if (wav.Length <= Wav.HeaderBytes)
        {
            error = $"{program} gave no audio";
            return null;
        }
        // espeak-ng writes placeholder sizes into the header when its output is a pipe.
        BitConverter.TryWriteBytes(wav.AsSpan(4), wav.Length - 8);
        BitConverter.TryWriteBytes(wav.AsSpan(40), wav.Length - Wav.HeaderBytes);
        return wav;
    }

    public void Dispose() { }
}
