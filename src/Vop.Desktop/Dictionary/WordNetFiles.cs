using System.Text;

namespace Vop.Desktop.Dictionary;

/// <summary>
/// WordNet as Debian's dict-wn installs it for dictd (wn.index and wn.dict.dz), read in this process: a look-up
/// bisects the mapped index and decompresses the one chunk of the text it needs, so it takes about a
/// millisecond, needs no server and works with no network. A missing or damaged file is an answer, not a crash,
/// and the files are tried again at the next look-up.
/// </summary>
internal sealed class WordNetFiles(string folder) : IDictionarySource
{
    private DictIndex? index;
    private DictZip? text;

    public string IndexPath => Path.Combine(folder, "wn.index");
    public string TextPath => Path.Combine(folder, "wn.dict.dz");

    public IDictionaryQuery Start(string word) => new AnsweredQuery(Look(word));

    private DictionaryAnswer Look(string word)
    {
        if (!DictionarySources.IsWord(word)) return DictionaryAnswer.Failed($"\"{word}\" is not a word that can be looked up");
        if (Open() is { } problem) return DictionaryAnswer.Failed(problem);
        // The index is ASCII: a word with any other letter is not in it.
        if (word.Any(c => c > 0x7f)) return DictionaryAnswer.Failed($"no match for \"{word}\" in WordNet");
        var place = index!.Find(Encoding.ASCII.GetBytes(word));
        if (place is not { } at) return DictionaryAnswer.Failed($"no match for \"{word}\" in WordNet");
        try
        {
            string body = Encoding.Latin1.GetString(text!.Read(at.Offset, at.Length));
            if (body.Length == 0) return DictionaryAnswer.Failed($"WordNet's text for \"{word}\" lies beyond the end of {TextPath}");
            return new DictionaryAnswer([new RawDefinition(word, body)], null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Close();
            return DictionaryAnswer.Failed($"{TextPath} cannot be read: {e.Message}");
        }
    }

    /// <summary>True when WordNet has the headword (lower case, ASCII); false also when its files cannot be read.</summary>
    public bool Has(string word)
    {
        if (word.Length == 0 || word.Any(c => c > 0x7f) || Open() is not null) return false;
        return index!.Find(Encoding.ASCII.GetBytes(word)) is not null;
    }

    /// <summary>Why the files cannot be used, or null when they can.</summary>
    public string? Problem => Open();

    /// <summary>Null once both files are open; else what is wrong with them.</summary>
    private string? Open()
    {
        if (index is not null && text is not null) return null;
        Close();
        foreach (var path in new[] { IndexPath, TextPath })
            if (!File.Exists(path)) return $"the WordNet database file {path} is missing (Debian's package dict-wn installs it)";
        try
        {
            index = DictIndex.Open(IndexPath);
            text = DictZip.Open(TextPath);
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Close();
            return $"the WordNet database in {folder} cannot be read: {e.Message}";
        }
    }

    private void Close()
    {
        index?.Dispose();
        text?.Dispose();
        index = null;
        text = null;
    }

    public void Dispose() => Close();
}
