using Ombrix.Engine;

namespace Ombrix.Game.Tests;

/// <summary>A fresh world with one loaded scene "T", for driving components frame by frame.</summary>
public sealed class TestScene
{
    public TestScene()
    {
        World = new World();
        Scene = null!;
        World.Scenes.Register("T", s => Scene = s);
        World.Scenes.LoadNow("T");
    }

    public World World { get; }
    public Scene Scene { get; private set; }

    /// <summary>Adds a detached tree to the scene, waking its components.</summary>
    public SceneObject Add(SceneObject root) => Scene.Add(root);

    public void Step(float delta = 0.25f, int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(delta);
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
}

/// <summary>Records every value a progress callback receives.</summary>
public sealed class ProgressLog
{
    public List<float> Values { get; } = new();
    public void Report(float v) => Values.Add(v);
}
