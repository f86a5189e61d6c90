using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vop.Content.Words;

/// <summary>
/// Writes the word-list document the game reads at start-up:
/// {"words":{"1":"…","2":"…","3":"…"},"dialog":{…}}, with words joined by single spaces and
/// members in a fixed order, so the same lists always give the same bytes.
/// </summary>
public static class StringsDocument
{
    public static byte[] Serialize(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> lists, IEnumerable<KeyValuePair<string, string>> dialogs)
    {
        using var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var json = new Utf8JsonWriter(buffer, options))
        {
            json.WriteStartObject();
            json.WriteStartObject("words");
            foreach (var (key, words) in lists)
            {
                foreach (var w in words)
                    if (w.Length == 0 || w.Contains(' '))
                        throw new ArgumentException($"list \"{key}\" holds an entry that would split wrongly: \"{w}\"", nameof(lists));
                json.WriteString(key, string.Join(' ', words));
            }
            json.WriteEndObject();
            json.WriteStartObject("dialog");
            foreach (var (key, text) in dialogs)
                json.WriteString(key, text);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// The definitions of the WordNet senses the dictionary leaves out, one a line as WordNet writes them; shipped
    /// beside strings.json.
    /// </summary>
    public const string HiddenSensesFile = "hidden-senses.txt";

    /// <summary>The words that make the dictionary leave out a server's sense whose text holds one, one a line.</summary>
    public const string SenseWordsFile = "sense-words.txt";

    /// <summary>Lines of text, each ending in a line break, in UTF-8.</summary>
    public static byte[] Lines(IEnumerable<string> lines) => Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n")));

    /// <summary>Writes beside the target and moves into place, so a reader never sees half a file.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + $".{Environment.ProcessId}.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    public static byte[] RemoteConfig(int bundleVersion, int appVersion) =>
        Encoding.UTF8.GetBytes($"{{\"bundleversion\":{bundleVersion},\"appversion\":{appVersion}}}\n");
}
