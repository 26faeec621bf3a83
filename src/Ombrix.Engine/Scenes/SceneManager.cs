using System.Collections.Immutable;

namespace Ombrix.Engine;

/// <summary>The scenes of the world: builders by name, loads queued to the end of the frame, notifications.</summary>
public sealed class SceneRegistry
{
    /// <summary>How far an asynchronous load advances per frame before it is ready (at 0.9).</summary>
    public const float AsyncStep = 0.3f;

    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<Scene> _loaded = new();
    // Every requested load, synchronous or not, in request order: they complete in this order.
    private readonly List<AsyncSceneLoad> _requests = new();
    private ImmutableArray<SceneObject> _allRoots;
    private int _allRootsVersion, _allRootsLoadVersion, _loadVersion;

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

    /// <summary>
    /// The scene objects without a parent go to. While a scene is being built, torn down for a new one or woken,
    /// that is the scene being loaded, so what its builder and hooks create belongs to it.
    /// </summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>
    /// Builds what a scene shows in place of what its builder made when that builder threw (the scene, emptied,
    /// and the exception): a game sets it so the player reads what failed rather than an empty window. Without
    /// it, what the builder made before it threw loads as it is.
    /// </summary>
    public Action<Scene, Exception>? BuildFailed { get; set; }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Queues a single-scene load, carried out at the end of the current frame, after any load requested before it;
    /// <paramref name="argument"/> reaches the builder as the scene's <see cref="Scene.Argument"/>.
    /// </summary>
    public void LoadScene(string name, string? argument = null)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        _requests.Add(new AsyncSceneLoad(name, argument) { Immediate = true });
    }

    /// <summary>Starts an asynchronous single-scene load. An unknown name gives a handle that is done and failed.</summary>
    public AsyncSceneLoad LoadSceneAsync(string name)
    {
        var op = new AsyncSceneLoad(name);
        if (!_builders.ContainsKey(name))
        {
            op.Error = $"Scene '{name}' is not registered.";
            Log.Error(op.Error);
            op.IsDone = true;
            return op;
        }
        _requests.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame (the host uses it for the first scene); never throws.</summary>
    public Scene LoadNow(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return ActiveScene ?? new Scene(name);
        }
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
        bool wasLive = root.IsLive;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(Survivors);
        Survivors.AddRoot(root);
        if (!wasLive) Lifecycle.Join(root); // a detached tree joined a loaded scene
    }

    /// <summary>
    /// End-of-frame work: advance asynchronous loads, then complete the loads that are ready, in request order.
    /// When several are ready in one frame only the last one requested is woken: the earlier ones finish
    /// without waking a scene that would be destroyed in the same frame.
    /// </summary>
    internal void ProcessLoads()
    {
        if (_requests.Count == 0) return;
        int count = _requests.Count; // loads requested while these complete wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var op = _requests[i];
            if (op.Immediate || op.Progress >= 0.9f) continue;
            op.Progress = MathF.Min(0.9f, op.Progress + ProgressStep());
            if (op.Progress >= 0.9f) op.Prepared = Build(op.SceneName, op.Argument);
        }
        int ready = 0;
        while (ready < count && IsReady(_requests[ready])) ready++;
        if (ready == 0) return;
        var winner = _requests[ready - 1];
        for (int i = 0; i < ready - 1; i++) Finish(_requests[i]);
        _requests.RemoveRange(0, ready);
        try
        {
            Activate(winner.Prepared ?? Build(winner.SceneName, winner.Argument));
        }
        finally
        {
            Finish(winner);
        }
    }

    private static bool IsReady(AsyncSceneLoad op) => op.Immediate || (op.Prepared != null && op.AllowSceneActivation);

    private static void Finish(AsyncSceneLoad op)
    {
        op.Prepared = null;
        op.Progress = 1f;
        op.IsDone = true;
    }

    private Scene Build(string name, string? argument = null)
    {
        var scene = new Scene(name, argument);
        var active = ActiveScene;
        ActiveScene = scene; // objects the builder creates without a parent are this scene's
        try
        {
            _builders[name](scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene '{name}'");
            if (BuildFailed != null) ShowFailure(scene, e);
        }
        finally
        {
            ActiveScene = active;
        }
        return scene;
    }

    private void ShowFailure(Scene scene, Exception error)
    {
        // Half a scene may miss what its parts rely on: none of it wakes.
        scene.DropRoots();
        try
        {
            BuildFailed!(scene, error);
        }
        catch (Exception e)
        {
            scene.DropRoots();
            Log.Exception(e, $"Showing why scene '{scene.Name}' could not be built");
        }
    }

    private void Activate(Scene scene)
    {
        var previous = ActiveScene;
        // From here the new scene is the active one: objects that the old scene's OnDestroy or the new
        // scene's Awake create without a parent join it, and wake with it.
        ActiveScene = scene;
        foreach (var old in _loaded.ToArray())
        {
            // Objects its OnDestroy hooks add to the old scene itself are destroyed with it. Roots leave the
            // list in one pass per round, so unloading thousands of them stays linear.
            for (int round = 0; round < MaxTeardownRounds && old.Roots.Count > 0; round++)
            {
                foreach (var root in old.Roots.ToArray())
                    if (root.Scene == old) root.DestroyInPlace(out _); // a hook may have moved it to the survivors
                old.PruneDestroyedRoots();
            }
            old.IsLoaded = false;
        }
        _loaded.Clear();
        _loaded.Add(scene);
        _loadVersion++;
        scene.IsLoaded = true;
        // Roots that Awake hooks add join the loaded scene, and wake, as they are added.
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.IsDestroyed) continue;
            if (scene.IsKeptOnLoad(root)) MoveToSurvivors(root); // the scene counts as loaded now: the move wakes nothing
            Lifecycle.Join(root);
        }
        Raise(scene, previous);
    }

    private const int MaxTeardownRounds = 8;

    /// <summary>Each listener is guarded on its own: one that throws stops neither the others nor the load.</summary>
    private void Raise(Scene scene, Scene? previous)
    {
        foreach (var listener in SceneLoaded?.GetInvocationList() ?? [])
        {
            try { ((Action<Scene, LoadSceneMode>)listener)(scene, LoadSceneMode.Single); }
            catch (Exception e) { Log.Exception(e, $"Scene loaded listener for '{scene.Name}'"); }
        }
        foreach (var listener in ActiveSceneChanged?.GetInvocationList() ?? [])
        {
            try { ((Action<Scene?, Scene>)listener)(previous, scene); }
            catch (Exception e) { Log.Exception(e, $"Active scene changed listener for '{scene.Name}'"); }
        }
    }

    /// <summary>Finds a live object by a path from a root name (e.g. "Game/Canvas/TopBar") in any loaded scene or the survivors.</summary>
    public SceneObject? Find(string path)
    {
        foreach (var scene in _loaded)
            if (scene.Find(path) is { } found) return found;
        return Survivors.Find(path);
    }

    /// <summary>
    /// Every live root, survivors last (they are drawn on top). A snapshot that stays valid while roots change;
    /// it is rebuilt only after a change, and walking it needs no enumerator object, so reading it every frame
    /// allocates nothing.
    /// </summary>
    public ImmutableArray<SceneObject> AllRoots()
    {
        if (!_allRoots.IsDefault && _allRootsVersion == Scene.RootsVersion && _allRootsLoadVersion == _loadVersion && !AnyDestroyed(_allRoots))
            return _allRoots;
        var roots = ImmutableArray.CreateBuilder<SceneObject>();
        foreach (var scene in _loaded) Collect(scene, roots);
        Collect(Survivors, roots);
        _allRoots = roots.ToImmutable();
        _allRootsVersion = Scene.RootsVersion;
        _allRootsLoadVersion = _loadVersion;
        return _allRoots;

        static void Collect(Scene scene, ImmutableArray<SceneObject>.Builder into)
        {
            foreach (var r in scene.Roots)
                if (!r.IsDestroyed) into.Add(r);
        }
    }

    private static bool AnyDestroyed(ImmutableArray<SceneObject> roots)
    {
        foreach (var r in roots)
            if (r.IsDestroyed) return true;
        return false;
    }
}

/// <summary>Static access to the current world's scenes.</summary>
public static class SceneManager
{
    public static Scene? ActiveScene => World.Current.Scenes.ActiveScene;
    public static void LoadScene(string name, string? argument = null) => World.Current.Scenes.LoadScene(name, argument);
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
