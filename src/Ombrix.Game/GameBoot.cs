using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Game;

/// <summary>Registers the game's scenes and starts the entry scene.</summary>
public static class GameBoot
{
    /// <summary>Start-up work that needs neither a window nor the world; a host may run it on another thread before <see cref="Boot"/>.</summary>
    public static void Prepare() => LoadingScene.Prepare();

    public static void Boot(World world)
    {
        world.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        world.Scenes.Register(OpeningScene.Name, OpeningScene.Build);
        world.Scenes.LoadNow(LoadingScene.Name);
    }
}
