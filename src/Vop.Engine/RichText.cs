using System.Runtime.CompilerServices;
using System.Text;

namespace Vop.Engine;

/// <summary>
/// The rich-text subset of labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt;, &lt;size=n&gt; and their closing tags.
/// "&amp;lt;" stands for a "&lt;" and "&amp;amp;" for a "&amp;" that are text, which is how <see cref="Literal"/> puts
/// outside text (a definition, a player's name) into marked-up text without its tags taking effect, and how
/// <see cref="Markup"/> puts in every value of an interpolated string:
/// <c>RichText.Markup($"&lt;b&gt;{word}&lt;/b&gt;: {definition}")</c> is always safe.
/// </summary>
public static class RichText
{
    /// <summary>The text as it must appear inside marked-up text to be shown exactly as written.</summary>
    public static string Literal(string text)
    {
        if (text.IndexOfAny(['<', '&']) < 0) return text;
        return text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);
    }

    /// <summary>Markup written by the game, with every interpolated value held literally.</summary>
    public static string Markup(ref MarkupBuilder markup) => markup.ToString();

    /// <summary>Builds an interpolated string whose literal parts are markup and whose values are held literally.</summary>
    [InterpolatedStringHandler]
    public ref struct MarkupBuilder
    {
        private readonly StringBuilder text;

        public MarkupBuilder(int literalLength, int formattedCount) => text = new StringBuilder(literalLength + formattedCount * 8);

        public readonly void AppendLiteral(string markup) => text.Append(markup);

        public readonly void AppendFormatted<T>(T value) =>
            text.Append(Literal(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));

        public override readonly string ToString() => text.ToString();
    }

    public readonly record struct Run(string Text, bool Bold, bool Italic, Color? Color, float? Size);

    /// <summary>Splits marked-up text into runs of one style; unknown or broken tags stay as text.</summary>
    public static List<Run> Parse(string text)
    {
        var runs = new List<Run>();
        var sb = new StringBuilder();
        int bold = 0, italic = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), bold > 0, italic > 0, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text[(i + 1)..close];
                    bool handled = true;
                    switch (tag)
                    {
                        case "b": Flush(); bold++; break;
                        case "/b": Flush(); bold = Math.Max(0, bold - 1); break;
                        case "i": Flush(); italic++; break;
                        case "/i": Flush(); italic = Math.Max(0, italic - 1); break;
                        case "/color": Flush(); if (colors.Count > 0) colors.Pop(); break;
                        case "/size": Flush(); if (sizes.Count > 0) sizes.Pop(); break;
                        default:
                            if (tag.StartsWith("color=") && Color.FromHex(tag[6..].Trim('"')) is { } c) { Flush(); colors.Push(c); }
                            else if (tag.StartsWith("size=") && float.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float sz) && sz > 0) { Flush(); sizes.Push(sz); }
                            else handled = false;
                            break;
                    }
                    if (handled) { i = close + 1; continue; }
                }
            }
            if (text[i] == '&')
            {
                if (string.CompareOrdinal(text, i, "&lt;", 0, 4) == 0) { sb.Append('<'); i += 4; continue; }
                if (string.CompareOrdinal(text, i, "&amp;", 0, 5) == 0) { sb.Append('&'); i += 5; continue; }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOfAny(['<', '&']) < 0) return text;
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }
}
