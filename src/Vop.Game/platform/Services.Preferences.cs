namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public IPreferences Preferences { get; set; } = new MemoryPreferences();
    public Action<string>? Toast { get; set; }
}

public static partial class Services
{
    /// <summary>The preferences store; in memory until the desktop program sets the one on disk.</summary>
    public static IPreferences Preferences { get => Current.Preferences; set => Current.Preferences = value; }

    /// <summary>A short on-screen notice through the speech bridge; null until the bridge exists.</summary>
    public static Action<string>? Toast { get => Current.Toast; set => Current.Toast = value; }
}
