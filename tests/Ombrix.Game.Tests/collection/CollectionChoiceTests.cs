/*
 * Taps the sort and filter pills of the Collection tab and compares the cards shown with an order
 * worked out from the picked cards. The first test also restarts the game within the process: it
 * saves settings and inventory, keeps both files as text, replaces the host, writes the files into
 * the new data folder and boots again. The second test checks only where the pills and dots are
 * placed.
 */
using System.Numerics;
using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Collection;

/// <summary>The sort and filter pills of the booted game, and the choice kept across a restart of the program.</summary>
public sealed class CollectionChoiceTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Collection";
    /// <summary>
    /// Replaced by the restart, so the helpers read the field at each call and Dispose ends the
    /// host that is current.
    /// </summary>
    private HeadlessHost _host = GameTestHost.BootToGame();

    public void Dispose() => _host.Dispose();

    private InventoryScreen Screen => _host.Get(Tab).GetComponent<InventoryScreen>()!;
    /// <summary>
    /// Names of the cards the screen holds as shown, whether or not they have a live row; RowNames
    /// reads the labels on the rows instead.
    /// </summary>
    private string Names => string.Join(",", Screen.Shown.Select(e => e.card.Name));

    [Fact]
    public void The_pills_sort_and_filter_the_rows_and_the_choice_is_kept_across_a_restart()
    {
        var cards = CardsRepository.Cards!;
        // The expectations need three different cards of which only the third is rare, so the
        // first of the catalogue must be neither rare nor its first legendary one.
        var picked = new[] { cards[0], cards.First(c => c.Rarity == Rarity.Legendary), cards.First(c => c.Rarity == Rarity.Rare) };
        foreach (var card in picked) InventoryData.AddCard(card);
        _host.Tap("Game/Canvas/BottomMenu/Collection");
        Assert.Equal(string.Join(",", picked.Select(c => c.Name)), Names);

        _host.Tap(Tab + "/Choices/Sorts/SortValue");
        // OrderByDescending is stable, so cards of equal value keep the order they were added in.
        Assert.Equal(string.Join(",", picked.OrderByDescending(c => c.Renown).Select(c => c.Name)), Names);
        _host.Tap(Tab + "/Choices/Filters/FilterRare");
        Assert.Equal(picked[2].Name, Names);
        Assert.Equal($"3/{cards.Length}", _host.Get(Tab + "/Counter/Count").GetComponent<Label>()!.Text); // the total is not filtered
        Assert.Equal(new[] { picked[2].Name }, RowNames());

        // A new start reads the settings file this run wrote.
        _host.Step();
        SettingsStore.Save();
        var settings = File.ReadAllText(Path.Combine(_host.DataPath, FileSettingsBackend.DefaultFileName));
        // The inventory file is read only once its pending save is done; otherwise the text kept
        // could lack the cards just added.
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        var inventory = File.ReadAllText(InventoryData.SavePath);
        _host.Dispose();
        _host = GameTestHost.Create();
        File.WriteAllText(Path.Combine(_host.DataPath, FileSettingsBackend.DefaultFileName), settings);
        File.WriteAllText(Path.Combine(_host.DataPath, InventoryData.FileName), inventory);
        // Opened after the settings text is in the new folder and before the boot, so the game
        // starts with the stored choice.
        SettingsStore.Backend = FileSettingsBackend.OpenDefault();
        GameBoot.Boot(_host.World);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Game", 600));
        _host.Step();
        _host.Tap("Game/Canvas/BottomMenu/Collection");

        Assert.Equal((CollectionSort.Value, Rarity.Rare), (CollectionView.Sort, CollectionView.Filter));
        Assert.Equal(picked[2].Name, Names);
        Assert.True(_host.Get(Tab + "/Choices/Sorts/SortValue").GetComponent<CollectionChoiceButton>()!.IsChosen);
        _host.Tap(Tab + "/Choices/Filters/FilterAll");
        _host.Tap(Tab + "/Choices/Sorts/SortName");
        Assert.Equal(string.Join(",", picked.Select(c => c.Name).Order(StringComparer.InvariantCultureIgnoreCase)), Names);
    }

    [Fact]
    public void The_sort_pills_line_up_from_the_left_and_the_filter_dots_end_at_the_right()
    {
        _host.Tap("Game/Canvas/BottomMenu/Collection");
        var band = _host.Get(Tab + "/Choices").Rect!.CanvasBounds;
        var sorts = _host.Get(Tab + "/Choices/Sorts").Children;
        var filters = _host.Get(Tab + "/Choices/Filters").Children;

        Assert.Equal(4, sorts.Count);
        // The centres lie 140 apart, starting 66 in from the band's left edge: 66, 206, 346, 486.
        for (int i = 0; i < sorts.Count; i++)
            Assert.Equal(new Vector2(band.X + 66 + i * 140, band.Center.Y), sorts[i].Rect!.CanvasBounds.Center);
        Assert.Equal("FilterAll", filters[0].Name);
        // Counted from the right: the last dot's centre is 33 in from the edge and each one before
        // it 70 further left, so of six dots the first would lie 33 + 5 * 70 = 383 in.
        for (int i = 0; i < filters.Count; i++)
            Assert.Equal(new Vector2(band.Max.X - 33 - (filters.Count - 1 - i) * 70, band.Center.Y), filters[i].Rect!.CanvasBounds.Center);
    }

    /// <summary>
    /// Live rows are not kept in list order, so they are sorted by the item each holds: rows
    /// holding items 4, 2, 3 are read as second, third, first.
    /// </summary>
    private string?[] RowNames()
    {
        var list = Screen.List!;
        return Enumerable.Range(0, list.Rows.Count).OrderBy(list.ItemOfRow)
            .Select(i => list.Rows[i].GetComponent<InventoryEntryVisual>()!.cardName!.Text).ToArray();
    }
}
