/*
 * Drives a real window with synthesized input and compares what the engine received with what was
 * sent. Five tests use the harness's own gestures and key presses; the other two open an
 * XTestInput themselves to send a burst of events with no frame in between, then step until the
 * log fills. Clicks are read from the DemoScene counter, pointer calls from a PointerLog on a pad
 * that fills the canvas, and keys from the static Keyboard state.
 */
using System.Numerics;
using Ombrix.Desktop.Input;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// Input synthesized in the X server (XTest) reaches the engine through GLFW and the host's reader, in order
/// and with its position, even when a press and its release arrive between two frames.
/// </summary>
public sealed class InputWindowTests : WindowTestBase
{
    /// <summary>Writes down every pointer call it gets, in order.</summary>
    private sealed class PointerLog
        : Component, IPressHandler, IReleaseHandler, IDragBeginHandler, IDragHandler, IDragEndHandler, IScrollHandler
    {
        /// <summary>
        /// The tests compare the names as one whole sequence, so a missing, extra or swapped call
        /// fails.
        /// </summary>
        public readonly List<(string What, Vector2 At)> Calls = new();

        public void OnPress(PointerEvent e) => Calls.Add(("press", e.Position));
        public void OnRelease(PointerEvent e) => Calls.Add(("release", e.Position));
        public void OnDragBegin(PointerEvent e) => Calls.Add(("begin", e.Position));
        public void OnDrag(PointerEvent e) => Calls.Add(("drag", e.Position));
        public void OnDragEnd(PointerEvent e) => Calls.Add(("end", e.Position));
        /// <summary>
        /// The amount is part of the name, so the direction is checked along with the order: a
        /// notch up reads "wheel 1", one down "wheel -1".
        /// </summary>
        public void OnScroll(PointerEvent e, float amount) => Calls.Add(($"wheel {amount}", e.Position));
    }

    /// <summary>
    /// The pad is stretched over the canvas so that the points the tests use fall on it. The log is
    /// assigned inside the build callback, so the return relies on LoadScene and the step after it
    /// having run that callback.
    /// </summary>
    private static PointerLog BuildPad(DesktopHarness host)
    {
        PointerLog? log = null;
        host.LoadScene("Pad", scene =>
        {
            var canvas = SceneObject.Ui("Canvas");
            canvas.AddComponent<Canvas>();
            var pad = SceneObject.Ui("Pad", canvas);
            pad.Rect!.Stretch();
            pad.AddComponent<Image>(i => i.Color = Color.Hex("#204060"));
            log = pad.AddComponent<PointerLog>();
            scene.Add(canvas);
        });
        host.Step();
        return log!;
    }

    [WindowFact]
    public void A_click_whose_press_and_release_arrive_between_two_frames_clicks_the_button()
    {
        using var host = DesktopHarness.Open(Options(), HarnessInput.Synthesized);
        host.Step(2);
        var button = HeadlessHost.ScreenCenterOf(host.Get("Canvas/Button"));

        host.Tap(button);
        // No step comes between Tap and this check: Tap itself runs the frames that deliver the
        // click.
        Assert.Equal(1, DemoScene.Clicks);

        // A second quick click right after is a second click; one off the button is none.
        host.Tap(button);
        host.Tap(new Vector2(10, 10));
        // The extra frames give the click beside the button time to be counted, so 2 rather than 3
        // shows that it missed.
        host.Step(2);
        Assert.Equal(2, DemoScene.Clicks);
    }

    [WindowFact]
    public void Where_the_window_events_cannot_be_hooked_input_is_polled_after_one_warning()
    {
        using var host = DesktopHarness.Open(Options(), HarnessInput.Synthesized);
        host.Step(2);
        var button = HeadlessHost.ScreenCenterOf(host.Get("Canvas/Button"));
        // The file exists but cannot be loaded as a library, which makes Reinstall return false
        // and leaves the host polling.
        var notALibrary = Path.Combine(DataPath, "libraylib.so");
        File.WriteAllText(notALibrary, "not a library");
        // The capture starts before Reinstall so that a warning from the failed hook falls inside
        // it.
        using var log = Log.Capture();
        try
        {
            Assert.False(WindowEventHook.Reinstall(notALibrary));

            // A click held over a few frames, as polling can see it.
            host.Press(button);
            host.Step(2);
            host.Release(button);
            host.Step(2);

            Assert.Equal(1, DemoScene.Clicks);
            // Several frames have been polled by now, so a single entry also shows that the
            // warning is not repeated per frame.
            Assert.Single(log.Entries,
                e => e.Level == LogLevel.Warning && e.Message.Contains("falls back to per-frame polling"));
        }
        finally
        {
            // The hook is static and outlives this host, so it is put back even when an assertion
            // above fails; otherwise later tests in the process would run on polling.
            Assert.True(WindowEventHook.Reinstall());
        }
    }

