using Raylib_cs;
using Vop.Engine;

namespace Vop.Desktop.Drawing;

public enum FontStyle { Regular = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>Glyph advances for laying out text, measured on the face that will draw it.</summary>
public interface IGlyphMetrics
{
    /// <summary>The bucket drawn for text of this size in device pixels.</summary>
    int Bucket(float devicePixels);
    /// <summary>
    /// What draws the codepoint: the codepoint and the face (<see cref="FontLibrary"/>'s source) that has it, the
    /// replacement box and its face where no face on the machine has it, or a codepoint of -1 for a mark that is
    /// never seen (a joiner, a variation selector, a direction mark).
    /// </summary>
    (int Codepoint, int Source) Glyph(FontStyle style, int codepoint);
    /// <summary>How far the pen moves after the codepoint drawn from the source, as a fraction of the font size.</summary>
    float Advance(FontStyle style, int bucket, int codepoint, int source);
    /// <summary>Told the text of a run before its letters are measured, so a face may load with just those letters.</summary>
    void Expect(FontStyle style, int bucket, string text);
    /// <summary>The face's ascent as a fraction of the size raylib rasterises it at (ascent + descent).</summary>
    float Ascent { get; }
    /// <summary>The same for a face that stands in for letters the face in use lacks.</summary>
    float AscentOf(int source);
    /// <summary>What sizes are multiplied by so the face's capitals stand as tall as DejaVu Sans's at the same size.</summary>
    float SizeFactor { get; }
}

/// <summary>
/// The game's typefaces, DejaVu Sans and, for the readable-letters setting, OpenDyslexic (regular, bold, and
/// oblique where installed), rasterised at a ladder of pixel sizes so that text of any size is drawn from a face at
/// most a step larger, which keeps small text crisp. One family is in use at a time (<see cref="Use"/>).
/// Faces load on first use, with the printable ASCII letters only; a face asked for any other letter it may show
/// loads again with all of them (a large face of every letter takes four times as long and as much memory). A
/// large face (a title's, a countdown's) holds only the letters of the texts that ask for it, loading again with
/// each new text's letters added, and with ASCII (or all) once they are many or a letter is measured that no text
/// announced: rasterising a face of 96 px takes longer than the rest of the first frame, and its atlas of ASCII
/// takes 2 MiB. A large face let go comes back with the letters it had. The
/// glyphs' own pictures are let go once the atlas is made: drawing needs only the atlas. A missing font file
/// falls back to raylib's built-in font, with one log line.
/// Letters beyond that set (a name in Cyrillic, Greek, Arabic or Hebrew, an emoji) are drawn from the faces on the
/// machine that have them, as each face's own table of characters says: the face in use, then DejaVu Sans, then
/// Symbola (fonts-symbola, a face of symbols and emoji without colour). A face asked for such letters loads again
/// with them added. A character no face has is drawn as one box, never as a question mark.
/// </summary>
public sealed class FontLibrary : IGlyphMetrics, IDisposable
{
    public const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    /// <summary>Where Debian's fonts-opendyslexic puts its faces (OpenType with PostScript outlines, which raylib draws).</summary>
    public const string DyslexicFolder = "/usr/share/fonts/opentype/opendyslexic";
    /// <summary>Where Debian's fonts-symbola puts its face.</summary>
    public const string SymbolFolder = "/usr/share/fonts/truetype/ancient-scripts";
    /// <summary>Drawn for a character that no face on the machine has: a white square.</summary>
    public const int Replacement = 0x25A1;
    private const int Families = 2;
    /// <summary>Faces the letters come from: the two families (0 DejaVu Sans, 1 OpenDyslexic), then Symbola.</summary>
    private const int Sources = 3, Symbols = 2;

    private static readonly int[] Sizes = [10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 96, 112, 128, 160];
    /// <summary>Faces from this size up hold only the letters the texts asking for them hold.</summary>
    private const int FewLettersFrom = 64;
    /// <summary>A face of a few letters asked for more than this holds ASCII instead.</summary>
    private const int MaxFewLetters = 40;

    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] Ascii = [.. Enumerable.Range(32, 95)];
    private static readonly HashSet<int> Shown = [.. Codepoints];

