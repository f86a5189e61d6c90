using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Screens;

/// <summary>
/// The readable-letters choices, kept in the preferences and put in force on the runtime's display: the letter
/// face (DejaVu Sans or OpenDyslexic), the text size (100, 125 or 150 %) and the high-contrast look.
/// </summary>
public static class ReadableLetters
{
    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];

    public static LetterFace Face =>
        Services.Preferences.GetString(Prefs.LetterFace, Prefs.LetterFaceDefault) == Prefs.LetterFaceDyslexic ? LetterFace.Dyslexic : LetterFace.DejaVu;

    /// <summary>The text size in per cent; a stored value that is none of the three reads as the nearest.</summary>
    public static int TextSize
    {
        get
        {
            int stored = Services.Preferences.GetInt(Prefs.TextSize, Prefs.TextSizeDefault);
            return TextSizes.MinBy(s => Math.Abs(s - stored));
        }
    }

    public static bool HighContrast => Services.Preferences.GetInt(Prefs.Contrast, Prefs.ContrastDefault) != 0;

    /// <summary>Puts the stored choices in force.</summary>
    public static void Apply(Runtime runtime) => runtime.Display.Set(Face, TextSize / 100f, HighContrast);

    public static void SetFace(Runtime runtime, LetterFace face)
    {
        Services.Preferences.SetString(Prefs.LetterFace, face == LetterFace.Dyslexic ? Prefs.LetterFaceDyslexic : Prefs.LetterFaceDefault);
        Keep(runtime);
    }

    /// <summary>One step smaller (-1) or larger (+1), within 100 to 150 %; the size in force afterwards.</summary>
    public static int StepTextSize(Runtime runtime, int steps)
    {
        int at = TextSizes.ToList().IndexOf(TextSize);
        int size = TextSizes[Math.Clamp(at + steps, 0, TextSizes.Count - 1)];
        Services.Preferences.SetInt(Prefs.TextSize, size);
        Keep(runtime);
        return size;
    }

    public static void SetHighContrast(Runtime runtime, bool on)
    {
        Services.Preferences.SetInt(Prefs.Contrast, on ? 1 : 0);
        Keep(runtime);
    }

    private static void Keep(Runtime runtime)
    {
        Services.Preferences.Save();
        Apply(runtime);
    }
}
