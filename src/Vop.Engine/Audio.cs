namespace Vop.Engine;

/// <summary>A sound being played by the backend.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    float Volume { set; }
    void Stop();
}

/// <summary>The machine's sound output.</summary>
public interface IAudioBackend
{
    /// <summary>Decodes a clip once; null when it cannot be played.</summary>
    object? Load(AudioClip clip);
    IVoice Play(AudioClip clip, object sound, float volume, bool loop);
    /// <summary>Lets a decoded clip go (its voices stop); for clips made while the game runs, such as speech.</summary>
    void Unload(object sound) { }
    /// <summary>Called once a frame (streams refill, finished voices are released).</summary>
    void Update() { }
}

/// <summary>
/// Silence: used where no sound device opens, and in tests, where it records what was played. Only the latest
/// <see cref="Kept"/> sounds are remembered, so a long game without a sound device does not grow with every word.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public const int Kept = 1000;

    /// <summary>It stands in for a sound device that did not open (not for sound switched off, nor in tests).</summary>
    public bool NoDevice { get; init; }

    public sealed record PlayedClip(string Name, float Volume, bool Loop);

    private readonly PlayedClip[] played = new PlayedClip[Kept];
    private int first, count;

    /// <summary>The latest sounds played, oldest first.</summary>
    public IReadOnlyList<PlayedClip> Played => new Recent(this);
    /// <summary>Real time in seconds, for voices to end when their clip would.</summary>
    public Func<double>? Clock { get; set; }

    public object? Load(AudioClip clip) => WavInfo.Duration(clip.Encoded) ?? 0.5;

    public IVoice Play(AudioClip clip, object sound, float volume, bool loop)
    {
        var record = new PlayedClip(clip.Name, volume, loop);
        if (count < Kept) played[(first + count++) % Kept] = record;
        else
        {
            played[first] = record;
            first = (first + 1) % Kept;
        }
        return new Voice(this, (double)sound, loop, Clock?.Invoke() ?? 0);
    }

    private readonly struct Recent(NullAudioBackend owner) : IReadOnlyList<PlayedClip>
    {
        public int Count => owner.count;

        public PlayedClip this[int index] =>
            (uint)index < (uint)owner.count ? owner.played[(owner.first + index) % Kept] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<PlayedClip> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private sealed class Voice(NullAudioBackend owner, double duration, bool loop, double started) : IVoice
    {
        private bool stopped;

        public bool IsPlaying => !stopped && (loop || (owner.Clock?.Invoke() ?? 0) - started < duration);
        public float Volume { set { } }
        public void Stop() => stopped = true;
    }
}

