using Vop.Engine;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The leaderboard panel, for the menu to place: a modal card "HSPanel" with the heading, a scrolling column
/// "parent" of up to ten rows (copies of the hidden template "scoredetail": "rank", "name", "score"), the
/// loading indicator "loading", the line "txtEmptyBoard" for a board with no one on it, and the close button
/// "btnCloseHS". The parts go to the menu's behaviour.
/// </summary>
public static class LeaderboardPanel
{
    public const string Name = "HSPanel";
    public const float RowHeight = 42, RowSpacing = 6;

    private const float CardX = 30, CardY = 64, CardW = 420, CardH = 672;
    private const float ListX = 12, ListY = 100, ListW = CardW - 24, ListPadding = 6;
    private const float RowW = ListW - 2 * ListPadding;

    public static Element Build(Element canvas, MenuScript menu)
    {
        var (panel, card) = canvas.Modal(Name, "HSCard", CardX, CardY, CardW, CardH);
        card.Text("HSTitle", 20, 16, CardW - 40, 44, "Leaderboard", 30, Ink, bold: true);
        card.Text("HSHeadRank", ListX + ListPadding + 14, 70, 70, 24, "Rank", 16, Muted, bold: true, align: TextAlign.Left);
        card.Text("HSHeadName", ListX + ListPadding + 86, 70, 200, 24, "Player", 16, Muted, bold: true, align: TextAlign.Left);
        card.Text("HSHeadScore", ListX + ListPadding + RowW - 114, 70, 100, 24, "Best", 16, Muted, bold: true, align: TextAlign.Right);

        float listH = MenuScript.BoardSize * RowHeight + (MenuScript.BoardSize - 1) * RowSpacing + 2 * ListPadding;
        var list = card.ScrollList("HSList", ListX, ListY, ListW, listH, ScrollLayout.Column, RowSpacing, ListPadding);
        var rows = list.Content!;
        rows.Name = "parent";

        // The template stays hidden outside the list; each opening copies it once a player.
        var template = card.Box("scoredetail", ListX + ListPadding, ListY + ListPadding, RowW, RowHeight, Palette.Track, 14).Element;
        template.Text("rank", 14, 0, 70, RowHeight, "", 20, Ink, bold: true, align: TextAlign.Left);
        // A name of 24 wide letters is far wider than its column: it ends in "…" rather than run under the score.
        template.Text("name", 86, 0, RowW - 200, RowHeight, "", 20, Ink, align: TextAlign.Left).Ellipsize = true;
        template.Text("score", RowW - 114, 0, 100, RowHeight, "", 20, Ink, bold: true, align: TextAlign.Right);
        template.SetActive(false);

        var loading = card.Place("loading", 0, ListY, CardW, 160);
        var ring = loading.Round("LoadingRing", CardW / 2 - 28, 40, 56, 56, Blue);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.1f;
        var spinner = ring.Element.AddComponent<LoadingCircle>();
        spinner.image = ring;
        spinner.rectComponent = ring.Element;
        loading.Text("LoadingText", 0, 108, CardW, 30, "Loading...", 18, Muted);
        loading.SetActive(false);
        menu.txtEmptyBoard = card.Text("txtEmptyBoard", 24, ListY + 40, CardW - 48, 60, MenuScript.EmptyBoard, 22, Ink, bold: true, wrap: true);
        menu.txtEmptyBoard.Element.SetActive(false);

        card.Button("btnCloseHS", CardW / 2 - 80, CardH - 70, 160, 52, "Close", Orange).Default().Cancel().AddListener(menu.closeHS);

        menu.HSPanel = panel;
        menu.parent = rows;
        menu.scoredetail = template;
        menu.loading = loading;
        return panel;
    }
}
