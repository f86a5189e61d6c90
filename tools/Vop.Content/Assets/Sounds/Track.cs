namespace Vop.Content.Assets.Sounds;

/// <summary>
/// A mono buffer that voices are mixed into. A looping track wraps every sample past its end round to
/// the start, so the tails of the last notes ring on into the first bar and the loop has no seam.
/// </summary>
internal sealed class Track
{
    public Track(int rate, int length, bool loop)
    {
        if (rate <= 0 || length <= 0)
            throw new ArgumentOutOfRangeException(nameof(length), "a track needs a positive rate and length");
        Rate = rate;
        Samples = new double[length];
        Loop = loop;
    }

    public int Rate { get; }

    public double[] Samples { get; }

    public bool Loop { get; }

    public int Length => Samples.Length;

    public int ToSample(double seconds) => (int)Math.Round(seconds * Rate);

    public void Add(long index, double value)
    {
        if (Loop)
        {
            var i = index % Samples.Length;
            Samples[i < 0 ? i + Samples.Length : i] += value;
        }
        else if (index >= 0 && index < Samples.Length)
        {
            Samples[index] += value;
        }
    }

    public Track Empty() => new(Rate, Length, Loop);

    public void Mix(Track other, double gain)
    {
        if (other.Length != Length)
            throw new ArgumentException("tracks of different lengths", nameof(other));
        for (var i = 0; i < Length; i++)
            Samples[i] += other.Samples[i] * gain;
    }

    public double Peak()
    {
        var peak = 0.0;
        foreach (var s in Samples)
            peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>
    /// Removes any constant offset and scales the loudest sample to the given peak. A drive above 1
    /// first pushes the level up by that factor and rounds off the few loudest peaks (drum hits
    /// landing together) with a soft knee, so busy music is not left quiet by one transient.
    /// </summary>
    public void Master(double peak, double drive = 1)
    {
        var mean = Samples.Average();
        for (var i = 0; i < Length; i++)
            Samples[i] -= mean;
        if (!Loop)
        {
            // One-shots start and end exactly at rest: a short fade at both ends keeps them click-free.
            var fadeIn = Math.Min(Length / 4, ToSample(0.002));
            var fadeOut = Math.Min(Length / 4, ToSample(0.012));
            for (var i = 0; i < fadeIn; i++)
                Samples[i] *= i / (double)fadeIn;
            for (var i = 0; i < fadeOut; i++)
                Samples[Length - 1 - i] *= i / (double)fadeOut;
        }
        var current = Peak();
        if (current <= 0)
            throw new InvalidOperationException("a sound rendered as silence");
        var gain = peak * drive / current;
        var knee = peak * 0.7;
        for (var i = 0; i < Length; i++)
        {
            var x = Samples[i] * gain;
            var a = Math.Abs(x);
            if (drive > 1 && a > knee)
                x = Math.Sign(x) * (knee + (peak - knee) * Math.Tanh((a - knee) / (peak - knee)));
            Samples[i] = x;
        }
    }
}
