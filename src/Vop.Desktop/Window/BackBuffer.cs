using System.Runtime.InteropServices;

namespace Vop.Desktop.Window;

/// <summary>
/// What the window's back buffer holds after a swap, so a frame that changed little need put only that part into
/// it. OpenGL promises nothing there: a driver that tells the buffer's age (GLX_EXT_buffer_age) says how many
/// frames old its picture is; Mesa's software renderers on X copy the back buffer to the window and keep it, so its
/// picture is the last one (age 1); anywhere else the age is unknown (0) and every frame fills the whole window.
/// A driver with GLX_MESA_copy_sub_buffer (Mesa's software renderers have it) can put only some rectangles of the
/// back buffer in the window, without a swap: a frame that changed a little then sends the screen only that much.
/// </summary>
internal sealed unsafe partial class BackBuffer
{
    private const int GlRenderer = 0x1F01, GlxBackBufferAge = 0x20F4;

    private readonly IntPtr display, drawable;
    private readonly bool tellsAge;
    private readonly int fixedAge;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    private BackBuffer(IntPtr display, IntPtr drawable, bool tellsAge, int fixedAge, string renderer, IntPtr copySubBuffer = 0)
    {
        this.display = display;
        this.drawable = drawable;
        this.tellsAge = tellsAge;
        this.fixedAge = fixedAge;
        this.copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copySubBuffer;
        Renderer = renderer;
    }

    /// <summary>True when parts of the back buffer can be put in the window without a swap (<see cref="CopyPart"/>).</summary>
    public bool CopiesParts => copySubBuffer != null;

    /// <summary>
    /// Puts a rectangle of the back buffer (window pixels, from the top left of a window this many pixels high) in
    /// the window; what was drawn is sent to the driver first. The back buffer keeps its picture.
    /// </summary>
    public void CopyPart(int x, int y, int w, int h, int windowHeight) => copySubBuffer(display, drawable, x, windowHeight - y - h, w, h);

    /// <summary>
    /// True when the back buffer takes the window's size only at the first drawing after a swap (Mesa's software
    /// renderers on X look the size up then and at no resize; a copy of parts is no swap): after a resize, a frame
    /// drawn without a swap first would go into a back buffer of the old size, cut off at the old width and placed
    /// by the old height, when anything was drawn since the last swap.
    /// </summary>
    public bool SizedAtSwap => fixedAge == 1;

    /// <summary>The OpenGL renderer's name, as the driver gives it.</summary>
    public string Renderer { get; }

    /// <summary>Learns what the current OpenGL context's driver does; call once the window is open.</summary>
    public static BackBuffer Probe()
    {
        if (!OperatingSystem.IsLinux()) return new BackBuffer(0, 0, false, 0, "");
        try
        {
            string renderer = Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? "";
            IntPtr display = GlxGetCurrentDisplay(), drawable = GlxGetCurrentDrawable();
            if (display == 0 || drawable == 0) return new BackBuffer(0, 0, false, 0, renderer);
            string extensions = Marshal.PtrToStringAnsi(GlxQueryExtensionsString(display, 0)) ?? "";
            bool tellsAge = extensions.Split(' ').Contains("GLX_EXT_buffer_age");
            bool software = renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal);
            // Copies of parts keep the back buffer's picture, so they are used only where the picture is known to be the last.
            IntPtr copy = software && extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer") ? GlxGetProcAddress("glXCopySubBufferMESA") : 0;
            return new BackBuffer(display, drawable, tellsAge, software ? 1 : 0, renderer, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new BackBuffer(0, 0, false, 0, "");
        }
    }

    /// <summary>How many frames old the back buffer's picture is now: 1 the last one, 0 unknown.</summary>
    public int Age
    {
        get
        {
            if (!tellsAge) return fixedAge;
            GlxQueryDrawable(display, drawable, GlxBackBufferAge, out uint age);
            return (int)Math.Min(age, 8);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial IntPtr GlxGetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial IntPtr GlxGetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial IntPtr GlxQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GlxGetProcAddress(string name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryDrawable")]
    private static partial void GlxQueryDrawable(IntPtr display, IntPtr drawable, int attribute, out uint value);
}
