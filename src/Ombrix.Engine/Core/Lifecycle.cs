namespace Ombrix.Engine;

/// <summary>Calls component hooks in the engine's order and keeps the world's lists in step with them.</summary>
internal static class Lifecycle
{
    /// <summary>An object became active in a loaded scene: wake or enable everything below it.</summary>
    public static void Activate(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        foreach (var c in o.Components.ToArray())
        {
            if (!o.ActiveInHierarchy) return; // a hook switched this object off again
            if (!c.IsAwake) Wake(c);
            else if (c.Enabled && !c.IsRunning) Enable(c);
        }
        foreach (var child in o.Children.ToArray())
            if (child.ActiveSelf) Activate(child);
    }

    public static void Deactivate(SceneObject o)
    {
        PointerRouter.Deactivating(o);
        foreach (var c in o.Components.ToArray())
            if (c.IsRunning) Disable(c);
        foreach (var child in o.Children.ToArray())
            if (child.ActiveSelf) Deactivate(child);
    }

    /// <summary>
    /// A woken tree left every loaded scene (moved under a detached parent): it is switched off and leaves the
    /// world's lists, so nothing of the world holds it. It comes back, without a second Awake, when it joins a
    /// loaded scene again, and gets OnDestroy when the tree it now belongs to is destroyed.
    /// </summary>
    public static void Suspend(SceneObject o, bool wasActive)
    {
        if (wasActive) Deactivate(o);
        Unregister(o);
    }

    private static void Unregister(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.IsRegistered) World.Current.Unregister(c);
        foreach (var child in o.Children) Unregister(child);
    }

    /// <summary>A tree joined a loaded scene: components that woke before it left count again, then what is active runs.</summary>
    public static void Join(SceneObject o)
    {
        Rejoin(o);
        if (o.ActiveInHierarchy) Activate(o);
    }

    private static void Rejoin(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.IsAwake && !c.IsDestroyed && !c.IsRegistered) World.Current.Register(c);
        foreach (var child in o.Children) Rejoin(child);
    }

    public static void Wake(Component c)
    {
        if (c.IsAwake || c.IsDestroyed) return;
        c.IsAwake = true;
        c.WakeFrame = Time.FrameCount;
        World.Current.Register(c);
        Call(c, Hook.Awake);
        if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(c);
        else RoutineRunner.StopAll(c); // Awake switched it off: routines it began need a running owner
    }

    public static void Enable(Component c)
    {
        if (c.IsRunning) return;
        c.IsRunning = true;
        if (!c.IsStarted) World.Current.QueueStart(c);
        Call(c, Hook.OnEnable);
    }

    public static void Disable(Component c)
    {
        if (!c.IsRunning) return;
        c.IsRunning = false;
        RoutineRunner.StopAll(c);
        Call(c, Hook.OnDisable);
    }

    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsRunning) Disable(c);
        bool wasAwake = c.IsAwake;
        c.IsDestroyed = true;
        if (wasAwake)
        {
            RoutineRunner.StopAll(c); // also those its OnDisable began
            Call(c, Hook.OnDestroy);
            if (c.IsRegistered) World.Current.Unregister(c);
        }
    }

    private enum Hook { Awake, OnEnable, OnDisable, OnDestroy }

    /// <summary>
    /// A hook that throws is logged and does not stop the frame: the player never sees a crash. Called
    /// directly rather than through a delegate, so waking or unloading thousands of objects allocates no
    /// delegate per hook.
    /// </summary>
    private static void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            LogHookFailure(c, hook.ToString(), e);
        }
    }

    public static void LogHookFailure(Component c, string hook, Exception e) =>
        Log.Exception(e, $"{c.GetType().Name}.{hook} on '{c.SceneObject.Path}'");
}
