/*
 * Runs an interstitial ad over the demo scene in the desktop harness and judges it largely by the
 * pixels drawn. The test loads an ad and a banner, then probes captures taken before the ad,
 * during its countdown, once it can close and after closing. The ad service's state is static, so
 * it is reset both before and after the test.
 */
using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

public sealed class AdsWindowTests : WindowTestBase
{
    public AdsWindowTests() => AdsService.Reset();

    protected override void CleanUp()
    {
        AdsService.Reset();
        base.CleanUp();
    }

    [WindowFact]
    public void The_house_ad_covers_the_game_shows_its_countdown_then_closes_at_the_drawn_close_control()
    {
        using var host = DesktopHarness.Open(Options());
        AdsService.Settings = new AdsSettings { LoadSeconds = 0.05f, InterstitialSeconds = 1f };
        AdsService.Initialize();
        var ad = new InterstitialAd("test-interstitial");
        var banner = new BannerView("test-banner");
        ad.Load();
        banner.Load();
        banner.Show();
        Assert.True(host.RunUntil(() => ad.IsLoaded && banner.IsVisible, 120));
        // The baseline needs the banner up and the ad loaded but not yet shown, as the later
        // checks compare against it.
        var before = new ScreenProbe(host.CaptureScreen());

        ad.Show();
        host.Frame();
        var showing = new ScreenProbe(host.CaptureScreen());
        Keep(host, "ad-countdown");
        // The red square is dimmed by the backdrop, and the banner strip runs along the bottom.
        var red = HeadlessHost.ScreenCenterOf(host.Find("Canvas/Red")!);
        // Red must lose more than 60 % of its level: a sample of 0.9 has to drop below 0.36.
        Assert.True(showing.Average(red).R < before.Average(red).R * 0.4f, "The backdrop does not dim the game.");
        var strip = BannerSlot.GetRect(host.ScreenSize);
        Assert.False(ScreenProbe.Near(before.Average(strip.Center with { X = 400 }), DemoScene.Background, 0.02f),
            "No banner strip is drawn.");

        var close = AdOverlay.GetCloseRect(host.ScreenSize);
        // The same point is tapped again after the countdown, which shows that timing, not
        // position, kept the ad open.
        host.InjectTap(close.Center);
        host.Frame();
        Assert.NotNull(AdOverlay.Active); // an interstitial cannot be closed while its countdown runs

        host.RunUntil(() => AdOverlay.Active!.CanClose, 120);
        host.Frame();
        var closable = new ScreenProbe(host.CaptureScreen());
        Keep(host, "ad-closable");
        // Only near-white pixels count, with all three channels above 0.9, so the cross must be
        // drawn and not merely tappable.
        int cross = closable.Count(close, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.True(cross > 20, $"The close cross covers only {cross} pixels.");

        host.InjectTap(close.Center);
        host.Frame();
        Assert.Null(AdOverlay.Active);
        var after = new ScreenProbe(host.CaptureScreen());
        Assert.True(ScreenProbe.Near(after.Average(red), DemoScene.Red), "The game is not uncovered after closing.");
    }
}
