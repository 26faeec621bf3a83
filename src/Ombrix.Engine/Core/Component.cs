using System.Collections;

namespace Ombrix.Engine;

/// <summary>
/// Base of all behaviour attached to scene objects. Hooks, in the order the engine calls them:
/// <see cref="Awake"/> when the object first becomes active in a loaded scene, <see cref="OnEnable"/>
/// right after and at every later activation, <see cref="Start"/> once in the next frame,
/// <see cref="Update"/> every frame, <see cref="OnDisable"/> on deactivation and
/// <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public RectTransform? RectTransform => SceneObject.Rect;

    public bool IsAwake { get; internal set; }
    public bool IsStarted { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed;

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool IsRunning { get; internal set; }

    internal int WakeFrame { get; set; }

    /// <summary>Counted among the world's components (awake, not destroyed, in a loaded scene).</summary>
    internal bool IsRegistered { get; set; }

    /// <summary>Still held in the world's component list; the slot of an unregistered one is dropped at the next compaction.</summary>
    internal bool InWorldList { get; set; }

    /// <summary>Held in the world's pending-start list.</summary>
    internal bool PendingStart { get; set; }

    /// <summary>This component's own routines, so stopping them never scans the whole world's.</summary>
    internal List<Routine>? OwnRoutines { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAwake || IsDestroyed || !SceneObject.IsLive || !SceneObject.ActiveInHierarchy) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled, and its object active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => IsRunning && !IsDestroyed;

    /// <summary>Inside Awake of an enabled component that is about to be enabled: routines may start.</summary>
    private bool IsWaking => IsAwake && Enabled && !IsDestroyed && SceneObject is { IsLive: true, ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => SceneObject = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a frame routine on this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var handle = new Routine(this, routine);
        if (!IsActiveAndEnabled && !IsWaking)
        {
            Log.Warning($"Routine not started: '{SceneObject.Name}' is inactive.");
            handle.Stop();
            return handle;
        }
        World.Current.Routines.Add(handle);
        (OwnRoutines ??= new List<Routine>()).Add(handle);
        handle.Begin();
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => RoutineRunner.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (World.HasCurrent && SceneObject.IsLive) World.Current.QueueDestroy(this);
        else DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (IsRunning) Lifecycle.Disable(this);
        Lifecycle.DestroyComponent(this);
        SceneObject.RemoveComponent(this);
    }
}
