using System.Diagnostics;
using Vop.Desktop.Speech;
using Vop.Engine;

namespace Vop.Desktop.Tests.Speech;

/// <summary>
/// The speech plug-in in a runtime whose audio records what it is handed; frames step until the speech thread's
/// work has come back.
/// </summary>
internal sealed class SpeechRig : IDisposable
{
    public const string MissingLibrary = "libespeak-ng-not-here.so.9";
    public const string MissingProgram = "/nonexistent/espeak-ng";
    public const string MissingFlite = "libflite-not-here.so.9";
    public const string MissingFliteProgram = "/nonexistent/flite";

    public SpeechRig(Func<ISpeechSynth?> synth, bool british = false, IAudioBackend? audio = null)
    {
        Audio = audio is null ? new RecordingAudio() : null;
        Runtime = new Runtime(audio ?? Audio);
        Plugin = new SpeechPlugin(Runtime, synth, Log.Add, () => british);
    }

    /// <summary>
    /// The game's engines as it makes them, or with flite's library (and unless <paramref name="fliteProgram"/>, its
    /// program too) replaced by names that are not there.
    /// </summary>
    public static SpeechRig Engines(bool british = false, bool withFlite = true, IAudioBackend? audio = null, bool fliteProgram = false) => new(() => SpeechEngines.Both(
        EspeakLibrary.DefaultLibrary, EspeakProgram.DefaultProgram,
        withFlite ? FliteLibrary.DefaultLibrary : MissingFlite, withFlite || fliteProgram ? FliteProgram.DefaultProgram : MissingFliteProgram), british, audio);

    public Runtime Runtime { get; }
    public RecordingAudio? Audio { get; }
    public SpeechPlugin Plugin { get; }
    public List<string> Log { get; } = [];

    public void Call(string method, params object?[] args) => Plugin.Call(method, args);

    /// <summary>Speaks and steps frames until the clip is played; the clip's sound.</summary>
    public Pcm SpeakAndHear(string text)
    {
        int before = Audio!.Played.Count;
        Plugin.Speak(text);
        Assert.True(StepUntil(() => Audio.Played.Count > before), $"\"{text}\" was never played; log: {string.Join(" | ", Log)}");
        return Pcm.FromWav(Audio.Played[^1].Clip.Encoded);
    }

    /// <summary>Steps frames of 1/60 s until the condition holds, for at most some seconds of wall time.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Runtime.Step(1f / 60);
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose() => Plugin.Dispose();
}

/// <summary>An audio backend that keeps every clip it is asked to play and whether each playing was stopped.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    public sealed class Playing(AudioClip clip, float volume) : IVoice
    {
        public AudioClip Clip { get; } = clip;
        public float StartVolume { get; } = volume;
        public bool Stopped { get; private set; }
        public bool IsPlaying => !Stopped;
        public float Volume { set { } }
        public void Stop() => Stopped = true;
    }

    public List<Playing> Played { get; } = [];
    public int Unloaded { get; private set; }
    /// <summary>Clips handed over to be decoded (played or kept for later).</summary>
    public int Loads { get; private set; }

    public object? Load(AudioClip clip)
    {
        Loads++;
        return clip.Encoded.Length > 44 ? clip : null;
    }

    public IVoice Play(AudioClip clip, object sound, float volume, bool loop)
    {
        var p = new Playing(clip, volume);
        Played.Add(p);
        return p;
    }

    public void Unload(object sound) => Unloaded++;
}
