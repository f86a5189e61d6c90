using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vop.Game.Core;

/// <summary>
/// The word-list document, parsed and checked once at start-up: the JSON object as the game's parts read it
/// (<see cref="GameState.Json"/>), with a typed view of its word lists by key ("1" to "3") and its dialogues by
/// key. Nothing after the check asks again whether the document has the shape it must have.
/// </summary>
public sealed class WordListDocument
{
    /// <summary>The word lists every mode reads: one per stage of classic mode, one per level of rush mode.</summary>
    public static readonly IReadOnlyList<string> ListKeys = ["1", "2", "3"];

    // A repeated key would otherwise fail later, when some scene first reads that part of the document.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    private WordListDocument(JsonObject json, Dictionary<string, string> lists, Dictionary<string, string> dialogues)
    {
        Json = json;
        Lists = lists;
        Dialogues = dialogues;
    }

    public JsonObject Json { get; }

    /// <summary>Each word list as the document holds it: words separated by single spaces.</summary>
    public IReadOnlyDictionary<string, string> Lists { get; }

    /// <summary>Each dialogue as the document holds it: lines separated by "/".</summary>
    public IReadOnlyDictionary<string, string> Dialogues { get; }

    /// <summary>The words of a list, split at every space as the game always has; none for a list it lacks.</summary>
    public string[] Words(string list) => Lists.TryGetValue(list, out var text) ? text.Split(' ') : [];

    /// <summary>The lines of a dialogue, split at every "/"; none for a key it lacks.</summary>
    public string[] Lines(string key) => Dialogues.TryGetValue(key, out var text) ? text.Split('/') : [];

    /// <summary>The document, or null with what is wrong: not JSON, a list missing or not text, a dialogue not text.</summary>
    public static WordListDocument? Parse(string text, out string? problem)
    {
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(text, documentOptions: Strict) as JsonObject;
        }
        catch (JsonException e)
        {
            problem = $"the word-list document is not valid JSON: {e.Message}";
            return null;
        }
        problem = Check(json, out var lists, out var dialogues);
        return problem is null ? new WordListDocument(json!, lists, dialogues) : null;
    }

    private static string? Check(JsonObject? json, out Dictionary<string, string> lists, out Dictionary<string, string> dialogues)
    {
        lists = new(StringComparer.Ordinal);
        dialogues = new(StringComparer.Ordinal);
        if (json is null) return "the word-list document is not a JSON object";
        if (json["words"] is not JsonObject words) return "the word-list document has no \"words\" object";
        foreach (var (key, node) in words)
            if (AsText(node) is { } list) lists[key] = list;
        foreach (var key in ListKeys)
            if (!lists.ContainsKey(key)) return $"the word-list document has no word list \"{key}\"";
        if (json["dialog"] is not JsonObject dialog) return "the word-list document has no \"dialog\" object";
        foreach (var (key, node) in dialog)
        {
            if (AsText(node) is not { } lines) return $"the word-list document's dialogue \"{key}\" is not text";
            dialogues[key] = lines;
        }
        return null;
    }

    private static string? AsText(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
}
