using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>
/// The player's choice of sort and rarity filter for the collection, kept in the settings store so it outlives
/// the run. A stored value the game does not know (an older or edited file) falls back to the default with a log line.
/// </summary>
public static class CollectionView
{
    public const string SortKey = "collection_sort";
    public const string FilterKey = "collection_filter";
    public const string AlbumKey = "collection_album";
    public const string AlbumNamesKey = "collection_album_names";

    /// <summary>Stored for "every rarity".</summary>
    private const int AllRarities = -1;

    public static event Action? Changed;

    public static CollectionSort Sort
    {
        get
        {
            int stored = SettingsStore.GetInt(SortKey, (int)CollectionSort.Owned);
            if (Enum.IsDefined((CollectionSort)stored)) return (CollectionSort)stored;
            Log.Warning($"Setting '{SortKey}' holds {stored}, which is no sort order: the collection is shown in the order owned.");
            return CollectionSort.Owned;
        }
        set
        {
            if (Sort == value) return;
            SettingsStore.SetInt(SortKey, (int)value);
            Changed?.Invoke();
        }
    }

    /// <summary>The one rarity shown, or null for all of them.</summary>
    public static Rarity? Filter
    {
        get
        {
            int stored = SettingsStore.GetInt(FilterKey, AllRarities);
            if (stored == AllRarities) return null;
            if (Enum.IsDefined((Rarity)stored)) return (Rarity)stored;
            Log.Warning($"Setting '{FilterKey}' holds {stored}, which is no rarity: every rarity is shown.");
            return null;
        }
        set
        {
            if (Filter == value) return;
            SettingsStore.SetInt(FilterKey, value is { } rarity ? (int)rarity : AllRarities);
            Changed?.Invoke();
        }
    }

    /// <summary>True for the album (every catalogue card in a grid, the missing ones locked), false for the list of cards owned.</summary>
    public static bool Album
    {
        get => ReadSwitch(AlbumKey, "neither the list (0) nor the album (1): the list is shown");
        set => WriteSwitch(AlbumKey, Album, value);
    }

    /// <summary>True when the album names the cards not owned yet; by default their names are withheld.</summary>
    public static bool AlbumNames
    {
        get => ReadSwitch(AlbumNamesKey, "neither hidden (0) nor shown (1): the album hides the names of missing cards");
        set => WriteSwitch(AlbumNamesKey, AlbumNames, value);
    }

    /// <summary>A choice stored as 0 (off, the default) or 1; anything else is off, with <paramref name="fallback"/> logged.</summary>
    private static bool ReadSwitch(string key, string fallback)
    {
        int stored = SettingsStore.GetInt(key, 0);
        if (stored is 0 or 1) return stored == 1;
        Log.Warning($"Setting '{key}' holds {stored}, which is {fallback}.");
        return false;
    }

    private static void WriteSwitch(string key, bool current, bool value)
    {
        if (current == value) return;
        SettingsStore.SetInt(key, value ? 1 : 0);
        Changed?.Invoke();
    }

    internal static void ResetForTests() => Changed = null;
}
