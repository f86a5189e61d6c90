using static Vop.Content.Assets.Pictures.Shapes;

namespace Vop.Content.Assets.Pictures;

/// <summary>
/// Round control buttons (play, pause, close, home, about) with a white sign on a coloured disc, and
/// the menu's pictures for the modes and the leaderboard; each in a 96-unit square.
/// </summary>
internal static class Controls
{
    private static readonly Rgba Ink = Sticker.Ink;
    private const float Cx = 48, Cy = 46, R = 38;

    public static void Play(Canvas c) => Disc(c, Rgba.Hex("#8ce99a"), Rgba.Hex("#2f9e44"),
        Polygon(38, 26, 70, 46, 38, 66).Grow(3));

    public static void Pause(Canvas c) => Disc(c, Rgba.Hex("#74c0fc"), Rgba.Hex("#1971c2"),
        Rect(32, 27, 11, 38, 4) | Rect(53, 27, 11, 38, 4));

    public static void Close(Canvas c) => Disc(c, Rgba.Hex("#ff8787"), Rgba.Hex("#e03131"),
        Line(34, 32, 62, 60, 9) | Line(62, 32, 34, 60, 9));

    public static void Home(Canvas c) => Disc(c, Rgba.Hex("#ffc078"), Rgba.Hex("#e8590c"),
        (Polygon(48, 22, 72, 44, 24, 44).Grow(2) | Rect(31, 42, 34, 24, 2)) - Rect(43, 51, 10, 16, 2));

    public static void Info(Canvas c) => Disc(c, Rgba.Hex("#b197fc"), Rgba.Hex("#6741d9"),
        Circle(48, 29, 6) | Rect(42, 39, 12, 28, 4) | Rect(37, 39, 12, 6, 2) | Rect(37, 61, 22, 6, 2));

    /// <summary>A little television with a play sign: watch a video for a reward.</summary>
    public static void Video(Canvas c)
    {
        var screen = Rect(12, 22, 72, 54, 10);
        var antennas = Line(36, 8, 46, 22, 4) | Line(60, 8, 50, 22, 4);
        var feet = Rect(22, 74, 12, 10, 3) | Rect(62, 74, 12, 10, 3);
        var all = screen | antennas | feet;
        Sticker.Shadow(c, all, dy: 4, blur: 6);
        c.Fill(all.Grow(3.5f), Ink);
        c.Fill(antennas | feet, Rgba.Hex("#495057"));
        c.Fill(Circle(36, 8, 4) | Circle(60, 8, 4), Rgba.Hex("#fa5252"));
        c.Fill(screen, Sticker.Body(screen, Rgba.Hex("#da77f2"), Rgba.Hex("#9c36b5"), 6));
        var glass = Rect(20, 29, 56, 40, 7);
        c.Fill(glass.Grow(1.5f), Ink.WithAlpha(0.7f));
        c.Fill(glass, Paints.Vertical(29, 69, Rgba.Hex("#e7f5ff"), Rgba.Hex("#a5d8ff")));
        var play = Polygon(42, 38, 58, 49, 42, 60).Grow(1.5f);
        c.Fill(play.Grow(2), Ink);
        c.Fill(play, Rgba.Hex("#40c057"));
        Sticker.Gloss(c, glass, inset: 2, alpha: 0.5f, height: 0.45f);
    }

    /// <summary>A golden cup for the leaderboard and a new best score.</summary>
    public static void Trophy(Canvas c)
    {
        var cup = Polygon(24, 14, 72, 14, 66, 46, 56, 56, 40, 56, 30, 46).Grow(2);
        var handles = Arc(24, 30, 12, 90, 270, 6) | Arc(72, 30, 12, -90, 90, 6);
        var stem = Rect(42, 54, 12, 14, 2);
        var foot = Rect(28, 66, 40, 14, 5);
        var all = cup | handles | stem | foot;
        Sticker.Shadow(c, all, dy: 4, blur: 6);
        c.Fill(all.Grow(3.5f), Ink);
        var gold = Paints.Linear(new(22, 0), new(74, 0), (0, Rgba.Hex("#f59f00")), (0.4f, Rgba.Hex("#ffe066")), (1, Rgba.Hex("#e67700")));
        c.Fill(handles | stem, gold);
        c.Fill(cup, Sticker.Body(cup, Rgba.Hex("#fff3bf"), Rgba.Hex("#f59f00"), 6, 0.12f));
        c.Fill(Shapes.Star(48, 32, 11, 5, roundness: 1), Rgba.White.WithAlpha(0.85f));
        c.Fill(foot, Sticker.Body(foot, Rgba.Hex("#ff8787"), Rgba.Hex("#c92a2a"), 4));
        c.Fill(Ellipse(0, 0, 4, 10).Rotated(15).Moved(33, 28), Rgba.White.WithAlpha(0.6f), blur: 1.5f);
    }

