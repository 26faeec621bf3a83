using Ads;
using Monetization;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.Ads;

/// <summary>
/// Interstitials paced by scene loads, on the local ads service: the counting object survives loads, as in the
/// game, and the load of its own scene is the first one counted.
/// </summary>
public sealed class BetweenSceneAdExecutorTests : IDisposable
{
    private readonly HeadlessHost _host = GameTestHost.Create();
    private readonly LogCapture _log = Log.Capture();

    public BetweenSceneAdExecutorTests()
    {
        AdsService.Settings.LoadSeconds = 0.1f;
        AdsService.Settings.InterstitialSeconds = 0.1f;
        _host.World.Scenes.Register("Other", s => s.Add(new SceneObject("OtherRoot")));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private void StartWith(int loadsToShow)
    {
        _host.World.Scenes.Register("First", s =>
        {
            var ads = new SceneObject("Advertisement");
            ads.AddComponent<AdvertisementManager>();
            ads.AddComponent<BetweenSceneAdExecutor>(e => e.loadsToShow = loadsToShow);
            s.Add(ads);
        });
        _host.World.Scenes.LoadNow("First");
    }

    private bool InterstitialLoaded => AdvertisementManager.Singleton!.CurrentInterstitial is { IsLoaded: true };

    /// <summary>Loads a scene; true when that load put an interstitial on screen, which is then closed and reloaded.</summary>
    private bool LoadShowsAnInterstitial()
    {
        _host.World.Scenes.LoadNow("Other");
        _host.Step();
        if (AdOverlay.Active?.Kind != AdKind.Interstitial) return false;
        Assert.True(_host.StepUntil(() => AdOverlay.Active!.CanClose, 60));
        _host.Tap(AdOverlay.GetCloseRect(_host.ScreenSize).Center);
        Assert.True(_host.StepUntil(() => AdOverlay.Active == null && InterstitialLoaded, 120), "the interstitial did not come back");
        return true;
    }

    [Theory]
    [InlineData(12, 25, new[] { 12, 24 })]
    [InlineData(1, 3, new[] { 2, 3 })]
    [InlineData(0, 13, new int[0])]
    [InlineData(-1, 13, new int[0])]
    public void Interstitials_come_at_every_nth_scene_load(int loadsToShow, int loads, int[] expectedShownAt)
    {
        StartWith(loadsToShow); // load 1, before the service has anything loaded
        Assert.True(_host.StepUntil(() => InterstitialLoaded, 60));
        var shownAt = new List<int>();
        for (int load = 2; load <= loads; load++)
            if (LoadShowsAnInterstitial()) shownAt.Add(load);

        Assert.Equal(expectedShownAt, shownAt);
        Assert.Equal(shownAt.Count, _log.Entries.Count(e => e.Message == "Interstitial Ad Opened!"));
    }

    [Fact]
    public void A_count_reached_while_the_interstitial_still_loads_is_lost_and_the_next_chance_comes_a_full_round_later()
    {
        StartWith(12);
        for (int load = 2; load <= 12; load++) _host.World.Scenes.LoadNow("Other"); // nothing has loaded yet
        Assert.Null(AdvertisementManager.Singleton!.CurrentInterstitial);

        Assert.True(_host.StepUntil(() => InterstitialLoaded, 60));
        for (int load = 13; load <= 23; load++) Assert.False(LoadShowsAnInterstitial(), $"load {load} showed an interstitial");
        Assert.True(LoadShowsAnInterstitial(), "load 24 showed no interstitial");
    }
}
