using Ombrix.Engine;

namespace GameSimulation;

/// <summary>
/// The match screen on a desktop: Enter starts a match, and holding Space or the mouse button plays the match
/// at double speed. Only the pace changes; the result was drawn at the start.
/// </summary>
public class MatchKeyboard : Component
{
    public const float FastTimeScale = 2f;

    public GameSimulationController controller = null!;
    public Key speedUpKey = Key.Space;

    private bool _fast;

    protected override void Update()
    {
        if (Keyboard.WasPressed(Key.Enter) && InputField.Focused == null) controller.SimulateGame();

        SetFast(controller.MatchRunning && (Keyboard.IsHeld(speedUpKey) || PointerRouter.IsPointerDown));
    }

    protected override void OnDisable() => SetFast(false);

    // Only the scale this component set is put back, so it never undoes another's.
    private void SetFast(bool fast)
    {
        if (_fast == fast) return;
        _fast = fast;
        Time.TimeScale = fast ? FastTimeScale : 1f;
    }
}
