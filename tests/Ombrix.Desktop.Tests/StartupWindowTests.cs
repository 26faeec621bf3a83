/*
 * Opens hosts with different Prepare and Boot callbacks and checks how the two relate: Prepare
 * runs on another thread, Boot waits for it, and an exception in Prepare does not stop Boot. The
 * callbacks report through captured local variables, which can be read as soon as Open returns
 * because Boot has run by then. The last test uses the game's own pair of callbacks and looks at
 * the first scene.
 */
using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Desktop.Tests;

/// <summary>The work a host does while its window opens: finished before the game boots, never in its way.</summary>
public sealed class StartupWindowTests : WindowTestBase
{
    [WindowFact]
    public void Preparation_runs_off_the_main_thread_and_is_finished_before_the_game_boots()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // Stays 0 until the preparation has slept and stored its thread id, so a nonzero value in
        // Boot proves that it ran to its end.
        int preparedOn = 0;
        bool preparedBeforeBoot = false;
        var options = Options() with
        {
            Prepare = () =>
            {
                Thread.Sleep(50); // longer than the kept window takes to reopen, so a missing wait shows
                preparedOn = Environment.CurrentManagedThreadId;
            },
            Boot = world =>
            {
                preparedBeforeBoot = preparedOn != 0;
                DemoScene.Boot(world);
            },
        };

        using var host = DesktopHost.Open(options);

        Assert.True(preparedBeforeBoot);
        Assert.NotEqual(mainThread, preparedOn);
    }

    [WindowFact]
    public void A_failing_preparation_is_logged_and_the_game_still_boots()
    {
        // Capturing starts before the host opens, since the error is logged while it opens.
        using var log = Log.Capture();
        bool booted = false;
        var options = Options() with
        {
            Prepare = () => throw new InvalidDataException("broken art"),
            Boot = world =>
            {
                booted = true;
                DemoScene.Boot(world);
            },
        };

        using var host = DesktopHost.Open(options);

        Assert.True(booted);
        // Booting is not enough: the host must still be able to run a frame after the failure.
        Assert.True(host.Frame());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken art"));
    }

    [WindowFact]
    public void The_game_prepared_while_the_window_opened_shows_its_loading_screen_with_the_prepared_pictures()
    {
        using var host = DesktopHost.Open(Options() with { Prepare = GameBoot.Prepare, Boot = GameBoot.Boot });
        host.Frame();

        Assert.Equal("Loading", host.World.Scenes.ActiveScene?.Name);
        // The picture is checked by name and by size, as the name alone would not tell a
        // placeholder from the packaged picture.
        var background = host.World.Scenes.Find("Loading/Canvas/Background")!.GetComponent<Image>()!;
        Assert.Equal("UI/background", background.Sprite!.Name);
        Assert.True(background.Sprite.Picture.Width > 4, "The backdrop is the placeholder, not the packaged picture.");
    }
}
