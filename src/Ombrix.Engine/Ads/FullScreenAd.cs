namespace Ombrix.Engine;

/// <summary>
/// A full-window ad for one unit id: load it, wait for <see cref="Loaded"/> (or <see cref="FailedToLoad"/>),
/// then show it once; a shown ad must be loaded again before it can be shown again.
/// </summary>
public abstract class FullScreenAd
{
    private AdsService.PendingLoad? _load;

    protected FullScreenAd(string unitId) => UnitId = unitId;

    public string UnitId { get; }
    public abstract AdKind Kind { get; }

    public bool IsLoaded { get; private set; }
    public bool IsLoading => _load != null;
    public bool IsDestroyed { get; private set; }

    /// <summary>True while this ad's overlay covers the window.</summary>
    public bool IsShowing => AdOverlay.Active?.Ad == this;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;

    /// <summary>Requests an ad; the result arrives as an event after <see cref="AdsSettings.LoadSeconds"/>.</summary>
    public void Load()
    {
        if (IsDestroyed)
        {
            Log.Warning($"{Describe()} was destroyed; Load ignored.");
            return;
        }
        if (IsLoading) return;
        if (IsLoaded)
        {
            // Already usable: answer at once rather than leave a caller waiting for an event.
            AdsService.Post(() => AdEvents.Raise(Loaded));
            return;
        }
        _load = AdsService.BeginLoad(UnitId, error =>
        {
            _load = null;
            IsLoaded = error == null;
            if (error == null) AdsService.Post(() => AdEvents.Raise(Loaded));
            else AdsService.Post(() => AdEvents.Raise(FailedToLoad, error));
        });
    }

    /// <summary>Shows the loaded ad over the game; does nothing (with a warning) when it is not loaded.</summary>
    public void Show()
    {
        if (IsDestroyed || !IsLoaded)
        {
            Log.Warning($"{Describe()} is not loaded; Show ignored.");
            return;
        }
        if (AdOverlay.Active != null)
        {
            Log.Warning($"{Describe()} not shown: another ad is on screen.");
            return;
        }
        IsLoaded = false;
        AdOverlay.Open(this, Kind == AdKind.Rewarded ? AdsService.Settings.RewardedSeconds : AdsService.Settings.InterstitialSeconds);
        AdsService.Post(() => AdEvents.Raise(Opening));
    }

    /// <summary>Drops the ad and any load in progress; an ad on screen stays until closed.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        AdsService.Cancel(_load);
        _load = null;
    }

    internal virtual void OnCountdownEnded() { }

    internal void OnClosed() => AdsService.Post(() => AdEvents.Raise(Closed));

    private string Describe() => $"{Kind} ad '{UnitId}'";
}

/// <summary>A full-window ad that can be closed once its countdown has ended.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string unitId) : base(unitId) { }

    public override AdKind Kind => AdKind.Interstitial;
}

/// <summary>A full-window ad that earns a reward when watched until its countdown ends; it may be closed earlier, without the reward.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(string unitId) : base(unitId) { }

    public override AdKind Kind => AdKind.Rewarded;

    public event Action<Reward>? EarnedReward;

    internal override void OnCountdownEnded()
    {
        var reward = new Reward(AdsService.Settings.RewardType, AdsService.Settings.RewardAmount);
        AdsService.Post(() => AdEvents.Raise(EarnedReward, reward));
    }
}
