using System.Text.Json;

namespace Vop.Content.Dialog;

/// <summary>A dialogue source that the game could not show as written; the message says where.</summary>
public sealed class DialogSourceException(string message) : Exception(message);

/// <summary>
/// The mascot's dialogues, read from the content folder's dialog.json: one array of lines per key.
/// In the document each becomes one string with the lines joined by "/". The dialogues that end
/// with the PLAY / QUIT choice open with two alternative lines, of which the game shows one.
/// </summary>
public static class DialogTexts
{
    /// <summary>Every dialogue the game starts, in the order the document lists them.</summary>
    public static IReadOnlyList<string> Keys { get; } =
        ["1", "20", "35", "70", "100", "105", "gameover", "rushintro", "rushover", "rushhigh"];

    /// <summary>The dialogues whose first two lines are alternatives.</summary>
    public static IReadOnlySet<string> WithChoices { get; } = new HashSet<string> { "gameover", "rushover", "rushhigh" };

    /// <summary>Longer lines no longer fit the speech bubble at a readable size.</summary>
    public const int MaxLineLength = 90;

    public const char LineSeparator = '/';

    public static IReadOnlyList<KeyValuePair<string, string>> Load(string path)
    {
        if (!File.Exists(path))
            throw new DialogSourceException($"dialogue file {path} is missing; it belongs to the repository, check out content/dialog again");
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>The dialogues as the document holds them: key and "/"-joined text, in <see cref="Keys"/> order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Parse(string json, string source = "dialog.json")
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new DialogSourceException($"{source} is not valid JSON: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new DialogSourceException($"{source} must be a JSON object of dialogue keys");

        var known = Keys.ToHashSet();
        foreach (var member in root.EnumerateObject())
            if (!known.Contains(member.Name))
                throw new DialogSourceException($"{source}: \"{member.Name}\" is no dialogue the game starts (known: {string.Join(", ", Keys)})");

        var result = new List<KeyValuePair<string, string>>();
        foreach (var key in Keys)
        {
            if (!root.TryGetProperty(key, out var value))
                throw new DialogSourceException($"{source}: the dialogue \"{key}\" is missing");
            var lines = ReadLines(value, key, source);
            result.Add(new(key, string.Join(LineSeparator, lines)));
        }
        return result;
    }

    private static List<string> ReadLines(JsonElement value, string key, string source)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw new DialogSourceException($"{source}: the dialogue \"{key}\" must be an array of lines");
        var lines = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            var where = $"{source}: line {lines.Count + 1} of \"{key}\"";
            if (item.ValueKind != JsonValueKind.String)
                throw new DialogSourceException($"{where} is not a string");
            var line = item.GetString()!;
            if (line.Trim().Length == 0)
                throw new DialogSourceException($"{where} is empty: the bubble would show nothing");
            if (line != line.Trim())
                throw new DialogSourceException($"{where} starts or ends with a space");
            if (line.Contains(LineSeparator))
                throw new DialogSourceException($"{where} contains \"/\", which would split it in two");
            if (line.Length > MaxLineLength)
                throw new DialogSourceException($"{where} has {line.Length} characters, more than the {MaxLineLength} that fit the bubble");
            lines.Add(line);
        }
        var needed = WithChoices.Contains(key) ? 3 : 1;
        if (lines.Count < needed)
            throw new DialogSourceException(needed == 1
                ? $"{source}: the dialogue \"{key}\" has no lines"
                : $"{source}: the dialogue \"{key}\" needs two alternative opening lines and at least one line after them");
        return lines;
    }
}
