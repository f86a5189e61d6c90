using System.Globalization;
using System.Text;
using System.Text.Json;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// Analytics on this machine: each event becomes one JSON line, {"time": ISO 8601 UTC, "event": name, "fields":
/// {name: integer, ...}}, appended to analytics.jsonl in the data folder at each flush and when the program ends.
/// A flush that cannot write is logged and keeps its events for the next one; the file never holds half a batch.
/// At 1 MB the file becomes analytics.old.jsonl (replacing the one before) and a new one begins.
/// </summary>
public sealed class JsonLinesAnalytics(string dataDir, Action<string> log, Func<DateTime>? utcNow = null) : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    /// <summary>The file before the last rotation; older events are gone.</summary>
    public const string OldFileName = "analytics.old.jsonl";
    /// <summary>A batch that would take the file past this size starts a new one, so the folder never grows without end.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Events kept while the file cannot be written; beyond this the oldest are dropped.</summary>
    public const int MaxPending = 10_000;

    private readonly List<string> pending = [];
    private readonly Func<DateTime> utcNow = utcNow ?? (() => DateTime.UtcNow);
    private bool dropReported;

    public string FilePath { get; } = Path.Combine(dataDir, FileName);

    /// <summary>Events logged and not yet written.</summary>
    public int Pending => pending.Count;

    public void LogEvent(string name, params (string Name, int Value)[] fields)
    {
        pending.Add(Line(utcNow(), name, fields));
        if (pending.Count <= MaxPending) return;
        pending.RemoveAt(0);
        if (dropReported) return;
        dropReported = true;
        log($"Analytics: {FilePath} cannot be written; only the newest {MaxPending} events are kept");
    }

    public void Flush()
    {
        if (pending.Count == 0) return;
        var batch = new StringBuilder();
        foreach (var line in pending) batch.Append(line).Append('\n');
        byte[] bytes = Encoding.UTF8.GetBytes(batch.ToString());
        long? before = null;
        FileStream? file = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxFileBytes)
                File.Move(FilePath, Path.Combine(info.DirectoryName!, OldFileName), overwrite: true);
            // Unbuffered: a write the disk refuses fails here, once, and closing has nothing left to write again.
            file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            before = file.Length;
            file.Write(bytes);
            file.Dispose();
            file = null;
            pending.Clear();
            dropReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // A batch written in part is taken back, so the next flush does not write its first events twice.
            if (file is not null && before is { } length)
            {
                try { file.SetLength(length); }
                catch (Exception undo) when (undo is IOException or UnauthorizedAccessException or NotSupportedException) { }
            }
            log($"Analytics: could not write {FilePath}: {e.Message}; {pending.Count} events are kept for the next flush");
        }
        finally
        {
            try { file?.Dispose(); }
            catch (IOException) { }
        }
    }

    /// <summary>One event as its JSON line.</summary>
    public static string Line(DateTime time, string name, IReadOnlyList<(string Name, int Value)> fields)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", (time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteStartObject("fields");
            foreach (var (field, value) in fields) json.WriteNumber(field, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
