namespace Vop.Content.Assets.Sounds;

/// <summary>Something that plays a note into a track: start and length in seconds, frequency in Hz, velocity 0..1.</summary>
internal interface IVoice
{
    void Play(Track track, double start, double duration, double hz, double velocity);
}

/// <summary>
/// A plucked string (Karplus–Strong): a burst of seeded noise circulating in a delay line one period
/// long, softened a little on every pass, which is what makes it sound like a string.
/// </summary>
internal sealed class Pluck(ulong seed, double ring = 1.2, double brightness = 0.6, double release = 0.08) : IVoice
{
    public void Play(Track track, double start, double duration, double hz, double velocity)
    {
        var rate = track.Rate;
        var period = Math.Max(2, (int)Math.Round(rate / hz - 0.5));
        var line = new double[period];
        var rng = new Rng(Rng.Mix(seed, (ulong)track.ToSample(start) * 31 + (ulong)period));
        var smooth = 0.0;
        for (var i = 0; i < period; i++)
        {
            smooth += (rng.Noise() - smooth) * brightness;
            line[i] = smooth;
        }
        var mean = line.Average();
        for (var i = 0; i < period; i++)
            line[i] -= mean;

        var loss = Math.Pow(0.001, 1.0 / (hz * ring));
        var length = track.ToSample(duration + release);
        var noteOff = track.ToSample(duration);
        var first = track.ToSample(start);
        for (var n = 0; n < length; n++)
        {
            var k = n % period;
            var y = line[k];
            line[k] = loss * 0.5 * (y + line[(k + 1) % period]);
            var gate = n < noteOff ? 1 : 1 - (n - noteOff) / (double)(length - noteOff);
            track.Add(first + n, y * velocity * gate);
        }
    }
}

/// <summary>
/// Two-operator FM: a sine whose phase is pushed by a second sine. A modulator at the same
/// frequency with a falling index gives an electric piano; a non-integer ratio gives a bell.
/// </summary>
internal sealed class FmKeys(double ratio = 1, double index = 1.6, double indexDecay = 0.35, double decay = 1.0,
    double release = 0.25, double attack = 0.004, double detuneCents = 0) : IVoice
{
    public void Play(Track track, double start, double duration, double hz, double velocity)
    {
        var rate = track.Rate;
        var length = track.ToSample(duration + release);
        var first = track.ToSample(start);
        var hz2 = hz * Math.Pow(2, detuneCents / 1200);
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)rate;
            var env = Math.Min(1, t / attack) * Math.Exp(-t / decay);
            if (t > duration)
                env *= Math.Max(0, 1 - (t - duration) / release);
            var mod = index * (0.35 + 0.65 * Math.Exp(-t / indexDecay)) * velocity * Math.Sin(2 * Math.PI * hz * ratio * t);
            var y = Math.Sin(2 * Math.PI * hz * t + mod);
            if (detuneCents != 0)
                y = 0.5 * (y + Math.Sin(2 * Math.PI * hz2 * t + mod));
            track.Add(first + n, y * env * velocity);
        }
    }
}

/// <summary>
/// A tone built from its harmonics, so it never aliases: saw-like (all harmonics) or square-like (odd
/// ones), with slope setting how fast they fall off. Bright harmonics can fade during the note (a
/// closing filter) or swell in with the attack (brass). Optional vibrato and detuned unison.
/// </summary>
internal sealed class Additive : IVoice
{
    public double Attack = 0.01, Decay = 0.3, Sustain = 0.7, Release = 0.2;
    public double Slope = 1.0;
    public bool OddOnly;
    public int MaxHarmonics = 16;
    /// <summary>Seconds for the upper harmonics to fade by 1/e per harmonic step; 0 keeps them steady.</summary>
    public double BrightnessDecay;
    /// <summary>Upper harmonics follow the attack envelope raised to this power (brass opens up as it swells).</summary>
    public double Swell;
    public double VibratoHz = 5.5, VibratoCents, VibratoDelay = 0.15;
    public int Unison = 1;
    public double UnisonCents = 7;

