/*
 * Follows interstitial and rewarded ads from load through show and countdown to close, in frames
 * of 0.25 s. Watch writes each ad event into Events as text, so most tests compare that list with
 * the expected order. Events are raised while a frame runs and not inside Load, Show or Close,
 * which is why a Step stands between an action and the check of its event. With default settings a
 * load takes 4 frames, an interstitial countdown 20 and a rewarded one 40, and the step counts are
 * chosen to stop just before or on those limits.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.Ads;

public sealed class FullScreenAdTests : AdsTestBase
{
    private static Vector2 CloseTap => AdOverlay.GetCloseRect(Screen.Size).Center;

    [Fact]
    public void Initialize_calls_back_at_the_next_frame_not_inside_the_call()
    {
        AdsService.Initialize(() => Note("Initialized"));
        Assert.Empty(Events);
        Assert.False(AdsService.IsInitialized);

        Step();

        Assert.Equal(new[] { "Initialized" }, Events);
        Assert.True(AdsService.IsInitialized);
        // Initializing again does no harm: the second callback still arrives, one frame later like
        // the first.
        AdsService.Initialize(() => Note("Again"));
        Step();
        Assert.Equal(new[] { "Initialized", "Again" }, Events);
    }

    [Fact]
    public void A_load_finishes_after_the_load_time_and_raises_loaded_once()
    {
        var ad = Watch(new InterstitialAd("unit-interstitial"));
        ad.Load();
        ad.Load(); // a second request while loading changes nothing
        Assert.True(ad.IsLoading);

        // Three frames are 0.75 s of the one-second load; the fourth completes it.
        Step(3);
        Assert.False(ad.IsLoaded);
        Assert.Empty(Events);

        Step();
        Assert.True(ad.IsLoaded);
        Assert.Equal(new[] { "Loaded" }, Events);
        // Eight more frames would bring out a second "Loaded" if the repeated request had been
        // queued.
        Step(8);
        Assert.Equal(new[] { "Loaded" }, Events);
    }

    /// <summary>
    /// A load keeps the length that was set when it was requested: the interstitial ends in frame 4
    /// although LoadSeconds is raised to 20 right after its request. The banner then needs 80
    /// frames, so it is still waiting after 46 and loaded by 86.
    /// </summary>
    [Fact]
    public void Frames_while_ads_load_allocate_nothing_until_a_load_ends()
    {
        // Loads of different lengths: the frames between the first one's end and the second's are waiting frames too.
        var interstitial = Watch(new InterstitialAd("unit-interstitial"));
        interstitial.Load();
        AdsService.Settings.LoadSeconds = 20;
        var banner = new BannerView("unit-banner");
        banner.Load();
        Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        long waiting = GC.GetAllocatedBytesForCurrentThread() - before;
        Step(3); // the interstitial's load ends here
        Assert.Equal(new[] { "Loaded" }, Events);
        // The count starts anew here, because raising "Loaded" and the assertion above allocate
        // memory that does not belong to waiting frames.
        before = GC.GetAllocatedBytesForCurrentThread();
        Step(40);
        long waitingForTheBanner = GC.GetAllocatedBytesForCurrentThread() - before;

        // Both results are checked only after the second measurement, so that these assertions do
        // not count towards it.
        Assert.Equal(0, waiting);
        Assert.Equal(0, waitingForTheBanner);
        Assert.True(banner.IsLoading);
        Step(40);
        Assert.True(banner.IsLoaded);
    }

    [Fact]
    public void An_interstitial_opens_counts_down_and_closes_only_once_the_countdown_ended()
    {
        var ad = Loaded(Watch(new InterstitialAd("unit-interstitial")));

        ad.Show();
        var overlay = AdOverlay.Active;
        Assert.NotNull(overlay);
        Assert.Equal(AdKind.Interstitial, overlay.Kind);
        Assert.Equal("Your ad here", overlay.Headline); // no texts set: the neutral stand-in
        Assert.False(ad.IsLoaded); // a shown ad is used up
        Step();
        Assert.Equal(new[] { "Loaded", "Opening" }, Events);
        Assert.Equal(4.75f, overlay.SecondsLeft, 4);

        Assert.True(overlay.HandleTap(CloseTap)); // too early: consumed, nothing closes
        Assert.False(overlay.Close());
        Assert.Same(overlay, AdOverlay.Active);

        Step(18); // 4.75 s in
        Assert.False(overlay.CanClose);
        // This is the twentieth frame since opening, when the five seconds are over.
        Step();
        Assert.True(overlay.CanClose);
        Assert.True(AdOverlay.RouteTap(CloseTap));
        Assert.Null(AdOverlay.Active);
        // The overlay is already gone but "Closed" is not yet in the list; it follows in the next
        // frame.
        Assert.Equal(new[] { "Loaded", "Opening" }, Events);

        Step();
        Assert.Equal(new[] { "Loaded", "Opening", "Closed" }, Events);
        Assert.False(AdOverlay.RouteTap(CloseTap)); // no overlay: the tap goes to the game
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_earns_its_reward_exactly_when_the_countdown_ends()
    {
        AdsService.Settings.RewardType = "coins";
        AdsService.Settings.RewardAmount = 50;
        var ad = Loaded(Watch(new RewardedAd("unit-rewarded")));
        ad.Show();
        var overlay = AdOverlay.Active!;
        Assert.True(overlay.CanClose); // closing early is allowed, it just forfeits the reward

        // One frame short of the default ten seconds, so the next step has to bring the reward.
        Step(39); // 9.75 s
        Assert.DoesNotContain(Events, e => e.StartsWith("EarnedReward"));
        Assert.False(overlay.RewardEarned);
        Step();
        Assert.True(overlay.RewardEarned);
        Assert.Equal(0f, overlay.SecondsLeft);
        Assert.Same(overlay, AdOverlay.Active); // the player closes it

        overlay.Close();
        Step();
        Assert.Equal(new[] { "Loaded", "Opening", "EarnedReward:coins:50", "Closed" }, Events);
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_gives_no_reward_ever()
    {
        var ad = Loaded(Watch(new RewardedAd("unit-rewarded")));
        ad.Show();
        Step(12);

        Assert.True(AdOverlay.RouteTap(CloseTap));
        // Fifteen seconds pass the point where the countdown would have ended, so a reward left
        // pending would be noticed.
        Step(60);

        Assert.Equal(new[] { "Loaded", "Opening", "Closed" }, Events);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_does_nothing_but_log_and_a_shown_ad_must_load_again()
    {
        var ad = Watch(new RewardedAd("unit-rewarded"));
        ad.Show();
        Step();
        Assert.Null(AdOverlay.Active);
        Assert.Empty(Events);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("unit-rewarded") && e.Message.Contains("not loaded"));

        // The same ad object is loaded again instead of a new one. Its Watch handlers are still
        // attached, so Events goes on collecting from it.
        Loaded(ad).Show();
        AdOverlay.Active!.Close();
        Step();
        ad.Show();
        Step();
        Assert.Null(AdOverlay.Active);
        Assert.Equal(new[] { "Loaded", "Opening", "Closed" }, Events);

        Loaded(ad).Show();
        Assert.NotNull(AdOverlay.Active);
    }

    /// <summary>
    /// Only the second ad is watched, so an "Opening" in Events could come from no other. A refused
    /// Show does not use the ad up: it is still loaded afterwards.
    /// </summary>
    [Fact]
    public void A_second_ad_cannot_show_over_one_already_on_screen()
    {
        var first = Loaded(new InterstitialAd("a"));
        var second = Loaded(Watch(new InterstitialAd("b")));
        first.Show();
        second.Show();
        Step();

        Assert.Equal("a", AdOverlay.Active!.UnitId);
        Assert.True(second.IsLoaded);
        Assert.DoesNotContain("Opening", Events);
    }

    /// <summary>
    /// The first row has both rates at 1 and still ends in a network error, so failure is decided
    /// ahead of fill. With no failures, a fill rate of 0 gives "No fill" and a rate of 1 loads.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, "FailedToLoad:Network error: the ad request for unit 'u' failed.")]
    [InlineData(0f, 0f, "FailedToLoad:No fill: no ad is available for unit 'u'.")]
    [InlineData(0f, 1f, "Loaded")]
    public void Failure_and_fill_rates_decide_how_loads_end(float failureRate, float fillRate, string expected)
    {
        AdsService.Settings.FailureRate = failureRate;
        AdsService.Settings.FillRate = fillRate;
        var ad = Watch(new InterstitialAd("u"));
        ad.Load();
        Step(4);

        Assert.Equal(new[] { expected }, Events);
        Assert.Equal(expected == "Loaded", ad.IsLoaded);
        Assert.False(ad.IsLoading);
    }

    [Fact]
    public void A_half_failure_rate_fails_about_half_the_loads()
    {
        AdsService.Settings.FailureRate = 0.5f;
        int failures = 0;
        for (int i = 0; i < 200; i++)
        {
            var ad = new InterstitialAd("u");
            ad.FailedToLoad += _ => failures++;
            ad.Load();
        }
        Step(4);

        // The expected count is 100 with a standard deviation of about 7, so a band of 30 either
        // way leaves room for chance but would catch a rate that is ignored.
        Assert.InRange(failures, 70, 130);
    }

    /// <summary>
    /// Seeding twice with the same number makes the first value repeatable. If the load drew even
    /// one number, the last line would get the second value of the sequence.
    /// </summary>
    [Fact]
    public void Default_settings_draw_no_random_numbers_so_the_game_sequence_is_unchanged()
    {
        GameRandom.Seed(11);
        float expected = GameRandom.Value;
        GameRandom.Seed(11);

        Loaded(new RewardedAd("u"));

        Assert.Equal(expected, GameRandom.Value);
    }

    [Fact]
    public void Ad_time_is_real_time_so_a_paused_game_still_loads_and_counts_down()
    {
        Time.TimeScale = 0;
        try
        {
            var ad = Loaded(new InterstitialAd("u"));
            ad.Show();
            Step(20);
            Assert.True(AdOverlay.Active!.CanClose);
        }
        finally
        {
            Time.TimeScale = 1;
        }
    }

    /// <summary>
    /// Handlers run in the order they were added: the recorder, the one that throws, then the one
    /// that shows the ad. A plain multicast call would stop at the exception, so an "Opening" in
    /// the list proves that the third one ran.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_is_logged_and_later_events_still_arrive()
    {
        var ad = Watch(new InterstitialAd("u"));
        ad.Loaded += () => throw new InvalidOperationException("handler bug");
        ad.Loaded += () => ad.Show(); // showing from inside a handler opens in the same frame
        ad.Load();
        Step(4);

        Assert.Equal(new[] { "Loaded", "Opening" }, Events);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("handler bug"));
    }

    [Fact]
    public void Destroying_an_ad_drops_its_load()
    {
        var ad = Watch(new RewardedAd("u"));
        ad.Load();
        ad.Destroy();
        // Eight frames are twice the load time, enough for a dropped load to show itself if it
        // still ended.
        Step(8);

        Assert.Empty(Events);
        Assert.False(ad.IsLoaded);
    }

    /// <summary>
    /// Y grows upwards here, so the top right corner means a centre beyond half of both sizes. The
    /// 100 by 100 window is the tight case, since the control must keep at least 44 units a side
    /// and still fit.
    /// </summary>
    [Fact]
    public void The_close_control_sits_in_the_top_right_corner_of_any_window()
    {
        foreach (var size in new[] { new Vector2(540, 960), new Vector2(1920, 1080), new Vector2(100, 100) })
        {
            var rect = AdOverlay.GetCloseRect(size);
            Assert.True(rect.Width >= 44 && rect.Height == rect.Width);
            Assert.True(rect.Max.X <= size.X && rect.Max.Y <= size.Y);
            Assert.True(rect.Center.X > size.X / 2 && rect.Center.Y > size.Y / 2);
        }
    }
}
