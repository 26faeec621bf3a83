namespace Ombrix.Engine;

/// <summary>A service stepped by the world at fixed points of every frame.</summary>
public interface IWorldSystem
{
    /// <summary>Start of the frame, before any component runs: input is dispatched here.</summary>
    void BeginFrame() { }

    /// <summary>End of the frame, after loads and destruction: stores write here.</summary>
    void EndFrame() { }
}

/// <summary>
/// Everything that lives while the game runs: scenes, components, routines and frame-end work.
/// One frame: input, Start of new components, Update, routines, scene loads, destruction.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<Component> _components = new();
    private readonly List<Component> _updating = new(); // the components with an Update of their own, in wake order
    // Destroyed components still in the two lists above, dropped in one pass each.
    private int _destroyedInComponents;
    private int _destroyedInUpdating;
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<IWorldSystem> _systems = new();

    public World()
    {
        Time.Reset();
        Scenes = new SceneRegistry();
        _current = this;
    }

    public static World Current => _current ?? throw new InvalidOperationException("No world is running.");
    public static bool HasCurrent => _current != null;

    /// <summary>Forgets the current world without shutting it down (a fresh start for the next host).</summary>
    internal static void ForgetCurrent() => _current = null;

    public SceneRegistry Scenes { get; }

    /// <summary>Raw input the host queues between frames.</summary>
    public InputQueue Input { get; } = new();
    internal RoutineRunner Routines { get; } = new();

    /// <summary>Components awake and not destroyed, in wake order.</summary>
    public IReadOnlyList<Component> Components
    {
        get
        {
            if (_destroyedInComponents > 0) _components.RemoveAll(c => c.IsDestroyed);
            _destroyedInComponents = 0;
            return _components;
        }
    }

    public int RunningRoutineCount => Routines.Count;

    public T AddSystem<T>(T system) where T : IWorldSystem
    {
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Runs one frame covering <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(float deltaSeconds)
    {
        _current = this;
        Time.BeginFrame(deltaSeconds);
        foreach (var s in _systems.ToArray()) Guard("input", s.BeginFrame);
        RunStarts();
        RunUpdates();
        Routines.StepAll();
        Guard("scene loads", Scenes.ProcessLoads);
        FlushDestroyed();
        foreach (var s in _systems.ToArray()) Guard("end of frame", s.EndFrame);
    }

    /// <summary>Ends the world: destroys every object so components can unsubscribe and save.</summary>
    public void Shutdown()
    {
        // OnDestroy hooks reach the world through Current, also when another world ran since this one.
        var previous = _current;
        _current = this;
        foreach (var root in Scenes.AllRoots()) root.DestroyNow();
        foreach (var s in _systems.ToArray()) Guard("shutdown", s.EndFrame);
        _current = previous == this ? null : previous;
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        if (UpdateHook.HasUpdate(c)) _updating.Add(c);
        _pendingStart.Add(c);
    }

    internal void Unregister(Component c)
    {
        // Removing one by one from the middle of a long list is quadratic when a whole scene goes.
        _destroyedInComponents++;
        _destroyedInUpdating++;
        _pendingStart.Remove(c);
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    private void RunStarts()
    {
        foreach (var c in _pendingStart.ToArray())
        {
            if (c.IsDestroyed) { _pendingStart.Remove(c); continue; }
            if (c.WakeFrame >= Time.FrameCount || !c.IsActiveAndEnabled) continue;
            _pendingStart.Remove(c);
            c.IsStarted = true;
            Lifecycle.Guard(c, "Start", c.Start);
        }
    }

    private void RunUpdates()
    {
        // Only here, never mid-loop: a hook that destroys something at once must not shift what is left to run.
        if (_destroyedInUpdating > 0) _updating.RemoveAll(c => c.IsDestroyed);
        _destroyedInUpdating = 0;
        // Components woken during an Update are not started yet, so a count taken now is all this frame runs.
        for (int i = 0, count = _updating.Count; i < count; i++)
        {
            var c = _updating[i];
            if (c.IsStarted && c.IsActiveAndEnabled) UpdateHook.Run(c);
        }
    }

    private void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) o.DestroyNow();
                else if (item is Component c) c.DestroyNow();
            }
        }
    }

    private static void Guard(string phase, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Frame {phase}");
        }
    }
}
