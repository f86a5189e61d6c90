namespace Vop.Game.Platform;

/// <summary>The screen's sleep time-out: the system's own, or never while the game is in front.</summary>
public enum SleepTimeout { SystemSetting, NeverSleep }

public sealed partial class ServiceSet
{
    public SleepTimeout ScreenSleep { get; set; } = SleepTimeout.SystemSetting;
}

public static partial class Services
{
    /// <summary>
    /// The screen's sleep time-out as the game last set it. A desktop's screen saver is the desktop's own business,
    /// so there the value only records the game's wish.
    /// </summary>
    public static SleepTimeout ScreenSleep { get => Current.ScreenSleep; set => Current.ScreenSleep = value; }
}
