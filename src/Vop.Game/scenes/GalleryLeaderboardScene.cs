using Vop.Engine;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The gallery page "gallery-leaderboard": the leaderboard panel over the records store in force (this machine's
/// records.db, or the records server of Records:Url), opened by a button as the menu opens it.
/// </summary>
public static class GalleryLeaderboardScene
{
    public const string Name = "gallery-leaderboard";

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.Canvas();
        canvas.Sky();
        var menu = canvas.Child("MenuScript").AddComponent<MenuScript>();
        canvas.Text("BoardTitle", 20, 40, 440, 60, "Leaderboard", 40, Ink, bold: true);
        canvas.Text("BoardNote", 40, 110, 400, 80, "The ten best rush players of the records store in force.", 20, Muted, wrap: true);
        canvas.Button("btnLeaderboard", 120, 360, 240, 64, "Show the board", Violet, 22).AddListener(menu.ShowHighScores);
        LeaderboardPanel.Build(canvas, menu);
    }
}
