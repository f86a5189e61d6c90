using System.Globalization;
using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>
/// The settings panel's readable letters: the face toggles <see cref="fontDejaVu"/> and <see cref="fontDyslexic"/>,
/// the text size with <see cref="btnTextSmaller"/> and <see cref="btnTextLarger"/>, and the switch
/// <see cref="HighContrast"/>. Each change is stored and in force at once, on every screen.
/// </summary>
public sealed class readableScript : Behaviour
{
    public Toggle? fontDejaVu, fontDyslexic;
    public Button? btnTextSmaller, btnTextLarger;
    public Label? txtTextSize;
    public Toggle? HighContrast;

    /// <summary>Each control shows the stored choice without counting as a choice.</summary>
    protected override void OnEnable() => Show();

    private void Show()
    {
        var face = ReadableLetters.Face;
        fontDejaVu?.SetIsOnWithoutNotify(face == LetterFace.DejaVu);
        fontDyslexic?.SetIsOnWithoutNotify(face == LetterFace.Dyslexic);
        int size = ReadableLetters.TextSize;
        txtTextSize?.Text = size.ToString(CultureInfo.InvariantCulture) + " %";
        btnTextSmaller?.Interactable = size > ReadableLetters.TextSizes[0];
        btnTextLarger?.Interactable = size < ReadableLetters.TextSizes[^1];
        HighContrast?.SetIsOnWithoutNotify(ReadableLetters.HighContrast);
    }

    /// <summary>A face toggle turned on.</summary>
    public void FaceToggler(Toggle toggle)
    {
        if (!toggle.IsOn) return;
        ReadableLetters.SetFace(Runtime, toggle == fontDyslexic ? LetterFace.Dyslexic : LetterFace.DejaVu);
        Show();
    }

    public void TextSmaller()
    {
        ReadableLetters.StepTextSize(Runtime, -1);
        Show();
    }

    public void TextLarger()
    {
        ReadableLetters.StepTextSize(Runtime, +1);
        Show();
    }

    public void ContrastToggler(Toggle toggle)
    {
        ReadableLetters.SetHighContrast(Runtime, toggle.IsOn);
        Show();
    }
}
