using System.Text;
using System.Text.Json;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// The preferences store on disk: one JSON object in "prefs.json" in the data directory, read once when the store
/// is opened and replaced in one step on each save. A file that cannot be read is kept aside under another name
/// and the defaults apply.
/// </summary>
public sealed class JsonPreferences : MemoryPreferences
{
    public const string FileName = "prefs.json";

    /// <summary>Anything larger is not our preferences file.</summary>
    private const long MaxFileBytes = 1 << 20;

    private readonly Action<string> log;

    public JsonPreferences(string directory, Action<string>? log = null, Func<DateTime>? now = null)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        this.log = log ?? Services.Log;
        Load(now ?? (() => DateTime.Now));
    }

    public string Directory { get; }
    public string FilePath { get; }

    protected override void Persist()
    {
        string? temp = null;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            temp = Path.Combine(Directory, $"{FileName}.{Guid.NewGuid():N}.tmp");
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

    private void Load(Func<DateTime> now)
    {
        if (!File.Exists(FilePath) && !System.IO.Directory.Exists(FilePath)) return;
        string? problem;
        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            problem = stream.Length > MaxFileBytes ? $"it is {stream.Length} bytes long" : Parse(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem is null) return;

        foreach (var key in Values.Keys.ToArray()) DeleteKey(key);
        string aside = $"{FilePath}.unreadable-{now():yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside) || System.IO.Directory.Exists(aside); n++) aside = $"{FilePath}.unreadable-{now():yyyyMMdd-HHmmss}-{n}";
        try
        {
            if (System.IO.Directory.Exists(FilePath)) System.IO.Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            log($"Preferences: {FilePath} is unreadable ({problem}); kept as {aside}; using the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Preferences: {FilePath} is unreadable ({problem}) and could not be kept aside ({e.Message}); using the defaults");
        }
    }

    /// <summary>Reads the entries; the reason the file is unreadable, or null.</summary>
    private string? Parse(Stream stream)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(stream, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            return $"not JSON: {e.Message}";
        }
        catch (DecoderFallbackException e)
        {
            return $"not UTF-8 text: {e.Message}";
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
                        break;
                }
            }
            if (skipped.Count > 0)
                log($"Preferences: ignored entries that are neither whole numbers nor text: {string.Join(", ", skipped)}");
        }
        return null;
    }
}
