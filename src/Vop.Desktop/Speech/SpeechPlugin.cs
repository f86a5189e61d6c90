using System.Collections.Concurrent;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Desktop.Speech;

/// <summary>
/// The speech plug-in class, "com.qel.androidtts.TTS": its static "instance" gives the one plug-in object.
/// </summary>
internal sealed class SpeechPluginClass(SpeechPlugin instance) : PluginClass(SpeechPlugin.ClassName)
{
    public override object? CallStatic(string method, object?[] args) =>
        method == "instance" && args.Length == 0 ? instance : throw PluginObject.NoMethod(Name, method, args);
}

/// <summary>
/// The speech plug-in on the desktop: the game's words spoken by flite or espeak-ng, whichever speaks the voice in
/// force, on a speech channel of the game's audio that the music and effects mutes do not touch (the mix lowers
/// the music under it). Synthesis runs on a thread of its own, so a frame never waits for it; there the clip loses
/// the engine's silence round the word and is brought to the game's one speech loudness, then it is handed to the
/// audio on the main thread, at the first frame after it is ready. Clips are kept by text, voice, pitch and rate, so a word spoken again starts at once, and a word can
/// be made ahead ("Prepare") so that it starts at once the first time too. A new "Speak" cuts off the one in
/// progress. A voice that does not load gives way to its accent's own voice, with one log line; where no engine
/// speaks at all, the game goes on silent and says so once.
/// </summary>
internal sealed class SpeechPlugin : PluginObject, IHeardSpeech, IDisposable
{
    public const string ClassName = "com.qel.androidtts.TTS";
    public const string NotAvailable = "Speech is not available";
    /// <summary>Said once, at the first word spoken, where no sound device opened: the player would hear nothing.</summary>
    public const string NoSoundDevice = "No sound device: check the speakers, then start Vop again";
    /// <summary>Clips kept decoded; each is a word or two, a few hundred kilobytes once in the device's format.</summary>
    public const int CachedClips = 64;
    /// <summary>Words waiting to be made ahead; older ones are dropped first, as the game has moved past them.</summary>
    public const int AheadQueue = 4;

    private const int Normal = 100;

    private readonly Runtime runtime;
    private readonly Func<ISpeechSynth?> makeSynth;
    private readonly Func<bool> british;
    private readonly Action<string> log;
    private readonly SpeechCache cache;
    private readonly ConcurrentQueue<Synthesised> done = new();
    private readonly object gate = new();
    private Thread? worker;
    private bool bound;
    private Request? next;
    private readonly LinkedList<Request> ahead = new();
    private bool stopping;

    /// <summary>Keys asked for ahead and not back yet (main thread).</summary>
    private readonly HashSet<SpeechKey> making = [];
    /// <summary>A word asked for while it was being made ahead: it plays when it comes back, if nothing was asked since.</summary>
    private (SpeechKey Key, int Generation)? awaited;

    private IVoice? playing;
    private int generation;
    private string voice = Voices.Default(Voices.Accent.US);
    private Voices.Accent accent = Voices.Accent.US;
    private int pitch = Normal, rate = Normal;
    /// <summary>A voice or an accent was asked for: binding does not put the stored accent's voice in its place.</summary>
    private bool chosen;
    private volatile bool unavailable;
    private bool noticeShown, noDeviceShown;

    /// <param name="makeSynth">Makes the synthesiser (the engines side by side), on the speech thread; null when none can be had.</param>
    /// <param name="british">Whether the player chose British English (the preference "lang"), read when the game binds the plug-in.</param>
    public SpeechPlugin(Runtime runtime, Func<ISpeechSynth?> makeSynth, Action<string> log, Func<bool>? british = null)
    {
        this.runtime = runtime;
        this.makeSynth = makeSynth;
        this.log = log;
        this.british = british ?? (() => Prefs.Accent != 0);
        cache = new SpeechCache(CachedClips, sound => runtime.Audio.Unload(sound));
    }

    /// <summary>The last text handed to "Speak", as given.</summary>
    public string? LastText { get; private set; }

    /// <summary>The last text handed to "Speak" that was one word (no spaces), as given.</summary>
    public string? LastWord { get; private set; }

    /// <summary>The voice the next word is spoken in ("flite:rms").</summary>
    public string Voice => voice;

