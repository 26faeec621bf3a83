/*
 * Plays a whole match in the booted game, once as a win and once as a loss, and checks the result
 * screen and the stored money. SeedFor fixes the outcome before the click on the play button
 * starts the match. Holding Space then doubles the time scale until the result screen appears. The
 * glow's colour is measured as the difference between captures with and without it, and Agreement
 * compares that with the outcome's colour.
 */
using System.Numerics;
using GameSimulation;
using GameSimulation.Animations;
using MoneyManagement;
using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// One match in the real program, driven through synthesized X events: the play button clicked, the search shown,
/// the match sped up by a held Space, the result screen captured in the outcome's colours, the money credited.
/// </summary>
public sealed class MatchWindowTests : WindowTestBase
{
    private const string Tab = "Game/Canvas/Screens/Play";

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_match_played_from_the_play_button_ends_on_a_result_screen_in_the_outcomes_colours(bool toWin)
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        host.Step(20);
        var controller = host.Find(Tab)!.GetComponent<GameSimulationController>()!;
        // The result screen has to be the last animation in the list; the cast throws if another
        // type stands there.
        var end = (MatchEndScreen)controller.animations[^1];
        // Seeded just before the click, because another draw in between would shift the match's
        // first one.
        SeedFor(toWin);
        int moneyBefore = MoneyManager.GetMoney();

        host.Tap(HeadlessHost.ScreenCenterOf(host.Find(Tab + "/PlayArea/PlayButton")!));
        Assert.True(controller.MatchRunning, "The click on the play button did not start a match.");
        host.Step(30);
        Assert.True(host.Find(Tab + "/PlayArea/FindingPlayers")!.ActiveSelf);
        Keep(host, "match-search");
        host.Step(60);
        Keep(host, "match-search-2");

        host.HoldKey(Key.Space);
        Assert.Equal(2f, Time.TimeScale);
        Assert.True(host.RunUntil(() => end.SceneObject.ActiveSelf, 900), "The result screen never came.");
        // Released before the wait below, so those 100 frames pass at normal speed.
        host.ReleaseKey(Key.Space);
        Assert.Equal(1f, Time.TimeScale);
        host.Step(100); // faded in, the word grown
        Keep(host, toWin ? "match-result-win" : "match-result-loss");

        bool win = toWin;
        Assert.Equal(win ? "VICTORY" : "DEFEAT", end.gameResultText!.Text);
        Assert.Equal(win, end.spray!.ActiveSelf);
        var screen = new ScreenProbe(host.CaptureScreen());
        // What the glow adds beside the word (the spray held still) is the outcome's colour.
        var word = HeadlessHost.ScreenCenterOf(end.gameResultText.SceneObject);
        // On a screen 1000 pixels wide this is 300 pixels left of the word's centre.
        var beside = word - new Vector2(host.ScreenSize.X * 0.3f, 0);
        // The order matters: the spray goes first so its pieces enter neither average, then the
        // glow alone changes between the lit and dark captures. Both are put back so the screen
        // can finish as usual.
        end.spray.SetActive(false);
        var lit = new ScreenProbe(host.CaptureScreen()).Average(beside, 6);
        end.glow!.SceneObject.SetActive(false);
        var dark = new ScreenProbe(host.CaptureScreen()).Average(beside, 6);
        end.glow.SceneObject.SetActive(true);
        end.spray.SetActive(win);
        var added = new Vector3(lit.R - dark.R, lit.G - dark.G, lit.B - dark.B);
        var colour = win ? end.winColor : end.loseColor;
        var other = win ? end.loseColor : end.winColor;
        float agreement = Agreement(added, colour), withOther = Agreement(added, other);
        // The length test comes first because a zero difference has no direction to normalise. The
        // margin of 0.02 makes the glow closer to its own colour than to the other outcome's.
        Assert.True(added.Length() > 0.05f && agreement > 0.9f && agreement > withOther + 0.02f,
            $"The glow adds {added} beside the word ({agreement} like the {(win ? "win" : "loss")} colour {ScreenProbe.Describe(colour)}, {withOther} like the other).");
        var money = HeadlessHost.ScreenCenterOf(end.money!.SceneObject);
        Assert.True(screen.DistinctColours(money, 40) > 6, "The money won is not drawn on the result panel.");
        Assert.Equal(moneyBefore, MoneyManager.GetMoney()); // credited only when the screen has faded out

        Assert.True(host.RunUntil(() => !controller.MatchRunning, 600), "The match did not end after the result screen.");
        // "+300" parses as 300. The balance may have grown by more than that, but not by less.
        int won = int.Parse(end.money.Text.TrimStart('+'));
        Assert.True(MoneyManager.GetMoney() >= moneyBefore + won);
        host.Step(70);
        Keep(host, "match-after");
        Assert.Equal(MoneyText.Format(MoneyManager.GetMoney()), host.Find("Game/Canvas/TopBar/Money/Value")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The cosine of the angle between the two colours: 1 for the same mix of channels at whatever
    /// brightness, so a faint glow can still match a strong colour.
    /// </summary>
    private static float Agreement(Vector3 added, Color colour) =>
        Vector3.Dot(Vector3.Normalize(added), Vector3.Normalize(new Vector3(colour.R, colour.G, colour.B)));

    /// <summary>Seeds the generator so that the match's first draw, the win flag, comes out as wanted.</summary>
    private static void SeedFor(bool win)
    {
        for (int seed = 1; ; seed++)
        {
            // Tries seeds from 1 upwards until the first value gives the wanted outcome, then
            // seeds again, since the trial used up the draw the match needs.
            GameRandom.Seed(seed);
            if (GameSimulationController.IsWin(GameRandom.Value) != win) continue;
            GameRandom.Seed(seed);
            return;
        }
    }
}
