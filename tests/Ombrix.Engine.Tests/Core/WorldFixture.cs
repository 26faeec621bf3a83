namespace Ombrix.Engine.Tests.Core;

/// <summary>
/// A bare world per test (on a headless host without the engine's systems) with a quiet, captured log and a
/// shared list of recorded hook calls.
/// </summary>
public abstract class WorldFixture : IDisposable
{
    protected const float Frame = 0.25f;

    protected WorldFixture()
    {
        Host = new HeadlessHost(delta: Frame, width: 1080, height: 1920, engineSystems: false);
        Lines = Log.Capture();
    }

    protected HeadlessHost Host { get; }
    protected World World => Host.World;
    protected LogCapture Lines { get; }
    protected List<string> Calls { get; } = new();

    /// <summary>Registers a scene under <paramref name="name"/> and loads it at once, as the host does.</summary>
    protected Scene Load(Action<Scene> build, string name = "Test")
    {
        World.Scenes.Register(name, build);
        return World.Scenes.LoadNow(name);
    }

    protected Scene LoadEmpty() => Load(_ => { });

    protected void Step(int frames = 1) => Host.Step(frames);

    protected Recorder Record(SceneObject o, string label, Action<Recorder>? configure = null) =>
        o.AddComponent<Recorder>(r =>
        {
            r.Label = label;
            r.Calls = Calls;
            configure?.Invoke(r);
        });

    /// <summary>The recorded calls with the given label prefix, in order.</summary>
    protected List<string> CallsOf(string label) => Calls.Where(c => c.StartsWith(label + ":")).ToList();

    protected void ClearCalls() => Calls.Clear();

    public virtual void Dispose()
    {
        Host.Dispose();
        Lines.Dispose();
    }
}

/// <summary>Appends "Label:Hook:frame" for every hook it receives; can be told to throw in one hook.</summary>
public sealed class Recorder : Component
{
    public string Label { get; set; } = "?";
    public List<string> Calls { get; set; } = new();
    public string? ThrowIn { get; set; }

    /// <summary>What the recorder saw of its own field when Awake ran (configure must come first).</summary>
    public string? LabelAtAwake { get; private set; }

    public Action<Recorder>? OnUpdate { get; set; }

    private void Note(string hook)
    {
        Calls.Add($"{Label}:{hook}:{Time.FrameCount}");
        if (ThrowIn == hook) throw new InvalidOperationException($"{Label} fails in {hook}");
    }

    protected internal override void Awake()
    {
        LabelAtAwake = Label;
        Note("Awake");
    }

    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
