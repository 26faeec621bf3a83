using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory;

/// <summary>
/// The player's collection: one entry per distinct card, in the order first owned. Read from
/// "inventory.json" in the data folder in the background from <see cref="BeginLoad"/> (start-up waits for it), or
/// at first use (a damaged file is recovered, see <see cref="InventoryLoader"/>), and written back in the
/// background after every change, again later when a write fails, and at exit; a sale's removal is written before
/// it is made (see <see cref="CardSale"/>). Main thread only.
/// </summary>
public static class InventoryData
{
    public const string FileName = "inventory.json";

    /// <summary>The copy each save keeps of the file it replaces, from which a damaged file is recovered.</summary>
    public const string PreviousFileName = "inventory.previous.json";

    private static string _savePath = "";
    private static string _previousPath = "";
    private static OrderedDictionary<int, InventoryEntry>? _cardsInInventory;
    private static Task<(LoadedInventory Loaded, InventoryFileMirror OnDisk)>? _loading;
    private static InventorySaver? _saver;
    private static long _saveNumber;

    /// <summary>Raised with the entry when a card is owned for the first time.</summary>
    public static event Action<InventoryEntry>? NewEntryAdded;

    /// <summary>Raised with the entry, its count now 0, when the last copy of a card has been removed.</summary>
    public static event Action<InventoryEntry>? EntryRemoved;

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
            Changed(id, entry);
            entry.EmitDataUpdated();
        }
        else
        {
            entry = new InventoryEntry(card);
            entries.Add(id, entry);
            Changed(id, entry);
            NewEntryAdded?.Invoke(entry);
        }
        SaveInventory();
    }

    /// <summary>
    /// Removes one copy of <paramref name="card"/>; the entry of its last copy leaves the collection
    /// (<see cref="EntryRemoved"/>). False, and nothing changes, when the card is not owned.
    /// </summary>
    public static bool RemoveCard(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!Entries.ContainsKey(card.Id)) return false;
        ApplyRemoval(card.Id, 1);
        SaveInventory();
        return true;
    }

    /// <summary>
    /// Removes, for each card id in <paramref name="copies"/>, that many copies, and only once the collection
    /// without them is on disk: false, with nothing changed, when a card is not owned that many times or the file
    /// cannot be written.
    /// </summary>
    internal static bool RemoveDurably(IReadOnlyDictionary<int, int> copies)
    {
        var entries = Entries;
        foreach (var (id, n) in copies)
            if (n < 1 || !entries.TryGetValue(id, out var entry) || entry.count < n) return false;
        var countsAfter = new Dictionary<int, int>(copies.Count);
        foreach (var (id, n) in copies) countsAfter[id] = entries[id].count - n;
        if (!WriteNow(countsAfter)) return false;
        foreach (var (id, n) in copies) ApplyRemoval(id, n);
        return true;
    }

    private static void ApplyRemoval(int id, int copies)
    {
        var entries = _cardsInInventory!;
        var entry = entries[id];
        if (entry.count > copies)
        {
            entry.count -= copies;
            Changed(id, entry);
            entry.EmitDataUpdated();
            return;
        }
        entries.Remove(id);
        entry.count = 0;
        Changed(id, entry);
        EntryRemoved?.Invoke(entry);
    }

    /// <summary>How many copies of <paramref name="card"/> are owned; 0 when none.</summary>
    public static int GetCount(Card card) => Entries.TryGetValue(card.Id, out var entry) ? entry.count : 0;

    /// <summary>The entry of the card with identifier <paramref name="id"/>; null when it is not owned.</summary>
    public static InventoryEntry? GetEntry(int id) => Entries.TryGetValue(id, out var entry) ? entry : null;

    /// <summary>A new array of the store's own entries, in the order first owned.</summary>
    public static InventoryEntry[] GetEntries()
    {
        var entries = Entries;
        var result = new InventoryEntry[entries.Count];
        int i = 0;
        foreach (var (_, entry) in entries) result[i++] = entry;
        return result;
    }

    /// <summary>False when this run keeps the collection in memory only (its file could not be read, or another copy holds the folder).</summary>
    internal static bool CanSave
    {
        get
        {
            EnsureLoaded();
            return _saver!.CanWrite;
        }
    }

    /// <summary>Why cards cannot be kept on disk right now (this run may not write the file, or its writes fail); null when they can.</summary>
    internal static string? CannotSaveReason
    {
        get
        {
            EnsureLoaded();
            return _saver!.BlockedReason ?? _saver.Failure;
        }
    }

    /// <summary>The number of the latest save asked for; every change asks for one.</summary>
    internal static long LatestSaveNumber => _saveNumber;

    /// <summary>The number of the newest save on disk: each change up to the save of that number is stored.</summary>
    internal static long WrittenSaveNumber => _saver?.Written ?? 0;

    /// <summary>Saves from now on wait until the settings store has stored its change <paramref name="changeCount"/> (an opened card follows its pack).</summary>
    internal static void RequireSettingsStored(long changeCount)
    {
        EnsureLoaded();
        _saver!.RequireSettingsStored(changeCount);
    }

    /// <summary>Writes the collection now, on the calling thread; false (and saved later, as usual) when it could not be.</summary>
    internal static bool SaveNow()
    {
        EnsureLoaded();
        return WriteNow(null);
    }

    private static bool WriteNow(IReadOnlyDictionary<int, int>? countsInstead)
    {
        if (_saver!.WriteNow(++_saveNumber, countsInstead)) return true;
        // The save that was waiting has been dropped for this one: what is in memory must still reach the disk.
        SaveInventory();
        return false;
    }

    /// <summary>Once a frame: a save held back (writes failing, or the settings it follows not stored yet) goes when due.</summary>
    internal static void Tick()
    {
        if (_saver?.Tick() == true) SaveInventory();
    }

    /// <summary>At exit: the save on its way is waited for, and one still held back is written now, without its back-off.</summary>
    internal static void SaveAtExit()
    {
        if (_saver == null) return;
        if (!_saver.WaitForSave(ExitWait)) Log.Warning($"The card collection's save still runs after {ExitWait.TotalSeconds:0} s at exit.");
        if (_saver.Tick(now: true)) SaveNow();
    }

    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    /// <summary>Reads the file now if it has not been read, waiting for the read <see cref="BeginLoad"/> started.</summary>
    public static void EnsureLoaded() => _ = Entries;

    /// <summary>
    /// Starts reading the file in the background (start-up does, behind the loading screen, so a damaged file is told
    /// about before play starts); the first use of the collection waits for it. Nothing when it is read or being read.
    /// </summary>
    public static void BeginLoad()
    {
        if (_cardsInInventory != null || _loading != null) return;
        var folder = DataFolder.Open();
        _savePath = folder.Path + "/" + FileName;
        var savePath = _savePath;
        var previousPath = _previousPath = folder.Path + "/" + PreviousFileName;
        var blocked = folder.CanWrite ? null : folder.Reason;
        var read = Reader;
        _loading = BackgroundLoads.Run(() =>
        {
            var loaded = new InventoryLoader(savePath, previousPath, blocked, read).Load();
            // The sorts' keys too: a collection sorted by name at its first showing has them ready.
            foreach (var (_, entry) in loaded.Entries) entry.PrepareSortKeys();
            return (loaded, new InventoryFileMirror(loaded.Entries));
        });
    }

    /// <summary>True once the collection is in memory, or its background read has ended (the next use takes it in without waiting).</summary>
    public static bool IsLoaded => _cardsInInventory != null || _loading is { IsCompleted: true };

    /// <summary>Blocks until the latest save has been written; false when the timeout passed first. The exit waits the same way.</summary>
    public static bool WaitForPendingSave(TimeSpan timeout)
    {
        if (_saver == null) return true;
        if (!_saver.WaitForSave(timeout)) return false;
        // A save held back for the settings it follows goes now that the worker has written them.
        if (!_saver.Tick()) return true;
        SaveInventory();
        return _saver.WaitForSave(timeout);
    }

    private static OrderedDictionary<int, InventoryEntry> Entries => _cardsInInventory ?? Load();

    private static OrderedDictionary<int, InventoryEntry> Load()
    {
        BeginLoad();
        var loading = _loading!;
        _loading = null;
        var (loaded, onDisk) = loading.GetAwaiter().GetResult();
        _cardsInInventory = loaded.Entries;
        _saver = new InventorySaver(_savePath, _previousPath, onDisk,
            loaded.BlockedReason, Write, time: Clock, settingsStored: SettingsStored);
        if (World.HasCurrent && World.Current.GetSystem<CollectionSaveSystem>() == null) World.Current.AddSystem(new CollectionSaveSystem());
        // A recovered collection is written at once: the damaged file has gone aside and must not be the one found next time.
        if (loaded.NeedsSave) SaveInventory();
        return _cardsInInventory;
    }

    // The saves keep their own copy of the collection: each change is handed over as it is made, whatever the size of the collection.
    private static void Changed(int id, InventoryEntry entry) => _saver!.Changed(new InventoryChange(id, entry.card, entry.count));

    private static void SaveInventory() => _saver!.Request(++_saveNumber);

    private static void Write(string path, Action<Stream> content, string previous)
    {
        if (Writer is not { } write)
        {
            TextFiles.WriteAllAtomic(path, content, previous);
            return;
        }
        using var bytes = new MemoryStream();
        content(bytes);
        write(path, bytes.ToArray(), previous);
    }

    // The settings store's count of changes on disk; it only grows.
    private static long SettingsStored() => SettingsStore.Backend.SavedChangeCount;

    /// <summary>Replaces how the files are read (tests: a disk error); null restores the plain read.</summary>
    internal static Func<string, byte[]>? Reader { get; set; }

    /// <summary>Replaces how the file is written (tests: a slow or full disk); null restores the atomic write.</summary>
    internal static Action<string, byte[], string>? Writer { get; set; }

    /// <summary>The clock of the retries' back-off (tests: one that moves when told); null is the system's.</summary>
    internal static TimeProvider? Clock { get; set; }

    /// <summary>Forgets the collection so the next use reads the file again, as a fresh start of the program does.</summary>
    internal static void ResetForTests()
    {
        _saver?.WaitForSave(TimeSpan.FromSeconds(10));
        try
        {
            _loading?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // A read that failed is forgotten with the rest.
        }
        _loading = null;
        _cardsInInventory = null;
        _saver = null;
        _savePath = "";
        _previousPath = "";
        _saveNumber = 0;
        Clock = null;
        NewEntryAdded = null;
        EntryRemoved = null;
        Writer = null;
        Reader = null;
    }

    /// <summary>Saves waiting for the worker, the one writing not counted (the benchmark checks a burst leaves at most one).</summary>
    internal static int WaitingSaves => _saver?.WaitingWrites ?? 0;

    internal static int NewEntrySubscriberCount => NewEntryAdded?.GetInvocationList().Length ?? 0;
}
