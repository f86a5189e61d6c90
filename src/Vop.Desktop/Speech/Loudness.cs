namespace Vop.Desktop.Speech;

/// <summary>
/// Every spoken clip at one loudness, whatever engine and voice made it: the part that sounds at an RMS of
/// −20 dBFS, and no peak above −1 dBFS. Peaks that the gain would push past the ceiling are brought down by a gain
/// that dips smoothly round each of them (a millisecond either side), not by lowering the whole word, so a voice
/// with sharp peaks is as loud as the others.
/// </summary>
internal static class Loudness
{
    /// <summary>−20 dBFS.</summary>
    public const double TargetRms = 0.1;
    /// <summary>−1 dBFS.</summary>
    public const double Ceiling = 0.891;

    /// <summary>Windows more than 30 dB below the loudest are the pauses round the word, not part of its loudness.</summary>
    private const double QuietWindow = 0.0316;

    /// <summary>Brings the samples of a WAV clip (mono 16-bit, header of 44 bytes) to the loudness, in place.</summary>
    public static void Normalise(byte[] wav, int sampleRate)
    {
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(wav.AsSpan(Wav.HeaderBytes, (wav.Length - Wav.HeaderBytes) & ~1));
        if (samples.Length == 0) return;
        var x = new double[samples.Length];
        for (int i = 0; i < x.Length; i++) x[i] = samples[i] / 32768.0;
        double rms = SoundingRms(x, sampleRate);
        if (rms <= 1e-5) return;   // silence stays silence
        int reach = Math.Max(1, sampleRate / 1000);
        // The limiter takes a little of the loudness back; a second round makes that up.
        for (int round = 0; round < 2 && rms > 1e-5; round++)
        {
            Scale(x, TargetRms / rms);
            Limit(x, reach);
            rms = SoundingRms(x, sampleRate);
        }
        for (int i = 0; i < x.Length; i++) samples[i] = (short)Math.Clamp(Math.Round(x[i] * 32768.0), -32768, 32767);
    }

    /// <summary>The RMS of the 10 ms windows that are within 30 dB of the loudest one.</summary>
    public static double SoundingRms(ReadOnlySpan<double> x, int sampleRate)
    {
        int window = Math.Max(1, sampleRate / 100);
        int windows = Math.Max(1, x.Length / window);
        var energy = new double[windows];
        double loudest = 0;
        for (int w = 0; w < windows; w++)
        {
            int start = w * window, end = Math.Min(x.Length, start + window);
            double sum = 0;
            for (int i = start; i < end; i++) sum += x[i] * x[i];
            energy[w] = sum / Math.Max(1, end - start);
            loudest = Math.Max(loudest, energy[w]);
        }
        double floor = loudest * QuietWindow * QuietWindow, total = 0;
        int counted = 0;
        foreach (double e in energy)
        {
            if (e < floor) continue;
            total += e;
            counted++;
        }
        return counted == 0 ? 0 : Math.Sqrt(total / counted);
    }

    private static void Scale(double[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>
    /// Keeps every sample within the ceiling. Each sample needs a gain of at most ceiling / |x|; the lowest need
    /// within <paramref name="reach"/> samples either side, averaged over the same span, never exceeds the need
    /// of the sample it is applied to, and changes smoothly.
    /// </summary>
    private static void Limit(double[] x, int reach)
    {
        int n = x.Length;
        var need = new double[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            double a = Math.Abs(x[i]);
            need[i] = a > Ceiling ? Ceiling / a : 1;
            any |= a > Ceiling;
        }
        if (!any) return;
        var lowest = new double[n];
        for (int i = 0; i < n; i++)
        {
            double m = 1;
            for (int j = Math.Max(0, i - reach); j <= Math.Min(n - 1, i + reach); j++) m = Math.Min(m, need[j]);
            lowest[i] = m;
        }
        for (int i = 0; i < n; i++)
        {
            double sum = 0;
            int from = i - reach, to = i + reach;
            for (int j = from; j <= to; j++) sum += lowest[Math.Clamp(j, 0, n - 1)];
            x[i] *= sum / (to - from + 1);
        }
    }
}
