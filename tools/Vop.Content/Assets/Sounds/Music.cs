/*
 * Builds three looping tunes, and the three methods share one shape and no state. A method creates
 * a Song with a tempo and bar count, parses its chords and melody from text, queues instrument and
 * drum parts with Song.Add, and returns the result of Mixdown, so a new part has to be added
 * before that last call. The pad, arpeggio and bass are all derived from the same chord list, so
 * editing a chord moves the three together. The melody is written separately and has to be changed
 * by hand to keep fitting.
 */
namespace Vop.Content.Assets.Sounds;

/// <summary>
/// The three music loops: "menu" (cheerful and calm), "classic" (light, for concentrating) and
/// "voprush" (quick and bright). Each is a melody over chords with a bass line and light drums,
/// written out bar by bar.
/// </summary>
internal static class Music
{
    /// <summary>
    /// Half of Effects.Rate, so there are half as many samples to compute per second, but nothing
    /// above 11,025 Hz can be represented. Dsp code adapts to the rate: Reverb cuts its first comb
    /// from 1116 to 558 samples, and the filter's cutoff stops at 4,410 Hz.
    /// </summary>
    public const int Rate = 22050;

    public static Track Menu()
    {
        // The bar count must match the twelve bars written in both scores below. At four beats a
        // bar that is 48 beats, or 48 * 60 / 96 = 30 seconds.
        var song = new Song(bpm: 96, bars: 12, Rate, seed: 0x6D656E75);
        var chords = Score.Chords("C | G | Am | F | C | G | F | G | Am | F | C | G");
        // Bars add up to four beats if a note without a length repeats the one before it: "E5:1.5
        // D5:.5 C5:1 E5" is 1.5 + 0.5 + 1 + 1. The bar line ending each string but the last keeps
        // bars apart once the strings are joined.
        var melody = Score.Melody(
            "E5:1.5 D5:.5 C5:1 E5 | D5:1.5 B4:.5 G4:2 | C5:1 E5 A5 G5 | F5:1.5 E5:.5 C5:2 |" +
            "E5:1.5 D5:.5 C5:1 G5 | B5:1.5 A5:.5 G5:2 | A5:1 G5 F5 A5 | G5:3 r:1 |" +
            "C6:1.5 B5:.5 A5:1 E5 | F5:1 A5 C6 A5 | G5:1.5 E5:.5 C5:1 E5 | D5:2 B4:1 D5");

        var keys = new FmKeys(ratio: 1, index: 1.4, indexDecay: 0.3, decay: 1.4, release: 0.3);
        var marimba = new FmKeys(ratio: 4, index: 0.9, indexDecay: 0.05, decay: 0.35, release: 0.1);
        // The part is passed as a lambda, so Song.Add controls when it is rendered, and its level
        // and reverb are set apart from the notes.
        song.Add(() => song.Play(keys, melody), 0.50, reverb: 0.35);
        song.Add(() => song.Play(marimba, melody, transpose: 12), 0.10, reverb: 0.35);

        var pad = new Additive { Attack = 0.35, Decay = 1.0, Sustain = 0.8, Release = 0.6, Slope = 1.6, MaxHarmonics = 10, Unison = 3, UnisonCents = 8 };
        song.Add(() => song.Play(pad, Song.Held(chords, 55), gate: 1), 0.16, reverb: 0.5);
        // Eight steps of half a beat fill one four-beat bar.
        song.Add(() => song.Play(new Pluck(0x61, ring: 0.9, brightness: 0.45), Song.Arpeggio(chords, 60, "0 1 2 1 3 2 1 2", 0.5, 0.45)), 0.20, reverb: 0.3);

        var bass = new Additive { Attack = 0.01, Decay = 0.35, Sustain = 0.55, Release = 0.08, Slope = 2.2, MaxHarmonics = 5 };
        song.Add(() => song.Play(bass, Song.Bass(chords, 36, "R:1.5 R:.5 5:1.5 R:.5"), gate: 0.9), 0.50);

        var drums = new Drums(0xD1);
        // Sixteen characters cover a bar, four to a beat, so these hits fall on beats one and
        // three and the rim's on two and four.
        song.Add(() => song.Drum((t, s, v) => drums.Kick(t, s, v, length: 0.3), "x.......x......."), 0.45);
        song.Add(() => song.Drum(drums.Rim, "....o.......o...", "....o.......o...", "....o.......o...", "....o.......o.o-"), 0.16, reverb: 0.3);
        song.Add(() => song.Drum(drums.Shaker, "-.o.-.o.-.o.-.o."), 0.20);
        return song.Mixdown(drive: 1.15);
    }