    public void Play(Track track, double start, double duration, double hz, double velocity)
    {
        var rate = track.Rate;
        var length = track.ToSample(duration + Release);
        var first = track.ToSample(start);
        var harmonics = new List<(int N, double Amp)>();
        for (var n = 1; n <= MaxHarmonics && n * hz < rate * 0.45; n++)
        {
            if (OddOnly && n % 2 == 0)
                continue;
            harmonics.Add((n, 1 / Math.Pow(n, Slope)));
        }
        var norm = 1 / harmonics.Sum(h => h.Amp);
        var phases = new double[Unison];
        var spread = new double[Unison];
        for (var u = 0; u < Unison; u++)
            spread[u] = Math.Pow(2, (Unison == 1 ? 0 : UnisonCents * (2.0 * u / (Unison - 1) - 1)) / 1200);
        var amps = new double[harmonics.Count];
        var step = 2 * Math.PI * hz / rate;
        // With a timbre that stays the same through the note, one precomputed cycle read at each
        // voice's speed gives the same sound far more cheaply.
        var table = BrightnessDecay <= 0 && Swell <= 0 ? Cycle(harmonics) : null;
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)rate;
            var env = Envelope.Adsr(t, duration, Attack, Decay, Sustain, Release);
            if (env <= 0 && t > duration)
                break;
            var vib = VibratoCents > 0 && t > VibratoDelay
                ? Math.Pow(2, VibratoCents * Math.Min(1, (t - VibratoDelay) / 0.2) * Math.Sin(2 * Math.PI * VibratoHz * (t - VibratoDelay)) / 1200)
                : 1;
            var open = Swell > 0 ? Math.Pow(Math.Min(1, env / Math.Max(Sustain, 1e-3)), Swell) : 1;
            // exp(-k·t/τ) for harmonic k is the k-th power of one factor.
            var fadeStep = BrightnessDecay > 0 ? Math.Exp(-t / BrightnessDecay) : 1;
            var fade = 1.0;
            var k = 0;
            for (var h = 0; h < harmonics.Count; h++)
            {
                while (k < harmonics[h].N - 1)
                {
                    fade *= fadeStep;
                    k++;
                }
                amps[h] = harmonics[h].Amp * fade * (k == 0 ? 1 : open);
            }
            var sum = 0.0;
            for (var u = 0; u < Unison; u++)
            {
                phases[u] += step * vib * spread[u];
                sum += table != null ? Lookup(table, phases[u] + u * 1.7) : Harmonics(phases[u] + u * 1.7, harmonics, amps);
            }
            track.Add(first + n, sum / Unison * norm * env * velocity);
        }
    }

    private const int CycleLength = 4096;

    private static double[] Cycle(List<(int N, double Amp)> harmonics)
    {
        var table = new double[CycleLength + 1];
        for (var i = 0; i <= CycleLength; i++)
            foreach (var (n, amp) in harmonics)
                table[i] += amp * Math.Sin(2 * Math.PI * n * i / CycleLength);
        return table;
    }

    private static double Lookup(double[] table, double phase)
    {
        var x = phase / (2 * Math.PI);
        x = (x - Math.Floor(x)) * CycleLength;
        var i = (int)x;
        var f = x - i;
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    /// <summary>Sums sin(n·φ) weighted per harmonic using the Chebyshev recurrence: one sine and cosine per sample.</summary>
    private static double Harmonics(double phase, List<(int N, double Amp)> harmonics, double[] amps)
    {
        var c2 = 2 * Math.Cos(phase);
        double prev = 0, cur = Math.Sin(phase), sum = 0;
        var n = 1;
        for (var h = 0; h < harmonics.Count; h++)
        {
            while (n < harmonics[h].N)
            {
                (prev, cur) = (cur, c2 * cur - prev);
                n++;
            }
            sum += amps[h] * cur;
        }
        return sum;
    }
}

