using System.Numerics;
using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Desktop.Tests;

/// <summary>The real program in a window: it gets from the loading scene to the main menu, and a clicked tab switches the screen.</summary>
public sealed class GameWindowTests : WindowTestBase
{
    [WindowFact]
    public void The_game_boots_to_the_main_menu_and_a_tapped_tab_switches_the_screen()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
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

        var scene = host.World.Scenes;
        var playTab = scene.Find("Game/Canvas/BottomMenu/Play")!;
        var shopTab = scene.Find("Game/Canvas/BottomMenu/Shop")!;
        var playAt = HeadlessHost.ScreenCenterOf(playTab);
        var shopAt = HeadlessHost.ScreenCenterOf(shopTab);
        float playBefore = Brightness(screen, playAt), shopBefore = Brightness(screen, shopAt);

        // A click as the window system delivers it: press and release between two frames.
        host.Tap(shopAt);
        host.Step(40);
        Keep(host, "game-shop");

        Assert.True(scene.Find("Game/Canvas/Screens/Shop")!.ActiveSelf);
        Assert.False(scene.Find("Game/Canvas/Screens/Play")!.ActiveSelf);
        var after = host.CaptureScreen();
        // The selected tab's highlight panel moved from Play to Shop.
        Assert.True(Brightness(after, shopAt) > shopBefore + 8, $"Shop tab {shopBefore} -> {Brightness(after, shopAt)}");
        Assert.True(Brightness(after, playAt) < playBefore - 8, $"Play tab {playBefore} -> {Brightness(after, playAt)}");
    }

    /// <summary>Mean brightness of a small square left of a point (beside the icon, on the tab's panel), 0..255.</summary>
    private static float Brightness(Picture screen, Vector2 screenPointYUp)
    {
        int cx = (int)screenPointYUp.X - (int)(screen.Width * 0.07f), cy = screen.Height - (int)screenPointYUp.Y;
        float sum = 0;
        int n = 0;
        for (int y = cy - 4; y <= cy + 4; y++)
            for (int x = cx - 4; x <= cx + 4; x++)
            {
                int i = (y * screen.Width + x) * 4;
                sum += (screen.Pixels[i] + screen.Pixels[i + 1] + screen.Pixels[i + 2]) / 3f;
                n++;
            }
        return sum / n;
    }
}
