namespace Vop.Content.Assets.Sounds;

/// <summary>A small seeded random source (SplitMix64), so the same seed always gives the same noise.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Noise() => NextDouble() * 2 - 1;

    public static ulong Mix(ulong a, ulong b) => new Rng(a * 0x100000001B3UL ^ b).Next();
}

internal static class Pitch
{
    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A note name such as C4, F#5 or Bb3 as a MIDI note number (C4 = 60).</summary>
    public static int Midi(string name)
    {
        if (name.Length == 0)
            throw new FormatException("an empty note name");
        var pc = PitchClass(name[0]);
        var i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
            pc += name[i++] == '#' ? 1 : -1;
        if (!int.TryParse(name.AsSpan(i), out var octave))
            throw new FormatException($"'{name}' has no octave");
        return 12 * (octave + 1) + pc;
    }

    public static int PitchClass(char letter) => letter switch
    {
        'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
        _ => throw new FormatException($"'{letter}' is not a note letter"),
    };
}

internal static class Envelope
{
    /// <summary>Rises over attack, then decays exponentially with time constant decay.</summary>
    public static double Percussive(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>
    /// Attack, decay to sustain, hold until the note ends at duration, then release; smooth
    /// throughout (the release starts from wherever the level is).
    /// </summary>
    public static double Adsr(double t, double duration, double attack, double decay, double sustain, double release)
    {
        if (t < 0)
            return 0;
        double Held(double x) => x < attack ? Smooth(x / attack) : sustain + (1 - sustain) * Math.Exp(-(x - attack) / decay);
        if (t < duration)
            return Held(t);
        var r = (t - duration) / release;
        return r >= 1 ? 0 : Held(duration) * (1 - Smooth(r));
    }

    private static double Smooth(double x) => x * x * (3 - 2 * x);
}

/// <summary>A state-variable filter (Chamberlin), low-pass and band-pass outputs, cutoff settable per sample.</summary>
internal sealed class StateVariableFilter(int rate, double q = 0.7)
{
    private double _low, _band;

    public double Low => _low;

    public double Band => _band;

    public double High { get; private set; }

    public void Process(double input, double cutoff)
    {
        var f = 2 * Math.Sin(Math.PI * Math.Min(cutoff, rate * 0.2) / rate);
        var damp = 1 / q;
        _low += f * _band;
        High = input - _low - damp * _band;
        _band += f * High;
    }
}

/// <summary>
/// A mono room reverb after the well-known Schroeder–Moorer design: damped feedback combs into
/// all-pass diffusers. On a looping track it runs over the loop twice and keeps the second pass, so
/// the tail from the end of the loop is already ringing at its start.
/// </summary>
internal static class Reverb
{
    private static readonly int[] Combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPasses = [556, 441, 341, 225];

    public static Track Apply(Track dry, double roomSize = 0.82, double damping = 0.3)
    {
        var scale = dry.Rate / 44100.0;
        var combs = Combs.Select(n => new double[Math.Max(1, (int)(n * scale))]).ToArray();
        var combLow = new double[combs.Length];
        var combPos = new int[combs.Length];
        var passes = AllPasses.Select(n => new double[Math.Max(1, (int)(n * scale))]).ToArray();
        var passPos = new int[passes.Length];

        var wet = dry.Empty();
        var rounds = dry.Loop ? 2 : 1;
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < dry.Length; i++)
            {
                var input = dry.Samples[i] * 0.015;
                var sum = 0.0;
                for (var c = 0; c < combs.Length; c++)
                {
                    var buf = combs[c];
                    var y = buf[combPos[c]];
                    combLow[c] = y * (1 - damping) + combLow[c] * damping;
                    buf[combPos[c]] = input + combLow[c] * roomSize;
                    combPos[c] = (combPos[c] + 1) % buf.Length;
                    sum += y;
                }
                for (var a = 0; a < passes.Length; a++)
                {
                    var buf = passes[a];
                    var b = buf[passPos[a]];
                    buf[passPos[a]] = sum + b * 0.5;
                    sum = b - sum;
                    passPos[a] = (passPos[a] + 1) % buf.Length;
                }
                if (round == rounds - 1)
                    wet.Samples[i] = sum;
            }
        }
        return wet;
    }
}