/// <summary>Reads the length of a PCM WAV file from its header.</summary>
public static class WavInfo
{
    public static double? Duration(byte[] wav)
    {
        if (wav.Length < 44 || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F') return null;
        int pos = 12;
        int byteRate = 0;
        while (pos + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            int size = BitConverter.ToInt32(wav, pos + 4);
            if (size < 0) return null;
            if (id == "fmt " && pos + 16 <= wav.Length) byteRate = BitConverter.ToInt32(wav, pos + 16);
            if (id == "data")
            {
                if (byteRate <= 0) return null;
                int available = Math.Min(size, wav.Length - pos - 8);
                return (double)available / byteRate;
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }
}

/// <summary>
/// The game's mix of its three kinds of sound: music, effects and speech. The music sits under the words (its
/// clips are mastered about as loud as the effects, a good deal louder than a spoken word); while a word is spoken
/// it is lowered by about 12 dB more, quickly, and comes back smoothly over 0.3 s once the word ends; effects are
/// left as they are. When the word ends is known from its clip's length (the sound device can report a short sound
/// as playing for seconds after it ended). Run once a frame, on the game clock's unscaled time.
/// </summary>
public sealed class Mixer(Runtime runtime)
{
    /// <summary>
    /// The music's level in the mix: −15 dB. Its clips are at about −13.5 dBFS RMS and a spoken word at −20 dBFS,
    /// so this puts a word at about twice the music's loudness.
    /// </summary>
    public const float MusicLevel = 0.18f;
    /// <summary>
    /// The effects' level in the mix: −8 dB. Their clips run from −21 to −13 dBFS RMS, louder than a spoken word, and
    /// rush's "word" sounds as its word begins: under the words, an effect never covers the word's first sound.
    /// </summary>
    public const float EffectsLevel = 0.4f;
    /// <summary>The music's level under speech, beside its level in the mix: −12 dB.</summary>
    public const float Lowered = 0.25f;
    /// <summary>Seconds to go down and to come back up.</summary>
    public const double Down = 0.06, Up = 0.3;

    private static readonly double Range = Math.Log(Lowered);

    private readonly List<MusicVoice> music = [];
    private double speechEnds = double.NegativeInfinity;
    /// <summary>How far the music is lowered now, as the log of its factor (0 not at all, Range fully): ramps in dB.</summary>
    private double level;

    /// <summary>The factor the music is played at now: its level in the mix, lowered while a word is spoken.</summary>
    public float MusicGain => MusicLevel * (float)Math.Exp(level);

    /// <summary>Whether a spoken clip is sounding now, by its length.</summary>
    public bool Speaking => Now < speechEnds;

    private double Now => runtime.Clock.UnscaledTime;

    /// <summary>Plays a spoken clip at full level and lowers the music for as long as it lasts.</summary>
    public IVoice PlaySpeech(AudioClip clip, object sound)
    {
        var voice = runtime.Audio.Play(clip, sound, 1f, loop: false);
        double length = WavInfo.Duration(clip.Encoded) ?? 0;
        speechEnds = Math.Max(speechEnds, Now + length);
        return new SpeechVoice(this, voice);
    }

    /// <summary>Plays a clip of a source: music at the mix's music gain, anything else at the effects' level.</summary>
    internal IVoice Play(AudioClip clip, object sound, float volume, bool loop, bool isMusic)
    {
        var voice = runtime.Audio.Play(clip, sound, volume * (isMusic ? MusicGain : EffectsLevel), loop);
        if (!isMusic) return new EffectVoice(voice);
        var m = new MusicVoice(this, voice, volume);
        music.Add(m);
        return m;
    }

    /// <summary>Moves the music's level one frame towards where it should be, then lets the backend do its frame.</summary>
    public void Update()
    {
        double target = Speaking ? Range : 0;
        double dt = runtime.Clock.UnscaledDeltaTime;
        double before = level;
        if (level > target) level = Math.Max(target, level - dt * -Range / Down);
        else if (level < target) level = Math.Min(target, level + dt * -Range / Up);
        music.RemoveAll(m => !m.IsPlaying);
        if (level != before)
            foreach (var m in music) m.Apply();
        runtime.Audio.Update();
    }

    /// <summary>A spoken clip stopped early (cut off by the next word): the music comes back from now.</summary>
    private void SpeechStopped() => speechEnds = Math.Min(speechEnds, Now);

    private sealed class SpeechVoice(Mixer mixer, IVoice inner) : IVoice
    {
        private bool stopped;

        public bool IsPlaying => !stopped && mixer.Speaking && inner.IsPlaying;
        public float Volume { set => inner.Volume = value; }

        public void Stop()
        {
            if (!stopped) mixer.SpeechStopped();
            stopped = true;
            inner.Stop();
        }
    }

    /// <summary>An effect's voice: its source's volume, times the effects' level.</summary>
    private sealed class EffectVoice(IVoice inner) : IVoice
    {
        public bool IsPlaying => inner.IsPlaying;
        public float Volume { set => inner.Volume = value * EffectsLevel; }
        public void Stop() => inner.Stop();
    }

    /// <summary>A music voice: its source's volume, times the mix's music gain.</summary>
    private sealed class MusicVoice(Mixer mixer, IVoice inner, float volume) : IVoice
    {
        private float volume = volume;
        private bool stopped;

        public bool IsPlaying => !stopped && inner.IsPlaying;

        public float Volume
        {
            set
            {
                volume = value;
                Apply();
            }
        }

        public void Apply() => inner.Volume = volume * mixer.MusicGain;

        public void Stop()
        {
            stopped = true;
            inner.Stop();
        }
    }
}

/// <summary>Plays clips on an element: one main clip (music) plus overlapping one-shots (effects).</summary>
public sealed class AudioSource : Component, ITicking
{
    private IVoice? main;
    private List<IVoice> shots = [];
    private bool mute;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>A music channel: lowered by the mix while a word is spoken.</summary>
    public bool IsMusic { get; set; }

    /// <summary>A muted source still plays, silently.</summary>
    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    private float Effective => mute ? 0f : volume;

    private void ApplyVolume()
    {
        if (main is not null) main.Volume = Effective;
        foreach (var s in shots) s.Volume = Effective;
    }

    public bool IsPlaying => main?.IsPlaying ?? false;

    /// <summary>Plays Clip from its start (stopping what the source was playing as its main clip).</summary>
    public void Play()
    {
        main?.Stop();
        main = null;
        if (Clip is null) return;
        if ((Element?.Runtime ?? Runtime.Current) is not { } runtime) return;
        var sound = Load(runtime.Audio, Clip);
        if (sound is null) return;
        main = runtime.Mixer.Play(Clip, sound, Effective, Loop, IsMusic);
    }

    /// <summary>Stops everything the source plays, its one-shots included.</summary>
    public void Stop() => StopAll();

    /// <summary>Plays the clip once beside anything already playing.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        if ((Element?.Runtime ?? Runtime.Current) is not { } runtime) return;
        var sound = Load(runtime.Audio, clip);
        if (sound is null) return;
        shots.Add(runtime.Mixer.Play(clip, sound, Effective, false, IsMusic));
    }

    private static object? Load(IAudioBackend backend, AudioClip clip)
    {
        // Decoded once per clip and shared by every source that plays it.
        if (clip.BackendData is { } cached && ReferenceEquals(clip.BackendOwner, backend)) return cached;
        var sound = backend.Load(clip);
        clip.BackendData = sound;
        clip.BackendOwner = backend;
        return sound;
    }

    internal void StopAll()
    {
        main?.Stop();
        main = null;
        foreach (var s in shots) s.Stop();
        shots.Clear();
    }

    TickPhase ITicking.Phase => TickPhase.EndOfFrame;

    /// <summary>Finished one-shots are let go.</summary>
    bool ITicking.Tick(Runtime runtime)
    {
        if (Element.IsDestroyed) return false;
        if (shots.Count > 0) shots.RemoveAll(NotPlaying);
        return true;
    }

    private static readonly Predicate<IVoice> NotPlaying = s => !s.IsPlaying;

    internal override void OnDestroyed() => StopAll();

    internal override void ResetForCopy()
    {
        main = null;
        shots = [];
    }
}
