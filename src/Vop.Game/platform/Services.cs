namespace Vop.Game.Platform;

/// <summary>
/// The outside services the game reaches, one place for all of them. The desktop program sets the real
/// ones at start; tests set doubles. Each service adds its members in a file of its own.
/// </summary>
public static partial class Services
{
    /// <summary>The app's private data directory (the save file and the preferences live there).</summary>
    public static string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "vop-data");

    /// <summary>Diagnostic lines for the platform log, never shown to the player.</summary>
    public static Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Settings whose values are the implementer's (links, addresses), by "Section:Key".</summary>
    public static Func<string, string?> Setting { get; set; } = _ => null;

    public static string SettingOr(string key, string fallback) => Setting(key) is { Length: > 0 } value ? value : fallback;
}