    private readonly string?[,] files = new string?[Sources, 4];
    private readonly bool[,] slanted = new bool[Sources, 4];
    private readonly Face?[,,] faces = new Face?[Sources, 4, Sizes.Length];
    private readonly bool[,,] used = new bool[Sources, 4, Sizes.Length];
    /// <summary>A face let go while it held every letter loads again with every letter: text laid out with them may be drawn again.</summary>
    private readonly bool[,,] hadAll = new bool[Sources, 4, Sizes.Length];
    /// <summary>Faces loaded before: one that held more than a few letters holds them again (text laid out since may need them).</summary>
    private readonly bool[,,] loadedBefore = new bool[Sources, 4, Sizes.Length];
    /// <summary>The letters of a face of a few letters that was let go: it comes back with them.</summary>
    private readonly int[]?[,,] fewHad = new int[]?[Sources, 4, Sizes.Length];
    /// <summary>Letters beyond the usual set that texts have asked each source for; its faces load with them.</summary>
    private readonly SortedSet<int>[] extra = [[], [], []];
    /// <summary>The characters each font file has, read from its table of characters when first asked.</summary>
    private readonly Dictionary<string, HashSet<int>> coverage = [];
    private readonly float[] ascent = new float[Sources];
    private readonly float[] sizeFactor = new float[Families];
    /// <summary>DejaVu Sans's capital height as a fraction of the size raylib rasterises it at.</summary>
    public const float DejaVuCapitalHeight = 0.626f;
    private readonly Action<string> log;
    private Font? fallback;
    /// <summary>The family in use: 0 DejaVu Sans, 1 OpenDyslexic.</summary>
    private int family;
    private bool dyslexicMissingTold;

