using Ombrix.Engine;

namespace OmbrixPacks.Opening;

/// <summary>
/// The opening on a keyboard: holding Right tears at a steady pace and letting go finishes like a release,
/// Enter taps, Escape goes back. A held key arrives as a press and then repeats after the system's delay,
/// so the key counts as held for a little longer than that delay after each press.
/// </summary>
public class OpeningKeyboard : Component
{
    /// <summary>Progress per second while Right is held: a full tear in 0.8 s.</summary>
    public float tearRate = 1.25f;
    /// <summary>Longer than the usual 0.5 to 0.66 s before a held key starts repeating.</summary>
    public float holdWindow = 0.7f;

    public PackOpeningController controller = null!;
    public OpeningUiController ui = null!;

    private float _holdLeft;

    protected override void Update()
    {
        var keys = Keyboard.PressedKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Right: _holdLeft = holdWindow; break;
                case Key.Enter: controller.Tap(); break;
                case Key.Escape: ui.Back(); return;
            }
        }
        if (_holdLeft <= 0) return;
        if (controller.DragWasEnded || controller.CurrentPack.IsOpened)
        {
            _holdLeft = 0;
            return;
        }
        controller.Advance(controller.CurrentProgress + tearRate * Time.DeltaTime);
        _holdLeft -= Time.DeltaTime;
        if (_holdLeft <= 0 && controller.CurrentProgress < 1) controller.BeginCompletion();
    }
}
