using System.Diagnostics;
using Vop.Desktop.Audio;
using Vop.Desktop.Speech;
using Vop.Engine;

namespace Vop.Bench;

/// <summary>
/// From the answer's Enter to the next word heard, at the sound device. The speech plug-in runs in a game runtime
/// whose frames come every 1/60 s of wall time, over raylib's audio on the machine's sound server; the server's
/// sink is recorded (parec on its monitor, 5 ms fragments). Each round presses Enter at a random moment between two
/// frames (a key press does not wait for a frame) and the next frame asks for the word, as the game's answer check
/// does; the time runs to the word's first sound in the recording. Rounds alternate between a word made ahead
/// while the one before was answered (what the game does) and a word made only when it is asked.
/// </summary>
public static class EnterBench
{
    private const int Rate = 48000;
    private const double Frame = 1.0 / 60;

    public static int Run(int rounds)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        var backend = RaylibAudio.Open(_ => { });
        if (backend is NullAudioBackend)
        {
            Console.Error.WriteLine("no sound device: start a sound server (the tests' silent PulseAudio sink will do) and run again");
            return 1;
        }
        var runtime = new Runtime(backend);
        var plugin = new SpeechPlugin(runtime, () => SpeechEngines.Both(EspeakLibrary.DefaultLibrary, EspeakProgram.DefaultProgram,
            FliteLibrary.DefaultLibrary, FliteProgram.DefaultProgram), _ => { });
        var clock = Stopwatch.StartNew();
        using var recorder = Recorder.Start(clock);
        double nextFrame = 0;
        void Frames(double seconds)
        {
            double end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end) OneFrame();
        }
        void OneFrame()
        {
            double wait = nextFrame - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            nextFrame = Math.Max(nextFrame + Frame, clock.Elapsed.TotalSeconds - Frame);
            runtime.Step((float)Frame);
        }

        plugin.Call("TTSME", [null]);
        var words = File.ReadAllLines(Path.Combine(SpeechBench.RepositoryRoot(), "bench", "intelligibility", "words-6.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).Take(rounds).ToList();
        // The first word of the process starts the engines; it is not a round.
        plugin.Speak("ready");
        Frames(1.5);
        double played = 0;
        plugin.Played += (_, _) => played = clock.Elapsed.TotalSeconds;
        var random = new Random(60);
        var results = new List<(bool Ahead, double Pressed, double Played)>();
        for (int i = 0; i < words.Count; i++)
        {
            bool ahead = i % 2 == 0;
            if (ahead) plugin.Prepare(words[i]);
            Frames(1.0);
            // Enter goes down somewhere between this frame and the next; the next frame takes it.
            double pressed = clock.Elapsed.TotalSeconds + random.NextDouble() * Frame;
            while (clock.Elapsed.TotalSeconds < pressed) Thread.SpinWait(50);
            OneFrame();
            played = 0;
            plugin.Speak(words[i]);
            Frames(1.4);
            results.Add((ahead, pressed, played));
        }
        var heard = recorder.Stop();

        Console.WriteLine($"Enter to the next word's first sound at the sound server's sink, {words.Count / 2} rounds each, frames every 1/60 s " +
                          $"(voice {Voices.Default(Voices.Accent.US)}; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}):");
        foreach (bool ahead in new[] { true, false })
        {
            var toPlay = new Samples();
            var toSound = new Samples();
            foreach (var r in results.Where(r => r.Ahead == ahead))
            {
                if (r.Played > 0) toPlay.Add((r.Played - r.Pressed) * 1000);
                if (heard.Onset(r.Pressed) is { } onset) toSound.Add((onset - r.Pressed) * 1000);
            }
            string what = ahead ? "made ahead (the game)" : "made when asked";
            Console.WriteLine($"  {what,-22} to the audio: median {toPlay.Median:F1} ms; heard: median {toSound.Median:F1} ms " +
                              $"({toSound.Median / (Frame * 1000):F2} frames), p10 {toSound.Percentile(0.1):F1}, p90 {toSound.P90:F1} ms, {toSound.Count} rounds");
        }
        plugin.Dispose();
        (backend as IDisposable)?.Dispose();
        return 0;
    }

    /// <summary>parec on the default sink's monitor; each block of samples kept with the moment it arrived.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly Process process;
        private readonly Stopwatch clock;
        private readonly List<(double Arrived, short[] Samples)> blocks = [];
        private readonly Task reading;

        private Recorder(Process process, Stopwatch clock)
        {
            this.process = process;
            this.clock = clock;
            reading = Task.Run(() =>
            {
                var buffer = new byte[Rate / 100 * 2];
                var stream = process.StandardOutput.BaseStream;
                int n;
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    var samples = new short[n / 2];
                    Buffer.BlockCopy(buffer, 0, samples, 0, samples.Length * 2);
                    lock (blocks) blocks.Add((clock.Elapsed.TotalSeconds, samples));
                }
            });
        }

        public static Recorder Start(Stopwatch clock)
        {
            var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", "@DEFAULT_MONITOR@", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=5" })
                start.ArgumentList.Add(a);
            return new Recorder(Process.Start(start) ?? throw new InvalidOperationException("parec did not start"), clock);
        }

        /// <summary>Stops recording; each sample's moment is its block's arrival less the samples after it in the block.</summary>
        public Heard Stop()
        {
            Dispose();
            var times = new List<double>();
            var samples = new List<short>();
            lock (blocks)
                foreach (var (arrived, block) in blocks)
                    for (int i = 0; i < block.Length; i++)
                    {
                        times.Add(arrived - (double)(block.Length - i) / Rate);
                        samples.Add(block[i]);
                    }
            return new Heard(times, samples);
        }

        private bool stopped;

        public void Dispose()
        {
            if (stopped) return;
            stopped = true;
            if (!process.HasExited) process.Kill();
            process.WaitForExit(2000);
            reading.Wait(2000);
            process.Dispose();
        }
    }

    private sealed class Heard(List<double> times, List<short> samples)
    {
        /// <summary>The moment (on the bench's clock) of the first 2 ms after a press that is louder than the room.</summary>
        public double? Onset(double pressed)
        {
            int window = Rate / 500;
            for (int i = 0; i + window < samples.Count; i += window / 2)
            {
                if (times[i] < pressed - 0.02) continue;
                if (times[i] > pressed + 1) return null;
                double sum = 0;
                for (int j = i; j < i + window; j++) sum += (double)samples[j] * samples[j];
                if (Math.Sqrt(sum / window) > 300) return times[i];
            }
            return null;
        }
    }
}
