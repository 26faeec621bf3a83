using System.Collections;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace OmbrixPacks;

/// <summary>
/// The Packs tab's counter and its open action: "Opening" with a pack in store, a rewarded ad for one without.
/// While the collection cannot be saved a pack is not opened (its card could not be kept) and the tab says why.
/// "Opening" is switched to once the pictures decoded ahead for it are ready; until then the tab goes on as it is.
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
    // From the tap that opens a pack until "Opening" is asked for: taps meanwhile start no second switch.
    private bool _switching;

    protected override void Awake() => OmbrixPacksStore.CountChanged += UpdateCount;

    protected override void OnEnable()
    {
        UpdateCount();
        refusal?.SetActive(false);
    }

    // Routines stop with the tab: a switch begun before another tab showed is dropped, not left pending.
    protected override void OnDisable() => _switching = false;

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
            SwitchToOpening();
            return;
        }
        if (Ads.AdvertisementManager.Singleton is not { } ads)
        {
            Log.Warning("No ad manager: a pack cannot be earned by an advertisement right now.");
            return;
        }
        ads.ShowRewardedAd(_onReward ??= GrantPackAndOpen);
    }

    private void GrantPackAndOpen()
    {
        OmbrixPacksStore.Add(PackId, 1);
        SwitchToOpening();
    }

    private void SwitchToOpening()
    {
        if (_switching) return;
        if (GameArt.AheadLoaded || !IsActiveAndEnabled)
        {
            SceneManager.LoadScene(OpeningSceneName);
            return;
        }
        _switching = true;
        StartRoutine(SwitchWhenPicturesAreReady());
    }

    // Built before its pictures are decoded, "Opening" would stop the frame to wait for them.
    private IEnumerator SwitchWhenPicturesAreReady()
    {
        while (!GameArt.AheadLoaded) yield return null;
        _switching = false;
        SceneManager.LoadScene(OpeningSceneName);
    }
}
