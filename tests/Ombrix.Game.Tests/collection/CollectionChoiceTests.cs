/*
 * Plays one run of the booted game in which three cards are owned, sorted by value and filtered to
 * rare, then starts a second run from the files the first one wrote. The restart is made by saving
 * settings and inventory, reading both as text, replacing the host and writing the texts into the
 * new data folder before booting. The screen must then come up with the stored choice, and the
 * remaining pills must still work.
 */
using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Collection;

/// <summary>The sort and filter pills of the booted game, and the choice kept across a restart of the program.</summary>
public sealed class CollectionChoiceTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Collection";
    private HeadlessHost _host = GameTestHost.BootToGame();

    public void Dispose() => _host.Dispose();

    private InventoryScreen Screen => _host.Get(Tab).GetComponent<InventoryScreen>()!;
    private string Names => string.Join(",", Screen.Shown.Select(e => e.card.Name));

    [Fact]
    public void The_pills_sort_and_filter_the_rows_and_the_choice_is_kept_across_a_restart()
    {
        var cards = CardsRepository.Cards!;
        // Needs a first card that is neither legendary nor rare; otherwise it would be picked
        // twice and two rows would appear where three are expected.
        var picked = new[] { cards[0], cards.First(c => c.Rarity == Rarity.Legendary), cards.First(c => c.Rarity == Rarity.Rare) };
        foreach (var card in picked) InventoryData.AddCard(card);
        _host.Tap("Game/Canvas/BottomMenu/Collection");
        Assert.Equal(string.Join(",", picked.Select(c => c.Name)), Names);

        _host.Tap(Tab + "/Choices/SortValue");
        Assert.Equal(string.Join(",", picked.OrderByDescending(c => c.Renown).Select(c => c.Name)), Names);
        _host.Tap(Tab + "/Choices/FilterRare");
        Assert.Equal(picked[2].Name, Names);
        Assert.Equal($"3/{cards.Length}", _host.Get(Tab + "/Counter/Count").GetComponent<Label>()!.Text); // the total is not filtered
        Assert.Equal(new[] { picked[2].Name }, RowNames());

        // A new start reads the settings file this run wrote.
        _host.Step();
        SettingsStore.Save();
        var settings = File.ReadAllText(Path.Combine(_host.DataPath, FileSettingsBackend.DefaultFileName));
        // The inventory is saved in the background, so its file is read after the pending write
        // has finished.
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        var inventory = File.ReadAllText(InventoryData.SavePath);
        _host.Dispose();
        _host = GameTestHost.Create();
        File.WriteAllText(Path.Combine(_host.DataPath, FileSettingsBackend.DefaultFileName), settings);
        File.WriteAllText(Path.Combine(_host.DataPath, InventoryData.FileName), inventory);
        // The backend is opened again after the settings file is in place and before boot, so that
        // the new run reads the stored choice.
        SettingsStore.Backend = FileSettingsBackend.OpenDefault();
        GameBoot.Boot(_host.World);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Game", 600));
        _host.Step();
        _host.Tap("Game/Canvas/BottomMenu/Collection");

        Assert.Equal((CollectionSort.Value, Rarity.Rare), (CollectionView.Sort, CollectionView.Filter));
        Assert.Equal(picked[2].Name, Names);
        Assert.True(_host.Get(Tab + "/Choices/SortValue").GetComponent<CollectionChoiceButton>()!.IsChosen);
        _host.Tap(Tab + "/Choices/FilterAll");
        _host.Tap(Tab + "/Choices/SortName");
        Assert.Equal(string.Join(",", picked.Select(c => c.Name).Order(StringComparer.InvariantCultureIgnoreCase)), Names);
    }

    private string?[] RowNames()
    {
        var list = Screen.List!;
        // Rows are recycled and their index says nothing about position, so they are ordered by
        // the item they show.
        return Enumerable.Range(0, list.Rows.Count).OrderBy(list.ItemOfRow)
            .Select(i => list.Rows[i].GetComponent<InventoryEntryVisual>()!.cardName!.Text).ToArray();
    }
}
