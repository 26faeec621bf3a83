/*
 * Checks the frame-by-frame timing of the tween routines and the shape of their progress values.
 * Drive starts a tween with a logging callback, steps a test scene at a fixed delta and returns
 * the reports with the frame in which the routine finished. The first report is made during the
 * start call, before any frame, and a tween ends one frame after it has reported its final value.
 */
using System.Collections;
using ExtendedAnimations;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.UI;

public sealed class AnimationHelperTests : IDisposable
{
    private const float Tolerance = 1e-6f;

    private readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Starts a tween and steps frames of <paramref name="delta"/>; returns the reports after each frame and when it ended.</summary>
    private (List<float> reports, int endFrame) Drive(Func<Action<float>, IEnumerator> makeTween, float delta, int maxFrames = 20)
    {
        var log = new ProgressLog();
        var routine = _scene.RoutineOwner().StartRoutine(makeTween(log.Report));
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            _scene.Step(delta);
            if (routine.IsDone) return (log.Values, frame);
        }
        // -1 means the tween was still running after maxFrames;
        // PausedTimeKeepsReportingTheSameValue relies on it.
        return (log.Values, -1);
    }

    [Fact]
    public void LinearReportsOncePerFrameAndEndsTheFrameAfterReportingOne()
    {
        // One report at the start and one in each of frames 1 to 4 make five; frame 5 ends the
        // routine without reporting.
        var (reports, endFrame) = Drive(cb => AnimationHelper.AnimateLinear(0, 1, cb), 0.25f);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, reports);
        Assert.Equal(5, endFrame);
    }

    [Fact]
    public void FirstReportComesInsideTheStartCall()
    {
        var log = new ProgressLog();
        _scene.RoutineOwner().StartRoutine(AnimationHelper.AnimateLinear(2, log.Report));
        Assert.Equal(new[] { 0f }, log.Values);
    }

    [Fact]
    public void BigDeltaClampsTheLastReportToExactlyOne()
    {
        // Two steps of 0.6 add up to 1.2, which is reported as 1.
        var (reports, endFrame) = Drive(cb => AnimationHelper.AnimateLinear(1, cb), 0.6f);
        Assert.Equal(new[] { 0f, 0.6f, 1f }, reports);
        Assert.Equal(3, endFrame);
    }

    [Fact]
    public void StartingAtTheEndReportsOneOnceAndEndsNextFrame()
    {
        // The start time equals the duration, so the fraction is already 1 in the start call.
        var (reports, endFrame) = Drive(cb => AnimationHelper.AnimateLinear(2, 2, cb), 0.25f);
        Assert.Equal(new[] { 1f }, reports);
        Assert.Equal(1, endFrame);
    }

    [Fact]
    public void PausedTimeKeepsReportingTheSameValue()
    {
        // With a delta of 0 the fraction stays at 0.5: one report at the start plus four frames
        // gives five, and the tween never finishes.
        var (reports, endFrame) = Drive(cb => AnimationHelper.AnimateLinear(0.5f, 1, cb), 0f, maxFrames: 4);
        Assert.Equal(Enumerable.Repeat(0.5f, 5), reports);
        Assert.Equal(-1, endFrame);
    }

    [Fact]
    public void EaseInOutShapesTheFractionAndIgnoresTheStartTime()
    {
        // The 0.5 passed as start time has no effect, since the reports begin at 0. The shape is
        // 3t² - 2t³: at t = 0.25 that is 0.1875 - 0.03125 = 5/32.
        var (reports, endFrame) = Drive(cb => AnimationHelper.AnimateEaseInOut(0.5f, 1, cb), 0.25f);
        Assert.Equal(new[] { 0f, 5f / 32, 0.5f, 27f / 32, 1f }, reports.Select(v => MathF.Round(v, 6)));
        Assert.Equal(5, endFrame);
    }

    [Fact]
    public void CurveShapesTheFraction()
    {
        // The curve maps 0..1 to 10..20, which shows that its output is reported as it is, without
        // clamping to 1.
        var curve = AnimationCurve.Linear(0, 10, 1, 20);
        var (reports, _) = Drive(cb => AnimationHelper.AnimateWithCurve(1, cb, curve), 0.5f);
        Assert.Equal(new[] { 10f, 15f, 20f }, reports);
    }

    [Fact]
    public void WithoutACallbackTheTimingStillRuns()
    {
        var (_, endFrame) = Drive(_ => AnimationHelper.AnimateEaseInOut(1, null), 0.25f);
        Assert.Equal(5, endFrame);
    }

    /// <summary>
    /// Progress outside 0..1 is clamped first, so -1 gives 0 and 2 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 5f / 32)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 27f / 32)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void EvaluateEaseInOut(float progress, float expected)
    {
        Assert.Equal(expected, AnimationHelper.EvaluateEaseInOut(progress), Tolerance);
    }

    [Fact]
    public void UnknownAnimationTypeIsOutOfRange()
    {
        // The cast makes a value that the enum does not define; the exception must carry both the
        // parameter's name and that value.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ((AnimationType)7).GetExtendedAnimationRoutine());
        Assert.Equal("animationType", e.ParamName);
        Assert.Equal((AnimationType)7, e.ActualValue);
    }
}
