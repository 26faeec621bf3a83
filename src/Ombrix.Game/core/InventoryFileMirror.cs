using System.Buffers.Text;
using OmbrixPacks.Cards;

namespace Inventory;

/// <summary>One change of the collection as the saves see it: the card's count from now on, 0 when it left.</summary>
internal readonly record struct InventoryChange(int Id, Card Card, int Count);

/// <summary>
/// The saves' own copy of the collection, in the file's order. The main thread hands it each change (one small
/// record, whatever the size of the collection) rather than a copy of every entry; the saves apply them and write
/// the file from here. An entry keeps the bytes of everything but its count, which alone changes while the card is
/// owned, so a save streams the file out without building it in memory first. Used under the saver's write lock only.
/// </summary>
internal sealed class InventoryFileMirror
{
    private sealed class Item(Card card, int count, byte[] head)
    {
        public readonly Card Card = card;
        public readonly byte[] Head = head;
        public int Count = count;
    }

    private readonly OrderedDictionary<int, Item> _items;

    /// <summary>The collection as read at start, in the order of <paramref name="entries"/>.</summary>
    public InventoryFileMirror(IEnumerable<KeyValuePair<int, InventoryEntry>> entries)
    {
        _items = new OrderedDictionary<int, Item>();
        foreach (var (id, entry) in entries) Apply(new InventoryChange(id, entry.card, entry.count));
    }

    public int Count => _items.Count;

    /// <summary>
    /// Sets the card's count; a card not held joins the end, as the collection orders a card owned again, and a
    /// count of 0 takes it out. A change applied twice leaves it as once.
    /// </summary>
    public void Apply(InventoryChange change)
    {
        if (change.Count <= 0)
        {
            _items.Remove(change.Id);
            return;
        }
        if (_items.TryGetValue(change.Id, out var item)) item.Count = change.Count;
        else _items.Add(change.Id, new Item(change.Card, change.Count, InventoryFileFormat.Head(change.Id, change.Card)));
    }

    /// <summary>Sets the count of a card held (0: it leaves); a card not held is left out.</summary>
    public void SetCount(int id, int count)
    {
        if (count <= 0) _items.Remove(id);
        else if (_items.TryGetValue(id, out var item)) item.Count = count;
    }

    /// <summary>
    /// Writes the file's bytes (those <see cref="InventoryFileFormat.Write"/> gives for the same entries) to
    /// <paramref name="stream"/>; <paramref name="countsInstead"/> overrides the counts of some cards (0: left out)
    /// without changing the copy, for a change that must be on disk before it is made.
    /// </summary>
    public void WriteTo(Stream stream, IReadOnlyDictionary<int, int>? countsInstead = null)
    {
        Span<byte> digits = stackalloc byte[16];
        stream.WriteByte((byte)'{');
        bool first = true;
        foreach (var (id, item) in _items)
        {
            int count = item.Count;
            if (countsInstead != null && countsInstead.TryGetValue(id, out var instead)) count = instead;
            if (count <= 0) continue;
            if (!first) stream.WriteByte((byte)',');
            first = false;
            stream.Write(item.Head);
            Utf8Formatter.TryFormat(count, digits, out int length);
            stream.Write(digits[..length]);
            stream.WriteByte((byte)'}');
        }
        stream.WriteByte((byte)'}');
    }

    /// <summary>The file's bytes in memory (a test's writer, the benchmark's check).</summary>
    public byte[] ToBytes(IReadOnlyDictionary<int, int>? countsInstead = null)
    {
        using var bytes = new MemoryStream();
        WriteTo(bytes, countsInstead);
        return bytes.ToArray();
    }
}
