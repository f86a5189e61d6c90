namespace Vop.Desktop.Tests.Speech;

/// <summary>Measures of mono 16-bit audio: length, level, the span that is not silence, and the voice's pitch.</summary>
internal sealed class Pcm(short[] samples, int rate)
{
    public short[] Samples { get; } = samples;
    public int Rate { get; } = rate;

    public double Seconds => (double)Samples.Length / Rate;

    public int Peak => Samples.Length == 0 ? 0 : Samples.Max(s => Math.Abs((int)s));

    /// <summary>The RMS of a stretch, as a share of full scale.</summary>
    public double Rms(int start, int length)
    {
        start = Math.Clamp(start, 0, Samples.Length);
        int end = Math.Clamp(start + length, start, Samples.Length);
        double sum = 0;
        for (int i = start; i < end; i++) sum += (double)Samples[i] * Samples[i];
        return end == start ? 0 : Math.Sqrt(sum / (end - start)) / 32768;
    }

    /// <summary>A WAV as the speech plug-in hands it to the audio (44-byte header, mono 16-bit).</summary>
    public static Pcm FromWav(byte[] wav)
    {
        int rate = BitConverter.ToInt32(wav, 24);
        var samples = new short[(wav.Length - 44) / 2];
        Buffer.BlockCopy(wav, 44, samples, 0, samples.Length * 2);
        return new Pcm(samples, rate);
    }

    /// <summary>
    /// The longest stretch of sound (10 ms windows above a tenth of the loudest window, gaps under 0.15 s
    /// bridged), in seconds; 0 for silence.
    /// </summary>
    public double LongestSound()
    {
        int window = Rate / 100;
        var levels = new List<double>();
        for (int i = 0; i + window <= Samples.Length; i += window)
        {
            double sum = 0;
            for (int j = i; j < i + window; j++) sum += (double)Samples[j] * Samples[j];
            levels.Add(Math.Sqrt(sum / window));
        }
        if (levels.Count == 0) return 0;
        double loud = levels.Max();
        if (loud < 50) return 0;
        int best = 0, start = -1, lastLoud = -100;
        for (int k = 0; k < levels.Count; k++)
        {
            if (levels[k] < loud / 10) continue;
            if (k - lastLoud > 15) start = k;
            lastLoud = k;
            best = Math.Max(best, k - start + 1);
        }
        return best / 100.0;
    }

    /// <summary>The median pitch of the voiced 30 ms windows, by autocorrelation between 60 and 450 Hz.</summary>
    public double MedianPitch()
    {
        int frame = Rate * 30 / 1000, hop = Rate / 100;
        int shortest = Rate / 450, longest = Rate / 60;
        var pitches = new List<double>();
        for (int i = 0; i + frame + longest < Samples.Length; i += hop)
        {
            double energy = 0;
            for (int j = 0; j < frame; j++) energy += (double)Samples[i + j] * Samples[i + j];
            if (Math.Sqrt(energy / frame) < 1000) continue;
            double best = 0;
            int lag = 0;
            for (int k = shortest; k < longest; k++)
            {
                double c = 0;
                for (int j = 0; j < frame; j++) c += (double)Samples[i + j] * Samples[i + j + k];
                if (c > best) { best = c; lag = k; }
            }
            if (best > 0.3 * energy) pitches.Add((double)Rate / lag);
        }
        if (pitches.Count == 0) return 0;
        pitches.Sort();
        return pitches[pitches.Count / 2];
    }
}
