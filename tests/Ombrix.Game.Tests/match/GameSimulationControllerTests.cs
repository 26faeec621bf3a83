/*
 * Checks the driver that plays a match: it draws win or loss and the experience, works out the
 * money, runs the listed animation steps in turn and reports the end. The pure rules, IsWin,
 * MoneyFor and Result, are tested on plain numbers. The other tests use a MatchFixture whose steps
 * last a given number of frames and record the results they receive. SimulateGame starts a match
 * and turns input off; MatchRunning stays true until the last step ends, after which MatchEnded is
 * raised with input on again. Fixed seeds make the drawn matches repeatable.
 */
using Ads;
using GameSimulation;
using GameSimulation.Animations;
using MoneyManagement;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.Match;

/// <summary>The match driver: the draw, the rewards' money, the doubling, the order of steps, the ads and the input block.</summary>
public sealed class GameSimulationControllerTests
{
    [Theory]
    [InlineData(0.7f, false)]
    [InlineData(0.6999f, true)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void A_draw_below_seven_tenths_wins(float draw, bool win) =>
        Assert.Equal(win, GameSimulationController.IsWin(draw));

    /// <summary>
    /// With a scale of 300 the money is 0.06 of the experience, rounded: 8 gives 0.48 and so 0, 9
    /// gives 0.54 and so 1. On paper 525 gives 31.5 and would round to 32, but 31 is expected; 2675
    /// gives 160.5 and would round to 160, but 161 is expected. Working in double, or in another
    /// order, can change these rows.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    [InlineData(1499, 90)]
    [InlineData(2300, 138)]
    [InlineData(4999, 300)]
    // Exact halves go to the even neighbour.
    [InlineData(25, 2)]
    [InlineData(75, 4)]
    [InlineData(125, 8)]
    // Single precision puts these just below the half.
    [InlineData(525, 31)]
    [InlineData(1325, 79)]
    [InlineData(2675, 161)]
    [InlineData(2975, 179)]
    public void Money_is_the_experience_share_of_the_scale_in_single_precision(int experience, int money) =>
        Assert.Equal(money, GameSimulationController.MoneyFor(experience, 300));

    /// <summary>
    /// The row with 25 tells the two orders apart: 25 rounds to 2 and doubles to 4, while 50 worked
    /// out directly would give 3.
    /// </summary>
    [Theory]
    [InlineData(true, 4999, false, 300, 4999)]
    [InlineData(true, 4999, true, 600, 9998)]
    [InlineData(false, 25, true, 4, 50)]
    [InlineData(false, 0, true, 0, 0)]
    public void The_bonus_doubles_the_money_worked_out_from_the_undoubled_experience(bool win, int experience, bool doubled, int money, int shownExperience) =>
        Assert.Equal(new GameResult(win, money, shownExperience), GameSimulationController.Result(win, experience, 300, doubled));

    [Fact]
    public void Seeded_matches_draw_wins_and_losses_in_their_ranges_and_every_step_gets_the_same_result()
    {
        using var f = new MatchFixture();
        var first = f.AddStep("First", 0);
        var second = f.AddStep("Second", 1);
        f.Controller.animations = new GameSimulationAnimation[] { first, second };
        GameRandom.Seed(2026);

        // About 210 of 300 matches should win at seven tenths; the range below leaves 30 either
        // way.
        for (int i = 0; i < 300; i++) Assert.True(f.PlayMatch(10));

        Assert.Equal(first.Results, second.Results);
        var wins = first.Results.Where(r => r.win).ToList();
        var losses = first.Results.Where(r => !r.win).ToList();
        Assert.InRange(wins.Count, 180, 240);
        Assert.All(wins, r => Assert.InRange(r.experience, 2300, 4999));
        Assert.All(losses, r => Assert.InRange(r.experience, 0, 1499));
        Assert.All(first.Results, r => Assert.Equal(GameSimulationController.MoneyFor(r.experience, 300), r.money));
        // These two look near the ends of the ranges, so a draw that stayed in the middle would
        // not pass.
        Assert.Contains(wins, r => r.experience > 4900);
        Assert.Contains(losses, r => r.experience < 100);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)] // expires while the steps run
    [InlineData(false, true, false)] // starts while the steps run
    public void The_bonus_is_read_at_the_draw_not_when_a_step_runs(bool runningAtTheDraw, bool startedLater, bool doubled)
    {
        using var f = new MatchFixture();
        var wait = f.AddStep("Wait", 10);
        var record = f.AddStep("Record", 0);
        f.Controller.animations = new GameSimulationAnimation[] { wait, record };
        var bonus = f.Controller.twiceBonus;
        GameRandom.Seed(7);
        // A first match without the bonus, played from the same seed as the second, gives the
        // undoubled result to compare with.
        Assert.True(f.PlayMatch(30));
        var plain = record.Results.Single();

        if (runningAtTheDraw) bonus.Watched();
        GameRandom.Seed(7);
        f.Controller.SimulateGame();
        // Three frames into a step of ten: the draw is over and the recording step has not
        // started, so a change of the bonus now falls between the two.
        f.Host.Step(3);
        f.Clock.Advance(TimeSpan.FromMinutes(15));
        if (startedLater) bonus.Watched();
        // Confirms the set-up: a bonus running at the draw has expired by now, and one started
        // later is running, so a driver that read it at the recording step would give the opposite
        // answer.
        Assert.Equal(startedLater, bonus.Enabled);
        Assert.True(f.Host.StepUntil(() => !f.Controller.MatchRunning, 30));

        var expected = doubled ? plain with { money = plain.money * 2, experience = plain.experience * 2 } : plain;
        Assert.Equal(expected, record.Results[1]);
    }

