using Raylib_cs;
using Vop.Engine;

namespace Vop.Desktop.Drawing;

public enum FontStyle { Regular = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>Glyph advances for laying out text, measured on the face that will draw it.</summary>
public interface IGlyphMetrics
{
    /// <summary>The bucket drawn for text of this size in device pixels.</summary>
    int Bucket(float devicePixels);
    /// <summary>How far the pen moves after the codepoint, as a fraction of the font size.</summary>
    float Advance(FontStyle style, int bucket, int codepoint);
    /// <summary>Told the text of a run before its letters are measured, so a face may load with just those letters.</summary>
    void Expect(FontStyle style, int bucket, string text);
    /// <summary>The face's ascent as a fraction of the size raylib rasterises it at (ascent + descent).</summary>
    float Ascent { get; }
    /// <summary>What sizes are multiplied by so the face's capitals stand as tall as DejaVu Sans's at the same size.</summary>
    float SizeFactor { get; }
}

/// <summary>
/// The game's typefaces, DejaVu Sans and, for the readable-letters setting, OpenDyslexic (regular, bold, and
/// oblique where installed), rasterised at a ladder of pixel sizes so that text of any size is drawn from a face at
/// most a step larger, which keeps small text crisp. One family is in use at a time (<see cref="Use"/>).
/// Faces load on first use, with the printable ASCII letters only; a face asked for any other letter it may show
/// loads again with all of them (a large face of every letter takes four times as long and as much memory). A
/// large face (a title's) loads first with only the letters of the text that asks for it, and again with ASCII (or
/// all) when another text needs more: rasterising a face of 96 px takes longer than the rest of the first frame. The
/// glyphs' own pictures are let go once the atlas is made: drawing needs only the atlas. A missing font file
/// falls back to raylib's built-in font, with one log line.
/// </summary>
public sealed class FontLibrary : IGlyphMetrics, IDisposable
{
    public const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    /// <summary>Where Debian's fonts-opendyslexic puts its faces (OpenType with PostScript outlines, which raylib draws).</summary>
    public const string DyslexicFolder = "/usr/share/fonts/opentype/opendyslexic";
    private const int Families = 2;

    private static readonly int[] Sizes = [10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 96, 112, 128, 160];
    /// <summary>Faces from this size up load first with only the letters the text asking for them holds.</summary>
    private const int FewLettersFrom = 64;

    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] Ascii = [.. Enumerable.Range(32, 95)];
    private static readonly HashSet<int> Shown = [.. Codepoints];

    private readonly string?[,] files = new string?[Families, 4];
    private readonly bool[,] slanted = new bool[Families, 4];
    private readonly Face?[,,] faces = new Face?[Families, 4, Sizes.Length];
    private readonly bool[,,] used = new bool[Families, 4, Sizes.Length];
    /// <summary>A face let go while it held every letter loads again with every letter: text laid out with them may be drawn again.</summary>
    private readonly bool[,,] hadAll = new bool[Families, 4, Sizes.Length];
    /// <summary>Faces loaded before: only a face's first load may hold just a few letters (text laid out since may need more).</summary>
    private readonly bool[,,] loadedBefore = new bool[Families, 4, Sizes.Length];
    private readonly float[] ascent = new float[Families];
    private readonly float[] sizeFactor = new float[Families];
    /// <summary>DejaVu Sans's capital height as a fraction of the size raylib rasterises it at.</summary>
    public const float DejaVuCapitalHeight = 0.626f;
    private readonly Action<string> log;
    private Font? fallback;
    /// <summary>The family in use: 0 DejaVu Sans, 1 OpenDyslexic.</summary>
    private int family;
    private bool dyslexicMissingTold;

    public FontLibrary(Action<string> log, string folder = FontFolder, string dyslexicFolder = DyslexicFolder)
    {
        this.log = log;
        Family(0, folder, "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf");
        Family(1, dyslexicFolder, "OpenDyslexic-Regular.otf", "OpenDyslexic-Bold.otf", "OpenDyslexic-Italic.otf", "OpenDyslexic-BoldItalic.otf");
        if (files[0, 0] is null) log($"Fonts: {Path.Combine(folder, "DejaVuSans.ttf")} not found (install fonts-dejavu-core); using raylib's built-in font");
    }

