using System.Numerics;

namespace Ombrix.Engine.Tests.UI;

/// <summary>
/// A fresh world (on a headless host) with a pointer router, a keyboard and one canvas scene. At the default
/// 1080 x 1920 window a canvas unit is one pixel, so positions in tests read the same on screen and on the canvas.
/// </summary>
public abstract class UiFixture : IDisposable
{
    protected const float Frame = 1 / 60f;

    protected UiFixture()
    {
        Host = new HeadlessHost(delta: Frame, width: 1080, height: 1920, engineSystems: false);
        Router = World.AddSystem(new PointerRouter());
        World.AddSystem(new KeyboardSystem());
        Lines = Log.Capture();
    }

    protected HeadlessHost Host { get; }
    protected World World => Host.World;
    protected PointerRouter Router { get; }
    protected LogCapture Lines { get; }
    protected InputQueue Input => World.Input;

    /// <summary>What the probes heard, as "Name:event".</summary>
    protected List<string> Heard { get; } = new();

    protected static void UseScreen(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>Builds a canvas root, lets <paramref name="build"/> fill it, loads it as a scene and runs one frame.</summary>
    protected SceneObject LoadCanvas(Action<SceneObject> build, params SceneObject[] extraRoots)
    {
        var canvas = SceneObject.Ui("Canvas");
        canvas.AddComponent<Canvas>();
        build(canvas);
        World.Scenes.Register("UI", s =>
        {
            foreach (var root in extraRoots) s.Add(root);
            s.Add(canvas);
        });
        World.Scenes.LoadNow("UI");
        Step();
        return canvas;
    }

    /// <summary>A UI object with a plain image, its centre at <paramref name="center"/> in its parent's bottom-left space.</summary>
    protected static SceneObject Panel(string name, SceneObject parent, Vector2 center, Vector2 size, bool graphic = true)
    {
        var o = SceneObject.Ui(name, parent);
        o.Rect!.Place(Vector2.Zero, center, size);
        if (graphic) o.AddComponent<Image>();
        return o;
    }

    protected Probe Listen(SceneObject o, string name) => o.AddComponent<Probe>(p =>
    {
        p.Name = name;
        p.Heard = Heard;
    });

    protected TapProbe ListenTaps(SceneObject o, string name) => o.AddComponent<TapProbe>(p =>
    {
        p.Name = name;
        p.Heard = Heard;
    });

    protected void Step(int frames = 1) => Host.Step(frames);

    protected void Tap(Vector2 p)
    {
        Input.PointerDown(p);
        Input.PointerUp(p);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in equal steps one frame apart, and releases at <paramref name="to"/>.</summary>
    protected void Drag(Vector2 from, Vector2 to, int moves = 5, bool release = true)
    {
        Input.PointerDown(from);
        Step();
        for (int i = 1; i <= moves; i++)
        {
            Input.PointerMove(Vector2.Lerp(from, to, i / (float)moves));
            Step();
        }
        if (!release) return;
        Input.PointerUp(to);
        Step();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Lines.Dispose();
    }
}

/// <summary>Hears every pointer event.</summary>
public sealed class Probe : Component, ITapHandler, IPressHandler, IReleaseHandler, IDragBeginHandler, IDragHandler,
    IDragEndHandler, IScrollHandler
{
    public string Name { get; set; } = "?";
    public List<string> Heard { get; set; } = new();
    public List<PointerEvent> Events { get; } = new();

    private void Note(string what, PointerEvent e)
    {
        Heard.Add($"{Name}:{what}");
        Events.Add(e);
    }

    public void OnTap(PointerEvent e) => Note("tap", e);
    public void OnPress(PointerEvent e) => Note("press", e);
    public void OnRelease(PointerEvent e) => Note("release", e);
    public void OnDragBegin(PointerEvent e) => Note("dragbegin", e);
    public void OnDrag(PointerEvent e) => Note("drag", e);
    public void OnDragEnd(PointerEvent e) => Note("dragend", e);
    public void OnScroll(PointerEvent e, float amount) => Note($"scroll {amount}", e);
}

/// <summary>Hears taps only, so every other event bubbles past it.</summary>
public sealed class TapProbe : Component, ITapHandler
{
    public string Name { get; set; } = "?";
    public List<string> Heard { get; set; } = new();

    public void OnTap(PointerEvent e) => Heard.Add($"{Name}:tap");
}