    public static Track Classic()
    {
        var song = new Song(bpm: 112, bars: 16, Rate, seed: 0x636C6173);
        // The last bar is split into two halves, and the melody's closing G#4 arrives with the
        // plain E chord, whose major third it is.
        var chords = Score.Chords(
            "Am7 | Fmaj7 | C | G | Am7 | Fmaj7 | C | G |" +
            "Dm7 | Am7 | Fmaj7 | G | Dm7 | Am7 | Fmaj7 | Esus4:2 E:2");
        // The tune rests for three and a half bars, leaving the accompaniment alone each time the
        // loop restarts.
        var melody = Score.Melody(
            "r:4 | r:4 | r:4 | r:2 G4:1 B4 |" +
            "C5:2 E5:1 D5 | E5:3 A4:1 | G5:1.5 E5:.5 D5:1 C5 | D5:4 |" +
            "F5:2 E5:1 D5 | C5:2 E5 | A5:1.5 G5:.5 E5:1 C5 | D5:2 B4 |" +
            "A5:1 G5 F5 E5 | E5:1.5 D5:.5 C5:2 | C5:1 D5 E5 G5 | B4:2 G#4");

        var bell = new FmKeys(ratio: 1, index: 1.1, indexDecay: 0.25, decay: 1.1, release: 0.3, detuneCents: 6);
        song.Add(() => song.Play(bell, melody), 0.46, reverb: 0.4);

        var ostinato = new Pluck(0x63, ring: 0.7, brightness: 0.5);
        song.Add(() => song.Play(ostinato, Song.Arpeggio(chords, 57, "0 2 1 3 0 2 1 2", 0.5, 0.4)), 0.30, reverb: 0.25);
        var pad = new Additive { Attack = 0.5, Decay = 1.2, Sustain = 0.75, Release = 0.8, Slope = 1.8, MaxHarmonics = 8, Unison = 3, UnisonCents = 6 };
        song.Add(() => song.Play(pad, Song.Held(chords, 52), gate: 1), 0.13, reverb: 0.5);

        var bass = new Additive { Attack = 0.008, Decay = 0.25, Sustain = 0.5, Release = 0.08, Slope = 1.6, MaxHarmonics = 8, BrightnessDecay = 0.12 };
        song.Add(() => song.Play(bass, Song.Bass(chords, 33, "R:1.5 R:.5 r:1 5:.5 O:.5"), gate: 0.85), 0.48);

        var drums = new Drums(0xC2);
        song.Add(() => song.Drum((t, s, v) => drums.Kick(t, s, v, from: 130, to: 50, length: 0.28), "x.....x...x.....", "x.....x...x...o."), 0.42);
        // HiHat has an optional decay, which C# does not fill in when a method is passed by name,
        // hence the lambda.
        song.Add(() => song.Drum((t, s, v) => drums.HiHat(t, s, v), "x.o.x.o.x.o.x.o."), 0.16);
        song.Add(() => song.Drum(drums.Rim, "....x.......x...", "....x.......x..o"), 0.13, reverb: 0.25);
        return song.Mixdown(drive: 1.45);
    }

