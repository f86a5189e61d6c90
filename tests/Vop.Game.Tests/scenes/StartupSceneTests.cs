using Vop.Game.Core;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Scenes;

/// <summary>The real start-up on the content ./test builds, as a player's first run of the game sees it.</summary>
public sealed class StartupSceneTests() : GameTest(GameContent.Built)
{
    [Fact]
    public void A_first_run_shows_the_title_saves_a_new_game_and_opens_the_next_scene()
    {
        Game.OpenStartUp();
        Game.Frames(1);
        Assert.Equal("Vop", Game.Text("Title"));
        Assert.True(Game.Shown("LoadingCircle"));

        Game.StartUp(GalleryScene.Name);
        Assert.True(Game.Shown("GalleryTitle"));
        Assert.Equal((100, 100, 1, 1), (Game.Saved?.DIC, Game.Saved?.CLUE, Game.Saved?.Stage, Game.Saved?.Level));
        Assert.Equal(3, GameState.Words!.Lists.Count);
        Assert.NotEmpty(GameState.Words.Lines("gameover"));
        Assert.DoesNotContain(Game.Log, line => line.StartsWith("Content: "));
    }

    [Fact]
    public void The_splash_fades_in_and_the_busy_ring_turns_while_the_package_is_on_its_way()
    {
        Game.Fakes.Cache.Next = () => new FakeRequest { DownloadProgress = 0.25f, DownloadedBytes = 1000 };
        Game.OpenStartUp();
        Game.Wait(1);
        var splash = Game.Get<Vop.Engine.Image>("Splash");
        var ring = Game.Find("LoadingCircle");
        float alpha = splash.Color.A, turned = ring.Transform.Rotation;
        Game.Wait(1);

        Assert.True(splash.Color.A > alpha);
        Assert.NotEqual(turned, ring.Transform.Rotation);
        Assert.Equal("Updating game resources... 25%", Game.Text("loadtext"));
    }
}
