using System.Runtime.InteropServices;

namespace Vop.Desktop.Window;

/// <summary>
/// Presses of the left mouse button waiting in the window's X event queue, counted before the window library reads
/// them. raylib keeps only the button's state from one frame to the next, so a click whose press and release both
/// come between two frames (a touchpad's tap, a quick click) leaves no trace there; the queue still holds it.
/// Nothing is taken from the queue: the window library reads every event as before.
/// </summary>
internal static unsafe partial class PointerQueue
{
    private const int ButtonPress = 4, LeftButton = 1;
    // XButtonEvent on a 64-bit X library: type at 0, button at 84 (after serial, send_event, display, window, root,
    // subwindow, time, x, y, x_root, y_root and state).
    private const int ButtonOffset = 84;
    /// <summary>An XEvent is a union of 24 longs; the check writes one only when an event matches, which none does.</summary>
    private const int EventSize = 24 * 8;

    [ThreadStatic] private static int counted;

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GlxGetCurrentDisplay();

    [LibraryImport("libX11.so.6", EntryPoint = "XCheckIfEvent")]
    private static partial int XCheckIfEvent(nint display, byte* eventReturn, delegate* unmanaged<nint, byte*, nint, int> predicate, nint arg);

    private static bool unavailable;

    /// <summary>Left-button presses in the queue now (0 where the display cannot be read this way).</summary>
    public static int LeftPresses()
    {
        if (unavailable) return 0;
        try
        {
            nint display = GlxGetCurrentDisplay();
            if (display == 0) return 0;
            counted = 0;
            byte* unused = stackalloc byte[EventSize];
            // The predicate sees every queued event (and what the connection had to read) and takes none of them.
            XCheckIfEvent(display, unused, &Count, 0);
            return counted;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return 0;
        }
    }

    [UnmanagedCallersOnly]
    private static int Count(nint display, byte* xevent, nint arg)
    {
        if (*(int*)xevent == ButtonPress && *(uint*)(xevent + ButtonOffset) == LeftButton) counted++;
        return 0;
    }
}
