using OmbrixPacks.Cards;
using Ombrix.Engine;

namespace Loading;

/// <summary>
/// Replaces the spinner and the "Loading" text with a clear message when the card catalogue cannot be read, so
/// the player is not left watching a spinner that never stops.
/// </summary>
public class LoadingStatusView : Component
{
    public CardsRepositoryLoadingTask? cardsRepositoryLoadingTask;
    public SceneObject? spinner;

    /// <summary>The "Loading" text, hidden with the spinner: loading has stopped, and it would show through the message.</summary>
    public SceneObject? status;
    public SceneObject? errorPanel;

    private bool _shown;

    protected override void Update()
    {
        if (_shown || cardsRepositoryLoadingTask is not { Failed: true }) return;
        _shown = true;
        spinner?.SetActive(false);
        status?.SetActive(false);
        errorPanel?.SetActive(true);
    }
}
