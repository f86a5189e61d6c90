using Vop.Engine;
using Vop.Game.Scenes;

namespace Vop.Game.Classic;

/// <summary>
/// Letters that read on a colour: the game's ink or white, whichever stands out more from it by the contrast
/// ratio of the accessibility guidelines, so pure green or yellow gets ink and blue or red gets white.
/// </summary>
public static class Readable
{
    public static Color TextOn(Color fill) =>
        Ratio(Luminance(fill), Luminance(Color.White)) >= Ratio(Luminance(fill), Luminance(Palette.Ink)) ? Color.White : Palette.Ink;

    /// <summary>Fills a word chip with the colour and sets its word in letters that read on it.</summary>
    public static void FillChip(Button chip, Color colour)
    {
        if (chip.Element.GetComponent<Image>() is { } image) image.Color = colour;
        if (chip.Element.GetComponentInChildren<Label>(includeHidden: true) is { } label) label.Color = TextOn(colour);
    }

    private static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel) =>
        channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
