using System.Collections;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace OmbrixPacks;

/// <summary>
/// The Packs tab's counters and its open action: a count of each pack kind, one of them chosen, and "Opening" for
/// a pack of the chosen kind while one is in store, a rewarded ad for a standard pack when none is.
/// While the collection cannot be saved a pack is not opened (its card could not be kept) and the tab says why.
/// "Opening" is switched to once the pictures decoded ahead for it are ready; until then the tab goes on as it is.
/// </summary>
public class OpeningScreen : Component
{
    /// <summary>The kind chosen at first, and the one a pack earned by an advertisement is.</summary>
    public const string PackId = PackKinds.StandardId;
    public const string OpeningSceneName = "Opening";
    public const string RefusedKey = "OpeningRefusedNotSaved";

    /// <summary>Shown when a pack is not opened because its card could not be saved; optional.</summary>
    public SceneObject? refusal;

    public Label currentCount = null!;

    /// <summary>The kinds to choose from, each with its count and its look while chosen; none leaves the standard kind.</summary>
    public PackKind[] kinds = Array.Empty<PackKind>();
    public Label[] kindCounts = Array.Empty<Label>();
    public Image[] kindLooks = Array.Empty<Image>();
    /// <summary>The tab's pack pictures (its emblem, the open button's icon), in the chosen kind's colour.</summary>
    public Image[] artworks = Array.Empty<Image>();

    /// <summary>Raised when another kind is chosen.</summary>
    public event Action? ChoiceChanged;

    /// <summary>The kind the open button opens.</summary>
    public PackKind Chosen { get; private set; } = PackKinds.Standard;

    public int ChosenCount => OmbrixPacksStore.GetCount(Chosen.Id);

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

    /// <summary>
    /// The event is static, so a subscription left behind would keep calling this component after
    /// its destruction.
    /// </summary>
    protected override void OnDestroy() => OmbrixPacksStore.CountChanged -= UpdateCount;

    public void UpdateCount()
    {
        currentCount.Text = $"{ChosenCount} {LocalizationController.GetLocale(Chosen.CountKey, Chosen.CountDefault)}";
        for (int i = 0; i < kinds.Length && i < kindCounts.Length; i++)
            kindCounts[i].Text = "×" + OmbrixPacksStore.GetCount(kinds[i].Id).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Choose(PackKind kind)
    {
        if (kind.Id == Chosen.Id) return;
        Chosen = kind;
        for (int i = 0; i < kinds.Length && i < kindLooks.Length; i++)
            kindLooks[i].Color = kinds[i].Id == kind.Id ? Palette.Accent : Palette.Pill;
        foreach (var artwork in artworks) artwork.Color = kind.Tint;
        UpdateCount();
        ChoiceChanged?.Invoke();
    }

    public void OpenSelected()
    {
        if (PackOpenings.WhyNotNow() is { } why)
        {
            Log.Warning($"A pack was not opened: its card could not be saved ({why}).");
            refusal?.SetActive(true);
            return;
        }
        refusal?.SetActive(false);
        if (ChosenCount > 0)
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
        Choose(PackKinds.FindOrStandard(PackId));
        OmbrixPacksStore.Add(PackId, 1);
        SwitchToOpening();
    }

    private void SwitchToOpening()
    {
        if (_switching) return;
        if (GameArt.AheadLoaded || !IsActiveAndEnabled)
        {
            SceneManager.LoadScene(OpeningSceneName, Chosen.Id);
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
        SceneManager.LoadScene(OpeningSceneName, Chosen.Id);
    }
}
