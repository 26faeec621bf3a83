using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// Turns the host's raw pointer input into tap, press, release, drag and scroll events on the UI. Press, tap
/// and scroll go to the first component implementing their handler, looking from the object under the pointer
/// up through its parents, so a drag on a button inside a list reaches the list while taps still hit the button.
/// A drag belongs to the nearest object that handles any part of it: its begin, moves and end go to that
/// object alone, and to nobody once it is switched off or destroyed (a switched-off owner is told the end first).
/// </summary>
public sealed class PointerRouter : IWorldSystem
{
    private float? _dragThreshold;
    private bool _down;
    private bool _dragging;
    private Vector2 _position;
    private Vector2 _pressPosition;
    private SceneObject? _pressTarget;
    private SceneObject? _tapObject;
    private SceneObject? _dragTarget;

    /// <summary>The router whose drag has an owner, so switching objects off costs nothing while nobody drags.</summary>
    private static PointerRouter? _holdingDrag;

    private SceneObject? DragOwner
    {
        get => _dragTarget;
        set
        {
            _dragTarget = value;
            if (value != null) _holdingDrag = this;
            else if (_holdingDrag == this) _holdingDrag = null;
        }
    }
    private bool _pressCaptured;

    /// <summary>
    /// Offered every pointer input before the game sees it (wheel turns as a move at the wheel's position);
    /// returning true takes the input away from the game. A full-window overlay such as a house ad sets it.
    /// </summary>
    public static Func<PointerInput, bool>? Intercept { get; set; }

    private static (World? World, PointerRouter? Router) _cached;

    /// <summary>The router of the current world, if it has one.</summary>
    public static PointerRouter? Current
    {
        get
        {
            if (!World.HasCurrent) return null;
            var world = World.Current;
            // Controls ask every frame; remember the answer per world instead of searching the systems each time.
            if (_cached.World != world || _cached.Router == null) _cached = (world, world.GetSystem<PointerRouter>());
            return _cached.Router;
        }
    }

    /// <summary>Drops the intercept, the remembered router and the drag holder, all of which belong to a previous world.</summary>
    internal static void ResetStatics()
    {
        Intercept = null;
        _cached = default;
        _holdingDrag = null;
    }

    public static bool IsPointerDown => Current?._down ?? false;

    /// <summary>True from the moment a press moved past the drag threshold until its release.</summary>
    public static bool IsDragging => Current is { _down: true, _dragging: true };

    /// <summary>The last known pointer position in screen pixels (y up).</summary>
    public static Vector2 CurrentPosition => Current?._position ?? Vector2.Zero;

    /// <summary>How far a press must move, in pixels, before it counts as a drag (scaled with the window height).</summary>
    public float DragThresholdPixels
    {
        get => _dragThreshold ?? DefaultDragThreshold(Screen.Height);
        set => _dragThreshold = value;
    }

    public static float DefaultDragThreshold(int screenHeight) => MathF.Max(6f, 10f * screenHeight / 960f);

    public void BeginFrame()
    {
        var input = World.Current.Input;
        ReleaseLostDragOwner();
        foreach (var e in input.TakePointer())
            if (!Intercepted(e)) Route(e);
        foreach (var (position, amount) in input.TakeWheel())
            if (!Intercepted(new PointerInput(PointerAction.Move, position))) Scroll(position, amount);
    }

