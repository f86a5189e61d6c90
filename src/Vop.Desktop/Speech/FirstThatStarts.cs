namespace Vop.Desktop.Speech;

/// <summary>Several ways to speak, tried in order; the first that starts does the speaking.</summary>
internal sealed class FirstThatStarts(params ISpeechSynth[] candidates) : ISpeechSynth
{
    private ISpeechSynth? chosen;

    public string Name => chosen?.Name ?? string.Join(" or ", candidates.Select(c => c.Name));

    public bool Start(out string? error)
    {
        var reasons = new List<string>();
        foreach (var candidate in candidates)
        {
            if (candidate.Start(out var reason))
            {
                chosen = candidate;
                error = null;
                return true;
            }
            reasons.Add(reason ?? candidate.Name + " did not start");
        }
        error = string.Join("; ", reasons);
        return false;
    }

    public bool HasVoice(string voice, out string? error)
    {
        if (chosen is not null) return chosen.HasVoice(voice, out error);
        error = "no synthesiser was started";
        return false;
    }

    public byte[]? Synthesize(string text, string voice, int pitch, int rate, out string? error)
    {
        if (chosen is null)
        {
            error = "no synthesiser was started";
            return null;
        }
        return chosen.Synthesize(text, voice, pitch, rate, out error);
    }

    public void Dispose()
    {
        foreach (var c in candidates) c.Dispose();
    }
}
