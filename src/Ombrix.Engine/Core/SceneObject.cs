using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// A node of the scene graph: a name, a parent and children, an active flag, a transform and components.
/// A tree built outside any scene is detached: its components wake up only when the tree joins a loaded
/// scene (as a scene root, under a live parent, or through a prefab), so builders can set fields first.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null, bool ui = false)
    {
        Name = name;
        Transform = ui || parent?.Transform is RectTransform ? new RectTransform(this) : new Transform(this);
        if (parent != null) SetParent(parent);
    }

    /// <summary>Makes a UI object (with a <see cref="RectTransform"/>) under a parent.</summary>
    public static SceneObject Ui(string name, SceneObject? parent = null) => new(name, parent, ui: true);

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public Transform Transform { get; }

    /// <summary>The UI rectangle, or null for a world object.</summary>
    public RectTransform? Rect => Transform as RectTransform;

    /// <summary>The scene this object lives in; null while detached.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed;
    internal bool DestroyQueued { get; set; }

    public bool IsLive => Scene is { IsLoaded: true } && !IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for the engine's walks on every pointer move: a foreach through the read-only
    // interface boxes the enumerator, a heap object for each object visited.
    internal List<Component> ComponentList => _components;
    internal List<SceneObject> ChildList => _children;

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene?.IndexOfRoot(this) ?? 0;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        RectTransform.Touched(this);
        if (!IsLive) return;
        bool isActive = ActiveInHierarchy;
        if (!wasActive && isActive) Lifecycle.Activate(this);
        else if (wasActive && !isActive) Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        configure?.Invoke(component);
        if (IsLive && ActiveInHierarchy) Lifecycle.Wake(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class =>
        GetComponent<T>() ?? Parent?.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o._components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in o._children) Collect(child, list, includeInactive);
    }

    /// <summary>Finds a descendant by a "/"-separated path of names, e.g. "TopBar/Money".</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>The names from the scene root down to this object, joined by "/".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Moves the object under a new parent (or to its scene's roots when null).</summary>
    public void SetParent(SceneObject? parent, int index = -1)
    {
        if (parent == this || (parent != null && parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own subtree.");
        bool wasLive = IsLive;
        bool wasActive = wasLive && ActiveInHierarchy;
        RectTransform.Touched(this); // leaves the old parent's layout and bounds
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            if (Scene != parent.Scene) SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene?.AddRoot(this);
        }
        RectTransform.Touched(this); // joins the new parent's
        bool isLive = IsLive;
        bool isActive = isLive && ActiveInHierarchy;
        if (wasLive && !isLive) Lifecycle.Suspend(this, wasActive); // moved under a parent in no loaded scene
        else if (!wasLive && isLive) Lifecycle.Join(this);
        else if (!wasActive && isActive) Lifecycle.Activate(this);
        else if (wasActive && !isActive) Lifecycle.Deactivate(this);
    }

    public void SetAsLastSibling()
    {
        if (Parent is { } p)
        {
            p._children.Remove(this);
            p._children.Add(this);
            RectTransform.Touched(this);
        }
        else Scene?.MoveRootToEnd(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is { } p)
        {
            p._children.Remove(this);
            p._children.Insert(0, this);
            RectTransform.Touched(this);
        }
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    public SceneObject Root => Parent?.Root ?? this;

    /// <summary>Keeps this object's root tree alive across single-scene loads.</summary>
    public void DontDestroyOnLoad() => World.Current.Scenes.MoveToSurvivors(Root);

    /// <summary>Queues this object and everything below it for destruction at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyQueued) return;
        DestroyQueued = true;
        if (World.HasCurrent && IsLive) World.Current.QueueDestroy(this);
        else DestroyNow();
    }

    internal void DestroyNow()
    {
        if (!DestroyInPlace(out var scene)) return;
        if (Parent != null) Parent._children.Remove(this);
        else scene?.RemoveRoot(this);
        Parent = null;
    }

    /// <summary>
    /// Destroys the tree but leaves the object in its parent's or scene's list, for the caller to prune once for
    /// a whole batch: removing thousands of siblings one at a time would shift the list thousands of times.
    /// </summary>
    /// <param name="scene">The scene the object was a root of, as destruction clears <see cref="Scene"/>.</param>
    internal bool DestroyInPlace(out Scene? scene)
    {
        scene = null;
        if (IsDestroyed) return false;
        if (IsLive && ActiveInHierarchy) Lifecycle.Deactivate(this);
        scene = Parent == null ? Scene : null;
        DestroyTree(this);
        RectTransform.Touched(this);
        return true;
    }

    /// <summary>Drops destroyed children from the list in one pass (see <see cref="DestroyInPlace"/>).</summary>
    internal void PruneDestroyedChildren()
    {
        int kept = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child.IsDestroyed) _children[kept++] = child;
            else if (child.Parent == this) child.Parent = null;
        }
        _children.RemoveRange(kept, _children.Count - kept);
    }

    /// <summary>Set while this object waits for <see cref="PruneDestroyedChildren"/>.</summary>
    internal bool PruneQueued { get; set; }

    private static void DestroyTree(SceneObject o)
    {
        foreach (var child in o._children.ToArray()) DestroyTree(child);
        foreach (var c in o._components.ToArray()) Lifecycle.DestroyComponent(c); // OnDestroy may add components
        o.IsDestroyed = true;
        o.Scene = null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    public override string ToString() => $"SceneObject({Path})";

    /// <summary>A shorthand for world-space placement used by builders.</summary>
    public SceneObject At(Vector3 localPosition)
    {
        Transform.LocalPosition = localPosition;
        return this;
    }
}
