using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Desktop.Tests;

/// <summary>The real program's boot in a window: it must get from the loading scene to the main scene and draw it.</summary>
public sealed class GameWindowTests : WindowTestBase
{
    [WindowFact]
    public void The_game_boots_through_the_loading_scene_and_draws_the_main_scene()
    {
        using var host = DesktopHost.Open(Options() with { Boot = GameBoot.Boot });
        host.Frame();
        Keep(host, "game-loading");
        bool reached = host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", maxFrames: 900);
        for (int i = 0; i < 10; i++) host.Frame();
        Keep(host, "game-main");
        Assert.True(reached, $"Still in '{host.World.Scenes.ActiveScene?.Name}' after 900 frames.");

        // A drawn screen has many distinct colours; a blank or failed one has a handful.
        var screen = host.CaptureScreen();
        var colours = new HashSet<int>();
        for (int i = 0; i < screen.Pixels.Length; i += 4 * 37)
            colours.Add(screen.Pixels[i] << 16 | screen.Pixels[i + 1] << 8 | screen.Pixels[i + 2]);
        Assert.True(colours.Count > 50, $"Only {colours.Count} colours on screen.");
    }
}
