using System.Globalization;

namespace Vop.Content.Assets.Sounds;

/// <summary>One note of a part: when (in beats from the start of the piece), how long (beats), which key.</summary>
internal readonly record struct Note(double Beat, double Length, int Midi, double Velocity = 1);

/// <summary>A chord held over a stretch of the piece.</summary>
internal readonly record struct Chord(double Beat, double Length, int Root, int[] Intervals)
{
    /// <summary>The chord's notes within [low, low + 12) semitones, lowest first: a close voicing that never jumps.</summary>
    public int[] Voiced(int low)
    {
        var root = Root;
        var notes = Intervals.Select(i => low + ((root + i - low) % 12 + 12) % 12).Distinct().ToList();
        notes.Sort();
        return notes.ToArray();
    }

    /// <summary>The root in the octave starting at low.</summary>
    public int RootIn(int low) => low + ((Root - low) % 12 + 12) % 12;
}

/// <summary>
/// A compact way to write parts down. Bars are separated by '|' and each must fill the bar exactly, so
/// a slip in the writing fails the build instead of throwing the tune out of time.
/// Melody: "E5:1.5 D5:.5 C5 E5" (note:beats; the length carries over; r is a rest).
/// Chords: "C | Am | F:2 G:2" (root, optional #/b, quality m, 7, m7, maj7, sus2, sus4, 6, add9).
/// </summary>
internal static class Score
{
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7], ["m"] = [0, 3, 7], ["7"] = [0, 4, 7, 10], ["m7"] = [0, 3, 7, 10],
        ["maj7"] = [0, 4, 7, 11], ["sus2"] = [0, 2, 7], ["sus4"] = [0, 5, 7], ["6"] = [0, 4, 7, 9],
        ["add9"] = [0, 4, 7, 14],
    };

    public static List<Note> Melody(string text, int beatsPerBar = 4)
    {
        var notes = new List<Note>();
        var beat = 0.0;
        var length = 1.0;
        foreach (var (bar, index) in Bars(text).Select((b, i) => (b, i)))
        {
            var barStart = beat;
            foreach (var token in bar)
            {
                var parts = token.Split(':');
                if (parts.Length > 1)
                    length = double.Parse(parts[1], CultureInfo.InvariantCulture);
                if (parts[0] != "r")
                    notes.Add(new Note(beat, length, Pitch.Midi(parts[0])));
                beat += length;
            }
            CheckBar(beat - barStart, beatsPerBar, index, text);
        }
        return notes;
    }

    public static List<Chord> Chords(string text, int beatsPerBar = 4)
    {
        var chords = new List<Chord>();
        var beat = 0.0;
        foreach (var (bar, index) in Bars(text).Select((b, i) => (b, i)))
        {
            var barStart = beat;
            var share = bar.Any(t => t.Contains(':')) ? 0 : beatsPerBar / (double)bar.Count;
            foreach (var token in bar)
            {
                var parts = token.Split(':');
                var length = parts.Length > 1 ? double.Parse(parts[1], CultureInfo.InvariantCulture) : share;
                var name = parts[0];
                var root = Pitch.PitchClass(name[0]);
                var i = 1;
                if (i < name.Length && (name[i] == '#' || name[i] == 'b'))
                    root += name[i++] == '#' ? 1 : -1;
                if (!Qualities.TryGetValue(name[i..], out var intervals))
                    throw new FormatException($"chord '{name}' has an unknown quality");
                chords.Add(new Chord(beat, length, 48 + (root + 12) % 12, intervals));
                beat += length;
            }
            CheckBar(beat - barStart, beatsPerBar, index, text);
        }
        return chords;
    }

    public static double Beats(IEnumerable<Chord> chords) => chords.Sum(c => c.Length);

    private static IEnumerable<List<string>> Bars(string text) =>
        text.Split('|').Select(b => b.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList()).Where(b => b.Count > 0);

    private static void CheckBar(double beats, int beatsPerBar, int index, string text)
    {
        if (Math.Abs(beats - beatsPerBar) > 1e-9)
            throw new FormatException($"bar {index + 1} holds {beats} beats instead of {beatsPerBar}: {text}");
    }
}