    /// <summary>Clips handed to the audio, for benchmarks and tests: the text, and whether it was ready at once.</summary>
    public event Action<string, bool>? Played;

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "TTSME" when Takes(args, typeof(object)): Bind(); return null;
            case "Speak" when Takes(args, typeof(string)): Speak((string?)args[0] ?? ""); return null;
            case "Prepare" when Takes(args, typeof(string)): Prepare((string?)args[0] ?? ""); return null;
            case "SetVoice" when Takes(args, typeof(string)): SetVoice((string?)args[0] ?? ""); return null;
            case "SetLang" when Takes(args, typeof(string)): SetLang((string?)args[0] ?? ""); return null;
            case "Pitch" when Takes(args, typeof(float)): pitch = Percent((float)args[0]!, 0, 200); return null;
            case "SetSpeechRate" when Takes(args, typeof(float)): rate = Percent((float)args[0]!, 25, 400); return null;
            case "GetVoices" when args.Length == 0: return string.Join(",", Voices.PlatformNames);
            case "GetLocales" when args.Length == 0: return "en_US,en_GB";
            case "showMessage" when Takes(args, typeof(string)): ShowMessage((string?)args[0] ?? ""); return null;
            default: throw NoMethod(ClassName, method, args);
        }
    }

    /// <summary>Takes the stored accent's voice, unless a voice or an accent was asked for before the plug-in was bound.</summary>
    private void Bind()
    {
        if (bound) return;
        bound = true;
        if (!chosen)
        {
            accent = british() ? Voices.Accent.UK : Voices.Accent.US;
            voice = Voices.Default(accent);
        }
    }

    /// <summary>
    /// Starts the speech thread, which gets the engines and the voice in force ready, at the first word asked for
    /// (spoken or made ahead): screens that speak nothing (the menu, its settings) never load the engines and their
    /// voices, megabytes of memory.
    /// </summary>
    private void StartWorker()
    {
        Bind();
        var (first, firstAccent) = (voice, accent);
        worker = new Thread(() => Work(first, firstAccent)) { IsBackground = true, Name = "speech" };
        worker.Start();
    }

    public void Speak(string text)
    {
        LastText = text;
        if (!text.Any(char.IsWhiteSpace)) LastWord = text;
        Deliver();
        StopPlaying();
        generation++;
        awaited = null;
        string words = SpokenForm(text);
        if (words.Length == 0) return;
        if (unavailable)
        {
            TellOnce();
            return;
        }
        var key = Key(words);
        if (cache.Get(key) is { } clip)
        {
            Play(clip, words, ready: true);
            return;
        }
        if (worker is null) StartWorker();
        lock (gate)
        {
            if (making.Contains(key))
            {
                // Asked for ahead: still waiting, it goes first; already under way, it plays when it comes back.
                var waiting = ahead.FirstOrDefault(r => r.Key == key);
                if (waiting is null)
                {
                    awaited = (key, generation);
                    return;
                }
                ahead.Remove(waiting);
                making.Remove(key);
            }
            // Only the newest request matters: a word asked while another is being made replaces the one waiting.
            next = new Request(key, accent, generation, Play: true);
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Makes the clip of a text in the voice, pitch and rate in force, to be kept until it is spoken.</summary>
    public void Prepare(string text)
    {
        Deliver();
        string words = SpokenForm(text);
        if (words.Length == 0 || unavailable) return;
        var key = Key(words);
        if (making.Contains(key) || cache.Get(key) is not null) return;
        if (worker is null) StartWorker();
        making.Add(key);
        lock (gate)
        {
            ahead.AddLast(new Request(key, accent, 0, Play: false));
            if (ahead.Count > AheadQueue)
            {
                making.Remove(ahead.First!.Value.Key);
                ahead.RemoveFirst();
            }
            Monitor.Pulse(gate);
        }
    }

    private SpeechKey Key(string words) => new(words, voice, pitch, rate);

    private void SetVoice(string name)
    {
        if (Voices.ForPlatformVoice(name) is { } known)
        {
            (voice, accent) = known;
            chosen = true;
        }
        else log($"Speech: there is no voice \"{name}\"; the voice stays {voice}");
    }

    private void SetLang(string locale)
    {
        if (Voices.ForLocale(locale) is { } asked)
        {
            accent = asked;
            voice = Voices.Default(asked);
            chosen = true;
        }
        else log($"Speech: there is no language \"{locale}\"; the voice stays {voice}");
    }

    private void ShowMessage(string message)
    {
        if (message.Length > 0) runtime.Toasts.Show(message);
    }

    /// <summary>The text as the engines should read it: words in capitals lower-cased, since they spell some out letter by letter.</summary>
    public static string SpokenForm(string text)
    {
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < words.Length; i++)
        {
            string w = words[i];
            if (w.Any(char.IsLetter) && !w.Any(char.IsLower)) words[i] = w.ToLowerInvariant();
        }
        return string.Join(' ', words);
    }

    /// <summary>A pitch or rate factor (1 normal) in per cent; anything not above 0 is normal.</summary>
    private static int Percent(float value, int min, int max)
    {
        if (float.IsNaN(value) || value <= 0) return Normal;
        return (int)Math.Clamp(MathF.Round(value * Normal), min, max);
    }

    /// <summary>Hands finished clips to the audio; runs on the main thread, once a frame and at every "Speak".</summary>
    public void Deliver()
    {
        while (done.TryDequeue(out var made))
        {
            var key = made.Request.Key;
            bool wanted = made.Request.Play ? made.Request.Generation == generation : awaited is { } a && a.Key == key && a.Generation == generation;
            if (!made.Request.Play) making.Remove(key);
            if (made.Wav is null)
            {
                // A synthesiser that never started, or an accent none of whose voices loads, was said once already.
                if (made.EngineFailed) unavailable = true;
                else if (!made.NoVoice) log($"Speech: \"{key.Text}\" could not be spoken: {made.Error}");
                if (wanted || made.EngineFailed) TellOnce();
                continue;
            }
            var clip = new AudioClip("speech", made.Wav);
            var sound = runtime.Audio.Load(clip);
            if (sound is null) continue;
            var entry = cache.Add(key, clip, sound);
            if (!wanted) continue;
            awaited = null;
            Play(entry, key.Text, ready: false);
        }
    }

    private void Play(SpeechCache.Entry entry, string text, bool ready)
    {
        StopPlaying();
        playing = runtime.Mixer.PlaySpeech(entry.Clip, entry.Sound);
        Played?.Invoke(text, ready);
        if (runtime.Audio is NullAudioBackend { NoDevice: true } && !noDeviceShown)
        {
            noDeviceShown = true;
            runtime.Toasts.Show(NoSoundDevice);
        }
    }

    private void StopPlaying()
    {
        playing?.Stop();
        playing = null;
    }

    private void TellOnce()
    {
        if (noticeShown) return;
        noticeShown = true;
        runtime.Toasts.Show(NotAvailable);
    }

    // ---------- the speech thread ----------

    /// <summary>Voices that loaded, and voices that did not (each said once in the log); the speech thread's own.</summary>
    private readonly HashSet<string> loaded = [], broken = [];

    private void Work(string firstVoice, Voices.Accent firstAccent)
    {
        ISpeechSynth? synth = null;
        string? startError = null;
        try
        {
            synth = makeSynth();
            if (synth is null) startError = "no speech engine is installed";
            else if (!synth.Start(out startError)) { synth.Dispose(); synth = null; }
        }
        catch (Exception e)
        {
            startError = e.Message;
            synth = null;
        }
        if (synth is null)
        {
            log($"Speech: {startError}; the game goes on without speech");
            unavailable = true;
        }
        else
        {
            string partly = synth is SpeechEngines { Failures: { Length: > 0 } why } ? $" ({why})" : "";
            log($"Speech: speaking with {synth.Name}{partly}");
            Load(synth, firstVoice, firstAccent, out _);
        }

        using (synth)
        {
            while (true)
            {
                Request request;
                lock (gate)
                {
                    while (next is null && ahead.Count == 0 && !stopping) Monitor.Wait(gate);
                    if (stopping) return;
                    if (next is not null)
                    {
                        request = next;
                        next = null;
                    }
                    else
                    {
                        request = ahead.First!.Value;
                        ahead.RemoveFirst();
                    }
                }
                if (synth is null)
                {
                    Finish(new Synthesised(request, null, startError, EngineFailed: true, NoVoice: false));
                    continue;
                }
                byte[]? wav = null;
                string? error;
                bool noVoice = false;
                try
                {
                    if (Load(synth, request.Key.Voice, request.Accent, out error) is { } speaker) wav = Make(synth, speaker, request.Key, out error);
                    else noVoice = true;
                }
                catch (Exception e)
                {
                    error = e.Message;
                }
                Finish(new Synthesised(request, wav, error, EngineFailed: false, noVoice));
            }
        }
    }

    /// <summary>The clip in the voice that speaks for the key's, without the engine's silence round it, at the game's one loudness.</summary>
    internal static byte[]? Make(ISpeechSynth synth, string speaker, SpeechKey key, out string? error)
    {
        var made = synth.Synthesize(key.Text, speaker, key.Pitch, key.Rate, out error);
        if (made is null) return null;
        var wav = Wav.Trimmed(made);
        Loudness.Normalise(wav, BitConverter.ToInt32(wav, 24));
        return wav;
    }

    /// <summary>
    /// The voice that speaks for the one asked: itself when it loads, else the first of its accent's fallbacks that
    /// does. Each voice that fails is said once, with the one that speaks in its place.
    /// </summary>
    private string? Load(ISpeechSynth synth, string asked, Voices.Accent accent, out string? error)
    {
        var failures = new List<string>();
        foreach (var candidate in Voices.Fallbacks(asked, accent))
        {
            if (loaded.Contains(candidate))
            {
                Tell(failures, candidate);
                error = null;
                return candidate;
            }
            if (broken.Contains(candidate)) continue;
            if (synth.HasVoice(candidate, out var why))
            {
                loaded.Add(candidate);
                Tell(failures, candidate);
                error = null;
                return candidate;
            }
            broken.Add(candidate);
            failures.Add($"the voice {candidate} does not load ({why})");
        }
        error = $"no voice of {(accent == Voices.Accent.UK ? "British" : "American")} English loads";
        if (failures.Count > 0) log($"Speech: {string.Join("; ", failures.Append(error))}; words in it are not spoken");
        return null;
    }

    private void Tell(List<string> failures, string speaking)
    {
        foreach (var f in failures) log($"Speech: {f}; {speaking} speaks in its place");
    }

    private void Finish(Synthesised made)
    {
        done.Enqueue(made);
        runtime.MainThread.Post(Deliver);
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }
        worker?.Join(TimeSpan.FromSeconds(2));
    }

    private sealed record Request(SpeechKey Key, Voices.Accent Accent, int Generation, bool Play);

    private sealed record Synthesised(Request Request, byte[]? Wav, string? Error, bool EngineFailed, bool NoVoice);
}

