/*
 * Checks the rules behind the Collection tab without booting the game: arranging entries, counting
 * completion and reading the stored choices. CollectionOrder.Arrange and CollectionCompletion get
 * small hand-made lists and their results are compared as text. The last test writes bad numbers
 * into the settings store and reads them back through CollectionView.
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
    /// A null name stays null on the card and only the texture path gets a substitute, so the sorts
    /// also meet a nameless card; the expected texts show it as "-".
    /// </summary>
    private static InventoryEntry Entry(string? name, Rarity rarity, int renown) =>
        new(new Card { Name = name, TexturePath = name ?? "unnamed", Rarity = rarity, Renown = renown });

    /// <summary>
    /// By value: charlie 900, Écho 70, then delta and bravo at 50 and Alpha and the nameless card
    /// at 10, each pair in the owned order. Rarity runs from legendary down to common, a nameless
    /// card comes last by name, and Newest is the owned order reversed.
    /// </summary>
    [Theory]
    [InlineData(CollectionSort.Owned, null, "delta Alpha charlie bravo Écho -")]
    [InlineData(CollectionSort.Rarity, null, "charlie - delta bravo Alpha Écho")]
    [InlineData(CollectionSort.Value, null, "charlie Écho delta bravo Alpha -")]
    [InlineData(CollectionSort.Name, null, "Alpha bravo charlie delta Écho -")]
    [InlineData(CollectionSort.Newest, null, "- Écho bravo charlie Alpha delta")]
    [InlineData(CollectionSort.Newest, Rarity.Rare, "bravo delta")]
    [InlineData(CollectionSort.Owned, Rarity.Rare, "delta bravo")]
    [InlineData(CollectionSort.Value, Rarity.Common, "Écho Alpha")]
    [InlineData(CollectionSort.Name, Rarity.Uncommon, "")]
    public void Entries_are_sorted_with_the_owned_order_between_equals_and_filtered_by_rarity(CollectionSort sort, Rarity? filter, string expected)
    {
        var shown = new List<InventoryEntry>();
        CollectionOrder.Arrange(Owned, sort, filter, shown);
        Assert.Equal(expected, string.Join(" ", shown.Select(e => e.card.Name ?? "-")));
    }

    [Theory]
    [InlineData("b a A", "a A b")] // equal but for case: the owned order between them
    [InlineData("Card 10|Card 9|card 1", "card 1|Card 10|Card 9")]
    [InlineData("Écho|echo|Echo|Ecole|écho", "echo|Echo|Écho|écho|Ecole")]
    [InlineData("ёж|еж|Жук|жаба|Ёлка", "еж|ёж|Ёлка|жаба|Жук")]
    [InlineData("co-op|coop|co op|Co-Op", "co op|co-op|Co-Op|coop")]
    [InlineData("Straße|Strasse|strasse", "Strasse|strasse|Straße")]
    public void Names_sort_as_the_invariant_culture_compares_them_ignoring_case(string owned, string expected)
    {
        // Names that contain spaces are parted by a bar, so a space splits only where no bar is
        // present.
        char separator = owned.Contains('|') ? '|' : ' ';
        var entries = owned.Split(separator).Select(n => Entry(n, Rarity.Common, 1)).ToArray();
        var shown = new List<InventoryEntry>();
        CollectionOrder.Arrange(entries, CollectionSort.Name, null, shown);

        // A second expectation, worked out with string.Compare, checks the written one. List.Sort
        // is not stable, so each entry carries its index to settle ties: for "b a A", a at 1 comes
        // before A at 2.
        var byCompare = entries.Select((e, i) => (e, i)).ToList();
        byCompare.Sort((a, b) => string.Compare(a.e.card.Name, b.e.card.Name, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.CompareOptions.IgnoreCase) is var c && c != 0 ? c : a.i.CompareTo(b.i));
        Assert.Equal(byCompare.Select(p => p.e.card.Name), shown.Select(e => e.card.Name));
        Assert.Equal(expected, string.Join(separator, shown.Select(e => e.card.Name)));
    }

    [Fact]
    public void Completion_counts_distinct_cards_per_rarity_against_the_catalogue()
    {
        // The six owned cards plus one uncommon and one common that are not owned make 8, so
        // common reads 2 of 3 and uncommon 0 of 1.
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

        // Counting again on the same object starts from zero. A null catalogue counts as an empty
        // one, and the text per rarity is then empty.
        completion.Count(Array.Empty<InventoryEntry>(), null);
        Assert.Equal("0/0", completion.TotalText);
        Assert.Equal("", completion.PerRarityText());
    }

    /// <summary>
    /// Each case spoils one key only, while the test reads all four choices: the bad one must fall
    /// back and the others must stay at their defaults.
    /// </summary>
    [Theory]
    [InlineData(CollectionView.SortKey, 7)]
    [InlineData(CollectionView.SortKey, -2)]
    [InlineData(CollectionView.SortKey, 5)]
    [InlineData(CollectionView.FilterKey, 5)]
    [InlineData(CollectionView.FilterKey, -7)]
    [InlineData(CollectionView.AlbumKey, 2)]
    [InlineData(CollectionView.AlbumKey, -1)]
    [InlineData(CollectionView.AlbumNamesKey, 3)]
    public void A_stored_choice_the_game_does_not_know_falls_back_to_the_default_with_a_warning(string key, int stored)
    {
        SettingsStore.SetInt(key, stored);
        // The capture starts after the value is stored, so the warning found comes from reading
        // it.
        using var log = Log.Capture();
        Assert.Equal(CollectionSort.Owned, CollectionView.Sort);
        Assert.Null(CollectionView.Filter);
        Assert.False(CollectionView.Album);
        Assert.False(CollectionView.AlbumNames);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(key));
    }
}
