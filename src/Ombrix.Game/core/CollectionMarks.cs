using System.Globalization;
using System.Text.Json;
using Ombrix.Engine;

namespace Inventory;

/// <summary>
/// What the collection remembers about each card beyond its copies: the moment it was first owned, and whether the
/// player has looked at it (opened it large) since it was pulled. Kept in "collection_marks.json" beside
/// "inventory.json", whose format other code reads and which therefore stays as it is; written atomically in the
/// background after every change.
/// <para>
/// Cards owned before the file existed have no known date and count as seen, so an older collection is not flooded
/// with NEW marks. A card in the collection without a record while the file exists was pulled by a run that ended
/// before its record reached the disk: it counts as new, first owned now, and is recorded at once. A damaged file is
/// moved aside and read as absent. Main thread only, apart from the background write.
/// </para>
/// </summary>
public static class CollectionMarks
{
    public const string FileName = "collection_marks.json";
    private const int Version = 1;

    private sealed class Mark
    {
        public DateTime? FirstOwned;
        public bool Seen;
    }

    // The worker serializes from the records themselves, under this lock, so a change costs nothing but the lock.
    private static readonly object Gate = new();
    private static Dictionary<int, Mark>? _marks;
    private static Task<LoadedMarks>? _loading;
    private static string _path = "";
    private static string? _blocked;
    private static bool _writeQueued;
    private static bool _writeFailed;
    private static int _newCount;

    /// <summary>Raised after a card's mark changed (pulled new, or seen).</summary>
    public static event Action? Changed;

    /// <summary>The clock that dates a card's first owning (tests fix it); null is the system's.</summary>
    internal static TimeProvider? Clock { get; set; }

    /// <summary>How many cards the player owns and has not looked at since they were pulled.</summary>
    public static int NewCount
    {
        get
        {
            EnsureLoaded();
            return _newCount;
        }
    }

    /// <summary>True when the card with <paramref name="id"/> is owned and not looked at since it was pulled.</summary>
    public static bool IsNew(int id)
    {
        EnsureLoaded();
        lock (Gate) return _marks!.TryGetValue(id, out var mark) && !mark.Seen && InventoryData.GetEntry(id) != null;
    }

    /// <summary>When the card was first owned (UTC); null when not known (owned before the dates were kept) or never owned.</summary>
    public static DateTime? FirstOwned(int id)
    {
        EnsureLoaded();
        lock (Gate) return _marks!.TryGetValue(id, out var mark) ? mark.FirstOwned : null;
    }

    /// <summary>The card has been looked at: its NEW mark goes.</summary>
    public static void MarkSeen(int id)
    {
        EnsureLoaded();
        lock (Gate)
        {
            if (!_marks!.TryGetValue(id, out var mark) || mark.Seen) return;
            mark.Seen = true;
        }
        if (InventoryData.GetEntry(id) != null) _newCount--;
        Save();
        Changed?.Invoke();
    }

    /// <summary>Starts reading the file in the background; the first use waits for it. Nothing when read or being read.</summary>
    public static void BeginLoad()
    {
        if (_marks != null || _loading != null) return;
        var folder = DataFolder.Open();
        _path = folder.Path + "/" + FileName;
        _blocked = folder.CanWrite ? null : folder.Reason;
        var path = _path;
        var blocked = _blocked;
        _loading = BackgroundLoads.Run(() => Read(path, blocked));
    }

    /// <summary>True once the marks are in memory, or their background read has ended.</summary>
    public static bool IsLoaded => _marks != null || _loading is { IsCompleted: true };

    /// <summary>Takes the marks in (waiting for their read) and gives every card of the collection a record.</summary>
    public static void EnsureLoaded()
    {
        if (_marks != null) return;
        BeginLoad();
        var loaded = _loading!.GetAwaiter().GetResult();
        _loading = null;
        if (loaded.Blocked != null) _blocked ??= loaded.Blocked;
        var marks = loaded.Marks;
        bool added = false;
        var now = Now();
        foreach (var entry in InventoryData.GetEntries())
        {
            if (marks.ContainsKey(entry.card.Id)) continue;
            // With the file there, a card without a record was pulled by a run that ended before the record was written.
            marks[entry.card.Id] = loaded.Existed ? new Mark { FirstOwned = now, Seen = false } : new Mark { Seen = true };
            added = true;
        }
        _marks = marks;
        InventoryData.NewEntryAdded += OnNewEntry;
        InventoryData.EntryRemoved += OnEntryRemoved;
        Recount();
        // An absent or damaged file is written at once, so that a card pulled from now on is told from an older one.
        if (added || !loaded.Existed) Save();
    }

    private static void OnNewEntry(InventoryEntry entry)
    {
        lock (Gate)
        {
            // A card sold to its last copy and pulled again keeps the date it was first owned.
            if (_marks!.TryGetValue(entry.card.Id, out var mark)) mark.Seen = false;
            else _marks[entry.card.Id] = new Mark { FirstOwned = Now(), Seen = false };
        }
        // Not owned a moment ago, so not counted: one more new card, without walking every record.
        _newCount++;
        Save();
        Changed?.Invoke();
    }

    // A sale removes many cards at once: each costs one look-up, not a walk over every record.
    private static void OnEntryRemoved(InventoryEntry entry)
    {
        lock (Gate)
            if (!_marks!.TryGetValue(entry.card.Id, out var mark) || mark.Seen) return;
        _newCount--;
        Changed?.Invoke();
    }

