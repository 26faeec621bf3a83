using System.Buffers;
using OmbrixPacks.Cards;

namespace Inventory;

/// <summary>
/// The collection as it stood at one moment: each entry's card (immutable) and count, copied on the main thread
/// into a pooled array, so that turning it into the file's bytes can wait for the background worker. A burst
/// of additions then costs the main thread a copy per change, not a serialisation of every entry.
/// </summary>
internal sealed class InventorySnapshot
{
    private (int Id, Card Card, int Count)[]? _items;
    private readonly int _length;

    private InventorySnapshot((int, Card, int)[] items, int length)
    {
        _items = items;
        _length = length;
    }

    public static InventorySnapshot Of(OrderedDictionary<int, InventoryEntry> entries)
    {
        var items = ArrayPool<(int, Card, int)>.Shared.Rent(Math.Max(1, entries.Count));
        int i = 0;
        foreach (var (id, entry) in entries) items[i++] = (id, entry.card, entry.count);
        return new InventorySnapshot(items, i);
    }

    /// <summary>The file's bytes; call once, then <see cref="Release"/>.</summary>
    public byte[] ToBytes()
    {
        var items = _items ?? throw new InvalidOperationException("The snapshot was released.");
        return InventoryFileFormat.Write(Entries(items, _length));
    }

    private static IEnumerable<KeyValuePair<int, InventoryEntry>> Entries((int Id, Card Card, int Count)[] items, int length)
    {
        for (int i = 0; i < length; i++) yield return new(items[i].Id, new InventoryEntry(items[i].Card, items[i].Count));
    }

    /// <summary>Gives the array back to the pool (cleared: it holds cards); later calls do nothing.</summary>
    public void Release()
    {
        var items = Interlocked.Exchange(ref _items, null);
        if (items != null) ArrayPool<(int, Card, int)>.Shared.Return(items, clearArray: true);
    }
}
