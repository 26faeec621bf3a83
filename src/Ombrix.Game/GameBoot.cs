using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Game;

/// <summary>Registers the game's scenes and starts the entry scene.</summary>
public static class GameBoot
{
    /// <summary>How long the main scene takes to get ready behind the loading screen, so its spinner is seen.</summary>
    public const float LoadingScreenSeconds = 1.2f;

    public static void Boot(World world)
    {
        world.Scenes.AsyncLoadSeconds = LoadingScreenSeconds;
        world.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        world.Scenes.LoadNow(LoadingScene.Name);
    }
}
