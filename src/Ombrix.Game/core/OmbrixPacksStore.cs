using Ombrix.Engine;

namespace OmbrixPacks;

/// <summary>Counts of unopened packs, kept in the settings store under each pack's id.</summary>
public static class OmbrixPacksStore
{
    /// <summary>Raised after any count changed, in subscription order.</summary>
    public static event Action? CountChanged;

    public static int GetCount(string id) => SettingsStore.GetInt(id, 0);

    /// <summary>Adds <paramref name="count"/> (may be negative); the stored count never drops below 0.</summary>
    public static void Add(string id, int count)
    {
        long sum = (long)GetCount(id) + count;
        SettingsStore.SetInt(id, (int)Math.Clamp(sum, 0, int.MaxValue));
        CountChanged?.Invoke();
    }

    /// <summary>How many callbacks are subscribed, so tests can see that components unsubscribe.</summary>
    internal static int SubscriberCount => CountChanged?.GetInvocationList().Length ?? 0;

    /// <summary>Drops every subscriber; tests use it so one test's listeners never see the next test's changes.</summary>
    internal static void ClearSubscribers() => CountChanged = null;
}
