using LocalizationNext;
using OmbrixPacks.Cards;
using Ombrix.Engine;

namespace Loading;

/// <summary>
/// Replaces the spinner with a clear message when the card catalogue cannot be read, so the player is not
/// left watching a spinner that never stops.
/// </summary>
public class LoadingStatusView : Component
{
    public CardsRepositoryLoadingTask? cardsRepositoryLoadingTask;
    public SceneObject? spinner;
    public SceneObject? errorPanel;
    public Label? errorText;

    private bool _shown;

    protected override void Update()
    {
        if (_shown || cardsRepositoryLoadingTask is not { Failed: true }) return;
        _shown = true;
        spinner?.SetActive(false);
        if (errorText != null)
            errorText.Text = LocalizationController.GetLocale("CatalogueError",
                "Не удалось прочитать каталог карт. Переустановите Ombrix, чтобы восстановить файлы.");
        errorPanel?.SetActive(true);
    }
}
