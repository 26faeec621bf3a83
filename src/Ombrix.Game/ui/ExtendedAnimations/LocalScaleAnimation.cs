/*
 * Interpolates the local scale axis by axis on clamped progress, so the result never passes either
 * end; from 1 to 3, progress 0.25 gives 1.5.
 */
using System.Numerics;

namespace ExtendedAnimations.TransformAnimation;

/// <summary>Scales this object between two local scales.</summary>
public sealed class LocalScaleAnimation : ExtendedAnimation
{
    public Vector3 startScale = Vector3.One;
    public Vector3 targetScale = Vector3.One;

    protected override void Animation(float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        Transform.LocalScale = startScale + (targetScale - startScale) * p;
    }
}