    [WindowTheory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    [InlineData(Key.Left)]
    [InlineData(Key.Space)]
    public void A_key_pressed_and_released_between_two_frames_reaches_the_keyboard(Key key)
    {
        using var host = DesktopHarness.Open(Options(), HarnessInput.Synthesized);
        host.Step(2);

        host.PressKey(key);

        // PressedKeys covers the current frame only: it holds the key once right after PressKey
        // and is empty one step later.
        Assert.Equal(new[] { key }, Keyboard.PressedKeys);
        host.Step();
        Assert.Empty(Keyboard.PressedKeys);
    }

    [WindowTheory]
    [InlineData("Ab1z")]
    // More characters in one frame than Raylib's own queue keeps (16).
    [InlineData("the quick brown fox jumps over")]
    public void Typed_characters_arrive_in_order_with_capitals(string text)
    {
        using var host = DesktopHarness.Open(Options(), HarnessInput.Synthesized);
        host.Step(2);

        host.Type(text);

        // Read before any further step, as typed text belongs to the frame. The longer case has 30
        // characters, nearly twice what Raylib's queue holds.
        Assert.Equal(text, Keyboard.TypedText);
    }

    [WindowFact]
    public void A_drag_arrives_as_press_moves_and_release_in_order_at_its_positions()
    {
        using var host = DesktopHarness.Open(Options(), HarnessInput.Synthesized);
        var log = BuildPad(host);
        var from = new Vector2(100, 300);
        var to = new Vector2(400, 700);

        host.Drag(from, to, steps: 4);

        var kinds = log.Calls.Select(c => c.What).ToArray();
        // Each of the four steps gives one drag; begin comes before the first of them, and release
        // comes before end.
        Assert.Equal(new[] { "press", "begin", "drag", "drag", "drag", "drag", "release", "end" }, kinds);
        Assert.Equal(from, log.Calls[0].At);
        // The release is the last call but one, because end follows it.
        Assert.Equal(to, log.Calls[^2].At);
        // Each move lands where it was sent: a quarter of the way further each time.
        var drags = log.Calls.Where(c => c.What == "drag").Select(c => c.At).ToArray();
        for (int i = 0; i < drags.Length; i++)
        {
            // The divisor must match the steps given to Drag. From (100, 300) to (400, 700) the
            // first move is sent to (175, 400) and the second to (250, 500); each may land up to
            // 1.5 pixels away.
            var sent = Vector2.Lerp(from, to, (i + 1) / 4f);
            Assert.True(Vector2.Distance(sent, drags[i]) < 1.5f, $"move {i + 1} at {drags[i]}");
        }
    }

    [WindowFact]
    public void A_press_move_and_release_that_all_arrive_in_one_frame_keep_their_order()
    {
        using var host = DesktopHarness.Open(Options(), HarnessInput.Synthesized);
        var log = BuildPad(host);
        using var x = XTestInput.TryOpen(out var problem) ?? throw new InvalidOperationException(problem);

        // No host frame runs between these calls, so the whole burst is waiting when StepUntil
        // starts.
        x.MoveTo(new Vector2(200, 200));
        x.Button(true);
        x.MoveTo(new Vector2(260, 260));
        x.MoveTo(new Vector2(320, 320));
        x.Button(false);
        x.Sync();
        // The frame's own event poll picks them up; the frame after dispatches them.
        Assert.True(host.StepUntil(() => log.Calls.Count >= 4, maxFrames: 30), string.Join(", ", log.Calls));

        // The two moves of one frame are expected as a single drag, while the press stays before
        // them and the release after them.
        Assert.Equal(new[] { "press", "begin", "drag", "release", "end" }, log.Calls.Select(c => c.What).ToArray());
        Assert.Equal(new Vector2(200, 200), log.Calls[0].At);
        Assert.Equal(new Vector2(320, 320), log.Calls[^1].At);
    }

    [WindowFact]
    public void Wheel_notches_that_arrive_in_one_frame_each_reach_the_control_under_the_pointer()
    {
        using var host = DesktopHarness.Open(Options(), HarnessInput.Synthesized);
        var log = BuildPad(host);
        using var x = XTestInput.TryOpen(out var problem) ?? throw new InvalidOperationException(problem);

        x.MoveTo(new Vector2(300, 400));
        // Two notches up and one down would add up to a single notch up, so three separate entries
        // show that notches are not summed.
        x.WheelNotch(up: true);
        x.WheelNotch(up: true);
        x.WheelNotch(up: false);
        x.Sync();
        Assert.True(host.StepUntil(() => log.Calls.Count >= 3, maxFrames: 30), string.Join(", ", log.Calls));

        Assert.Equal(new[] { "wheel 1", "wheel 1", "wheel -1" }, log.Calls.Select(c => c.What).ToArray());
        Assert.All(log.Calls, c => Assert.Equal(new Vector2(300, 400), c.At));
    }
}
