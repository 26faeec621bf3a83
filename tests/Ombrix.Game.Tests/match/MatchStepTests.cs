/*
 * Runs match steps frame by frame on a headless host and checks when Completed turns true, what
 * becomes of a step's object around its run, and how the controller recovers when its screen is
 * switched off. Each test makes its own MatchFixture and starts either one step through
 * RunAnimation or a whole match through SimulateGame; time moves only when f.Host is stepped. The
 * second class needs no match: it switches the search indicator on and samples its box's turn and
 * scale at chosen moments.
 */
using System.Collections;
using GameSimulation.Animations;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.Match;

/// <summary>The step contract the driver waits on, the show-for-the-run rule, and a match whose screen is left.</summary>
public sealed class MatchStepTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_step_is_shown_for_its_run_only_when_its_object_was_inactive(bool active)
    {
        using var f = new MatchFixture();
        var step = f.AddStep("Step", 3, active);
        Assert.False(step.Completed);

        step.RunAnimation(new GameResult(true, 10, 20));
        Assert.False(step.Completed);
        Assert.True(step.SceneObject.ActiveSelf);
        // The step lasts three frames, so after two it must still be running; the third, stepped
        // alone below, completes it.
        f.Host.Step(2);
        Assert.False(step.Completed);
        f.Host.Step();

        Assert.True(step.Completed);
        // One entry means the run happened once, and its value shows the object was active then
        // even when it started out inactive.
        Assert.Equal(new[] { true }, step.ActiveDuringRun);
        // The object returns to the state it had before the run: a hidden one is hidden again, an
        // active one is left on.
        Assert.Equal(active, step.SceneObject.ActiveSelf);
        f.Host.Step(5);
        Assert.True(step.Completed); // stays completed until the next run

        // A new run clears Completed at once. Otherwise a driver polling it would take the earlier
        // run's end for this one's.
        step.RunAnimation(default);
        Assert.False(step.Completed);
    }

    [Fact]
    public void A_step_that_finishes_at_once_is_completed_when_its_run_returns()
    {
        using var f = new MatchFixture();
        var step = f.AddStep("Step", 0, active: false);
        // With zero frames the run ends inside this call, so nothing is stepped before the checks.
        step.RunAnimation(default);
        Assert.True(step.Completed);
        Assert.False(step.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_step_whose_object_is_switched_off_mid_run_never_completes()
    {
        using var f = new MatchFixture();
        var step = f.AddStep("Step", 3);
        step.RunAnimation(default);
        // Off and on again with no frame between still ends the run: ten frames, far more than the
        // three it needs, do not complete it.
        step.SceneObject.SetActive(false);
        step.SceneObject.SetActive(true);
        f.Host.Step(10);
        Assert.False(step.Completed);
    }

    [Fact]
    public void The_search_swaps_the_play_button_for_the_indicator_for_its_drawn_time()
    {
        using var f = new MatchFixture();
        var search = f.Search;
        // Equal bounds leave the random draw one possible value, exactly one second.
        search.findingTimeMin = search.findingTimeMax = 1f;
        f.Controller.animations = new GameSimulationAnimation[] { search };
        // 1/64 is exact in binary, so 64 frames add up to one second without rounding: 63 frames
        // must still show the indicator and the 64th must end it.
        f.Host.Delta = 1f / 64f;

        f.Controller.SimulateGame();
        Assert.False(search.playButton.ActiveSelf);
        Assert.True(search.findingPlayersButton.ActiveSelf);
        f.Host.Step(63);
        Assert.True(search.findingPlayersButton.ActiveSelf);
        f.Host.Step(); // one second

        Assert.True(search.playButton.ActiveSelf);
        Assert.False(search.findingPlayersButton.ActiveSelf);
        Assert.True(search.Completed);
        f.Host.Step(); // the driver reads it a frame later
        Assert.False(f.Controller.MatchRunning);
    }

    [Fact]
    public void A_match_whose_screen_is_left_gives_input_back_and_the_screen_comes_back_idle()
    {
        using var f = new MatchFixture();
        var shown = f.AddStep("Shown", 600, active: false);
        f.Controller.animations = new GameSimulationAnimation[] { shown };
        using var log = Log.Capture();

        f.Controller.SimulateGame();
        f.Host.Step(5);
        Assert.True(shown.SceneObject.ActiveSelf);
        f.Screen.SetActive(false);
        Assert.True(f.Group.Interactable); // the menu that leads back must work
        f.Screen.SetActive(true);

        Assert.False(f.Controller.MatchRunning);
        Assert.False(shown.SceneObject.ActiveSelf);
        Assert.True(f.Group.Interactable);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("match"));

        // Results then counts two runs, the abandoned one and this short one, which shows that the
        // same step can be used again after being cut off.
        shown.frames = 2;
        Assert.True(f.PlayMatch(10));
        Assert.Equal(2, shown.Results.Count);
    }

    [Fact]
    public void A_search_cut_short_by_leaving_the_screen_shows_the_play_button_again()
    {
        using var f = new MatchFixture();
        var search = f.Search;
        f.Controller.animations = new GameSimulationAnimation[] { search };
        f.Controller.SimulateGame();
        f.Host.Step(10);

        f.Screen.SetActive(false);
        f.Screen.SetActive(true);

        Assert.True(search.playButton.ActiveSelf);
        Assert.False(search.findingPlayersButton.ActiveSelf);
        // A real tap shows more than the button's visibility: it takes input and the controller
        // accepts a new match after the abandoned one.
        f.Host.Tap(search.playButton);
        Assert.True(f.Controller.MatchRunning);
    }
}

/// <summary>The search indicator's loop, through the box the Play tab builds.</summary>
public sealed class FindPlayersBoxTests
{
    [Fact]
    public void Halfway_through_appearing_the_box_is_turned_by_45_degrees_at_half_size_and_it_loops_while_shown()
    {
        using var f = new MatchFixture();
        var finding = f.Search.findingPlayersButton;
        var box = finding.GetComponent<GameSimulation.UI.FindPlayersBox>()!;

        finding.SetActive(true);
        f.Host.Step(15); // a quarter second: half of the appear stage
        Assert.Equal(45f, box.box.LocalEulerAngles.Z, 0.5f);
        Assert.Equal(0.5f, box.box.LocalScale.X, 0.01f);

        // One cycle lasts 1.2 seconds, so the box should be near half size again; the tolerance is
        // wider than for the first pass.
        f.Host.StepSeconds(1.2f); // a whole cycle later, at the same point of the next
        Assert.Equal(0.5f, box.box.LocalScale.X, 0.1f);
        finding.SetActive(false);
        finding.SetActive(true);
        Assert.Equal(0f, box.box.LocalScale.X, 0.05f); // restarted from the beginning
    }
}
