using System.Numerics;
using Ombrix.Engine;
using Ombrix.Game;
using Ombrix.Game.Scenes;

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

    [WindowFact]
    public void The_first_frame_drawn_of_the_main_menu_shows_the_play_tab_alone_highlighted_and_its_screen()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        // Stops right after the frame that activates the scene; the capture draws what that frame drew.
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", maxFrames: 900));
        var first = host.CaptureScreen();
        Keep(host, "game-first-frame");

        var scene = host.World.Scenes;
        var tabs = GameScene.Tabs.Select(t => Brightness(first, HeadlessHost.ScreenCenterOf(scene.Find($"Game/Canvas/BottomMenu/{t.Name}")!))).ToArray();
        for (int i = 1; i < tabs.Length; i++)
            Assert.True(tabs[0] > tabs[i] + 8, $"Play tab {tabs[0]}, {GameScene.Tabs[i].Name} tab {tabs[i]}: only Play is highlighted.");
        // The play button in its idle gold, right of its word: the Play screen is drawn, not the bare frame of the menu.
        var button = new ScreenProbe(first).Average(ScreenProbe.PointOf(scene.Find("Game/Canvas/Screens/Play/PlayArea/PlayButton")!, 0.85f, 0.5f));
        Assert.True(button.R > 0.8f && button.G > 0.6f && button.B < 0.6f, $"The play button reads {ScreenProbe.Describe(button)}.");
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
