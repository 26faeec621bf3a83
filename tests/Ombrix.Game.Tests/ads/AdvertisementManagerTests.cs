/*
 * Drives the advertisement manager frame by frame on a headless host and checks what it loads,
 * shows, logs and grants. The constructor shortens the ad timings, Start loads a scene that
 * carries the manager, and StartLoaded also waits until its full-window ads are ready. Tests then
 * call the manager, step the host, and read the outcome from the captured log, the overlay, the
 * banner slot and the pack store. A reload waits half a second, which is 30 frames, and the load
 * after it takes about 6 more, and the step counts and limits below rest on these numbers. A
 * second class checks the manager in the booted game.
 */
using Ads;
using Ombrix.Engine;
using OmbrixPacks;

namespace Ombrix.Game.Tests.Ads;

/// <summary>
/// The ad manager on the local ads service, headless: frames of 1/60 s, loads of 0.1 s, a one-second rewarded
/// ad. The reward used here is the pack offer of the Packs tab: one pack, then the "Opening" scene.
/// </summary>
public sealed class AdvertisementManagerTests : IDisposable
{
    private const string PackId = "standard_pack";

    /// <summary>
    /// Field initialisers run in order, so the host exists before the log capture starts, and
    /// Dispose releases the two in reverse.
    /// </summary>
    private readonly HeadlessHost _host = GameTestHost.Create();
    private readonly LogCapture _log = Log.Capture();

    public AdvertisementManagerTests()
    {
        // At 1/60 s a frame, a load takes about 6 frames and a rewarded ad about 60, so the limits
        // of 60 and 90 frames used below leave room for both.
        AdsService.Settings.LoadSeconds = 0.1f;
        AdsService.Settings.RewardedSeconds = 1f;
        AdsService.Settings.InterstitialSeconds = 1f;
        _host.World.Scenes.Register("Opening", s => s.Add(new SceneObject("OpeningRoot")));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private AdvertisementManager Manager => AdvertisementManager.Singleton!;

    /// <summary>
    /// Returns before any frame has been stepped, so the ad service has not initialised yet and
    /// CurrentInterstitial is still null. Tests of early requests depend on that; the others use
    /// StartLoaded.
    /// </summary>
    private AdvertisementManager Start(string scene = "Menu")
    {
        _host.World.Scenes.Register(scene, s =>
        {
            var ads = new SceneObject("Advertisement");
            ads.AddComponent<AdvertisementManager>();
            s.Add(ads);
        });
        _host.World.Scenes.LoadNow(scene);
        return AdvertisementManager.Singleton!;
    }

    private void StartLoaded()
    {
        Start();
        // The rewarded check comes first and short-circuits, so CurrentInterstitial is not
        // dereferenced during the frames in which it is still null.
        Assert.True(_host.StepUntil(() => Manager.RewardedAdIsReady && Manager.CurrentInterstitial!.IsLoaded, 60));
    }

    /// <summary>
    /// The pack is stored before the scene is requested, so a test that waits for Packs to rise
    /// needs one more step before "Opening" is the active scene.
    /// </summary>
    private void GrantPackAndOpen()
    {
        OmbrixPacksStore.Add(PackId, 1);
        SceneManager.LoadScene("Opening");
    }

    private int Packs => OmbrixPacksStore.GetCount(PackId);
    private string? ActiveScene => _host.World.Scenes.ActiveScene?.Name;
    private IEnumerable<string> Lines => _log.Entries.Select(e => e.Message);
    private int Count(string line) => Lines.Count(l => l == line);

    private void TapClose() => _host.Tap(AdOverlay.GetCloseRect(_host.ScreenSize).Center);

    [Fact]
    public void Once_the_service_has_initialised_both_full_window_ads_load_and_the_banner_loads_hidden()
    {
        Start();
        Assert.Null(Manager.CurrentInterstitial);
        // The property pattern is false for null, so the wait covers both the time before the
        // banner exists and the time it is loading.
        Assert.True(_host.StepUntil(() => Manager.CurrentBanner is { IsLoaded: true }, 60));
        _host.Step();

        Assert.True(Manager.RewardedAdIsReady);
        Assert.True(Manager.CurrentInterstitial!.IsLoaded);
        Assert.False(BannerSlot.Visible);
        Assert.Equal(1, Count("Interstitial Ad loaded!"));
        Assert.Equal(1, Count("Rewarded Ad loaded!"));
        Assert.Equal(1, Count("Banner Ad loaded!"));
        // Being among the survivors is what carries the manager and its loaded ads across later
        // scene loads.
        Assert.Equal(Manager.SceneObject, _host.World.Scenes.Survivors.Roots.Single(r => r.Name == "Advertisement"));
    }

    [Fact]
    public void The_banner_shows_and_hides_on_request_and_before_it_exists_a_request_is_only_logged()
    {
        Start();
        Manager.ShowBannerAd();
        Manager.HideBannerAd();
        // Both requests came before a banner existed, yet the two calls together leave a single
        // line.
        Assert.Equal(1, Count("Banner is a null"));
        Assert.False(BannerSlot.Visible);

        Assert.True(_host.StepUntil(() => Manager.CurrentBanner is { IsLoaded: true }, 60));
        Manager.ShowBannerAd();
        Assert.True(BannerSlot.Visible);
        Assert.Equal(Manager.UnitIdFor(AdvertisementManager.AdType.Banner), BannerSlot.UnitId);
        Manager.HideBannerAd();
        Assert.False(BannerSlot.Visible);
    }

    [Fact]
    public void A_banner_shown_before_a_reload_is_shown_again_once_its_replacement_loads()
    {
        StartLoaded();
        Manager.ShowBannerAd();
        var first = Manager.CurrentBanner!;
        Manager.AdReloadBanner();
        // Half a second is the reload delay, so the old banner is gone by now. The 30 frames
        // allowed next cover the 0.1 s load of the replacement, which must become visible without
        // another ShowBannerAd.
        _host.StepSeconds(0.5f);
        Assert.True(first.IsDestroyed);
        Assert.True(_host.StepUntil(() => BannerSlot.Visible, 30));
        Assert.NotSame(first, Manager.CurrentBanner);
    }

    [Theory]
    [InlineData(PlatformKind.Android, "r-android", "i-android", "b-android")]
    [InlineData(PlatformKind.Other, "r-other", "i-other", "b-other")]
    public void Each_kind_uses_the_unit_id_of_the_devices_platform(PlatformKind platform, string rewarded, string interstitial, string banner)
    {
        // The platform is set before the scene loads because the manager picks its unit ids when
        // it creates the ads. PlatformKind.Other is expected to take the ids from the fields
        // ending in Ios.
        Device.Platform = platform;
        _host.World.Scenes.Register("Ids", s =>
        {
            var ads = new SceneObject("Advertisement");
            ads.AddComponent<AdvertisementManager>(m =>
            {
                m.rewardedAdUnitIDAndroid = "r-android";
                m.rewardedAdUnitIDIos = "r-other";
                m.interstitialAdUnitIDAndroid = "i-android";
                m.interstitialAdUnitIDIos = "i-other";
                m.bannerAdUnitAndroid = "b-android";
                m.bannerAdUnitIDIos = "b-other";
            });
            s.Add(ads);
        });
        _host.World.Scenes.LoadNow("Ids");
        _host.Step(3);

        Assert.Equal(rewarded, Manager.CurrentRewarded!.UnitId);
        Assert.Equal(interstitial, Manager.CurrentInterstitial!.UnitId);
        Assert.Equal(banner, Manager.CurrentBanner!.UnitId);
    }

    [Fact]
    public void An_ad_kind_outside_the_enumeration_is_refused_by_name()
    {
        Start();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Manager.UnitIdFor((AdvertisementManager.AdType)7));
        Assert.Equal("type", e.ParamName);
    }

