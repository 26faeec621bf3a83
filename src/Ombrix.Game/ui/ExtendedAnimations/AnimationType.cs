/*
 * Picks the tween routine an ExtendedAnimation runs.
 */
namespace ExtendedAnimations;

public enum AnimationType
{
    EaseInOut = 0,
    Linear = 1,
}

public static class AnimationTypeExtension
{
    /// <summary>
    /// Both routines share one signature, but only the linear one uses the start time; ease-in-out
    /// begins at 0 regardless.
    /// </summary>
    public static ExtendedAnimationRoutine GetExtendedAnimationRoutine(this AnimationType animationType) => animationType switch
    {
        AnimationType.Linear => AnimationHelper.AnimateLinear,
        AnimationType.EaseInOut => AnimationHelper.AnimateEaseInOut,
        _ => throw new ArgumentOutOfRangeException(nameof(animationType), animationType, "Unknown animation type."),
    };
}
