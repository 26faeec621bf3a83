using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory;

/// <summary>
/// The player's collection: one entry per distinct card, in the order first owned. Read from
/// "inventory.json" in the data folder at first use (a damaged file is recovered, see
/// <see cref="InventoryLoader"/>) and written back in the background after every change. Main thread only.
/// </summary>
public static class InventoryData
{
    public const string FileName = "inventory.json";

    /// <summary>The copy each save keeps of the file it replaces, from which a damaged file is recovered.</summary>
    public const string PreviousFileName = "inventory.previous.json";

    private static string _savePath = "";
    private static OrderedDictionary<int, InventoryEntry>? _cardsInInventory;
    private static InventorySaver? _saver;

    /// <summary>Raised with the entry when a card is owned for the first time.</summary>
    public static event Action<InventoryEntry>? NewEntryAdded;

    /// <summary>Where the collection is kept; read at first use.</summary>
    public static string SavePath
    {
        get
        {
            EnsureLoaded();
            return _savePath;
        }
    }

    /// <summary>Adds one copy of <paramref name="card"/>: a new entry, or one more copy of the card with its texture path.</summary>
    public static void AddCard(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var entries = Entries;
        var id = card.Id;
        if (entries.TryGetValue(id, out var entry))
        {
            // Kept as first owned: the entry does not take on later catalogue changes to the card.
            entry.count = entry.count == int.MaxValue ? int.MaxValue : entry.count + 1;
            entry.EmitDataUpdated();
        }
        else
        {
            entry = new InventoryEntry(card);
            entries.Add(id, entry);
            NewEntryAdded?.Invoke(entry);
        }
        SaveInventory();
    }

    /// <summary>How many copies of <paramref name="card"/> are owned; 0 when none.</summary>
    public static int GetCount(Card card) => Entries.TryGetValue(card.Id, out var entry) ? entry.count : 0;

    /// <summary>A new array of the store's own entries, in the order first owned.</summary>
    public static InventoryEntry[] GetEntries()
    {
        var entries = Entries;
        var result = new InventoryEntry[entries.Count];
        int i = 0;
        foreach (var (_, entry) in entries) result[i++] = entry;
        return result;
    }

    /// <summary>Reads the file now if it has not been read (start-up does, so a damaged file is told about in the menu).</summary>
    public static void EnsureLoaded() => _ = Entries;

    /// <summary>Blocks until the latest save has been written; false when the timeout passed first. The exit waits the same way.</summary>
    public static bool WaitForPendingSave(TimeSpan timeout) => _saver?.WaitForSave(timeout) ?? true;

    private static OrderedDictionary<int, InventoryEntry> Entries => _cardsInInventory ?? Load();

    private static OrderedDictionary<int, InventoryEntry> Load()
    {
        var folder = DataFolder.Open();
        _savePath = folder.Path + "/" + FileName;
        var previousPath = folder.Path + "/" + PreviousFileName;
        var blocked = folder.CanWrite ? null : folder.Reason;
        var loaded = new InventoryLoader(_savePath, previousPath, blocked, Reader).Load();
        _cardsInInventory = loaded.Entries;
        _saver = new InventorySaver(_savePath, previousPath, loaded.BlockedReason, (path, content, previous) => (Writer ?? TextFiles.WriteAllAtomic)(path, content, previous));
        // A recovered collection is written at once: the damaged file has gone aside and must not be the one found next time.
        if (loaded.NeedsSave) SaveInventory();
        return _cardsInInventory;
    }

    private static void SaveInventory()
    {
        // The snapshot is taken here, on the main thread; the worker only ever sees these bytes.
        _saver!.Request(InventoryFileFormat.Write(_cardsInInventory!));
    }

    /// <summary>Replaces how the files are read (tests: a disk error); null restores the plain read.</summary>
    internal static Func<string, byte[]>? Reader { get; set; }

    /// <summary>Replaces how the file is written (tests: a slow or full disk); null restores the atomic write.</summary>
    internal static Action<string, byte[], string>? Writer { get; set; }

    /// <summary>Forgets the collection so the next use reads the file again, as a fresh start of the program does.</summary>
    internal static void ResetForTests()
    {
        _saver?.WaitForSave(TimeSpan.FromSeconds(10));
        _cardsInInventory = null;
        _saver = null;
        _savePath = "";
        NewEntryAdded = null;
        Writer = null;
        Reader = null;
    }

    internal static int NewEntrySubscriberCount => NewEntryAdded?.GetInvocationList().Length ?? 0;
}
