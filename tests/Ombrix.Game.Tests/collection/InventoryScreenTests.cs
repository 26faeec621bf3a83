/*
 * Checks the list of the Collection tab in the booted game: the order and content of its rows, the
 * loading of pictures, the reuse of a few rows while scrolling, sorting in the background and
 * selling. The constructor boots an empty collection, and a test that needs many cards calls Boot
 * again, which replaces the host. An item is a place in the list as shown, while Rows holds only
 * the live row objects in no fixed order; RowOfItem and ItemOfRow lead from one to the other.
 * Tests that scroll therefore step until the list has settled and look rows up by item.
 */
using System.Numerics;
using Inventory;
using Inventory.Screen;
using Inventory.Screen.SellMode;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Collection;

/// <summary>The Collection tab of the booted game: rows, the counter, pictures, recycling while scrolling.</summary>
public sealed class InventoryScreenTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Collection";
    private HeadlessHost _host = null!;

    public InventoryScreenTests() => Boot(0);

    public void Dispose() => _host.Dispose();

    /// <summary>A fresh start of the game holding the first <paramref name="cards"/> sample cards (written as the file, as a long-played game has it).</summary>
    private Card[] Boot(int cards)
    {
        // There is no host yet on the constructor's call; on a later one the game started before
        // is ended first.
        _host?.Dispose();
        _host = GameTestHost.Create();
        var sample = SampleCollection.Cards(SampleCollection.Catalogue(), cards);
        if (cards > 0) SampleCollection.WriteInventory(Path.Combine(_host.DataPath, InventoryData.FileName), sample);
        GameBoot.Boot(_host.World);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Game", 600));
        _host.Step();
        return sample;
    }

    private InventoryScreen Screen => _host.Get(Tab).GetComponent<InventoryScreen>()!;
    private RecyclingList List => Screen.List!;
    private ScrollView Scroll => _host.Get(Tab + "/List").GetComponent<ScrollView>()!;
    private string Counter => _host.Get(Tab + "/Counter/Count").GetComponent<Label>()!.Text;
    private static Card[] Catalogue => CardsRepository.Cards!;

    private void Show() => _host.Tap("Game/Canvas/BottomMenu/Collection");
    private void Hide() => _host.Tap("Game/Canvas/BottomMenu/Packs");

    /// <summary>The cards of the rows alive, from the top of the list down.</summary>
    private string[] RowNames() => Enumerable.Range(0, List.Rows.Count)
        .OrderBy(List.ItemOfRow)
        .Select(i => List.Rows[i].GetComponent<InventoryEntryVisual>()!.InventoryEntry!.card.Name!)
        .ToArray();

    /// <summary>
    /// The item must have a live row: the result of RowOfItem is used without a null check, so an
    /// item scrolled far away fails here.
    /// </summary>
    private InventoryEntryVisual RowOf(int item) => List.RowOfItem(item)!.GetComponent<InventoryEntryVisual>()!;

    [Fact]
    public void Rows_are_appended_in_the_order_first_owned_with_the_counter_shown_or_hidden()
    {
        Show();
        Assert.Empty(List.Rows);
        Assert.Equal($"0/{Catalogue.Length}", Counter);
        Assert.True(_host.Get(Tab + "/EmptyHint").ActiveSelf);

        // Added against the catalogue's order, 5 before 2, so a list sorted by catalogue place
        // would fail.
        InventoryData.AddCard(Catalogue[5]);
        InventoryData.AddCard(Catalogue[2]);
        _host.Step();
        Assert.Equal(new[] { Catalogue[5].Name, Catalogue[2].Name }, RowNames());
        Assert.Equal($"2/{Catalogue.Length}", Counter);
        Assert.False(_host.Get(Tab + "/EmptyHint").ActiveSelf);

        // Cards added while the tab is hidden have to be in the list once it is shown again, both
        // the new entry and the second copy.
        Hide();
        InventoryData.AddCard(Catalogue[9]);
        InventoryData.AddCard(Catalogue[5]); // a duplicate adds no row
        Show();
        Assert.Equal(new[] { Catalogue[5].Name, Catalogue[2].Name, Catalogue[9].Name }, RowNames());
        Assert.Equal($"3/{Catalogue.Length}", Counter);
        Assert.Equal("2", RowOf(0).count!.Text);

        // Shown, a duplicate's count follows at once.
        InventoryData.AddCard(Catalogue[2]);
        // Read with no step after the add: the count follows the entry's change itself and does
        // not wait for the next frame.
        Assert.Equal("2", RowOf(1).count!.Text);
    }

    [Fact]
    public void A_row_shows_the_name_count_value_and_rarity_colour_and_its_picture_boxed()
    {
        var card = Catalogue.First(c => c.Rarity == Rarity.Legendary);
        InventoryData.AddCard(card);
        Show();
        var row = RowOf(0);
        // The picture arrives some steps after the row is shown, and its size can be checked only
        // then.
        Assert.True(_host.StepUntil(() => row.icon!.Texture != null, 120));

        Assert.Equal(card.Name, row.cardName!.Text);
        Assert.Equal("1", row.count!.Text);
        Assert.Equal(card.Renown + " <sprite name=\"money_yellow_offset\">", row.price!.Text);
        Assert.Equal(card.Rarity.GetColor(), row.shape!.OutlineColor);
        Assert.All(row.rarityColorContent, g => Assert.Equal(card.Rarity.GetColor(), g.Color));
        var picture = row.icon!.Texture!;
        Assert.Equal(InventoryEntryVisual.Boxed(picture.Width, picture.Height, row.maxWidth, row.maxHeight), row.icon.RectTransform!.SizeDelta);
    }

    /// <summary>
    /// The picture is scaled until the tighter side of the box is met: 400 x 200 in 300 x 300 takes
    /// 300 / 400 = 0.75 and gives 300 x 150. A small one grows the same way, 3 x 1 filling a width
    /// of 100.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 300, 300, 300, 150)]
    [InlineData(200, 400, 300, 300, 150, 300)]
    [InlineData(256, 256, 120, 90, 90, 90)] // square: the box's height on both sides
    [InlineData(3, 1, 100, 100, 100, 33.333332f)] // single precision
    public void Pictures_are_boxed_keeping_their_shape(int w, int h, float maxWidth, float maxHeight, float boxW, float boxH)
    {
        Assert.Equal(new Vector2(boxW, boxH), InventoryEntryVisual.Boxed(w, h, maxWidth, maxHeight));
    }

    [Fact]
    public void A_row_made_while_hidden_gets_its_picture_when_shown_and_a_missing_picture_leaves_the_row_filled()
    {
        // The row is made under a parent that is switched off, so it is given its entry without
        // ever having been active.
        var holder = SceneObject.Ui("Hidden", _host.Get("Game/Canvas"));
        holder.SetActive(false);
        var row = new Prefab(CollectionTab.BuildRow).Instantiate(holder);
        var visual = row.GetComponent<InventoryEntryVisual>()!;
        visual.InventoryEntry = new InventoryEntry(Catalogue[0], 4);
        _host.Step(30);
        // The text is filled in at once, but the picture is not set until the row becomes active,
        // even after 30 steps.
        Assert.Null(visual.icon!.Texture);
        Assert.Equal("4", visual.count!.Text);

        holder.SetActive(true);
        Assert.True(_host.StepUntil(() => visual.icon.Texture != null, 120));

        using var log = Log.Capture();
        // The same row gets another entry, as happens when rows are reused. The copied card
        // differs from the catalogue's in path and name only, so just the picture fails to load.
        visual.InventoryEntry = new InventoryEntry(Catalogue[1] with { TexturePath = "Nowhere/missing.png", Name = "Lost" });
        _host.Step(30);
        Assert.Null(visual.icon.Texture); // not the previous card's picture
        Assert.Equal("Lost", visual.cardName!.Text);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Skins/Nowhere/missing"));
    }

    [Fact]
    public void Scrolling_thousands_of_rows_keeps_a_few_rows_alive_each_showing_the_card_at_its_place()
    {
        var cards = Boot(3000);
        Show();
        int alive = List.Rows.Count;
        // The number of live rows depends on the height of the view and not on the 3000 cards;
        // growth beyond the range would mean that rows are not reused.
        Assert.InRange(alive, 5, 16);

        // The moves run in this order, each from where the last one stopped. NormalizedPosition is
        // 1 at the top and 0 at the end, so Page Up starts from the end, as the check after the
        // loop needs.
        foreach (var step in new Action[]
                 {
                     () => _host.Input.Wheel(HeadlessHost.ScreenCenterOf(Scroll.SceneObject), -7),
                     () => _host.Drag(new(270, 300), new(270, 700), 8),
                     () => Scroll.NormalizedPosition = 0.5f,
                     () => Scroll.NormalizedPosition = 0f,
                     () => _host.PressKey(Key.PageUp),
                 })
        {
            step();
            // Enough steps for a glide to come to rest, since exact places are compared next.
            _host.Step(90);
            Assert.InRange(List.Rows.Count, 5, 16);
            var view = Scroll.RectTransform!.CanvasBounds;
            for (int i = 0; i < List.Rows.Count; i++)
            {
                var row = List.Rows[i];
                int item = List.ItemOfRow(i);
                // Both the entry and the label are checked, as a reused row could hold the right
                // entry and still show the old name.
                Assert.Same(Screen.Shown[item], row.GetComponent<InventoryEntryVisual>()!.InventoryEntry);
                Assert.Equal(cards[item].Name, row.GetComponent<InventoryEntryVisual>()!.cardName!.Text);
                // Canvas heights grow upwards: an item whose top is at 1000 in a list scrolled by
                // 900 has its upper edge 100 below that of the view.
                Assert.Equal(view.Max.Y - List.TopOf(item) + Scroll.Offset, row.Rect!.CanvasBounds.Max.Y, 1);
            }
            // Every row the viewport shows is alive.
            int firstVisible = (int)(Scroll.Offset / (CollectionTab.RowHeight + CollectionTab.RowSpacing));
            for (int item = firstVisible; item < firstVisible + 5; item++) Assert.NotNull(List.RowOfItem(item));
        }
        Assert.True(Scroll.Offset < Scroll.ScrollRange); // Page Up came back from the end
    }

    [Fact]
    public void A_large_collection_keeps_its_rows_while_it_sorts_in_the_background_and_a_card_sold_meanwhile_leaves_at_once()
    {
        // Well above the size from which the screen sorts in the background, so the sort is still
        // under way when the sale is made.
        var cards = Boot(InventoryScreen.BackgroundSortFrom + 500); // copies cycle 1..5: the first card has one
        Show();
        // Copied, because the screen's own list changes with the sale and the sort.
        var owned = Screen.Shown.ToArray();

        CollectionView.Sort = CollectionSort.Name;
        Assert.True(Screen.Arranging);
        Assert.Equal(owned, Screen.Shown); // the order before, until the new one is in
        // The first card has one copy, so its entry goes while the sort is running. It has to
        // leave the old order at once and must not come back with the sorted one.
        Assert.Equal(SaleResult.Sold, CardSale.Sell(new[] { cards[0].Id }));
        _host.Step();
        Assert.DoesNotContain(owned[0], Screen.Shown);
        Assert.True(_host.StepUntil(() => !Screen.Arranging, 600));

        // The order expected leaves out the card sold. The index settles equal names by the owned
        // order, as List.Sort alone would not keep it.
        var byName = owned.Skip(1).Select((e, i) => (e, i)).ToList();
        byName.Sort((a, b) => string.Compare(a.e.card.Name, b.e.card.Name, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.CompareOptions.IgnoreCase) is var c && c != 0 ? c : a.i.CompareTo(b.i));
        Assert.Equal(byName.Select(p => p.e), Screen.Shown);
        Assert.Equal(byName.Take(RowNames().Length).Select(p => p.e.card.Name), RowNames());
    }

    [Fact]
    public void Page_down_moves_a_page_smoothly_and_the_end_holds()
    {
        Boot(200);
        Show();
        _host.PressKey(Key.PageDown);
        // Read right after the key, to catch the list on its way: it must have moved, yet be short
        // of the goal of nine tenths of a page.
        float early = Scroll.Offset;
        _host.Step(60);
        Assert.InRange(early, 1, Scroll.PageHeight * 0.9f - 1); // eased, not a jump
        Assert.Equal(Scroll.PageHeight * 0.9f, Scroll.Offset, 1);
        // More presses than the list has pages: with about five rows in view, 80 moves of 0.9 page
        // would cover some 360 rows, and there are 200. The last ones push against the end.
        for (int i = 0; i < 80; i++) _host.PressKey(Key.PageDown);
        _host.Step(60);
        Assert.Equal(Scroll.ScrollRange, Scroll.Offset, 1);
    }

    [Fact]
    public void The_screen_stops_listening_to_the_collection_and_to_its_entries_when_destroyed()
    {
        InventoryData.AddCard(Catalogue[0]);
        Show();
        var entry = InventoryData.GetEntries()[0];
        // The only listener on the entry is the row showing it, so the count has to drop to zero
        // with the screen.
        Assert.Equal(1, entry.SubscriberCount);
        // Others may listen for new entries too, so only the difference of one is checked.
        int before = InventoryData.NewEntrySubscriberCount;
        _host.Get(Tab).Destroy();
        _host.Step();
        Assert.Equal(before - 1, InventoryData.NewEntrySubscriberCount);
        Assert.Equal(0, entry.SubscriberCount);
        // Both kinds of change are raised once more, a new entry and a further copy, so a handler
        // left behind by the destroyed screen would run here.
        InventoryData.AddCard(Catalogue[1]);
        InventoryData.AddCard(Catalogue[0]);
    }

    [Fact]
    public void Selections_belong_to_the_cards_across_recycled_rows_and_a_card_sold_to_its_last_copy_leaves_the_list()
    {
        var cards = Boot(300); // copies cycle 1..5: the first card has one, the second two
        Show();
        var controller = Screen.sellController!;
        var first = List.RowOfItem(0)!;
        _host.Press(HeadlessHost.ScreenCenterOf(first));
        // Longer than the hold that enters the sell mode. The hold also selects the row held,
        // which is why one more tap makes two.
        _host.StepSeconds(1.1f);
        _host.Release(HeadlessHost.ScreenCenterOf(first));
        Assert.True(controller.SellModeEnabled);
        _host.Tap(List.RowOfItem(1)!);
        Assert.Equal(2, controller.SelectedCount);

        Scroll.NormalizedPosition = 0;
        _host.Step(5);
        Assert.Null(List.RowOfItem(0)); // its row now shows another card, unselected
        // The live rows include objects that showed the selected cards before; their toggles have
        // to follow the card now shown.
        Assert.All(List.Rows, row => Assert.False(row.GetComponent<SellEntry>()!.toggle!.IsOn));
        Assert.All(List.Rows, row => Assert.True(row.GetComponent<SellEntry>()!.toggleObject!.ActiveSelf));
        Scroll.NormalizedPosition = 1;
        _host.Step(5);
        // Back at the top, the selection returns with its cards: items 0 and 1 are on, and 2 was
        // never selected.
        bool[] toggles = Enumerable.Range(0, 3).Select(i => List.RowOfItem(i)!.GetComponent<SellEntry>()!.toggle!.IsOn).ToArray();
        Assert.Equal(new[] { true, true, false }, toggles);

        // One copy of each selected card is sold. The first card had one and leaves the list, so
        // 299 remain; the second had two, moves up to item 0 and shows 1.
        Assert.Equal(SaleResult.Sold, controller.SellSelected());
        _host.Step();
        Assert.Equal(299, Screen.Shown.Count);
        Assert.Equal($"299/{Catalogue.Length}", Counter);
        Assert.Equal(cards[1].Name, RowOf(0).cardName!.Text);
        Assert.Equal("1", RowOf(0).count!.Text);
        // The sale also ends the sell mode, so the rows lose their toggles.
        Assert.False(controller.SellModeEnabled);
        Assert.False(List.RowOfItem(0)!.GetComponent<SellEntry>()!.toggleObject!.ActiveSelf);
    }
}