    private bool Intercepted(PointerInput e)
    {
        // A paused game (a full-window ad on screen) hands every pointer input to what paused it.
        if ((GamePause.IsPaused ? GamePause.PointerHook : Intercept) is not { } hook) return false;
        bool taken;
        try
        {
            taken = hook(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Pointer intercept");
            taken = false;
        }
        // An overlay that appears mid-press must not leave a control stuck pressed or a list stuck dragging.
        if (taken && _down) EndPress(_position, allowTap: false);
        return taken;
    }

    private void Route(PointerInput e)
    {
        ReleaseLostDragOwner(); // a handler of the previous event may have switched the owner off
        switch (e.Action)
        {
            case PointerAction.Down:
                if (_down) EndPress(_position, allowTap: false);
                Press(e.Position);
                break;
            case PointerAction.Move:
                if (_down) MoveTo(e.Position);
                else _position = e.Position;
                break;
            case PointerAction.Up:
                if (!_down)
                {
                    _position = e.Position;
                    break;
                }
                if (e.Position != _position) MoveTo(e.Position);
                EndPress(e.Position, allowTap: true);
                break;
        }
    }

    private void Press(Vector2 p)
    {
        _down = true;
        _dragging = false;
        DragOwner = null;
        _position = _pressPosition = p;
        var hit = UIRaycaster.Raycast(p);
        InputField.PointerPressedOn(hit.Target);
        _pressTarget = hit.Target;
        var e = Event(p, Vector2.Zero);
        // A list still gliding takes the press to stop: the row passing under the finger is neither pressed nor tapped.
        _pressCaptured = Captured(_pressTarget, e);
        _tapObject = _pressCaptured ? null : HandlerObject<ITapHandler>(_pressTarget);
        if (!_pressCaptured) Dispatch<IPressHandler>(_pressTarget, h => h.OnPress(e));
    }

    private static bool Captured(SceneObject? from, PointerEvent e)
    {
        bool captured = false;
        for (var o = from; o != null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c.IsActiveAndEnabled && c is IPressCaptureHandler handler)
                {
                    bool taken = false;
                    Guard(handler, () => taken = handler.OnPressCapture(e));
                    captured |= taken;
                }
        return captured;
    }

    private void MoveTo(Vector2 p)
    {
        var delta = p - _position;
        _position = p;
        if (!_dragging && Vector2.Distance(p, _pressPosition) > DragThresholdPixels)
        {
            _dragging = true;
            DragOwner = (FindComponent(_pressTarget, c => c is IDragBeginHandler or IDragHandler or IDragEndHandler) as Component)?.SceneObject;
            Selectable.PressTurnedIntoDrag();
            var begin = Event(p, delta);
            if (DragOwner != null) DispatchOn<IDragBeginHandler>(DragOwner, h => h.OnDragBegin(begin));
            ReleaseLostDragOwner();
        }
        if (!_dragging || delta == Vector2.Zero || DragOwner == null) return;
        var e = Event(p, delta);
        DispatchOn<IDragHandler>(DragOwner, h => h.OnDrag(e));
    }

    /// <summary>An owner switched off or destroyed mid-drag hears the end now (if still alive); the rest of the drag goes nowhere.</summary>
    private void ReleaseLostDragOwner()
    {
        if (DragOwner is not { } owner || (owner.IsAlive && owner.ActiveInHierarchy && owner.IsLive)) return;
        DragOwner = null;
        EndDrag(owner, Event(_position, Vector2.Zero));
    }

    /// <summary>
    /// An object is being switched off (by hand, with a parent, or on its way to destruction): a drag it owns ends
    /// now, while its handlers still run, and the rest of the drag goes nowhere.
    /// </summary>
    internal static void Deactivating(SceneObject o)
    {
        if (_holdingDrag is not { DragOwner: { } owner } router) return;
        if (owner != o && !owner.IsDescendantOf(o)) return;
        router.DragOwner = null;
        EndDrag(owner, router.Event(router._position, Vector2.Zero));
    }

    /// <summary>The end reaches the owner's drag-end handlers that are not destroyed or switched off by hand, even on an inactive object.</summary>
    private static void EndDrag(SceneObject owner, PointerEvent e)
    {
        if (owner.IsDestroyed) return;
        foreach (var c in owner.Components.ToArray())
            if (c is IDragEndHandler handler && c.Enabled && !c.IsDestroyed && c.IsAwake)
                Guard(handler, () => handler.OnDragEnd(e));
    }

    private void EndPress(Vector2 p, bool allowTap)
    {
        var e = Event(p, Vector2.Zero);
        var pressTarget = _pressTarget;
        var tapObject = _tapObject;
        var dragTarget = DragOwner;
        bool dragged = _dragging;
        bool captured = _pressCaptured;
        _down = _dragging = _pressCaptured = false;
        _pressTarget = DragOwner = null;
        _tapObject = null;

        if (!captured) Dispatch<IReleaseHandler>(pressTarget, h => h.OnRelease(e));
        if (dragged)
        {
            if (dragTarget != null) EndDrag(dragTarget, e);
        }
        else if (allowTap && tapObject is { IsAlive: true }
                 && HandlerObject<ITapHandler>(UIRaycaster.Raycast(p).Target) == tapObject)
            DispatchOn<ITapHandler>(tapObject, h => h.OnTap(e));
    }

    private static void Scroll(Vector2 p, float amount)
    {
        var e = new PointerEvent { Position = p, PressPosition = p };
        Dispatch<IScrollHandler>(UIRaycaster.Raycast(p).Target, h => h.OnScroll(e, amount));
    }

    private PointerEvent Event(Vector2 p, Vector2 delta) =>
        new() { Position = p, PressPosition = _pressPosition, Delta = delta };

    /// <summary>
    /// Every running handler on the nearest object (from <paramref name="from"/> up) that has one gets the event,
    /// so a click sound and the button it sits beside both hear the same tap.
    /// </summary>
    private static void Dispatch<T>(SceneObject? from, Action<T> call) where T : class
    {
        if (HandlerObject<T>(from) is { } owner) DispatchOn(owner, call);
    }

    private static void DispatchOn<T>(SceneObject owner, Action<T> call) where T : class
    {
        foreach (var c in owner.Components.ToArray())
            if (c.IsActiveAndEnabled && c is T handler)
                Guard(handler, () => call(handler));
    }

    private static SceneObject? HandlerObject<T>(SceneObject? from) where T : class =>
        (FindHandler<T>(from) as Component)?.SceneObject;

    /// <summary>The first running component implementing <typeparamref name="T"/>, from the object up through its parents.</summary>
    public static T? FindHandler<T>(SceneObject? from) where T : class => FindComponent(from, c => c is T) as T;

    private static Component? FindComponent(SceneObject? from, Func<Component, bool> match)
    {
        for (var o = from; o != null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c.IsActiveAndEnabled && match(c)) return c;
        return null;
    }

    private static void Guard(object handler, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            var where = handler is Component c ? $"{c.GetType().Name} on '{c.SceneObject.Path}'" : handler.GetType().Name;
            Log.Exception(e, $"Pointer handler {where}");
        }
    }
}
