using System.Text;
using System.Text.Json;

namespace Vop.Content.Words;

/// <summary>
/// The CMU Pronouncing Dictionary: a second ear that owes nothing to the speech program, with every
/// variant it knows ("either" as IY DH ER and as AY DH ER). It is read from the npm package's
/// module: after a type comment and "export const dictionary =", one JSON object of
/// "word": "PHONES", where a word's second and later variants are keyed "word(2)", "word(3)". Stress digits are
/// dropped when words are compared, so "insight" and "incite" are said alike, and kept for the rules that merge
/// unstressed vowels; phones stay apart by spaces, as ARPAbet names are one or two letters.
/// </summary>
public sealed class CmuDictionary
{
    /// <summary>The ear's name in the report.</summary>
    public const string Source = "CMU dictionary";

    private readonly Dictionary<string, List<string>> _sounds;

    private CmuDictionary(Dictionary<string, List<string>> sounds) => _sounds = sounds;

    public int Count => _sounds.Count;

    public static CmuDictionary Load(InputFile file)
    {
        WordSources.RequireFiles([file]);
        return Parse(File.ReadAllBytes(file.Path), file.Path);
    }

    /// <summary>Reads the module; entries with anything but lower-case letters ("'bout", "a.m.") are left out.</summary>
    public static CmuDictionary Parse(ReadOnlySpan<byte> module, string name = "the CMU dictionary")
    {
        // The object is the first brace that opens a quoted key; the type comment above it has braces too.
        var start = -1;
        for (var i = module.IndexOf((byte)'{'); i >= 0 && start < 0; i = NextBrace(module, i))
            if (module[(i + 1)..].TrimStart(" \t\r\n"u8).StartsWith("\""u8))
                start = i;
        var end = module.LastIndexOf((byte)'}');
        if (start < 0 || end < start)
            throw new InvalidOperationException($"{name} holds no dictionary object; is it the cmu-pronouncing-dictionary package?");

        var sounds = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        Span<char> buffer = stackalloc char[256];
        try
        {
            var reader = new Utf8JsonReader(module[start..(end + 1)]);
            reader.Read();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // Most entries are read without making a string of the key or of the raw phones.
                var key = reader.ValueIsEscaped ? Encoding.UTF8.GetBytes(reader.GetString()!) : reader.ValueSpan;
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                    throw new InvalidOperationException($"{name}: the entry \"{Encoding.UTF8.GetString(key)}\" is not a string of phones");
                var word = WithoutVariantNumber(key);
                if (word.Length == 0 || word.ContainsAnyExceptInRange((byte)'a', (byte)'z'))
                    continue;
                var phones = reader.ValueIsEscaped ? Encoding.UTF8.GetBytes(reader.GetString()!) : reader.ValueSpan;
                var text = phones.Length <= buffer.Length ? buffer[..Encoding.UTF8.GetChars(phones, buffer)] : Encoding.UTF8.GetString(phones).AsSpan();
                var sound = Spaced(text);
                var spelling = Encoding.ASCII.GetString(word);
                if (!sounds.TryGetValue(spelling, out var said))
                    sounds[spelling] = said = [];
                if (sound.Length > 0 && !said.Contains(sound))
                    said.Add(sound);
            }
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{name} is not the dictionary object expected: {e.Message}");
        }
        if (sounds.Count == 0)
            throw new InvalidOperationException($"{name} holds no words");
        return new CmuDictionary(sounds);
    }

    /// <summary>Phones without stress digits and with single spaces: "K EH1  CH AH0 P" gives "K EH CH AH P".</summary>
    public static string Normalise(ReadOnlySpan<char> phones) => Spaced(phones, keepStress: false);

    /// <summary>Phones with single spaces, stress digits kept unless asked otherwise.</summary>
    private static string Spaced(ReadOnlySpan<char> phones, bool keepStress = true)
    {
        var sb = new StringBuilder(phones.Length);
        var gap = false;
        foreach (var c in phones)
        {
            if (char.IsWhiteSpace(c))
                gap = sb.Length > 0;
            else if (keepStress || !char.IsAsciiDigit(c))
            {
                if (gap)
                    sb.Append(' ');
                gap = false;
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>Every way of saying each spelling that the dictionary knows, looked up in lower case, stress removed.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Pronounce(IEnumerable<string> spellings) =>
        PronounceWithStress(spellings).ToDictionary(p => p.Key, IReadOnlyList<string> (p) => p.Value.Select(s => Normalise(s)).Distinct().ToList(), StringComparer.Ordinal);

    /// <summary>The same with stress digits kept ("AH0 K S EH1 P T"), for the rules about unstressed vowels.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> PronounceWithStress(IEnumerable<string> spellings)
    {
        var map = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var spelling in spellings)
            if (_sounds.TryGetValue(spelling.ToLowerInvariant(), out var said))
                map[spelling] = said;
        return map;
    }

    private static int NextBrace(ReadOnlySpan<byte> text, int after)
    {
        var next = text[(after + 1)..].IndexOf((byte)'{');
        return next < 0 ? -1 : after + 1 + next;
    }

    private static ReadOnlySpan<byte> WithoutVariantNumber(ReadOnlySpan<byte> key)
    {
        if (key.Length == 0 || key[^1] != (byte)')')
            return key;
        var open = key.LastIndexOf((byte)'(');
        return open > 0 && !key[(open + 1)..^1].IsEmpty && !key[(open + 1)..^1].ContainsAnyExceptInRange((byte)'0', (byte)'9') ? key[..open] : key;
    }
}
