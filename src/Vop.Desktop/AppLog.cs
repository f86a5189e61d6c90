using System.Globalization;
using System.Text;
using Vop.Game.Core;

namespace Vop.Desktop;

/// <summary>
/// The program's log: one line per message, stamped with the local time, on standard error and in vop.log in the
/// data directory. Lines may come from any thread. A log file that cannot be written is said once on standard
/// error; the game goes on with the console alone.
/// </summary>
public sealed class AppLog : IDisposable
{
    public const string FileName = "vop.log";
    public const string OldFileName = "vop.old.log";
    /// <summary>A longer log is moved aside at start, so the file does not grow without end.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private readonly object gate = new();
    private readonly TextWriter console;
    private readonly Func<DateTime> now;
    private StreamWriter? file;
    private bool fileFailed;

    public AppLog(TextWriter console, Func<DateTime>? now = null)
    {
        this.console = console;
        this.now = now ?? (() => DateTime.Now);
    }

    public string? FilePath { get; private set; }

    /// <summary>Starts writing vop.log in the folder as well; false (with a console line) when it cannot be opened.</summary>
    public bool OpenFile(string directory)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            var info = new FileInfo(path);
            if (DataFiles.KindOf(path).Kind == DataFiles.Kind.File && info.Length > MaxFileBytes)
                File.Move(path, Path.Combine(directory, OldFileName), overwrite: true);
            // Anything but a regular file (a named pipe nobody reads) is refused at once rather than waited on.
            var stream = DataFiles.OpenAppend(path);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
                fileFailed = false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"Log: cannot write {path} ({e.Message}); logging to the console only");
            return false;
        }
    }

    public void Write(string message)
    {
        string line = Format(now(), message);
        lock (gate)
        {
            try { console.WriteLine(line); }
            catch (IOException) { }
            if (file is null) return;
            try { file.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                file = null;
                if (fileFailed) return;
                fileFailed = true;
                try { console.WriteLine(Format(now(), $"Log: writing {FilePath} failed ({e.Message}); logging to the console only")); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// "2025-03-01 14:02:03.045 message", the message's line breaks folded so each entry stays one line, and every
    /// other control character and text-direction mark written as \u001B: text from servers and files reaches the
    /// log, and raw it could move the cursor, ring, recolour or reorder the terminal showing it.
    /// </summary>
    public static string Format(DateTime time, string message)
    {
        var text = message.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Replace('\r', '\n');
        if (text.Contains('\n')) text = text.Replace("\n", " | ", StringComparison.Ordinal);
        return time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Escaped(text);
    }

    private static string Escaped(string text)
    {
        if (!text.Any(NeedsEscape)) return text;
        var escaped = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            if (NeedsEscape(c)) escaped.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else escaped.Append(c);
        }
        return escaped.ToString();
    }

    /// <summary>C0 and C1 controls (DEL among them) and the marks that change the direction of text.</summary>
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
