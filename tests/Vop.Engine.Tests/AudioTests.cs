using Vop.Engine;

namespace Vop.Engine.Tests;

/// <summary>The engine's audio without a sound device: what the silent backend remembers.</summary>
public sealed class AudioTests
{
    [Fact]
    public void The_silent_backend_remembers_only_the_latest_thousand_sounds_oldest_first()
    {
        var audio = new NullAudioBackend();
        for (int i = 0; i < 2500; i++)
        {
            var clip = new AudioClip("s" + i, []);
            audio.Play(clip, audio.Load(clip)!, 1f, loop: false);
        }
        Assert.Equal(NullAudioBackend.Kept, audio.Played.Count);
        Assert.Equal("s1500", audio.Played[0].Name);
        Assert.Equal("s2499", audio.Played[^1].Name);
        Assert.Equal(Enumerable.Range(1500, 1000).Select(i => "s" + i), audio.Played.Select(p => p.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Played[NullAudioBackend.Kept]);
    }
}

/// <summary>
/// The game's mix: the music sits under the words, a spoken word lowers it by about 12 dB more while it lasts (by
/// its clip's length) and the music comes back over about 0.3 s; effects sit under the words and are never lowered; the player's mute and
/// the music's own volume hold throughout.
/// </summary>
public sealed class MixerTests
{
    private readonly LevelAudio audio = new();
    private readonly Runtime runtime;
    private readonly AudioSource music, effects;

    public MixerTests()
    {
        runtime = new Runtime(audio);
        AudioSource? m = null, e = null;
        runtime.RegisterScene("mix", scene =>
        {
            m = scene.CreateRoot("Music").AddComponent<AudioSource>();
            e = scene.CreateRoot("Effects").AddComponent<AudioSource>();
        });
        runtime.OpenScene("mix");
        (music, effects) = (m!, e!);
        music.IsMusic = true;
        music.Loop = true;
        music.Clip = Clip("music", 30);
        music.Volume = 0.8f;
        music.Play();
    }

    private float Music => audio.Voices.Single(v => v.Name == "music").Level;

    private void Run(double seconds)
    {
        for (int i = 0; i < Math.Round(seconds * 60); i++) runtime.Step(1f / 60);
    }

    [Fact]
    public void A_word_lowers_the_music_for_its_length_and_the_music_comes_back_smoothly()
    {
        Run(0.5);
        Assert.Equal(0.8f * Mixer.MusicLevel, Music, 3);
        var word = Clip("word", 0.9);
        runtime.Mixer.PlaySpeech(word, audio.Load(word)!);
        effects.PlayOneShot(Clip("keypress", 0.2));
        Run(0.1);
        Assert.Equal(0.8f * Mixer.Lowered * Mixer.MusicLevel, Music, 3);
        // Effects sit under the words, at their level whatever the words do; the word is at full level.
        Assert.Equal(Mixer.EffectsLevel, audio.Voices.Single(v => v.Name == "keypress").Level);
        Assert.Equal(1f, audio.Voices.Single(v => v.Name == "word").Level);
        effects.Volume = 0.5f;
        Assert.Equal(0.5f * Mixer.EffectsLevel, audio.Voices.Single(v => v.Name == "keypress").Level, 3);

        // The music's own volume and the player's mute still hold while it is lowered.
        music.Mute = true;
        Assert.Equal(0f, Music);
        music.Mute = false;
        music.Volume = 0.4f;
        Assert.Equal(0.4f * Mixer.Lowered * Mixer.MusicLevel, Music, 3);

        Run(0.75);   // 0.85 s into the word: still lowered
        Assert.Equal(0.4f * Mixer.Lowered * Mixer.MusicLevel, Music, 3);
        Run(0.2);    // on its way back, by a smooth rise
        Assert.InRange(Music, (0.4f * Mixer.Lowered + 0.01f) * Mixer.MusicLevel, 0.39f * Mixer.MusicLevel);
        Run(0.25);
        Assert.Equal(0.4f * Mixer.MusicLevel, Music, 3);
    }

    [Fact]
    public void A_word_cut_off_early_lets_the_music_come_back_from_then_and_a_new_one_lowers_it_again()
    {
        var word = Clip("word", 2);
        var voice = runtime.Mixer.PlaySpeech(word, audio.Load(word)!);
        Run(0.3);
        Assert.Equal(0.8f * Mixer.Lowered * Mixer.MusicLevel, Music, 3);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        Run(0.35);
        Assert.Equal(0.8f * Mixer.MusicLevel, Music, 3);

        var next = Clip("next", 0.5);
        runtime.Mixer.PlaySpeech(next, audio.Load(next)!);
        Run(0.1);
        Assert.Equal(0.8f * Mixer.Lowered * Mixer.MusicLevel, Music, 3);
        // Music started while a word plays starts lowered.
        music.Play();
        Assert.Equal(0.8f * Mixer.Lowered * Mixer.MusicLevel, audio.Voices[^1].Level, 3);
    }

    /// <summary>A silent 8 kHz mono WAV of the given length, so the mix can read how long it lasts.</summary>
    private static AudioClip Clip(string name, double seconds)
    {
        int bytes = (int)(seconds * 8000) * 2;
        var wav = new byte[44 + bytes];
        "RIFF"u8.CopyTo(wav);
        BitConverter.TryWriteBytes(wav.AsSpan(4), 36 + bytes);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.TryWriteBytes(wav.AsSpan(16), 16);
        BitConverter.TryWriteBytes(wav.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(24), 8000);
        BitConverter.TryWriteBytes(wav.AsSpan(28), 16000);
        BitConverter.TryWriteBytes(wav.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(wav.AsSpan(34), (short)16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.TryWriteBytes(wav.AsSpan(40), bytes);
        return new AudioClip(name, wav);
    }

    /// <summary>A backend whose voices remember the level they are played at now.</summary>
    private sealed class LevelAudio : IAudioBackend
    {
        public sealed class Voice(string name, float level) : IVoice
        {
            public string Name { get; } = name;
            public float Level { get; private set; } = level;
            public bool Stopped { get; private set; }
            public bool IsPlaying => !Stopped;
            public float Volume { set => Level = value; }
            public void Stop() => Stopped = true;
        }

        public List<Voice> Voices { get; } = [];

        public object? Load(AudioClip clip) => clip;

        public IVoice Play(AudioClip clip, object sound, float volume, bool loop)
        {
            var v = new Voice(clip.Name, volume);
            Voices.Add(v);
            return v;
        }
    }
}
