namespace Vop.Content.Assets.Pictures;

/// <summary>Every picture the game loads by name, with the size it is drawn at.</summary>
internal static class PictureBook
{
    public const int ButtonSize = 96, IconSize = 96, FlowerSize = 96, MascotSize = 160, ItemSize = 128;

    public static readonly (string Name, Func<byte[]> Draw)[] Package =
    [
        ("locked", () => Square(ButtonSize, LevelButtons.Locked)),
        ("completed", () => Square(ButtonSize, LevelButtons.Completed)),
        ("level", () => Square(ButtonSize, LevelButtons.Current)),
        ("mascot", () => Mascot.Picture(MascotSize)),
        ("flower", () => Square(FlowerSize, c => Flowers.Draw(c, lit: false))),
        ("flower_lit", () => Square(FlowerSize, c => Flowers.Draw(c, lit: true))),
        ("splash", () => Screen(Scenery.Splash)),
        ("sky", () => Screen(Scenery.Sky)),
        ("panel", () => Draw(192, 192, Scenery.Panel)),
        ("icon_clue", () => Square(IconSize, Icons.Lightbulb)),
        ("icon_dictionary", () => Square(IconSize, Icons.Book)),
        ("icon_sound", () => Square(IconSize, Icons.Speaker)),
        ("icon_music", () => Square(IconSize, Icons.MusicNote)),
        ("icon_settings", () => Square(IconSize, Icons.Gear)),
        ("icon_back", () => Square(IconSize, Icons.Back)),
        ("gift", () => Square(IconSize, Icons.Gift)),
        ("star", () => Square(IconSize, Icons.Star)),
        ("heart", () => Square(IconSize, Icons.Heart)),
        ("clock", () => Square(IconSize, Icons.Clock)),
    ];

    /// <summary>The item pictures that ship with the app: the clue item and the dictionary item.</summary>
    public static readonly (string Name, Func<byte[]> Draw)[] App =
    [
        ("pronouncer2", () => Square(ItemSize, Icons.Lightbulb)),
        ("dictionary", () => Square(ItemSize, Icons.Book)),
    ];

    /// <summary>A drawing made in a 96-unit square, rendered at size pixels.</summary>
    private static byte[] Square(int size, Action<Canvas> draw)
    {
        var c = new Canvas(size, size);
        using (c.Push(0, 0, size / 96f))
            draw(c);
        return c.ToPng();
    }

    private static byte[] Screen(Action<Canvas> draw) => Draw(Scenery.ScreenWidth, Scenery.ScreenHeight, draw);

    private static byte[] Draw(int width, int height, Action<Canvas> draw)
    {
        var c = new Canvas(width, height);
        draw(c);
        return c.ToPng();
    }
}
