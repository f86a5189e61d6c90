namespace Vop.Engine;

/// <summary>The faces text can be drawn in.</summary>
public enum LetterFace { DejaVu = 0, Dyslexic = 1 }

/// <summary>
/// How the player wants the screen drawn, whatever the scene: the letter face, the text size (1, 1.25 or 1.5
/// times what each scene sets) and the high-contrast look. The drawing follows it; a change redraws everything.
/// Layouts that make room for larger text (the word display) listen to <see cref="Changed"/>.
/// </summary>
public sealed class DisplayStyle(Changes changes)
{
    public static readonly IReadOnlyList<float> TextSizes = [1f, 1.25f, 1.5f];

    public LetterFace Face { get; private set; }
    public float TextScale { get; private set; } = 1;
    public bool HighContrast { get; private set; }
    /// <summary>Counts the changes, so whatever caches text laid out in the old look can tell.</summary>
    public int Version { get; private set; }

    public event Action? Changed;

    public void Set(LetterFace face, float textScale, bool highContrast)
    {
        textScale = TextSizes.MinBy(s => MathF.Abs(s - textScale));
        if (face == Face && textScale == TextScale && highContrast == HighContrast) return;
        Face = face;
        TextScale = textScale;
        HighContrast = highContrast;
        Version++;
        changes.MarkEverything();
        Changed?.Invoke();
    }
}

/// <summary>
/// The high-contrast look: dark text on light, plain fills. Every fill darker than <see cref="LightEnough"/> is
/// mixed with white until text in <see cref="Text"/> reads on it at a contrast ratio of at least 7:1 (the
/// accessibility guidelines' enhanced level); backgrounds lose their gradients and pictures.
/// </summary>
public static class HighContrastLook
{
    public const double RequiredRatio = 7;
    /// <summary>The luminance above which a fill is light enough to keep its colour.</summary>
    public const double LightEnough = 0.45;
    private const float WhiteShare = 0.8f;

    /// <summary>The colour of all text.</summary>
    public static readonly Color Text = Color.FromBytes(0x0A, 0x12, 0x1E);
    /// <summary>The plain background behind everything (in place of the sky).</summary>
    public static readonly Color Background = Color.FromBytes(0xF4, 0xF7, 0xFA);
    /// <summary>The edge drawn round fills that were coloured, so a light button still stands out from a light panel.</summary>
    public static readonly Color Edge = Color.FromBytes(0x0A, 0x12, 0x1E);

    /// <summary>A fill as the high-contrast look draws it: light colours (and see-through shades) as they are, others mixed with white.</summary>
    public static Color Fill(Color c) => Lightened(c) ? Color.Lerp(c, Color.White.WithAlpha(c.A), WhiteShare) : c;

    /// <summary>True for a fill the look lightens (a dark one that text may sit on), which then gets the edge.</summary>
    public static bool Lightened(Color c) => c.A >= 0.6f && Luminance(c) < LightEnough;

    /// <summary>The contrast ratio of two opaque colours, 1 to 21.</summary>
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Relative luminance, as the accessibility guidelines define it.</summary>
    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel) =>
        channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
