/*
 * Checks how the experience of a finished match becomes a stored total, a level label, a progress
 * line, two fills, a running counter, level-up money and a pop. A test usually builds a
 * `MatchStepsFixture` on a chosen total, runs `f.Level` whole through `f.Run` or frame by frame
 * through `RunAnimation` and the host, and reads the texts, fills and wallet back. Store, wallet
 * and language are reached through static calls, so tests change them only once the fixture
 * exists. The expected numbers follow one curve: 5000 experience for the first level, then 500
 * more for each next one.
 */
using GameSimulation.Animations;
using MoneyManagement;
using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Game.Tests.Match;

public class LevelControllerTests
{
    /// <summary>
    /// Match money is 0, so money that appears in the wallet during these tests can only have been
    /// paid for levels.
    /// </summary>
    private static GameResult Win(int experience) => new(true, 0, experience);

    /// <summary>
    /// The progress line shows running totals, while the fill covers only the current level. 7000
    /// is 2000 into a level of 5500, so the fill is 2000 / 5500 = 0.3636. A total exactly on a
    /// threshold already belongs to the next level with an empty fill, as 5000 and 10500 show.
    /// </summary>
    [Theory]
    [InlineData(null, "УР.1", "0/5000 ОЧК. ОПЫТА", 0f)]
    [InlineData(4999, "УР.1", "4999/5000 ОЧК. ОПЫТА", 0.9998f)]
    [InlineData(5000, "УР.2", "5000/10500 ОЧК. ОПЫТА", 0f)]
    [InlineData(7000, "УР.2", "7000/10500 ОЧК. ОПЫТА", 0.3636f)]
    [InlineData(10499, "УР.2", "10499/10500 ОЧК. ОПЫТА", 0.9998f)]
    [InlineData(10500, "УР.3", "10500/16500 ОЧК. ОПЫТА", 0f)]
    [InlineData(37500, "УР.7", "37500/45500 ОЧК. ОПЫТА", 0f)]
    public void Shows_the_stored_total_as_level_progress_and_fill(int? total, string level, string progress, float fill)
    {
        using var f = new MatchStepsFixture(experience: total);

        Assert.Equal(level, f.LevelText);
        Assert.Equal(progress, f.ProgressText);
        Assert.Equal(fill, f.Level.levelFill.FillAmount, 3);
    }

    [Fact]
    public void Reloads_the_store_each_time_it_becomes_active()
    {
        using var f = new MatchStepsFixture(experience: 100);
        // The new total is written while the object is inactive, so only the activation that
        // follows can bring it onto the labels.
        f.Level.SceneObject.SetActive(false);
        SettingsStore.SetInt(StoredProgress.ExperienceKey, 5000);
        f.Level.SceneObject.SetActive(true);

        Assert.Equal("УР.2", f.LevelText);
        Assert.Equal("5000/10500 ОЧК. ОПЫТА", f.ProgressText);
    }

    [Fact]
    public void No_experience_rewrites_the_total_clears_the_counter_and_ends_in_its_first_frame()
    {
        using var f = new MatchStepsFixture(experience: 7000);
        // Leaves a text for the step to clear; an already empty counter would prove nothing.
        f.Counter.SetValue(40);
        // With the key gone, the 7000 expected below can only come from the step writing back the
        // total it had loaded.
        SettingsStore.DeleteKey(StoredProgress.ExperienceKey);

        int frames = f.Run(f.Level, Win(0));

        Assert.Equal(0, frames);
        Assert.Equal(7000, f.StoredExperience);
        Assert.Equal("", f.Counter.text.Text);
        Assert.Equal(0, MoneyManager.GetMoney());
    }

    [Fact]
    public void Counting_across_a_level_pays_once_in_the_frame_the_level_begins_and_settles_later()
    {
        using var f = new MatchStepsFixture(experience: 4990);
        // Steps of 2 land exactly on the threshold: 4990 needs 10, so the fifth step reaches 5000
        // with "+10" on the counter and an empty fill.
        f.Level.fillStep = 2;
        var seen = new List<(int Money, string Level, float Fill, string Counter)>();

        f.Level.RunAnimation(Win(20));
        // Stored before anything is counted.
        Assert.Equal(5010, f.StoredExperience);
        // `RunAnimation` already counts the first step, so this sample must be taken before the
        // host moves on.
        Record();
        while (!f.Level.Completed)
        {
            f.Host.Step();
            Record();
        }

        // Finds the first sample with the payment in it. The sample before it must still show the
        // old level, which ties label, fill and money to one and the same frame.
        int paid = seen.FindIndex(s => s.Money == LevelController.MoneyPerLevel);
        Assert.Equal("+10", seen[paid].Counter);
        Assert.Equal("УР.2", seen[paid].Level);
        Assert.Equal(0f, seen[paid].Fill);
        Assert.Equal("УР.1", seen[paid - 1].Level);
        Assert.Equal(LevelController.MoneyPerLevel, MoneyManager.GetMoney());
        Assert.Equal("+20", f.Counter.text.Text);
        Assert.Equal("5010/10500 ОЧК. ОПЫТА", f.ProgressText);
        // 5010 is 10 into the second level, which is 5500 long. The main fill is compared only
        // after `restoreTime`, when it has caught up and the counter is empty.
        Assert.Equal(10 / 5500f, f.Level.countingProgress.FillAmount, 5);

        f.Host.StepSeconds(f.Level.restoreTime);
        Assert.Equal("", f.Counter.text.Text);
        Assert.Equal(10 / 5500f, f.Level.levelFill.FillAmount, 5);

        void Record() => seen.Add((MoneyManager.GetMoney(), f.LevelText, f.Level.levelFill.FillAmount, f.Counter.text.Text));
    }

