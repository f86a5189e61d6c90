using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>
/// A label that shows a word as large as its box allows and a sentence small: a short text in one line, at most
/// <see cref="large"/> and narrow enough to fit, a longer one wrapped at <see cref="small"/>.
/// </summary>
public sealed class TextFit : Behaviour
{
    /// <summary>About the width of a capital of the game's bold face, in ems: enough for a word of wide letters.</summary>
    public const float CapitalWidth = 0.8f;

    public Label? label;
    /// <summary>Texts up to this many characters are short.</summary>
    public int shortUpTo = 10;
    public float large = 28, small = 15;

    protected override void LateUpdate()
    {
        if (label is null) return;
        int length = label.Text.Length;
        bool isShort = length <= shortUpTo;
        float width = label.Element.Rect.Size.X;
        label.FontSize = isShort ? MathF.Min(large, length == 0 ? large : width / (CapitalWidth * length)) : small;
        label.Wrap = !isShort;
    }
}
