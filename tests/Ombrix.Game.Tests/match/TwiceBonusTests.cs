/*
 * Checks the bonus's label, button and enabled flag against a fake clock that moves only when a
 * test advances it. A test starts the bonus by calling Watched directly, advances the clock, and
 * steps a frame so that the label is written anew before it is read. The end of a bonus goes
 * through the settings store, which is how a second bonus built later in the same host can stand
 * in for a restart.
 */
using GameSimulation;
using Ombrix.Engine;
using Utils;

namespace Ombrix.Game.Tests.Match;

/// <summary>The double-reward bonus on the Play tab, with a clock the test moves.</summary>
public sealed class TwiceBonusTests
{
    /// <summary>
    /// The three values are compared as one tuple, so a label that is right beside a button in the
    /// wrong state still fails.
    /// </summary>
    private static (string Text, bool Interactable, bool Enabled) Shown(MatchFixture f)
    {
        var bonus = f.Controller.twiceBonus;
        return (bonus.timer.Text, bonus.button.Interactable, bonus.Enabled);
    }

    [Fact]
    public void A_first_start_is_idle()
    {
        using var f = new MatchFixture();
        f.Host.Step();
        Assert.Equal(("5:00", true, false), Shown(f));
    }

    /// <summary>
    /// The clock moves one tick past the given time, so the remainder falls just under a whole
    /// second and is cut down. 15 minutes less a tick reads 14:59, half a second less a tick reads
    /// 00:00 with the bonus still on, and 90 minutes leaves 1:29:59, shown as 29:59.
    /// </summary>
    [Theory]
    [InlineData(15, 0, "14:59")]
    [InlineData(15, 14 * 60 + 59.5, "00:00")]
    [InlineData(90, 0, "29:59")] // the hour is not shown
    [InlineData(60, 0, "59:59")]
    public void A_watched_ad_runs_the_bonus_and_the_label_counts_down_from_the_next_frame(int minutes, double later, string text)
    {
        using var f = new MatchFixture(c => c.twiceBonus.minutes = minutes);
        f.Host.Step();
        f.Controller.twiceBonus.Watched();
        f.Clock.Advance(TimeSpan.FromTicks(1) + TimeSpan.FromSeconds(later));
        f.Host.Step();
        Assert.Equal((text, false, true), Shown(f));
    }

    [Fact]
    public void The_play_tab_bonus_lasts_the_five_minutes_its_idle_label_reads_and_is_idle_at_the_end_instant()
    {
        using var f = new MatchFixture();
        f.Host.Step();
        Assert.Equal((TwiceBonus.IdleText, true, false), Shown(f));
        f.Controller.twiceBonus.Watched();
        f.Clock.Advance(TimeSpan.FromTicks(1));
        f.Host.Step();
        Assert.Equal(("04:59", false, true), Shown(f));

        // One tick and then five minutes less two ticks leave a single tick: the label reads 00:00
        // but the bonus still runs. The next tick reaches the end exactly, and there it is already
        // idle.
        f.Clock.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromTicks(2));
        f.Host.Step();
        Assert.Equal(("00:00", false, true), Shown(f));
        f.Clock.Advance(TimeSpan.FromTicks(1));
        f.Host.Step();
        Assert.Equal(("5:00", true, false), Shown(f));
    }

    /// <summary>
    /// Two of the five minutes have passed, with no extra tick, so exactly 03:00 is left.
    /// </summary>
    [Fact]
    public void A_running_bonus_survives_a_restart_with_the_time_the_clock_gives()
    {
        using var f = new MatchFixture();
        f.Controller.twiceBonus.Watched();
        f.Clock.Advance(TimeSpan.FromMinutes(2));

        var restarted = UiBuilderBonus(f, f.Clock); // reads only the store, as at the next start
        f.Host.Step();
        Assert.Equal(("03:00", false, true), (restarted.timer.Text, restarted.button.Interactable, restarted.Enabled));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData("7767064994427387903")] // the last tick of the calendar: no end to count to
    public void A_stored_time_that_cannot_be_counted_to_an_end_leaves_the_bonus_idle_with_a_log_line(string stored)
    {
        using var f = new MatchFixture();
        using var log = Log.Capture();
        SettingsStore.SetString(TwiceBonus.LAST_TWICE, stored);
        var bonus = UiBuilderBonus(f, f.Clock);
        f.Host.Step();
        Assert.Equal(("5:00", true, false), (bonus.timer.Text, bonus.button.Interactable, bonus.Enabled));
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(TwiceBonus.LAST_TWICE));
    }

    /// <summary>
    /// Two hours back, the end lies 2:05:00 ahead. The bonus goes on running and the label drops
    /// the hours.
    /// </summary>
    [Fact]
    public void A_clock_set_back_shows_only_minutes_and_seconds()
    {
        using var f = new MatchFixture();
        f.Controller.twiceBonus.Watched();
        f.Clock.Advance(-TimeSpan.FromHours(2));
        f.Host.Step();
        Assert.Equal(("05:00", false, true), Shown(f));
    }

    /// <summary>A second bonus made now, as long as the tab's, so it reads the store as it is.</summary>
    private static TwiceBonus UiBuilderBonus(MatchFixture f, FakeClock clock)
    {
        var obj = Ombrix.Game.Scenes.UiBuilder.Stretch("Bonus2", f.Screen);
        var label = obj.AddComponent<Label>();
        var button = obj.AddComponent<Button>();
        // Shares the test's clock and the tab's length, so both bonuses work out the same end from
        // the same stored time.
        return obj.AddComponent<TwiceBonus>(t =>
        {
            t.timer = label;
            t.button = button;
            t.clock = () => clock.Now;
            t.minutes = f.Controller.twiceBonus.minutes;
        });
    }
}