/// <summary>The drum kit: every hit is synthesised from sines and seeded noise.</summary>
internal sealed class Drums(ulong seed)
{
    public void Kick(Track t, double start, double velocity, double from = 150, double to = 48, double length = 0.35)
    {
        var first = t.ToSample(start);
        var phase = 0.0;
        var n = t.ToSample(length);
        for (var i = 0; i < n; i++)
        {
            var s = i / (double)t.Rate;
            var hz = to + (from - to) * Math.Exp(-s / 0.035);
            phase += 2 * Math.PI * hz / t.Rate;
            var env = Envelope.Percussive(s, 0.002, length / 3.5) * (1 - i / (double)n);
            t.Add(first + i, Math.Sin(phase) * env * velocity);
        }
    }

    public void Snare(Track t, double start, double velocity, double length = 0.22)
    {
        var rng = Noise(t, start, 1);
        var first = t.ToSample(start);
        var n = t.ToSample(length);
        var low = 0.0;
        for (var i = 0; i < n; i++)
        {
            var s = i / (double)t.Rate;
            var noise = rng.Noise();
            low += (noise - low) * 0.35;
            var tone = Math.Sin(2 * Math.PI * 185 * s) * Math.Exp(-s / 0.05) * 0.6;
            var body = (noise - low) * Math.Exp(-s / 0.07);
            t.Add(first + i, (tone + body) * velocity * (1 - i / (double)n));
        }
    }

    public void HiHat(Track t, double start, double velocity, double decay = 0.035)
    {
        var rng = Noise(t, start, 2);
        var first = t.ToSample(start);
        var n = t.ToSample(decay * 6);
        double low = 0, low2 = 0;
        for (var i = 0; i < n; i++)
        {
            var s = i / (double)t.Rate;
            var x = rng.Noise();
            low += (x - low) * 0.5;
            var high = x - low;
            low2 += (high - low2) * 0.6;
            t.Add(first + i, (high - 0.5 * low2) * Envelope.Percussive(s, 0.001, decay) * velocity * (1 - i / (double)n));
        }
    }

    public void Shaker(Track t, double start, double velocity)
    {
        var rng = Noise(t, start, 3);
        var filter = new StateVariableFilter(t.Rate, 1.2);
        var first = t.ToSample(start);
        var n = t.ToSample(0.09);
        for (var i = 0; i < n; i++)
        {
            var s = i / (double)t.Rate;
            filter.Process(rng.Noise(), 4500);
            var env = s < 0.015 ? s / 0.015 : Math.Exp(-(s - 0.015) / 0.025);
            t.Add(first + i, filter.Band * env * velocity * (1 - i / (double)n));
        }
    }

    public void Rim(Track t, double start, double velocity)
    {
        var rng = Noise(t, start, 4);
        var first = t.ToSample(start);
        var n = t.ToSample(0.06);
        for (var i = 0; i < n; i++)
        {
            var s = i / (double)t.Rate;
            var tone = Math.Sin(2 * Math.PI * 820 * s) * 0.7 + Math.Sin(2 * Math.PI * 1710 * s) * 0.4;
            t.Add(first + i, (tone * Math.Exp(-s / 0.012) + rng.Noise() * Math.Exp(-s / 0.004) * 0.5) * velocity * (1 - i / (double)n));
        }
    }

    public void Clap(Track t, double start, double velocity)
    {
        var rng = Noise(t, start, 5);
        var filter = new StateVariableFilter(t.Rate, 1.5);
        var first = t.ToSample(start);
        var n = t.ToSample(0.2);
        for (var i = 0; i < n; i++)
        {
            var s = i / (double)t.Rate;
            filter.Process(rng.Noise(), 1600);
            var bursts = s < 0.03 ? Math.Exp(-(s % 0.01) / 0.003) : Math.Exp(-(s - 0.03) / 0.05);
            t.Add(first + i, filter.Band * bursts * velocity * 1.6 * (1 - i / (double)n));
        }
    }

    private Rng Noise(Track t, double start, ulong kind) => new(Rng.Mix(seed, (ulong)t.ToSample(start) * 8 + kind));
}
