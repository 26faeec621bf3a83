using System.Globalization;
using OmbrixPacks.Cards;

namespace Inventory;

/// <summary>One distinct card the player owns, and how many copies.</summary>
public sealed class InventoryEntry
{
    public InventoryEntry(Card card, int count = 1)
    {
        this.card = card;
        this.count = count;
    }

    /// <summary>The card as it was when the entry was made (the catalogue's, or the inventory file's own copy).</summary>
    public Card card;

    public int count;

    /// <summary>Raised when <see cref="count"/> changes. Subscribers unsubscribe when they are destroyed.</summary>
    // Named as the scene builders and the rest of the game know these members.
#pragma warning disable IDE1006
    public event Action? dataUpdated;
#pragma warning restore IDE1006

    public void EmitDataUpdated() => dataUpdated?.Invoke();

    /// <summary>How many callbacks are subscribed, so tests can see that components unsubscribe.</summary>
    internal int SubscriberCount => dataUpdated?.GetInvocationList().Length ?? 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1}", card.Id, count);
}
