using System.Collections;
using GameSimulation;
using GameSimulation.Animations;
using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Game.Tests.Match;

/// <summary>A local clock the test moves by hand.</summary>
public sealed class FakeClock
{
    public DateTime Now { get; set; } = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
    public void Advance(TimeSpan span) => Now += span;
}

/// <summary>
/// The Play tab as the game builds it, on a canvas whose group the driver switches off, in a scene of its own;
/// the bonus reads <see cref="Clock"/>. Tests replace the steps with their own before the first match.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    public MatchFixture(Action<GameSimulationController>? configure = null)
    {
        Scene = new TestScene();
        var canvas = UiBuilder.Canvas("Canvas");
        Group = canvas.AddComponent<UIGroup>();
        Screen = UiBuilder.Stretch("Play", canvas);
        var audio = new SceneObject("Audio", canvas).AddComponent<AudioSource>();
        Controller = PlayTab.Build(Screen, Group, audio, null);
        Controller.twiceBonus.clock = () => Clock.Now;
        configure?.Invoke(Controller);
        Scene.Add(canvas);
        Scene.Host.Delta = 1f / 60f;
    }

    public TestScene Scene { get; }
    public HeadlessHost Host => Scene.Host;
    public FakeClock Clock { get; } = new();
    public UIGroup Group { get; }
    public SceneObject Screen { get; }
    public GameSimulationController Controller { get; }
    public PlayButton Search => Screen.Find("PlayArea")!.GetComponent<PlayButton>()!;

    /// <summary>Adds a recording step under the screen; inactive objects test the show-for-the-run rule.</summary>
    public RecordingStep AddStep(string name, int frames, bool active = true, List<string>? log = null)
    {
        var obj = UiBuilder.Stretch(name, Screen);
        obj.SetActive(active);
        return obj.AddComponent<RecordingStep>(s =>
        {
            s.frames = frames;
            s.log = log;
        });
    }

    /// <summary>Runs one match to its end; false if it did not end within the frames.</summary>
    public bool PlayMatch(int maxFrames = 2000)
    {
        Controller.SimulateGame();
        return Host.StepUntil(() => !Controller.MatchRunning, maxFrames);
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>A step that keeps every result it is given and lasts a set number of frames.</summary>
public sealed class RecordingStep : GameSimulationRoutineAnimation
{
    public int frames;
    public List<string>? log;
    public readonly List<GameResult> Results = new();
    public readonly List<bool> ActiveDuringRun = new();

    protected override IEnumerator Animation(GameResult gameResult)
    {
        Results.Add(gameResult);
        ActiveDuringRun.Add(SceneObject.ActiveSelf);
        log?.Add(SceneObject.Name + " start");
        for (int i = 0; i < frames; i++) yield return null;
        log?.Add(SceneObject.Name + " end");
    }
}
