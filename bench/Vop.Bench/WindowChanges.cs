using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vop.Bench;

/// <summary>
/// Counts how often a program's window shows a new picture, as anyone looking at it would: its pixels read back
/// from the X server (XGetImage) many times a second and compared with the last ones read. A frame that draws the
/// same picture again is no change; a window that changes faster than the polls is undercounted. The window is the
/// one whose _NET_WM_PID is the program's, or, for a program that does not set it, the first shown window whose
/// title holds the text given.
/// </summary>
public sealed unsafe partial class WindowChanges : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2, IsViewable = 2;
    private const ulong AllPlanes = ulong.MaxValue;

    private readonly IntPtr display;
    private readonly Thread? thread;
    private volatile bool stop;
    private ulong window;
    private int width, height;

    /// <summary>Pictures seen that differ from the one before them.</summary>
    public int Changes { get; private set; }
    /// <summary>Times the pixels were read.</summary>
    public int Polls { get; private set; }
    /// <summary>Why nothing could be counted, when so.</summary>
    public string? Problem { get; private set; }

    private WindowChanges(IntPtr display, ulong window, int width, int height, double hertz)
    {
        this.display = display;
        this.window = window;
        this.width = width;
        this.height = height;
        thread = new Thread(() => Poll(hertz)) { IsBackground = true, Name = "window changes" };
        thread.Start();
    }

    private WindowChanges(string problem) => Problem = problem;

    /// <summary>One connection for the many questions of <see cref="Shown"/>, so that asking does not crowd the screen's clients.</summary>
    private static IntPtr asking;

    /// <summary>True when the program's window is shown on the screen of DISPLAY.</summary>
    public static bool Shown(int pid, string? title)
    {
        if (asking == 0)
        {
            XSetErrorHandler(&IgnoreErrors);
            asking = XOpenDisplay(null);
        }
        return asking != 0 && Find(asking, pid, title, out _, out _) != 0;
    }

    /// <summary>Starts counting the changes of the program's window, polling this many times a second.</summary>
    public static WindowChanges Start(int pid, string? title, double hertz = 120)
    {
        XSetErrorHandler(&IgnoreErrors);
        var d = XOpenDisplay(null);
        if (d == 0) return new WindowChanges("no X display to read the window from");
        ulong w = Find(d, pid, title, out int width, out int height);
        if (w == 0)
        {
            XCloseDisplay(d);
            return new WindowChanges($"no shown window of process {pid}{(title is null ? "" : $" or titled \"{title}\"")}");
        }
        return new WindowChanges(d, w, width, height, hertz);
    }

    /// <summary>Stops counting; the counts stay.</summary>
    public void Dispose()
    {
        stop = true;
        thread?.Join();
        if (display != 0) XCloseDisplay(display);
    }

    private void Poll(double hertz)
    {
        byte[]? last = null, now = null;
        var clock = Stopwatch.StartNew();
        double period = 1 / hertz, next = 0;
        while (!stop)
        {
            var image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
            if (image == null)
            {
                Problem = "the window's pixels could not be read (it closed?)";
                return;
            }
            int bytes = image->BytesPerLine * image->Height;
            now ??= new byte[bytes];
            if (now.Length == bytes)
            {
                new ReadOnlySpan<byte>(image->Data, bytes).CopyTo(now);
                Polls++;
                if (last is not null && !now.AsSpan().SequenceEqual(last)) Changes++;
                (last, now) = (now, last ?? new byte[bytes]);
            }
            image->Destroy(image);
            next += period;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
        }
    }

    private static ulong Find(IntPtr d, int pid, string? title, out int width, out int height)
    {
        width = height = 0;
        ulong pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
        return Search(d, XDefaultRootWindow(d), pid, pidAtom, title, 0, ref width, ref height);
    }

    private static ulong Search(IntPtr d, ulong parent, int pid, ulong pidAtom, string? title, int depth, ref int width, ref int height)
    {
        if (XQueryTree(d, parent, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = (int)count - 1; i >= 0; i--)
            {
                ulong w = children[i];
                if (!Viewable(d, w, out int ww, out int wh)) continue;
                if (Owner(d, w, pidAtom) == pid || title is not null && Title(d, w)?.Contains(title, StringComparison.OrdinalIgnoreCase) == true)
                {
                    (width, height) = (ww, wh);
                    return w;
                }
                if (depth < 2 && Search(d, w, pid, pidAtom, title, depth + 1, ref width, ref height) is var found and not 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    private static bool Viewable(IntPtr d, ulong w, out int width, out int height)
    {
        XWindowAttributes a;
        width = height = 0;
        if (XGetWindowAttributes(d, w, &a) == 0 || a.MapState != IsViewable) return false;
        (width, height) = (a.Width, a.Height);
        return width > 1 && height > 1;
    }

    private static long Owner(IntPtr d, ulong w, ulong pidAtom)
    {
        if (pidAtom == 0) return -1;
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, 6 /* XA_CARDINAL */, out _, out int format, out ulong items, out _, out byte* value) != 0 || value == null) return -1;
        try { return format == 32 && items == 1 ? *(long*)value : -1; }
        finally { XFree(value); }
    }

    private static string? Title(IntPtr d, ulong w)
    {
        if (XFetchName(d, w, out byte* name) == 0 || name == null) return null;
        try { return Marshal.PtrToStringUTF8((IntPtr)name); }
        finally { XFree(name); }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreErrors(IntPtr display, IntPtr error) => 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public ulong RedMask, GreenMask, BlueMask;
        public IntPtr ObData;
        public IntPtr CreateImage;
        public delegate* unmanaged<XImage*, int> DestroyImage;
        public IntPtr GetPixel, PutPixel, SubImage, AddPixel;

        public void Destroy(XImage* self) => DestroyImage(self);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public IntPtr Visual;
        public ulong Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public ulong BackingPlanes, BackingPixel;
        public int SaveUnder;
        public ulong Colormap;
        public int MapInstalled, MapState;
        public long AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out ulong* children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(IntPtr display, ulong w, XWindowAttributes* attributes);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, ulong w, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* value);

    [LibraryImport(X11)]
    private static partial int XFetchName(IntPtr display, ulong w, out byte* name);

    [LibraryImport(X11)]
    private static partial XImage* XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
