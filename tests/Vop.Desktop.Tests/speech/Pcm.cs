namespace Vop.Desktop.Tests.Speech;

/// <summary>Measures of mono 16-bit audio: length, level, the span that is not silence, and the voice's pitch.</summary>
internal sealed class Pcm(short[] samples, int rate)
{
    public short[] Samples { get; } = samples;
    public int Rate { get; } = rate;

    public double Seconds => (double)Samples.Length / Rate;

    public int Peak => Samples.Length == 0 ? 0 : Samples.Max(s => Math.Abs((int)s));

    /// <summary>The RMS of the 10 ms windows within 30 dB of the loudest one, as a share of full scale.</summary>
    public double SoundingRms()
    {
        int window = Rate / 100;
        var energies = new List<double>();
        for (int i = 0; i + window <= Samples.Length; i += window)
        {
            double sum = 0;
            for (int j = i; j < i + window; j++) sum += (double)Samples[j] * Samples[j];
            energies.Add(sum / window);
        }
        double loudest = energies.Count == 0 ? 0 : energies.Max();
        var sounding = energies.Where(e => e >= loudest / 1000).ToList();
        return sounding.Count == 0 ? 0 : Math.Sqrt(sounding.Average()) / 32768;
    }

    /// <summary>Seconds before the first 2 ms that are within 40 dB of the peak.</summary>
    public double LeadIn()
    {
        int window = Math.Max(1, Rate / 500);
        for (int i = 0; i + window <= Samples.Length; i += window)
        {
            double sum = 0;
            for (int j = i; j < i + window; j++) sum += (double)Samples[j] * Samples[j];
            if (Math.Sqrt(sum / window) >= Peak / 100.0) return (double)i / Rate;
        }
        return Seconds;
    }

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

    /// <summary>
    /// The median pitch of the voiced 30 ms windows, by normalised autocorrelation between 60 and 450 Hz: the
    /// shortest period whose match comes within a tenth of the best, so that two periods are not taken for one.
    /// </summary>
    public double MedianPitch()
    {
        int frame = Rate * 30 / 1000, hop = Rate / 100;
        int shortest = Rate / 450, longest = Rate / 60;
        var pitches = new List<double>();
        var match = new double[longest + 2];
        for (int i = 0; i + frame + longest + 1 < Samples.Length; i += hop)
        {
            double energy = 0;
            for (int j = 0; j < frame; j++) energy += (double)Samples[i + j] * Samples[i + j];
            if (Math.Sqrt(energy / frame) < 1000) continue;
            double best = 0;
            for (int k = shortest; k <= longest + 1; k++)
            {
                double c = 0, e = 0;
                for (int j = 0; j < frame; j++)
                {
                    c += (double)Samples[i + j] * Samples[i + j + k];
                    e += (double)Samples[i + j + k] * Samples[i + j + k];
                }
                match[k] = c / Math.Sqrt(energy * e + 1e-9);
                if (k <= longest) best = Math.Max(best, match[k]);
            }
            if (best < 0.5) continue;
            for (int k = shortest + 1; k <= longest; k++)
                if (match[k] >= 0.9 * best && match[k] >= match[k - 1] && match[k] >= match[k + 1])
                {
                    pitches.Add((double)Rate / k);
                    break;
                }
        }
        if (pitches.Count == 0) return 0;
        pitches.Sort();
        return pitches[pitches.Count / 2];
    }
}