    public static Track Rush()
    {
        var song = new Song(bpm: 140, bars: 16, Rate, seed: 0x72757368);
        var chords = Score.Chords(
            "Em | C | G | D | Em | C | G | D |" +
            "C | D | Em | Em | C | D | G | D");
        var melody = Score.Melody(
            "E5:.5 G5 B5 G5 E5 G5 B5:1 | C6:.5 B5 G5 E5 G5:1 E5 | D5:.5 G5 B5 D6 B5:1 G5 | A5:.5 F#5 D5 F#5 A5:2 |" +
            "E5:.5 G5 B5 G5 E5 G5 B5:1 | C6:.5 D6 E6 D6 C6:1 G5 | B5:.5 A5 G5 A5 B5:1 D6 | F#5:1 A5 D6:2 |" +
            "E6:1.5 D6:.5 C6:1 G5 | D6:1.5 C6:.5 A5:1 F#5 | G5:.5 A5 B5 D6 E6:1 B5 | D6:.5 B5 G5 E5 G5:1 B5 |" +
            "C6:1 E6 D6 C6 | A5:1 D6 C6 A5 | B5:1 G5:.5 A5 B5:1 D6 | F#5:.5 A5 D6 A5 F#5:1 r");

        var lead = new Additive { Attack = 0.008, Decay = 0.18, Sustain = 0.65, Release = 0.07, Slope = 1.15, OddOnly = true, MaxHarmonics = 11, VibratoCents = 12, VibratoDelay = 0.18, Unison = 2, UnisonCents = 5 };
        song.Add(() => song.Play(lead, melody, gate: 0.85), 0.34, reverb: 0.25);
        // Twelve semitones double the frequency: the top note E6 goes from 88 to 100, about 2,637
        // Hz.
        song.Add(() => song.Play(new Pluck(0x72, ring: 0.5, brightness: 0.8), melody, transpose: 12), 0.14, reverb: 0.25);

        // Quarter-beat steps make the eight-step pattern last two beats, so it fits twice into a
        // bar.
        song.Add(() => song.Play(new Pluck(0x73, ring: 0.35, brightness: 0.7), Song.Arpeggio(chords, 64, "0 1 2 1 3 1 2 1", 0.25, 0.22)), 0.17, reverb: 0.2);
        var pad = new Additive { Attack = 0.2, Decay = 0.8, Sustain = 0.7, Release = 0.4, Slope = 1.4, MaxHarmonics = 10, Unison = 3, UnisonCents = 9 };
        song.Add(() => song.Play(pad, Song.Held(chords, 55), gate: 1), 0.12, reverb: 0.4);

        var bass = new Additive { Attack = 0.005, Decay = 0.12, Sustain = 0.5, Release = 0.05, Slope = 1.0, MaxHarmonics = 12, BrightnessDecay = 0.08 };
        song.Add(() => song.Play(bass, Song.Bass(chords, 28, "R:.5 O R O R O R O"), gate: 0.8), 0.42);

        var drums = new Drums(0xE3);
        song.Add(() => song.Drum((t, s, v) => drums.Kick(t, s, v, from: 170, to: 50, length: 0.25), "X...x...X...x..."), 0.55);
        // Eight patterns span half of the sixteen bars, and the eighth is a denser fill that leads
        // into the next section.
        song.Add(() => song.Drum((t, s, v) => drums.Snare(t, s, v),
            "....x.......x...", "....x.......x...", "....x.......x...", "....x.......x.o.",
            "....x.......x...", "....x.......x...", "....x.......x...", "....x...x.x.xxXX"), 0.30, reverb: 0.2);
        song.Add(() => song.Drum((t, s, v) => drums.HiHat(t, s, v), "xoxoxoxoxoxoxoxo"), 0.14);
        song.Add(() => song.Drum((t, s, v) => drums.HiHat(t, s, v, decay: 0.12), "..o...o...o...o."), 0.10);
        song.Add(() => song.Drum(drums.Clap, "....o.......o...", "....o.......o...", "....o.......o...", "....o.......o..."), 0.10, reverb: 0.3);
        return song.Mixdown(drive: 1.5);
    }
}
