namespace Vop.Desktop.Speech;

/// <summary>
/// The voices the game speaks in. A voice is named by its engine and the engine's own name for it, as
/// "flite:rms" or "espeak:en-gb-x-rp+f5". The four platform voice names the game stores each map to one, two for
/// each accent: first the accent's most intelligible voice, which is also the accent's own voice (the one a player
/// who has chosen only the accent hears), then the most intelligible voice of the other sex. Chosen by
/// bench/run intelligibility (an objective listener, words of the game's lists): for American English flite's rms
/// (a man) and slt (a woman); for British English flite's awb (a Scottish man; Debian has no English flite voice)
/// and espeak-ng's Received Pronunciation as a woman (+f5; the British voices, men and women, all hear worse).
/// </summary>
internal static class Voices
{
    public const string Espeak = "espeak", Flite = "flite";

    public enum Accent { US, UK }

    private static readonly (string Platform, Accent Accent, string Voice)[] Table =
    [
        ("en-us-x-tpc-local", Accent.US, "flite:rms"),
        ("en-us-x-iom-local", Accent.US, "flite:slt"),
        ("en-gb-x-gbc-local", Accent.UK, "flite:awb"),
        ("en-gb-x-gbb-local", Accent.UK, "espeak:en-gb-x-rp+f5"),
    ];

    public static IEnumerable<string> PlatformNames => Table.Select(m => m.Platform);

    /// <summary>The voice and accent of a platform voice name; null for a name the game does not know.</summary>
    public static (string Voice, Accent Accent)? ForPlatformVoice(string name)
    {
        foreach (var (platform, accent, voice) in Table)
            if (platform == name) return (voice, accent);
        return null;
    }

    /// <summary>The accent for "US" or "UK"; null for anything else.</summary>
    public static Accent? ForLocale(string locale) => locale switch
    {
        "US" => Accent.US,
        "UK" => Accent.UK,
        _ => null,
    };

    /// <summary>The accent's own voice: its first.</summary>
    public static string Default(Accent accent) => Table.First(m => m.Accent == accent).Voice;

    /// <summary>
    /// Where the accent's voices end when its own does not load (flite missing): espeak-ng's most intelligible
    /// voice of the accent, from the data of a package the game always installs ("en" is its British English).
    /// </summary>
    public static string LastResort(Accent accent) => accent == Accent.UK ? "espeak:en+klatt3" : "espeak:en-us+klatt3";

    /// <summary>The voices to try in order for a voice of this accent: it, the accent's own, the last resort.</summary>
    public static IEnumerable<string> Fallbacks(string voice, Accent accent) => new[] { voice, Default(accent), LastResort(accent) }.Distinct();

    /// <summary>The engine and the engine's own name of a voice; an empty engine for a name without one.</summary>
    public static (string Engine, string Name) Split(string voice)
    {
        int colon = voice.IndexOf(':');
        return colon < 0 ? ("", voice) : (voice[..colon], voice[(colon + 1)..]);
    }
}

/// <summary>espeak-ng's names and units.</summary>
internal static class EspeakUnits
{
    private const int NormalPitch = 50, NormalRate = 175;

    /// <summary>espeak-ng's pitch (0..100, 50 normal) for a per-cent pitch.</summary>
    public static int Pitch(int percent) => Math.Clamp((percent * NormalPitch + 50) / 100, 0, 100);

    /// <summary>espeak-ng's rate in words a minute (80..450, 175 normal) for a per-cent rate.</summary>
    public static int Rate(int percent) => Math.Clamp((percent * NormalRate + 50) / 100, 80, 450);

    /// <summary>Letters, digits and "-+_" only, not starting with "-": safe as a program argument.</summary>
    public static bool IsSafeName(string voice) =>
        voice.Length is > 0 and <= 64 && voice[0] != '-' && voice.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '+' or '_');
}

/// <summary>flite's voices in Debian's libflite1, each in a library of its own.</summary>
internal static class FliteVoices
{
    public static readonly IReadOnlySet<string> Known = new HashSet<string> { "kal", "kal16", "awb", "rms", "slt" };

    /// <summary>
    /// The usual pitch of a voice whose model keeps its own (measured on a sentence), in Hz: what a pitch of 100 %
    /// is when another pitch is asked for.
    /// </summary>
    public static float TypicalPitch(string voice) => voice switch
    {
        "slt" => 174f,
        "awb" => 134f,
        _ => 101f,
    };

    /// <summary>
    /// How fast a voice speaks at the normal rate, as a share of its own pace. rms is the quickest of the voices (a
    /// word 8 % shorter than slt's or awb's); at 95 % it speaks at about their pace, and the listening benchmark hears
    /// it better (mean of the three lists 85.8 % against 84.5 %, four runs each); the others are heard best as they come.
    /// </summary>
    public static float Pace(string voice) => voice == "rms" ? 0.95f : 1f;

    /// <summary>flite's duration stretch for a voice at a rate (100 the normal one): above 1 is slower.</summary>
    public static float Stretch(string voice, int rate) => 100f / (Math.Max(rate, 1) * Pace(voice));
}
