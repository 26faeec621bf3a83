/*
 * Draws the level bar and the chance coin in a small scene of their own, then checks pixels and
 * stored state while each step plays. The scene builder inside Steps hands both controls to the
 * fields, so the host has to boot before the test reads them. The test stores progress, hides and
 * shows the shared parent, measures the idle fills, and runs the level step before the coin.
 */
using System.Numerics;
using GameSimulation.Animations;
using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Desktop.Tests;

/// <summary>The level bar and the chance coin with its won pack, built by their own builders and drawn in the real window.</summary>
public sealed class MatchStepsWindowTests : WindowTestBase
{
    /// <summary>
    /// Null until the scene builder in Steps has run in an opened host.
    /// </summary>
    private LevelController? _level;
    private ChanceCoin? _coin;

    private DesktopRunOptions Steps() => Options() with
    {
        Boot = world =>
        {
            world.Scenes.Register("Steps", scene =>
            {
                var root = new SceneObject("Steps");
                UiBuilder.MainCamera(root);
                var canvas = UiBuilder.Canvas("Canvas", root);
                UiBuilder.Backdrop(canvas);
                var play = UiBuilder.Stretch("Play", canvas);
                _level = LevelBar.Build(play, new Vector2(0, -420));
                _coin = ChanceBar.Build(play, new Vector2(0, -660), canvas);
                scene.Add(root);
            });
            world.Scenes.LoadNow("Steps");
        },
    };

    private static bool Gold(Color c) => c.R > 0.8f && c.G > 0.6f && c.B < 0.45f;
    private static bool Violet(Color c) => c.B > 0.7f && c.R > 0.35f && c.G < c.B - 0.2f;

    /// <summary>
    /// Counts matching pixels in a band 8 high and half a track wide, centred on the image. With
    /// the fill stretched over its track, the band covers 25 % to 75 % of it: a 36 % fill from one
    /// end colours 11 of those 50 parts, a 60 % fill 35.
    /// </summary>
    private static int CountIn(ScreenProbe probe, Image image, Func<Color, bool> match)
    {
        var centre = HeadlessHost.ScreenCenterOf(image.SceneObject);
        var size = image.RectTransform!.SizeDelta;
        // The fills are stretched inside their track: measure over the track's width.
        var track = image.SceneObject.Parent!.Rect!.SizeDelta;
        return probe.Count(new Rect(centre.X - track.X / 4, centre.Y - 4, track.X / 2, 8), match);
    }

    [WindowFact]
    public void The_level_bar_counts_up_and_the_coin_spins_flips_and_presents_the_won_pack()
    {
        using var host = DesktopHarness.Open(Steps());
        host.Frame();
        SettingsStore.SetInt(StoredProgress.ExperienceKey, 7000);
        SettingsStore.SetFloat(StoredProgress.ChanceKey, 0.6f);
        Settings.SoundEnabled = false;
        // Shown again, so both bars read the values just stored.
        var play = _level!.SceneObject.Parent!;
        play.SetActive(false);
        play.SetActive(true);
        host.Step(2);
        var idle = new ScreenProbe(host.CaptureScreen());
        Keep(host, "match-steps-idle");
        // About 36 % of the level bar is gold; the chance bar is 60 % violet.
        int goldIdle = CountIn(idle, _level!.levelFill, Gold);
        Assert.True(goldIdle > 200, $"The level fill does not show ({goldIdle} gold pixels).");
        Assert.True(CountIn(idle, _coin!.current, Violet) > 300, "The chance fill does not show.");

        _level.fillStep = 40;
        _level.RunAnimation(new GameResult(true, 300, 4999));
        host.Step(40);
        Keep(host, "match-steps-counting");
        Assert.StartsWith("+", _level.countingController.text.Text);
        host.StepUntil(() => _level.Completed, 600);

        // A roll of at most 0.7 wins at 0.6: seeded so the first spin's roll does.
        for (int seed = 1; ; seed++)
        {
            // The discarded draw takes the place of the one before the roll, so the order here
            // must match the coin's. A roll of 0.8 moves on to the next seed; 0.5 keeps this one,
            // and seeding again rewinds the draws just used up.
            GameRandom.Seed(seed);
            GameRandom.Range(-180f, 180f);
            if (GameRandom.Range(0f, 1f) > 0.7f) continue;
            GameRandom.Seed(seed);
            break;
        }
        _coin.RunAnimation(new GameResult(true, 300, 4999));
        // Seconds become frames at 60 a second: a rotateTime of 2 stops after 60 frames, halfway
        // through the spin.
        host.Step((int)(_coin.rotateTime * 60 / 2));
        Keep(host, "match-steps-spin");
        host.Step((int)(_coin.rotateTime * 60 / 2) + (int)(_coin.coinRotateTime * 60 / 2));
        Keep(host, "match-steps-flip");
        var won = _coin.wonOmbrixPackAnimation;
        Assert.True(host.StepUntil(() => won._uiGroup.Alpha >= 1 && won._spiral.LocalScale.X > 0.6f, 400));
        var presented = new ScreenProbe(host.CaptureScreen());
        Keep(host, "match-steps-won-pack");
        var centre = HeadlessHost.ScreenCenterOf(won._pack.Owner);
        int packColours = presented.DistinctColours(centre, 80);
        Assert.True(packColours > 40, $"The won pack is not drawn ({packColours} colours).");
        Assert.True(host.StepUntil(() => _coin.Completed, 900));
        host.Step(60);
        Keep(host, "match-steps-after");
        // Exactly one: the store must hold none of this pack beforehand, and the coin must award
        // it once.
        Assert.Equal(1, OmbrixPacks.OmbrixPacksStore.GetCount(WonOmbrixPackAnimation.PackId));
        Assert.True(_coin.coinFaces!.FrontSeen);
    }
}
