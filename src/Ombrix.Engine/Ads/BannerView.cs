using System.Numerics;

namespace Ombrix.Engine;

public enum BannerPosition { Top, Bottom }

/// <summary>
/// A banner for one unit id: a thin strip at the top or bottom of the window. It appears once it is both
/// loaded and shown; the renderer draws whatever <see cref="BannerSlot"/> holds.
/// </summary>
public sealed class BannerView
{
    private AdsService.PendingLoad? _load;
    private bool _wantsVisible;

    public BannerView(string unitId, BannerPosition position = BannerPosition.Bottom)
    {
        UnitId = unitId;
        Position = position;
    }

    public string UnitId { get; }
    public BannerPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsLoading => _load != null;
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the strip is on screen.</summary>
    public bool IsVisible => BannerSlot.Owner == this;

    /// <summary>The house ad the strip shows once loaded.</summary>
    public HouseAd Content { get; private set; }

    /// <summary>The tag on the strip that says it is an ad.</summary>
    public string Badge { get; private set; } = AdLabels.Default.AdBadge;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    public void Load()
    {
        if (IsDestroyed)
        {
            Log.Warning($"Banner '{UnitId}' was destroyed; Load ignored.");
            return;
        }
        if (IsLoading) return;
        _load = AdsService.BeginLoad(UnitId, error =>
        {
            _load = null;
            if (error == null)
            {
                IsLoaded = true;
                Content = HouseAds.Next();
                Badge = HouseAds.Labels().AdBadge;
                Refresh();
                AdsService.Post(() => AdEvents.Raise(Loaded));
            }
            else AdsService.Post(() => AdEvents.Raise(FailedToLoad, error));
        });
    }

    /// <summary>Puts the strip on screen now if loaded, otherwise as soon as it loads.</summary>
    public void Show()
    {
        if (IsDestroyed) return;
        _wantsVisible = true;
        Refresh();
    }

    public void Hide()
    {
        _wantsVisible = false;
        Refresh();
    }

    /// <summary>Removes the strip and drops any load in progress; the banner cannot be used again.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        _wantsVisible = false;
        AdsService.Cancel(_load);
        _load = null;
        Refresh();
    }

    private void Refresh()
    {
        if (_wantsVisible && IsLoaded && !IsDestroyed) BannerSlot.Owner = this;
        else if (BannerSlot.Owner == this) BannerSlot.Owner = null;
    }
}

/// <summary>The banner strip on screen, for the renderer: one banner at a time, the one shown last.</summary>
public static class BannerSlot
{
    internal static BannerView? Owner { get; set; }

    public static bool Visible => Owner != null;
    public static BannerPosition Position => Owner?.Position ?? BannerPosition.Bottom;
    public static string? UnitId => Owner?.UnitId;
    public static HouseAd Content => Owner?.Content ?? default;
    public static string Badge => Owner?.Badge ?? AdLabels.Default.AdBadge;

    /// <summary>The strip in pixels (origin bottom-left, y up): full width, a thin band at the top or bottom.</summary>
    public static Rect GetRect(Vector2 screenSize)
    {
        float height = Math.Clamp(screenSize.Y * 0.06f, 32f, 120f);
        float y = Position == BannerPosition.Top ? screenSize.Y - height : 0f;
        return new Rect(0, y, screenSize.X, height);
    }

    internal static void Clear() => Owner = null;
}
