/*
 * Checks the pure ordering and counting behind the Collection tab on a fixed list of six entries,
 * and how stored choices are read back. The first two tests pass the list straight to
 * CollectionOrder and CollectionCompletion without a scene. The last goes through SettingsStore,
 * for which the host made per test gives a clean start.
 */
using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Collection;

/// <summary>Sort orders, the rarity filter, the choice kept in the settings store, and the completion per rarity.</summary>
public sealed class CollectionOrderTests : IDisposable
{
    // In the order first owned; ties on each key so the owned order shows as the tie-break.
    private static readonly InventoryEntry[] Owned =
    {
        Entry("delta", Rarity.Rare, 50),
        Entry("Alpha", Rarity.Common, 10),
        Entry("charlie", Rarity.Legendary, 900),
        Entry("bravo", Rarity.Rare, 50),
        Entry("Écho", Rarity.Common, 70),
        Entry(null, Rarity.Epic, 10),
    };

    private readonly HeadlessHost _host = GameTestHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A card without a name still gets a texture path, so the unnamed entry differs from the
    /// others by more than its name.
    /// </summary>
    private static InventoryEntry Entry(string? name, Rarity rarity, int renown) =>
        new(new Card { Name = name, TexturePath = name ?? "unnamed", Rarity = rarity, Renown = renown });

    /// <summary>
    /// By value, charlie (900) and Écho (70) lead, delta and bravo tie at 50 and keep their owned
    /// order, and Alpha stands before the unnamed card at 10. By name, case is ignored, É sorts as
    /// a letter after d, and the missing name comes last.
    /// </summary>
    [Theory]
    [InlineData(CollectionSort.Owned, null, "delta Alpha charlie bravo Écho -")]
    [InlineData(CollectionSort.Rarity, null, "charlie - delta bravo Alpha Écho")]
    [InlineData(CollectionSort.Value, null, "charlie Écho delta bravo Alpha -")]
    [InlineData(CollectionSort.Name, null, "Alpha bravo charlie delta Écho -")]
    [InlineData(CollectionSort.Owned, Rarity.Rare, "delta bravo")]
    [InlineData(CollectionSort.Value, Rarity.Common, "Écho Alpha")]
    [InlineData(CollectionSort.Name, Rarity.Uncommon, "")]
    public void Entries_are_sorted_with_the_owned_order_between_equals_and_filtered_by_rarity(CollectionSort sort, Rarity? filter, string expected)
    {
        var shown = new List<InventoryEntry>();
        CollectionOrder.Arrange(Owned, sort, filter, shown);
        Assert.Equal(expected, string.Join(" ", shown.Select(e => e.card.Name ?? "-")));
    }

    [Fact]
    public void Completion_counts_distinct_cards_per_rarity_against_the_catalogue()
    {
        // Eight cards: the six owned, one more uncommon and one more common, which gives 2 of 3
        // common and 0 of 1 uncommon.
        var catalogue = Owned.Select(e => e.card)
            .Concat(new[] { new Card { Rarity = Rarity.Uncommon }, new Card { Rarity = Rarity.Common } }).ToArray();
        var completion = new CollectionCompletion();
        completion.Count(Owned, catalogue);

        Assert.Equal("6/8", completion.TotalText);
        Assert.Equal((2, 3), (completion.OwnedOf(Rarity.Common), completion.CatalogueOf(Rarity.Common)));
        Assert.Equal((0, 1), (completion.OwnedOf(Rarity.Uncommon), completion.CatalogueOf(Rarity.Uncommon)));
        Assert.Equal(
            "<color=#C0C0C0>2/3</color>   <color=#C3B697>0/1</color>   <color=#2B88C1>2/2</color>   <color=#B05CC7>1/1</color>   <color=#F2A400>1/1</color>",
            completion.PerRarityText());

        // The same object is counted again, so earlier totals must be cleared; a null catalogue
        // counts as empty.
        completion.Count(Array.Empty<InventoryEntry>(), null);
        Assert.Equal("0/0", completion.TotalText);
        Assert.Equal("", completion.PerRarityText());
    }

    [Theory]
    [InlineData(CollectionView.SortKey, 7)]
    [InlineData(CollectionView.SortKey, -2)]
    [InlineData(CollectionView.FilterKey, 5)]
    [InlineData(CollectionView.FilterKey, -7)]
    public void A_stored_choice_the_game_does_not_know_falls_back_to_the_default_with_a_warning(string key, int stored)
    {
        // One key is written per case; the other is absent and gives its default without help from
        // the fallback.
        SettingsStore.SetInt(key, stored);
        using var log = Log.Capture();
        Assert.Equal(CollectionSort.Owned, CollectionView.Sort);
        Assert.Null(CollectionView.Filter);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(key));
    }
}
