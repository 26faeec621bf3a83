using Ombrix.Engine;

namespace GameSimulation.Animations;

/// <summary>
/// One step of a match. <see cref="RunAnimation"/> only starts the presentation and returns; the driver then
/// waits, a frame at a time, until <see cref="Completed"/> reads true. When <see cref="RunAnimation"/> returns,
/// <see cref="Completed"/> is false unless the step already finished, and it stays true until the next run.
/// </summary>
public abstract class GameSimulationAnimation : Component
{
    public bool Completed { get; protected set; }

    public abstract void RunAnimation(GameResult gameResult);

    /// <summary>
    /// The match was given up with this step's routine stopped mid-run (its screen was left): put back what the
    /// run changed, so the screen reads idle. The step stays not completed.
    /// </summary>
    protected internal virtual void Abandon() { }
}
