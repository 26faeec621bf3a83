using System.Numerics;
using Ombrix.Engine;

namespace ExtendedAnimations.TransformAnimation;

/// <summary>Moves a UI rectangle between two anchored positions.</summary>
public sealed class AnchoredPositionAnimation : ExtendedAnimation
{
    /// <summary>The rectangle to move; by default this object's own.</summary>
    public RectTransform? uiRect;

    public Vector2 startAnchoredPosition;
    public Vector2 targetAnchoredPosition;

    protected override void Awake()
    {
        uiRect ??= RectTransform;
        base.Awake();
    }

    protected override void Animation(float progress)
    {
        if (uiRect == null) return;
        float p = Math.Clamp(progress, 0f, 1f);
        uiRect.AnchoredPosition = startAnchoredPosition + (targetAnchoredPosition - startAnchoredPosition) * p;
    }
}
