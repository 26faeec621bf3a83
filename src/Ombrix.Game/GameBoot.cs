using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Game;

/// <summary>Registers the game's scenes and starts the entry scene.</summary>
public static class GameBoot
{
    /// <summary>Start-up work that needs neither a window nor the world; a host may run it on another thread before <see cref="Boot"/>.</summary>
    public static void Prepare() => LoadingScene.Prepare();

    /// <summary>Every scene of the game by name with its builder, the entry scene first.</summary>
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> Scenes =
    [
        (LoadingScene.Name, LoadingScene.Build),
        (GameScene.Name, GameScene.Build),
        (OpeningScene.Name, OpeningScene.Build),
    ];

    public static void Boot(World world)
    {
        foreach (var (name, build) in Scenes) world.Scenes.Register(name, build);
        world.Scenes.BuildFailed = SceneFailurePanel.Build;
        world.Scenes.LoadNow(Scenes[0].Name);
    }
}
