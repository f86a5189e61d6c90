using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vop.Desktop.Speech;

namespace Vop.Bench;

/// <summary>
/// How well a listener understands each voice: every clip made by the game's own calls (the engine, then the game's
/// loudness), then put in a quiet room for the listener only (16 kHz, peak at −3 dBFS, 0.3 s either side, white
/// noise 50 dB below the peak), and an objective listener (pocketsphinx, bench/intelligibility/listen.py) asked
/// which word of its list it heard. The words are the committed files bench/intelligibility/words-N.txt (200 of
/// each list) and grammar-N.txt (the whole list), so runs before and after a change hear the same words whatever
/// the game's lists become. Each voice of the game's table and every voice considered for it, at the normal rate
/// and at the "Slowly" rate; accuracy per list, synthesis time per word, pitch, and the words each voice misses.
/// </summary>
public static class IntelligibilityBench
{
    private const string Python = "/usr/bin/python3";
    private static readonly string[] Lists = ["4", "6", "8"];
    /// <summary>The rate of "Slowly", per cent of normal (the game's WordHelp.SlowRate).</summary>
    private const int SlowRate = (int)(Vop.Game.Speech.WordHelp.SlowRate * 100);

    private static readonly string[] EspeakVoices =
        ["en-us", "en", "en-gb-x-rp", "en-gb-scotland", "en-gb-x-gbclan", "en-gb-x-gbcwmd", "en-029", "en-us-nyc"];
    private static readonly string[] EspeakVariants =
        ["", "+f1", "+f2", "+f3", "+f4", "+f5", "+m1", "+m2", "+m3", "+m4", "+m5", "+m6", "+m7", "+m8",
         "+klatt", "+klatt2", "+klatt3", "+klatt4", "+klatt5", "+klatt6"];

