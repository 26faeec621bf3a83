namespace Ombrix.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly HashSet<SceneObject> _keptOnLoad = new();

    internal Scene(string name, string? argument = null)
    {
        Name = name;
        Argument = argument;
    }

    /// <summary>Counts changes to any scene's root list, so a snapshot of every root is rebuilt only after one.</summary>
    internal static int RootsVersion { get; private set; }

    public string Name { get; }

    /// <summary>What the load that built this scene passed its builder (which pack to open, say); null for a plain load.</summary>
    public string? Argument { get; }

    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds a root object. In a loaded scene its components wake at once.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Parent != null) root.SetParent(null);
        bool wasLive = root.IsLive;
        if (root.Scene != this) root.Scene?.RemoveRoot(root); // a root belongs to one scene's list only
        root.SetSceneRecursive(this);
        if (!_roots.Contains(root))
        {
            _roots.Add(root);
            RootsVersion++;
        }
        if (IsLoaded && !wasLive) Lifecycle.Join(root);
        else if (!IsLoaded && wasLive) Lifecycle.Suspend(root, root.ActiveInHierarchy); // wakes again with this scene
        return root;
    }

    internal void AddRoot(SceneObject o)
    {
        if (_roots.Contains(o)) return;
        _roots.Add(o);
        RootsVersion++;
    }

    /// <summary>Forgets every root of a scene not yet loaded (nothing in it has woken).</summary>
    internal void DropRoots()
    {
        if (_roots.Count == 0) return;
        _roots.Clear();
        _keptOnLoad.Clear();
        RootsVersion++;
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (_roots.Remove(o)) RootsVersion++;
        _keptOnLoad.Remove(o);
    }

    /// <summary>Drops destroyed roots from the list in one pass (see <see cref="SceneObject.DestroyInPlace"/>).</summary>
    internal void PruneDestroyedRoots()
    {
        int kept = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!root.IsDestroyed) _roots[kept++] = root;
            else _keptOnLoad.Remove(root);
        }
        if (kept == _roots.Count) return;
        _roots.RemoveRange(kept, _roots.Count - kept);
        RootsVersion++;
    }

    /// <summary>Set while this scene waits for <see cref="PruneDestroyedRoots"/>.</summary>
    internal bool PruneQueued { get; set; }

    /// <summary>A builder marked this root to survive loads: it moves to the survivors when this scene activates.</summary>
    internal void KeepOnLoad(SceneObject root) => _keptOnLoad.Add(root);

    internal bool IsKeptOnLoad(SceneObject root) => _keptOnLoad.Contains(root);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRootToEnd(SceneObject o)
    {
        if (!_roots.Remove(o)) return;
        _roots.Add(o);
        RootsVersion++;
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
    internal AsyncSceneLoad(string sceneName, string? argument = null)
    {
        SceneName = sceneName;
        Argument = argument;
    }

    public string SceneName { get; }

    /// <summary>Handed to the scene's builder as <see cref="Scene.Argument"/>.</summary>
    public string? Argument { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>True when the load could not happen (an unknown scene): it is done, and <see cref="Error"/> says why.</summary>
    public bool Failed => Error != null;

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    internal Scene? Prepared { get; set; }

    /// <summary>A plain single-scene load: ready at the end of the frame it was requested in.</summary>
    internal bool Immediate { get; init; }
}
