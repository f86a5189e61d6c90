namespace Vop.Content.Assets.Pictures;

/// <summary>Every picture the game loads by name, with the size it is drawn at.</summary>
internal static class PictureBook
{
    public const int ButtonSize = 96, IconSize = 96, FlowerSize = 96, MascotSize = 160, ItemSize = 128;

    /// <summary>
    /// The pictures of the resource package. The rush field tints one picture per flower (half-dark
    /// while unlit, its own colours once lit), so "flower" is the flower in colour without a glow;
    /// "flower_lit" and "flower_asleep" are the glowing and the pale flower for scenes that swap
    /// pictures instead.
    /// </summary>
    public static readonly (string Name, Func<byte[]> Draw)[] Package =
    [
        ("locked", () => Square(ButtonSize, LevelButtons.Locked)),
        ("completed", () => Square(ButtonSize, LevelButtons.Completed)),
        ("level", () => Square(ButtonSize, LevelButtons.Current)),
        ("mascot", () => Mascot.Picture(MascotSize)),
        ("flower", () => Square(FlowerSize, c => Flowers.Draw(c, lit: true, sparkle: false))),
        ("flower_lit", () => Square(FlowerSize, c => Flowers.Draw(c, lit: true))),
        ("flower_asleep", () => Square(FlowerSize, c => Flowers.Draw(c, lit: false))),
        ("splash", () => Screen(Scenery.Splash)),
        ("sky", () => Screen(Scenery.Sky)),
        ("panel", () => Draw(192, 192, Scenery.Panel)),
        ("callout", () => Draw(CalloutWidth, CalloutHeight, Controls.Callout)),
        ("icon_clue", () => Square(IconSize, Icons.Lightbulb)),
        ("icon_dictionary", () => Square(IconSize, Icons.Book)),
        ("icon_sound", () => Square(IconSize, Icons.Speaker)),
        ("icon_slow", () => Square(IconSize, Icons.Snail)),
        ("icon_sentence", () => Square(IconSize, Icons.Sentence)),
        ("icon_music", () => Square(IconSize, Icons.MusicNote)),
        ("icon_settings", () => Square(IconSize, Icons.Gear)),
        ("icon_back", () => Square(IconSize, Icons.Back)),
        ("icon_play", () => Square(IconSize, Controls.Play)),
        ("icon_pause", () => Square(IconSize, Controls.Pause)),
        ("icon_close", () => Square(IconSize, Controls.Close)),
        ("icon_home", () => Square(IconSize, Controls.Home)),
        ("icon_info", () => Square(IconSize, Controls.Info)),
        ("icon_video", () => Square(IconSize, Controls.Video)),
        ("icon_classic", () => Square(IconSize, Controls.Classic)),
        ("icon_rush", () => Square(IconSize, Controls.Rush)),
        ("trophy", () => Square(IconSize, Controls.Trophy)),
        ("gift", () => Square(IconSize, Icons.Gift)),
        ("star", () => Square(IconSize, Icons.Star)),
        ("heart", () => Square(IconSize, Icons.Heart)),
        ("clock", () => Square(IconSize, Icons.Clock)),
    ];

    public const int CalloutWidth = 320, CalloutHeight = 200, SplashSize = 320;

    /// <summary>
    /// The pictures that ship with the app, by their path in the app's folder: the clue and
    /// dictionary items (the daily reward asks for them under image/, the points panel by the bare
    /// names), the bee of the start-up screen, shown before the package is open, and the bee as the
    /// program's icon.
    /// </summary>
    public static readonly (string Path, Func<byte[]> Draw)[] App =
    [
        ("pronouncer2", () => Square(ItemSize, Icons.Lightbulb)),
        ("dictionary", () => Square(ItemSize, Icons.Book)),
        ("image/pronouncer2", () => Square(ItemSize, Icons.Lightbulb)),
        ("image/dictionary", () => Square(ItemSize, Icons.Book)),
        ("image/splash", () => Mascot.Picture(SplashSize)),
        // The program's icon for the desktop's menus and the window, in the sizes the icon theme keeps.
        ("icons/vop-48", () => Mascot.Picture(48)),
        ("icons/vop-128", () => Mascot.Picture(128)),
        ("icons/vop-256", () => Mascot.Picture(256)),
        // The start-up busy indicator: a white ring that its radial fill sweeps round.
        ("image/ring", () => Square(128, c => c.Fill(Shapes.Circle(48, 48, 46) - Shapes.Circle(48, 48, 34), Rgba.White))),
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