    public static int Run(string[] args)
    {
        var filters = new List<string>();
        var rates = new List<int> { 100, SlowRate };
        int jobs = Math.Max(2, Environment.ProcessorCount / 2);
        string folder = Path.Combine(SpeechBench.RepositoryRoot(), "bench", "intelligibility");
        string report = Path.Combine(SpeechBench.RepositoryRoot(), "build", "bench", "intelligibility.txt");
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--voices": filters.AddRange(Next().Split(',', StringSplitOptions.RemoveEmptyEntries)); break;
                case "--normal-only": rates = [100]; break;
                case "--rates": rates = [.. Next().Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture))]; break;
                case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--report": report = Next(); break;
                case "--draw": return Draw(folder, int.Parse(Next(), CultureInfo.InvariantCulture));
                default:
                    Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: Vop.Bench intelligibility [--voices TEXT,TEXT] [--normal-only | --rates PERCENT,PERCENT] [--jobs N] [--report FILE] | --draw SEED");
                    return 2;
            }
        }
        if (!File.Exists(Python) || !Directory.Exists("/usr/share/pocketsphinx/model/en-us"))
        {
            Console.Error.WriteLine("the listener needs Debian's python3, pocketsphinx, pocketsphinx-en-us, python3-pocketsphinx and pocketsphinx-testdata (bench/run intelligibility installs them)");
            return 1;
        }
        var words = Lists.ToDictionary(l => l, l => Read(Path.Combine(folder, $"words-{l}.txt")));
        var voices = Considered().Where(v => filters.Count == 0 || filters.Any(f => v.Contains(f, StringComparison.Ordinal))).ToList();
        var output = new StringBuilder();
        void Say(string line)
        {
            Console.WriteLine(line);
            output.AppendLine(line);
        }

        Say($"Listener: pocketsphinx with pocketsphinx-en-us, a JSGF grammar of each whole list ({string.Join(", ", Lists.Select(l => $"{Read(Path.Combine(folder, $"grammar-{l}.txt")).Count} words of {l} letters"))}); " +
            $"{words.Values.Sum(w => w.Count)} words heard per voice and rate; {jobs} listeners at once; load average {Load()}");
        Say(Recorded(folder));
        Say("");

        using var synth = SpeechEngines.Both(EspeakLibrary.DefaultLibrary, EspeakProgram.DefaultProgram, FliteLibrary.DefaultLibrary, FliteProgram.DefaultProgram);
        if (!synth.Start(out var error)) throw new InvalidOperationException(error);
        var clock = Stopwatch.StartNew();
        var results = Listen(folder, jobs, synth, voices, rates, words);
        Say($"{results.Count} voice and rate pairs in {clock.Elapsed.TotalMinutes:0.0} min");
        Say("");

        Say("The game's voices now:");
        Say(Header());
        foreach (var (label, voice) in GameVoices())
            foreach (int rate in rates)
                if (results.FirstOrDefault(r => r.Voice == voice && r.Rate == rate) is { } r) Say(Row(r, label));
        Say("");
        Say("Every voice considered, the most intelligible first (normal rate; \"Slowly\" below):");
        foreach (int rate in rates)
        {
            Say(Header());
            foreach (var r in results.Where(r => r.Rate == rate).OrderByDescending(r => r.Mean)) Say(Row(r, ""));
            Say("");
        }
        var full = new StringBuilder(output.ToString());
        full.AppendLine("Words each voice misses (heard as; - for none of the list):");
        foreach (var r in results.OrderBy(r => r.Voice, StringComparer.Ordinal).ThenByDescending(r => r.Rate))
            full.AppendLine($"{r.Voice} at {r.Rate} %: {(r.Error ?? string.Join(" ", r.Misses))}");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(report))!);
        File.WriteAllText(report, full.ToString());
        Console.WriteLine("The game's voices miss:");
        foreach (var (label, voice) in GameVoices())
            if (results.FirstOrDefault(r => r.Voice == voice && r.Rate == 100) is { } r)
                Console.WriteLine($"  {label} {voice}: {r.Error ?? string.Join(" ", r.Misses)}");
        Console.WriteLine($"The table, and the words every voice misses: {report}");
        return 0;
    }

    /// <summary>The game's table: each platform voice and each accent's own voice, with what it maps to.</summary>
    private static IEnumerable<(string Label, string Voice)> GameVoices()
    {
        foreach (var name in Voices.PlatformNames)
        {
            var (voice, accent) = Voices.ForPlatformVoice(name)!.Value;
            yield return ($"{accent} {name}", voice);
        }
        yield return ("US own voice", Voices.Default(Voices.Accent.US));
        yield return ("UK own voice", Voices.Default(Voices.Accent.UK));
    }

    /// <summary>The game's voices first, then every flite voice and every espeak-ng English voice with each variant.</summary>
    private static IEnumerable<string> Considered()
    {
        var all = GameVoices().Select(v => v.Voice).ToList();
        all.AddRange(FliteVoices.Known.Order(StringComparer.Ordinal).Select(v => $"{Voices.Flite}:{v}"));
        // "en-gb" is the name espeak-ng's program knows and its library does not: kept to show it.
        all.Add($"{Voices.Espeak}:en-gb");
        foreach (var voice in EspeakVoices)
            foreach (var variant in EspeakVariants) all.Add($"{Voices.Espeak}:{voice}{variant}");
        return all.Distinct();
    }

    private sealed record Result(string Voice, int Rate, Dictionary<string, double> Accuracy, double Mean, double SynthMs, double PitchHz, List<string> Misses, string? Error);

    private static string Header() =>
        $"  {"voice",-28} {"rate",5} {"4",6} {"6",6} {"8",6} {"mean",6} {"ms/word",8} {"pitch",6}";

    private static string Row(Result r, string label)
    {
        string name = label.Length > 0 ? $"{label}: {r.Voice}" : r.Voice;
        if (r.Error is not null) return $"  {name,-28} {r.Rate,4}% {r.Error}";
        string Pct(string list) => r.Accuracy[list].ToString("0.0", CultureInfo.InvariantCulture);
        return $"  {name,-28} {r.Rate,4}% {Pct("4"),6} {Pct("6"),6} {Pct("8"),6} {r.Mean.ToString("0.0", CultureInfo.InvariantCulture),6} " +
               $"{r.SynthMs.ToString("0.00", CultureInfo.InvariantCulture),8} {r.PitchHz.ToString("0", CultureInfo.InvariantCulture),5}Hz";
    }

    private sealed record Clip(int Job, string List, string Word);

    /// <summary>
    /// Makes every clip on this thread (the engines speak one at a time, as in the game), puts each in the quiet room
    /// on the thread pool, and hands it to the listeners, at most a few thousand at once so the clips on disk stay few.
    /// </summary>
    private static List<Result> Listen(string folder, int jobs, ISpeechSynth synth, List<string> voices, List<int> rates, Dictionary<string, List<string>> words)
    {
        string clips = Directory.CreateTempSubdirectory("vop-intelligibility-").FullName;
        var start = new ProcessStartInfo(Python) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(folder, "listen.py"), "serve", "--jobs", jobs.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        foreach (var l in Lists) { start.ArgumentList.Add("--grammar"); start.ArgumentList.Add($"{l}={Path.Combine(folder, $"grammar-{l}.txt")}"); }
        using var listener = Process.Start(start)!;
        if (listener.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("the listener did not start");

        var sent = new List<Clip>();
        var heard = new ConcurrentDictionary<int, string>();
        using var outstanding = new SemaphoreSlim(2000);
        var reader = Task.Run(() =>
        {
            while (listener.StandardOutput.ReadLine() is { } line)
            {
                var parts = line.Split('\t');
                int id = int.Parse(parts[0], CultureInfo.InvariantCulture);
                heard[id] = parts.Length > 1 ? parts[1] : "";
                File.Delete(Path.Combine(clips, id + ".raw"));
                outstanding.Release();
            }
        });
        var writing = new object();
        var pending = new List<Task>();
        var jobsDone = new List<(string Voice, int Rate, int First, int Count, double SynthMs, double Pitch, string? Error)>();
        foreach (var voice in voices)
            foreach (int rate in rates)
            {
                if (!synth.HasVoice(voice, out var why))
                {
                    jobsDone.Add((voice, rate, 0, 0, 0, 0, "does not load: " + why));
                    continue;
                }
                int first = sent.Count;
                var times = new Samples();
                var pitches = new List<double>();
                foreach (var list in Lists)
                    foreach (var word in words[list])
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        var wav = SpeechPlugin.Make(synth, voice, new SpeechKey(word, voice, 100, rate), out var error)
                            ?? throw new InvalidOperationException($"{voice} could not say \"{word}\": {error}");
                        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        int id = sent.Count;
                        sent.Add(new Clip(jobsDone.Count, list, word));
                        outstanding.Wait();
                        bool measurePitch = pitches.Count < 30;
                        pending.Add(Task.Run(() =>
                        {
                            var room = QuietRoom(wav, Seed($"{voice}|{rate}|{word}"));
                            if (measurePitch) lock (pitches) pitches.Add(MedianPitch(room));
                            File.WriteAllBytes(Path.Combine(clips, id + ".raw"), room);
                            lock (writing) listener.StandardInput.WriteLine($"{id}\t{list}\t{Path.Combine(clips, id + ".raw")}");
                        }));
                    }
                Task.WaitAll(pending);
                pending.Clear();
                double pitch;
                lock (pitches) pitch = Median(pitches.Where(p => p > 0).ToList());
                jobsDone.Add((voice, rate, first, sent.Count - first, times.Median, pitch, null));
                Console.Error.Write($"\r{jobsDone.Count} of {voices.Count * rates.Count} voice and rate pairs made   ");
            }
        listener.StandardInput.Close();
        reader.Wait();
        listener.WaitForExit();
        Console.Error.WriteLine();
        Directory.Delete(clips, recursive: true);

        var results = new List<Result>();
        foreach (var (voice, rate, first, count, ms, pitch, error) in jobsDone)
        {
            if (error is not null)
            {
                results.Add(new Result(voice, rate, [], 0, 0, 0, [], error));
                continue;
            }
            var accuracy = new Dictionary<string, double>();
            var misses = new List<string>();
            foreach (var list in Lists)
            {
                int right = 0, total = 0;
                for (int id = first; id < first + count; id++)
                {
                    if (sent[id].List != list) continue;
                    total++;
                    string got = heard.GetValueOrDefault(id, "");
                    if (got == sent[id].Word) right++;
                    else misses.Add($"{sent[id].Word}>{(got.Length > 0 ? got : "-")}");
                }
                accuracy[list] = 100.0 * right / total;
            }
            results.Add(new Result(voice, rate, accuracy, accuracy.Values.Average(), ms, pitch, misses, null));
        }
        return results;
    }

    /// <summary>
    /// The listening condition, for the listener only: the clip at 16 kHz, its peak at −3 dBFS, 0.3 s of silence
    /// either side, and white noise 50 dB below the peak over all of it (digital silence throws the listener).
    /// Raw mono 16-bit samples. The noise is seeded by the voice, rate and word, so runs hear the same noise.
    /// </summary>
    private static byte[] QuietRoom(byte[] wav, int seed)
    {
        int rate = BitConverter.ToInt32(wav, 24);
        var input = Wav.Samples(wav);
        var x = new double[input.Length];
        for (int i = 0; i < x.Length; i++) x[i] = input[i];
        var y = Resample(x, rate, 16000);
        double peak = Math.Max(1, y.Max(Math.Abs));
        double scale = 32767 * Math.Pow(10, -3 / 20.0) / peak, noise = 32767 * Math.Pow(10, -53 / 20.0);
        int pad = 16000 * 3 / 10;
        var random = new Random(seed);
        var output = new byte[(y.Length + 2 * pad) * 2];
        for (int i = 0; i < y.Length + 2 * pad; i++)
        {
            double v = (i >= pad && i < pad + y.Length ? y[i - pad] * scale : 0) + noise * Gaussian(random);
            BitConverter.TryWriteBytes(output.AsSpan(i * 2), (short)Math.Clamp(Math.Round(v), -32768, 32767));
        }
        return output;
    }

    /// <summary>A seed that stays the same from run to run for the same text (string hashes do not).</summary>
    private static int Seed(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }

    private static double Gaussian(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());

    /// <summary>Band-limited resampling: a Blackman-windowed sinc, 16 zero crossings either side.</summary>
    private static double[] Resample(double[] x, int from, int to)
    {
        if (from == to) return x;
        double ratio = (double)from / to, cutoff = Math.Min(1.0, (double)to / from) * 0.95;
        const int zeros = 16;
        double reach = zeros / cutoff;
        var y = new double[(int)((long)x.Length * to / from)];
        for (int n = 0; n < y.Length; n++)
        {
            double centre = n * ratio, sum = 0;
            int lo = Math.Max(0, (int)Math.Ceiling(centre - reach)), hi = Math.Min(x.Length - 1, (int)Math.Floor(centre + reach));
            for (int k = lo; k <= hi; k++)
            {
                double d = (k - centre) * cutoff;
                double sinc = d == 0 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                double w = 0.42 + 0.5 * Math.Cos(Math.PI * d / zeros) + 0.08 * Math.Cos(2 * Math.PI * d / zeros);
                sum += x[k] * sinc * w;
            }
            y[n] = sum * cutoff;
        }
        return y;
    }

    /// <summary>
    /// The voice's median pitch in a 16 kHz clip: over 40 ms frames, the normalised autocorrelation from 60 to
    /// 400 Hz, taking the shortest period that comes close to the best (so a period of two cycles is not taken for
    /// one), voiced frames only.
    /// </summary>
    private static double MedianPitch(byte[] raw)
    {
        var s = new double[raw.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(raw, i * 2);
        const int rate = 16000, frame = 640, hop = 160, minLag = rate / 400, maxLag = rate / 60;
        double loud = s.Length == 0 ? 0 : s.Max(Math.Abs);
        var found = new List<double>();
        var r = new double[maxLag + 2];
        for (int at = 0; at + frame + maxLag + 1 < s.Length; at += hop)
        {
            double e0 = 0;
            for (int j = 0; j < frame; j++) e0 += s[at + j] * s[at + j];
            if (Math.Sqrt(e0 / frame) < loud / 8) continue;
            double best = 0;
            for (int lag = minLag; lag <= maxLag + 1; lag++)
            {
                double c = 0, e = 0;
                for (int j = 0; j < frame; j++)
                {
                    c += s[at + j] * s[at + j + lag];
                    e += s[at + j + lag] * s[at + j + lag];
                }
                r[lag] = c / Math.Sqrt(e0 * e + 1e-9);
                if (lag <= maxLag) best = Math.Max(best, r[lag]);
            }
            if (best < 0.5) continue;
            for (int lag = minLag + 1; lag <= maxLag; lag++)
                if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
                {
                    found.Add((double)rate / lag);
                    break;
                }
        }
        return Median(found);
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>The listener on real speech first, to know what its figures mean.</summary>
    private static string Recorded(string folder)
    {
        var start = new ProcessStartInfo(Python) { RedirectStandardOutput = true, UseShellExecute = false };
        var every = Path.Combine(Path.GetTempPath(), $"vop-grammar-{Environment.ProcessId}.txt");
        File.WriteAllLines(every, Lists.SelectMany(l => Read(Path.Combine(folder, $"grammar-{l}.txt"))));
        foreach (var a in new[] { Path.Combine(folder, "listen.py"), "recorded", "--grammar-words", every }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        File.Delete(every);
        var parts = line.Split('\t');
        if (parts.Length < 4 || parts[0] != "recorded") return "Listener check on recorded speech: failed (" + line + ")";
        double right = double.Parse(parts[1], CultureInfo.InvariantCulture), total = double.Parse(parts[2], CultureInfo.InvariantCulture);
        return $"Listener check on recorded speech (pocketsphinx-testdata's 5 read sentences cut into {total} words by forced alignment, each word " +
               $"against a grammar of {parts[3]} words): {100 * right / total:0.0} %; misses (said>heard): {(parts.Length > 4 ? parts[4] : "")}";
    }

    private static List<string> Read(string path) =>
        [.. File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))];

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// Draws the committed word files once from the game's lists as built now: each whole list limited to words in
    /// the listener's dictionary (an unknown word in a grammar stops the decoder), and 200 of each drawn with the seed.
    /// </summary>
    private static int Draw(string folder, int seed)
    {
        string strings = Path.Combine(SpeechBench.RepositoryRoot(), "build", "content", "app", "strings.json");
        var lists = JsonNode.Parse(File.ReadAllText(strings))!["words"]!;
        var known = new HashSet<string>(File.ReadLines("/usr/share/pocketsphinx/model/en-us/cmudict-en-us.dict")
            .Select(l => l.Split(' ', 2)[0].Split('(')[0]), StringComparer.Ordinal);
        var random = new Random(seed);
        foreach (var (key, letters) in new[] { ("1", "4"), ("2", "6"), ("3", "8") })
        {
            var whole = lists[key]!.GetValue<string>().Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(known.Contains).ToList();
            var drawn = whole.ToArray();
            random.Shuffle(drawn);
            string header = $"# drawn with seed {seed} from the game's list {key} on {DateTime.UtcNow:yyyy-MM-dd}, words in the listener's dictionary only";
            File.WriteAllLines(Path.Combine(folder, $"grammar-{letters}.txt"), [header, .. whole]);
            File.WriteAllLines(Path.Combine(folder, $"words-{letters}.txt"), [header, .. drawn.Take(200).Order(StringComparer.Ordinal)]);
            Console.WriteLine($"list {key}: {whole.Count} words in the dictionary, 200 drawn");
        }
        return 0;
    }
}