    [Fact]
    public void A_failed_interstitial_is_logged_at_once_and_replaced_by_a_new_load_half_a_second_later()
    {
        AdsService.Settings.FailureRate = 1;
        Start();
        Assert.True(_host.StepUntil(() => Count("Interstitial Ad Failed to load!") == 1, 60));
        var failed = Manager.CurrentInterstitial!;

        // The delay is 30 frames: after 29 (0.483 s) the failed ad must still be in place, and the
        // next step completes the half second.
        _host.Step(29);
        Assert.Equal(0, Count("Reload ad - Interstitial"));
        Assert.Same(failed, Manager.CurrentInterstitial);
        _host.Step();
        Assert.Equal(1, Count("Reload ad - Interstitial"));
        Assert.True(failed.IsDestroyed);
        Assert.True(Manager.CurrentInterstitial!.IsLoading);

        // Failures keep being retried, each with a new ad object, with no back-off.
        Assert.True(_host.StepUntil(() => Count("Reload ad - Interstitial") == 3, 120));
        // The fourth load began with the third reload and has not had its 0.1 s yet, so there are
        // three failures and not four.
        Assert.Equal(3, Count("Interstitial Ad Failed to load!"));
    }

    [Fact]
    public void Two_reload_requests_within_the_delay_give_one_reload_half_a_second_after_the_later()
    {
        StartLoaded();
        var first = Manager.CurrentRewarded;
        Manager.AdReloadReward();
        // The second request arrives at frame 18 and restarts the wait. The first would have fired
        // at frame 30, but at frame 47 nothing has been reloaded, and the single reload comes at
        // frame 48 (18 + 30).
        _host.Step(18); // 0.3 s
        Manager.AdReloadReward();
        _host.Step(29);
        Assert.Equal(0, Count("Reload ad - Reward"));
        Assert.Same(first, Manager.CurrentRewarded);
        _host.Step();
        Assert.Equal(1, Count("Reload ad - Reward"));
        // A further second shows that the replaced request does not fire late as a second reload.
        _host.StepSeconds(1);
        Assert.Equal(1, Count("Reload ad - Reward"));
        Assert.NotSame(first, Manager.CurrentRewarded);
    }

