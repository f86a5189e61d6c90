namespace Vop.Game.Platform;

public static partial class Services
{
    /// <summary>The preferences store; in memory until the desktop program sets the one on disk.</summary>
    public static IPreferences Preferences { get; set; } = new MemoryPreferences();

    /// <summary>A short on-screen notice through the speech bridge; null until the bridge exists.</summary>
    public static Action<string>? Toast { get; set; }
}
