using Vop.Engine;
using Vop.Game.Scenes;

namespace Vop.Game.Classic;

/// <summary>
/// Draws the word display as a row of letter tiles: one tile for each character of the display's text (a "?" or
/// a revealed letter), centred, filled with the display's colour and lettered in ink or white, whichever reads.
/// A letter that replaces a "?" pops. The display's own label holds the text and is not drawn itself. The tiles and
/// their letters grow with the player's text size, as far as the row allows. A wrong answer shakes the row and
/// flashes its tiles red (<see cref="Miss"/>, in the shape of <see cref="Screens.MissShake.Curve"/>).
/// </summary>
public sealed class WordTiles : Behaviour
{
    public const float PopSeconds = 0.3f, PopScale = 1.3f;

    /// <summary>The word display whose text and colour the tiles show.</summary>
    public Label? source;
    /// <summary>The tiles, as many as the longest display; the ones not needed hide.</summary>
    public List<Label> tiles = [];
    /// <summary>The width the row may take, the largest tile and the space between tiles.</summary>
    public float rowWidth = 440, maxTile = 50, gap = 6;

    private string shown = "";
    private Color shownColour;
    private int shownLook = -1;
    /// <summary>The row's height as last laid out: the play area gives the row more room for larger text, maybe after this ran.</summary>
    private float shownRowHeight = -1;
    private float[] popping = [];
    private float missLeft;

    /// <summary>A wrong answer: the tiles shake and flash red.</summary>
    public void Miss() => missLeft = Screens.MissShake.Seconds;

    public bool Shaking => missLeft > 0;

    protected override void LateUpdate()
    {
        if (source is null) return;
        if (popping.Length != tiles.Count) popping = new float[tiles.Count];
        string text = source.Text;
        float rowHeight = RowHeight;
        bool missing = missLeft > 0;
        if (missing)
        {
            missLeft = MathF.Max(0, missLeft - Runtime.Clock.DeltaTime);
            var (aside, red) = Screens.MissShake.Curve(1 - missLeft / Screens.MissShake.Seconds);
            Layout(text, source.Color, aside, red);
        }
        if (text != shown || source.Color != shownColour || Runtime.Display.Version != shownLook || rowHeight != shownRowHeight || missing)
        {
            shownLook = Runtime.Display.Version;
            shownRowHeight = rowHeight;
            bool sameWord = text.Length == shown.Length;
            for (int i = 0; i < Math.Min(text.Length, tiles.Count); i++)
                if (sameWord && shown[i] == '?' && text[i] != '?') popping[i] = PopSeconds;
            if (!missing || missLeft == 0) Layout(text, source.Color);
            shown = text;
            shownColour = source.Color;
        }
        Pop(Runtime.Clock.DeltaTime);
    }

    private float RowHeight => tiles.Count > 0 && tiles[0].Element.Parent is { } row ? row.Rect.Size.Y : float.MaxValue;

    /// <param name="aside">How far the row stands aside of its place (a shake).</param>
    /// <param name="red">How far the tiles' colour is turned to the red of a miss, 0 to 1.</param>
    private void Layout(string text, Color colour, float aside = 0, float red = 0)
    {
        int n = Math.Min(text.Length, tiles.Count);
        float scale = Runtime.Display.TextScale;
        float rowHeight = RowHeight;
        // Long words take less room between tiles, so their letters stay as large as they can.
        float space = n > 12 ? gap / 2 : gap;
        float size = n == 0 ? maxTile : MathF.Min(MathF.Min(maxTile * scale, rowHeight / 1.2f), (rowWidth - space * (n - 1)) / n);
        float height = size * 1.2f;
        float left = (rowWidth - (n * size + (n - 1) * space)) / 2 + aside;
        float top = rowHeight < float.MaxValue ? (rowHeight - height) / 2 : 0;
        var ink = Readable.TextOn(colour);
        for (int i = 0; i < tiles.Count; i++)
        {
            var label = tiles[i];
            var tile = label.Element;
            tile.SetActive(i < n);
            if (i >= n) continue;
            tile.Rect.Size = new System.Numerics.Vector2(size, height);
            tile.MoveTo(left + i * (size + space), top);
            label.Text = text[i].ToString();
            // The tile sizes its letter itself: larger text makes the letter fill more of the tile, not spill out.
            label.FixedSize = true;
            label.FontSize = height * MathF.Min(0.58f * scale, 0.8f);
            label.Color = ink;
            if (tile.GetComponent<Image>() is { } image)
            {
                image.Color = red > 0 ? Color.Lerp(colour, Screens.MissShake.Red, red) : colour;
                image.CornerRadius = size / 5;
            }
        }
    }

    private void Pop(float dt)
    {
        for (int i = 0; i < popping.Length; i++)
        {
            if (popping[i] <= 0) continue;
            popping[i] = MathF.Max(0, popping[i] - dt);
            float t = 1 - popping[i] / PopSeconds;
            // Up quickly in the first third, back down over the rest.
            float grow = t < 1 / 3f ? t * 3 : 1 - (t - 1 / 3f) * 1.5f;
            float s = 1 + (PopScale - 1) * MathF.Max(0, grow);
            tiles[i].Element.Transform.Scale = new System.Numerics.Vector3(s, s, 1);
        }
    }
}
