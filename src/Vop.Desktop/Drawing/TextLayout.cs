using System.Runtime.CompilerServices;
using System.Text;
using Vop.Engine;

namespace Vop.Desktop.Drawing;

/// <summary>
/// A piece of a line in one style from one face (<paramref name="Source"/>: the face in use, or one standing in for
/// letters it lacks), ready to draw: its UTF-8 bytes end with a NUL for raylib.
/// </summary>
public readonly record struct TextSpan(string Text, byte[] Utf8, FontStyle Style, float Size, Color? Color, float X, float Width, int Bucket, int Source);

public sealed class TextLine(List<TextSpan> spans, float width, float height, float baseline)
{
    public List<TextSpan> Spans { get; } = spans;
    public float Width { get; } = width;
    public float Height { get; } = height;
    /// <summary>Distance from the line's top to its baseline.</summary>
    public float Baseline { get; } = baseline;
}

/// <summary>Text broken into lines, in canvas units.</summary>
public sealed class TextBlock(List<TextLine> lines)
{
    public List<TextLine> Lines { get; } = lines;
    public float Width { get; } = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    public float Height { get; } = lines.Sum(l => l.Height);
}

/// <summary>Lays out plain or rich text: runs of one style, wrapped at spaces (long words at any character).</summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the largest font size on the line.</summary>
    public const float LineSpacing = 1.2f;
    /// <summary>DejaVu Sans's ascent as a fraction of the size raylib rasterises it at (ascent + descent); a face's own is measured.</summary>
    public const float DefaultAscent = 0.797f;

    public readonly record struct StyledRun(string Text, FontStyle Style, float Size, Color? Color);

    private struct Atom
    {
        public int Codepoint;
        public int Run;
        public int Source;
        public float Advance;
    }

    /// <summary>The runs of a label's text: its markup when rich, else one plain run.</summary>
    public static List<StyledRun> Runs(string text, bool rich, float size, bool bold)
    {
        var baseStyle = bold ? FontStyle.Bold : FontStyle.Regular;
        if (!rich || !text.Contains('<')) return [new StyledRun(text, baseStyle, size, null)];
        var runs = new List<StyledRun>();
        foreach (var r in RichText.Parse(text))
        {
            var style = baseStyle;
            if (r.Bold) style |= FontStyle.Bold;
            if (r.Italic) style |= FontStyle.Italic;
            runs.Add(new StyledRun(r.Text, style, r.Size ?? size, r.Color));
        }
        return runs;
    }

    /// <param name="maxWidth">Wrap width in canvas units; 0 or less for no wrapping.</param>
    /// <param name="pixelScale">Device pixels per canvas unit, which picks the face each size is drawn from.</param>
    public static TextBlock Layout(IReadOnlyList<StyledRun> runs, float maxWidth, float pixelScale, IGlyphMetrics metrics)
    {
        // A face whose letters are small for their size is drawn larger, so every face reads at the size asked.
        float faceScale = metrics.SizeFactor;
        if (faceScale != 1) runs = runs.Select(r => r with { Size = r.Size * faceScale }).ToList();
        var atoms = new List<Atom>();
        var buckets = new int[runs.Count];
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            int bucket = buckets[r] = metrics.Bucket(run.Size * pixelScale);
            metrics.Expect(run.Style, bucket, run.Text);
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\t') cp = ' ';
                int source = 0;
                float advance = 0;
                if (cp != '\n')
                {
                    // A letter no face has becomes a box; a joiner or a variation selector is no letter at all.
                    (cp, source) = metrics.Glyph(run.Style, cp);
                    if (cp < 0) continue;
                    advance = metrics.Advance(run.Style, bucket, cp, source) * run.Size;
                }
                atoms.Add(new Atom { Codepoint = cp, Run = r, Source = source, Advance = advance });
            }
        }

        float defaultSize = runs.Count > 0 ? runs[0].Size : 24;
        var lines = new List<TextLine>();
        bool wrap = maxWidth > 0;
        int start = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < atoms.Count; i++)
        {
            var a = atoms[i];
            if (a.Codepoint == '\n')
            {
                lines.Add(MakeLine(atoms, start, i, runs, buckets, defaultSize, a.Run, metrics.Ascent));
                start = i + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            bool space = a.Codepoint == ' ';
            if (wrap && !space && i > start && x + a.Advance > maxWidth + 0.01f)
            {
                if (lastSpace >= start)
                {
                    lines.Add(MakeLine(atoms, start, TrimEnd(atoms, start, lastSpace), runs, buckets, defaultSize, a.Run, metrics.Ascent));
                    start = lastSpace + 1;
                    while (start < i && atoms[start].Codepoint == ' ') start++;
                }
                else
                {
                    lines.Add(MakeLine(atoms, start, i, runs, buckets, defaultSize, a.Run, metrics.Ascent));
                    start = i;
                }
                lastSpace = -1;
                x = 0;
                for (int k = start; k < i; k++) x += atoms[k].Advance;
            }
            if (space) lastSpace = i;
            x += a.Advance;
        }
        lines.Add(MakeLine(atoms, start, wrap ? TrimEnd(atoms, start, atoms.Count) : atoms.Count, runs, buckets, defaultSize,
            atoms.Count > 0 ? atoms[^1].Run : 0, metrics.Ascent));
        return new TextBlock(lines);
    }

    private static int TrimEnd(List<Atom> atoms, int start, int end)
    {
        while (end > start && atoms[end - 1].Codepoint == ' ') end--;
        return end;
    }

    private static TextLine MakeLine(List<Atom> atoms, int start, int end, IReadOnlyList<StyledRun> runs, int[] buckets, float defaultSize, int nearRun, float ascent)
    {
        var spans = new List<TextSpan>();
        float x = 0, maxSize = 0;
        var sb = new StringBuilder();
        int i = start;
        while (i < end)
        {
            int r = atoms[i].Run, source = atoms[i].Source;
            sb.Clear();
            float width = 0;
            while (i < end && atoms[i].Run == r && atoms[i].Source == source)
            {
                sb.Append(char.ConvertFromUtf32(atoms[i].Codepoint));
                width += atoms[i].Advance;
                i++;
            }
            var run = runs[r];
            string text = sb.ToString();
            var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, utf8);
            spans.Add(new TextSpan(text, utf8, run.Style, run.Size, run.Color, x, width, buckets[r], source));
            x += width;
            maxSize = Math.Max(maxSize, run.Size);
        }
        if (maxSize == 0) maxSize = runs.Count > nearRun ? runs[nearRun].Size : defaultSize;
        float height = maxSize * LineSpacing;
        return new TextLine(spans, x, height, (height - maxSize) / 2 + maxSize * ascent);
    }
}

