using Vop.Engine;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>The mascot beside its speech bubble, as <see cref="GameWidgets.Dialogue"/> builds it.</summary>
public sealed record DialogueBubble(Element Root, Element Bubble, Label Text, Image Mascot);

/// <summary>
/// The widgets the game's screens repeat, built in the scene kit's convention (top-left corner inside the parent,
/// canvas units): a key of the on-screen keyboard, a level button of the level map, a tile of the word display, a
/// word chip of a level's filed words, and the mascot's speech bubble. Pictures come from the resource package
/// when a scene has it open; each widget has a look of plain shapes for when it does not.
/// </summary>
public static class GameWidgets
{
    /// <summary>A key of the on-screen keyboard: white, rounded, with a soft shadow and its caption in bold ink.</summary>
    public static Button KeyboardKey(this Element parent, string name, float x, float y, float w, float h, string caption,
        Color? colour = null, float fontSize = 24)
    {
        var image = parent.Box(name, x, y, w, h, colour ?? Color.White, 10);
        image.Shadow = true;
        image.Element.AddText(caption, fontSize, TextOn(colour ?? Color.White), bold: true);
        var button = image.Element.AddComponent<Button>();
        // The real keys type what these keys type: Tab and the arrows pass them by.
        button.Focusable = false;
        return button;
    }

    /// <summary>Ink on a light colour, white on a dark one, so a caption reads on whatever it sits on.</summary>
    public static Color TextOn(Color background) =>
        0.299f * background.R + 0.587f * background.G + 0.114f * background.B > 0.7f ? Ink : Color.White;

    /// <summary>
    /// A square level button with its number: the picture is the package's "level", "completed" or "locked", which
    /// the level map swaps; without one, a honey-coloured rounded square.
    /// </summary>
    public static Button LevelButton(this Element parent, string name, float x, float y, float size, int number, Picture? picture)
    {
        var image = parent.Picture(name, x, y, size, size, picture);
        if (picture is null)
        {
            image.Color = Honey;
            image.CornerRadius = size / 4;
            image.Shadow = true;
        }
        image.Element.Text("Number", 0, size * 0.18f, size, size * 0.5f, number.ToString(System.Globalization.CultureInfo.InvariantCulture),
            size * 0.36f, Ink, bold: true);
        return image.Element.AddComponent<Button>();
    }

    /// <summary>A tile of the word display: one letter, or the "?" of a hidden one, large on a white rounded tile.</summary>
    public static Label LetterTile(this Element parent, string name, float x, float y, float w, float h, string letter)
    {
        var image = parent.Box(name, x, y, w, h, Color.White, MathF.Min(w, h) / 5);
        image.Shadow = true;
        image.Outline = 2;
        image.OutlineColor = Palette.Track;
        return image.Element.AddText(letter, h * 0.58f, Ink, bold: true);
    }

    /// <summary>The width a word chip needs for its word at the chips' text size.</summary>
    public static float ChipWidth(string word) => 28 + 11.5f * word.Length;

    /// <summary>
    /// A word chip: a small rounded button, its word on a child label named "Label" (green or yellow for a word
    /// answered, pale for one missed; the caption is ink or white, whichever reads). Its width fits the word unless given.
    /// </summary>
    public static Button WordChip(this Element parent, string name, float x, float y, string word, Color colour, float? w = null, float h = 34)
    {
        float width = w ?? ChipWidth(word);
        var image = parent.Box(name, x, y, width, h, colour, h / 2);
        image.Element.Text("Label", 0, 0, width, h, word, 17, TextOn(colour), bold: true);
        return image.Element.AddComponent<Button>();
    }

    /// <summary>
    /// The mascot under a speech bubble that holds a line of text, as the dialogues show it. The bubble is the
    /// package's "callout" (w wide, its shape kept), the mascot its "mascot" below the bubble's tail; without
    /// them, a white card and a honey-coloured disc. The whole is w wide and 0.93 w high.
    /// </summary>
    public static DialogueBubble Dialogue(this Element parent, string name, float x, float y, float w, IAssetPackage? package,
        string textName = "CallOutText")
    {
        float bubbleHeight = w * 0.625f, mascotSize = w * 0.34f;
        var root = parent.Place(name, x, y, w, bubbleHeight + mascotSize - w * 0.03f);
        Element bubble;
        if (package?.Load<Picture>("callout") is { } callout)
        {
            bubble = root.Picture("Bubble", 0, 0, w, bubbleHeight, callout).Element;
        }
        else
        {
            bubble = root.Panel("Bubble", 0, 0, w, bubbleHeight * 0.78f, radius: 26);
            var tail = bubble.Box("Tail", w * 0.16f, bubbleHeight * 0.78f - w * 0.05f, w * 0.09f, w * 0.09f, Color.White);
            tail.Element.Transform.Rotation = 45;
        }
        var text = bubble.Text(textName, w * 0.07f, w * 0.05f, w * 0.86f, bubbleHeight * 0.66f, "", 22, Ink, wrap: true);
        var mascotPicture = package?.Load<Picture>("mascot");
        var mascot = root.Picture("Mascot", w * 0.02f, bubbleHeight - w * 0.03f, mascotSize, mascotSize, mascotPicture);
        if (mascotPicture is null)
        {
            mascot.Color = Honey;
            mascot.Ellipse = true;
            mascot.Shadow = true;
        }
        return new DialogueBubble(root, bubble, text, mascot);
    }
}
