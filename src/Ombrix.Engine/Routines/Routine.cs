using System.Collections;

namespace Ombrix.Engine;

/// <summary>Yield this from a frame routine to wait a number of seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this from a frame routine to wait a number of real (unscaled) seconds.</summary>
public sealed class WaitForRealSeconds
{
    public WaitForRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this from a frame routine to wait until a condition holds (tested once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// A running frame routine. Each step runs the enumerator to its next yield: null waits one frame,
/// <see cref="WaitForSeconds"/> waits game time, a nested enumerator runs at once as a child (the parent
/// resumes in the frame the child ends) and another <see cref="Routine"/> is waited for (the waiter resumes
/// in the frame that routine ends, as with nesting). A stopped routine disposes its enumerators, so their
/// <c>finally</c> blocks run.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private float _waitSeconds = -1;
    private bool _waitReal;
    // Double, so frames add up to the wait exactly: 60 float deltas of 1/60 s sum to just under 1 s.
    private double _waited;
    private Routine? _waitRoutine;
    private Func<bool>? _waitCondition;
    private List<Routine>? _waiters;
    private bool _advancing;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has ended or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal int LastStepFrame { get; private set; } = -1;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        // Stopped from inside its own step: the running enumerator cannot be disposed until it returns.
        if (!_advancing) DisposeChain();
    }

    internal void Begin()
    {
        LastStepFrame = Time.FrameCount;
        Advance();
    }

    /// <summary>One frame's step; a routine is stepped at most once per frame.</summary>
    internal void Step()
    {
        if (IsDone || LastStepFrame == Time.FrameCount) return;
        LastStepFrame = Time.FrameCount;
        if (_waitRoutine != null)
        {
            if (!_waitRoutine.IsDone) return;
            _waitRoutine = null;
        }
        if (_waitCondition != null)
        {
            if (!Holds(_waitCondition)) return;
            _waitCondition = null;
        }
        if (_waitSeconds >= 0)
        {
            _waited += _waitReal ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (_waited < _waitSeconds) return;
            _waitSeconds = -1;
        }
        Advance();
    }

    private void Advance()
    {
        _advancing = true;
        try
        {
            AdvanceSteps();
        }
        finally
        {
            _advancing = false;
        }
        if (IsDone)
        {
            DisposeChain();
            ResumeWaiters();
        }
    }

    private void AdvanceSteps()
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine on '{Owner.SceneObject.Path}'");
                IsDone = true;
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                Dispose(top);
                continue; // the parent resumes in this same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    _waitSeconds = w.Seconds;
                    _waitReal = false;
                    _waited = 0;
                    return;
                case WaitForRealSeconds w:
                    _waitSeconds = w.Seconds;
                    _waitReal = true;
                    _waited = 0;
                    return;
                case WaitUntil u:
                    if (Holds(u.Condition)) continue;
                    if (IsDone) return;
                    _waitCondition = u.Condition;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue; // already over: like a nested routine that ended at once
                    _waitRoutine = other;
                    (other._waiters ??= new List<Routine>()).Add(this);
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
        IsDone = true;
    }

    /// <summary>Routines waiting on this one go on in this frame, as a parent does when its nested routine ends.</summary>
    private void ResumeWaiters()
    {
        if (_waiters == null) return;
        var waiters = _waiters;
        _waiters = null;
        foreach (var w in waiters)
        {
            if (w.IsDone || w._waitRoutine != this || !w.Owner.IsActiveAndEnabled) continue;
            w._waitRoutine = null;
            w.LastStepFrame = Time.FrameCount; // its step for this frame, so the pass does not step it again
            w.Advance();
        }
    }

    /// <summary>Disposes every enumerator still on the stack, innermost first, so their finally blocks run.</summary>
    private void DisposeChain()
    {
        _waitRoutine = null;
        _waitCondition = null;
        while (_stack.TryPop(out var e)) Dispose(e);
    }

    private void Dispose(IEnumerator e)
    {
        if (e is not IDisposable disposable) return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Routine cleanup on '{Owner.SceneObject.Path}'");
        }
    }

    /// <summary>A condition that throws ends the routine like a step that throws, not the whole frame.</summary>
    private bool Holds(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine wait condition on '{Owner.SceneObject.Path}'");
            Stop();
            return false;
        }
    }
}

/// <summary>All running routines of the world, stepped once per frame in start order.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();

    public void Add(Routine r) => _routines.Add(r);

    /// <summary>Stops the routines of one component: it keeps its own, so this never scans the world's.</summary>
    public static void StopAll(Component owner)
    {
        var own = owner.OwnRoutines;
        if (own == null || own.Count == 0) return;
        // Cleanup blocks may stop or start the owner's routines: they see a list of their own, and the
        // routines they start are kept.
        owner.OwnRoutines = null;
        for (int i = 0; i < own.Count; i++) own[i].Stop();
        own.Clear();
        if (owner.OwnRoutines == null) owner.OwnRoutines = own; // reused, so switching on and off allocates nothing
    }

    public void StepAll()
    {
        // Routines started during this pass ran their first step already and wait for the next frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Owner.IsActiveAndEnabled) r.Step();
        }
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) _routines[kept++] = r;
            else r.Owner.OwnRoutines?.Remove(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    public int Count => _routines.Count(r => !r.IsDone);
}
