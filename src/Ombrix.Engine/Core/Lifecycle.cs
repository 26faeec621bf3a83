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

    public static void Wake(Component c)
    {
        if (c.IsAwake || c.IsDestroyed) return;
        c.IsAwake = true;
        c.WakeFrame = Time.FrameCount;
        World.Current.Register(c);
        Guard(c, "Awake", c.Awake);
        if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(c);
        else World.Current.Routines.StopAll(c); // Awake switched it off: routines it began need a running owner
    }

    public static void Enable(Component c)
    {
        if (c.IsRunning) return;
        c.IsRunning = true;
        Guard(c, "OnEnable", c.OnEnable);
    }

    public static void Disable(Component c)
    {
        if (!c.IsRunning) return;
        c.IsRunning = false;
        World.Current.Routines.StopAll(c);
        Guard(c, "OnDisable", c.OnDisable);
    }

    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsRunning) Disable(c);
        bool wasAwake = c.IsAwake;
        c.IsDestroyed = true;
        if (wasAwake)
        {
            World.Current.Routines.StopAll(c); // also those its OnDisable began
            Guard(c, "OnDestroy", c.OnDestroy);
            World.Current.Unregister(c);
        }
    }

    /// <summary>A hook that throws is logged and does not stop the frame: the player never sees a crash.</summary>
    public static void Guard(Component c, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.{hook} on '{c.SceneObject.Path}'");
        }
    }
}
