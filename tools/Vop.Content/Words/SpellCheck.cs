using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Vop.Content.Words;

/// <summary>
/// The spelling dictionaries a word must pass: Debian's hunspell dictionaries for British and American English as
/// shipped, asked through the hunspell program, which prints the words it rejects ("-l"). A word both accept is
/// spelled the same on both sides of the Atlantic and is a word a teacher's spell checker takes.
/// </summary>
public static class SpellCheck
{
    public const string Program = "hunspell";

    public static IReadOnlyList<(string Name, InputFile Dictionary)> Dictionaries { get; } =
    [
        ("en_GB", new InputFile("/usr/share/hunspell/en_GB.dic", "hunspell-en-gb")),
        ("en_US", new InputFile("/usr/share/hunspell/en_US.dic", "hunspell-en-us")),
    ];

    /// <summary>The words each dictionary rejects, by dictionary name.</summary>
    public static IReadOnlyDictionary<string, IReadOnlySet<string>> Rejected(IReadOnlyCollection<string> words) =>
        Dictionaries.ToDictionary(d => d.Name, d => Rejected(words, d.Dictionary));

    public static IReadOnlySet<string> Rejected(IReadOnlyCollection<string> words, InputFile dictionary)
    {
        WordSources.RequireFiles([dictionary, dictionary with { Path = Path.ChangeExtension(dictionary.Path, ".aff") }]);
        var info = new ProcessStartInfo(Program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in new[] { "-d", Path.ChangeExtension(dictionary.Path, null), "-l" })
            info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info) ?? throw new MissingInputException("hunspell could not be started");
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            foreach (var w in words)
            {
                if (!WordRules.IsAsciiLetters(w))
                    throw new ArgumentException($"only letters can be checked, got \"{w}\"", nameof(words));
                process.StandardInput.Write(w);
                process.StandardInput.Write('\n');
            }
            process.StandardInput.Close();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"hunspell failed with {dictionary.Path} (exit {process.ExitCode}): {stderr.Result.Trim()}");
            return stdout.Result.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal);
        }
        catch (Win32Exception)
        {
            throw new MissingInputException("hunspell is not installed; install it with: apt-get install -y hunspell");
        }
    }
}