    /// <summary>A lightning bolt: the quick rush mode.</summary>
    public static void Rush(Canvas c)
    {
        var bolt = Polygon(56, 6, 20, 54, 44, 54, 36, 90, 76, 36, 52, 36, 62, 6).Grow(1.5f);
        c.Fill(Circle(48, 48, 40), Rgba.Hex("#fff3bf", 0.85f), blur: 12);
        Sticker.Shadow(c, bolt, dy: 4, blur: 6);
        c.Fill(bolt.Grow(3.5f), Ink);
        c.Fill(bolt, Sticker.Body(bolt, Rgba.Hex("#fff3bf"), Rgba.Hex("#fab005"), 6, 0.15f));
        c.Fill(Polygon(54, 12, 30, 48, 38, 48, 58, 14), Rgba.White.WithAlpha(0.55f), blur: 1);
    }

    /// <summary>Three letter tiles in a row: the classic spelling levels. The letters are plain bars, not text.</summary>
    public static void Classic(Canvas c)
    {
        (float X, float Y, float Turn, Rgba Top, Rgba Bottom)[] tiles =
        [
            (8, 36, -8, Rgba.Hex("#ffa8a8"), Rgba.Hex("#e03131")),
            (34, 24, 0, Rgba.Hex("#ffe066"), Rgba.Hex("#f59f00")),
            (60, 36, 8, Rgba.Hex("#8ce99a"), Rgba.Hex("#2f9e44")),
        ];
        Shape[] letters =
        [
            // A, B and C as thick strokes inside a 28-unit tile.
            Line(6, 22, 14, 5, 4) | Line(14, 5, 22, 22, 4) | Line(9.5f, 15, 18.5f, 15, 3.5f),
            Line(8, 5, 8, 23, 4) | Arc(12, 9.5f, 5, -90, 90, 3.5f) | Arc(12, 18.5f, 5, -90, 90, 3.5f) | Line(8, 4.5f, 12, 4.5f, 3.5f) | Line(8, 14, 12, 14, 3.5f) | Line(8, 23.5f, 12, 23.5f, 3.5f),
            Arc(15, 14, 9, 45, 315, 4),
        ];
        for (var i = 0; i < tiles.Length; i++)
        {
            var (x, y, turn, top, bottom) = tiles[i];
            var tile = Rect(x, y, 28, 28, 6).Rotated(turn, x + 14, y + 14);
            Sticker.Shadow(c, tile, dy: 3, blur: 4);
            c.Fill(tile.Grow(3), Ink);
            c.Fill(tile, Sticker.Body(tile, top, bottom, 4));
            c.Fill(letters[i].Rotated(turn, 14, 14).Moved(x, y), Rgba.White);
            Sticker.Gloss(c, tile, inset: 1.5f, alpha: 0.45f, height: 0.5f);
        }
    }

    /// <summary>
    /// The mascot's speech bubble: a white rounded box with a tail at the lower left, wide enough for
    /// a dialogue line; the text goes in the box above the tail.
    /// </summary>
    public static void Callout(Canvas c)
    {
        var box = Rect(10, 8, 300, 150, 34);
        var tail = Polygon(58, 150, 98, 150, 44, 194).Grow(2);
        var bubble = box | tail;
        Sticker.Shadow(c, bubble, dy: 5, blur: 10, alpha: 0.22f);
        c.Fill(bubble.Grow(3), Rgba.Hex("#74c0fc"));
        c.Fill(bubble, Paints.Vertical(8, 194, Rgba.White, Rgba.Hex("#f1f3f5")));
        Sticker.Gloss(c, box, inset: 6, alpha: 0.35f, height: 0.35f);
    }

    private static void Disc(Canvas c, Rgba top, Rgba bottom, Shape sign)
    {
        var disc = Circle(Cx, Cy, R);
        Sticker.Shadow(c, disc, dy: 4, blur: 6, alpha: 0.3f);
        c.Fill(disc.Grow(3.5f), Ink);
        c.Fill(disc, Sticker.Body(disc, top, bottom, 8, 0.14f));
        c.Fill(disc - Circle(Cx, Cy - 4, R), bottom.Darker(0.2f).WithAlpha(0.55f));
        Sticker.Gloss(c, disc, inset: 3, alpha: 0.5f, height: 0.46f);
        c.Fill(sign.Moved(0, 2.5f), bottom.Darker(0.35f).WithAlpha(0.6f), blur: 1.5f);
        c.Fill(sign, Rgba.White);
    }
}
