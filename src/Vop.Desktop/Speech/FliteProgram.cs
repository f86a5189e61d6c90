using System.Globalization;

namespace Vop.Desktop.Speech;

/// <summary>
/// flite as a program, one process per clip, for machines that have the program but not its libraries. The text
/// goes as the argument of "-t", which always reads it as text (a word such as "-o" included); the WAV comes out on
/// standard output. Only voices the program lists are asked for: an unknown name would make it speak in another
/// voice without a word, and a name may also be a path or a link, which the game never hands it.
/// </summary>
internal sealed class FliteProgram(string program) : ISpeechSynth
{
    public const string DefaultProgram = "flite";
    private HashSet<string> listed = [];

    public string Name => "flite program";

    public bool Start(out string? error)
    {
        // "-lv" prints "Voices available: kal awb_time kal16 awb rms slt".
        if (Run(["-lv"], out error) is not { } output) return false;
        string text = System.Text.Encoding.UTF8.GetString(output);
        int colon = text.IndexOf(':');
        listed = [.. text[(colon + 1)..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)];
        if (listed.Count > 0) return true;
        error = $"{program} lists no voices";
        return false;
    }

    public bool HasVoice(string voice, out string? error)
    {
        error = null;
        if (FliteVoices.Known.Contains(voice) && listed.Contains(voice)) return true;
        error = $"the flite program has no voice \"{voice}\"";
        return false;
    }

    public byte[]? Synthesize(string text, string voice, int pitch, int rate, out string? error)
    {
        if (!HasVoice(voice, out error)) return null;
        // The voice's own mean pitch is not known to the program's caller, so only a slower or faster rate is passed.
        string stretch = FliteVoices.Stretch(voice, rate).ToString("0.###", CultureInfo.InvariantCulture);
        byte[]? wav = Run(["-voice", voice, "--setf", "duration_stretch=" + stretch, "-t", text.ReplaceLineEndings(" "), "-o", "/dev/stdout"], out error);
        if (wav is null) return null;
        if (wav.Length <= Wav.HeaderBytes || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F' || Engine.WavInfo.Duration(wav) is not > 0)
        {
            error = $"{program} gave no audio";
            return null;
        }
        return wav;
    }

    private byte[]? Run(string[] args, out string? error) => SpeechProcess.Run(program, args, input: null, out error);

    public void Dispose() { }
}
