using OmbrixPacks.Cards;

namespace Inventory;

// Stand-in until the inventory store lands: keeps the opened cards in memory only. Replace this file with the store.
public static class InventoryData
{
    private static readonly List<Card> Added = new();

    public static void AddCard(Card card) => Added.Add(card);

    public static int GetCount(Card card) => Added.Count(c => c.Id == card.Id);

    internal static IReadOnlyList<Card> AddedCards => Added;

    internal static void ResetForTests() => Added.Clear();
}
