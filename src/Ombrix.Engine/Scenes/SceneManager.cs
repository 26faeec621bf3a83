namespace Ombrix.Engine;

/// <summary>The scenes of the world: builders by name, loads queued to the end of the frame, notifications.</summary>
public sealed class SceneRegistry
{
    /// <summary>How far an asynchronous load advances per frame before it is ready (at 0.9).</summary>
    public const float AsyncStep = 0.3f;

    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<AsyncSceneLoad> _asyncLoads = new();
    private string? _queuedLoad;

    internal SceneRegistry()
    {
        Survivors = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    /// <summary>
    /// Real seconds an asynchronous load takes to become ready; 0 makes it ready after a few frames. A game
    /// sets it so its loading screen is seen rather than flashed.
    /// </summary>
    public float AsyncLoadSeconds { get; set; }

    private float ProgressStep() =>
        AsyncLoadSeconds > 0 ? 0.9f * Time.UnscaledDeltaTime / AsyncLoadSeconds : AsyncStep;

    /// <summary>Holds the objects that survive single-scene loads.</summary>
    public Scene Survivors { get; }

    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Queues a single-scene load, carried out at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        _queuedLoad = name;
    }

    /// <summary>Starts an asynchronous single-scene load.</summary>
    public AsyncSceneLoad LoadSceneAsync(string name)
    {
        var op = new AsyncSceneLoad(name);
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return op;
        }
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame (the host uses it for the first scene).</summary>
    public Scene LoadNow(string name)
    {
        var scene = Build(name);
        Activate(scene);
        return scene;
    }

    internal void MoveToSurvivors(SceneObject root)
    {
        if (root.Scene == Survivors) return;
        if (root.Scene is { IsLoaded: false } building)
        {
            // Called from a scene builder: the object wakes with its scene, then lives on.
            building.KeepOnLoad(root);
            return;
        }
        bool wasActive = root.IsLive && root.ActiveInHierarchy;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(Survivors);
        Survivors.AddRoot(root);
        if (!wasActive && root.ActiveInHierarchy) Lifecycle.Activate(root); // a detached tree joined a loaded scene
    }

    /// <summary>End-of-frame work: advance asynchronous loads and carry out the queued load.</summary>
    internal void ProcessLoads()
    {
        foreach (var op in _asyncLoads.ToArray())
        {
            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + ProgressStep());
                if (op.Progress >= 0.9f) op.Prepared = Build(op.SceneName);
            }
            else if (op.AllowSceneActivation && op.Prepared != null)
            {
                _asyncLoads.Remove(op);
                Activate(op.Prepared);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        if (_queuedLoad is { } name)
        {
            _queuedLoad = null;
            Activate(Build(name));
        }
    }

    private Scene Build(string name)
    {
        var scene = new Scene(name);
        try
        {
            _builders[name](scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene '{name}'");
        }
        return scene;
    }

    private void Activate(Scene scene)
    {
        foreach (var old in _loaded.ToArray())
        {
            foreach (var root in old.Roots.ToArray()) root.DestroyNow();
            old.IsLoaded = false;
        }
        _loaded.Clear();
        _loaded.Add(scene);
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.IsDestroyed) continue;
            if (scene.IsKeptOnLoad(root)) MoveToSurvivors(root); // the scene counts as loaded now: the move wakes nothing
            if (root.ActiveSelf) Lifecycle.Activate(root);
        }
        var previous = ActiveScene;
        ActiveScene = scene;
        SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    /// <summary>Finds a live object by a path from a root name (e.g. "Game/Canvas/TopBar") in any loaded scene or the survivors.</summary>
    public SceneObject? Find(string path)
    {
        foreach (var scene in _loaded.Append(Survivors))
            if (scene.Find(path) is { } found) return found;
        return null;
    }

    /// <summary>Every live root, survivors last (they are drawn on top).</summary>
    public IEnumerable<SceneObject> AllRoots() =>
        _loaded.SelectMany(s => s.Roots).Concat(Survivors.Roots).Where(r => !r.IsDestroyed).ToArray();
}

/// <summary>Static access to the current world's scenes.</summary>
public static class SceneManager
{
    public static Scene? ActiveScene => World.Current.Scenes.ActiveScene;
    public static void LoadScene(string name) => World.Current.Scenes.LoadScene(name);
    public static AsyncSceneLoad LoadSceneAsync(string name) => World.Current.Scenes.LoadSceneAsync(name);

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => World.Current.Scenes.SceneLoaded += value;
        remove => World.Current.Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene?, Scene> ActiveSceneChanged
    {
        add => World.Current.Scenes.ActiveSceneChanged += value;
        remove => World.Current.Scenes.ActiveSceneChanged -= value;
    }
}
