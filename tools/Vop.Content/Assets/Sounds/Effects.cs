namespace Vop.Content.Assets.Sounds;

/// <summary>
/// The short sounds the game plays by name. Each is a few synthesised notes or a shaped noise,
/// mastered to its own peak so quiet ones (a key click) stay quieter than loud ones (a fanfare).
/// </summary>
internal static class Effects
{
    public const int Rate = 44100;

    /// <summary>A bright rising three-note chime for a right answer.</summary>
    public static Track Success()
    {
        var t = OneShot(0.95);
        var bell = new FmKeys(ratio: 2, index: 1.6, indexDecay: 0.12, decay: 0.35, release: 0.2);
        var notes = new[] { "C6", "E6", "G6" };
        for (var i = 0; i < notes.Length; i++)
            bell.Play(t, 0.07 * i, 0.4, Pitch.Hz(Pitch.Midi(notes[i])), 0.8 + 0.1 * i);
        new FmKeys(ratio: 3.5, index: 0.8, indexDecay: 0.1, decay: 0.25, release: 0.15).Play(t, 0.14, 0.3, Pitch.Hz(Pitch.Midi("C7")), 0.35);
        return Finish(WithRoom(t, 0.25), 0.8);
    }

    /// <summary>A woodblock tick for the clock and the countdown.</summary>
    public static Track Tick()
    {
        var t = OneShot(0.12);
        Block(t, 0, 1250, 0.022, 1);
        return Finish(t, 0.6);
    }

    /// <summary>A higher, double tick with an edge: the clock is running out.</summary>
    public static Track Warn()
    {
        var t = OneShot(0.22);
        var beep = new Additive { Attack = 0.002, Decay = 0.03, Sustain = 0.0, Release = 0.02, Slope = 1.3, OddOnly = true, MaxHarmonics = 7 };
        beep.Play(t, 0, 0.045, 1760, 1);
        beep.Play(t, 0.09, 0.045, 1760, 0.85);
        Block(t, 0, 2100, 0.012, 0.5);
        Block(t, 0.09, 2100, 0.012, 0.4);
        return Finish(t, 0.7);
    }

    /// <summary>A soft, low "uh-oh" for a wrong answer: two falling notes with a gentle buzz.</summary>
    public static Track Wrong()
    {
        var t = OneShot(0.55);
        var buzz = new Additive { Attack = 0.015, Decay = 0.12, Sustain = 0.55, Release = 0.08, Slope = 1.9, OddOnly = true, MaxHarmonics = 9, Unison = 2, UnisonCents = 18 };
        buzz.Play(t, 0, 0.13, Pitch.Hz(Pitch.Midi("A3")), 0.9);
        buzz.Play(t, 0.17, 0.26, Pitch.Hz(Pitch.Midi("F3")), 1);
        return Finish(t, 0.5);
    }

    /// <summary>An upward pop with a little air: a new word has arrived.</summary>
    public static Track NewWord()
    {
        var t = OneShot(0.35);
        var first = 0;
        var phase = 0.0;
        for (var i = 0; i < t.ToSample(0.33); i++)
        {
            var s = i / (double)Rate;
            var hz = 380 + 620 * (1 - Math.Exp(-s / 0.035));
            phase += 2 * Math.PI * hz / Rate;
            t.Add(first + i, Math.Sin(phase) * Envelope.Percussive(s, 0.004, 0.06));
        }
        Swish(t, 0, 0.18, from: 900, to: 4000, level: 0.25, seed: 11);
        return Finish(t, 0.75);
    }

    /// <summary>A calm, ringing arpeggio: a level is ready, or a moment to rest.</summary>
    public static Track Rest()
    {
        var t = OneShot(1.9);
        var keys = new FmKeys(ratio: 1, index: 1.3, indexDecay: 0.3, decay: 0.9, release: 0.4);
        var notes = new[] { "G5", "B5", "D6", "G6" };
        for (var i = 0; i < notes.Length; i++)
            keys.Play(t, 0.1 * i, 1.1 - 0.1 * i, Pitch.Hz(Pitch.Midi(notes[i])), 0.75);
        var pad = new Additive { Attack = 0.15, Decay = 0.6, Sustain = 0.5, Release = 0.5, Slope = 2, MaxHarmonics = 6 };
        pad.Play(t, 0, 0.9, Pitch.Hz(Pitch.Midi("G4")), 0.3);
        pad.Play(t, 0, 0.9, Pitch.Hz(Pitch.Midi("D5")), 0.2);
        return Finish(WithRoom(t, 0.35), 0.75);
    }

    /// <summary>A quick sparkling run upwards: time has been added.</summary>
    public static Track TopUp()
    {
        var t = OneShot(1.1);
        var bell = new FmKeys(ratio: 3.01, index: 1.2, indexDecay: 0.08, decay: 0.22, release: 0.15);
        var notes = new[] { "C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7" };
        for (var i = 0; i < notes.Length; i++)
            bell.Play(t, 0.045 * i, 0.2, Pitch.Hz(Pitch.Midi(notes[i])), 0.55 + 0.05 * i);
        Swish(t, 0.1, 0.5, from: 5000, to: 9000, level: 0.08, seed: 12);
        return Finish(WithRoom(t, 0.4), 0.75);
    }

