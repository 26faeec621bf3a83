using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// Runs a world without a window: a fixed frame delta, a seeded random generator, injected taps, drags and
/// keys, and a data folder of its own that is deleted on dispose. Tests drive the game through it. It starts
/// from clean engine statics; <paramref name="engineSystems"/> false leaves the world bare (no input routing,
/// keyboard, ads or settings saves) for tests of the world itself.
/// </summary>
public sealed class HeadlessHost : IHostDriver
{
    private readonly string? _previousDataFolder;

    public HeadlessHost(int seed = 12345, float delta = 1f / 60f, int width = 540, int height = 960, string? resourceRoot = null,
        bool engineSystems = true)
    {
        EngineStatics.ResetAll();
        GameRandom.Seed(seed);
        Screen.Width = width;
        Screen.Height = height;
        Delta = delta;
        if (resourceRoot != null) Resources.Root = resourceRoot;

        DataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ombrix-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        _previousDataFolder = DataFolder.Override;
        DataFolder.Override = DataPath;

        World = new World();
        if (engineSystems) EngineSystems.Install(World);
    }

    public World World { get; }

    /// <summary>This host's own data folder (settings and saves).</summary>
    public string DataPath { get; }

    /// <summary>Seconds each frame covers.</summary>
    public float Delta { get; set; }

    public Vector2 ScreenSize => new(Screen.Width, Screen.Height);

    public InputQueue Input => World.Input;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Delta);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / Delta - 1e-4f));
        Step(frames);
    }

    private static readonly TimeSpan BackgroundPatience = TimeSpan.FromSeconds(30);

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        long ended = BackgroundLoads.Ended;
        while (true)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition()) return true;
                Step();
            }
            if (condition()) return true;
            // Frames here take microseconds while background loads take real time: once those have ended, the
            // frames they were awaited in are given again, so the outcome does not hinge on the machine's load.
            // A load that ended after the last frame had looked at it counts too.
            if (!BackgroundLoads.AnyPending && BackgroundLoads.Ended == ended) return false;
            if (!BackgroundLoads.WaitForAll(BackgroundPatience)) return condition();
            ended = BackgroundLoads.Ended;
        }
    }

    /// <summary>Finds a live object by a path from a root name, e.g. "Game/Canvas/TopBar", in any loaded scene.</summary>
    public SceneObject? Find(string path) => World.Scenes.Find(path);

    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    /// <summary>The centre of a UI object's rectangle, in screen pixels (y up).</summary>
    public static Vector2 ScreenCenterOf(SceneObject obj)
    {
        var rect = obj.Rect ?? throw new InvalidOperationException($"'{obj.Path}' is not a UI object.");
        var canvas = obj.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException($"'{obj.Path}' is not on a canvas.");
        var center = rect.CanvasBounds.Center;
        return canvas.CanvasToScreen(center);
    }

    /// <summary>A press and release at one point, dispatched in the next frame.</summary>
    public void Tap(Vector2 screen)
    {
        Input.PointerDown(screen);
        Input.PointerUp(screen);
        Step();
    }

    public void Tap(SceneObject obj) => Tap(ScreenCenterOf(obj));
    public void Tap(string path) => Tap(Get(path));

    /// <summary>Presses, moves in even steps (one frame each) and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Input.PointerDown(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Input.PointerUp(to);
        Step();
    }

    public void Press(Vector2 screen)
    {
        Input.PointerDown(screen);
        Step();
    }

    public void MoveTo(Vector2 screen)
    {
        Input.PointerMove(screen);
        Step();
    }

    public void Release(Vector2 screen)
    {
        Input.PointerUp(screen);
        Step();
    }

    public void PressKey(Key key)
    {
        Input.KeyPressed(key);
        Step();
    }

    public void ReleaseKey(Key key)
    {
        Input.KeyReleased(key);
        Step();
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.TextTyped(c);
        Step();
    }

    public Scene LoadScene(string name, Action<Scene> builder)
    {
        World.Scenes.Register(name, builder);
        return World.Scenes.LoadNow(name);
    }

    public void Dispose()
    {
        World.Shutdown();
        // Background saves target this host's folder: let them finish before it goes.
        BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(5));
        SettingsStore.Backend = new MemorySettingsBackend();
        DataFolder.Override = _previousDataFolder;
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // A background write may still hold a file for a moment; the temp folder is cleaned by the OS.
        }
    }
}
