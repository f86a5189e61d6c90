using System.Text.RegularExpressions;
using Vop.Game.Platform;
using Vop.Game.Practice;

namespace Vop.Desktop.Dictionary;

/// <summary>
/// What this machine's dictionaries know of words: WordNet's files read in place (the dictionary panel's reader,
/// with files of its own) and Debian's word lists, which hold the inflected forms WordNet's index leaves out
/// ("cats", "went"). A word is known when a list has it, or WordNet has it or one of its base forms. Examples are
/// the quoted phrases of WordNet's definitions of the word (or of its base form) that use the word itself, from
/// the senses the game shows.
/// The lists are read once, on the first check; every call runs on the thread pool, one at a time.
/// </summary>
internal sealed partial class WordBook : IWordBook, IDisposable
{
    public static readonly string[] DebianLists = ["/usr/share/dict/american-english", "/usr/share/dict/british-english"];

    private readonly WordNetFiles wordNet;
    private readonly IReadOnlyList<string> lists;
    private readonly Action<string> log;
    private readonly object gate = new();
    private HashSet<string>? listed;
    private bool told;

    private readonly SenseFilter senses;

    public WordBook(string wordNetFolder, IReadOnlyList<string> lists, Action<string> log, SenseFilter? senses = null)
    {
        this.senses = senses ?? SenseFilter.None;
        wordNet = new WordNetFiles(wordNetFolder);
        this.lists = lists;
        this.log = log;
        CanCheck = File.Exists(wordNet.IndexPath) || lists.Any(File.Exists);
        if (!CanCheck) log($"Words: no dictionary to check word lists against (neither {wordNet.IndexPath} nor {string.Join(", ", lists)}); no word is called unknown");
    }

    public bool CanCheck { get; }

    [GeneratedRegex("\"([^\"]+)\"")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    [GeneratedRegex(@"\p{L}+")]
    private static partial Regex Letters();

    public Task<IReadOnlySet<string>> UnknownAsync(IReadOnlyList<string> words) => Task.Run<IReadOnlySet<string>>(() =>
    {
        lock (gate)
        {
            var listedWords = Listed();
            bool wordNetOk = WordNetProblem() is null;
            if (listedWords.Count == 0 && !wordNetOk) return new HashSet<string>();
            var unknown = new HashSet<string>(StringComparer.Ordinal);
            foreach (var word in words)
                if (!listedWords.Contains(word) && !(wordNetOk && WordForms.Bases(word).Any(wordNet.Has))) unknown.Add(word);
            return unknown;
        }
    });

    public Task<IReadOnlyList<WordExample>> ExamplesAsync(string word) => Task.Run<IReadOnlyList<WordExample>>(() =>
    {
        string w = word.Trim().ToLowerInvariant();
        lock (gate)
        {
            foreach (var headword in WordForms.Bases(w))
            {
                if (!wordNet.Has(headword)) continue;
                using var query = wordNet.Start(headword);
                var answer = query.Answer();
                if (answer.Error is not null) continue;
                var examples = senses.Visible(answer.Definitions, fromServer: false).SelectMany(d => Examples(d.Text, w, headword)).ToList();
                if (examples.Count > 0) return examples;
            }
            return [];
        }
    });

    /// <summary>
    /// The quoted phrases of a definition's text that use the word itself as a whole word ("eggs" is not heard in
    /// "egg a schnitzel"), with every form of its headword in them to hide.
    /// </summary>
    internal static IEnumerable<WordExample> Examples(string text, string word, string headword)
    {
        string flat = Spaces().Replace(text, " ");
        foreach (Match m in Quoted().Matches(flat))
        {
            string phrase = m.Groups[1].Value.Trim();
            var letters = Letters().Matches(phrase).Select(t => t.Value).ToList();
            if (!letters.Any(t => t.Equals(word, StringComparison.OrdinalIgnoreCase))) continue;
            var forms = letters
                .Where(t => t.ToLowerInvariant() is var lower && (lower == word || WordForms.IsFormOf(lower, headword)))
                .Distinct(StringComparer.OrdinalIgnoreCase).ToList();
            yield return new WordExample(phrase, forms);
        }
    }

    private string? WordNetProblem()
    {
        string? problem = wordNet.Problem;
        if (problem is not null && !told)
        {
            told = true;
            log($"Words: {problem}; word lists are checked against the word lists alone");
        }
        return problem;
    }

    /// <summary>Every word of the lists, lower-cased, that is made of the letters a to z.</summary>
    private HashSet<string> Listed()
    {
        if (listed is not null) return listed;
        listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in lists)
        {
            try
            {
                if (!File.Exists(file)) continue;
                foreach (var line in File.ReadLines(file))
                {
                    string w = line.Trim().ToLowerInvariant();
                    if (w.Length > 0 && w.All(c => c is >= 'a' and <= 'z')) listed.Add(w);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"Words: the word list {file} cannot be read ({e.Message})");
            }
        }
        return listed;
    }

    public void Dispose()
    {
        lock (gate) wordNet.Dispose();
    }
}