    private void Family(int f, string folder, string regularName, string boldName, string obliqueName, string boldObliqueName)
    {
        string? Find(string name)
        {
            string path = Path.Combine(folder, name);
            return File.Exists(path) ? path : null;
        }
        string? regular = Find(regularName);
        string? bold = Find(boldName) ?? regular;
        // fonts-dejavu-core has no oblique faces; italic text is then the upright face leant over as it is drawn.
        files[f, (int)FontStyle.Regular] = regular;
        files[f, (int)FontStyle.Bold] = bold;
        string? oblique = Find(obliqueName), boldOblique = Find(boldObliqueName);
        files[f, (int)FontStyle.Italic] = oblique ?? regular;
        files[f, (int)FontStyle.BoldItalic] = boldOblique ?? bold;
        slanted[f, (int)FontStyle.Italic] = oblique is null;
        slanted[f, (int)FontStyle.BoldItalic] = boldOblique is null;
    }

    public bool UsingFallback => files[family, 0] is null;

    /// <summary>The family in use now.</summary>
    public LetterFace InUse => family == 1 ? LetterFace.Dyslexic : LetterFace.DejaVu;

    /// <summary>
    /// Draws from this face from now on. OpenDyslexic without its files (fonts-opendyslexic) stays DejaVu Sans,
    /// with one log line.
    /// </summary>
    public void Use(LetterFace face)
    {
        int wanted = face == LetterFace.Dyslexic ? 1 : 0;
        if (wanted == 1 && files[1, 0] is null)
        {
            if (!dyslexicMissingTold) log($"Fonts: OpenDyslexic is not installed (the package fonts-opendyslexic, in {DyslexicFolder}); the letters stay DejaVu Sans");
            dyslexicMissingTold = true;
            wanted = 0;
        }
        family = wanted;
    }

    /// <summary>True when the style is italic but drawn from an upright face, which the canvas then leans.</summary>
    public bool Slanted(FontStyle style) => slanted[family, (int)style];

    /// <summary>
    /// OpenDyslexic's letters are small for their size (its lines are tall): sizes are scaled so that capitals match
    /// DejaVu Sans's, measured on the family's capital H; 1 for DejaVu Sans.
    /// </summary>
    public float SizeFactor
    {
        get
        {
            if (sizeFactor[family] > 0) return sizeFactor[family];
            if (family == 0) return sizeFactor[0] = 1;
            float height = Capital().Height;
            return sizeFactor[family] = height > 0.2f && height < 1 ? Math.Clamp(DejaVuCapitalHeight / height, 0.8f, 1.6f) : 1;
        }
    }

    /// <summary>
    /// Where the baseline lies below the top of a line as raylib draws it, as a fraction of the size: measured on
    /// the family's capital H (its foot sits on the baseline), 0.797 for DejaVu Sans.
    /// </summary>
    public float Ascent
    {
        get
        {
            if (ascent[family] > 0) return ascent[family];
            float measured = Capital().Foot;
            return ascent[family] = measured > 0.3f && measured < 1.2f ? measured : TextLayout.DefaultAscent;
        }
    }

    /// <summary>
    /// The capital H of the family's regular face at 48 px: how far below the top of the line its foot lies and
    /// its height, as fractions of the size. Rasterised alone from the file (no atlas, no face kept) where the file
    /// loads; else measured on the face drawn.
    /// </summary>
    private unsafe (float Foot, float Height) Capital()
    {
        const int size = 48;
        if (files[family, (int)FontStyle.Regular] is { } file)
        {
            byte[] data;
            try { data = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = []; }
            int h = 'H';
            GlyphInfo* glyph = null;
            if (data.Length > 0)
                fixed (byte* bytes = data) glyph = Raylib.LoadFontData(bytes, data.Length, size, &h, 1, FontType.Default);
            if (glyph is not null)
            {
                // As the atlas would hold it: the glyph's picture as tall as its rectangle, offset as drawn.
                var measured = ((glyph->OffsetY + glyph->Image.Height) / (float)size, glyph->Image.Height / (float)size);
                Raylib.UnloadFontData(glyph, 1);
                if (measured.Item2 > 0) return measured;
            }
        }
        var face = Get(FontStyle.Regular, Bucket(size));
        return (face.CapitalFoot, face.CapitalHeight);
    }

