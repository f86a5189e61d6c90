using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Vop.Content.Words;

/// <summary>Gives the pronunciation of many spellings at once, in one accent.</summary>
public interface IPronouncer
{
    /// <summary>A pronunciation for every spelling given, keyed by the spelling as given.</summary>
    IReadOnlyDictionary<string, string> Pronounce(IReadOnlyCollection<string> spellings, string voice);
}

/// <summary>
/// Asks espeak-ng, the same speech program the game speaks with, how it says each word, as IPA.
/// IPA rather than espeak's own phoneme names: the names are shared across accents, so only the IPA
/// shows that British English says "court" and "caught" alike. Batches run in parallel, one
/// "word." a line so each word is its own clause and gives one line back; a batch whose line count
/// comes back wrong is split until the odd word is alone. Results are cached by a hash of the
/// program's version, the voice and the word list, so a second build skips the speech program.
/// </summary>
public sealed class EspeakPronouncer(string? cacheDir) : IPronouncer
{
    private const int BatchSize = 1500;
    private string? _version;

    public IReadOnlyDictionary<string, string> Pronounce(IReadOnlyCollection<string> spellings, string voice)
    {
        var words = spellings.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        foreach (var w in words)
            if (!WordRules.IsAsciiLetters(w))
                throw new ArgumentException($"only letters can be pronounced, got \"{w}\"", nameof(spellings));

        _version ??= ProgramVersion();
        var cacheFile = cacheDir is null ? null : Path.Combine(cacheDir, $"phonemes-{voice}-{CacheKey(_version, voice, words)}.tsv");
        if (cacheFile is not null && TryReadCache(cacheFile, words) is { } cached)
            return cached;

        var results = new string[words.Length];
        var batches = Enumerable.Range(0, (words.Length + BatchSize - 1) / BatchSize).ToArray();
        var failures = new ConcurrentQueue<Exception>();
        Parallel.ForEach(batches, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, b =>
        {
            try
            {
                var start = b * BatchSize;
                var count = Math.Min(BatchSize, words.Length - start);
                SpeakBatch(words, start, count, voice, results);
            }
            catch (Exception e)
            {
                failures.Enqueue(e);
            }
        });
        if (!failures.IsEmpty)
            throw failures.First();

        var map = new Dictionary<string, string>(words.Length, StringComparer.Ordinal);
        for (var i = 0; i < words.Length; i++)
            map[words[i]] = results[i];
        if (cacheFile is not null)
            WriteCache(cacheFile, words, results);
        return map;
    }

    /// <summary>Phonemes with stress marks, pauses and spaces taken out: "insight" and "incite" differ only in stress.</summary>
    public static string Normalise(string ipa)
    {
        var sb = new StringBuilder(ipa.Length);
        foreach (var c in ipa)
            if (c is not ('ˈ' or 'ˌ' or ' ' or '_' or '-' or '\t'))
                sb.Append(c);
        return sb.ToString();
    }

    private static void SpeakBatch(string[] words, int start, int count, string voice, string[] results)
    {
        var lines = Run(words.AsSpan(start, count), voice);
        if (lines.Count == count)
        {
            for (var i = 0; i < count; i++)
                results[start + i] = lines[i];
            return;
        }
        if (count == 1)
        {
            results[start] = string.Join(' ', lines);
            return;
        }
        var half = count / 2;
        SpeakBatch(words, start, half, voice, results);
        SpeakBatch(words, start + half, count - half, voice, results);
    }

    private static List<string> Run(ReadOnlySpan<string> words, string voice)
    {
        var input = Path.Combine(Path.GetTempPath(), $"vop-words-{Guid.NewGuid():N}.txt");
        var sb = new StringBuilder();
        foreach (var w in words)
            sb.Append(w).Append(".\n");
        File.WriteAllText(input, sb.ToString());
        try
        {
            var (code, stdout, stderr) = Exec(["-q", "--ipa", "-v", voice, "-f", input]);
            if (code != 0)
                throw new InvalidOperationException($"espeak-ng failed for voice {voice} (exit {code}): {stderr.Trim()}");
            return stdout.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        }
        finally
        {
            File.Delete(input);
        }
    }

    private static string ProgramVersion()
    {
        var (code, stdout, _) = Exec(["--version"]);
        if (code != 0)
            throw new MissingInputException("espeak-ng does not run; install it with: apt-get install -y espeak-ng");
        return stdout.Trim();
    }

    private static (int Code, string Stdout, string Stderr) Exec(string[] args)
    {
        var info = new ProcessStartInfo(WordSources.SpeechProgram)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info) ?? throw new MissingInputException("espeak-ng could not be started");
            var stderrTask = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, stdout, stderrTask.Result);
        }
        catch (Win32Exception)
        {
            throw new MissingInputException("espeak-ng is not installed; install it with: apt-get install -y espeak-ng");
        }
    }

    private static string CacheKey(string version, string voice, string[] words)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(version + "\n" + voice + "\n"));
        foreach (var w in words)
            hash.AppendData(Encoding.UTF8.GetBytes(w + "\n"));
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    private static Dictionary<string, string>? TryReadCache(string path, string[] words)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            var map = new Dictionary<string, string>(words.Length, StringComparer.Ordinal);
            foreach (var line in File.ReadLines(path, Encoding.UTF8))
            {
                var tab = line.IndexOf('\t');
                if (tab <= 0)
                    return null;
                map[line[..tab]] = line[(tab + 1)..];
            }
            // A cache file cut short by a crash is simply rebuilt.
            return words.All(map.ContainsKey) && map.Count == words.Length ? map : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static void WriteCache(string path, string[] words, string[] results)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var sb = new StringBuilder();
        for (var i = 0; i < words.Length; i++)
            sb.Append(words[i]).Append('\t').Append(results[i].Replace('\t', ' ').Replace('\n', ' ')).Append('\n');
        var temp = path + $".{Environment.ProcessId}.tmp";
        File.WriteAllText(temp, sb.ToString(), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