    [Fact]
    public void A_doubled_win_across_two_levels_pays_twice_in_two_frames()
    {
        using var f = new MatchStepsFixture(experience: 4999);
        // 9998 in steps of 50 takes 200 steps. The first one passes 5000, and the 111th passes
        // 10500 (4999 + 5550 = 10549), so the payments fall in different frames.
        f.Level.fillStep = 50;
        var payments = new List<int>();
        int last = 0;

        f.Run(f.Level, Win(9998), eachFrame: () =>
        {
            int money = MoneyManager.GetMoney();
            // Records differences, not totals: two levels paid in one frame would show up as a
            // single 700 and fail the comparison.
            if (money != last) payments.Add(money - last);
            last = money;
        });

        Assert.Equal(new[] { 350, 350 }, payments);
        Assert.Equal(14997, f.StoredExperience);
        Assert.Equal("УР.3", f.LevelText);
        Assert.Equal("+9998", f.Counter.text.Text);
    }

    [Fact]
    public void Each_level_reached_pops_what_it_paid_in_the_frame_it_is_paid_and_the_pop_fades_away()
    {
        using var f = new MatchStepsFixture(experience: 4999);
        f.Level.fillStep = 50;
        var pop = f.Level.levelUpPop!;
        Assert.False(pop.pop.ActiveSelf);
        var popped = new List<(int Paid, string Text, float Alpha)>();
        int last = 0;

        f.Run(f.Level, Win(9998), eachFrame: () =>
        {
            int money = MoneyManager.GetMoney();
            // Text and alpha are read in the frame the money changes. A pop that is still hidden
            // is recorded as an empty text, so a late pop fails here too.
            if (money != last) popped.Add((money - last, pop.pop.ActiveSelf ? pop.text.Text : "", pop.group.Alpha));
            last = money;
        });

        Assert.Equal(new[] { (350, "+350 Уровень 2", 1f), (350, "+350 Уровень 3", 1f) }, popped);
        // The extra 0.1 s lets the last frame of the fade pass before the pop is expected to be
        // hidden.
        f.Host.StepSeconds(pop.Duration + 0.1f);
        Assert.False(pop.pop.ActiveSelf);
        // Nothing more is paid for the pop.
        Assert.Equal(2 * LevelController.MoneyPerLevel, MoneyManager.GetMoney());
    }

