/*
 * Shows simulated ads over a canvas with a listening panel and an input field, and checks that
 * input and game time stop until the last pause block is released. The constructor shortens the ad
 * timings and builds the canvas; Loaded, Show and CloseAd then take an ad through its life in that
 * order. Heard collects the pointer events that reach the panel and _ended the finished edits, so
 * empty lists prove that nothing got through. The ad settings are static and are reset before and
 * after each test.
 */
using System.Collections;
using System.Numerics;
using Ombrix.Engine.Tests.Core;
using Ombrix.Engine.Tests.UI;

namespace Ombrix.Engine.Tests.Ads;

/// <summary>A full-window ad pauses the game behind it: no input of any kind gets through and game time stands still.</summary>
public sealed class AdPauseTests : UiFixture
{
    /// <summary>
    /// Both points lie on separate targets: the list covers y 150 to 1050 and the field 1450 to
    /// 1550, so a tap on one cannot hit the other.
    /// </summary>
    private static readonly Vector2 FieldCenter = new(540, 1500);
    private static readonly Vector2 BehindCenter = new(540, 600);
    /// <summary>
    /// Computed at each use, because the close control's place depends on the screen size.
    /// </summary>
    private static Vector2 CloseTap => AdOverlay.GetCloseRect(Screen.Size).Center;

    private InputField _field = null!;
    private readonly List<string> _ended = new();

    public AdPauseTests()
    {
        AdsService.Reset();
        // With no loading delay, one step after Load is enough for an ad to be ready; half a
        // second of countdown is 30 frames.
        AdsService.Settings.LoadSeconds = 0;
        AdsService.Settings.InterstitialSeconds = 0.5f;
        AdsService.Settings.RewardedSeconds = 0.5f;
        LoadCanvas(canvas =>
        {
            var list = Panel("List", canvas, BehindCenter, new Vector2(1080, 900));
            Listen(list, "List");
            var o = Panel("Field", canvas, FieldCenter, new Vector2(600, 100));
            var text = SceneObject.Ui("Text", o).AddComponent<Label>();
            _field = o.AddComponent<InputField>(f => f.TextLabel = text);
            _field.OnEndEdit.AddListener(t => _ended.Add(t));
        });
    }

    public override void Dispose()
    {
        // The fixture is torn down first, and the static ad settings are reset after it so that
        // they do not leak into other tests.
        base.Dispose();
        AdsService.Reset();
    }

    private FullScreenAd Loaded(AdKind kind)
    {
        FullScreenAd ad = kind == AdKind.Rewarded ? new RewardedAd("u-rewarded") : new InterstitialAd("u-interstitial");
        ad.Load();
        Step();
        Assert.True(ad.IsLoaded);
        return ad;
    }

    private FullScreenAd Show(AdKind kind)
    {
        var ad = Loaded(kind);
        ad.Show();
        Assert.True(ad.IsShowing);
        return ad;
    }

    /// <summary>Waits out the countdown on real time and taps the close control.</summary>
    private void CloseAd(FullScreenAd ad)
    {
        // One frame more than the 30 of the half-second countdown, so that the close control
        // already works when it is tapped.
        Step(31);
        Tap(CloseTap);
        Assert.False(ad.IsShowing);
    }

    private bool StepUntil(Func<bool> condition, int maxFrames)
    {
        // The condition is checked before each step, so one that already holds costs no frame, and
        // once more after the last step.
        for (int i = 0; i < maxFrames && !condition(); i++) Step();
        return condition();
    }

