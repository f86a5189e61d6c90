using Vop.Desktop.Speech;

namespace Vop.Desktop.Tests.Speech;

/// <summary>
/// The speech plug-in with flite and espeak-ng for real: words become audio of a word's length at the game's one
/// loudness, off the main thread; a word spoken again, or made ahead, starts at once; a new word cuts off the one
/// playing; words in capitals and words starting with "-" are spoken as words; the four voices sound different; a
/// voice that does not load gives way to its accent's own with one log line, and British English always speaks;
/// without any engine the game is silent and says so once.
/// </summary>
public sealed class SpeechPluginTests
{
    [Fact]
    public void A_word_is_made_off_the_frame_then_played_kept_and_cut_off_by_the_next()
    {
        int started = 0;
        using var rig = new SpeechRig(() =>
        {
            Interlocked.Increment(ref started);
            return SpeechEngines.Both(EspeakLibrary.DefaultLibrary, EspeakProgram.DefaultProgram, FliteLibrary.DefaultLibrary, FliteProgram.DefaultProgram);
        });
        rig.Call("TTSME", new object());
        // The menu binds the plug-in and speaks nothing: the engines are left unloaded until a word is asked for.
        Thread.Sleep(200);
        Assert.Equal(0, started);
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
        Assert.Equal(["Speech: speaking with libflite and libespeak-ng"], rig.Log);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Every_voice_is_heard_at_one_loudness_from_the_first_moment_of_its_clip()
    {
        // flite starts each word after 180 ms of silence and the voices differ by several dB as they come. flite's
        // voices make their noise afresh at each call, so a clip's start varies by a few milliseconds from one to the next.
        using var rig = SpeechRig.Engines();
        var names = new[] { "en-us-x-tpc-local", "en-us-x-iom-local", "en-gb-x-gbc-local", "en-gb-x-gbb-local" };
        foreach (var (engine, voice) in new[] { ("flite", "rms"), ("flite", "kal"), ("espeak", "en-us+m3") })
        {
            using var synth = Make(engine == "flite" ? "flite library" : "espeak-ng library");
            Assert.True(synth.Start(out _) && synth.HasVoice(voice, out _));
            var wav = SpeechPlugin.Make(synth, voice, new SpeechKey("meadow", voice, 100, 100), out var error);
            Assert.True(wav is not null, error);
            Check($"{engine} {voice}", Pcm.FromWav(wav!));
        }
        foreach (var name in names)
        {
            rig.Call("SetVoice", name);
            Check(name, rig.SpeakAndHear("meadow"));
        }

        static void Check(string what, Pcm clip)
        {
            double rms = clip.SoundingRms(), peak = clip.Peak / 32768.0;
            Assert.True(Math.Abs(20 * Math.Log10(rms / Loudness.TargetRms)) < 1, $"{what}: sounding RMS {20 * Math.Log10(rms):0.0} dBFS");
            Assert.True(peak <= Loudness.Ceiling + 0.001, $"{what}: peak {20 * Math.Log10(peak):0.0} dBFS");
            Assert.True(clip.LeadIn() <= 0.02, $"{what}: {clip.LeadIn() * 1000:0} ms of silence before the word");
        }
    }

    [Fact]
    public void A_word_asked_while_another_is_being_made_is_the_only_one_heard()
    {
        using var rig = SpeechRig.Engines();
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

    [Fact]
    public void A_word_made_ahead_starts_within_the_call_that_asks_for_it()
    {
        using var rig = SpeechRig.Engines();
        var ready = new List<(string Text, bool Ready)>();
        rig.Plugin.Played += (text, atOnce) => ready.Add((text, atOnce));
        rig.SpeakAndHear("cavity");

        // Made ahead: nothing is heard until it is asked, then it starts within the call.
        int loads = rig.Audio!.Loads;
        rig.Call("Prepare", "meadow");
        Assert.True(rig.StepUntil(() => rig.Audio.Loads > loads));
        Assert.DoesNotContain(ready, r => r.Text == "meadow");
        int before = rig.Audio.Played.Count;
        rig.Plugin.Speak("meadow");
        Assert.Equal(before + 1, rig.Audio.Played.Count);
        Assert.Equal(("meadow", true), ready[^1]);

        // Asked for while it is still being made ahead: it plays once, when it comes back.
        rig.Call("Prepare", "lantern");
        rig.Plugin.Speak("lantern");
        Assert.True(rig.StepUntil(() => ready[^1].Text == "lantern"));
        for (int i = 0; i < 20; i++) { rig.Runtime.Step(1f / 60); Thread.Sleep(5); }
        Assert.Single(ready, r => r.Text == "lantern");

        // "Slowly" made ahead is its own clip: the slow rate, kept apart from the normal one.
        rig.Call("SetSpeechRate", 0.5f);
        loads = rig.Audio.Loads;
        rig.Call("Prepare", "cavity");
        Assert.True(rig.StepUntil(() => rig.Audio.Loads > loads));
        before = rig.Audio.Played.Count;
        rig.Plugin.Speak("cavity");
        Assert.Equal(before + 1, rig.Audio.Played.Count);
        rig.Call("SetSpeechRate", 1f);
        var slow = Pcm.FromWav(rig.Audio.Played[^1].Clip.Encoded);
        var normal = rig.SpeakAndHear("cavity");
        Assert.True(slow.LongestSound() > 1.5 * normal.LongestSound(), $"slow {slow.LongestSound()} s, normal {normal.LongestSound()} s");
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
        using var rig = SpeechRig.Engines();
        double plain = rig.SpeakAndHear(likeWord).LongestSound();
        double asked = rig.SpeakAndHear(text).LongestSound();
        Assert.InRange(asked, plain * 0.7, plain * 1.6);
    }

    public static TheoryData<string, string, int> Engines => new()
    {
        { "flite library", "rms", 16000 },
        { "flite library", "kal", 8000 },
        { "flite program", "slt", 16000 },
        { "espeak-ng library", "en-us", 22050 },
        { "espeak-ng program", "en-gb-x-rp", 22050 },
    };

    private static ISpeechSynth Make(string engine) => engine switch
    {
        "flite library" => new FliteLibrary(FliteLibrary.DefaultLibrary),
        "flite program" => new FliteProgram(FliteProgram.DefaultProgram),
        "espeak-ng library" => new EspeakLibrary(EspeakLibrary.DefaultLibrary),
        _ => new EspeakProgram(EspeakProgram.DefaultProgram),
    };

    [Theory]
    [MemberData(nameof(Engines))]
    public void Each_engine_speaks_at_its_voices_own_rate_and_slowly_at_the_same_pitch(string engine, string voice, int sampleRate)
    {
        using var synth = Make(engine);
        Assert.True(synth.Start(out var error), error);
        Assert.True(synth.HasVoice(voice, out error), error);
        var normal = synth.Synthesize("-cavity", voice, 100, 100, out error);
        Assert.Null(error);
        var sound = Pcm.FromWav(normal!);
        Assert.Equal(sampleRate, sound.Rate);
        Assert.Equal(normal!.Length - 8, BitConverter.ToInt32(normal, 4));   // a header of the clip's real length
        Assert.InRange(sound.LongestSound(), 0.35, 1.5);

        var slow = Pcm.FromWav(synth.Synthesize("cavity", voice, 100, 50, out error)!);
        Assert.InRange(slow.LongestSound(), 1.5 * sound.LongestSound(), 2.6 * sound.LongestSound());
        // Stretched, not lowered: the voice keeps its pitch.
        Assert.InRange(slow.MedianPitch(), 0.8 * sound.MedianPitch(), 1.25 * sound.MedianPitch());
    }

    [Fact]
    public void Flite_goes_on_speaking_while_the_games_memory_is_collected_and_moved()
    {
        // flite holds on to the names of the settings it is given: a name in memory that the collector frees or
        // moves would be read later as garbage.
        using var synth = new FliteLibrary(FliteLibrary.DefaultLibrary);
        Assert.True(synth.Start(out var error), error);
        for (int i = 0; i < 40; i++)
        {
            var wav = synth.Synthesize(i % 2 == 0 ? "meadow" : "lantern", i % 3 == 0 ? "slt" : "rms", 100, i % 2 == 0 ? 100 : 50, out error);
            Assert.True(wav is not null, error);
            var litter = new List<byte[]>();
            for (int j = 0; j < 200; j++) litter.Add(Enumerable.Repeat((byte)0xA5, 512).ToArray());
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    [Theory]
    [InlineData("espeak-ng program", "--help")]
    [InlineData("flite program", "http://example.com/voice.flitevox")]
    [InlineData("flite program", "/tmp/voice.flitevox")]
    [InlineData("flite library", "../rms")]
    [InlineData("espeak-ng library", "en-gb")]
    public void A_voice_an_engine_does_not_have_is_refused_not_guessed_at(string engine, string voice)
    {
        using var synth = Make(engine);
        Assert.True(synth.Start(out var error), error);
        Assert.False(synth.HasVoice(voice, out error));
        Assert.Contains(voice, error);
        Assert.Null(synth.Synthesize("cavity", voice, 100, 100, out _));
    }

    [Fact]
    public void The_four_voices_sound_different_and_each_accent_has_its_own_default()
    {
        using var rig = SpeechRig.Engines(british: true);
        rig.Call("TTSME", new object());
        Assert.Equal(Voices.Default(Voices.Accent.UK), rig.Plugin.Voice);   // the stored accent until a "SetLang"
        rig.Call("SetLang", "US");
        Assert.Equal(Voices.Default(Voices.Accent.US), rig.Plugin.Voice);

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
        // A woman's and a man's voice in each accent: one pitched as a man speaks (under 140 Hz), one as a woman does (over 155 Hz).
        foreach (var (a, b) in new[] { ("en-us-x-tpc-local", "en-us-x-iom-local"), ("en-gb-x-gbc-local", "en-gb-x-gbb-local") })
        {
            double pa = voices[a].MedianPitch(), pb = voices[b].MedianPitch();
            Assert.True(Math.Min(pa, pb) < 140 && Math.Max(pa, pb) > 155, $"{a} {pa:0} Hz, {b} {pb:0} Hz");
        }

        rig.Call("SetLang", "UK");
        Assert.Equal(Voices.Default(Voices.Accent.UK), rig.Plugin.Voice);
        rig.Call("SetVoice", "en-au-x-afh-local");
        Assert.Equal(Voices.Default(Voices.Accent.UK), rig.Plugin.Voice);
        Assert.Contains($"Speech: there is no voice \"en-au-x-afh-local\"; the voice stays {Voices.Default(Voices.Accent.UK)}", rig.Log);
        Assert.DoesNotContain(rig.Log, l => l.Contains("does not load"));
    }

    [Fact]
    public void British_English_with_no_voice_chosen_speaks_from_the_start_and_after_a_change_of_accent()
    {
        using var rig = SpeechRig.Engines(british: true);
        rig.Call("TTSME", new object());
        Assert.InRange(rig.SpeakAndHear("cavity").Peak, 4000, 32767);
        rig.Call("SetLang", "US");
        rig.Call("SetLang", "UK");
        Assert.InRange(rig.SpeakAndHear("meadow").Peak, 4000, 32767);
        Assert.DoesNotContain(rig.Log, l => l.Contains("does not load") || l.Contains("could not"));
    }

    [Fact]
    public void A_voice_chosen_before_the_first_word_is_kept_when_the_first_word_binds_the_plug_in()
    {
        using var rig = SpeechRig.Engines(british: false);
        rig.Call("SetVoice", "en-gb-x-gbb-local");
        rig.SpeakAndHear("cavity");
        rig.Call("Pitch", 1.2f);
        var second = rig.SpeakAndHear("cavity");
        Assert.Equal(Voices.ForPlatformVoice("en-gb-x-gbb-local")!.Value.Voice, rig.Plugin.Voice);
        Assert.Equal(22050, second.Rate);   // still espeak-ng's voice, not the stored accent's flite voice
    }

    [Fact]
    public void Without_flite_every_voice_still_speaks_and_each_that_does_not_load_is_said_once()
    {
        using var rig = SpeechRig.Engines(withFlite: false);
        rig.Call("TTSME", new object());
        var names = new[] { "en-us-x-tpc-local", "en-us-x-iom-local", "en-gb-x-gbc-local", "en-gb-x-gbb-local" };
        for (int round = 0; round < 2; round++)
            foreach (var name in names)
            {
                rig.Call("SetVoice", name);
                Assert.InRange(rig.SpeakAndHear(round == 0 ? "cavity" : "meadow").Peak, 4000, 32767);
            }
        var fliteVoices = names.Select(n => Voices.ForPlatformVoice(n)!.Value.Voice)
            .Concat([Voices.Default(Voices.Accent.US), Voices.Default(Voices.Accent.UK)])
            .Where(v => v.StartsWith(Voices.Flite + ":")).Distinct().ToList();
        var failed = rig.Log.Where(l => l.Contains("does not load")).ToList();
        Assert.Equal(fliteVoices.Count, failed.Count);
        foreach (var v in fliteVoices)
            Assert.Single(failed, l => l.StartsWith($"Speech: the voice {v} does not load (") && l.Contains(SpeechRig.MissingFlite) && l.EndsWith("speaks in its place"));
        Assert.StartsWith("Speech: speaking with libespeak-ng (", rig.Log[0]);
        Assert.Contains(SpeechRig.MissingFlite, rig.Log[0]);
    }

    [Fact]
    public void Without_flites_libraries_its_program_speaks_the_same_voices()
    {
        using var rig = SpeechRig.Engines(withFlite: false, fliteProgram: true);
        rig.Call("TTSME", new object());
        var word = rig.SpeakAndHear("meadow");
        Assert.Equal(16000, word.Rate);   // flite's rms, not espeak-ng's 22050 Hz
        rig.Call("SetSpeechRate", 0.5f);
        Assert.True(rig.SpeakAndHear("meadow").LongestSound() > 1.5 * word.LongestSound());
        Assert.StartsWith("Speech: speaking with flite program and libespeak-ng", rig.Log[0]);
        Assert.DoesNotContain(rig.Log, l => l.Contains("does not load"));
    }

    [Theory]
    [InlineData("en-us-x-iom-local")]
    [InlineData("en-gb-x-gbb-local")]
    public void Pitch_and_rate_change_the_audio_and_are_kept_apart(string platformVoice)
    {
        // A flite voice and an espeak-ng voice (flite's rms alone keeps its pitch: its model ignores a stated one).
        using var rig = SpeechRig.Engines();
        rig.Call("SetVoice", platformVoice);
        var normal = rig.SpeakAndHear("cavity");
        rig.Call("SetSpeechRate", 2f);
        var fast = rig.SpeakAndHear("cavity");
        rig.Call("SetSpeechRate", 1f);
        rig.Call("Pitch", 1.5f);
        var high = rig.SpeakAndHear("cavity");
        Assert.True(fast.LongestSound() < normal.LongestSound() * 0.75, $"fast {fast.LongestSound()} s, normal {normal.LongestSound()} s");
        Assert.True(high.MedianPitch() > normal.MedianPitch() * 1.2, $"high {high.MedianPitch():0} Hz, normal {normal.MedianPitch():0} Hz");
        rig.Call("Pitch", 1f);
        Assert.Equal(normal.Samples, rig.SpeakAndHear("cavity").Samples);   // the cached normal clip: nothing left over
        Assert.Equal(3, rig.Audio!.Played.Select(p => p.Clip).Distinct().Count());
        Assert.Throws<Vop.Game.Platform.JavaException>(() => rig.Call("Pitch", 1.5));   // a double is not a 32-bit float
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_sound_device_the_first_word_says_so_once(bool noDevice)
    {
        // Sound switched off (Audio:Enabled=false) is silent too, but on purpose: nothing to tell.
        using var rig = SpeechRig.Engines(audio: new Vop.Engine.NullAudioBackend { NoDevice = noDevice });
        rig.Call("TTSME", new object());
        var toasts = new HashSet<Vop.Engine.Toasts.Toast>();
        int played = 0;
        rig.Plugin.Played += (_, _) => played++;
        foreach (var word in new[] { "cavity", "zebra", "cavity" })
        {
            int before = played;
            rig.Plugin.Speak(word);
            Assert.True(rig.StepUntil(() =>
            {
                toasts.UnionWith(rig.Runtime.Toasts.Live);
                return played > before;
            }), $"\"{word}\" was not played");
            toasts.UnionWith(rig.Runtime.Toasts.Live);
        }
        Assert.Equal(noDevice ? [SpeechPlugin.NoSoundDevice] : [], toasts.Select(t => t.Text));
    }

    [Fact]
    public void Without_any_engine_the_game_is_silent_and_says_so_once()
    {
        using var rig = new SpeechRig(() => SpeechEngines.Both(SpeechRig.MissingLibrary, SpeechRig.MissingProgram, SpeechRig.MissingFlite, SpeechRig.MissingFliteProgram));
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
        foreach (var missing in new[] { SpeechRig.MissingLibrary, SpeechRig.MissingProgram, SpeechRig.MissingFlite, SpeechRig.MissingFliteProgram })
            Assert.Contains(missing, line);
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
        SpeechKey Key(string text) => new(text, "flite:rms", 100, 100);
        var clip = new Vop.Engine.AudioClip("speech", []);
        cache.Add(Key("one"), clip, "sound one");
        cache.Add(Key("two"), clip, "sound two");
        Assert.NotNull(cache.Get(Key("one")));
        cache.Add(Key("three"), clip, "sound three");
        Assert.Equal(["sound two"], unloaded);
        Assert.Null(cache.Get(Key("two")));
        Assert.NotNull(cache.Get(Key("one")));
        Assert.Null(cache.Get(Key("one") with { Rate = 50 }));
        Assert.Equal(2, cache.Count);
    }
}
