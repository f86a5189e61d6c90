namespace Vop.Desktop.Dictionary;

/// <summary>What a look-up found: the definitions, or why there are none (a text for the log).</summary>
internal sealed record DictionaryAnswer(IReadOnlyList<RawDefinition> Definitions, string? Error)
{
    public static DictionaryAnswer Failed(string error) => new([], error);
}

/// <summary>A look-up under way. Dispose gives up on it and lets its connection go.</summary>
internal interface IDictionaryQuery : IDisposable
{
    /// <summary>The answer, waiting for it at most until the query's own deadline.</summary>
    DictionaryAnswer Answer();

    /// <summary>The answer if it has come or the deadline has passed; null while it is still on its way. Never waits.</summary>
    DictionaryAnswer? Poll();

    /// <summary>Ends once the look-up has its answer or has been given up (by its deadline at the latest).</summary>
    Task Done { get; }
}

/// <summary>Where definitions come from: WordNet's files on this machine, or a DICT server.</summary>
internal interface IDictionarySource : IDisposable
{
    /// <summary>Starts looking the word up (in lower case); never throws.</summary>
    IDictionaryQuery Start(string word);
}

/// <summary>A query whose answer is already known.</summary>
internal sealed class AnsweredQuery(DictionaryAnswer answer) : IDictionaryQuery
{
    public DictionaryAnswer Answer() => answer;
    public DictionaryAnswer? Poll() => answer;
    public Task Done => Task.CompletedTask;
    public void Dispose() { }
}

/// <summary>The setting Dictionary:Source: "wordnet" (the default) or dict://host[:port]/database.</summary>
internal static class DictionarySources
{
    public const string SettingKey = "Dictionary:Source";
    public const string WordNetFolderKey = "Dictionary:WordNetFolder";
    public const string WordNet = "wordnet";
    public const string DefaultWordNetFolder = "/usr/share/dictd";
    public const int DictPort = 2628;
    public static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The source a setting names; a source that answers every look-up with the fault when the setting is bad.</summary>
    public static IDictionarySource FromSetting(string? source, string? wordNetFolder)
    {
        string value = string.IsNullOrWhiteSpace(source) ? WordNet : source.Trim();
        if (value.Equals(WordNet, StringComparison.OrdinalIgnoreCase))
            return new WordNetFiles(string.IsNullOrWhiteSpace(wordNetFolder) ? DefaultWordNetFolder : wordNetFolder);
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == "dict" && uri.Host.Length > 0
            && string.IsNullOrEmpty(uri.UserInfo) && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment))
        {
            string database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/'));
            if (DictServer.IsDatabaseName(database))
                return new DictServer(uri.Host, uri.IsDefaultPort || uri.Port < 0 ? DictPort : uri.Port, database, ServerTimeout);
        }
        return new BrokenSource($"the setting {SettingKey} is \"{value}\"; it must be {WordNet} or dict://host[:port]/database");
    }

    /// <summary>A word as a look-up may take it: letters, digits, spaces, apostrophes, hyphens and full stops.</summary>
    public static bool IsWord(string word) =>
        word.Length is > 0 and <= 64 && word.Trim().Length == word.Length
        && word.All(c => char.IsLetterOrDigit(c) || c is ' ' or '\'' or '-' or '.');

    private sealed class BrokenSource(string error) : IDictionarySource
    {
        public IDictionaryQuery Start(string word) => new AnsweredQuery(DictionaryAnswer.Failed(error));
        public void Dispose() { }
    }
}
