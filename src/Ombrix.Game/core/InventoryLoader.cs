using System.Globalization;
using Ombrix.Engine;

namespace Inventory;

/// <summary>The inventory read at start-up, and whether it must be written back at once (it was recovered).</summary>
internal sealed record LoadedInventory(OrderedDictionary<int, InventoryEntry> Entries, bool NeedsSave, string? BlockedReason);

/// <summary>
/// Reads "inventory.json" at start-up. A damaged file is moved aside under a "damaged" name (never written
/// over) and the cards are taken from the previous good copy the saves keep beside it; entries the damaged
/// file could still give are kept. The player is told once what happened, the log says why. A run that may
/// not write (another copy holds the folder) reads and recovers in memory but moves nothing.
/// </summary>
internal sealed class InventoryLoader
{
    private readonly string _savePath;
    private readonly string _previousPath;
    private readonly Func<string, byte[]> _read;
    private string? _blockedReason;

    public InventoryLoader(string savePath, string previousPath, string? blockedReason, Func<string, byte[]>? read = null)
    {
        _savePath = savePath;
        _previousPath = previousPath;
        _blockedReason = blockedReason;
        _read = read ?? File.ReadAllBytes;
    }

    public LoadedInventory Load()
    {
        var entries = new OrderedDictionary<int, InventoryEntry>();
        if (Directory.Exists(_savePath))
        {
            // Not an empty collection: whatever the folder holds is the player's, and no save could replace it anyway.
            Log.Error($"The card collection file '{_savePath}' is a folder. It is left as it is and the collection is not saved this session.");
            Tell(PlayerNotices.InventoryNotRead, $"{_savePath}: a folder, not a file");
            return new(entries, false, _blockedReason ?? $"'{_savePath}' is a folder");
        }
        if (!File.Exists(_savePath)) return new(entries, false, _blockedReason);
        if (!TryReadBytes(_savePath, out var bytes)) return new(entries, false, _blockedReason);

        var content = InventoryFileFormat.Read(bytes);
        if (content.IsIntact && !content.Blank)
        {
            Add(entries, content.Entries);
            return new(entries, false, _blockedReason);
        }

        var previous = ReadPrevious();
        if (content.Blank)
        {
            // An empty file or null: no cards, which is also what a fresh file looks like. Only a previous copy
            // with cards says something was lost.
            if (previous == null || previous.Count == 0)
            {
                Log.Info($"The card collection file '{_savePath}' holds no cards.");
                return new(entries, false, _blockedReason);
            }
            var moved = MoveAside(_savePath, "it is empty");
            foreach (var (key, entry) in previous) entries.TryAdd(key, entry);
            Tell(PlayerNotices.InventoryRestored, $"{_savePath}: empty; {entries.Count} card(s) restored from '{_previousPath}'{moved}");
            return new(entries, true, _blockedReason);
        }

        if (content.Unreadable != null)
        {
            var moved = MoveAside(_savePath, content.Unreadable);
            if (previous != null)
            {
                foreach (var (key, entry) in previous) entries.TryAdd(key, entry);
                Log.Warning($"{entries.Count} card(s) were restored from the previous copy '{_previousPath}'.");
                Tell(PlayerNotices.InventoryRestored, $"{_savePath}: {content.Unreadable}; {entries.Count} card(s) restored from '{_previousPath}'{moved}");
            }
            else
            {
                Log.Error($"No previous copy of the card collection exists ('{_previousPath}'); the collection starts empty.");
                Tell(PlayerNotices.InventoryUnreadable, $"{_savePath}: {content.Unreadable}{moved}");
            }
            return new(entries, true, _blockedReason);
        }

        // Some entries are unreadable: keep the rest, and take the unreadable ones from the previous copy where it has them.
        Add(entries, content.Entries);
        var lost = new List<string>();
        foreach (var (member, why) in content.BadEntries)
        {
            if (int.TryParse(member, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var key)
                && previous != null && previous.TryGetValue(key, out var earlier) && entries.TryAdd(key, earlier))
                continue;
            lost.Add($"'{member}' ({why})");
        }
        var reason = $"the entries {string.Join(", ", content.BadEntries.Select(b => $"'{b.Member}' ({b.Why})"))} cannot be read";
        var aside = MoveAside(_savePath, reason);
        if (lost.Count == 0)
            Tell(PlayerNotices.InventoryRestored, $"{_savePath}: {content.BadEntries.Count} damaged entry(ies) restored from '{_previousPath}'{aside}");
        else
        {
            Log.Error($"Card collection entries lost: {string.Join(", ", lost)}; the other {entries.Count} were kept.");
            Tell(PlayerNotices.InventoryUnreadable, $"{_savePath}: {lost.Count} entry(ies) unreadable, {entries.Count} kept{aside}");
        }
        return new(entries, true, _blockedReason);
    }

    private static void Add(OrderedDictionary<int, InventoryEntry> entries, List<KeyValuePair<int, InventoryEntry>> read)
    {
        foreach (var (key, entry) in read)
        {
            // Two members with one key: both were the player's, so their copies are added up.
            if (entries.TryGetValue(key, out var existing))
            {
                Log.Warning($"The card collection file lists card {key} twice; the counts are added.");
                existing.count = (int)Math.Min((long)existing.count + entry.count, int.MaxValue);
            }
            else entries.Add(key, entry);
        }
    }

    /// <summary>The previous copy's entries; null when there is none or it is damaged too (then it is moved aside as well).</summary>
    private OrderedDictionary<int, InventoryEntry>? ReadPrevious()
    {
        if (!File.Exists(_previousPath) || !TryReadBytes(_previousPath, out var bytes)) return null;
        var content = InventoryFileFormat.Read(bytes);
        if (content.Blank) return new();
        if (!content.IsIntact)
        {
            // The next save would replace it: keep it aside like the main file.
            MoveAside(_previousPath, content.Unreadable ?? "some of its entries cannot be read");
            if (content.Unreadable != null) return null;
        }
        var entries = new OrderedDictionary<int, InventoryEntry>();
        Add(entries, content.Entries);
        return entries;
    }

    private bool TryReadBytes(string path, out byte[] bytes)
    {
        try
        {
            bytes = _read(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the cards are probably intact, so this run must neither move nor replace the file.
            bytes = [];
            var why = e.Message.TrimEnd().TrimEnd('.');
            Log.Error($"The card collection file '{path}' could not be read: {why}. It is left as it is and the collection is not saved this session.");
            Tell(PlayerNotices.InventoryNotRead, $"{path}: {why}");
            _blockedReason ??= $"'{path}' could not be read";
            return false;
        }
    }

    /// <summary>Moves a damaged file to a free "damaged" name; the text to add to the player's detail (where it went).</summary>
    private string MoveAside(string path, string reason)
    {
        if (_blockedReason != null)
        {
            Log.Error($"The card collection file '{path}' is damaged: {reason}. It is left in place: {_blockedReason}.");
            return "";
        }
        try
        {
            var target = TextFiles.MoveAsDamaged(path);
            Log.Error($"The card collection file '{path}' is damaged: {reason}. It was moved to '{target}'.");
            return $"; kept as '{target}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file must survive, so nothing may be written over it this session.
            _blockedReason = $"the damaged file '{path}' could not be moved aside ({e.Message.TrimEnd().TrimEnd('.')})";
            Log.Error($"The card collection file '{path}' is damaged: {reason}. It could not be moved aside ({e.Message}); the collection is not saved this session.");
            return "";
        }
    }

    private static void Tell(string notice, string detail) => PlayerNotices.Raise(notice, detail);
}
