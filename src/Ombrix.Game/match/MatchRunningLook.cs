using GameSimulation.Animations;
using Ombrix.Engine;

namespace GameSimulation;

/// <summary>
/// What the match screen shows while a match runs: the hint on speeding it up, and the play button dimmed, since
/// the screen takes no input until the match ends.
/// </summary>
public class MatchRunningLook : Component
{
    public GameSimulationController controller = null!;
    public SceneObject? speedUpHint;
    public Button? playButton;

    protected override void Awake()
    {
        controller.MatchStarted += Started;
        controller.MatchEnded += Ended;
    }

    protected override void OnDestroy()
    {
        controller.MatchStarted -= Started;
        controller.MatchEnded -= Ended;
    }

    private void Started() => Show(true);
    private void Ended(GameResult _) => Show(false);

    private void Show(bool running)
    {
        if (speedUpHint != null) speedUpHint.SetActive(running);
        if (playButton != null) playButton.Interactable = !running;
    }
}
