using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Vop.Engine;

namespace Vop.Desktop.Audio;

/// <summary>
/// Sound through raylib. A clip is decoded once into a sound that every voice playing it shares (each voice is an
/// alias of it, so one-shots of the same clip overlap). Looping clips stream from one native copy of their bytes,
/// which raylib wraps round without a gap. Where no sound device opens, the engine's silent backend takes over.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Action<string> log;
    private readonly List<Decoded> decoded = [];
    private readonly List<Voice> voices = [];
    private bool closed;

    private RaylibAudio(Action<string> log) => this.log = log;

    /// <summary>Opens the sound device; the silent backend, after one log line, when there is none.</summary>
    public static IAudioBackend Open(Action<string> log)
    {
        AlsaMessages.Silence();
        PulseLatency.Ask();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio(log);
        log("Audio: no sound device could be opened; the game goes on without sound");
        return new NullAudioBackend { NoDevice = true };
    }

    public object? Load(AudioClip clip)
    {
        if (closed || clip.Encoded.Length == 0) return null;
        byte[] type = FileType(clip.Format);
        Wave wave;
        fixed (byte* t = type)
        fixed (byte* data = clip.Encoded)
            wave = Raylib.LoadWaveFromMemory((sbyte*)t, data, clip.Encoded.Length);
        if (!Raylib.IsWaveValid(wave))
        {
            log($"Audio: the sound \"{clip.Name}\" does not decode; it is not played");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            log($"Audio: the sound \"{clip.Name}\" could not be loaded; it is not played");
            return null;
        }
        var d = new Decoded(clip, sound);
        decoded.Add(d);
        return d;
    }

    public IVoice Play(AudioClip clip, object sound, float volume, bool loop)
    {
        if (closed || sound is not Decoded d) return Voice.Silent;
        var voice = loop ? Stream(d, volume) : Shot(d, volume);
        if (voice is null) return Voice.Silent;
        voices.Add(voice);
        return voice;
    }

    private static Voice Shot(Decoded d, float volume)
    {
        var alias = Raylib.LoadSoundAlias(d.Sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        return new Voice(alias, d);
    }

    public void Unload(object sound)
    {
        if (closed || sound is not Decoded d || !decoded.Remove(d)) return;
        // An alias plays from its sound's samples, so every voice of the sound goes first.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source != d) continue;
            voices[i].Release();
            voices.RemoveAt(i);
        }
        Raylib.UnloadSound(d.Sound);
        if (d.Native != null) NativeMemory.Free(d.Native);
        d.Native = null;
    }

    private Voice? Stream(Decoded d, float volume)
    {
        // The stream reads the bytes as it plays, so they live in native memory that does not move.
        if (d.Native == null)
        {
            d.Native = (byte*)NativeMemory.Alloc((nuint)d.Clip.Encoded.Length);
            d.Clip.Encoded.CopyTo(new Span<byte>(d.Native, d.Clip.Encoded.Length));
        }
        byte[] type = FileType(d.Clip.Format);
        Music music;
        fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, d.Native, d.Clip.Encoded.Length);
        if (!Raylib.IsMusicValid(music))
        {
            log($"Audio: the sound \"{d.Clip.Name}\" cannot be streamed; it is not played");
            return null;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        return new Voice(music, d);
    }

    public void Update()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.IsPlaying)
            {
                v.Refill();
                continue;
            }
            v.Release();
            voices.RemoveAt(i);
        }
    }

    private static byte[] FileType(string format)
    {
        string ext = format.StartsWith('.') ? format : "." + format;
        return Encoding.ASCII.GetBytes(ext + "\0");
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        foreach (var v in voices) v.Release();
        voices.Clear();
        foreach (var d in decoded)
        {
            Raylib.UnloadSound(d.Sound);
            if (d.Native != null) NativeMemory.Free(d.Native);
            d.Native = null;
        }
        decoded.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Decoded(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        public byte* Native;
    }

    /// <summary>One playing of a clip: an alias of its sound, or a stream for a loop. Calls after release do nothing.</summary>
    private sealed class Voice : IVoice
    {
        public static readonly Voice Silent = new();

        private readonly bool isStream;
        private Sound alias;
        private Music music;
        private bool live;
        private bool stopped;

        private Voice() { }

        public Voice(Sound alias, Decoded source)
        {
            this.alias = alias;
            Source = source;
            live = true;
        }

        public Voice(Music music, Decoded source)
        {
            this.music = music;
            Source = source;
            isStream = true;
            live = true;
        }

        public Decoded? Source { get; }

        public bool IsPlaying => live && !stopped && (isStream ? Raylib.IsMusicStreamPlaying(music) : Raylib.IsSoundPlaying(alias));

        public float Volume
        {
            set
            {
                if (!live) return;
                if (isStream) Raylib.SetMusicVolume(music, value);
                else Raylib.SetSoundVolume(alias, value);
            }
        }

        public void Stop()
        {
            if (!live || stopped) return;
            stopped = true;
            if (isStream) Raylib.StopMusicStream(music);
            else Raylib.StopSound(alias);
        }

        public void Refill()
        {
            if (live && isStream) Raylib.UpdateMusicStream(music);
        }

        public void Release()
        {
            if (!live) return;
            live = false;
            if (isStream)
            {
                Raylib.StopMusicStream(music);
                Raylib.UnloadMusicStream(music);
            }
            else
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
        }
    }
}
