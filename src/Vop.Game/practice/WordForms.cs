namespace Vop.Game.Practice;

/// <summary>
/// The regular forms of English words, for a dictionary that lists only base forms (WordNet): the base forms an
/// inflected word may come from ("cats" → "cat", "stopped" → "stop", "babies" → "baby"), tried in the order of
/// WordNet's own detachment rules, with a doubled last consonant undone as its exception lists would.
/// </summary>
public static class WordForms
{
    private static readonly (string Ending, string Base)[] Rules =
    [
        // nouns
        ("s", ""), ("ses", "s"), ("xes", "x"), ("zes", "z"), ("ches", "ch"), ("shes", "sh"), ("men", "man"), ("ies", "y"),
        // verbs
        ("es", "e"), ("es", ""), ("ed", "e"), ("ed", ""), ("ing", "e"), ("ing", ""),
        // adjectives
        ("er", ""), ("est", ""), ("er", "e"), ("est", "e"),
        ("ied", "y"), ("ier", "y"), ("iest", "y"),
    ];

    /// <summary>The word itself first, then every base form it may be an inflection of (lower case).</summary>
    public static IEnumerable<string> Bases(string word)
    {
        yield return word;
        var seen = new HashSet<string>(StringComparer.Ordinal) { word };
        foreach (var (ending, replacement) in Rules)
        {
            if (word.Length <= ending.Length + 1 || !word.EndsWith(ending, StringComparison.Ordinal)) continue;
            string stem = word[..^ending.Length];
            string candidate = stem + replacement;
            if (seen.Add(candidate)) yield return candidate;
            // stopped, running, bigger: the consonant doubled before the ending
            if (replacement.Length == 0 && ending is "ed" or "ing" or "er" or "est" && stem.Length >= 3
                && stem[^1] == stem[^2] && !IsVowel(stem[^1]) && seen.Add(stem[..^1]))
                yield return stem[..^1];
        }
    }

    /// <summary>True when <paramref name="token"/> is the headword itself or one of its regular forms.</summary>
    public static bool IsFormOf(string token, string headword) => Bases(token).Contains(headword, StringComparer.Ordinal);

    private static bool IsVowel(char c) => c is 'a' or 'e' or 'i' or 'o' or 'u';
}
