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
/// resumes in the frame the child ends) and another <see cref="Routine"/> is waited for.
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
        IsDone = true;
        _stack.Clear();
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
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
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
                    _waitRoutine = other;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
        IsDone = true;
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

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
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
        _routines.RemoveAll(r => r.IsDone);
    }

    public int Count => _routines.Count(r => !r.IsDone);
}