    [Fact]
    public void Steps_run_one_after_another_in_list_order_with_input_off_until_the_last_ends()
    {
        using var f = new MatchFixture();
        var log = new List<string>();
        var a = f.AddStep("A", 3, log: log);
        var b = f.AddStep("B", 0, log: log);
        var c = f.AddStep("C", 2, log: log);
        // Differs from the order in which the steps were made, so the log can match only if the
        // list decides.
        f.Controller.animations = new GameSimulationAnimation[] { c, a, b };

        f.Controller.SimulateGame();
        Assert.False(f.Group.Interactable);
        f.Controller.SimulateGame(); // a second tap during the match is ignored
        Assert.True(f.Host.StepUntil(() => !f.Controller.MatchRunning, 30));

        Assert.Equal(new[] { "C start", "C end", "A start", "A end", "B start", "B end" }, log);
        Assert.True(f.Group.Interactable);
        // A single result shows that the second tap neither started a match beside the first nor
        // queued one after it.
        Assert.Single(a.Results);
    }

    [Fact]
    public void Every_match_ends_with_the_result_its_steps_got_a_match_given_up_by_leaving_its_screen_once_as_it_comes_back()
    {
        using var f = new MatchFixture();
        var step = f.AddStep("Step", 2);
        f.Controller.animations = new GameSimulationAnimation[] { step };
        var ended = new List<(GameResult Result, bool InputOn)>();
        // Records the input state at the moment of the event, so a listener that acts on it can
        // count on input being back on.
        f.Controller.MatchEnded += r => ended.Add((r, f.Group.Interactable));
        GameRandom.Seed(11);

        Assert.True(f.PlayMatch(10));
        f.Controller.twiceBonus.Watched();
        Assert.True(f.PlayMatch(10));
        // Far more frames than are stepped below, so the third match is still running when its
        // screen goes away.
        step.frames = 600;
        f.Controller.SimulateGame();
        f.Host.Step(5);
        f.Screen.SetActive(false);
        // Leaving the screen does not raise the event; the match given up is reported when the
        // screen is shown again.
        Assert.Equal(2, ended.Count);
        f.Screen.SetActive(true);
        f.Host.Step(5);

        Assert.Equal(step.Results, ended.Select(e => e.Result));
        // Three different results, or the comparison above could pass with an earlier result
        // reported again in place of the last.
        Assert.Equal(3, step.Results.Distinct().Count());
        Assert.All(ended, e => Assert.True(e.InputOn));
    }

    [Fact]
    public void With_no_steps_a_match_ends_at_once_and_stores_nothing()
    {
        using var f = new MatchFixture();
        f.Controller.animations = Array.Empty<GameSimulationAnimation>();
        MoneyManager.SetMoney(50);

        f.Controller.SimulateGame();

        Assert.False(f.Controller.MatchRunning);
        Assert.True(f.Group.Interactable);
        // Money, experience and chance are stored by the steps and not by the driver, so an empty
        // list leaves the money at 50 and the two keys unset.
        Assert.Equal(50, MoneyManager.GetMoney());
        Assert.False(SettingsStore.HasKey("current_experience"));
        Assert.False(SettingsStore.HasKey("current_chance"));
    }

    [Theory]
    [InlineData(true, new[] { 4, 8 })]
    [InlineData(false, new[] { 8 })]
    public void Every_fourth_ended_match_asks_for_an_interstitial_and_the_count_restarts_either_way(bool loadedAtFourth, int[] shownAfter)
    {
        using var f = new MatchFixture();
        AdsService.Settings.LoadSeconds = 0.1f;
        AdsService.Settings.InterstitialSeconds = 0.5f;
        var ads = new SceneObject("Advertisement");
        ads.AddComponent<AdvertisementManager>();
        f.Scene.Add(ads);
        f.Controller.animations = Array.Empty<GameSimulationAnimation>();
        var shown = new List<int>();

        try
        {
            for (int match = 1; match <= 9; match++)
            {
                // In the case without an ad at the fourth match no frame is stepped before it, so
                // nothing can have loaded. The request is then lost and the count starts over: the
                // next one comes at match 8, not at 5.
                if (loadedAtFourth || match > 4)
                    Assert.True(f.Host.StepUntil(() => AdvertisementManager.Singleton!.CurrentInterstitial is { IsLoaded: true }, 120));
                f.Controller.SimulateGame();
                if (AdOverlay.Active is { Kind: AdKind.Interstitial } ad)
                {
                    shown.Add(match);
                    // Steps past the 0.5 seconds set above for an interstitial, after which Close
                    // must succeed; an ad left open would still be active at the next match and be
                    // counted again.
                    f.Host.StepSeconds(0.6f);
                    Assert.True(ad.Close());
                }
            }
        }
        finally
        {
            // The settings are static and would otherwise carry their shortened times into later
            // tests, even when an assertion fails.
            AdsService.Reset();
        }
        Assert.Equal(shownAfter, shown);
    }
}