    public FontLibrary(Action<string> log, string folder = FontFolder, string dyslexicFolder = DyslexicFolder, string symbolFolder = SymbolFolder)
    {
        this.log = log;
        Family(0, folder, "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf");
        Family(1, dyslexicFolder, "OpenDyslexic-Regular.otf", "OpenDyslexic-Bold.otf", "OpenDyslexic-Italic.otf", "OpenDyslexic-BoldItalic.otf");
        // One upright face of symbols: bold text takes it as it is, italic text leant over.
        string? symbols = new[] { "Symbola_hint.ttf", "Symbola.ttf" }.Select(name => Path.Combine(symbolFolder, name)).FirstOrDefault(File.Exists);
        for (int style = 0; style < 4; style++) files[Symbols, style] = symbols;
        slanted[Symbols, (int)FontStyle.Italic] = slanted[Symbols, (int)FontStyle.BoldItalic] = true;
        if (files[0, 0] is null) log($"Fonts: {Path.Combine(folder, "DejaVuSans.ttf")} not found (install fonts-dejavu-core); using raylib's built-in font");
        if (files[Symbols, 0] is null) log($"Fonts: no Symbola in {symbolFolder} (install fonts-symbola); emoji and symbols DejaVu Sans lacks are drawn as boxes");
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

    /// <summary>The same for the face of a source.</summary>
    public bool Slanted(FontStyle style, int source) => slanted[source, (int)style];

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
            float height = Capital(family).Height;
            return sizeFactor[family] = height > 0.2f && height < 1 ? Math.Clamp(DejaVuCapitalHeight / height, 0.8f, 1.6f) : 1;
        }
    }

    /// <summary>
    /// Where the baseline lies below the top of a line as raylib draws it, as a fraction of the size: measured on
    /// the family's capital H (its foot sits on the baseline), 0.797 for DejaVu Sans.
    /// </summary>
    public float Ascent => AscentOf(family);

    public float AscentOf(int source)
    {
        if (ascent[source] > 0) return ascent[source];
        float measured = Capital(source).Foot;
        return ascent[source] = measured > 0.3f && measured < 1.2f ? measured : TextLayout.DefaultAscent;
    }

    /// <summary>
    /// The capital H of the family's regular face at 48 px: how far below the top of the line its foot lies and
    /// its height, as fractions of the size. Rasterised alone from the file (no atlas, no face kept) where the file
    /// loads; else measured on the face drawn.
    /// </summary>
    private unsafe (float Foot, float Height) Capital(int source)
    {
        const int size = 48;
        if (files[source, (int)FontStyle.Regular] is { } file)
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
        var face = Get(source, FontStyle.Regular, Bucket(size));
        return (face.CapitalFoot, face.CapitalHeight);
    }

    public int Bucket(float devicePixels)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= devicePixels - 0.5f) return i;
        return Sizes.Length - 1;
    }

    public (int Codepoint, int Source) Glyph(FontStyle style, int codepoint)
    {
        if (Invisible(codepoint)) return (-1, family);
        if (SourceOf(style, codepoint) is { } source) return (codepoint, source);
        return (Replacement, SourceOf(style, Replacement) ?? family);
    }

    /// <summary>The first face, in the order they stand in for each other, that has the character.</summary>
    private int? SourceOf(FontStyle style, int codepoint)
    {
        if (Covers(family, style, codepoint)) return family;
        if (family != 0 && Covers(0, style, codepoint)) return 0;
        if (Covers(Symbols, style, codepoint)) return Symbols;
        return null;
    }

    /// <summary>
    /// Marks that join, select a variant or set the direction of the letters around them: they have no picture
    /// of their own, and a face without them must not draw a box for them.
    /// </summary>
    private static bool Invisible(int codepoint) => codepoint is (>= 0x200B and <= 0x200F) or 0x061C or (>= 0x202A and <= 0x202E)
        or (>= 0x2060 and <= 0x2069) or 0xFEFF or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0000 and <= 0xE0FFF);

    /// <summary>True when the source's faces hold the letter only once a text has asked for it.</summary>
    private static bool Beyond(int source, int codepoint) => source == Symbols || !Shown.Contains(codepoint);

    private bool Covers(int source, FontStyle style, int codepoint)
    {
        if (files[source, (int)style] is not { } file)
            // raylib's built-in font, drawn when the family has no file, holds the printable ASCII letters.
            return source == family && codepoint is >= 32 and <= 126;
        // DejaVu Sans has every letter of the usual set: its table is read only once a text holds another letter.
        if (source == 0 && Shown.Contains(codepoint)) return true;
        if (!coverage.TryGetValue(file, out var set))
        {
            set = FontCoverage.Read(file, out string? problem);
            if (problem is not null) log($"Fonts: could not read the characters of {file}: {problem}");
            coverage[file] = set;
        }
        return set.Contains(codepoint);
    }

    /// <summary>The advance in the face in use.</summary>
    public float Advance(FontStyle style, int bucket, int codepoint) => Advance(style, bucket, codepoint, family);

    public float Advance(FontStyle style, int bucket, int codepoint, int source)
    {
        var face = Get(source, style, bucket);
        bool ascii = codepoint is >= 32 and <= 126;
        if (face.Few && ascii && !face.Has(codepoint)) face = Load(source, style, bucket, full: face.BeyondAscii);
        if (!face.Full && !ascii && Shown.Contains(codepoint) && !face.Has(codepoint)) face = Load(source, style, bucket, full: true);
        if (!face.Has(codepoint) && Beyond(source, codepoint) && Covers(source, style, codepoint))
        {
            extra[source].Add(codepoint);
            face = Load(source, style, bucket, full: true);
        }
        return face.Advance(codepoint);
    }

    public void Expect(FontStyle style, int bucket, string text)
    {
        // Letters of other scripts, asked for all at once, so a face loads again once for a name, not once a letter.
        foreach (var rune in text.EnumerateRunes())
        {
            var (cp, source) = Glyph(style, rune.Value);
            if (cp >= 0 && Beyond(source, cp)) extra[source].Add(cp);
        }
        if (Sizes[bucket] < FewLettersFrom) return;
        var face = faces[family, (int)style, bucket];
        int[]? had = face is { Few: true } ? face.Letters : face is null ? fewHad[family, (int)style, bucket] : null;
        if (had is null && (face is not null || loadedBefore[family, (int)style, bucket])) return;
        // A space and the question mark, which stands in for any letter the face cannot show.
        var letters = new SortedSet<int> { ' ', '?' };
        if (had is not null) letters.UnionWith(had);
        int before = letters.Count;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value is >= 32 and <= 126 || Shown.Contains(rune.Value) || extra[family].Contains(rune.Value)) letters.Add(rune.Value);
        if (face is not null && letters.Count == before) return;
        if (letters.Count <= MaxFewLetters)
        {
            Load(family, style, bucket, full: false, few: [.. letters]);
            return;
        }
        bool beyondAscii = false;
        foreach (int c in letters) beyondAscii |= c is not (>= 32 and <= 126);
        Load(family, style, bucket, full: beyondAscii);
    }

    /// <summary>The raylib font of a style at a bucket (loading it on first use).</summary>
    public Font Font(FontStyle style, int bucket) => Get(family, style, bucket).Font;

    /// <summary>The raylib font of a source's face.</summary>
    public Font Font(FontStyle style, int bucket, int source) => Get(source, style, bucket).Font;

    private Font FallbackFont => fallback ??= Raylib.GetFontDefault();

    private Face Get(int source, FontStyle style, int bucket)
    {
        used[source, (int)style, bucket] = true;
        return faces[source, (int)style, bucket] ?? Load(source, style, bucket, full: hadAll[source, (int)style, bucket], few: fewHad[source, (int)style, bucket]);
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
        for (int f = 0; f < Sources; f++)
            for (int s = 0; s < 4; s++)
                for (int b = 0; b < Sizes.Length; b++)
                {
                    if (used[f, s, b] || faces[f, s, b] is not { } face) continue;
                    if (face.Owned)
                    {
                        fewHad[f, s, b] = face.Few ? face.Letters : null;
                        hadAll[f, s, b] = !face.Few && (face.Full || face.BeyondAscii);
                        Raylib.UnloadFont(face.Font);
                        released++;
                    }
                    faces[f, s, b] = null;
                }
        return released;
    }

    /// <summary>The faces loaded now (raylib's built-in one not counted).</summary>
    internal int Loaded => faces.Cast<Face?>().Count(f => f is { Owned: true });

    private unsafe Face Load(int source, FontStyle style, int bucket, bool full, int[]? few = null)
    {
        if (faces[source, (int)style, bucket] is { Owned: true } old)
        {
            // Text already batched with the old atlas is drawn first: its texture's number may be given to the next one.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(old.Font);
        }
        Font font = default;
        bool owned = false;
        if (files[source, (int)style] is { } file)
        {
            if (few is not null && !Raylib.IsFontValid(font = LoadFew(file, Sizes[bucket], few))) few = null;
            if (few is null)
            {
                // Symbola stands in for letters only: it holds no more than those asked of it.
                int[] set = source == Symbols ? [' ', .. extra[source]] : full ? [.. Codepoints, .. extra[source]] : Ascii;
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
                files[source, (int)style] = null;
            }
        }
        if (!owned) font = FallbackFont;
        // The built-in font is all there is: asking again would change nothing.
        var face = new Face(font, owned, full || !owned || source == Symbols, few is not null && owned);
        faces[source, (int)style, bucket] = face;
        used[source, (int)style, bucket] = true;
        loadedBefore[source, (int)style, bucket] = true;
        fewHad[source, (int)style, bucket] = null;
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
        for (int f = 0; f < Sources; f++)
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
        /// <summary>Holds only the letters of the texts that asked for it.</summary>
        public bool Few { get; }
        /// <summary>The letters it holds.</summary>
        public int[] Letters
        {
            get
            {
                var letters = new int[Font.GlyphCount];
                for (int i = 0; i < letters.Length; i++) letters[i] = Font.Glyphs[i].Value;
                return letters;
            }
        }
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

/// <summary>
/// The characters a TrueType or OpenType font file has pictures for, read from its table of characters ("cmap",
/// the Unicode subtables of format 4 and 12), so the game asks a face only for letters it can draw.
/// </summary>
internal static class FontCoverage
{
    /// <summary>The characters; none, with the reason, when the file cannot be read as a font.</summary>
    public static HashSet<int> Read(string file, out string? problem)
    {
        var found = new HashSet<int>();
        problem = null;
        try
        {
            using var stream = File.OpenRead(file);
            var head = new byte[12];
            stream.ReadExactly(head);
            int tables = U16(head, 4);
            var records = new byte[16 * tables];
            stream.ReadExactly(records);
            for (int t = 0; t < tables; t++)
            {
                if (System.Text.Encoding.ASCII.GetString(records, 16 * t, 4) != "cmap") continue;
                var cmap = new byte[(int)Math.Min(U32(records, 16 * t + 12), 16L << 20)];
                stream.Position = U32(records, 16 * t + 8);
                stream.ReadExactly(cmap);
                ReadCmap(cmap, found);
                return found;
            }
            problem = "it has no table of characters";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            problem = e.Message;
        }
        return found;
    }

    private static void ReadCmap(byte[] cmap, HashSet<int> found)
    {
        int subtables = U16(cmap, 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            int at = (int)U32(cmap, 8 + 8 * i);
            // Unicode's own platform, or Windows' Unicode encodings (the BMP and the full range).
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || at + 4 > cmap.Length) continue;
            switch (U16(cmap, at))
            {
                case 4: ReadFormat4(cmap, at, found); break;
                case 12: ReadFormat12(cmap, at, found); break;
            }
        }
    }

    private static void ReadFormat4(byte[] cmap, int at, HashSet<int> found)
    {
        int segments = U16(cmap, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            int end = U16(cmap, ends + 2 * i), start = U16(cmap, starts + 2 * i);
            int delta = U16(cmap, deltas + 2 * i), offset = U16(cmap, offsets + 2 * i);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (offset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int where = offsets + 2 * i + offset + 2 * (c - start);
                    if (where + 2 > cmap.Length) break;
                    glyph = U16(cmap, where);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) found.Add(c);
            }
        }
    }

    private static void ReadFormat12(byte[] cmap, int at, HashSet<int> found)
    {
        long groups = U32(cmap, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int record = at + 16 + (int)(12 * g);
            if (record + 12 > cmap.Length) break;
            long start = U32(cmap, record), end = Math.Min(U32(cmap, record + 4), 0x10FFFF), glyph = U32(cmap, record + 8);
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) found.Add((int)c);
        }
    }

    private static int U16(byte[] b, int at) => (b[at] << 8) | b[at + 1];

    private static long U32(byte[] b, int at) => ((long)b[at] << 24) | ((long)b[at + 1] << 16) | ((long)b[at + 2] << 8) | b[at + 3];
}
