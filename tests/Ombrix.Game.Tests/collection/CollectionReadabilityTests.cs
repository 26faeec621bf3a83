using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Collection;

/// <summary>The Collection tab read without telling colours apart: marks per rarity, empty filters, the scroll thumb, the date order.</summary>
public sealed class CollectionReadabilityTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Collection";
    private HeadlessHost _host = null!;

    public void Dispose() => _host?.Dispose();

    private void Boot(int cards)
    {
        _host?.Dispose();
        _host = GameTestHost.Create();
        var sample = SampleCollection.Cards(SampleCollection.Catalogue(), cards);
        if (cards > 0) SampleCollection.WriteInventory(Path.Combine(_host.DataPath, InventoryData.FileName), sample);
        GameBoot.Boot(_host.World);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Game", 600));
        _host.Step();
        _host.Tap("Game/Canvas/BottomMenu/Collection");
        _host.Step(2);
    }

    /// <summary>Five rows fit the headless view with the room left for the sell bar below them; seven do not.</summary>
    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(5, 0, false)] // the rows fit; only the room kept for the sell bar overflows
    [InlineData(7, 0, true)]
    [InlineData(12, 0, true)]
    [InlineData(12, 7, false)] // a sale that makes the rest fit takes the thumb away
    public void The_list_has_a_scroll_thumb_only_while_its_rows_do_not_fit(int owned, int sold, bool thumb)
    {
        Boot(owned);
        if (sold > 0)
        {
            Assert.True(_host.Get(Tab + "/List/ScrollTrack/Thumb").ActiveSelf);
            var every = InventoryData.GetEntries().Take(sold).ToDictionary(e => e.card.Id, e => e.count);
            Assert.Equal(SaleResult.Sold, CardSale.Sell(every));
            _host.Step(2);
        }
        Assert.Equal(owned - sold, _host.Get(Tab).GetComponent<InventoryScreen>()!.Shown.Count);
        Assert.Equal(thumb, _host.Get(Tab + "/List/ScrollTrack/Thumb").ActiveSelf);
    }

    [Fact]
    public void A_second_tap_on_the_date_turns_its_order_round_a_new_card_joins_the_top_and_the_choice_is_stored()
    {
        Boot(4);
        var screen = _host.Get(Tab).GetComponent<InventoryScreen>()!;
        string Names() => string.Join(",", screen.Shown.Select(e => e.card.Name));
        var owned = InventoryData.GetEntries().Select(e => e.card.Name).ToArray();
        var date = _host.Get(Tab + "/Choices/Sorts/SortOwned");
        Assert.Equal(string.Join(",", owned), Names());
        Assert.False(date.Find("Newest")!.ActiveSelf);

        _host.Tap(Tab + "/Choices/Sorts/SortOwned");
        Assert.Equal(string.Join(",", owned.Reverse()), Names());
        Assert.Equal((int)CollectionSort.Newest, SettingsStore.GetInt(CollectionView.SortKey, -1));
        Assert.True(date.GetComponent<CollectionChoiceButton>()!.IsChosen);
        Assert.True(date.Find("Newest")!.ActiveSelf);
        Assert.False(date.Find("Label")!.ActiveSelf);

        var fresh = CardsRepository.Cards!.First(c => InventoryData.GetCount(c) == 0);
        InventoryData.AddCard(fresh);
        _host.Step(2);
        Assert.Equal(string.Join(",", owned.Reverse().Prepend(fresh.Name)), Names());

        // Another sort, then the date again: the oldest first, as the date's pill has always started.
        _host.Tap(Tab + "/Choices/Sorts/SortName");
        Assert.False(date.GetComponent<CollectionChoiceButton>()!.IsChosen);
        _host.Tap(Tab + "/Choices/Sorts/SortOwned");
        Assert.Equal(string.Join(",", owned.Append(fresh.Name)), Names());
        Assert.True(date.Find("Label")!.ActiveSelf);
        Assert.False(date.Find("Newest")!.ActiveSelf);
    }
}
