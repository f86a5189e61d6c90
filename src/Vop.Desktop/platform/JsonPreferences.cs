using System.Text.Json;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// The preferences store on disk: one JSON object in "prefs.json" in the data directory, read once when the store
/// is opened and replaced in one step on each save. A file that cannot be read is kept aside under another name
/// and the defaults apply; a file with entries the store cannot hold (neither whole numbers nor text) is copied
/// aside before the first save that would drop them.
/// </summary>
public sealed class JsonPreferences : MemoryPreferences
{
    public const string FileName = "prefs.json";

    /// <summary>Anything larger is not our preferences file.</summary>
    private const int MaxFileBytes = 1 << 20;

    private readonly Action<string> log;
    private readonly Func<DateTime> now;
    /// <summary>Entries of the file the store could not take; they are gone from the file at the next save.</summary>
    private readonly HashSet<string> dropped = new(StringComparer.Ordinal);

    public JsonPreferences(string directory, Action<string>? log = null, Func<DateTime>? now = null)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        this.log = log ?? Services.Log;
        this.now = now ?? (() => DateTime.Now);
        Load();
    }

    public string Directory { get; }
    public string FilePath { get; }

    protected override void Persist()
    {
        string? temp = null;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            KeepAsideBeforeDropping();
            temp = TemporaryFiles.PathFor(Directory, FileName);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in Values.OrderBy(e => e.Key, StringComparer.Ordinal))
                    {
                        if (value is int i) writer.WriteNumber(key, i);
                        else writer.WriteString(key, (string)value);
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log($"Preferences: could not write {FilePath}: {e.Message}; the previous file is unchanged");
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Copies the file aside once, before the first save that would lose entries it holds and the store could not
    /// take. When the copy fails the save still goes ahead: the player's own choices matter more.
    /// </summary>
    private void KeepAsideBeforeDropping()
    {
        if (dropped.Count == 0) return;
        dropped.RemoveWhere(HasKey); // the game has since written its own value under that key
        if (dropped.Count == 0 || !File.Exists(FilePath)) return;
        string entries = string.Join(", ", dropped.Order(StringComparer.Ordinal));
        log(KeptAside.Copy(FilePath, "kept", now, out string? problem) is { } aside
            ? $"Preferences: kept {FilePath} as {aside} before a save drops its entries {entries}"
            : $"Preferences: could not keep {FilePath} aside ({problem}); the save drops its entries {entries}");
        dropped.Clear();
    }

    private void Load()
    {
        var read = DataFiles.Read(FilePath, MaxFileBytes);
        if (read.Missing) return;
        string? problem = read.Bytes is { } bytes ? Parse(bytes) : read.Problem;
        if (problem is null) return;

        foreach (var key in Values.Keys.ToArray()) DeleteKey(key);
        dropped.Clear();
        log(KeptAside.Move(FilePath, now, out string? moveProblem) is { } aside
            ? $"Preferences: {FilePath} is unreadable ({problem}); kept as {aside}; using the defaults"
            : $"Preferences: {FilePath} is unreadable ({problem}) and could not be kept aside ({moveProblem}); using the defaults");
    }

    /// <summary>Reads the entries; the reason the file is unreadable, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = StrictJson.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            return $"not JSON: {e.Message}";
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return $"the top level is {document.RootElement.ValueKind}, not an object";
            var skipped = new List<string>();
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                switch (entry.Value.ValueKind)
                {
                    case JsonValueKind.Number when entry.Value.TryGetInt32(out int i):
                        SetInt(entry.Name, i);
                        break;
                    case JsonValueKind.String:
                        SetString(entry.Name, entry.Value.GetString()!);
                        break;
                    default:
                        skipped.Add(entry.Name);
                        dropped.Add(entry.Name);
                        break;
                }
            }
            if (skipped.Count > 0)
                log($"Preferences: ignored entries that are neither whole numbers nor text: {string.Join(", ", skipped)}");
        }
        return null;
    }
}
