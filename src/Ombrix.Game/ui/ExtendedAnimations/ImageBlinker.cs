using Extensions;
using Ombrix.Engine;

namespace ExtendedAnimations.UIAnimations;

/// <summary>Cross-fades from one image to another: the first fades out as the second fades in.</summary>
public sealed class ImageBlinker : ExtendedAnimation
{
    public Image? startAnimation;
    public Image? endAnimation;

    protected override void Start()
    {
        startAnimation?.SetAlpha(1);
        endAnimation?.SetAlpha(0);
    }

    protected override void Animation(float progress)
    {
        startAnimation?.SetAlpha(1 - progress);
        endAnimation?.SetAlpha(progress);
    }
}
