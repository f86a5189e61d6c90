namespace Vop.Content.Words;

/// <summary>
/// Builds the game's three word lists from the Debian word lists, SCOWL's spelling lists, WordNet,
/// the speech program, the CMU pronouncing dictionary and the blocklist and deny list in the content
/// folder.
/// </summary>
public static class WordLists
{
    /// <summary>The accents the player can choose: American and British English.</summary>
    public static IReadOnlyList<string> Voices { get; } = ["en-us", "en-gb"];

    public static IReadOnlyList<WordListResult> Build(string contentDir, IPronouncer pronouncer, string cmuDictionary, string dictDir = WordSources.DictDir)
    {
        var tierFiles = WordSources.Tiers(dictDir);
        var cmuFile = WordSources.CmuDictionary(cmuDictionary);
        WordSources.RequireFiles(WordSources.AllFiles(cmuFile, dictDir));
        var blocklistPath = Path.Combine(contentDir, "words", "blocklist.txt");
        var denyPath = Path.Combine(contentDir, "words", "deny.txt");
        foreach (var path in new[] { blocklistPath, denyPath })
            if (!File.Exists(path))
                throw new MissingInputException($"content file {path} is missing; it belongs to the repository, check out content/words again");

        // The big inputs read at the same time; GetResult gives back a failure as it was thrown.
        var synonymsRead = Task.Run(() => Synonyms.Load(WordSources.WordNetData));
        var variantsRead = Task.Run(() => SpellingVariants.Load(WordSources.Scowl));
        var cmuRead = Task.Run(() => CmuDictionary.Load(cmuFile));
        var tiers = tierFiles
            .Select(t => new TierWords(t.Name,
                WordSources.ReadLines(t.American).ToHashSet(StringComparer.Ordinal),
                WordSources.ReadLines(t.British).ToHashSet(StringComparer.Ordinal)))
            .ToList();
        var wordNet = WordSources.ReadWordNetHeadwords(WordSources.WordNetIndex);
        var synonyms = synonymsRead.GetAwaiter().GetResult();

        // Every spelling a listener might think of, proper nouns included: hearing "marry", a
        // player may well type MARY.
        var spoken = tiers.SelectMany(t => t.American.Concat(t.British))
            .Where(IsSpokenWord)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        // The synonyms of the words the lists may take are said too, to hear whether one is the
        // same word spelled otherwise; they are compared with that word alone.
        var lengths = WordListPlan.Game.Select(p => p.Length).ToHashSet();
        var synonymSpellings = spoken
            .Where(w => lengths.Contains(w.Length) && WordRules.IsLowerAscii(w))
            .SelectMany(synonyms.Of)
            .Where(IsSpokenWord);
        var said = spoken.Concat(synonymSpellings).Distinct(StringComparer.Ordinal).ToList();

        var ears = Voices.Select(v => HomophoneIndex.FromSpeech(v, pronouncer.Pronounce(said, v), spoken)).ToList();
        ears.Add(new HomophoneIndex(CmuDictionary.Source, cmuRead.GetAwaiter().GetResult().Pronounce(said), spoken));

        var builder = new WordListBuilder(tiers, wordNet, Blocklist.Load(blocklistPath), WordRules.ReadWordFile(denyPath),
            variantsRead.GetAwaiter().GetResult(), ears, synonyms);
        return WordListPlan.Game.Select(builder.Build).ToList();
    }

    /// <summary>
    /// A spelling that is said as a word. Capitals-only entries ("NV", "XL") and entries without a
    /// vowel ("Dr", "St") are abbreviations read letter by letter or expanded: "NV" sounds like
    /// "envy", but nobody hearing "envy" would type NV.
    /// </summary>
    public static bool IsSpokenWord(string spelling) =>
        WordRules.IsAsciiLetters(spelling)
        && WordRules.HasVowel(spelling.ToLowerInvariant())
        && !(spelling.Length > 1 && spelling.All(char.IsUpper));
}