    [Fact]
    public void Reloads_of_different_kinds_wait_independently()
    {
        StartLoaded();
        Manager.AdReloadInter();
        _host.Step(18);
        Manager.AdReloadReward();
        // Frame 30 (18 + 12) ends the interstitial's wait, while the reward asked for at frame 18
        // is due at frame 48, after the 18 steps below. A shared timer would have dropped or
        // delayed the first.
        _host.Step(12);
        Assert.Equal(new[] { "Reload ad - Interstitial" }, Lines.Where(l => l.StartsWith("Reload ad")));
        _host.Step(18);
        Assert.Equal(new[] { "Reload ad - Interstitial", "Reload ad - Reward" }, Lines.Where(l => l.StartsWith("Reload ad")));
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_grants_one_pack_then_opens_and_a_fresh_one_loads_after_closing()
    {
        StartLoaded();
        Manager.ShowRewardedAd(GrantPackAndOpen);
        _host.Step();
        Assert.NotNull(AdOverlay.Active);
        Assert.Equal(0, Packs);

        // The reward comes when the one-second ad ends, about 60 frames in, and does not wait for
        // the overlay to be closed.
        Assert.True(_host.StepUntil(() => Packs > 0, 90));
        Assert.Equal(1, Packs);
        _host.Step();
        Assert.Equal("Opening", ActiveScene);
        Assert.Same(Manager, AdvertisementManager.Singleton);

        TapClose();
        Assert.Null(AdOverlay.Active);
        Assert.True(_host.StepUntil(() => Manager.RewardedAdIsReady, 60));
        Assert.Equal(1, Packs);
        // SkipWhile drops the line of the first load, so "Rewarded Ad loaded!" in the expected
        // list can only be the replacement, and it must follow the close and the reload.
        Assert.Equal(
            new[] { "Rewarded Ad Opened!", "Rewarded Ad Closed!", "Reload ad - Reward", "Rewarded Ad loaded!" },
            Lines.SkipWhile(l => l != "Rewarded Ad Opened!").Where(l => l.StartsWith("Rewarded") || l.StartsWith("Reload")));
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_end_grants_nothing_and_is_reloaded()
    {
        StartLoaded();
        Manager.ShowRewardedAd(GrantPackAndOpen);
        _host.StepSeconds(0.5f);
        TapClose();
        Assert.Null(AdOverlay.Active);

        // Two seconds cover the rest of the ad's running time as well as the 0.5 s delay and 0.1 s
        // load of the next one, so a late grant would show up here.
        _host.StepSeconds(2);
        Assert.Equal(0, Packs);
        Assert.Equal("Menu", ActiveScene);
        Assert.Equal(1, Count("Rewarded Ad Closed!"));
        Assert.Equal(1, Count("Reload ad - Reward"));
        Assert.True(Manager.RewardedAdIsReady);
    }

    [Fact]
    public void While_loads_fail_a_request_shows_nothing_grants_nothing_and_a_later_request_runs_only_its_own_callback()
    {
        AdsService.Settings.FailureRate = 1;
        StartLoaded_WhileFailing();
        Manager.ShowRewardedAd(GrantPackAndOpen);
        _host.StepSeconds(3);
        Assert.Null(AdOverlay.Active);
        Assert.Equal(0, Packs);
        Assert.Equal("Menu", ActiveScene);

        AdsService.Settings.FailureRate = 0;
        Assert.True(_host.StepUntil(() => Manager.RewardedAdIsReady, 120));
        // The request made while loads failed must not have left its callback behind: the ad now
        // shown runs this counter once, and the pack count stays at 0.
        int other = 0;
        Manager.ShowRewardedAd(() => other++);
        _host.StepSeconds(1.5f);
        Assert.Equal(1, other);
        Assert.Equal(0, Packs);
    }

    private void StartLoaded_WhileFailing()
    {
        Start();
        Assert.True(_host.StepUntil(() => Count("Rewarded Ad Failed to load!") > 0, 60));
        Assert.False(Manager.RewardedAdIsReady);
    }

    [Fact]
    public void Two_requests_at_once_show_one_ad_and_grant_one_pack()
    {
        StartLoaded();
        int other = 0;
        // No frame passes between the three requests. The first one's ad and callback must win: a
        // replaced callback would raise other, and an added one would grant a second pack.
        Manager.ShowRewardedAd(GrantPackAndOpen);
        Manager.ShowRewardedAd(GrantPackAndOpen);
        Manager.ShowRewardedAd(() => other++);
        Assert.True(_host.StepUntil(() => Packs > 0, 90));
        _host.StepSeconds(0.5f);
        TapClose();
        _host.StepSeconds(2);

        Assert.Equal(1, Packs);
        Assert.Equal(0, other);
        Assert.Equal(1, Count("Rewarded Ad Opened!"));
    }

    [Fact]
    public void After_a_reward_the_stored_callback_does_not_run_again_by_itself()
    {
        StartLoaded();
        Manager.ShowRewardedAd(GrantPackAndOpen);
        Assert.True(_host.StepUntil(() => Packs > 0, 90));
        TapClose();
        // Long enough for the close, the reload delay and the next load, any of which might
        // otherwise run the stored callback again.
        _host.StepSeconds(3);
        Assert.Equal(1, Packs);
    }

    [Fact]
    public void An_interstitial_is_shown_only_when_loaded()
    {
        Start();
        // The service has not initialised, so there is no interstitial yet; the request must show
        // nothing and must not throw.
        Manager.ShowInter();
        _host.Step();
        Assert.Null(AdOverlay.Active);

        Assert.True(_host.StepUntil(() => Manager.CurrentInterstitial is { IsLoaded: true }, 60));
        Manager.ShowInter();
        Assert.Equal(AdKind.Interstitial, AdOverlay.Active?.Kind);
        _host.Step();
        Assert.Equal(1, Count("Interstitial Ad Opened!"));
    }

    [Fact]
    public void A_destroyed_manager_drops_its_ads_and_hears_no_more_of_them()
    {
        StartLoaded();
        // The references are taken now because Singleton becomes null once the object is
        // destroyed.
        var manager = Manager;
        var interstitial = manager.CurrentInterstitial!;
        var banner = manager.CurrentBanner!;
        var rewarded = manager.CurrentRewarded!;
        manager.AdReloadReward();
        manager.SceneObject.Destroy();
        _host.Step();

        Assert.Null(AdvertisementManager.Singleton);
        Assert.True(interstitial.IsDestroyed);
        Assert.True(banner.IsDestroyed);
        // Two things could still reach the destroyed manager: the reload requested just before and
        // events of the rewarded ad held here. Neither may produce a log line during the next two
        // seconds.
        rewarded.Show();
        _host.StepSeconds(2);
        Assert.DoesNotContain(Lines, l => l.StartsWith("Rewarded Ad Opened") || l.StartsWith("Reload ad"));
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_removes_itself_and_the_first_keeps_its_ads_and_pending_reloads()
    {
        StartLoaded();
        var first = Manager;
        var interstitial = first.CurrentInterstitial;
        first.AdReloadReward();
        _host.World.Scenes.Register("Later", s =>
        {
            var copy = new SceneObject("Advertisement");
            copy.AddComponent<AdvertisementManager>();
            s.Add(copy);
        });
        _host.World.Scenes.LoadScene("Later");
        // After these steps the copy has removed itself. The reload requested earlier must still
        // be pending on the first manager, and its load brings the count of loaded lines from 1 to
        // 2.
        _host.Step(2);

        Assert.Same(first, AdvertisementManager.Singleton);
        Assert.Single(_host.World.Scenes.AllRoots(), r => r.Name == "Advertisement");
        Assert.Same(interstitial, first.CurrentInterstitial);
        Assert.True(interstitial!.IsLoaded);
        Assert.True(_host.StepUntil(() => Count("Reload ad - Reward") == 1, 60));
        Assert.True(_host.StepUntil(() => Count("Rewarded Ad loaded!") == 2, 60));
    }
}

/// <summary>
/// Checks the manager where the game itself creates it, with the service's own timings left as they
/// are, hence the longer limit of 300 frames.
/// </summary>
public sealed class AdvertisementManagerBootTests
{
    [Fact]
    public void The_booted_game_keeps_one_manager_across_its_scene_loads()
    {
        using var host = GameTestHost.BootToGame();
        var manager = AdvertisementManager.Singleton;
        Assert.NotNull(manager);
        Assert.Contains(manager!.SceneObject, host.World.Scenes.Survivors.Roots);
        Assert.True(host.StepUntil(() => manager.RewardedAdIsReady, 300));
    }
}
