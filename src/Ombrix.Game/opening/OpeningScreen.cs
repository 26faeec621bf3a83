using LocalizationNext;
using Ombrix.Engine;

namespace OmbrixPacks;

/// <summary>
/// The Packs tab's counter and its open action: "Opening" with a pack in store, a rewarded ad for one without.
/// While the collection cannot be saved a pack is not opened (its card could not be kept) and the tab says why.
/// </summary>
public class OpeningScreen : Component
{
    public const string PackId = "standard_pack";
    public const string OpeningSceneName = "Opening";
    public const string RefusedKey = "OpeningRefusedNotSaved";

    /// <summary>Shown when a pack is not opened because its card could not be saved; optional.</summary>
    public SceneObject? refusal;

    public Label currentCount = null!;

    private Action? _onReward;

    protected override void Awake() => OmbrixPacksStore.CountChanged += UpdateCount;

    protected override void OnEnable()
    {
        UpdateCount();
        refusal?.SetActive(false);
    }

    protected override void OnDestroy() => OmbrixPacksStore.CountChanged -= UpdateCount;

    public void UpdateCount() =>
        currentCount.Text = $"{OmbrixPacksStore.GetCount(PackId)} {LocalizationController.GetLocale("OmbrixPackages", "пакетов омбрикс")}";

    public void OpenSelected()
    {
        if (PackOpenings.WhyNotNow() is { } why)
        {
            Log.Warning($"A pack was not opened: its card could not be saved ({why}).");
            refusal?.SetActive(true);
            return;
        }
        refusal?.SetActive(false);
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
        OmbrixPacksStore.Add(PackId, 1);
        SceneManager.LoadScene(OpeningSceneName);
    }
}
