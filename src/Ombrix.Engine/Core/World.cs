namespace Ombrix.Engine;

/// <summary>A service stepped by the world at fixed points of every frame.</summary>
public interface IWorldSystem
{
    /// <summary>Start of the frame, before any component runs: input is dispatched here.</summary>
    void BeginFrame() { }

    /// <summary>End of the frame, after loads and destruction: stores write here.</summary>
    void EndFrame() { }

    /// <summary>The world is ending, its objects destroyed: what is still unsaved goes now. An end of frame unless overridden.</summary>
    void Shutdown() => EndFrame();
}

/// <summary>
/// Everything that lives while the game runs: scenes, components, routines and frame-end work.
/// One frame: input, Start of new components, Update, routines, scene loads, destruction.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<Component> _components = new();
    // The components with an Update of their own, in wake order: only they are stepped each frame, so thousands
    // of images and labels in a list cost nothing per frame. Compacted together with the list above.
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<IWorldSystem> _systems = new();
    private readonly List<SceneObject> _prunedParents = new();
    private readonly List<Scene> _prunedScenes = new();
    private int _staleComponents;
    private bool _updating;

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

    /// <summary>
    /// Components awake and not destroyed, in wake order. Read while components update, it may still hold
    /// ones destroyed during this frame (they report not active and enabled).
    /// </summary>
    public IReadOnlyList<Component> Components
    {
        get
        {
            CompactComponents();
            return _components;
        }
    }

    public int RunningRoutineCount => Routines.Count;

    /// <summary>Enabled components waiting for their Start.</summary>
    internal int PendingStartCount => _pendingStart.Count;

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
        // By index, not through delegates or copies: a frame that changes nothing allocates nothing.
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].BeginFrame(); }
            catch (Exception e) { Log.Exception(e, "Frame input"); }
        }
        RunStarts();
        RunUpdates();
        Routines.StepAll();
        try { Scenes.ProcessLoads(); }
        catch (Exception e) { Log.Exception(e, "Frame scene loads"); }
        FlushDestroyed();
        CompactComponents();
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].EndFrame(); }
            catch (Exception e) { Log.Exception(e, "Frame end of frame"); }
        }
    }

    /// <summary>Ends the world: destroys every object so components can unsubscribe and save.</summary>
    public void Shutdown()
    {
        // OnDestroy hooks reach the world through Current, also when another world ran since this one.
        var previous = _current;
        _current = this;
        // Objects that OnDestroy hooks create on the way out are destroyed too, in further rounds.
        for (int round = 0; ; round++)
        {
            var roots = Scenes.AllRoots();
            if (roots.IsEmpty) break;
            if (round == MaxShutdownRounds)
            {
                Log.Warning($"Shutdown left {roots.Length} objects alive: their OnDestroy hooks keep creating new ones");
                break;
            }
            foreach (var root in roots) root.DestroyNow();
        }
        foreach (var s in _systems.ToArray()) Guard("shutdown", s.Shutdown);
        _current = previous == this ? null : previous;
    }

    private const int MaxShutdownRounds = 8;

    internal void Register(Component c)
    {
        c.IsRegistered = true;
        if (c.InWorldList) _staleComponents--; // left and came back before its slot was dropped
        else
        {
            c.InWorldList = true;
            _components.Add(c);
            if (UpdateHook.HasUpdate(c)) _updaters.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (!c.IsRegistered) return;
        c.IsRegistered = false;
        _staleComponents++;
    }

    /// <summary>An enabled component that has not started: its Start runs in the next frame's start pass.</summary>
    internal void QueueStart(Component c)
    {
        if (c.PendingStart) return;
        c.PendingStart = true;
        _pendingStart.Add(c);
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    private void RunStarts()
    {
        // One pass that keeps the not-yet-due in place: linear however many components woke. Components
        // switched off before their Start leave the list here; enabling them again queues them anew.
        int count = _pendingStart.Count, kept = 0;
        for (int i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsStarted || !c.IsActiveAndEnabled)
            {
                c.PendingStart = false;
                continue;
            }
            if (c.WakeFrame >= Time.FrameCount)
            {
                _pendingStart[kept++] = c;
                continue;
            }
            c.PendingStart = false;
            c.IsStarted = true;
            try { c.Start(); }
            catch (Exception e) { Lifecycle.LogHookFailure(c, "Start", e); }
        }
        // Components woken by the Start hooks above were appended behind the pass; keep them, in order.
        for (int i = count; i < _pendingStart.Count; i++) _pendingStart[kept++] = _pendingStart[i];
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private void RunUpdates()
    {
        // Components woken during the pass are appended and have not started, so they are not due yet.
        _updating = true;
        try
        {
            int count = _updaters.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _updaters[i];
                if (c.IsStarted && c.IsActiveAndEnabled) UpdateHook.Run(c);
            }
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>Drops the slots of components that left the world, in one pass per list, keeping wake order.</summary>
    private void CompactComponents()
    {
        if (_staleComponents == 0 || _updating) return;
        int kept = 0;
        for (int i = 0; i < _updaters.Count; i++)
            if (_updaters[i].IsRegistered) _updaters[kept++] = _updaters[i];
        _updaters.RemoveRange(kept, _updaters.Count - kept);
        kept = 0;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsRegistered) _components[kept++] = c;
            else c.InWorldList = false; // out of both lists now
        }
        _components.RemoveRange(kept, _components.Count - kept);
        _staleComponents = 0;
    }

    private void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyBatched(o);
                else if (item is Component c) c.DestroyNow();
            }
        }
        // Each parent and scene that lost objects drops them in one pass.
        foreach (var p in _prunedParents)
        {
            p.PruneQueued = false;
            p.PruneDestroyedChildren();
        }
        foreach (var s in _prunedScenes)
        {
            s.PruneQueued = false;
            s.PruneDestroyedRoots();
        }
        _prunedParents.Clear();
        _prunedScenes.Clear();
    }

    private void DestroyBatched(SceneObject o)
    {
        if (!o.DestroyInPlace(out var scene)) return;
        if (o.Parent is { PruneQueued: false } parent)
        {
            parent.PruneQueued = true;
            _prunedParents.Add(parent);
        }
        else if (scene is { PruneQueued: false })
        {
            scene.PruneQueued = true;
            _prunedScenes.Add(scene);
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
