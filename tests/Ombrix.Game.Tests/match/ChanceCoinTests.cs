/*
 * Checks the coin step of a match: how the stored chance of a pack grows, when the coin spins and
 * rolls, and what an award does to the chance, the bar and the pack count. Each match test builds
 * a MatchStepsFixture with a stored chance, often picks a random seed through SeedWhere so that
 * the coming rolls meet a condition, and runs the coin to its end with Run. The eachFrame callback
 * samples what is on screen in between. A win adds 0.025 to the chance and a loss 0.015; a roll
 * awards a pack up to the chance plus 0.1.
 */
using GameSimulation.Animations;
using Ombrix.Engine;
using OmbrixPacks;

namespace Ombrix.Game.Tests.Match;

public class ChanceCoinTests
{
    private static readonly GameResult Won = new(true, 200, 3000);
    private static readonly GameResult Lost = new(false, 40, 700);

    /// <summary>
    /// Read from the store at each use, so the tests see the count at that moment and not one from
    /// the start.
    /// </summary>
    private static int Packs => OmbrixPacksStore.GetCount(WonOmbrixPackAnimation.PackId);

    [Theory]
    [InlineData(true, 0.025f, "ШАНС: 2.50%")]
    [InlineData(false, 0.015f, "ШАНС: 1.50%")]
    public void The_first_match_never_spins_and_raises_the_chance(bool win, float chance, string text)
    {
        using var f = new MatchStepsFixture();
        // Remembered to show that the coin did not spin: with no chance stored yet, even a win
        // gets no roll.
        var rest = f.Coin.rotationObject.LocalRotation;

        f.Run(f.Coin, win ? Won : Lost);

        Assert.Equal(rest, f.Coin.rotationObject.LocalRotation);
        Assert.Equal(chance, f.StoredChance);
        Assert.Equal(text, f.ChanceText);
        Assert.Equal(0, Packs);
        // The bar before the match stays behind the one that rose to the new chance.
        Assert.Equal(0f, f.Coin.current.FillAmount);
        Assert.Equal(chance, f.Coin.progress.FillAmount);
    }

    [Fact]
    public void A_loss_never_spins_or_awards_whatever_the_chance()
    {
        // At 0.95 any roll would be within reach, so a pack here could only mean that a loss had
        // rolled. The chance still grows, 0.95 + 0.015 = 0.965.
        using var f = new MatchStepsFixture(chance: 0.95f);
        var rest = f.Coin.rotationObject.LocalRotation;

        f.Run(f.Coin, Lost);

        Assert.Equal(rest, f.Coin.rotationObject.LocalRotation);
        Assert.Equal(0, Packs);
        Assert.Equal(0.965f, f.StoredChance, 5);
    }

    /// <summary>
    /// The limit itself wins: 0.025 + 0.1 = 0.125, while the next float above it loses. From a
    /// chance of 0.9 the limit is 1, so the highest draw wins as well.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.025f, true)]
    [InlineData(0.12500001f, 0.025f, false)]
    [InlineData(0f, 0.025f, true)]
    [InlineData(1f, 0.9f, true)]
    [InlineData(1f, 0.89f, false)]
    public void A_roll_wins_up_to_the_chance_plus_a_tenth(float draw, float chance, bool wins) =>
        Assert.Equal(wins, ChanceCoin.RollWins(draw, chance));