    private static void Recount()
    {
        int count = 0;
        lock (Gate)
            foreach (var (id, mark) in _marks!)
                if (!mark.Seen && InventoryData.GetEntry(id) != null) count++;
        _newCount = count;
    }

    private static DateTime Now() => (Clock ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    private static void Save()
    {
        if (_blocked != null) return;
        lock (Gate)
        {
            if (_writeQueued) return; // the write waiting takes this change too
            _writeQueued = true;
        }
        var path = _path;
        BackgroundWorker.Shared.Schedule("collection marks save", () => Write(path));
    }

    private static void Write(string path)
    {
        byte[] content;
        lock (Gate)
        {
            _writeQueued = false;
            content = Serialize(_marks!);
        }
        try
        {
            TextFiles.WriteAllAtomic(path, content);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next change (or the exit) writes everything again.
            _writeFailed = true;
            Log.Warning($"The collection's marks could not be saved to '{path}': {e.Message.TrimEnd().TrimEnd('.')}. They are saved again at the next change.");
        }
    }

    /// <summary>At exit: a write that failed is tried once more (the program waits for the worker before it ends).</summary>
    internal static void SaveAtExit()
    {
        if (_marks != null && _writeFailed) Save();
    }

    /// <summary>Blocks until the queued write has run; false when the timeout passed first.</summary>
    internal static bool WaitForPendingSave(TimeSpan timeout) => BackgroundWorker.Shared.WaitForIdle(timeout);

    private static byte[] Serialize(Dictionary<int, Mark> marks)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("version", Version);
            json.WriteStartObject("cards");
            foreach (var (id, mark) in marks)
            {
                json.WriteStartObject(id.ToString(CultureInfo.InvariantCulture));
                if (mark.FirstOwned is { } first) json.WriteString("first", first.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                else json.WriteNull("first");
                json.WriteBoolean("seen", mark.Seen);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private sealed record LoadedMarks(Dictionary<int, Mark> Marks, bool Existed, string? Blocked);

    private static LoadedMarks Read(string path, string? blocked)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new LoadedMarks(new(), false, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the file is left alone and not written over this session.
            var why = e.Message.TrimEnd().TrimEnd('.');
            Log.Error($"The collection's marks '{path}' could not be read: {why}. Every card counts as seen and the marks are not saved this session.");
            return new LoadedMarks(new(), false, $"'{path}' could not be read");
        }
        try
        {
            return new LoadedMarks(Parse(TextFiles.WithoutByteOrderMark(bytes)), true, null);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return new LoadedMarks(new(), false, SetAside(path, blocked, e.Message.TrimEnd().TrimEnd('.')));
        }
    }

    /// <summary>Moves a damaged file aside; the reason the marks may not be written this session, when that failed.</summary>
    private static string? SetAside(string path, string? blocked, string why)
    {
        const string defaults = "every card counts as seen and first-owned dates are unknown; no card was touched";
        if (blocked != null)
        {
            Log.Error($"The collection's marks '{path}' are damaged ({why}); {defaults}. The file is left in place: {blocked}.");
            return blocked;
        }
        try
        {
            var target = TextFiles.MoveAsDamaged(path);
            Log.Error($"The collection's marks '{path}' are damaged ({why}); {defaults}. The file was moved to '{target}'.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The collection's marks '{path}' are damaged ({why}); {defaults}. It could not be moved aside ({e.Message.TrimEnd().TrimEnd('.')}), so nothing is written over it this session.");
            return $"the damaged file '{path}' could not be moved aside";
        }
    }

    private static Dictionary<int, Mark> Parse(ReadOnlyMemory<byte> bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != Version)
            throw new FormatException($"its version is not {Version}");
        if (!root.TryGetProperty("cards", out var cards) || cards.ValueKind != JsonValueKind.Object)
            throw new FormatException("it has no \"cards\" object");
        var marks = new Dictionary<int, Mark>();
        foreach (var card in cards.EnumerateObject())
        {
            if (!int.TryParse(card.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                throw new FormatException($"'{card.Name}' is no card id");
            var value = card.Value;
            if (value.ValueKind != JsonValueKind.Object
                || !value.TryGetProperty("seen", out var seen) || seen.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
                || !value.TryGetProperty("first", out var first) || first.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                throw new FormatException($"the record of card {id} is not a date and a seen flag");
            DateTime? date = null;
            if (first.ValueKind == JsonValueKind.String)
                date = DateTime.ParseExact(first.GetString()!, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            marks[id] = new Mark { FirstOwned = date, Seen = seen.GetBoolean() };
        }
        return marks;
    }

    /// <summary>Forgets the marks so the next use reads the file again, as a fresh start of the program does.</summary>
    internal static void ResetForTests()
    {
        BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10));
        try
        {
            _loading?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // A read that failed is forgotten with the rest.
        }
        InventoryData.NewEntryAdded -= OnNewEntry;
        InventoryData.EntryRemoved -= OnEntryRemoved;
        _loading = null;
        _marks = null;
        _path = "";
        _blocked = null;
        _writeQueued = false;
        _writeFailed = false;
        _newCount = 0;
        Clock = null;
        Changed = null;
    }
}
