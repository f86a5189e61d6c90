using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vop.Game.Core;

/// <summary>
/// Reading the small files the game keeps (the save, the preferences, the player, the settings, a word list) so
/// that no file can stop a start: only a regular file is read, it is opened without blocking (a named pipe never
/// holds the game), and no more than a fixed number of bytes is read, whatever length the file claims (a link to
/// /dev/zero never fills the memory).
/// </summary>
public static partial class DataFiles
{
    /// <summary>What stands at a path, following symbolic links.</summary>
    public enum Kind { Missing, File, Folder, Other }

    /// <summary>What a read gave: the bytes, or why there are none; <paramref name="What"/> names what stands there in words.</summary>
    public readonly record struct Contents(byte[]? Bytes, Kind Kind, string What, string? Problem, bool TooLarge = false)
    {
        /// <summary>Nothing at the path (a dangling link counts as nothing).</summary>
        public bool Missing => Kind == Kind.Missing;
    }

    /// <summary>What stands at the path, and, for anything but a regular file, what it is in words ("a named pipe").</summary>
    public static (Kind Kind, string What) KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, out ushort mode) == 0) return Describe(mode);
            // Nothing there, or a link to nothing; any other failure is left for the open to put in words.
            return Marshal.GetLastPInvokeError() is NoEntry or NotAFolder ? (Kind.Missing, "nothing") : (Kind.File, "a file");
        }
        if (Directory.Exists(path)) return (Kind.Folder, "a folder");
        return File.Exists(path) ? (Kind.File, "a file") : (Kind.Missing, "nothing");
    }

    /// <summary>
    /// At most <paramref name="maxBytes"/> bytes of the regular file at the path. A file with more, anything that is
    /// not a regular file, and a file that cannot be read give no bytes and a problem in words, never an exception.
    /// </summary>
    public static Contents Read(string path, int maxBytes)
    {
        var (kind, what) = KindOf(path);
        if (kind == Kind.Missing) return new(null, kind, what, "there is no file");
        if (kind != Kind.File) return new(null, kind, what, $"it is {what}, not a file");
        try
        {
            using var stream = OpenRead(path);
            // One byte beyond the limit tells a file that is too long from one that is just long enough.
            var buffer = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes) return new(null, kind, what, $"it is larger than {maxBytes} bytes", TooLarge: true);
            return new(buffer[..total], kind, what, null);
        }
        catch (NotARegularFileException e)
        {
            return new(null, Kind.Other, e.What, $"it is {e.What}, not a file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new(null, kind, what, e.Message);
        }
    }

    /// <summary>
    /// Opens the regular file at the path for appending, creating it when missing. Anything else at the path (a
    /// named pipe, a device) is refused with an <see cref="IOException"/> that says what it is, without waiting.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var stream = OpenChecked(path, WriteOnly | Create | Append, FileAccess.Write);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static FileStream OpenRead(string path) =>
        OperatingSystem.IsLinux()
            ? OpenChecked(path, 0, FileAccess.Read)
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

    /// <summary>
    /// Opens without blocking (a named pipe with nobody at the other end would hold open() for ever), then checks
    /// what was opened, so a file swapped between the look and the open is still refused.
    /// </summary>
    private static FileStream OpenChecked(string path, int flags, FileAccess access)
    {
        int fd = Open(path, flags | NonBlocking | CloseOnExec | NoControllingTerminal, 0x1B6 /* 0666, less the umask */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Statx(fd, "", EmptyPath, StatxType, out ushort mode) != 0)
                throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            var (kind, what) = Describe(mode);
            if (kind != Kind.File) throw new NotARegularFileException(path, what);
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static (Kind, string) Describe(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => (Kind.File, "a file"),
        0x4000 => (Kind.Folder, "a folder"),
        0x1000 => (Kind.Other, "a named pipe"),
        0x2000 => (Kind.Other, "a character device"),
        0x6000 => (Kind.Other, "a block device"),
        0xC000 => (Kind.Other, "a socket"),
        _ => (Kind.Other, "not a regular file"),
    };

    private sealed class NotARegularFileException(string path, string what) : IOException($"{path} is {what}, not a file")
    {
        public string What { get; } = what;
    }

    // Linux's open(2) flags and statx(2), whose record is laid out alike on every architecture.
    private const int WriteOnly = 0x1, Create = 0x40, NoControllingTerminal = 0x100, Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int AtCurrentFolder = -100, EmptyPath = 0x1000;
    private const int NoEntry = 2, NotAFolder = 20;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* record);

    private static unsafe int Statx(int folder, string path, int flags, uint mask, out ushort mode)
    {
        byte* record = stackalloc byte[256];
        int result = Statx(folder, path, flags, mask, record);
        mode = result == 0 ? *(ushort*)(record + StatxModeOffset) : (ushort)0;
        return result;
    }
}
