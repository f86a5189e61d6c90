using System.Text;
using Vop.Engine;

namespace Vop.Game.Practice;

/// <summary>
/// Hides the word being asked in text that shows it in use or defines it, so that reading never gives its spelling
/// away: each whole word that is the word or one of its forms becomes a line of blanks, one for each letter. A word
/// that merely holds the letters ("cat" in "category") stays as written.
/// </summary>
public static class WordMask
{
    public const char Blank = '_';

    /// <summary>The letters and ';' after '&amp;' in the longest escape labels read ("&amp;amp;").</summary>
    private const int LongestEscape = 4;

    /// <summary>Plain text with each whole word that <paramref name="hidden"/> accepts replaced by blanks.</summary>
    public static string Hide(string text, Func<string, bool> hidden) => Mask(text, hidden, markup: false);

    /// <summary>
    /// Marked-up text with each whole word of what it shows that <paramref name="hidden"/> accepts replaced by blanks;
    /// its tags and escapes stay as they are, so the markup still applies and a word like "amp" never breaks one.
    /// </summary>
    public static string HideInMarkup(string markup, Func<string, bool> hidden) => Mask(markup, hidden, markup: true);

    /// <summary>
    /// The test for the word and its regular forms in any case ("cat": "Cat", "cats"); each part of a word of several
    /// ("ice cream") is hidden with its forms. Nothing is hidden for a word without letters.
    /// </summary>
    public static Func<string, bool> FormsOf(string word)
    {
        var parts = Letters(word).Select(p => p.ToLowerInvariant()).Distinct().ToArray();
        return token =>
        {
            string lower = token.ToLowerInvariant();
            foreach (var part in parts)
                if (lower == part || WordForms.IsFormOf(lower, part)) return true;
            return false;
        };
    }

    private static string Mask(string text, Func<string, bool> hidden, bool markup)
    {
        var shown = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (markup && Markup(text, i) is int length and > 0)
            {
                shown.Append(text, i, length);
                i += length;
                continue;
            }
            if (!char.IsLetter(text[i]))
            {
                shown.Append(text[i++]);
                continue;
            }
            int start = i;
            while (i < text.Length && char.IsLetter(text[i])) i++;
            string token = text[start..i];
            if (hidden(token)) shown.Append(Blank, token.Length);
            else shown.Append(token);
        }
        return shown.ToString();
    }

    /// <summary>
    /// The length of the tag ("&lt;b&gt;") or escape ("&amp;amp;") that starts at <paramref name="at"/>, or 0 when the
    /// text there is shown as written; the labels' own reading of markup decides which is which.
    /// </summary>
    private static int Markup(string text, int at)
    {
        char c = text[at];
        if (c != '<' && c != '&') return 0;
        int end = c == '<' ? text.IndexOf('>', at + 1) : text.IndexOf(';', at + 1, Math.Min(LongestEscape, text.Length - at - 1));
        if (end < 0) return 0;
        string piece = text[at..(end + 1)];
        string drawn = RichText.Strip(piece);
        bool isMarkup = c == '<' ? drawn.Length == 0 : drawn.Length == 1;
        return isMarkup ? piece.Length : 0;
    }

    private static IEnumerable<string> Letters(string word)
    {
        int i = 0;
        while (i < word.Length)
        {
            if (!char.IsLetter(word[i])) { i++; continue; }
            int start = i;
            while (i < word.Length && char.IsLetter(word[i])) i++;
            yield return word[start..i];
        }
    }
}
