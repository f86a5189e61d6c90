namespace Vop.Content.Words;

/// <summary>
/// Builds the game's three word lists from the Debian word lists, SCOWL's spelling lists, WordNet, the spelling
/// dictionaries, SUBTLEX-US, the lists of offensive words, the speech program, the CMU pronouncing dictionary and
/// the deny lists and allowed words of the content folder. Also gives the senses the dictionary must hide and the
/// words that hide a dictionary server's sense.
/// </summary>
public static class WordLists
{
    /// <summary>The accents the player can choose: American and British English.</summary>
    public static IReadOnlyList<string> Voices { get; } = ["en-us", "en-gb"];

    /// <summary>The American voice: there a t or d between vowels is the one flap sound.</summary>
    public const string AmericanVoice = "en-us";

    public sealed record Built(IReadOnlyList<WordListResult> Lists, IReadOnlyList<string> HiddenSenses, IReadOnlyList<string> SenseWords, SenseLabels Senses);

    public static Built Build(string contentDir, IPronouncer pronouncer, string cmuDictionary, string dictDir = WordSources.DictDir)
    {
        var tierFiles = WordSources.Tiers(dictDir);
        var cmuFile = WordSources.CmuDictionary(cmuDictionary);
        WordSources.RequireFiles(WordSources.AllFiles(cmuFile, dictDir));
        var words = Path.Combine(contentDir, "words");
        string Content(string name)
        {
            var path = Path.Combine(words, name);
            return File.Exists(path) ? path : throw new MissingInputException($"content file {path} is missing; it belongs to the repository, check out content/words again");
        }
        var blocklistPath = Content("blocklist.txt");
        var denyPath = Content("deny.txt");
        var allowedPath = Content("allowed.txt");

        // The big inputs read at the same time; GetResult gives back a failure as it was thrown.
        var synsetsRead = Task.Run(() => WordSources.WordNetData.SelectMany(f => WordNetData.ReadSynsets(File.ReadLines(f.Path), f.Path)).ToList());
        var indexRead = Task.Run(() => WordSources.WordNetIndexes
            .SelectMany(i => WordNetData.ReadIndex(File.ReadLines(i.File.Path), i.Pos).Select(e => (i.Pos, e.Lemma, e.Senses))).ToList());
        var variantsRead = Task.Run(() => SpellingVariants.Load(WordSources.Scowl));
        var cmuRead = Task.Run(() => CmuDictionary.Load(cmuFile));
        var familiarityRead = Task.Run(() => Familiarity.Load(WordSources.Subtlex(cmuDictionary)));
        var offensive = new OffensiveWords(
            [OffensiveWords.Read(WordSources.NaughtyWords(cmuDictionary), judgesSenses: true), OffensiveWords.Read(WordSources.ProfaneWords(cmuDictionary), judgesSenses: false)],
            WordRules.ReadWordFile(allowedPath));
        var tiers = tierFiles
            .Select(t => new TierWords(t.Name,
                WordSources.ReadLines(t.American).ToHashSet(StringComparer.Ordinal),
                WordSources.ReadLines(t.British).ToHashSet(StringComparer.Ordinal)))
            .ToList();
        var wordNet = WordSources.ReadWordNetHeadwords(WordSources.WordNetIndex);
        var synsets = synsetsRead.GetAwaiter().GetResult();
        var synonyms = new Synonyms(synsets);
        var senses = new SenseLabels(synsets, indexRead.GetAwaiter().GetResult(), offensive.FlagsSenses);
        var familiarity = familiarityRead.GetAwaiter().GetResult();

        // The words the lists may take, and the spellings a listener might write instead: a familiar word, not a
        // name (a spelling the word lists carry only with a capital: Goode, Byrd).
        var lengths = WordListPlan.Game.Select(p => p.Length).ToHashSet();
        var lowerCase = tiers.SelectMany(t => t.American.Concat(t.British)).Where(WordRules.IsLowerAscii).Distinct(StringComparer.Ordinal).ToList();
        var candidates = lowerCase.Where(w => lengths.Contains(w.Length)).ToList();
        var partnerCutOff = WordListPlan.PartnerCutOff(WordListPlan.Game);
        var partners = lowerCase.Where(w => IsSpokenWord(w) && familiarity.IsWithin(w, partnerCutOff)).ToList();
        // The synonyms of the candidates are said too, to hear whether one is the same word spelled otherwise;
        // they are compared with that word alone.
        var synonymSpellings = candidates.SelectMany(synonyms.Of).Where(IsSpokenWord);
        var said = candidates.Concat(partners).Concat(synonymSpellings).Distinct(StringComparer.Ordinal).ToList();

        var ears = new List<HomophoneIndex>();
        var nearEars = new List<HomophoneIndex>();
        foreach (var voice in Voices)
        {
            var ipa = pronouncer.Pronounce(said, voice);
            ears.Add(HomophoneIndex.FromSpeech(voice, ipa, partners));
            var flap = voice == AmericanVoice;
            nearEars.Add(new HomophoneIndex(voice + (flap ? ": unstressed vowels, t and d between vowels" : ": unstressed vowels"),
                ipa.ToDictionary(p => p.Key, IReadOnlyList<string> (p) => [NearSounds.Ipa(p.Value, flap)], StringComparer.Ordinal), partners));
        }
        var cmu = cmuRead.GetAwaiter().GetResult();
        ears.Add(new HomophoneIndex(CmuDictionary.Source, cmu.Pronounce(said), partners, saysFirstOnly: true));
        nearEars.Add(new HomophoneIndex(CmuDictionary.Source + ": unstressed vowels, t and d between vowels",
            cmu.PronounceWithStress(said).ToDictionary(p => p.Key, IReadOnlyList<string> (p) => p.Value.Select(NearSounds.Cmu).Distinct().ToList(), StringComparer.Ordinal),
            partners, saysFirstOnly: true));

        var inputs = new WordInputs(tiers, wordNet, WordRules.ReadWordFile(denyPath), variantsRead.GetAwaiter().GetResult(),
            SpellCheck.Rejected(candidates), offensive, senses, Blocklist.Load(blocklistPath), familiarity, ears, nearEars, synonyms);
        var builder = new WordListBuilder(inputs);
        var lists = WordListPlan.Game.Select(builder.Build).ToList();
        return new Built(lists, senses.HiddenDefinitions().ToList(), offensive.SenseWords().ToList(), senses);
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
