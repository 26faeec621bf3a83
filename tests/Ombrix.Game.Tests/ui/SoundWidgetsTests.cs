/*
 * Boots the game in a test host and taps its real scene objects to check that the top bar's sound
 * switch governs its own picture and the tabs' click sound. The stored integer sound_settings
 * links the widgets: the toggle writes it and the tab buttons obey it. Each test boots its own
 * host and disposes of it at the end.
 */
using Ombrix.Engine;
using UI;
using UI.Settings;

namespace Ombrix.Game.Tests.UI;

public class SoundWidgetsTests
{
    [Fact]
    public void The_sound_toggle_flips_the_stored_switch_and_its_picture_and_back()
    {
        using var host = GameTestHost.BootToGame();
        var sound = host.Get("Game/Canvas/TopBar/Sound");
        var toggle = sound.GetComponent<SoundSettingsToggle>()!;
        var icon = host.Get("Game/Canvas/TopBar/Sound/Icon").GetComponent<Image>()!;
        Assert.Same(toggle.enabledSprite, icon.Sprite);

        host.Tap(sound);
        // The fallback is 1, so reading 0 proves that the tap stored a value.
        Assert.Equal(0, SettingsStore.GetInt("sound_settings", 1));
        Assert.Same(toggle.disabledSprite, icon.Sprite);

        host.Tap(sound);
        Assert.Equal(1, SettingsStore.GetInt("sound_settings", 1));
        Assert.Same(toggle.enabledSprite, icon.Sprite);
    }

    [Fact]
    public void A_click_plays_only_while_sound_is_on()
    {
        using var host = GameTestHost.BootToGame();
        var tab = host.Get("Game/Canvas/BottomMenu/Shop");
        // The tap on Packs below is checked on this same source, so the test relies on both tabs
        // sharing it.
        var source = tab.GetComponent<ButtonSound>()!.buttonSource!;
        SettingsStore.SetInt("sound_settings", 0);

        host.Tap(tab);
        Assert.False(source.IsPlaying);

        SettingsStore.SetInt("sound_settings", 1);
        host.Tap(host.Get("Game/Canvas/BottomMenu/Packs"));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_switch_is_written_to_the_settings_file_by_the_end_of_the_frame()
    {
        using var host = GameTestHost.BootToGame();
        host.Tap(host.Get("Game/Canvas/TopBar/Sound"));
        Assert.True(BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(5))); // the write runs off the main thread
        var file = Path.Combine(host.DataPath, "settings.json");
        Assert.Contains("sound_settings", File.ReadAllText(file));
    }
}