    [Theory]
    [InlineData(0.025f, true)]
    [InlineData(0.025f, false)]
    [InlineData(0.9f, false)]
    public void A_won_match_awards_exactly_when_the_drawn_roll_is_within_reach(float chance, bool lowRoll)
    {
        using var f = new MatchStepsFixture(chance: chance);
        // A low roll at most 0.125, a high one above it: at 0.9 or more even the high one awards.
        MatchStepsFixture.SeedWhere(1, d => lowRoll ? d[0].Roll <= 0.125f : d[0].Roll > 0.95f);

        f.Run(f.Coin, Won);

        // With 0.9 the reach is 1.0, so even the roll above 0.95 awards. With 0.025 the reach is
        // 0.125 and the same roll fails.
        bool awarded = lowRoll || chance >= 0.9f;
        Assert.Equal(awarded ? 1 : 0, Packs);
        // An award spends the whole chance before the win's increase is added, leaving 0.025.
        // Without one the increase goes on top: 0.025 becomes 0.05.
        Assert.Equal(awarded ? ChanceCoin.WinIncrease : chance + ChanceCoin.WinIncrease, f.StoredChance, 5);
        Assert.Equal(awarded ? "ШАНС: 2.50%" : "ШАНС: " + ((chance + 0.025f) * 100).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "%", f.ChanceText);
        Assert.False(f.WonPack.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_pack_is_credited_once_the_moment_the_presentation_appears_before_it_is_seen()
    {
        using var f = new MatchStepsFixture(chance: 0.5f);
        MatchStepsFixture.SeedWhere(1, d => d[0].Roll <= 0.6f);
        int? packsWhenShown = null;
        float alphaWhenShown = -1;
        bool backSeen = false;

        f.Run(f.Coin, Won, eachFrame: () =>
        {
            // Stands before the early return so that the coin is watched in every frame, while the
            // pack count and the opacity are taken from the first frame with the presentation
            // active.
            backSeen |= f.Coin.coinFaces is { FrontSeen: false };
            if (packsWhenShown != null || !f.WonPack.SceneObject.ActiveSelf) return;
            packsWhenShown = Packs;
            alphaWhenShown = f.WonPack._uiGroup.Alpha;
        });

        Assert.Equal(1, packsWhenShown);
        Assert.Equal(0f, alphaWhenShown, 2);
        // Counted again after the presentation has closed: neither the end of the roll nor the
        // closing may credit a second pack.
        Assert.Equal(1, Packs);
        Assert.True(backSeen);
        // The coin turns back to its face once it has flipped away.
        f.Host.StepSeconds(2 * f.Coin.coinRotateTime);
        Assert.True(f.Coin.coinFaces!.FrontSeen);
        Assert.Equal(0f, f.Coin.coin.Transform.EulerAngles.Y, 1);

        // Activating the presentation is what credits the pack, so each further activation adds
        // one, with no roll behind it.
        f.WonPack.SceneObject.SetActive(true);
        Assert.Equal(2, Packs);
    }

    [Fact]
    public void The_bar_keeps_the_chance_that_won_while_the_pack_is_shown_and_drops_it_once_the_pack_is_gone()
    {
        using var f = new MatchStepsFixture(chance: 0.5f);
        MatchStepsFixture.SeedWhere(1, d => d[0].Roll <= 0.6f);
        var whileShown = new List<(string Text, float Current, float Stored)>();
        (string Text, float Current)? afterwards = null;
        // Separates the frames before the presentation from those after it. Without it, afterwards
        // would be filled by the first frame of the match.
        bool shown = false;

        f.Run(f.Coin, Won, eachFrame: () =>
        {
            if (f.WonPack.SceneObject.ActiveSelf)
            {
                shown = true;
                whileShown.Add((f.ChanceText, f.Coin.current.FillAmount, f.StoredChance));
            }
            else if (shown) afterwards ??= (f.ChanceText, f.Coin.current.FillAmount);
        });

        Assert.NotEmpty(whileShown);
        // Spent in the store at the roll all the same: only the bar waits.
        Assert.All(whileShown, s => Assert.Equal(("ШАНС: 50.00%", 0.5f, 0f), s));
        Assert.NotNull(afterwards);
        Assert.Equal(0f, afterwards!.Value.Current);
        // The text may already be climbing towards the new chance in this frame, so just its start
        // is checked; the final 2.50% is checked once the run is over.
        Assert.StartsWith("ШАНС: 0.", afterwards.Value.Text);
        Assert.Equal("ШАНС: 2.50%", f.ChanceText);
    }

    [Fact]
    public void Without_a_presentation_an_award_is_still_credited_and_the_match_goes_on()
    {
        // A chance of 0.9 awards on any roll, so no seed is needed.
        using var f = new MatchStepsFixture(chance: 0.9f, wonPack: false);

        f.Run(f.Coin, Won);

        Assert.Equal(1, Packs);
        Assert.Equal(ChanceCoin.WinIncrease, f.StoredChance);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("won-pack presentation"));
    }

    [Fact]
    public void A_failed_roll_bumps_the_coin_and_it_returns_to_its_size()
    {
        using var f = new MatchStepsFixture(chance: 0.025f);
        // The reach is 0.125 here, so a roll above 0.2 surely fails.
        MatchStepsFixture.SeedWhere(1, d => d[0].Roll > 0.2f);
        float largest = 0;

        f.Run(f.Coin, Won, eachFrame: () => largest = MathF.Max(largest, f.Coin.coin.Transform.LocalScale.X));

        Assert.True(largest > 1.2f, $"The coin only grew to {largest}.");
        Assert.Equal(1f, f.Coin.coin.Transform.LocalScale.X, 4);
        Assert.Equal(0, Packs);
    }

    [Fact]
    public void Three_wins_without_an_award_give_seven_and_a_half_percent()
    {
        using var f = new MatchStepsFixture();
        // The second and third wins spin and roll, both failing.
        MatchStepsFixture.SeedWhere(2, d => d[0].Roll > 0.125f && d[1].Roll > 0.15f);

        for (int i = 0; i < 3; i++) f.Run(f.Coin, Won);

        Assert.Equal(0.075f, f.StoredChance, 5);
        Assert.Equal("ШАНС: 7.50%", f.ChanceText);
        Assert.Equal(0, Packs);
    }

    [Fact]
    public void Each_spin_ends_at_its_drawn_angle_and_the_next_begins_there()
    {
        using var f = new MatchStepsFixture(chance: 0.2f);
        // Both rolls must fail, since an award would reset the chance. The limits are 0.3 and then
        // 0.325, and 0.4 lies above both.
        var draws = MatchStepsFixture.SeedWhere(2, d => d[0].Roll > 0.4f && d[1].Roll > 0.4f);
        float lastShown = 0;

        f.Run(f.Coin, Won, eachFrame: () => lastShown = f.Coin.rotationObject.LocalEulerAngles.Z);
        Assert.Equal(0f, AngleBetween(lastShown, draws[0].Angle), 0);

        // Started directly instead of through Run, which would step on to the end; the pose has to
        // be read before a frame has moved it.
        f.Coin.RunAnimation(Won);
        // The first frame of the next spin shows the pose the last one came to rest at.
        Assert.Equal(0f, AngleBetween(f.Coin.rotationObject.LocalEulerAngles.Z, draws[0].Angle), 2);
        f.Run(f.Coin, Won);
    }

    [Theory]
    [InlineData(float.NaN, "ШАНС: 0.00%", "not a number")]
    [InlineData(-0.4f, "ШАНС: 0.00%", "negative")]
    [InlineData(float.NegativeInfinity, "ШАНС: 0.00%", "negative")]
    [InlineData(float.PositiveInfinity, "ШАНС: 100.00%", "infinite")]
    public void A_stored_chance_out_of_range_is_reset_with_a_warning(float stored, string text, string why)
    {
        using var f = new MatchStepsFixture(chance: stored);

        Assert.Equal(text, f.ChanceText);
        // The value is corrected as the fixture sets the coin up, before a match is run, and the
        // warning has to say which kind of bad value it was.
        Assert.True(f.Warned(why));
        Assert.InRange(f.Coin.CurrentChance, 0f, 1f);
    }

    [Fact]
    public void A_stored_chance_that_is_not_a_float_reads_as_zero_with_a_warning()
    {
        using var f = new MatchStepsFixture(store: () => SettingsStore.SetString(StoredProgress.ChanceKey, "half"));

        Assert.Equal("ШАНС: 0.00%", f.ChanceText);
        Assert.True(f.Warned("not a float"));
    }

    [Fact]
    public void A_chance_past_certainty_from_losses_is_kept_but_shown_as_a_hundred_percent()
    {
        // 0.99 + 0.015 gives 1.005. The store keeps the excess and the text stops at 100%, and
        // since losses lead here in normal play, no warning may be logged.
        using var f = new MatchStepsFixture(chance: 0.99f);

        f.Run(f.Coin, Lost);

        Assert.Equal(1.005f, f.StoredChance, 5);
        Assert.Equal("ШАНС: 100.00%", f.ChanceText);
        Assert.False(f.Warned("chance"));
    }

    /// <summary>
    /// The shortest way round the circle, so 350 and 10 are 20 apart. The remainder in C# keeps the
    /// sign of its left side; adding 540 makes it positive before the second one: -340 + 540 = 200,
    /// less 180 is 20.
    /// </summary>
    private static float AngleBetween(float a, float b) => MathF.Abs(((a - b) % 360 + 540) % 360 - 180);
}
