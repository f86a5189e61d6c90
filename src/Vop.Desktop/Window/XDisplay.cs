using System.Runtime.InteropServices;

namespace Vop.Desktop.Window;

/// <summary>
/// Whether the X display the window is to open on can be reached, asked before raylib tries: raylib crashes the
/// process when its window library cannot open the display (a server that is gone, a user without its key).
/// </summary>
internal static partial class XDisplay
{
    [LibraryImport("libX11.so.6", EntryPoint = "XInitThreads")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    /// <summary>The connection the check opened, kept to the end: closing it before the window library opens its own made that crash now and then.</summary>
    private static nint kept;

    /// <summary>Why the display named by DISPLAY cannot be opened, or null when it can.</summary>
    public static string? Problem(string display)
    {
        if (kept != 0) return null;
        try
        {
            // The first call to the X library must be this one in a program whose threads share it, as the
            // window's (the window library makes it too; a second call changes nothing).
            XInitThreads();
            nint opened = XOpenDisplay(null);
            if (opened == 0)
                return $"the display {display} cannot be opened: no X server answers there, or this user may not use it (check DISPLAY and XAUTHORITY)";
            kept = opened;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6, Debian's libx11-6) is not installed";
        }
    }
}
