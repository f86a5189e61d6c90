using System.Collections;
using System.Text.Json;

namespace Vop.Desktop;

/// <summary>A settings file that cannot be used; the message names the file and the fault.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The implementer's settings by "Section:Key", case-insensitive. Three layers, each over the one before: the
/// settings file (JSON, nested objects become "A:B:C"), environment variables VOP_Section__Key, and --set.
/// </summary>
public sealed class Settings
{
    public const string EnvironmentPrefix = "VOP_";
    private const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyDictionary<string, string> Values => values;

    public string? this[string key] => values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value) => values[key] = value;

    /// <summary>Builds the three layers. A file named on the command line must exist; the default one may not.</summary>
    public static Settings Load(string? file, bool fileRequired, IDictionary environment, IEnumerable<KeyValuePair<string, string>> sets)
    {
        var s = new Settings();
        if (file is not null)
        {
            if (Directory.Exists(file)) throw new SettingsException($"Settings file {file} is a folder, not a file");
            if (File.Exists(file)) s.ReadFile(file);
            else if (fileRequired) throw new SettingsException($"Settings file not found: {file}");
        }
        s.ReadEnvironment(environment);
        foreach (var (key, value) in sets) s.values[key] = value;
        return s;
    }

    public void ReadFile(string file)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxFileBytes) throw new SettingsException($"Settings file {file} is too large ({info.Length} bytes)");
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Cannot read the settings file {file}: {e.Message}");
        }
        ReadJson(text, file);
    }

    /// <summary>Adds the settings of a JSON object; anything else is refused with the place of the fault.</summary>
    public void ReadJson(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            // The parser's message ends with its own zero-based position, which the line number here replaces.
            string reason = e.Message;
            int at = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at > 0) reason = reason[..at];
            throw new SettingsException($"Settings file {source} is not valid JSON (line {e.LineNumber + 1}): {reason}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"Settings file {source} must hold one JSON object like {{\"Section\": {{\"Key\": \"value\"}}}}");
            Flatten(doc.RootElement, "");
        }
    }

    private void Flatten(JsonElement e, string prefix)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Flatten(p.Value, prefix.Length == 0 ? p.Name : prefix + ":" + p.Name);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Flatten(item, prefix + ":" + i++);
                break;
            case JsonValueKind.String: values[prefix] = e.GetString()!; break;
            case JsonValueKind.True: values[prefix] = "true"; break;
            case JsonValueKind.False: values[prefix] = "false"; break;
            case JsonValueKind.Number: values[prefix] = e.GetRawText(); break;
            case JsonValueKind.Null: values.Remove(prefix); break;
        }
    }

    /// <summary>VOP_Section__Key=value → "Section:Key".</summary>
    public void ReadEnvironment(IDictionary environment)
    {
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            string key = name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
            if (key.Length == 0) continue;
            values[key] = entry.Value as string ?? "";
        }
    }
}
