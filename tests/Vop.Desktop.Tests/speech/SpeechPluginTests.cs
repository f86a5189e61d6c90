using Vop.Desktop.Speech;

namespace Vop.Desktop.Tests.Speech;

/// <summary>
/// The speech plug-in with espeak-ng for real: words become audio of a word's length and level, off the main
/// thread; a word spoken again comes from the kept clips at once; a new word cuts off the one playing; words in
/// capitals and words starting with "-" are spoken as words; the four voices sound different; without espeak-ng
/// the game is silent and says so once.
/// </summary>
public sealed class SpeechPluginTests
{
    [Fact]
    public void A_word_is_made_off_the_frame_then_played_kept_and_cut_off_by_the_next()
    {
        using var rig = SpeechRig.Espeak();
        rig.Call("TTSME", new object());
        rig.Plugin.Speak("cavity");
        Assert.Empty(rig.Audio!.Played);   // Speak returned before any audio existed: the frame did not wait

        Assert.True(rig.StepUntil(() => rig.Audio.Played.Count == 1));
        var first = rig.Audio.Played[0];
        var sound = Pcm.FromWav(first.Clip.Encoded);
        Assert.InRange(sound.LongestSound(), 0.35, 1.5);
        Assert.InRange(sound.Peak, 4000, 32767);
        Assert.Equal(1f, first.StartVolume);

        // Spoken again: from the kept clip, within the call, and the first playing is cut off.
        rig.Plugin.Speak("cavity");
        Assert.Equal(2, rig.Audio.Played.Count);
        Assert.True(first.Stopped);
        Assert.Same(first.Clip, rig.Audio.Played[1].Clip);

        // A new word cuts off the one playing as soon as it is asked, before its own audio exists.
        rig.Plugin.Speak("zebra");
        Assert.True(rig.Audio.Played[1].Stopped);
        var zebra = rig.SpeakAndHear("zebra");
        Assert.NotEqual(first.Clip.Encoded, rig.Audio.Played[^1].Clip.Encoded);
        Assert.InRange(zebra.LongestSound(), 0.3, 1.5);
        Assert.Equal(["Speech: speaking with libespeak-ng"], rig.Log);
    }

    [Fact]
    public void A_word_asked_while_another_is_being_made_is_the_only_one_heard()
    {
        using var rig = SpeechRig.Espeak();
        rig.Plugin.Speak("elephant");
        rig.Plugin.Speak("giraffe");
        rig.Plugin.Speak("octopus");
        Assert.True(rig.StepUntil(() => rig.Audio!.Played.Count > 0));
        // Let anything else the speech thread had under way come back too.
        for (int i = 0; i < 30; i++) { rig.Runtime.Step(1f / 60); Thread.Sleep(5); }
        var heard = rig.Audio!.Played.Where(p => !p.Stopped).ToList();
        Assert.Single(heard);
        Assert.Equal(rig.SpeakAndHear("octopus").Samples, Pcm.FromWav(heard[0].Clip.Encoded).Samples);
    }

    public static TheoryData<string, string> SpokenAsWords => new()
    {
        { "CAVITY", "cavity" },
        { "-cavity", "cavity" },
        { "--version", "version" },
    };

    [Theory]
    [MemberData(nameof(SpokenAsWords))]
    public void Capitals_and_words_like_options_are_spoken_as_the_words_they_are(string text, string likeWord)
    {
        // espeak-ng spells some capitals out letter by letter; an option would give no audio at all.
        using var rig = SpeechRig.Espeak();
        double plain = rig.SpeakAndHear(likeWord).LongestSound();
        double asked = rig.SpeakAndHear(text).LongestSound();
        Assert.InRange(asked, plain * 0.7, plain * 1.6);
    }

    [Fact]
    public void The_program_reads_a_word_starting_with_a_hyphen_as_a_word()
    {
        using var program = new EspeakProgram(EspeakProgram.DefaultProgram);
        Assert.True(program.Start(out var error), error);
        var wav = program.Synthesize("-cavity", "en-us", 50, 175, out error);
        Assert.Null(error);
        var sound = Pcm.FromWav(wav!);
        Assert.InRange(sound.LongestSound(), 0.35, 1.5);
        Assert.Equal(wav!.Length - 8, BitConverter.ToInt32(wav, 4));   // the header patched to the real length
        Assert.Null(program.Synthesize("cavity", "--help", 50, 175, out error));
        Assert.Contains("not an espeak-ng voice name", error);
    }

