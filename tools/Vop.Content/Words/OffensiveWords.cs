using System.Text.Json;

namespace Vop.Content.Words;

/// <summary>One published list of offensive words: its npm package, its words, and whether it is narrow enough to judge a sense by.</summary>
public sealed record OffensiveList(string Name, IReadOnlySet<string> Words, bool JudgesSenses);

/// <summary>
/// Words that lists of offensive words name, from npm: naughty-words (sexual terms and slurs) and profane-words
/// (broader: also violence, drugs and insults). A word either list names goes from the game's lists, unless the
/// content folder's allowed.txt keeps it as an ordinary word a list takes by mistake. Only the narrow list judges
/// senses (a sense whose synonyms hold one of its words is hidden): the broad one names "home" and "abuse" too.
/// Entries of several words ("baby batter") are left out: the game's words are single words.
/// </summary>
public sealed class OffensiveWords(IReadOnlyList<OffensiveList> lists, IReadOnlySet<string> allowed)
{
    public IReadOnlyList<OffensiveList> Lists => lists;

    /// <summary>The first list that names the word, or null when none does or it is allowed.</summary>
    public string? ListedBy(string word)
    {
        var w = word.ToLowerInvariant();
        if (allowed.Contains(w))
            return null;
        return lists.FirstOrDefault(l => l.Words.Contains(w))?.Name;
    }

    /// <summary>True when a sense with this word among its synonyms (or in its text) is not for a child.</summary>
    public bool FlagsSenses(string word)
    {
        var w = word.ToLowerInvariant();
        return !allowed.Contains(w) && lists.Any(l => l.JudgesSenses && l.Words.Contains(w));
    }

    /// <summary>Every word that flags senses, sorted: the dictionary hides a server's sense that holds one.</summary>
    public IEnumerable<string> SenseWords() =>
        lists.Where(l => l.JudgesSenses).SelectMany(l => l.Words).Where(w => !allowed.Contains(w)).Distinct().Order(StringComparer.Ordinal);

    /// <summary>A list's module as npm installs it: a JSON array of strings.</summary>
    public static OffensiveList Read(InputFile file, bool judgesSenses)
    {
        WordSources.RequireFiles([file]);
        return new OffensiveList(file.Package, Parse(File.ReadAllBytes(file.Path), file.Path), judgesSenses);
    }

    /// <summary>The single lower-case words of a JSON array of strings.</summary>
    public static IReadOnlySet<string> Parse(ReadOnlySpan<byte> json, string name)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new InvalidOperationException($"{name} is not an array of words");
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.String)
                    throw new InvalidOperationException($"{name} holds an entry that is not text: {entry.GetRawText()}");
                var word = entry.GetString()!.Trim().ToLowerInvariant();
                if (WordRules.IsLowerAscii(word))
                    words.Add(word);
            }
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{name} is not valid JSON: {e.Message}");
        }
        if (words.Count == 0)
            throw new InvalidOperationException($"{name} holds no words");
        return words;
    }
}
