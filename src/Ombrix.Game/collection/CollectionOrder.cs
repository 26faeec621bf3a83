using Inventory;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>How the collection's rows are ordered.</summary>
public enum CollectionSort
{
    /// <summary>The order in which the cards were first owned: a new card joins the end.</summary>
    Owned = 0,
    /// <summary>Rarest first.</summary>
    Rarity = 1,
    /// <summary>Most valuable first.</summary>
    Value = 2,
    /// <summary>Alphabetical.</summary>
    Name = 3,
    /// <summary>The order first owned turned round: the card owned last comes first.</summary>
    Newest = 4,
}

/// <summary>
/// Puts the collection's entries in display order: only those of the filter's rarity (all when none), sorted by
/// the chosen key and, between equals, in the order first owned, so the order is the same every time it is made.
/// </summary>
public static class CollectionOrder
{
    public static void Arrange(IReadOnlyList<InventoryEntry> entries, CollectionSort sort, Rarity? filter, List<InventoryEntry> into)
    {
        into.Clear();
        if (filter is not { } only) into.AddRange(entries);
        else
            foreach (var entry in entries)
                if (entry.card.Rarity == only) into.Add(entry);
        if (sort == CollectionSort.Owned || into.Count < 2) return;
        if (sort == CollectionSort.Newest)
        {
            into.Reverse();
            return;
        }

        // The owned order is the tie-break: a stable sort over the entries as the store lists them.
        var keyed = new (InventoryEntry Entry, int Owned)[into.Count];
        for (int i = 0; i < keyed.Length; i++) keyed[i] = (into[i], i);
        Comparison<(InventoryEntry Entry, int Owned)> compare = sort switch
        {
            CollectionSort.Rarity => (a, b) => Then(b.Entry.card.Rarity.CompareTo(a.Entry.card.Rarity), a, b),
            CollectionSort.Value => (a, b) => Then(b.Entry.card.Renown.CompareTo(a.Entry.card.Renown), a, b),
            _ => (a, b) => Then(CompareNames(a.Entry, b.Entry), a, b),
        };
        Array.Sort(keyed, compare);
        for (int i = 0; i < keyed.Length; i++) into[i] = keyed[i].Entry;
    }

    private static int Then(int first, (InventoryEntry, int Owned) a, (InventoryEntry, int Owned) b) =>
        first != 0 ? first : a.Owned.CompareTo(b.Owned);

    /// <summary>
    /// As the invariant culture compares the names ignoring case, the same in every language the game speaks, by
    /// the names' sort keys (made once per entry, not once per comparison); a card without a name goes last.
    /// </summary>
    private static int CompareNames(InventoryEntry a, InventoryEntry b)
    {
        if (string.IsNullOrEmpty(a.card.Name)) return string.IsNullOrEmpty(b.card.Name) ? 0 : 1;
        if (string.IsNullOrEmpty(b.card.Name)) return -1;
        return a.NameKey.AsSpan().SequenceCompareTo(b.NameKey);
    }
}