    [Fact]
    public void The_four_voices_sound_different_and_each_accent_has_its_own_default()
    {
        using var rig = SpeechRig.Espeak(british: true);
        rig.Call("TTSME", new object());
        Assert.Equal("en-gb", rig.Plugin.Voice);   // the stored accent until a "SetLang"
        rig.Call("SetLang", "US");
        Assert.Equal("en-us", rig.Plugin.Voice);

        var voices = new Dictionary<string, Pcm>();
        foreach (var name in new[] { "en-us-x-tpc-local", "en-us-x-iom-local", "en-gb-x-gbc-local", "en-gb-x-gbb-local" })
        {
            rig.Call("SetVoice", name);
            voices[name] = rig.SpeakAndHear("cavities");
        }
        var all = voices.Values.ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].Samples.AsSpan().SequenceEqual(all[j].Samples), $"voices {i} and {j} are the same audio");
        // A woman's and a man's voice in each accent: an octave-like gap in pitch, not a shade.
        Assert.True(voices["en-us-x-tpc-local"].MedianPitch() > 1.4 * voices["en-us-x-iom-local"].MedianPitch());
        Assert.True(voices["en-gb-x-gbc-local"].MedianPitch() > 1.4 * voices["en-gb-x-gbb-local"].MedianPitch());

        rig.Call("SetLang", "UK");
        Assert.Equal("en-gb", rig.Plugin.Voice);
        rig.Call("SetVoice", "en-au-x-afh-local");
        Assert.Equal("en-gb", rig.Plugin.Voice);
        Assert.Contains("Speech: there is no voice \"en-au-x-afh-local\"; the voice stays en-gb", rig.Log);
    }

    [Fact]
    public void Pitch_and_rate_change_the_audio_and_are_kept_apart()
    {
        using var rig = SpeechRig.Espeak();
        var normal = rig.SpeakAndHear("cavity");
        rig.Call("SetSpeechRate", 2f);
        var fast = rig.SpeakAndHear("cavity");
        rig.Call("SetSpeechRate", 1f);
        rig.Call("Pitch", 1.8f);
        var high = rig.SpeakAndHear("cavity");
        Assert.True(fast.LongestSound() < normal.LongestSound() * 0.75);
        Assert.True(high.MedianPitch() > normal.MedianPitch() * 1.2);
        Assert.Equal(3, rig.Audio!.Played.Select(p => p.Clip).Distinct().Count());
        Assert.Throws<Vop.Game.Platform.JavaException>(() => rig.Call("Pitch", 1.5));   // a double is not a 32-bit float
    }

    [Fact]
    public void Without_espeak_ng_the_game_is_silent_and_says_so_once()
    {
        using var rig = new SpeechRig(() => new FirstThatStarts(new EspeakLibrary(SpeechRig.MissingLibrary), new EspeakProgram(SpeechRig.MissingProgram)));
        rig.Call("TTSME", new object());
        var toasts = new HashSet<Vop.Engine.Toasts.Toast>();
        for (int i = 0; i < 3; i++)
        {
            rig.Plugin.Speak("cavity");
            for (int f = 0; f < 20; f++)
            {
                rig.Runtime.Step(1f / 60);
                toasts.UnionWith(rig.Runtime.Toasts.Live);
                Thread.Sleep(5);
            }
        }
        Assert.Equal(SpeechPlugin.NotAvailable, Assert.Single(toasts).Text);
        Assert.Empty(rig.Audio!.Played);
        var line = Assert.Single(rig.Log, l => l.StartsWith("Speech:"));
        Assert.Contains(SpeechRig.MissingLibrary, line);
        Assert.Contains(SpeechRig.MissingProgram, line);
        Assert.EndsWith("the game goes on without speech", line);
        // The rest of the plug-in still answers.
        Assert.Equal("en-us-x-tpc-local,en-us-x-iom-local,en-gb-x-gbc-local,en-gb-x-gbb-local", rig.Plugin.Call("GetVoices", []));
        rig.Call("showMessage", "Hello");
        Assert.Contains(rig.Runtime.Toasts.Live, t => t.Text == "Hello");
    }
}

/// <summary>The kept clips: the least recently spoken goes first, and its sound is let go.</summary>
public sealed class SpeechCacheTests
{
    [Fact]
    public void The_least_recently_spoken_clip_is_dropped_and_unloaded()
    {
        var unloaded = new List<object>();
        var cache = new SpeechCache(capacity: 2, unloaded.Add);
        SpeechKey Key(string text) => new(text, "en-us", 50, 175);
        var clip = new Vop.Engine.AudioClip("speech", []);
        cache.Add(Key("one"), clip, "sound one");
        cache.Add(Key("two"), clip, "sound two");
        Assert.NotNull(cache.Get(Key("one")));
        cache.Add(Key("three"), clip, "sound three");
        Assert.Equal(["sound two"], unloaded);
        Assert.Null(cache.Get(Key("two")));
        Assert.NotNull(cache.Get(Key("one")));
        Assert.Null(cache.Get(Key("one") with { Rate = 300 }));
        Assert.Equal(2, cache.Count);
    }
}
