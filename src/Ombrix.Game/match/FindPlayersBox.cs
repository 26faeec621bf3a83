/*
 * Drives a looping coroutine, started by OnEnable, that passes eased progress to one pose callback
 * after another. Awake creates those callbacks before the loop uses them. AnimationStep does the
 * timing for each stage, and the four pose methods only turn progress into rotation or scale.
 */
using System.Collections;
using System.Numerics;
using Ombrix.Engine;

namespace GameSimulation.UI;

/// <summary>
/// The search indicator's loop while its object is active: the box turns in growing, its blurred copy pulses,
/// and the box turns on out of sight.
/// </summary>
public class FindPlayersBox : Component
{
    public AnimationCurve animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public RectTransform box = null!;
    public RectTransform blurredBox = null!;
    public float changeSizeTime = 0.5f;
    public float blurredBoxTime = 0.1f;
    public Vector3 blurredBoxSize = new(1.2f, 1.2f, 1.2f);
    public float animationStartDelay;

    // Made once, so a cycle allocates no callbacks.
    private Action<float> _appear = null!, _pulseOut = null!, _pulseBack = null!, _disappear = null!;

    protected override void Awake()
    {
        _appear = Appear;
        _pulseOut = PulseOut;
        _pulseBack = PulseBack;
        _disappear = Disappear;
    }

    protected override void OnEnable() => StartRoutine(Animation());

    private IEnumerator Animation()
    {
        // Waited once per activation, outside the loop, so later cycles follow each other without
        // it.
        if (animationStartDelay > 0) yield return new WaitForSeconds(animationStartDelay);
        while (SceneObject.ActiveSelf)
        {
            yield return AnimationStep(changeSizeTime, _appear);
            yield return AnimationStep(blurredBoxTime, _pulseOut);
            yield return AnimationStep(blurredBoxTime, _pulseBack);
            yield return AnimationStep(changeSizeTime, _disappear);
            // Stages of no length never wait: the loop must still give the frame back.
            if (changeSizeTime <= 0 && blurredBoxTime <= 0) yield return null;
        }
    }

    /// <summary>
    /// Ticks at 0, then once a frame until the time is used up. With 0.5 s and frames of 0.2 s the
    /// curve is read at 0.4, 0.8 and 1. A length of 0 gives only the tick at 0 and never divides by
    /// it.
    /// </summary>
    private IEnumerator AnimationStep(float animationTime, Action<float> onAnimationTick)
    {
        float timer = 0;
        onAnimationTick(0);
        // Exact comparison ends the loop because the clamp returns animationTime itself once the
        // sum reaches it.
        while (timer != animationTime)
        {
            timer = Math.Clamp(timer + Time.DeltaTime, 0, animationTime);
            onAnimationTick(animationCurve.Evaluate(timer / animationTime));
            yield return null;
        }
    }

    private void Appear(float progress)
    {
        float p = Math.Clamp(progress, 0, 1);
        box.LocalEulerAngles = new Vector3(0, 0, 90 - 90 * p);
        box.LocalScale = new Vector3(p, p, p);
    }

    private void PulseOut(float progress) =>
        blurredBox.LocalScale = Vector3.One + (blurredBoxSize - Vector3.One) * Math.Clamp(progress, 0, 1);

    private void PulseBack(float progress) =>
        blurredBox.LocalScale = blurredBoxSize + (Vector3.One - blurredBoxSize) * Math.Clamp(progress, 0, 1);

    /// <summary>
    /// Carries on from Appear's final angle of 0 down to -90; the jump back to 90 happens at scale
    /// 0.
    /// </summary>
    private void Disappear(float progress)
    {
        float p = Math.Clamp(progress, 0, 1);
        box.LocalEulerAngles = new Vector3(0, 0, -90 * p);
        box.LocalScale = new Vector3(1 - p, 1 - p, 1 - p);
    }
}
