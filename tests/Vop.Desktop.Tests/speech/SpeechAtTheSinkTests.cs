using System.Diagnostics;
using Vop.Desktop.Audio;
using Vop.Engine;

namespace Vop.Desktop.Tests.Speech;

[CollectionDefinition("Sound device", DisableParallelization = true)]
public sealed class SoundDeviceCollection;

/// <summary>
/// A spoken word as a player's speakers get it: through raylib's audio to the machine's sound server (the silent
/// PulseAudio sink ./test starts), recorded from the sink's monitor. Where there is no sound server the test
/// has nothing to listen to and says so by passing with the silent backend's one line.
/// </summary>
[Collection("Sound device")]
public sealed class SpeechAtTheSinkTests
{
    [Fact]
    public void A_spoken_word_reaches_the_sound_server_with_a_words_length_and_level()
    {
        var lines = new List<string>();
        var backend = RaylibAudio.Open(lines.Add);
        if (backend is NullAudioBackend)
        {
            Assert.Equal(["Audio: no sound device could be opened; the game goes on without sound"], lines);
            return;
        }
        using var audio = (RaylibAudio)backend;
        using var recorder = SinkRecorder.Start();
        using var rig = SpeechRig.Engines(audio: audio);
        Assert.True(recorder.WaitUntilRecording(), "parec did not start recording the sink's monitor");

        bool played = false;
        rig.Plugin.Played += (_, _) => played = true;
        rig.Plugin.Speak("cavity");
        Assert.True(rig.StepUntil(() => played));
        // The word lasts under a second; the sound server may start it a little late.
        rig.StepUntil(() => false, seconds: 2.5);

        var heard = recorder.Stop();
        Assert.InRange(heard.LongestSound(), 0.35, 1.8);
        Assert.InRange(heard.Peak, 2000, 32767);
        Assert.Empty(lines);
    }

    [Fact]
    public void With_the_music_on_a_spoken_word_is_at_least_twice_as_loud_as_the_music_before_it()
    {
        var backend = RaylibAudio.Open(_ => { });
        if (backend is NullAudioBackend) return;
        using var audio = (RaylibAudio)backend;
        using var recorder = SinkRecorder.Start();
        var tee = new LastClip(audio);
        using var rig = SpeechRig.Engines(audio: tee);
        Assert.True(recorder.WaitUntilRecording(), "parec did not start recording the sink's monitor");
        // The menu's music from the game's own package, on a music channel as the scenes make it.
        string package = Path.Combine(GameProcess.ContentRoot(), "remote", "resources.zip");
        byte[] menu;
        using (var zip = System.IO.Compression.ZipFile.OpenRead(package))
        using (var entry = zip.GetEntry("menu.wav")!.Open())
        using (var bytes = new MemoryStream())
        {
            entry.CopyTo(bytes);
            menu = bytes.ToArray();
        }
        AudioSource? music = null;
        rig.Runtime.RegisterScene("music", scene => music = scene.CreateRoot("Music").AddComponent<AudioSource>());
        rig.Runtime.OpenScene("music");
        music!.IsMusic = true;
        music.Loop = true;
        music.Clip = new AudioClip("menu", menu);
        music.Play();

        // The word is made ahead, so it starts on the frame it is asked for, as in play.
        var frames = new RealTimeFrames(rig.Runtime);
        rig.Plugin.Prepare("cavity");
        frames.Run(seconds: 2.5);
        long asked = 0;
        rig.Plugin.Played += (_, _) => asked = recorder.Samples;
        rig.Plugin.Speak("cavity");
        Assert.True(asked > 0, "the word made ahead did not start at once");
        frames.Run(seconds: 2.5);
        var heard = recorder.Stop();

        // The word's span: the sounding part of its clip (within 20 dB of its loudest 10 ms), found in the recording
        // where it is loudest shortly after it was played; the music: the same length ending 0.15 s before that.
        var clip = Pcm.FromWav(tee.Last!.Encoded);
        double span = clip.LongestSound();
        int length = (int)(span * heard.Rate);
        double word = 0;
        for (long at = asked; at < asked + heard.Rate * 4 / 10 && at + length < heard.Samples.Length; at += heard.Rate / 200)
            word = Math.Max(word, heard.Rms((int)at, length));
        double before = heard.Rms((int)(asked - heard.Rate * 15 / 100 - length), length);
        Assert.True(before > 0.01, $"the music was not heard (RMS {before:0.000})");
        Assert.True(word >= 2 * before, $"the word's RMS {word:0.000} is not twice the music's {before:0.000}");
    }

    /// <summary>The sound device, remembering the last clip it played.</summary>
    private sealed class LastClip(IAudioBackend inner) : IAudioBackend
    {
        public AudioClip? Last { get; private set; }
        public object? Load(AudioClip clip) => inner.Load(clip);

        public IVoice Play(AudioClip clip, object sound, float volume, bool loop)
        {
            if (clip.Name == "speech") Last = clip;
            return inner.Play(clip, sound, volume, loop);
        }

        public void Unload(object sound) => inner.Unload(sound);
        public void Update() => inner.Update();
    }

    /// <summary>Frames at the wall clock's pace, as the game's window runs them, so the mix's timing is real time.</summary>
    private sealed class RealTimeFrames(Runtime runtime)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last;

        public void Run(double seconds)
        {
            double end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end)
            {
                double now = clock.Elapsed.TotalSeconds;
                runtime.Step((float)Math.Clamp(now - last, 0, 0.1));
                last = now;
                Thread.Sleep(16);
            }
        }
    }

    /// <summary>parec on the default sink's monitor, raw mono 16-bit at 22050 Hz on its standard output.</summary>
    private sealed class SinkRecorder : IDisposable
    {
        private const int Rate = 22050;
        private readonly Process process;
        private readonly MemoryStream captured = new();
        private readonly Task copy;

        private SinkRecorder(Process process)
        {
            this.process = process;
            copy = Task.Run(async () =>
            {
                var buffer = new byte[8192];
                int n;
                while ((n = await process.StandardOutput.BaseStream.ReadAsync(buffer)) > 0)
                    lock (captured) captured.Write(buffer, 0, n);
            });
        }

        public static SinkRecorder Start()
        {
            var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", "@DEFAULT_MONITOR@", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20" })
                start.ArgumentList.Add(a);
            return new SinkRecorder(Process.Start(start)!);
        }

        /// <summary>Samples recorded so far.</summary>
        public long Samples
        {
            get { lock (captured) return captured.Length / 2; }
        }

        public bool WaitUntilRecording()
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 5)
            {
                lock (captured) if (captured.Length > Rate / 10) return true;
                if (process.HasExited) return false;
                Thread.Sleep(10);
            }
            return false;
        }

        public Pcm Stop()
        {
            Dispose();
            byte[] bytes;
            lock (captured) bytes = captured.ToArray();
            var samples = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
            return new Pcm(samples, Rate);
        }

        private bool stopped;

        public void Dispose()
        {
            if (stopped) return;
            stopped = true;
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(2000);
            }
            copy.Wait(2000);
            process.Dispose();
        }
    }
}
