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

    private MatchReward? _reward;

    public abstract void RunAnimation(GameResult gameResult);

    /// <summary>
    /// The driver's call at the draw, for every step in list order before the first runs: the step's next run
    /// stores its part through <paramref name="reward"/>.
    /// </summary>
    internal void Plan(GameResult gameResult, MatchReward reward)
    {
        _reward = reward;
        PlanRun(gameResult, reward);
    }

    /// <summary>Draws what the next run needs from the shared generator and fills in this step's part of the reward.</summary>
    protected virtual void PlanRun(GameResult gameResult, MatchReward reward) { }

    /// <summary>What this run stores its part through: the match's reward, or for a step run on its own one that stores as asked.</summary>
    protected MatchReward TakeReward()
    {
        var reward = _reward ?? MatchReward.Unrecorded();
        _reward = null;
        return reward;
    }

    /// <summary>
    /// The match was given up with this step's routine stopped mid-run (its screen was left): put back what the
    /// run changed, so the screen reads idle. The step stays not completed.
    /// </summary>
    protected internal virtual void Abandon() { }
}
