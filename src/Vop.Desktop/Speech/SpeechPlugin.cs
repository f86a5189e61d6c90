using System.Collections.Concurrent;
using System.Globalization;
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
/// The speech plug-in on the desktop: the game's words spoken by espeak-ng on a speech channel of the game's audio
/// that the music and effects mutes do not touch. Synthesis runs on a thread of its own, so a frame never waits
/// for it; the clip is handed to the audio on the main thread, at the first frame after it is ready. Clips are
/// kept by text, voice, pitch and rate, so a word spoken again starts at once. A new "Speak" cuts off the one in
/// progress. Where espeak-ng is missing or fails, the game goes on silent and says so once.
/// </summary>
internal sealed class SpeechPlugin : PluginObject, IHeardSpeech, IDisposable
{
    public const string ClassName = "com.qel.androidtts.TTS";
    public const string NotAvailable = "Speech is not available";
    /// <summary>Clips kept decoded; each is a word or two, a few hundred kilobytes once in the device's format.</summary>
    public const int CachedClips = 64;

    private const int NormalPitch = 50, NormalRate = 175;

    private readonly Runtime runtime;
    private readonly Func<ISpeechSynth?> makeSynth;
    private readonly Func<bool> british;
    private readonly Action<string> log;
    private readonly SpeechCache cache;
    private readonly ConcurrentQueue<Synthesised> done = new();
    private readonly object gate = new();
    private Thread? worker;
    private Request? next;
    private bool stopping;

    private IVoice? playing;
    private int generation;
    private string voice = EspeakVoices.American;
    private int pitch = NormalPitch, rate = NormalRate;
    private volatile bool unavailable;
    private bool noticeShown;

    /// <param name="makeSynth">Makes the synthesiser, on the speech thread; null when none can be had.</param>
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

    /// <summary>The espeak-ng voice the next word is spoken in.</summary>
    public string Voice => voice;

    /// <summary>Clips handed to the audio, for benchmarks and tests: the text, and whether it came from the cache.</summary>
    public event Action<string, bool>? Played;

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "TTSME" when Takes(args, typeof(object)): Bind(); return null;
            case "Speak" when Takes(args, typeof(string)): Speak((string?)args[0] ?? ""); return null;
            case "SetVoice" when Takes(args, typeof(string)): SetVoice((string?)args[0] ?? ""); return null;
            case "SetLang" when Takes(args, typeof(string)): SetLang((string?)args[0] ?? ""); return null;
            case "Pitch" when Takes(args, typeof(float)): pitch = Scale((float)args[0]!, NormalPitch, 0, 100); return null;
            case "SetSpeechRate" when Takes(args, typeof(float)): rate = Scale((float)args[0]!, NormalRate, 80, 450); return null;
            case "GetVoices" when args.Length == 0: return string.Join(",", EspeakVoices.PlatformNames);
            case "GetLocales" when args.Length == 0: return "en_US,en_GB";
            case "showMessage" when Takes(args, typeof(string)): ShowMessage((string?)args[0] ?? ""); return null;
            default: throw NoMethod(ClassName, method, args);
        }
    }

    /// <summary>Starts the speech thread, which gets the synthesiser ready before the first word is asked.</summary>
    private void Bind()
    {
        if (worker is not null) return;
        voice = british() ? EspeakVoices.British : EspeakVoices.American;
        worker = new Thread(Work) { IsBackground = true, Name = "speech" };
        worker.Start();
    }

    public void Speak(string text)
    {
        LastText = text;
        if (!text.Any(char.IsWhiteSpace)) LastWord = text;
        Deliver();
        StopPlaying();
        generation++;
        string words = SpokenForm(text);
        if (words.Length == 0) return;
        if (unavailable)
        {
            TellOnce();
            return;
        }
        var key = new SpeechKey(words, voice, pitch, rate);
        if (cache.Get(key) is { } clip)
        {
            Play(clip, words, fromCache: true);
            return;
        }
        if (worker is null) Bind();
        lock (gate)
        {
            // Only the newest request matters: a word asked while another is being made replaces the one waiting.
            next = new Request(key, generation);
            Monitor.Pulse(gate);
        }
    }

    private void SetVoice(string name)
    {
        if (EspeakVoices.ForPlatformVoice(name) is { } espeak) voice = espeak;
        else log($"Speech: there is no voice \"{name}\"; the voice stays {voice}");
    }

    private void SetLang(string accent)
    {
        if (EspeakVoices.ForAccent(accent) is { } espeak) voice = espeak;
        else log($"Speech: there is no language \"{accent}\"; the voice stays {voice}");
    }

    private void ShowMessage(string message)
    {
        if (message.Length > 0) runtime.Toasts.Show(message);
    }

    /// <summary>The text as espeak-ng should read it: words in capitals lower-cased, since it spells some out letter by letter.</summary>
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

    private static int Scale(float value, int normal, int min, int max)
    {
        if (float.IsNaN(value) || value <= 0) return normal;
        return (int)Math.Clamp(MathF.Round(value * normal), min, max);
    }

    /// <summary>Hands finished clips to the audio; runs on the main thread, once a frame and at every "Speak".</summary>
    public void Deliver()
    {
        while (done.TryDequeue(out var made))
        {
            if (made.Wav is null)
            {
                // A synthesiser that never started was said once already, when it failed.
                if (made.EngineFailed) unavailable = true;
                else log($"Speech: \"{made.Request.Key.Text}\" could not be spoken: {made.Error}");
                TellOnce();
                continue;
            }
            var clip = new AudioClip("speech", made.Wav);
            var sound = runtime.Audio.Load(clip);
            if (sound is null) continue;
            var entry = cache.Add(made.Request.Key, clip, sound);
            if (made.Request.Generation == generation) Play(entry, made.Request.Key.Text, fromCache: false);
        }
    }

    private void Play(SpeechCache.Entry entry, string text, bool fromCache)
    {
        StopPlaying();
        playing = runtime.Audio.Play(entry.Clip, entry.Sound, 1f, loop: false);
        Played?.Invoke(text, fromCache);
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

    private void Work()
    {
        ISpeechSynth? synth = null;
        string? startError = null;
        try
        {
            synth = makeSynth();
            if (synth is null) startError = "espeak-ng is not installed";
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
        else log($"Speech: speaking with {synth.Name}");

        using (synth)
        {
            while (true)
            {
                Request request;
                lock (gate)
                {
                    while (next is null && !stopping) Monitor.Wait(gate);
                    if (stopping) return;
                    request = next!;
                    next = null;
                }
                if (synth is null)
                {
                    Finish(new Synthesised(request, null, startError, EngineFailed: true));
                    continue;
                }
                byte[]? wav;
                string? error;
                try
                {
                    wav = synth.Synthesize(request.Key.Text, request.Key.Voice, request.Key.Pitch, request.Key.Rate, out error);
                }
                catch (Exception e)
                {
                    wav = null;
                    error = e.Message;
                }
                Finish(new Synthesised(request, wav, error, EngineFailed: false));
            }
        }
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

    private sealed record Request(SpeechKey Key, int Generation);

    private sealed record Synthesised(Request Request, byte[]? Wav, string? Error, bool EngineFailed);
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
