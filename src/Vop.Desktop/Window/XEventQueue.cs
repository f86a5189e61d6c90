using System.Runtime.InteropServices;

namespace Vop.Desktop.Window;

/// <summary>
/// What waits in the window's X event queue, looked at before the window library reads it: the presses of the left
/// mouse button, and whether part of the window was uncovered. raylib keeps only the button's state from one frame
/// to the next, so a click whose press and release both come between two frames (a touchpad's tap, a quick click)
/// leaves no trace there; and it tells nothing of a window uncovered (a dialogue closed over it, on a desktop that
/// keeps no copy of covered windows), whose uncovered part then shows what was over it until it is drawn again.
/// Nothing is taken from the queue: the window library reads every event as before.
/// </summary>
internal static unsafe partial class XEventQueue
{
    private const int ButtonPress = 4, Expose = 12, LeftButton = 1;
    // XButtonEvent on a 64-bit X library: type at 0, button at 84 (after serial, send_event, display, window, root,
    // subwindow, time, x, y, x_root, y_root and state).
    private const int ButtonOffset = 84;
    /// <summary>An XEvent is a union of 24 longs; the check writes one only when an event matches, which none does.</summary>
    private const int EventSize = 24 * 8;

    [ThreadStatic] private static int presses, exposures;

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GlxGetCurrentDisplay();

    [LibraryImport("libX11.so.6", EntryPoint = "XCheckIfEvent")]
    private static partial int XCheckIfEvent(nint display, byte* eventReturn, delegate* unmanaged<nint, byte*, nint, int> predicate, nint arg);

    private static bool unavailable;

    /// <summary>Left-button presses in the queue now, and whether any part of a window was uncovered (none where the display cannot be read this way).</summary>
    public static (int LeftPresses, bool Uncovered) Look()
    {
        if (unavailable) return (0, false);
        try
        {
            nint display = GlxGetCurrentDisplay();
            if (display == 0) return (0, false);
            presses = exposures = 0;
            byte* unused = stackalloc byte[EventSize];
            // The predicate sees every queued event (and what the connection had to read) and takes none of them.
            XCheckIfEvent(display, unused, &Count, 0);
            return (presses, exposures > 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return (0, false);
        }
    }

    [UnmanagedCallersOnly]
    private static int Count(nint display, byte* xevent, nint arg)
    {
        int type = *(int*)xevent;
        if (type == ButtonPress && *(uint*)(xevent + ButtonOffset) == LeftButton) presses++;
        else if (type == Expose) exposures++;
        return 0;
    }
}
