using Ombrix.Engine;

namespace OmbrixPacks.Opening;

/// <summary>
/// The opening on a keyboard: holding Right tears at a steady pace and letting go finishes like a release of
/// the pointer, Enter taps (or opens the next pack once that is offered, or leaves the summary), Space cuts a card
/// of "Open all" short, Escape goes back.
/// </summary>
public class OpeningKeyboard : Component
{
    /// <summary>Progress per second while Right is held: a full tear in 0.8 s.</summary>
    public float tearRate = 1.25f;

    public PackOpeningController controller = null!;
    public OpeningUiController ui = null!;
    public NextPackChoice? choice;
    public OpenAllSequence? sequence;

    private bool _tearing;

    protected override void Update()
    {
        var keys = Keyboard.PressedKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] == Key.Escape)
            {
                ui.Back();
                return;
            }
            if (sequence is { Running: true } && keys[i] is Key.Enter or Key.Space) sequence.Skip();
            else if (sequence is { Finished: true } && keys[i] == Key.Enter) PackOpeningController.GoToMainMenu();
            else if (keys[i] == Key.Enter && choice?.OpenNext() != true) controller.Tap();
        }
        // A press and release within one frame still tears that frame's step.
        bool down = Keyboard.IsHeld(Key.Right) || Keyboard.WasPressed(Key.Right);
        if (controller.DragWasEnded || controller.CurrentPack.IsOpened)
        {
            _tearing = false;
            return;
        }
        if (down)
        {
            _tearing = true;
            controller.Advance(controller.CurrentProgress + tearRate * Time.DeltaTime);
        }
        else if (_tearing)
        {
            _tearing = false;
            controller.BeginCompletion();
        }
    }
}
