using Ombrix.Engine;

namespace Ombrix.Game.Tests;

/// <summary>
/// One loaded scene "T" on the game's test host, for driving components frame by frame with a delta of the
/// test's choosing. The host resets every engine and game static, so a test class makes it first and sets up
/// what it needs after.
/// </summary>
public sealed class TestScene : IDisposable
{
    public TestScene(string? resourceRoot = null)
    {
        Host = GameTestHost.Create(resourceRoot);
        Scene = Host.LoadScene("T", _ => { });
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Scene Scene { get; }

    /// <summary>Adds a detached tree to the scene, waking its components.</summary>
    public SceneObject Add(SceneObject root) => Scene.Add(root);

    public void Step(float delta = 0.25f, int frames = 1)
    {
        Host.Delta = delta;
        Host.Step(frames);
    }

    /// <summary>A component to run loose routines on.</summary>
    public Component RoutineOwner()
    {
        var o = new SceneObject("RoutineOwner");
        var c = o.AddComponent<RoutineHost>();
        Add(o);
        return c;
    }

    private sealed class RoutineHost : Component { }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every value a progress callback receives.</summary>
public sealed class ProgressLog
{
    public List<float> Values { get; } = new();
    public void Report(float v) => Values.Add(v);
}