    /// <summary>A gentle falling jingle that ends on a soft minor chord: the level or the run is over.</summary>
    public static Track Over()
    {
        var t = OneShot(2.2);
        var keys = new FmKeys(ratio: 1, index: 1.5, indexDecay: 0.25, decay: 0.8, release: 0.3);
        var notes = new[] { ("E5", 0.0), ("D5", 0.2), ("C5", 0.4), ("A4", 0.62) };
        foreach (var (n, at) in notes)
            keys.Play(t, at, n == "A4" ? 1.1 : 0.22, Pitch.Hz(Pitch.Midi(n)), 0.85);
        var pad = new Additive { Attack = 0.08, Decay = 0.6, Sustain = 0.6, Release = 0.6, Slope = 1.8, MaxHarmonics = 8, VibratoCents = 10, VibratoDelay = 0.3 };
        foreach (var n in new[] { "A3", "C4", "E4" })
            pad.Play(t, 0.62, 0.8, Pitch.Hz(Pitch.Midi(n)), 0.22);
        return Finish(WithRoom(t, 0.3), 0.8);
    }

    /// <summary>A little brass fanfare: items received.</summary>
    public static Track Fanfare()
    {
        var t = OneShot(1.6);
        var brass = new Additive { Attack = 0.03, Decay = 0.15, Sustain = 0.8, Release = 0.12, Slope = 1.0, MaxHarmonics = 14, Swell = 2.5, VibratoCents = 8, VibratoDelay = 0.2, Unison = 2, UnisonCents = 6 };
        var line = new[] { ("G4", 0.0, 0.1), ("C5", 0.12, 0.1), ("E5", 0.24, 0.1), ("G5", 0.36, 0.7) };
        foreach (var (n, at, len) in line)
            brass.Play(t, at, len, Pitch.Hz(Pitch.Midi(n)), 0.9);
        foreach (var n in new[] { "C4", "E4", "G4" })
            brass.Play(t, 0.36, 0.7, Pitch.Hz(Pitch.Midi(n)), 0.35);
        new FmKeys(ratio: 3.01, index: 1, indexDecay: 0.08, decay: 0.3, release: 0.2).Play(t, 0.38, 0.3, Pitch.Hz(Pitch.Midi("G7")), 0.2);
        return Finish(WithRoom(t, 0.3), 0.85);
    }

    /// <summary>A soft, short click of a key.</summary>
    public static Track KeyPress()
    {
        var t = OneShot(0.07);
        var rng = new Rng(21);
        var filter = new StateVariableFilter(Rate, 1.0);
        for (var i = 0; i < t.Length; i++)
        {
            var s = i / (double)Rate;
            filter.Process(rng.Noise(), 2600);
            var thump = Math.Sin(2 * Math.PI * 190 * s) * Math.Exp(-s / 0.012) * 0.6;
            t.Add(i, filter.Band * Math.Exp(-s / 0.006) * 1.5 + thump);
        }
        return Finish(t, 0.45);
    }

    /// <summary>A downward swish: the typed letters are wiped away.</summary>
    public static Track Clear()
    {
        var t = OneShot(0.42);
        Swish(t, 0, 0.36, from: 6500, to: 500, level: 1, seed: 31);
        return Finish(t, 0.6);
    }

    private static Track OneShot(double seconds) => new(Rate, (int)Math.Round(seconds * Rate), loop: false);

    /// <summary>A hollow knock: a pitched body with a higher overtone, both dying quickly.</summary>
    private static void Block(Track t, double start, double hz, double decay, double level)
    {
        var first = t.ToSample(start);
        for (var i = 0; i < t.ToSample(decay * 6); i++)
        {
            var s = i / (double)Rate;
            var bend = 1 + 0.08 * Math.Exp(-s / 0.005);
            var y = Math.Sin(2 * Math.PI * hz * bend * s) + 0.35 * Math.Sin(2 * Math.PI * hz * 2.76 * s) * Math.Exp(-s / (decay * 0.4));
            t.Add(first + i, y * Envelope.Percussive(s, 0.0008, decay) * level);
        }
    }

    /// <summary>Noise through a resonant band that glides from one frequency to another, swelling and fading.</summary>
    private static void Swish(Track t, double start, double length, double from, double to, double level, ulong seed)
    {
        var rng = new Rng(seed);
        var filter = new StateVariableFilter(Rate, 2.0);
        var first = t.ToSample(start);
        var n = t.ToSample(length);
        for (var i = 0; i < n; i++)
        {
            var x = i / (double)n;
            filter.Process(rng.Noise(), from * Math.Pow(to / from, x));
            var env = Math.Sin(Math.PI * Math.Pow(x, 0.6));
            t.Add(first + i, filter.Band * env * env * level);
        }
    }

    private static Track WithRoom(Track dry, double amount)
    {
        var wet = Reverb.Apply(dry);
        dry.Mix(wet, amount);
        return dry;
    }

    private static Track Finish(Track t, double peak)
    {
        t.Master(peak);
        return t;
    }
}