/// <summary>What makes one clip: the words, the voice, the pitch and the rate.</summary>
internal readonly record struct SpeechKey(string Text, string Voice, int Pitch, int Rate);

/// <summary>
/// The clips spoken lately, the least recently spoken dropped first (and unloaded from the audio) once more than
/// the capacity are kept.
/// </summary>
internal sealed class SpeechCache(int capacity, Action<object> unload)
{
    public sealed class Entry(SpeechKey key, AudioClip clip, object sound)
    {
        public SpeechKey Key { get; } = key;
        public AudioClip Clip { get; } = clip;
        public object Sound { get; } = sound;
        internal LinkedListNode<Entry>? Node;
    }

    private readonly Dictionary<SpeechKey, Entry> entries = [];
    private readonly LinkedList<Entry> order = new();

    public int Count => entries.Count;

    public Entry? Get(SpeechKey key)
    {
        if (!entries.TryGetValue(key, out var entry)) return null;
        order.Remove(entry.Node!);
        order.AddFirst(entry.Node!);
        return entry;
    }

    public Entry Add(SpeechKey key, AudioClip clip, object sound)
    {
        if (entries.TryGetValue(key, out var old))
        {
            order.Remove(old.Node!);
            unload(old.Sound);
        }
        var entry = new Entry(key, clip, sound);
        entry.Node = order.AddFirst(entry);
        entries[key] = entry;
        while (entries.Count > capacity)
        {
            var last = order.Last!.Value;
            order.RemoveLast();
            entries.Remove(last.Key);
            unload(last.Sound);
        }
        return entry;
    }
}
