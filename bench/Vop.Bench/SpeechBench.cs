using System.Diagnostics;
using System.Text.Json.Nodes;
using Vop.Desktop.Audio;
using Vop.Desktop.Speech;
using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Bench;

/// <summary>
/// How soon a spoken word reaches the audio. First the two ways of running each engine side by side (the library
/// in process, the program), then the speech plug-in in a running game: Speak to the clip handed to the audio
/// backend, for words never spoken before and for words spoken again.
/// </summary>
public static class SpeechBench
{
    public static void Run(int words)
    {
        var list = Words(words + 10);
        foreach (var (engine, voice, library, program) in new (string, string, ISpeechSynth, ISpeechSynth)[]
        {
            ("flite", "rms", new FliteLibrary(FliteLibrary.DefaultLibrary), new FliteProgram(FliteProgram.DefaultProgram)),
            ("espeak-ng", "en-us", new EspeakLibrary(EspeakLibrary.DefaultLibrary), new EspeakProgram(EspeakProgram.DefaultProgram)),
        })
        {
            Console.WriteLine($"{engine}, one word synthesised (voice {voice}), median of {words} different words, interleaved:");
            CompareEngines(list.Take(words).ToList(), voice, library, program);
            Console.WriteLine();
        }
        Console.WriteLine($"Speech plug-in in a running game (frames every 1/60 s), Speak to the clip handed to the audio backend, voice {Voices.Default(Voices.Accent.US)}:");
        Speak(list);
    }

    private static void CompareEngines(List<string> words, string voice, ISpeechSynth library, ISpeechSynth program)
    {
        using var ownLibrary = library;
        using var ownProgram = program;
        double libraryStart = Time(() => { library.Start(out _); library.HasVoice(voice, out _); });
        double programStart = Time(() => { program.Start(out _); program.HasVoice(voice, out _); });
        Console.WriteLine($"  start: library {libraryStart:F1} ms (loading and initialising, the voice loaded), program {programStart:F1} ms");
        var lib = new Samples();
        var prog = new Samples();
        for (int i = 0; i < words.Count; i++)
        {
            // Alternate which goes first, so the machine's noise falls on both.
            string w = words[i];
            if (i % 2 == 0)
            {
                lib.Add(Time(() => library.Synthesize(w, voice, 100, 100, out _)));
                prog.Add(Time(() => program.Synthesize(w, voice, 100, 100, out _)));
            }
            else
            {
                prog.Add(Time(() => program.Synthesize(w, voice, 100, 100, out _)));
                lib.Add(Time(() => library.Synthesize(w, voice, 100, 100, out _)));
            }
        }
        Console.WriteLine($"  library: median {lib.Median:F2} ms, p90 {lib.P90:F2} ms");
        Console.WriteLine($"  program: median {prog.Median:F2} ms, p90 {prog.P90:F2} ms");
        Console.WriteLine($"  program / library: {prog.Median / lib.Median:F1}x");
    }

    private static void Speak(List<string> words)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        var backend = RaylibAudio.Open(_ => { });
        var timed = new TimedBackend(backend);
        var runtime = new Runtime(timed);
        var plugin = new SpeechPlugin(runtime, () => SpeechEngines.Both(EspeakLibrary.DefaultLibrary, EspeakProgram.DefaultProgram,
            FliteLibrary.DefaultLibrary, FliteProgram.DefaultProgram), _ => { });
        var frames = new FramePacer(runtime, plugin);

        // The very first word of the process: the synthesiser starts when the game binds the plug-in.
        long bound = Stopwatch.GetTimestamp();
        plugin.Call("TTSME", [null]);
        double first = frames.SpeakAndWait(words[0]);
        double firstFromBind = Stopwatch.GetElapsedTime(bound).TotalMilliseconds;
        Console.WriteLine($"  first word after start: {first:F1} ms after Speak ({firstFromBind:F1} ms after the plug-in was bound, its start included)");

        var fresh = new Samples();
        var again = new Samples();
        var spoken = words.Skip(1).Take(words.Count - 11).ToList();
        foreach (var w in spoken) fresh.Add(frames.SpeakAndWait(w));
        foreach (var w in spoken) again.Add(frames.SpeakAndWait(w));
        Console.WriteLine($"  new word:    median {fresh.Median:F2} ms, p90 {fresh.P90:F2} ms over {fresh.Count} words");
        Console.WriteLine($"  spoken before: median {again.Median:F3} ms, p90 {again.P90:F3} ms over {again.Count} words");
        plugin.Dispose();
        (backend as IDisposable)?.Dispose();
    }

    /// <summary>Steps frames every 1/60 s of wall time, as the game's window does, until the clip is handed over.</summary>
    private sealed class FramePacer(Runtime runtime, SpeechPlugin plugin)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double nextFrame;

        public double SpeakAndWait(string word)
        {
            var timed = (TimedBackend)runtime.Audio;
            timed.Handed = null;
            long asked = Stopwatch.GetTimestamp();
            plugin.Speak(word);
            while (timed.Handed is null)
            {
                double wait = nextFrame - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                nextFrame = clock.Elapsed.TotalMilliseconds + 1000.0 / 60;
                runtime.Step(1f / 60);
                if (Stopwatch.GetElapsedTime(asked).TotalSeconds > 5) throw new InvalidOperationException($"\"{word}\" was never handed to the audio");
            }
            double ms = (timed.Handed.Value - asked) * 1000.0 / Stopwatch.Frequency;
            // Let the frame on which the word started end, as a player's next word comes frames later.
            runtime.Step(1f / 60);
            return ms;
        }
    }

    /// <summary>The audio backend with the moment each clip was handed to it.</summary>
    private sealed class TimedBackend(IAudioBackend inner) : IAudioBackend
    {
        public long? Handed;

        public object? Load(AudioClip clip) => inner.Load(clip);

        public IVoice Play(AudioClip clip, object sound, float volume, bool loop)
        {
            Handed ??= Stopwatch.GetTimestamp();
            return inner.Play(clip, sound, volume, loop);
        }

        public void Unload(object sound) => inner.Unload(sound);
        public void Update() => inner.Update();
    }

    private static double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Words of the game's own lists (six and eight letters), or a short list when the content is not built.</summary>
    private static List<string> Words(int count)
    {
        string path = Path.Combine(RepositoryRoot(), "build", "content", "app", "strings.json");
        var words = new List<string>();
        if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path))?["words"] is { } lists)
            foreach (var key in new[] { "2", "3" })
                words.AddRange((lists[key]?.GetValue<string>() ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (words.Count < count) throw new InvalidOperationException($"{path} holds fewer than {count} words; run ./test once to build the content");
        // Every seventh word, so the sample is spread over the alphabet.
        return words.Where((_, i) => i % 7 == 0).Take(count).ToList();
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vop.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