    private void TypeAndEnter(string text)
    {
        // Characters and Enter are queued first and handled together in a single step.
        foreach (var c in text) Input.TextTyped(c);
        Input.KeyPressed(Key.Enter);
        Step();
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.Rewarded)]
    public void A_focused_field_takes_no_typing_and_ends_no_edit_under_an_ad(AdKind kind)
    {
        Tap(FieldCenter);
        Assert.True(_field.IsFocused);
        var ad = Show(kind);

        TypeAndEnter("abc");
        Assert.Equal("", _field.Text);
        Assert.Empty(_ended);
        // The keyboard state that game code can poll must be empty too, not just the field.
        Assert.Empty(Keyboard.PressedKeys);
        Assert.Equal("", Keyboard.TypedText);

        CloseAd(ad);
        Assert.True(_field.IsFocused); // the ad's close tap does not reach the game either
        TypeAndEnter("ok");
        // The list holds just "ok": the text typed under the ad was dropped, not kept back and
        // delivered after closing.
        Assert.Equal(new[] { "ok" }, _ended);
    }

    [Fact]
    public void Taps_drags_and_wheel_turns_behind_an_ad_reach_nothing()
    {
        var ad = Show(AdKind.Interstitial);

        Tap(BehindCenter);
        Tap(FieldCenter);
        // The drag ends at y 900, still within the list, so it would be heard if it got through.
        Drag(BehindCenter, BehindCenter + new Vector2(0, 300));
        Input.Wheel(BehindCenter, 2);
        Step();
        Assert.Empty(Heard);
        Assert.False(_field.IsFocused);
        Assert.False(PointerRouter.IsPointerDown);

        CloseAd(ad);
        Tap(BehindCenter);
        // Exactly one tap is heard, which shows both that input works again and that the earlier
        // taps are not replayed.
        Assert.Equal(new[] { "List:press", "List:release", "List:tap" }, Heard);
    }

    [Fact]
    public void Game_time_stands_still_under_an_ad_while_its_countdown_runs_on_real_time()
    {
        var ad = Loaded(AdKind.Rewarded);
        var waiter = World.Scenes.ActiveScene!.Add(new SceneObject("Waiter")).AddComponent<Recorder>();
        float? waitedUntil = null;
        float startedAt = Time.GameTime;
        waiter.StartRoutine(Wait());
        IEnumerator Wait()
        {
            // The wait runs on game time. Half a second passes before the ad, nothing during its
            // 120 frames, and the other half after it.
            yield return new WaitForSeconds(1f);
            waitedUntil = Time.GameTime - startedAt;
        }

        Step(30); // half the wait
        ad.Show();
        float gameTime = Time.GameTime;
        Step(120); // two real seconds: the countdown ends, the wait does not
        Assert.Null(waitedUntil);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(0f, Time.DeltaTime);
        // The half-second countdown has run out during the two seconds in which game time did not
        // move.
        Assert.True(AdOverlay.Active!.RewardEarned);

        Tap(CloseTap);
        Assert.False(ad.IsShowing);
        Assert.False(GamePause.IsPaused);
        // About 30 frames of the wait remain; 40 leaves a margin and still fails if the wait had
        // started over.
        Assert.True(StepUntil(() => waitedUntil != null, 40), "the wait did not resume after the ad");
        // The wait may end up to one frame late, since it is checked once a frame; the small
        // tolerance absorbs float rounding.
        Assert.InRange(waitedUntil!.Value, 1f - 1e-4f, 1f + Frame + 1e-4f);
    }

    [Fact]
    public void Every_overlay_keeps_its_own_block_so_closing_one_leaves_the_other()
    {
        Tap(FieldCenter);
        var ad = Show(AdKind.Interstitial);
        // A second block begun while the ad is showing; it must outlast the ad.
        var other = GamePause.Begin("test overlay");

        Step(31);
        Assert.True(AdOverlay.Active!.Close()); // the newer overlay has the pointer, so close the ad by hand
        Step();
        Assert.False(ad.IsShowing);
        Assert.True(GamePause.IsPaused);
        TypeAndEnter("x");
        Tap(BehindCenter);
        Assert.Empty(_ended);
        Assert.Empty(Heard);

        other.Release();
        other.Release(); // twice is harmless
        Assert.False(GamePause.IsPaused);
        TypeAndEnter("y");
        // Just "y" arrives: the "x" typed under the remaining block is lost, while the field has
        // kept its focus throughout.
        Assert.Equal(new[] { "y" }, _ended);
    }

    [Fact]
    public void The_newest_overlay_receives_the_pointer_and_a_throwing_one_still_blocks_the_game()
    {
        var first = new List<PointerAction>();
        var second = new List<PointerAction>();
        // The handlers note the actions they receive, which shows which of the two overlays got
        // the pointer.
        using var a = GamePause.Begin("first", e => first.Add(e.Action));
        using var b = GamePause.Begin("second", e =>
        {
            second.Add(e.Action);
            throw new InvalidOperationException("overlay bug");
        });

        Tap(BehindCenter);
        Assert.Empty(first);
        // The release arrives although the handler threw on the press, so one exception does not
        // cut the overlay off from later events.
        Assert.Equal(new[] { PointerAction.Down, PointerAction.Up }, second);
        Assert.Empty(Heard);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("second"));

        b.Release();
        Tap(BehindCenter);
        // The older overlay hears the second tap alone: the first tap went to the newer one and
        // was not passed on.
        Assert.Equal(new[] { PointerAction.Down, PointerAction.Up }, first);
        Assert.Empty(Heard);
    }
}
