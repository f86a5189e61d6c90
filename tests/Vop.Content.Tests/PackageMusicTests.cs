using Vop.Content.Assets.Sounds;

namespace Vop.Content.Tests;

public class PackageMusicTests
{
    private const int Rate = 22050;
    private const int BarSamples = 2 * Rate;   // 4 beats at 120 beats a minute

    /// <summary>
    /// A loop is seamless when it has no special place: starting the same music one bar later must
    /// give the same samples, shifted by one bar. Tails that ring past the end (a long release, the
    /// room) have to come round to the start for that to hold. The voices here have no per-note
    /// variation (no velocity wobble, no noise seeded by a note's place), since a note moved by a
    /// bar is a different note to those on purpose.
    /// </summary>
    [Fact]
    public void A_loop_played_from_its_second_bar_is_the_same_loop_shifted()
    {
        var fromStart = TwoBarLoop(shiftBars: 0);
        var fromSecondBar = TwoBarLoop(shiftBars: 1);

        var worst = 0.0;
        for (var i = 0; i < fromStart.Length; i++)
            worst = Math.Max(worst, Math.Abs(fromSecondBar.Samples[i] - fromStart.Samples[(i + BarSamples) % fromStart.Length]));
        Assert.True(worst < 1e-4, $"samples differ by up to {worst}");
        Assert.True(Math.Abs(fromStart.Samples[0]) > 1e-3, "the last bar's ringing should be heard at the start");
    }

    [Theory]
    [InlineData("C5:1 D5 E5 F5 | E5:3", "bar 2 holds 3 beats")]
    [InlineData("C5:1 D5 | E5:2", "bar 1 holds 2 beats")]
    [InlineData("C5:2 D5:1.5 E5:1", "bar 1 holds 4.5 beats")]
    [InlineData("H5:4", "'H' is not a note letter")]
    [InlineData("C:4", "has no octave")]
    public void A_miswritten_melody_fails_with_the_place_of_the_slip(string melody, string message)
    {
        var e = Assert.Throws<FormatException>(() => Score.Melody(melody));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("C | Cdim", "unknown quality")]
    [InlineData("C:2 G:1", "bar 1 holds 3 beats")]
    public void A_miswritten_chord_line_fails_clearly(string chords, string message)
    {
        var e = Assert.Throws<FormatException>(() => Score.Chords(chords));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Chords_are_voiced_close_inside_one_octave()
    {
        var chords = Score.Chords("C | G:2 Am7:2");
        Assert.Equal([60, 64, 67], chords[0].Voiced(60));
        Assert.Equal([62, 67, 71], chords[1].Voiced(60));
        Assert.Equal([60, 64, 67, 69], chords[2].Voiced(60));
        Assert.Equal(8, Score.Beats(chords));
    }

    private static Track TwoBarLoop(int shiftBars)
    {
        var song = new Song(bpm: 120, bars: 2, Rate, seed: 7);
        static double Shift(double beat, int bars) => (beat + 4 * bars) % 8;
        var melody = Score.Melody("C5:1 E5 G5 C6 | B5:2 G5:1.5 D6:.5")
            .Select(n => n with { Beat = Shift(n.Beat, shiftBars) }).ToList();
        var chords = Score.Chords("C | G").Select(c => c with { Beat = Shift(c.Beat, shiftBars) }).ToList();
        var drums = new Drums(3);
        string[] kicks = ["x...x...x...x...", "x.x.x...x...x.xx"];
        if (shiftBars == 1)
            kicks = [kicks[1], kicks[0]];

        song.Add(() => song.Play(new FmKeys(decay: 1.5, release: 0.8), melody, wobble: 0), 0.5, reverb: 0.5);
        song.Add(() => song.Play(new FmKeys(), Song.Held(chords, 55), gate: 1, wobble: 0), 0.3, reverb: 0.5);
        song.Add(() => song.Drum((t, s, v) => drums.Kick(t, s, v), kicks), 0.4);
        return song.Mixdown();
    }
}
