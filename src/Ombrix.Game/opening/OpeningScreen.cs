/*
 * Keeps a label in step with the pack store and chooses how an opening starts. The label refreshes
 * on enabling and on CountChanged; OpenSelected reads the count afresh, and both of its routes to
 * the scene require a pack.
 */
using LocalizationNext;
using Ombrix.Engine;

namespace OmbrixPacks;

/// <summary>The Packs tab's counter and its open action: "Opening" with a pack in store, a rewarded ad for one without.</summary>
public class OpeningScreen : Component
{
    public const string PackId = "standard_pack";
    public const string OpeningSceneName = "Opening";

    public Label currentCount = null!;

    private Action? _onReward;

    protected override void Awake() => OmbrixPacksStore.CountChanged += UpdateCount;

    protected override void OnEnable() => UpdateCount();

    /// <summary>
    /// The event is static, so a subscription left behind would keep calling this component after
    /// its destruction.
    /// </summary>
    protected override void OnDestroy() => OmbrixPacksStore.CountChanged -= UpdateCount;

    public void UpdateCount() =>
        currentCount.Text = $"{OmbrixPacksStore.GetCount(PackId)} {LocalizationController.GetLocale("OmbrixPackages", "пакетов омбрикс")}";

    /// <summary>
    /// Takes no pack itself: with 2 in store, the scene loads and this method leaves 2.
    /// </summary>
    public void OpenSelected()
    {
        if (OmbrixPacksStore.GetCount(PackId) > 0)
        {
            SceneManager.LoadScene(OpeningSceneName);
            return;
        }
        if (Ads.AdvertisementManager.Singleton is not { } ads)
        {
            Log.Warning("No ad manager: a pack cannot be earned by an advertisement right now.");
            return;
        }
        ads.ShowRewardedAd(_onReward ??= GrantPackAndOpen);
    }

    private static void GrantPackAndOpen()
    {
        // Added before loading, so the opening scene starts with the earned pack in store.
        OmbrixPacksStore.Add(PackId, 1);
        SceneManager.LoadScene(OpeningSceneName);
    }
}
