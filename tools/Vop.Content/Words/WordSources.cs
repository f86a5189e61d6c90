namespace Vop.Content.Words;

/// <summary>A file the word lists are built from, and the Debian package that installs it.</summary>
public sealed record InputFile(string Path, string Package);

/// <summary>
/// One size tier of the Debian word lists: the American and British lists of the same size, so a
/// word found in both is spelled the same on both sides of the Atlantic.
/// </summary>
public sealed record WordTier(string Name, InputFile American, InputFile British);

/// <summary>A needed input that is not on this machine; the message names the package to install.</summary>
public sealed class MissingInputException(string message) : Exception(message);

/// <summary>Where the word lists, WordNet's index and the speech program live on a Debian machine.</summary>
public static class WordSources
{
    public const string DictDir = "/usr/share/dict";

    /// <summary>The tiers from the most common words to the rarer ones.</summary>
    public static IReadOnlyList<WordTier> Tiers(string dictDir = DictDir) =>
    [
        new("small", new(Path.Combine(dictDir, "american-english-small"), "wamerican-small"),
                     new(Path.Combine(dictDir, "british-english-small"), "wbritish-small")),
        new("medium", new(Path.Combine(dictDir, "american-english"), "wamerican"),
                      new(Path.Combine(dictDir, "british-english"), "wbritish")),
        new("large", new(Path.Combine(dictDir, "american-english-large"), "wamerican-large"),
                     new(Path.Combine(dictDir, "british-english-large"), "wbritish-large")),
    ];

    public static InputFile WordNetIndex { get; } = new("/usr/share/dictd/wn.index", "dict-wn");

    public const string SpeechProgram = "espeak-ng";

    /// <summary>Every file the build reads, for the check before anything runs.</summary>
    public static IEnumerable<InputFile> AllFiles(string dictDir = DictDir) =>
        Tiers(dictDir).SelectMany(t => new[] { t.American, t.British }).Append(WordNetIndex);

    /// <summary>Throws one exception naming every missing package, so a single apt-get line fixes them all.</summary>
    public static void RequireFiles(IEnumerable<InputFile> files)
    {
        var missing = files.Where(f => !File.Exists(f.Path)).ToList();
        if (missing.Count == 0)
            return;
        var packages = missing.Select(f => f.Package).Distinct().Order(StringComparer.Ordinal);
        throw new MissingInputException(
            "missing input " + string.Join(", ", missing.Select(f => f.Path)) +
            "; install it with: apt-get install -y " + string.Join(' ', packages));
    }

    /// <summary>The lines of a word list, without empty lines.</summary>
    public static IEnumerable<string> ReadLines(InputFile file) =>
        File.ReadLines(file.Path).Select(l => l.Trim()).Where(l => l.Length > 0);

    /// <summary>The single-word headwords of WordNet's index, lower case: the words the dictionary panel can define.</summary>
    public static HashSet<string> ReadWordNetHeadwords(InputFile index)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(index.Path))
        {
            var tab = line.IndexOf('\t');
            if (tab <= 0)
                continue;
            var head = line[..tab];
            if (WordRules.IsLowerAscii(head))
                words.Add(head);
        }
        return words;
    }
}
