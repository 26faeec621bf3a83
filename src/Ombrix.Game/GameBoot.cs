using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Game;

/// <summary>Registers the game's scenes and starts the entry scene.</summary>
public static class GameBoot
{
    public static void Boot(World world)
    {
        world.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        world.Scenes.LoadNow(LoadingScene.Name);
    }
}
