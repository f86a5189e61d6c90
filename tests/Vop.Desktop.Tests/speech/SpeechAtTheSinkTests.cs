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
