namespace Ombrix.Engine;

/// <summary>
/// The listeners of a scene event, kept in an array that adding or removing replaces (rare, at wiring time), so
/// that raising the event, which scrolling and animations do every frame, reads the current array without
/// copying it. A listener may add or remove listeners while being called: that call goes on with the array it
/// started with.
/// </summary>
internal struct ListenerArray<TAction> where TAction : Delegate
{
    private TAction[]? _items;

    public readonly int Count => _items?.Length ?? 0;

    /// <summary>The current listeners; never changed in place.</summary>
    public readonly TAction[] Items => _items ?? Array.Empty<TAction>();

    public void Add(TAction listener)
    {
        var items = Items;
        var grown = new TAction[items.Length + 1];
        items.CopyTo(grown, 0);
        grown[^1] = listener;
        _items = grown;
    }

    /// <summary>Removes the first listener equal to <paramref name="listener"/>, as a list would.</summary>
    public void Remove(TAction listener)
    {
        var items = Items;
        int index = Array.IndexOf(items, listener);
        if (index < 0) return;
        var shrunk = new TAction[items.Length - 1];
        Array.Copy(items, 0, shrunk, 0, index);
        Array.Copy(items, index + 1, shrunk, index, items.Length - index - 1);
        _items = shrunk;
    }

    public void Clear() => _items = null;
}

/// <summary>A list of callbacks that a scene wires up and code raises, without an argument.</summary>
public class SceneEvent
{
    private ListenerArray<Action> _listeners;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in the order added; a listener that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.Items)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "Scene event listener"); }
        }
    }
}

/// <summary>A list of callbacks that a scene wires up and code raises with one argument.</summary>
public class SceneEvent<T>
{
    private ListenerArray<Action<T>> _listeners;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.Items)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "Scene event listener"); }
        }
    }
}
