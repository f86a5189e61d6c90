using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Screens;
using Vop.Game.Tests.Core;

namespace Vop.Game.Tests.Screens;

public class GameWinTests : GameTest
{
    [Theory]
    [InlineData(5, 5, "Drawn Game!", "Rematch")]
    [InlineData(0, 3, "You Lost!", "Don't give up")]
    [InlineData(7, 2, "You Won!", "congratulations")]
    public void The_result_box_names_the_winner_and_saves_the_game(int me, int vrs, string verdict, string cheer)
    {
        GameWin box = null!;
        Game.Open(s =>
        {
            var e = s.CreateRoot("box");
            box = e.AddComponent<GameWin>();
            box.myScore = e.Child("me").AddComponent<Label>();
            box.vrsScore = e.Child("vrs").AddComponent<Label>();
            box.winner = e.Child("winner").AddComponent<Label>();
            box.Tag = e.Child("tag").AddComponent<Label>();
        });
        GameState.LocalData.BestScore = 42;

        box.LoadBox(me, vrs);

        Assert.Equal(me.ToString(), box.myScore!.Text);
        Assert.Equal(vrs.ToString(), box.vrsScore!.Text);
        Assert.Equal(verdict, box.winner!.Text);
        Assert.Equal(cheer, box.Tag!.Text);
        Assert.Equal(42, Game.Saved?.BestScore);
    }
}
