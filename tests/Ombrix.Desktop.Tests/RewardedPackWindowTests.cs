/*
 * Boots the game in a window and follows the rewarded ad offer to its two outcomes, watched to the
 * end or closed early. OpenOffer brings each test to the same point, no pack owned and a rewarded
 * ad on screen, and the test then steps frames and taps the ad's close area. The pack is granted
 * while the ad is still open, and "Opening" loads only after it is closed. The ad state is static,
 * so CleanUp resets it after a test.
 */
using System.Numerics;
using Ads;
using Ombrix.Engine;
using Ombrix.Game;
using OmbrixPacks;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The rewarded pack offer of the real Packs tab, clicked through synthesized X events: with no pack the open
/// button asks the ad manager for a rewarded ad whose reward grants one pack and loads "Opening".
/// </summary>
public sealed class RewardedPackWindowTests : WindowTestBase
{
    private const string PackId = "standard_pack";
    private const string OpenButton = "Game/Canvas/Screens/Packs/OpenButton";

    protected override void CleanUp()
    {
        AdsService.Reset();
        base.CleanUp();
    }

    /// <summary>
    /// Null while no scene is active, so waiting conditions that compare the name simply stay
    /// false.
    /// </summary>
    private static string? Scene(DesktopHarness host) => host.World.Scenes.ActiveScene?.Name;

    /// <summary>
    /// Returns with the ad already showing; the caller disposes the host. The argument is how long
    /// the ad must play before it earns its reward.
    /// </summary>
    private DesktopHarness OpenOffer(float seconds = 1f)
    {
        var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        // Short times keep the waits small: at 1/60 s a frame, loading takes about 3 frames and
        // the default ad about 60.
        AdsService.Settings = new AdsSettings { LoadSeconds = 0.05f, RewardedSeconds = seconds };
        Assert.True(host.RunUntil(() => Scene(host) == "Game", 900), "The game did not reach the main menu.");
        // The ad has to be loaded before the offer is tapped, or there would be nothing to show.
        Assert.True(host.RunUntil(() => AdvertisementManager.Singleton?.RewardedAdIsReady == true, 300), "No rewarded ad loaded.");
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/BottomMenu/Packs")!));
        host.Step(20);
        // The offer depends on an empty store, so this precondition is checked before the button
        // is.
        Assert.Equal(0, OmbrixPacksStore.GetCount(PackId));
        Assert.True(host.Find(OpenButton + "/OpenByAd")!.ActiveSelf, "Without a pack the button does not offer an ad.");
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find(OpenButton)!));
        host.Frame();
        Assert.Equal(AdKind.Rewarded, AdOverlay.Active?.Kind);
        return host;
    }

    [WindowFact]
    public void A_rewarded_ad_watched_to_the_end_grants_one_pack_and_the_game_lands_in_Opening()
    {
        using var host = OpenOffer();
        Keep(host, "rewarded-countdown");
        // 300 frames are 5 seconds, enough for the one-second ad here and for the three-second one
        // below.
        Assert.True(host.RunUntil(() => AdOverlay.Active?.RewardEarned == true, 300));
        host.Frame();
        Assert.Equal(1, OmbrixPacksStore.GetCount(PackId));

        // The close area is computed from the screen size rather than found as a scene object.
        host.Tap(AdOverlay.GetCloseRect(host.ScreenSize).Center);
        Assert.True(host.RunUntil(() => AdOverlay.Active == null && Scene(host) == "Opening", 60));
        host.Step(60);
        Keep(host, "rewarded-opening");

        Assert.Equal(1, OmbrixPacksStore.GetCount(PackId)); // consumed only when the pack is opened
        var pack = HeadlessHost.ScreenCenterOf(host.Find("Opening/Canvas/Stage/Pack")!);
        int colours = new ScreenProbe(host.CaptureScreen()).DistinctColours(pack, 90);
        Assert.True(colours > 40, $"The window does not show the pack on the stage ({colours} colours).");
    }

    [WindowFact]
    public void The_rewarded_ad_shows_its_seconds_left_and_says_the_reward_is_in_before_it_closes()
    {
        using var host = OpenOffer(seconds: 3f);
        host.Frame();
        Keep(host, "rewarded-seconds-left");
        var first = ScreenText.Read(host);
        // A few frames have already passed, so slightly under 3 seconds remain and the text must
        // still say 3. After 60 more frames slightly under 2 remain, and it must say 2.
        Assert.True(ScreenText.Holds(first, "Reward in 3 s"), first);

        host.Step(60); // a second of the countdown: the frames are 1/60 s
        Keep(host, "rewarded-seconds-left-later");
        var later = ScreenText.Read(host);
        Assert.True(ScreenText.Holds(later, "Reward in 2 s"), later);

        Assert.True(host.RunUntil(() => AdOverlay.Active?.RewardEarned == true, 300));
        host.Step(30);
        Keep(host, "rewarded-earned");
        var earned = ScreenText.Read(host);
        Assert.True(ScreenText.Holds(earned, "Reward earned!"), earned);
        // The prefix without a number catches a countdown left on screen at any value.
        Assert.False(ScreenText.Holds(earned, "Reward in"), earned);
        Assert.NotNull(AdOverlay.Active); // said on the ad itself, which the player closes
        Assert.Equal(1, OmbrixPacksStore.GetCount(PackId));

        host.Tap(AdOverlay.GetCloseRect(host.ScreenSize).Center);
        Assert.True(host.RunUntil(() => AdOverlay.Active == null && Scene(host) == "Opening", 60));
    }

    [WindowFact]
    public void A_rewarded_ad_closed_early_grants_nothing_and_the_offer_stays_on_screen()
    {
        using var host = OpenOffer();
        // 20 frames are a third of the one-second ad, so the close comes well before the reward.
        host.Step(20);
        host.Tap(AdOverlay.GetCloseRect(host.ScreenSize).Center);
        Assert.True(host.RunUntil(() => AdOverlay.Active == null, 30));
        host.Frame();
        Keep(host, "rewarded-closed-early");
        var notice = ScreenText.Read(host);
        Assert.True(ScreenText.Holds(notice, "Ad closed early: no reward"), notice);
        // Together with the 20 frames above this runs past the full second the ad needed, so a
        // reward granted late would show in the count below.
        host.Step(90);

        Assert.Equal(0, OmbrixPacksStore.GetCount(PackId));
        Assert.Equal("Game", Scene(host));
        // Sampled 140 pixels left of the button's centre. The colour must be a bright yellow or
        // orange, which a dark overlay left over the button would not give.
        var button = new ScreenProbe(host.CaptureScreen()).Average(HeadlessHost.ScreenCenterOf(host.Find(OpenButton)!) + new Vector2(-140, 0));
        Assert.True(button.R > 0.8f && button.G > 0.6f && button.B < 0.5f, $"The offer is not uncovered after closing ({ScreenProbe.Describe(button)}).");
    }
}
