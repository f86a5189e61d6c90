namespace Vop.Desktop.Speech;

/// <summary>
/// The four platform voice names the game stores, each given an espeak-ng voice of its own: two American and two
/// British, a woman's and a man's voice for each accent. Plain "en-gb+f3" and "en-gb+m3" sound exactly like
/// "en-gb", so the British pair is built on the Received Pronunciation voice, whose variants do differ.
/// </summary>
internal static class EspeakVoices
{
    public const string American = "en-us";
    public const string British = "en-gb";

    private static readonly (string Platform, string Espeak)[] Map =
    [
        ("en-us-x-tpc-local", "en-us+f3"),
        ("en-us-x-iom-local", "en-us+m3"),
        ("en-gb-x-gbc-local", "en-gb-x-rp+f3"),
        ("en-gb-x-gbb-local", "en-gb-x-rp"),
    ];

    public static IEnumerable<string> PlatformNames => Map.Select(m => m.Platform);

    /// <summary>The espeak-ng voice for a platform voice name; null for a name the game does not know.</summary>
    public static string? ForPlatformVoice(string name)
    {
        foreach (var (platform, espeak) in Map)
            if (platform == name) return espeak;
        return null;
    }

    /// <summary>The accent's own voice for "US" or "UK"; null for anything else.</summary>
    public static string? ForAccent(string accent) => accent switch
    {
        "US" => American,
        "UK" => British,
        _ => null,
    };

    /// <summary>Letters, digits and "-+_" only, not starting with "-": safe as a program argument.</summary>
    public static bool IsSafeName(string voice) =>
        voice.Length is > 0 and <= 64 && voice[0] != '-' && voice.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '+' or '_');
}
