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

    private byte[]? _nameKey;

    /// <summary>
    /// The card's name as a sort key: comparing two byte by byte orders them as the invariant culture compares the
    /// names ignoring case, at a fraction of the cost. Empty for a card without a name. Made once, on any thread.
    /// </summary>
    internal byte[] NameKey => _nameKey ??= string.IsNullOrEmpty(card.Name)
        ? []
        : CultureInfo.InvariantCulture.CompareInfo.GetSortKey(card.Name, CompareOptions.IgnoreCase).KeyData;

    /// <summary>Makes the sort keys now (the collection's background read), so the first sort need not.</summary>
    internal void PrepareSortKeys() => _ = NameKey;

    /// <summary>How many callbacks are subscribed, so tests can see that components unsubscribe.</summary>
    internal int SubscriberCount => dataUpdated?.GetInvocationList().Length ?? 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1}", card.Id, count);
}
