using Vop.Game.Platform;

namespace Vop.Desktop.Window;

/// <summary>
/// Where the window was and how large, in the screen's pixels, and whether it filled the screen: kept in the
/// preferences when the game ends and given back at the next start, fitted onto the monitor it lands on.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    private const string KeyX = "windowx", KeyY = "windowy", KeyWidth = "windowwidth", KeyHeight = "windowheight", KeyFullscreen = "windowfullscreen";

    /// <summary>The placement the preferences keep, or null before the window was first remembered.</summary>
    public static WindowPlacement? Remembered(IPreferences preferences) =>
        preferences.HasKey(KeyWidth) && preferences.HasKey(KeyHeight)
            ? new WindowPlacement(preferences.GetInt(KeyX), preferences.GetInt(KeyY), preferences.GetInt(KeyWidth), preferences.GetInt(KeyHeight),
                preferences.GetInt(KeyFullscreen) == 1)
            : null;

    public void Remember(IPreferences preferences)
    {
        preferences.SetInt(KeyX, X);
        preferences.SetInt(KeyY, Y);
        preferences.SetInt(KeyWidth, Width);
        preferences.SetInt(KeyHeight, Height);
        preferences.SetInt(KeyFullscreen, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The placement moved and shrunk as little as it takes to lie wholly on the monitor (a window remembered on a
    /// screen since unplugged, or larger than this one), and never below the smallest window the game allows.
    /// </summary>
    public WindowPlacement FittedTo(MonitorArea monitor, int minWidth, int minHeight)
    {
        int width = Math.Clamp(Width, minWidth, Math.Max(minWidth, monitor.Width));
        int height = Math.Clamp(Height, minHeight, Math.Max(minHeight, monitor.Height));
        int x = Math.Clamp(X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - width));
        int y = Math.Clamp(Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - height));
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    /// <summary>Whether the middle of the placement is on the monitor.</summary>
    public bool CentredOn(MonitorArea monitor) =>
        X + Width / 2 >= monitor.X && X + Width / 2 < monitor.X + monitor.Width && Y + Height / 2 >= monitor.Y && Y + Height / 2 < monitor.Y + monitor.Height;
}

/// <summary>A monitor's place on the desktop and its size, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);
