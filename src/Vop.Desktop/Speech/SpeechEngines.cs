namespace Vop.Desktop.Speech;

/// <summary>
/// The speech engines side by side, each voice spoken by the engine its name begins with ("flite:rms" by flite).
/// Every engine is started at once; the ones that do not start are reported together, and their voices then fail
/// to load, so the speech plug-in falls back to a voice of an engine that runs.
/// </summary>
internal sealed class SpeechEngines(IReadOnlyDictionary<string, ISpeechSynth> engines) : ISpeechSynth
{
    private readonly Dictionary<string, string> failed = [];

    /// <summary>flite and espeak-ng, each its library in process and else its program.</summary>
    public static SpeechEngines Both(string espeakLibrary, string espeakProgram, string fliteLibrary, string fliteProgram) => new(
        new Dictionary<string, ISpeechSynth>
        {
            [Voices.Flite] = new FirstThatStarts(new FliteLibrary(fliteLibrary), new FliteProgram(fliteProgram)),
            [Voices.Espeak] = new FirstThatStarts(new EspeakLibrary(espeakLibrary), new EspeakProgram(espeakProgram)),
        });

    public string Name => string.Join(" and ", engines.Where(e => !failed.ContainsKey(e.Key)).Select(e => e.Value.Name));

    /// <summary>Why the engines that did not start did not (empty when all did).</summary>
    public string Failures => string.Join("; ", failed.Values);

    /// <summary>True when at least one engine started.</summary>
    public bool Start(out string? error)
    {
        foreach (var (key, engine) in engines)
            if (!engine.Start(out var why)) failed[key] = why ?? engine.Name + " did not start";
        error = failed.Count == engines.Count ? Failures : null;
        return error is null;
    }

    public bool HasVoice(string voice, out string? error) =>
        Engine(voice, out error) is { } e && e.Synth.HasVoice(e.Name, out error);

    public byte[]? Synthesize(string text, string voice, int pitch, int rate, out string? error) =>
        Engine(voice, out error) is { } e ? e.Synth.Synthesize(text, e.Name, pitch, rate, out error) : null;

    private (ISpeechSynth Synth, string Name)? Engine(string voice, out string? error)
    {
        var (engine, name) = Voices.Split(voice);
        if (!engines.TryGetValue(engine, out var synth))
        {
            error = $"no speech engine speaks \"{voice}\"";
            return null;
        }
        if (failed.TryGetValue(engine, out var why))
        {
            error = why;
            return null;
        }
        error = null;
        return (synth, name);
    }

    public void Dispose()
    {
        foreach (var e in engines.Values) e.Dispose();
    }
}
