using System.Collections;
using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>
/// A match step presented by one frame routine on its own component. A step whose object was inactive is shown
/// for the length of its run only; one that was active stays active. The routine belongs to the step's
/// component, so deactivating the object mid-run stops it and the step never completes.
/// </summary>
public abstract class GameSimulationRoutineAnimation : GameSimulationAnimation
{
    private bool _wereDisabled;
    private bool _running;

    public override void RunAnimation(GameResult gameResult)
    {
        _wereDisabled = !SceneObject.ActiveSelf;
        // Activation runs the step's enable hooks (reloading stored values) before its routine starts.
        if (_wereDisabled) SceneObject.SetActive(true);
        _running = true;
        StartRoutine(AnimationRunner(gameResult));
    }

    protected abstract IEnumerator Animation(GameResult gameResult);

    private IEnumerator AnimationRunner(GameResult gameResult)
    {
        Completed = false;
        yield return Animation(gameResult);
        _running = false;
        if (_wereDisabled) SceneObject.SetActive(false);
        Completed = true;
    }

    protected internal override void Abandon()
    {
        if (!_running) return;
        _running = false;
        if (_wereDisabled) SceneObject.SetActive(false);
    }
}
