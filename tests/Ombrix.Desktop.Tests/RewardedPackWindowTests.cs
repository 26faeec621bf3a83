/*
 * Follows a rewarded ad from the offer to its two outcomes. OpenOffer boots the game, waits for a
 * loaded ad, opens the Packs tab and taps the button, returning with the ad on screen. One test
 * then waits for the reward before closing the ad, the other closes it first, and both check the
 * pack count, the active scene and the drawn pixels.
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

    /// <summary>
    /// The ad settings are static and outlive the host, so they are reset here for later tests.
    /// </summary>
    protected override void CleanUp()
    {
        AdsService.Reset();
        base.CleanUp();
    }

    private static string? Scene(DesktopHarness host) => host.World.Scenes.ActiveScene?.Name;

    /// <summary>
    /// Returns with the rewarded ad still showing; the caller disposes the host.
    /// </summary>
    private DesktopHarness OpenOffer()
    {
        var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        AdsService.Settings = new AdsSettings { LoadSeconds = 0.05f, RewardedSeconds = 1f };
        Assert.True(host.RunUntil(() => Scene(host) == "Game", 900), "The game did not reach the main menu.");
        // The comparison with true also covers a manager that does not exist yet: null just keeps
        // the wait going.
        Assert.True(host.RunUntil(() => AdvertisementManager.Singleton?.RewardedAdIsReady == true, 300), "No rewarded ad loaded.");
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/BottomMenu/Packs")!));
        host.Step(20);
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
        Assert.True(host.RunUntil(() => AdOverlay.Active?.RewardEarned == true, 300));
        // The pack is granted within a frame of the reward being earned, while the ad is still
        // open; closing it brings the scene change.
        host.Frame();
        Assert.Equal(1, OmbrixPacksStore.GetCount(PackId));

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
    public void A_rewarded_ad_closed_early_grants_nothing_and_the_offer_stays_on_screen()
    {
        using var host = OpenOffer();
        // At 60 steps a second this is a third of a second, short of the 1 second set in
        // OpenOffer, so the reward is not yet earned.
        host.Step(20);
        host.Tap(AdOverlay.GetCloseRect(host.ScreenSize).Center);
        Assert.True(host.RunUntil(() => AdOverlay.Active == null, 30));
        // Leaves time for a late grant or scene load to show up before the checks that nothing
        // happened.
        host.Step(90);

        Assert.Equal(0, OmbrixPacksStore.GetCount(PackId));
        Assert.Equal("Game", Scene(host));
        // Averages 7 by 7 pixels left of the button's centre; the count and scene checks alone
        // would pass with something still drawn over the offer.
        var button = new ScreenProbe(host.CaptureScreen()).Average(HeadlessHost.ScreenCenterOf(host.Find(OpenButton)!) + new Vector2(-140, 0));
        Assert.True(button.R > 0.8f && button.G > 0.6f && button.B < 0.5f, $"The offer is not uncovered after closing ({ScreenProbe.Describe(button)}).");
    }
}