    public int Bucket(float devicePixels)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= devicePixels - 0.5f) return i;
        return Sizes.Length - 1;
    }

    public float Advance(FontStyle style, int bucket, int codepoint)
    {
        var face = Get(style, bucket);
        bool ascii = codepoint is >= 32 and <= 126;
        if (face.Few && ascii && !face.Has(codepoint)) face = Load(style, bucket, full: face.BeyondAscii);
        if (!face.Full && !ascii && Shown.Contains(codepoint) && !face.Has(codepoint)) face = Load(style, bucket, full: true);
        return face.Advance(codepoint);
    }

    public void Expect(FontStyle style, int bucket, string text)
    {
        if (Sizes[bucket] < FewLettersFrom || loadedBefore[family, (int)style, bucket]) return;
        // A space and the question mark, which stands in for any letter the face cannot show.
        var letters = new SortedSet<int> { ' ', '?' };
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value is >= 32 and <= 126 || Shown.Contains(rune.Value)) letters.Add(rune.Value);
        Load(style, bucket, full: false, few: [.. letters]);
    }

    /// <summary>The raylib font of a style at a bucket (loading it on first use).</summary>
    public Font Font(FontStyle style, int bucket) => Get(style, bucket).Font;

    private Font FallbackFont => fallback ??= Raylib.GetFontDefault();

    private Face Get(FontStyle style, int bucket)
    {
        used[family, (int)style, bucket] = true;
        return faces[family, (int)style, bucket] ?? Load(style, bucket, full: hadAll[family, (int)style, bucket]);
    }

    /// <summary>Forgets which faces were used, so that <see cref="ReleaseUnused"/> lets go of those not used from now on.</summary>
    public void ClearUse() => Array.Clear(used);

    /// <summary>
    /// Lets go of every face not drawn from or measured since <see cref="ClearUse"/> (a scene gone took its sizes
    /// with it); each loads again when next asked for, with the letters it had. The number let go.
    /// </summary>
    public int ReleaseUnused()
    {
        int released = 0;
        for (int f = 0; f < Families; f++)
            for (int s = 0; s < 4; s++)
                for (int b = 0; b < Sizes.Length; b++)
                {
                    if (used[f, s, b] || faces[f, s, b] is not { } face) continue;
                    if (face.Owned)
                    {
                        Raylib.UnloadFont(face.Font);
                        hadAll[f, s, b] = face.Full || face.BeyondAscii;
                        released++;
                    }
                    faces[f, s, b] = null;
                }
        return released;
    }

    /// <summary>The faces loaded now (raylib's built-in one not counted).</summary>
    internal int Loaded => faces.Cast<Face?>().Count(f => f is { Owned: true });

    private unsafe Face Load(FontStyle style, int bucket, bool full, int[]? few = null)
    {
        if (faces[family, (int)style, bucket] is { Owned: true } old)
        {
            // Text already batched with the old atlas is drawn first: its texture's number may be given to the next one.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(old.Font);
        }
        Font font = default;
        bool owned = false;
        if (files[family, (int)style] is { } file)
        {
            if (few is not null && !Raylib.IsFontValid(font = LoadFew(file, Sizes[bucket], few))) few = null;
            if (few is null)
            {
                var set = full ? Codepoints : Ascii;
                font = Raylib.LoadFontEx(file, Sizes[bucket], set, set.Length);
            }
            owned = Raylib.IsFontValid(font);
            if (owned)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    Raylib.UnloadImage(font.Glyphs[i].Image);
                    font.Glyphs[i].Image = default;
                }
            }
            else
            {
                log($"Fonts: could not load {file} at {Sizes[bucket]} px; using raylib's built-in font");
                files[family, (int)style] = null;
            }
        }
        if (!owned) font = FallbackFont;
        // The built-in font is all there is: asking again would change nothing.
        var face = new Face(font, owned, full || !owned, few is not null && owned);
        faces[family, (int)style, bucket] = face;
        used[family, (int)style, bucket] = true;
        loadedBefore[family, (int)style, bucket] = true;
        return face;
    }

    /// <summary>
    /// A face of a few letters, as raylib's loader makes one but with the letters packed as rectangles: its rows
    /// of letters can run past an atlas sized for a few large ones. An invalid font when the file does not load or
    /// a letter did not fit, so the caller loads the face as usual.
    /// </summary>
    private static unsafe Font LoadFew(string file, int size, int[] letters)
    {
        const int padding = 4;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* codepoints = letters)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, codepoints, letters.Length, FontType.Default);
        if (glyphs is null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, letters.Length, size, padding, 1);
        bool fits = recs is not null && atlas.Width > 0;
        for (int i = 0; fits && i < letters.Length; i++)
            fits = recs[i].X >= 0 && recs[i].Y >= 0 && recs[i].X + recs[i].Width <= atlas.Width && recs[i].Y + recs[i].Height <= atlas.Height;
        if (!fits)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, letters.Length);
            if (recs is not null) Raylib.MemFree(recs);
            return default;
        }
        var font = new Font
        {
            BaseSize = size, GlyphCount = letters.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        return font;
    }

    public void Dispose()
    {
        for (int f = 0; f < Families; f++)
            for (int s = 0; s < 4; s++)
                for (int b = 0; b < Sizes.Length; b++)
                    if (faces[f, s, b] is { Owned: true } face) Raylib.UnloadFont(face.Font);
        Array.Clear(faces);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange([0x2013, 0x2014, 0x2212, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x25B6, 0x25C0]);
        return [.. list];
    }

    private sealed unsafe class Face
    {
        private readonly float[] low = new float[384];
        private readonly Dictionary<int, float> high = [];
        private readonly float fallbackAdvance;

        public Face(Font font, bool owned, bool full, bool few)
        {
            Font = font;
            Owned = owned;
            Full = full;
            Few = few;
            Array.Fill(low, float.NaN);
            float question = 0;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                if (g.Value == 'H' && font.BaseSize > 0)
                {
                    CapitalFoot = (g.OffsetY + font.Recs[i].Height) / font.BaseSize;
                    CapitalHeight = font.Recs[i].Height / font.BaseSize;
                }
                // As raylib measures: a glyph without an advance moves by its bitmap width.
                float advance = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX) / (float)font.BaseSize;
                if (g.Value is >= 0 and < 384) low[g.Value] = advance;
                else high[g.Value] = advance;
                if (g.Value is not (>= 32 and <= 126)) BeyondAscii = true;
                if (g.Value == '?') question = advance;
            }
            fallbackAdvance = question;
        }

        public Font Font { get; }
        public bool Owned { get; }
        /// <summary>How far below the top of the drawn line the foot of the capital H lies, as a fraction of the size.</summary>
        public float CapitalFoot { get; }
        /// <summary>The capital H's height as a fraction of the size.</summary>
        public float CapitalHeight { get; }
        /// <summary>Holds every letter the library shows, not only ASCII.</summary>
        public bool Full { get; }
        /// <summary>Holds only the letters of the text it was first asked for.</summary>
        public bool Few { get; }
        /// <summary>Holds a letter beyond ASCII.</summary>
        public bool BeyondAscii { get; }

        public bool Has(int codepoint) => codepoint is >= 0 and < 384 ? !float.IsNaN(low[codepoint]) : high.ContainsKey(codepoint);

        public float Advance(int codepoint)
        {
            if (codepoint is >= 0 and < 384)
            {
                float a = low[codepoint];
                return float.IsNaN(a) ? fallbackAdvance : a;
            }
            return high.TryGetValue(codepoint, out float h) ? h : fallbackAdvance;
        }
    }
}
