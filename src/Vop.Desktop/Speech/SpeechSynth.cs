namespace Vop.Desktop.Speech;

/// <summary>
/// A speech synthesiser: a text, a voice, a pitch and a rate in, one WAV clip (mono 16-bit PCM, at the voice's own
/// sample rate) out. Called on one thread at a time, never the game's main thread, since a synthesis takes
/// milliseconds.
/// </summary>
internal interface ISpeechSynth : IDisposable
{
    /// <summary>What it is, for the log ("libespeak-ng", "flite program").</summary>
    string Name { get; }

    /// <summary>Gets ready to speak; false with the reason when the synthesiser is missing or does not start.</summary>
    bool Start(out string? error);

    /// <summary>Loads the voice (the engine's own name for it); false with the reason when it cannot speak in it.</summary>
    bool HasVoice(string voice, out string? error);

    /// <summary>
    /// The clip for the text; null with the reason when nothing could be made. The text is data: it never becomes an
    /// option or markup. <paramref name="pitch"/> and <paramref name="rate"/> are per cent of the voice's normal
    /// (100 normal; a rate of 50 takes twice as long).
    /// </summary>
    byte[]? Synthesize(string text, string voice, int pitch, int rate, out string? error);
}

/// <summary>A speech engine's library, loaded once for the whole process (its state is global).</summary>
internal static class ProcessLibrary
{
    /// <summary>
    /// Starts the library of this name: loads it the first time, answers at once when it is the one loaded, and
    /// refuses another name while one is in use. Null when it is ready, else the reason.
    /// </summary>
    public static string? Start(string name, string? loaded, string engine, Func<string, string?> load)
    {
        if (loaded is null) return load(name);
        if (loaded == name) return null;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var other)) return $"the library {name} is not installed";
        System.Runtime.InteropServices.NativeLibrary.Free(other);
        return $"another {engine} library ({loaded}) is already in use";
    }
}

/// <summary>A mono 16-bit PCM WAV file around samples.</summary>
internal static class Wav
{
    public const int HeaderBytes = 44;

    public static byte[] FromSamples(ReadOnlySpan<short> samples, int sampleRate)
    {
        var wav = new byte[HeaderBytes + samples.Length * 2];
        WriteHeader(wav, sampleRate, samples.Length * 2);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples).CopyTo(wav.AsSpan(HeaderBytes));
        return wav;
    }

    /// <summary>Writes a canonical 44-byte header for this many bytes of mono 16-bit samples.</summary>
    public static void WriteHeader(Span<byte> wav, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(wav);
        BitConverter.TryWriteBytes(wav[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(wav[8..]);
        BitConverter.TryWriteBytes(wav[16..], 16);
        BitConverter.TryWriteBytes(wav[20..], (short)1);
        BitConverter.TryWriteBytes(wav[22..], (short)1);
        BitConverter.TryWriteBytes(wav[24..], sampleRate);
        BitConverter.TryWriteBytes(wav[28..], sampleRate * 2);
        BitConverter.TryWriteBytes(wav[32..], (short)2);
        BitConverter.TryWriteBytes(wav[34..], (short)16);
        "data"u8.CopyTo(wav[36..]);
        BitConverter.TryWriteBytes(wav[40..], dataBytes);
    }

    /// <summary>
    /// The clip without the silence an engine puts round a word (flite starts every word 180 ms late): everything
    /// from 5 ms before the first sound (a 2 ms stretch within 40 dB of the peak, and another in the 10 ms from it) to
    /// 60 ms after the last, which keeps a word's quiet ends. flite's voices breathe a little noise of their own
    /// before some words, a different little each time: a blip of it is not where the word starts, or the word
    /// would follow a click and a gap. A clip of silence is left as it is.
    /// </summary>
    public static byte[] Trimmed(byte[] wav)
    {
        var samples = Samples(wav);
        int rate = BitConverter.ToInt32(wav, 24);
        int peak = 0;
        foreach (short v in samples) peak = Math.Max(peak, Math.Abs((int)v));
        if (peak == 0) return wav;
        int window = Math.Max(1, rate / 500);
        double floor = peak / 100.0;
        var energy = new double[samples.Length / window];
        for (int w = 0; w < energy.Length; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++) sum += (double)samples[i] * samples[i];
            energy[w] = sum / window;
        }
        const int Held = 5;
        int first = -1, last = -1;
        for (int w = 0; w < energy.Length; w++)
        {
            if (energy[w] < floor * floor) continue;
            if (first < 0)
            {
                int span = Math.Min(Held, energy.Length - w), sounding = 0;
                for (int k = w; k < w + span; k++) if (energy[k] >= floor * floor) sounding++;
                if (sounding < Math.Min(2, span)) continue;
                first = w * window;
            }
            last = (w + 1) * window;
        }
        if (first < 0) return wav;
        int start = Math.Max(0, first - rate / 200), end = Math.Min(samples.Length, last + rate * 6 / 100);
        if (start == 0 && end == samples.Length) return wav;
        return FromSamples(samples[start..end], rate);
    }

    /// <summary>The samples of a WAV this file wrote (or espeak-ng's canonical header).</summary>
    public static ReadOnlySpan<short> Samples(byte[] wav) =>
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(wav.AsSpan(HeaderBytes, (wav.Length - HeaderBytes) & ~1));
}
