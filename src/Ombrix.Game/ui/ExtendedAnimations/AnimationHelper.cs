using System.Collections;
using Ombrix.Engine;

namespace ExtendedAnimations;

/// <summary>A tween routine that an <see cref="ExtendedAnimation"/> can run: start time, duration, progress callback.</summary>
public delegate IEnumerator ExtendedAnimationRoutine(float startTime, float animationTime, Action<float>? onProgress);

/// <summary>
/// Tween routines: each reports a shaped progress once per frame, from its start value to exactly 1, and
/// ends one frame after reporting 1. Nothing runs until the routine is first stepped.
/// </summary>
public static class AnimationHelper
{
    private static readonly AnimationCurve EaseInOutCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    private static readonly Func<float, float> LinearProgress = t => t;

    public static IEnumerator AnimateWithCurve(float animationTime, Action<float>? onProgress, AnimationCurve curve)
    {
        yield return AnimateInternal(0, animationTime, onProgress, curve.Evaluate);
    }

    public static IEnumerator AnimateEaseInOut(float animationTime, Action<float>? onProgress)
    {
        yield return AnimateInternal(0, animationTime, onProgress, EaseInOutCurve.Evaluate);
    }

    /// <summary>Always starts at 0: <paramref name="startTime"/> is accepted for the common signature only.</summary>
    public static IEnumerator AnimateEaseInOut(float startTime, float animationTime, Action<float>? onProgress)
    {
        yield return AnimateInternal(0, animationTime, onProgress, EaseInOutCurve.Evaluate);
    }

    public static IEnumerator AnimateLinear(float startTime, float animationTime, Action<float>? onProgress)
    {
        yield return AnimateInternal(startTime, animationTime, onProgress, LinearProgress);
    }

    public static IEnumerator AnimateLinear(float animationTime, Action<float>? onProgress)
    {
        yield return AnimateLinear(0, animationTime, onProgress);
    }

    /// <summary>3t² − 2t³ on [0, 1], held at 0 before and 1 after.</summary>
    public static float EvaluateEaseInOut(float progress) => EaseInOutCurve.Evaluate(progress);

    private static IEnumerator AnimateInternal(float startTime, float animationTime, Action<float>? onProgress,
        Func<float, float> progressPrepare)
    {
        float timer = startTime;
        onProgress?.Invoke(progressPrepare(Fraction(timer, animationTime)));
        yield return null;
        // Exact equality is safe: the clamp below lands on animationTime itself.
        while (timer != animationTime)
        {
            timer = MathF.Min(MathF.Max(timer + Time.DeltaTime, 0), animationTime);
            onProgress?.Invoke(progressPrepare(Fraction(timer, animationTime)));
            yield return null;
        }
    }

    // A duration of 0 or less has no course to run: it counts as already at its end.
    private static float Fraction(float timer, float animationTime) => animationTime > 0 ? timer / animationTime : 1f;
}
