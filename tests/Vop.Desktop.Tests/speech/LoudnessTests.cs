using Vop.Desktop.Speech;

namespace Vop.Desktop.Tests.Speech;

/// <summary>The game's one speech loudness on clips no engine would make: very quiet, very peaky, silent, cut short.</summary>
public sealed class LoudnessTests
{
    public static TheoryData<string, double, double> Clips => new()
    {
        // what, the tone's level, a click's level on top of it (0 for none)
        { "a quiet word", 0.01, 0 },
        { "a loud word", 0.8, 0 },
        { "a word with a click far above it", 0.05, 0.9 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_sounds_at_minus_20_dBFS_and_never_peaks_above_minus_1(string what, double level, double click)
    {
        const int rate = 16000;
        var samples = new short[rate];
        for (int i = 0; i < samples.Length; i++)
        {
            // Half a second of "word" between silences, and a click 1 ms long in the middle of it.
            double v = i is >= rate / 4 and < 3 * rate / 4 ? level * Math.Sin(2 * Math.PI * 220 * i / rate) : 0;
            if (click > 0 && i is >= rate / 2 and < rate / 2 + 16) v = click * (i % 2 == 0 ? 1 : -1);
            samples[i] = (short)Math.Round(v * 32767);
        }
        var wav = Wav.FromSamples(samples, rate);
        Loudness.Normalise(wav, rate);
        var heard = Pcm.FromWav(wav);
        Assert.True(Math.Abs(20 * Math.Log10(heard.SoundingRms() / Loudness.TargetRms)) < 1, $"{what}: {20 * Math.Log10(heard.SoundingRms()):0.0} dBFS");
        Assert.True(heard.Peak / 32768.0 <= Loudness.Ceiling + 0.001, $"{what}: peak {heard.Peak}");
        Assert.Equal(0, heard.Samples[..(rate / 4)].Max(s => Math.Abs((int)s)));   // the silence stays silent
    }

    [Fact]
    public void Silence_and_an_empty_clip_are_left_as_they_are()
    {
        var silence = Wav.FromSamples(new short[800], 16000);
        Loudness.Normalise(silence, 16000);
        Assert.All(Wav.Samples(silence).ToArray(), s => Assert.Equal(0, s));
        var empty = Wav.FromSamples([], 16000);
        Loudness.Normalise(empty, 16000);
        Assert.Equal(Wav.HeaderBytes, empty.Length);
        Assert.Same(silence, Wav.Trimmed(silence));
    }

    [Fact]
    public void A_blip_of_noise_before_the_word_is_trimmed_with_the_silence()
    {
        // A millisecond of noise at a quarter of the word's level, 30 ms of silence, then the word (a tone) for 0.3 s.
        const int rate = 16000;
        var samples = new short[rate / 2];
        int blip = rate / 10, word = blip + rate * 31 / 1000;
        for (int i = 0; i < samples.Length; i++)
        {
            double v = i >= word && i < word + rate * 3 / 10 ? 0.5 * Math.Sin(2 * Math.PI * 220 * (i - word) / rate) : 0;
            if (i >= blip && i < blip + rate / 1000) v = 0.12 * (i % 2 == 0 ? 1 : -1);
            samples[i] = (short)Math.Round(v * 32767);
        }
        var heard = Pcm.FromWav(Wav.Trimmed(Wav.FromSamples(samples, rate)));
        Assert.InRange(heard.LeadIn(), 0.004, 0.008);
        Assert.InRange(heard.Seconds, 0.3, 0.38);
    }
}