    [Fact]
    public void The_pop_stays_whole_for_a_moment_then_fades_out_and_is_gone()
    {
        using var f = new MatchStepsFixture(experience: 4990);
        var pop = f.Level.levelUpPop!;
        // One step of 50 covers the whole win of 20, so the level is reached inside `RunAnimation`
        // and the pop's time starts there.
        f.Level.fillStep = 50;
        f.Level.RunAnimation(Win(20)); // the level is reached in this first frame
        Assert.Equal((true, 1f), (pop.pop.ActiveSelf, pop.group.Alpha));

        // Stops 0.05 s before the fade is due. Half a fade later the alpha must lie between the
        // ends, and a further full fade time goes past the end.
        f.Host.StepSeconds(pop.popTime + pop.stayTime - 0.05f);
        Assert.Equal((true, 1f), (pop.pop.ActiveSelf, pop.group.Alpha));
        f.Host.StepSeconds(pop.fadeTime / 2);
        Assert.InRange(pop.group.Alpha, 0.1f, 0.9f);
        f.Host.StepSeconds(pop.fadeTime);
        Assert.False(pop.pop.ActiveSelf);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "+350 Level 2")]
    [InlineData(SystemLanguage.German, "+350 Stufe 2")]
    [InlineData(SystemLanguage.Greek, "+350 Επίπεδο 2")]
    public void The_level_up_pop_reads_in_the_players_language(SystemLanguage language, string text)
    {
        using var f = new MatchStepsFixture();
        Device.Language = language;
        // Asks for the wording directly, without running a match; the level is passed as the
        // number the player sees.
        Assert.Equal(text, LevelUpPop.Text(LevelController.MoneyPerLevel, 2));
    }

    [Fact]
    public void A_pop_cut_off_by_leaving_the_screen_is_gone_when_the_screen_is_back()
    {
        using var f = new MatchStepsFixture(experience: 4990);
        var pop = f.Level.levelUpPop!;
        f.Level.fillStep = 50;
        // The step completes while the pop is still up, so the counting does not wait for it and
        // the pop can be cut off afterwards.
        f.Run(f.Level, Win(20));
        Assert.True(pop.pop.ActiveSelf);

        f.Level.SceneObject.SetActive(false);
        f.Level.SceneObject.SetActive(true);
        // One frame after the return is enough to show that the pop does not resume where it was
        // interrupted.
        f.Host.Step();

        Assert.False(pop.pop.ActiveSelf);
        Assert.Equal(0f, pop.group.Alpha);
    }

    /// <summary>
    /// 20 in steps of 7 is counted as 7, 7 and 6, which takes three frames; a step of 50 is cut to
    /// 20 and takes one.
    /// </summary>
    [Theory]
    [InlineData(7, 20, 3)]
    [InlineData(2, 20, 10)]
    [InlineData(50, 20, 1)]
    public void The_last_step_is_cut_to_what_remains(int fillStep, int experience, int frames)
    {
        using var f = new MatchStepsFixture(experience: 100);
        f.Level.fillStep = fillStep;

        // The first step is counted in the frame the step starts, each further one a frame later.
        Assert.Equal(frames, f.Run(f.Level, Win(experience)));
        Assert.Equal($"+{experience}", f.Counter.text.Text);
        Assert.Equal($"{100 + experience}/5000 ОЧК. ОПЫТА", f.ProgressText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tick_is_given_to_the_source_and_started_only_with_sound_on(bool sound)
    {
        using var f = new MatchStepsFixture(experience: 0, sound: sound);
        var source = f.Counter.countingAudioSource;

        f.Level.RunAnimation(Win(100));

        // Guards the next line, since two nulls would count as the same object.
        Assert.NotNull(f.Counter.countAudioClip);
        // The clip is handed over even with sound off; only playing it depends on the setting.
        Assert.Same(f.Counter.countAudioClip, source.Clip);
        Assert.Equal(sound, source.IsPlaying);
    }

    [Fact]
    public void A_tick_still_playing_is_left_alone_and_the_next_follows_once_it_has_ended()
    {
        using var f = new MatchStepsFixture(experience: 0, sound: true);
        var source = f.Counter.countingAudioSource;

        f.Counter.SetValue(1);
        Assert.True(source.IsPlaying);
        // Used as a marker: if the next value restarted the tick, the clip would be set again.
        source.Clip = null;
        f.Counter.AddValue(1);
        // Left alone: the clip was not handed over again, so nothing restarted it.
        Assert.Null(source.Clip);
        Assert.True(source.IsPlaying);

        // One frame more than the clip's length makes sure playback has ended before the next
        // value arrives.
        f.Host.StepSeconds(f.Counter.countAudioClip!.Length + MatchStepsFixture.Delta);
        f.Counter.AddValue(1);
        Assert.Same(f.Counter.countAudioClip, source.Clip);
        Assert.True(source.IsPlaying);
        // All three values are counted, including the one whose tick was skipped.
        Assert.Equal("+3", f.Counter.text.Text);
    }

    [Theory]
    [InlineData(-5, "negative")]
    [InlineData(int.MinValue, "negative")]
    [InlineData(int.MaxValue, "beyond")]
    public void A_stored_total_out_of_range_is_held_in_range_with_a_warning(int stored, string why)
    {
        using var f = new MatchStepsFixture(experience: stored);

        Assert.True(f.Warned(why));
        // A minus sign in either text would reveal a negative level or an overflowed threshold.
        Assert.DoesNotContain("-", f.LevelText);
        Assert.DoesNotContain("-", f.ProgressText);
        // Only the negative totals have a fixed result, zero. For the largest integer the test
        // asks just for the warning and texts without a minus sign.
        if (stored < 0) Assert.Equal("0/5000 ОЧК. ОПЫТА", f.ProgressText);
    }

    [Fact]
    public void A_stored_total_that_is_not_an_integer_reads_as_zero_with_a_warning_and_the_next_match_repairs_it()
    {
        // Puts a text under the key that normally holds an integer.
        using var f = new MatchStepsFixture(store: () => SettingsStore.SetString(StoredProgress.ExperienceKey, "lots"));

        Assert.Equal("УР.1", f.LevelText);
        Assert.True(f.Warned("not an integer"));
        f.Run(f.Level, Win(30));
        // The unreadable value counts as 0, so a win of 30 stores 30 and replaces the text with a
        // proper integer.
        Assert.Equal(30, f.StoredExperience);
    }

    [Fact]
    public void Counting_at_the_top_of_the_range_stops_there_without_a_negative_level()
    {
        // Only 3 of the 4999 won still fit, so the total has to stop at the maximum instead of
        // wrapping to a negative number.
        using var f = new MatchStepsFixture(experience: StoredProgress.MaxExperience - 3);

        f.Run(f.Level, Win(4999));

        Assert.Equal(StoredProgress.MaxExperience, f.StoredExperience);
        Assert.DoesNotContain("-", f.LevelText + f.ProgressText);
        Assert.InRange(f.Level.countingProgress.FillAmount, 0f, 1f);
    }
}
