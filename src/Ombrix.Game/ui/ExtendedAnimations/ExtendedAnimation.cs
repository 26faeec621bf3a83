using Ombrix.Engine;

namespace ExtendedAnimations;

/// <summary>
/// Maps a tween's progress onto one visual property and can run it forwards or backwards. A linear
/// animation resumes from the last applied progress; an ease-in-out one always runs its whole course.
/// </summary>
public abstract class ExtendedAnimation : Component
{
    /// <summary>Seconds for a full run from 0 to 1.</summary>
    public float animationTime = 1f;

    public AnimationType animationType = AnimationType.EaseInOut;

    private ExtendedAnimationRoutine? _extendedAnimationRoutine;
    private float _currentAnimationProgress;
    private Action? _pendingPlay;

    /// <summary>The last progress applied, 0 before any.</summary>
    public float CurrentProgress => _currentAnimationProgress;

    protected override void Awake()
    {
        _extendedAnimationRoutine = animationType.GetExtendedAnimationRoutine();
    }

    protected override void OnEnable()
    {
        var pending = _pendingPlay;
        _pendingPlay = null;
        pending?.Invoke();
    }

    public void Play()
    {
        var routine = animationType.GetExtendedAnimationRoutine();
        Run(() => routine(_currentAnimationProgress * animationTime, animationTime, OnAnimation));
    }

    public void PlayReverse()
    {
        var routine = animationType.GetExtendedAnimationRoutine();
        Run(() => routine((1 - _currentAnimationProgress) * animationTime, animationTime, OnReverseAnimation));
    }

    protected abstract void Animation(float progress);

    private void Run(Func<System.Collections.IEnumerator> makeRoutine)
    {
        if (!IsActiveAndEnabled && Enabled && SceneObject.IsLive && SceneObject.ActiveInHierarchy)
        {
            // Our object is being activated and our OnEnable has not run yet (a parent's OnEnable asked us
            // to play): start as soon as we are enabled, still in this frame.
            _pendingPlay = () => Run(makeRoutine);
            return;
        }
        StopAllRoutines();
        StartRoutine(makeRoutine());
    }

    private void OnAnimation(float progress)
    {
        _currentAnimationProgress = progress;
        Animation(progress);
    }

    // The routine still counts upwards; the reversal lives here.
    private void OnReverseAnimation(float progress)
    {
        _currentAnimationProgress = 1 - progress;
        Animation(1 - progress);
    }
}
