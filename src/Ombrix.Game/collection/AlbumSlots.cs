using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>The album's slots: one per catalogue card of the filter's rarity (every card when none), in the catalogue's order.</summary>
public static class AlbumSlots
{
    public static void Arrange(IReadOnlyList<Card>? catalogue, Rarity? filter, List<Card> into)
    {
        into.Clear();
        if (catalogue == null) return;
        foreach (var card in catalogue)
            if (filter is not { } only || card.Rarity == only) into.Add(card);
    }

    /// <summary>The copies of <paramref name="card"/> the collection holds; 0 is a locked slot.</summary>
    public static int Copies(Card card) => InventoryData.GetEntry(card.Id) is { count: > 0 } entry ? entry.count : 0;
}
