using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// What a step-based test does with a running game, whichever host runs it: the headless host steps a fixed
/// clock with injected input, the desktop host's test harness drives the real window. One test can then run
/// on either. Screen points are in pixels with the origin at the bottom-left (y up).
/// </summary>
public interface IHostDriver : IDisposable
{
    World World { get; }

    /// <summary>Seconds each frame covers.</summary>
    float Delta { get; }

    /// <summary>The drawing area in pixels.</summary>
    Vector2 ScreenSize { get; }

    void Step(int frames = 1);

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    bool StepUntil(Func<bool> condition, int maxFrames = 1200);

    /// <summary>A press and release at one point (one frame).</summary>
    void Tap(Vector2 screen);

    /// <summary>Presses, moves in even steps (one frame each) and releases.</summary>
    void Drag(Vector2 from, Vector2 to, int steps = 10);

    void Press(Vector2 screen);
    void MoveTo(Vector2 screen);
    void Release(Vector2 screen);
    void PressKey(Key key);
    void Type(string text);

    /// <summary>A live object by a path from a root name, e.g. "Game/Canvas/TopBar", in any loaded scene.</summary>
    SceneObject? Find(string path);

    /// <summary>Registers a scene built by <paramref name="builder"/> and loads it at once.</summary>
    Scene LoadScene(string name, Action<Scene> builder);

    /// <summary>The device language the game reads its texts in; both hosts share the engine's device.</summary>
    SystemLanguage Language
    {
        get => Device.Language;
        set => Device.Language = value;
    }

    /// <summary>Restarts the game's random sequence, so a test can replay the same rolls.</summary>
    void Seed(int seed) => GameRandom.Seed(seed);
}

/// <summary>Helpers every host driver shares.</summary>
public static class HostDriverExtensions
{
    public static SceneObject Get(this IHostDriver host, string path) =>
        host.Find(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    public static void Tap(this IHostDriver host, SceneObject obj) => host.Tap(HeadlessHost.ScreenCenterOf(obj));
    public static void Tap(this IHostDriver host, string path) => host.Tap(host.Get(path));
}
