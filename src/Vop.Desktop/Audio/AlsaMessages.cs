using System.Runtime.InteropServices;

namespace Vop.Desktop.Audio;

/// <summary>
/// On a machine without a sound device the ALSA library prints a few dozen lines of its own to the terminal while
/// the sound device is being looked for. The game already says in one log line that it goes on without sound, so
/// those lines are dropped.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; this one reads none of the variable arguments, so the fixed ones suffice.
    [UnmanagedCallersOnly]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
