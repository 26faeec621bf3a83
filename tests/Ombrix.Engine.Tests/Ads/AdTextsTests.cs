/*
 * Plays ads through the overlay frame by frame and compares its status, badge and content, and the
 * notice line left over the game, with exact strings. A step is 0.25 s of real time, so the three
 * seconds that ShowRewarded sets by default run out on the twelfth step after opening. Tests that
 * assign no provider see the neutral English words; the others put a Texts in HouseAds.Provider
 * and change its properties between ads. The active overlay, the notice and the banner slot are
 * read through static members, so a test closes one ad before it shows the next.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.Ads;

/// <summary>What the overlay says about a rewarded ad while it runs, when it ends and when it is left early, and where its words come from.</summary>
public sealed class AdTextsTests : AdsTestBase
{
    private static Vector2 CloseTap => AdOverlay.GetCloseRect(Screen.Size).Center;

    private sealed class Texts : IAdTextProvider
    {
        /// <summary>
        /// The order matters: ads take the entries in turn and start over after the last one.
        /// </summary>
        public List<HouseAd> Ads { get; set; } = [new("Uno", "Primero", "Ir"), new("Dos", "Segundo", "Ver")];
        public AdLabels Words { get; set; } = new("Anuncio", "Premio", "Premio en {0} s", "¡Premio recibido!", "Cerrado antes: sin premio");
        /// <summary>
        /// While this is set, both methods throw it instead of returning, which plays a provider
        /// whose source has broken.
        /// </summary>
        public Exception? Fault { get; set; }

        public IReadOnlyList<HouseAd> HouseAds() => Fault != null ? throw Fault : Ads;
        public AdLabels Labels() => Fault != null ? throw Fault : Words;
    }

    /// <summary>
    /// Sets the countdown before loading, then spends four frames on the load. Watch comes before
    /// the load so that "Loaded" is the first entry in Events.
    /// </summary>
    private AdOverlay ShowRewarded(float seconds = 3f)
    {
        AdsService.Settings.RewardedSeconds = seconds;
        Loaded(Watch(new RewardedAd("unit-rewarded"))).Show();
        return AdOverlay.Active!;
    }

    /// <summary>
    /// The status rounds the remaining time up: 2.75, 2.5 and 2.25 s left still read 3, and exactly
    /// 2 s reads 2. The opening plus twelve steps give the thirteen entries compared here.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_shows_its_whole_seconds_left_on_real_time_while_the_game_stands_still()
    {
        Time.TimeScale = 0; // the paused game must not stop the countdown
        try
        {
            var overlay = ShowRewarded();
            var seen = new List<string?> { overlay.Status };
            for (int frame = 0; frame < 12; frame++)
            {
                Step(); // 0.25 s of real time a frame
                seen.Add(overlay.Status);
            }

            // 3 s at the open and for the first second, then each whole second until the reward is in.
            string?[] expected =
            [
                "Reward in 3 s", "Reward in 3 s", "Reward in 3 s", "Reward in 3 s",
                "Reward in 2 s", "Reward in 2 s", "Reward in 2 s", "Reward in 2 s",
                "Reward in 1 s", "Reward in 1 s", "Reward in 1 s", "Reward in 1 s",
                "Reward received",
            ];
            Assert.Equal(expected, seen);
            Assert.Contains("EarnedReward:reward:1", Events);
        }
        finally
        {
            // The scale is static, so it is restored even when an assertion throws; otherwise
            // later tests would run in a paused game.
            Time.TimeScale = 1;
        }
    }

    [Fact]
    public void A_completed_reward_says_so_until_the_player_closes_the_ad_and_nothing_more_after()
    {
        var overlay = ShowRewarded();
        Step(12);
        Assert.True(overlay.RewardEarned);

        Step(40); // ten seconds more: the overlay stays, still saying the reward is in
        Assert.Same(overlay, AdOverlay.Active);
        Assert.Equal("Reward received", overlay.Status);
        Assert.True(overlay.CanClose);

        Assert.True(AdOverlay.RouteTap(CloseTap));
        // The overlay goes away inside the tap, but "Closed" is raised in the next frame, so
        // Events is compared only after a step.
        Step();
        Assert.Null(AdOverlay.Active);
        Assert.Null(AdNotice.Text); // nothing was forfeited, so there is nothing to tell
        Assert.Equal(new[] { "Loaded", "Opening", "EarnedReward:reward:1", "Closed" }, Events);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_says_over_the_game_that_nothing_was_granted_for_a_moment_of_real_time()
    {
        var overlay = ShowRewarded();
        // Eleven frames are 2.75 s, and the 0.25 s left rounds up to the 1 in the status.
        Step(11); // a quarter second before the reward
        Assert.Equal("Reward in 1 s", overlay.Status);

        Assert.True(AdOverlay.RouteTap(CloseTap));
        Assert.Null(AdOverlay.Active);
        Assert.Equal("Ad closed early: no reward", AdNotice.Text);
        Assert.False(GamePause.IsPaused); // the line is passive: the game is back at once

        Time.TimeScale = 0;
        try
        {
            // The notice lasts 2.5 s: after nine frames it is still readable but fading, and the
            // tenth removes it. The zero time scale shows that it does not run on game time.
            Step(9); // 2.25 s
            Assert.Equal("Ad closed early: no reward", AdNotice.Text);
            Assert.True(AdNotice.Opacity is > 0 and < 1); // fading out
            Step();
            Assert.Null(AdNotice.Text);
            Assert.Equal(0f, AdNotice.Opacity);
        }
        finally
        {
            Time.TimeScale = 1;
        }
        // Ten more seconds go well past the end of the countdown, so a reward that arrived late
        // would show up in Events.
        Step(40);
        Assert.Equal(new[] { "Loaded", "Opening", "Closed" }, Events);
    }

    [Fact]
    public void An_interstitial_keeps_its_number_in_the_close_control_and_says_nothing_when_closed()
    {
        Loaded(new InterstitialAd("unit-interstitial")).Show();
        var overlay = AdOverlay.Active!;
        Assert.Null(overlay.Status);
        Assert.Equal("Ad", overlay.Badge);
        // Twenty frames are the five seconds of the default interstitial countdown; Close returns
        // true only once it has ended.
        Step(20);
        Assert.True(overlay.Close());
        Assert.Null(AdNotice.Text);
    }

    [Fact]
    public void A_new_ad_takes_away_the_line_of_the_one_left_before()
    {
        ShowRewarded();
        AdOverlay.Active!.Close();
        Assert.NotNull(AdNotice.Text);

        // This load takes one second and the notice lasts 2.5, so the line would still be up if
        // showing the new ad did not clear it.
        Loaded(new InterstitialAd("unit-interstitial")).Show();
        Assert.Null(AdNotice.Text);
    }

    /// <summary>
    /// Four ads take turns from a list of two: the first overlay gets entry 0, the interstitial
    /// entry 1, the second rewarded ad entry 0 and the banner entry 1. Entry 1 is replaced before
    /// its first turn, so "Dos" never appears.
    /// </summary>
    [Fact]
    public void The_provider_gives_the_house_ads_in_turn_and_every_word_of_the_overlay_and_the_banner()
    {
        var texts = new Texts();
        HouseAds.Provider = texts;

        var overlay = ShowRewarded();
        Assert.Equal(new HouseAd("Uno", "Primero", "Ir"), overlay.Content);
        Assert.Equal("Premio", overlay.Badge);
        Assert.Equal("Premio en 3 s", overlay.Status);
        Step(12);
        Assert.Equal("¡Premio recibido!", overlay.Status);
        overlay.Close();

        // The provider is asked again at every ad: a language changed meanwhile shows on the next one.
        texts.Ads[1] = new HouseAd("Zwei", "Zweite", "Los");
        texts.Words = texts.Words with { AdBadge = "Werbung", ClosedEarly = "Früh geschlossen: keine Belohnung" };
        var interstitial = Loaded(new InterstitialAd("unit-interstitial"));
        interstitial.Show();
        Assert.Equal(new HouseAd("Zwei", "Zweite", "Los"), AdOverlay.Active!.Content);
        Assert.Equal("Werbung", AdOverlay.Active.Badge);
        Step(20);
        AdOverlay.Active.Close();

        ShowRewarded().Close();
        Assert.Equal("Früh geschlossen: keine Belohnung", AdNotice.Text);

        var banner = new BannerView("unit-banner");
        banner.Load();
        banner.Show();
        // The banner was told to show while still loading; these four frames finish the default
        // load and put its content in the slot.
        Step(4);
        Assert.Equal("Werbung", BannerSlot.Badge);
        Assert.Equal("Zwei", BannerSlot.Content.Headline); // the rotation went on past the first again
    }

    /// <summary>
    /// Each row gives a reason, the labels and the expected status. The first text has no
    /// placeholder, the second has an unclosed brace and the third asks for an argument beyond the
    /// only one, the seconds.
    /// </summary>
    public static TheoryData<string, AdLabels, string> UnusableLabels() => new()
    {
        { "no seconds in the countdown", new("A", "R", "Reward soon", "Got it", "Gone"), "Reward in 3 s" },
        { "a broken format", new("A", "R", "Reward in {0 s", "Got it", "Gone"), "Reward in 3 s" },
        { "an index past the seconds", new("A", "R", "Reward in {1} s", "Got it", "Gone"), "Reward in 3 s" },
    };

    [Theory]
    [MemberData(nameof(UnusableLabels))]
    public void A_countdown_text_that_cannot_show_the_seconds_falls_back_with_a_log_line(string why, AdLabels words, string shown)
    {
        HouseAds.Provider = new Texts { Words = words };

        var overlay = ShowRewarded();

        // The row's reason is passed as the message, so a failing run tells which kind of text
        // broke.
        Assert.True(shown == overlay.Status, why);
        Assert.Equal("R", overlay.Badge); // the usable words stay
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("countdown text"));
    }

    [Fact]
    public void A_provider_that_fails_or_gives_nothing_leaves_the_neutral_words_and_the_ad_still_shows()
    {
        var texts = new Texts { Fault = new InvalidOperationException("table gone") };
        HouseAds.Provider = texts;
        var overlay = ShowRewarded();
        Assert.Equal("Your ad here", overlay.Headline);
        Assert.Equal("Reward in 3 s", overlay.Status);
        Assert.Contains(Lines.Entries, e => e.Message.Contains("table gone"));
        overlay.Close();

        texts.Fault = null;
        texts.Ads = [];
        // Each word is checked on its own: null, blank and empty ones get the neutral wording,
        // while the valid countdown text stays in use.
        texts.Words = new AdLabels(null!, " ", "Reward in {0} s", null!, "");
        overlay = ShowRewarded();
        Assert.Equal("Your ad here", overlay.Headline);
        Assert.Equal("Reward", overlay.Badge);
        Step(12);
        Assert.Equal("Reward received", overlay.Status);
        overlay.Close();
        Assert.Null(AdNotice.Text); // earned: no line

        ShowRewarded().Close();
        Assert.Equal("Ad closed early: no reward", AdNotice.Text);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no house ads"));
    }
}
