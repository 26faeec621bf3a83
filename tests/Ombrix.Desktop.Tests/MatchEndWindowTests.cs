using System.Numerics;
using GameSimulation.Animations;
using Ombrix.Engine;
using Ombrix.Game;
using Ombrix.Game.Scenes;

namespace Ombrix.Desktop.Tests;

/// <summary>The match result screen of the real main menu, run as a step and drawn in the window for a win and for a loss.</summary>
public sealed class MatchEndWindowTests : WindowTestBase
{
    [WindowFact]
    public void A_win_shows_its_word_gold_glow_confetti_and_rewards_and_a_loss_its_red_glow_without_confetti()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot });
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", maxFrames: 900));
        host.Step(10);
        var screen = host.Find("Game/Canvas/MatchEndScreen")!.GetComponent<MatchEndScreen>()!;

        var win = Show(host, screen, new GameResult(true, 300, 4999), "match-end-win");
        var lose = Show(host, screen, new GameResult(false, 0, 0), "match-end-lose");

        var wordAt = HeadlessHost.ScreenCenterOf(screen.gameResultText!.SceneObject);
        // Above the rewards panel, whose rim is gold for either outcome.
        var around = new Rect(wordAt.X - 220, wordAt.Y - 90, 440, 250);
        // The glow shows in the outcome's colour around the word.
        bool Gold(Color c) => c.R > 0.5f && c.G > 0.35f && c.B < c.G - 0.15f;
        bool Red(Color c) => c.R > 0.35f && c.G < c.R - 0.2f && c.B < c.R - 0.1f;
        Assert.True(win.Count(around, Gold) > 6000, $"{win.Count(around, Gold)} gold pixels around the win word");
        Assert.True(lose.Count(around, Red) > 6000, $"{lose.Count(around, Red)} red pixels around the loss word");
        Assert.True(lose.Count(around, Gold) < 500, $"{lose.Count(around, Gold)} gold pixels around the loss word");

        // Confetti: cyan and green pieces (colours neither glow has) somewhere on screen, for a win only.
        var all = new Rect(0, 0, win.Width, win.Height);
        bool Confetti(Color c) => (c.B > 0.55f && c.G > 0.45f && c.R < c.G - 0.25f) || (c.G > 0.5f && c.R < c.G - 0.2f && c.B < c.G - 0.2f);
        Assert.True(win.Count(all, Confetti) > 300, $"{win.Count(all, Confetti)} confetti pixels for a win");
        Assert.True(lose.Count(all, Confetti) < 30, $"{lose.Count(all, Confetti)} confetti pixels for a loss");

        // The word is drawn large and light over its glow, and the amounts in their colours.
        bool Light(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;
        Assert.True(win.Count(around, Light) > 1500, $"{win.Count(around, Light)} light pixels of the win word");
        var moneyAt = HeadlessHost.ScreenCenterOf(screen.money!.SceneObject);
        int goldDigits = win.Count(new Rect(moneyAt.X - 110, moneyAt.Y - 35, 220, 70), c => ScreenProbe.Near(c, Palette.Gold, 0.15f));
        Assert.True(goldDigits > 400, $"{goldDigits} gold pixels of +300");
    }

    /// <summary>Runs the step into its fully shown wait, captures it, and lets it end.</summary>
    private static ScreenProbe Show(DesktopHarness host, MatchEndScreen screen, GameResult result, string name)
    {
        screen.RunAnimation(result);
        // Fully shown, the word grown, the confetti spread.
        host.Step(100);
        var probe = new ScreenProbe(host.CaptureScreen());
        Keep(host, name);
        Assert.True(host.StepUntil(() => screen.Completed, 400), "the result screen did not complete");
        return probe;
    }
}
