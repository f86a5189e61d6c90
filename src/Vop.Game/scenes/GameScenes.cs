using Vop.Engine;

namespace Vop.Game.Scenes;

/// <summary>Every scene of the game, registered with the runtime by name.</summary>
public static class GameScenes
{
    public static void RegisterAll(Runtime rt)
    {
        StartupScene.Register(rt);
        MenuScene.Register(rt);
        GalleryScene.Register(rt);
        KitGalleryScene.Register(rt);
        GallerySpeechScene.Register(rt);
        GalleryRewardsScene.Register(rt);
        GalleryLeaderboardScene.Register(rt);
        MainScene.Register(rt);
        VopRushScene.Register(rt);
        PracticeScene.Register(rt);
    }
}
