using System.Collections;
using System.Text.Json;
using Vop.Game.Core;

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
    private const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyDictionary<string, string> Values => values;

    public string? this[string key] => values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value) => values[key] = value;

    /// <summary>
    /// Builds the three layers. A file named on the command line must exist and be a regular file; the default one
    /// may be missing, and when it is something other than a file (a named pipe, a device) it is left unread, with
    /// a line to <paramref name="log"/>.
    /// </summary>
    public static Settings Load(string? file, bool fileRequired, IDictionary environment, IEnumerable<KeyValuePair<string, string>> sets, Action<string>? log = null)
    {
        var s = new Settings();
        if (file is not null)
        {
            var (kind, what) = DataFiles.KindOf(file);
            switch (kind)
            {
                case DataFiles.Kind.Folder:
                    throw new SettingsException($"Settings file {file} is a folder, not a file");
                case DataFiles.Kind.Other when fileRequired:
                    throw new SettingsException($"Settings file {file} is {what}, not a file");
                case DataFiles.Kind.Other:
                    log?.Invoke($"Settings: {file} is {what}, not a file; it is not read");
                    break;
                case DataFiles.Kind.Missing when fileRequired:
                    throw new SettingsException($"Settings file not found: {file}");
                case DataFiles.Kind.File:
                    s.ReadFile(file);
                    break;
            }
        }
        s.ReadEnvironment(environment);
        foreach (var (key, value) in sets) s.values[key] = value;
        return s;
    }

    public void ReadFile(string file)
    {
        var read = DataFiles.Read(file, MaxFileBytes);
        if (read.Bytes is not { } bytes)
        {
            throw new SettingsException(read.TooLarge
                ? $"Settings file {file} is too large (more than {MaxFileBytes} bytes)"
                : $"Cannot read the settings file {file}: {read.Problem}");
        }
        ReadJson(bytes, file);
    }

    /// <summary>Adds the settings of a JSON object; anything else is refused with the place of the fault.</summary>
    public void ReadJson(ReadOnlyMemory<byte> json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = StrictJson.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            // The parser's message ends with its own zero-based position, which the line number here replaces.
            string reason = e.Message;
            int at = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at > 0) reason = reason[..at];
            string where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new SettingsException($"Settings file {source} is not valid JSON{where}: {reason}");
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