/// <summary>Layouts kept per label (or any owner) until its text, size, style, width or scale changes.</summary>
public sealed class TextLayoutCache(IGlyphMetrics metrics)
{
    private sealed class Entry
    {
        public string Text = "";
        public bool Rich, Bold;
        public float Size, MaxWidth, PixelScale;
        public TextBlock Block = null!;
    }

    private ConditionalWeakTable<object, Entry> entries = new();

    /// <summary>Forgets every layout: the face they were measured in has changed.</summary>
    public void Clear() => entries = new();

    public TextBlock Get(object owner, string text, bool rich, float size, bool bold, float maxWidth, float pixelScale)
    {
        if (entries.TryGetValue(owner, out var e) && e.Rich == rich && e.Bold == bold && e.Size == size
            && e.MaxWidth == maxWidth && e.PixelScale == pixelScale && (ReferenceEquals(e.Text, text) || e.Text == text))
            return e.Block;
        e ??= new Entry();
        e.Text = text;
        e.Rich = rich;
        e.Bold = bold;
        e.Size = size;
        e.MaxWidth = maxWidth;
        e.PixelScale = pixelScale;
        e.Block = TextLayout.Layout(TextLayout.Runs(text, rich, size, bold), maxWidth, pixelScale, metrics);
        entries.AddOrUpdate(owner, e);
        return e.Block;
    }
}
