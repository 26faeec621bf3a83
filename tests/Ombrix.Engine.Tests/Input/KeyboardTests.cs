/*
 * Follows key state across frames: a key counts as pressed only in the frame of its press, but as
 * held until its release. The second test pauses the game with a full-window ad and releases the
 * key meanwhile, so the game must not believe it is still held once the ad closes.
 */
using Ombrix.Engine;

namespace Ombrix.Engine.Tests.Input;

public class KeyboardTests
{
    [Fact]
    public void A_key_is_held_from_its_press_to_its_release_and_a_press_and_release_in_one_frame_is_pressed_but_not_held()
    {
        using var host = new HeadlessHost();
        host.PressKey(Key.Right);
        Assert.True(Keyboard.IsHeld(Key.Right));
        host.Step(3);
        Assert.True(Keyboard.IsHeld(Key.Right));
        // Three more frames have run, so the press is over although the key is still down.
        Assert.False(Keyboard.WasPressed(Key.Right));

        host.ReleaseKey(Key.Right);
        Assert.False(Keyboard.IsHeld(Key.Right));

        // Press and release are both queued before a single step, so one frame receives the pair.
        host.Input.KeyPressed(Key.Right);
        host.Input.KeyReleased(Key.Right);
        host.Step();
        Assert.True(Keyboard.WasPressed(Key.Right));
        Assert.False(Keyboard.IsHeld(Key.Right));
    }

    [Fact]
    public void A_key_held_when_a_full_window_ad_pauses_the_game_is_not_held_afterwards()
    {
        using var host = new HeadlessHost();
        // Short enough for the ad to finish loading within the half second stepped below.
        AdsService.Settings.LoadSeconds = 0.1f;
        AdsService.Settings.InterstitialSeconds = 0.2f;
        host.PressKey(Key.Right);
        var ad = new InterstitialAd("unit");
        ad.Load();
        host.StepSeconds(0.5f);
        ad.Show();
        Assert.True(ad.IsShowing);
        host.Step();
        host.Input.KeyReleased(Key.Right); // heard by no one while the ad is up
        host.Step();
        host.Step(31);
        host.Tap(AdOverlay.GetCloseRect(host.ScreenSize).Center);
        Assert.False(ad.IsShowing);
        Assert.False(Keyboard.IsHeld(Key.Right));
    }
}
