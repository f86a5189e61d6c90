using System.Text;

namespace Vop.Content.Words;

/// <summary>
/// Pronunciations with the differences a listener cannot hear taken out, so that words that sound almost alike
/// fall together: an unstressed "uh", "ih" or "eh" is one sound (accept and except, enable and unable), and in
/// American English a t or d between vowels is one sound, the flap of "latter" and "ladder", "parity" and
/// "parody". Read from the speech program's IPA (its stress marks say which vowels are unstressed) and from the
/// CMU dictionary's phones with their stress digits (AH0, IH0, EH0).
/// </summary>
public static class NearSounds
{
    private const string Vowels = "aeiouyæɑɒɔəɐɛɜɪʊʌᵻɚɝøœɵɘɤɯɨʉᵊː";
    private const string Reduced = "əɐɪᵻɛʌᵊ";
    private const string Flaps = "tdɾ";

    /// <summary>The IPA with unstressed reduced vowels as "ə" and, with <paramref name="flap"/>, t, d and ɾ between vowels as "ɾ".</summary>
    public static string Ipa(string ipa, bool flap)
    {
        // Each character with whether it is a vowel and, for a vowel starting a nucleus, whether a stress mark came first.
        var chars = new List<(char C, bool Vowel, bool Stressed)>(ipa.Length);
        var pending = false;
        foreach (var c in ipa)
        {
            if (c is 'ˈ' or 'ˌ')
            {
                pending = true;
                continue;
            }
            if (c is ' ' or '_' or '-' or '\t')
                continue;
            var vowel = Vowels.Contains(c);
            var starts = vowel && (chars.Count == 0 || !chars[^1].Vowel);
            chars.Add((c, vowel, starts ? pending : chars.Count > 0 && chars[^1].Stressed));
            if (starts)
                pending = false;
        }
        var sb = new StringBuilder(chars.Count);
        for (var i = 0; i < chars.Count; i++)
        {
            var (c, vowel, stressed) = chars[i];
            bool Vowel(int at) => at >= 0 && at < chars.Count && chars[at].Vowel;
            if (vowel && !stressed && Reduced.Contains(c) && !Vowel(i - 1) && !Vowel(i + 1))
                sb.Append('ə');
            else if (flap && Flaps.Contains(c) && Vowel(i - 1) && Vowel(i + 1))
                sb.Append('ɾ');
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>CMU phones (stress digits kept) with AH0, IH0 and EH0 as one vowel and T or D between vowels as the flap, then without stress.</summary>
    public static string Cmu(string phones)
    {
        var said = phones.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        static bool IsVowel(string phone) => phone.Length > 0 && char.IsAsciiDigit(phone[^1]);
        var heard = new string[said.Length];
        for (var i = 0; i < said.Length; i++)
        {
            var p = said[i];
            if (p is "AH0" or "IH0" or "EH0")
                heard[i] = "AX";
            else if (p is "T" or "D" && i > 0 && i + 1 < said.Length && IsVowel(said[i - 1]) && IsVowel(said[i + 1]))
                heard[i] = "DX";
            else
                heard[i] = p.TrimEnd('0', '1', '2');
        }
        return string.Join(' ', heard);
    }
}
