using System.Diagnostics;
using Vop.Content.Assets;
using Vop.Content.Dialog;
using Vop.Content.Words;

namespace Vop.Content;

/// <summary>
/// Builds the game's content from source: the word-list document and the default remote
/// configuration, the resource package and the app's own pictures.
///
///   dotnet run --project tools/Vop.Content -c Release -- --out build/content
///
/// writes app/strings.json, the dictionary's hidden senses and sense words (app/hidden-senses.txt,
/// app/sense-words.txt), app/ pictures, remote/config.json and remote/resources.zip under the output folder. Options: --content DIR (the sources, default the repository's content/),
/// --cache DIR (pronunciations, default beside the output folder), --cmudict FILE (the CMU
/// dictionary's module, default where ./test installs it under build/npm; the other npm inputs are read from the
/// same node_modules folder), --no-assets (the
/// document and configuration only), --loose DIR (also every package entry as a loose file, to
/// look at and listen to).
/// </summary>
public static class Program
{
    public const int BundleVersion = 1;
    public const int AppVersion = 1;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine($"error: {e.Message}");
            errors.WriteLine("usage: Vop.Content --out DIR [--content DIR] [--cache DIR] [--cmudict FILE] [--no-assets] [--loose DIR]");
            return 2;
        }

        try
        {
            Build(options, output);
            return 0;
        }
        catch (Exception e) when (e is MissingInputException or DialogSourceException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static void Build(Options options, TextWriter log)
    {
        var total = Stopwatch.StartNew();
        var appDir = Path.Combine(options.OutDir, "app");
        var remoteDir = Path.Combine(options.OutDir, "remote");

        var dialogs = DialogTexts.Load(Path.Combine(options.ContentDir, "dialog", "dialog.json"));

        var step = Stopwatch.StartNew();
        var built = WordLists.Build(options.ContentDir, new EspeakPronouncer(options.CacheDir), options.CmuDictionary);
        var lists = built.Lists;
        foreach (var list in lists)
            Report(list, log);
        log.WriteLine($"  homophones count only partners among the {WordListPlan.PartnerCutOff(WordListPlan.Game)} commonest words of {Familiarity.Source} that are not names");
        log.WriteLine($"  the dictionary hides {built.HiddenSenses.Count} WordNet senses ({built.Senses.LabelledCount} labelled offensive, the rest with an offensive synonym)");
        log.WriteLine($"word lists built in {step.Elapsed.TotalSeconds:0.0} s");

        var document = StringsDocument.Serialize(lists.Select(l => KeyValuePair.Create(l.Plan.Key, l.Words)), dialogs);
        StringsDocument.WriteAtomically(Path.Combine(appDir, "strings.json"), document);
        StringsDocument.WriteAtomically(Path.Combine(appDir, StringsDocument.HiddenSensesFile), StringsDocument.Lines(built.HiddenSenses));
        StringsDocument.WriteAtomically(Path.Combine(appDir, StringsDocument.SenseWordsFile), StringsDocument.Lines(built.SenseWords));
        StringsDocument.WriteAtomically(Path.Combine(remoteDir, "config.json"), StringsDocument.RemoteConfig(BundleVersion, AppVersion));
        log.WriteLine($"wrote {Path.Combine(appDir, "strings.json")} ({document.Length} bytes, {dialogs.Count} dialogues) and {Path.Combine(remoteDir, "config.json")}");

        if (options.Assets)
        {
            step.Restart();
            var package = Path.Combine(remoteDir, "resources.zip");
            AssetBuilder.WritePackage(package);
            AssetBuilder.WriteAppPictures(appDir);
            log.WriteLine($"wrote {package} ({new FileInfo(package).Length} bytes) and the app pictures in {step.Elapsed.TotalSeconds:0.0} s");
            if (options.LooseDir is not null)
            {
                AssetBuilder.WriteLooseFiles(options.LooseDir);
                log.WriteLine($"wrote every package entry into {options.LooseDir}");
            }
        }
        log.WriteLine($"done in {total.Elapsed.TotalSeconds:0.0} s");
    }

    private static void Report(WordListResult list, TextWriter log)
    {
        var plan = list.Plan;
        log.WriteLine($"list \"{plan.Key}\": {plan.Length}-letter words among the {plan.FamiliarCutOff} commonest of {Familiarity.Source}: {list.Pool} plain words of that length in all the word lists");
        foreach (var filter in list.Filters)
        {
            var examples = filter.Examples.Count == 0 ? "" : $" (e.g. {string.Join(", ", filter.Examples)})";
            log.WriteLine($"  - {filter.Removed,5} {filter.Filter}{examples}");
        }
        log.WriteLine($"  = {list.Words.Count,5} words (needs {plan.MinimumSize}), most familiar first: {string.Join(", ", list.Words.Take(8))} … {string.Join(", ", list.Words.TakeLast(8))}");
    }

    private sealed record Options(string OutDir, string ContentDir, string CacheDir, string CmuDictionary, bool Assets, string? LooseDir)
    {
        public static Options Parse(string[] args)
        {
            string? outDir = null, contentDir = null, cacheDir = null, cmuDictionary = null, looseDir = null;
            var assets = true;
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a {(args[i] == "--cmudict" ? "file" : "folder")}");
                switch (args[i])
                {
                    case "--out": outDir = Value(); break;
                    case "--content": contentDir = Value(); break;
                    case "--cache": cacheDir = Value(); break;
                    case "--cmudict": cmuDictionary = Value(); break;
                    case "--no-assets": assets = false; break;
                    case "--loose": looseDir = Path.GetFullPath(Value()); break;
                    default: throw new ArgumentException($"unknown argument \"{args[i]}\"");
                }
            }
            if (outDir is null)
                throw new ArgumentException("--out is required");
            outDir = Path.GetFullPath(outDir);
            string Repository(string option) =>
                FindRepositoryRoot() ?? throw new ArgumentException($"cannot find the repository (Vop.slnx) from here; pass {option}");
            contentDir = contentDir is null ? Path.Combine(Repository("--content"), "content") : Path.GetFullPath(contentDir);
            cacheDir = cacheDir is null ? Path.Combine(Path.GetDirectoryName(outDir) ?? outDir, "cache") : Path.GetFullPath(cacheDir);
            cmuDictionary = cmuDictionary is null ? WordSources.DefaultCmuDictionaryPath(Repository("--cmudict")) : Path.GetFullPath(cmuDictionary);
            return new Options(outDir, contentDir, cacheDir, cmuDictionary, assets, looseDir);
        }

        private static string? FindRepositoryRoot()
        {
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
                for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                    if (File.Exists(Path.Combine(dir.FullName, "Vop.slnx")))
                        return dir.FullName;
            return null;
        }
    }
}
