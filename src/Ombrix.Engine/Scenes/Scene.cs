namespace Ombrix.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly HashSet<SceneObject> _keptOnLoad = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds a root object. In a loaded scene its components wake at once.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Parent != null) root.SetParent(null);
        if (root.Scene != this) root.Scene?.RemoveRoot(root); // a root belongs to one scene's list only
        root.SetSceneRecursive(this);
        if (!_roots.Contains(root)) _roots.Add(root);
        if (IsLoaded && root.ActiveInHierarchy) Lifecycle.Activate(root);
        return root;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        _keptOnLoad.Remove(o);
    }

    /// <summary>A builder marked this root to survive loads: it moves to the survivors when this scene activates.</summary>
    internal void KeepOnLoad(SceneObject root) => _keptOnLoad.Add(root);

    internal bool IsKeptOnLoad(SceneObject root) => _keptOnLoad.Contains(root);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRootToEnd(SceneObject o)
    {
        if (_roots.Remove(o)) _roots.Add(o);
    }

    /// <summary>Finds an object by a path of names starting at a root, e.g. "Game/TopBar/Money".</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = _roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed);
        return root == null || parts.Length == 1 ? root : root.Find(parts[1]);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>An asynchronous scene load: progress 0..1, held at 0.9 until activation is allowed.</summary>
public sealed class AsyncSceneLoad
{
    internal AsyncSceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    internal Scene? Prepared { get; set; }
}
