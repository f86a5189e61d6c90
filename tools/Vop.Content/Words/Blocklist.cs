namespace Vop.Content.Words;

/// <summary>
/// Words a child must never hear from the game. An entry is a whole word, or a stem ending in "*"
/// that blocks every word starting with it ("whore*" also takes "whores" and "whoring").
/// </summary>
public sealed class Blocklist
{
    private readonly HashSet<string> _words = new(StringComparer.Ordinal);
    private readonly List<string> _stems = [];

    public Blocklist(IEnumerable<string> entries)
    {
        foreach (var entry in entries)
        {
            if (entry.EndsWith('*'))
                _stems.Add(entry.TrimEnd('*'));
            else
                _words.Add(entry);
        }
    }

    public static Blocklist Load(string path) => new(WordRules.ReadWordFile(path));

    public bool Blocks(string word) =>
        _words.Contains(word) || _stems.Any(stem => stem.Length > 0 && word.StartsWith(stem, StringComparison.Ordinal));
}
