using System.Runtime.InteropServices;

namespace Vop.Desktop;

/// <summary>
/// The C heap's trim threshold. glibc hands freed memory at the top of its heap back to the system once more than
/// the threshold (128 KiB, raised on its own only after a large block is freed) is free there; a driver that
/// allocates and frees many 64 KiB blocks a frame (Mesa's llvmpipe does) then pays page faults and zeroing every
/// frame. Raising the threshold keeps that memory in the heap.
/// </summary>
internal static partial class NativeHeap
{
    public const int TrimThreshold = 64 << 20;
    private const int M_TRIM_THRESHOLD = -1;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Gives the heap's free memory back to the system once: the start-up's is not needed again (a still screen
    /// allocates nothing), and a busy screen takes back what its frames use.
    /// </summary>
    public static void GiveBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>True when the threshold was set (glibc on Linux).</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallOpt(M_TRIM_THRESHOLD, TrimThreshold) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
