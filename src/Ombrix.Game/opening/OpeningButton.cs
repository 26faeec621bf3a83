using Ombrix.Engine;

namespace OmbrixPacks;

/// <summary>The open button: its pack look while a pack of the chosen kind is in store, its advertisement look when none is.</summary>
public class OpeningButton : Component
{
    public OpeningScreen openingScreen = null!;
    public Button button = null!;
    public SceneObject openByAd = null!;
    public SceneObject openByCurrency = null!;

    protected override void Awake()
    {
        OmbrixPacksStore.CountChanged += UpdateState;
        openingScreen.ChoiceChanged += UpdateState;
        button.OnClick.AddListener(openingScreen.OpenSelected);
        UpdateState();
    }

    protected override void OnDestroy()
    {
        OmbrixPacksStore.CountChanged -= UpdateState;
        openingScreen.ChoiceChanged -= UpdateState;
        button.OnClick.RemoveListener(openingScreen.OpenSelected);
    }

    private void UpdateState()
    {
        int n = openingScreen.ChosenCount;
        openByAd.SetActive(n == 0);
        openByCurrency.SetActive(n > 0);
    }
}
