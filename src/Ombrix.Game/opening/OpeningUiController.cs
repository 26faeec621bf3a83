using Ombrix.Engine;

namespace OmbrixPacks.Opening;

/// <summary>The opening scene's back control: returns to "Game" from any state.</summary>
public class OpeningUiController : Component
{
    public void Back() => PackOpeningController.GoToMainMenu();
}
