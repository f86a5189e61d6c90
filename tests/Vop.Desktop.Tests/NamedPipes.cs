using System.Runtime.InteropServices;

namespace Vop.Desktop.Tests;

/// <summary>Named pipes in the file system, for the tests of what the game refuses to open (only regular files are read).</summary>
internal static partial class NamedPipes
{
    /// <summary>A named pipe at the path, which nobody writes: opening it for reading the usual way waits for ever.</summary>
    public static void MakeFifo(string path)
    {
        if (Mkfifo(path, 0x180) != 0) throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Mkfifo(string path, int mode);
}
