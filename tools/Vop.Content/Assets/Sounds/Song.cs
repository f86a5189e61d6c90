namespace Vop.Content.Assets.Sounds;

/// <summary>
/// A piece of music in 4/4 that loops: its tempo and length, and helpers that turn chords and
/// written parts into notes and notes into tracks. Every part is rendered onto a looping track of
/// exactly the piece's length.
/// </summary>
internal sealed class Song
{
    private readonly List<(Func<Track> Render, double Gain, double Reverb)> _parts = [];

    public Song(double bpm, int bars, int rate, ulong seed)
    {
        Bpm = bpm;
        Bars = bars;
        Rate = rate;
        Seed = seed;
        Length = (int)Math.Round(bars * 4 * 60.0 / bpm * rate);
    }

    public double Bpm { get; }

    public int Bars { get; }

    public int Rate { get; }

    public ulong Seed { get; }

    public int Length { get; }

    public double Seconds(double beats) => beats * 60.0 / Bpm;

    public Track NewTrack() => new(Rate, Length, loop: true);

    /// <summary>Plays notes on a voice; gate shortens each note (1 = full length), accents vary velocity a little.</summary>
    public Track Play(IVoice voice, IEnumerable<Note> notes, double gate = 0.92, double wobble = 0.08, int transpose = 0)
    {
        var track = NewTrack();
        foreach (var n in notes)
        {
            // Each note's small variation depends only on the note, so parts can render in any order.
            var rng = new Rng(Rng.Mix(Seed, (ulong)Math.Round(n.Beat * 96) * 256 + (ulong)(n.Midi + transpose)));
            var velocity = n.Velocity * (1 - wobble * rng.NextDouble());
            voice.Play(track, Seconds(n.Beat), Seconds(n.Length) * gate, Pitch.Hz(n.Midi + transpose), velocity);
        }
        return track;
    }

    /// <summary>Adds a part to the mix; parts render side by side when the song is mixed.</summary>
    public void Add(Func<Track> part, double gain, double reverb = 0) => _parts.Add((part, gain, reverb));

    /// <summary>Mixes the parts, adds the room, removes any offset and brings the peak to just under full scale.</summary>
    public Track Mixdown(double peak = 0.89, double drive = 1)
    {
        var rendered = new Track[_parts.Count];
        Parallel.For(0, _parts.Count, i => rendered[i] = _parts[i].Render());
        var dry = NewTrack();
        var send = NewTrack();
        foreach (var (part, (_, gain, reverb)) in rendered.Zip(_parts))
        {
            dry.Mix(part, gain);
            if (reverb > 0)
                send.Mix(part, gain * reverb);
        }
        dry.Mix(Reverb.Apply(send), 1.0);
        dry.Master(peak, drive);
        return dry;
    }

    public static IEnumerable<Note> Held(IEnumerable<Chord> chords, int low, double velocity = 1) =>
        chords.SelectMany(c => c.Voiced(low).Select(m => new Note(c.Beat, c.Length, m, velocity)));

    /// <summary>
    /// Broken chords: pattern digits pick chord notes from the bottom (0), counting on into the next
    /// octave; '.' is a rest. One digit per step of the given length, repeated across each chord.
    /// </summary>
    public static IEnumerable<Note> Arpeggio(IEnumerable<Chord> chords, int low, string pattern, double step, double length, double velocity = 1)
    {
        var steps = pattern.Replace(" ", "");
        foreach (var c in chords)
        {
            var tones = c.Voiced(low);
            var count = (int)Math.Round(c.Length / step);
            for (var i = 0; i < count; i++)
            {
                var ch = steps[(int)(Math.Round(c.Beat / step) + i) % steps.Length];
                if (ch == '.')
                    continue;
                var k = ch - '0';
                var midi = tones[k % tones.Length] + 12 * (k / tones.Length);
                var accent = i % 2 == 0 ? 1.0 : 0.8;
                yield return new Note(c.Beat + i * step, length, midi, velocity * accent);
            }
        }
    }

    /// <summary>
    /// A bass figure written as degree:beats over one bar — R root, 3 third, 5 fifth, O octave, r rest —
    /// laid over every chord and cut where the chord ends.
    /// </summary>
    public static IEnumerable<Note> Bass(IEnumerable<Chord> chords, int low, string figure, double velocity = 1)
    {
        var events = new List<(double At, double Length, char Degree)>();
        var at = 0.0;
        var length = 1.0;
        foreach (var token in figure.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            if (parts.Length > 1)
                length = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            events.Add((at, length, parts[0][0]));
            at += length;
        }
        foreach (var c in chords)
        {
            var root = c.RootIn(low);
            foreach (var (offset, len, degree) in events)
            {
                if (offset >= c.Length - 1e-9 || degree == 'r')
                    continue;
                var third = c.Intervals.Contains(3) ? 3 : c.Intervals.Contains(4) ? 4 : 5;
                var midi = degree switch
                {
                    'R' => root,
                    '3' => root + third,
                    '5' => root + 7,
                    'O' => root + 12,
                    _ => throw new FormatException($"bass degree '{degree}' is not R, 3, 5, O or r"),
                };
                yield return new Note(c.Beat + offset, Math.Min(len, c.Length - offset), midi, velocity * (offset == 0 ? 1 : 0.85));
            }
        }
    }

    /// <summary>
    /// A drum lane: one pattern per bar (cycled), each character one step of the bar — X loud, x
    /// normal, o soft, - ghost, '.' silent.
    /// </summary>
    public Track Drum(Action<Track, double, double> hit, params string[] bars)
    {
        var track = NewTrack();
        for (var bar = 0; bar < Bars; bar++)
        {
            var pattern = bars[bar % bars.Length];
            for (var step = 0; step < pattern.Length; step++)
            {
                var velocity = pattern[step] switch { 'X' => 1.0, 'x' => 0.75, 'o' => 0.45, '-' => 0.25, _ => 0.0 };
                if (velocity > 0)
                    hit(track, Seconds(bar * 4 + step * 4.0 / pattern.Length), velocity);
            }
        }
        return track;
    }
}
