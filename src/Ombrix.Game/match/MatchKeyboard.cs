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

    /// <summary>Shown while a match runs, telling how to speed it up.</summary>
    public SceneObject? speedUpHint;

    private bool _fast;
    private bool _hintShown;

    protected override void Update()
    {
        if (Keyboard.WasPressed(Key.Enter) && InputField.Focused == null) controller.SimulateGame();

        bool running = controller.MatchRunning;
        SetFast(running && (Keyboard.IsHeld(speedUpKey) || PointerRouter.IsPointerDown));
        if (speedUpHint != null && _hintShown != running)
        {
            _hintShown = running;
            speedUpHint.SetActive(running);
        }
    }

    protected override void OnDisable()
    {
        SetFast(false);
        if (speedUpHint != null) speedUpHint.SetActive(false);
        _hintShown = false;
    }

    // Only the scale this component set is put back, so it never undoes another's.
    private void SetFast(bool fast)
    {
        if (_fast == fast) return;
        _fast = fast;
        Time.TimeScale = fast ? FastTimeScale : 1f;
    }
}
