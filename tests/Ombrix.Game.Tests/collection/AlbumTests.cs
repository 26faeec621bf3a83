/*
 * Drives the Collection tab of the booted game by taps and keys, and compares what the album shows
 * with the card catalogue and the cards put into InventoryData. xUnit makes a new instance for
 * each test, so each starts from its own boot and an empty collection. Most tests change the
 * inventory, open the album with ShowAlbum and compare SlotStates, read from the live rows, with
 * the strings State builds. The last one replaces the booted host by a start on a prepared
 * settings file.
 */
using Inventory;
using Inventory.Screen;
using Inventory.Screen.SellMode;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Collection;

/// <summary>The Collection tab's album in the booted game: its slots, their state as cards are owned and sold, and the view kept.</summary>
public sealed class AlbumTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Collection";
    /// <summary>
    /// Not readonly, because the settings test swaps in a second host; Dispose then ends whichever
    /// is current.
    /// </summary>
    private HeadlessHost _host = GameTestHost.BootToGame();

    public void Dispose() => _host.Dispose();

    private static Card[] Catalogue => CardsRepository.Cards!;
    /// <summary>
    /// Looked up by path on each use, so it follows the current host instead of holding an object
    /// of a disposed one.
    /// </summary>
    private AlbumScreen Album => _host.Get(Tab + "/Album").GetComponent<AlbumScreen>()!;
    private RecyclingList Grid => _host.Get(Tab + "/Album/Content").GetComponent<RecyclingList>()!;

    /// <summary>
    /// The tab comes first: the pill for the album lies inside it.
    /// </summary>
    private void ShowAlbum()
    {
        _host.Tap("Game/Canvas/BottomMenu/Collection");
        _host.Tap(Tab + "/Views/Pills/Album");
    }

    /// <summary>Every slot alive as "name:copies" (0 for a locked one, its name hidden), top down.</summary>
    private string[] SlotStates() => Enumerable.Range(0, Grid.Rows.Count).OrderBy(Grid.ItemOfRow).Select(i =>
    {
        // Rows are reused for the items in view, so a row's index says nothing of its place; the
        // sort by ItemOfRow restores the order on screen.
        var slot = Grid.Rows[i].GetComponent<AlbumSlotVisual>()!;
        bool locked = slot.lockMark!.ActiveSelf;
        // Lock and copy badge exclude each other, and both must agree with Owned; each read of the
        // slots checks this as well.
        Assert.Equal(!locked, slot.countBadge!.ActiveSelf);
        Assert.Equal(!locked, slot.Owned);
        // A badge of "×2" gives "name:2"; a locked slot gives 0 without its badge being read.
        return slot.cardName!.Text + ":" + (locked ? "0" : slot.count!.Text.TrimStart('×'));
    }).ToArray();

    /// <summary>
    /// The expected counterpart of SlotStates: two copies give the card's name and ":2", none gives
    /// the hidden name and ":0".
    /// </summary>
    private static string State(Card card, int copies) => (copies > 0 ? card.Name : AlbumSlotVisual.HiddenName) + ":" + copies;

    [Fact]
    public void The_album_has_a_slot_per_catalogue_card_in_its_order_owned_ones_with_their_copies()
    {
        // Added out of catalogue order and with a repeat, so an album sorted by time of arrival,
        // or with a slot per copy, would fail.
        InventoryData.AddCard(Catalogue[4]);
        InventoryData.AddCard(Catalogue[1]);
        InventoryData.AddCard(Catalogue[4]);
        ShowAlbum();

        Assert.Equal(Catalogue, Album.Slots);
        Assert.Equal(Catalogue.Length, Grid.Count);
        int[] copies = new int[Catalogue.Length];
        copies[1] = 1;
        copies[4] = 2;
        var shown = SlotStates();
        // Only the rows that exist are compared, so there must be enough of them to reach card 4,
        // the one with two copies.
        Assert.True(shown.Length >= 9, $"Only {shown.Length} slots alive.");
        Assert.Equal(Enumerable.Range(0, shown.Length).Select(i => State(Catalogue[i], copies[i])), shown);

        // A missing slot still says its rarity, by name and colour.
        var locked = Grid.RowOfItem(0)!.GetComponent<AlbumSlotVisual>()!;
        // Card 0 was not added, so its slot is locked.
        Assert.Equal(Catalogue[0].Rarity.GetColor(), locked.rarityName!.Color);
        Assert.False(string.IsNullOrEmpty(locked.rarityName.Text));
        Assert.NotEqual(AlbumSlotVisual.HiddenName, locked.rarityName.Text);
    }

    /// <summary>
    /// Follows one card through 0, 1, 2 and back to 0 copies, then changes another while the tab is
    /// hidden.
    /// </summary>
    [Fact]
    public void A_slot_follows_its_card_while_shown_owned_copied_and_sold_and_after_a_change_made_hidden()
    {
        ShowAlbum();
        // Index 2 means catalogue card 2 only because the album is unfiltered and still at its
        // top.
        Assert.Equal(State(Catalogue[2], 0), SlotStates()[2]);

        InventoryData.AddCard(Catalogue[2]);
        // Read with no step in between: an added card has to show at once. The removals below are
        // read after one step.
        Assert.Equal(State(Catalogue[2], 1), SlotStates()[2]);
        InventoryData.AddCard(Catalogue[2]);
        Assert.Equal(State(Catalogue[2], 2), SlotStates()[2]);
        InventoryData.RemoveCard(Catalogue[2]);
        InventoryData.RemoveCard(Catalogue[2]);
        _host.Step();
        Assert.Equal(State(Catalogue[2], 0), SlotStates()[2]);

        // Changed while another tab is shown: the slot is right when the album comes back.
        _host.Tap("Game/Canvas/BottomMenu/Packs");
        InventoryData.AddCard(Catalogue[0]);
        _host.Tap("Game/Canvas/BottomMenu/Collection");
        // The album pill is not tapped again, so this also needs the tab to come back in the view
        // it was left in.
        Assert.Equal(State(Catalogue[0], 1), SlotStates()[0]);
    }

    [Fact]
    public void The_rarity_filter_keeps_the_catalogue_order_of_that_rarity_and_the_counter_stays_whole()
    {
        // One owned card makes the counter 1 of the whole catalogue; a counter that followed the
        // filter would show the number of Epic cards as its total.
        InventoryData.AddCard(Catalogue.First(c => c.Rarity == Rarity.Epic));
        ShowAlbum();
        _host.Tap(Tab + "/Choices/Filters/FilterEpic");
        Assert.Equal(Catalogue.Where(c => c.Rarity == Rarity.Epic), Album.Slots);
        Assert.Equal($"1/{Catalogue.Length}", _host.Get(Tab + "/Counter/Count").GetComponent<Label>()!.Text);
        // Looks at the live rows as well as the slot list, so a row that still holds a card from
        // before the filter is noticed.
        Assert.All(Grid.Rows, r => Assert.Equal(Rarity.Epic, r.GetComponent<AlbumSlotVisual>()!.Card!.Rarity));

        _host.Tap(Tab + "/Choices/Filters/FilterAll");
        Assert.Equal(Catalogue, Album.Slots);
    }

    [Fact]
    public void The_views_swap_the_list_and_the_album_and_the_sell_mode_brings_the_list_back()
    {
        // With cards owned the hint to open packs has no reason to show, so it stays false in all
        // the states below.
        InventoryData.AddCard(Catalogue[0]);
        InventoryData.AddCard(Catalogue[0]);
        _host.Tap("Game/Canvas/BottomMenu/Collection");
        (bool List, bool Album, bool Sorts, bool Views, bool Hint) Shown()
        {
            // The album's own pills stand exactly where the sort pills do not.
            Assert.NotEqual(_host.Get(Tab + "/Choices/Sorts").ActiveSelf, _host.Get(Tab + "/Choices/AlbumPills").ActiveSelf);
            return (_host.Get(Tab + "/List").ActiveSelf, _host.Get(Tab + "/Album").ActiveSelf,
                _host.Get(Tab + "/Choices/Sorts").ActiveSelf, _host.Get(Tab + "/Views").ActiveSelf, _host.Get(Tab + "/EmptyHint").ActiveSelf);
        }
        Assert.Equal((true, false, true, true, false), Shown());

        _host.Tap(Tab + "/Views/Pills/Album");
        Assert.Equal((false, true, false, true, false), Shown());
        Assert.True(CollectionView.Album);

        // Entered from the album on purpose: selling has to bring up the list, hide the view pills
        // and clear the stored choice of the album. That is why Done leads back to the list and
        // not to the album.
        _host.Tap(Tab + "/SellEntry");
        var sell = _host.Get(Tab).GetComponent<SellController>()!;
        Assert.True(sell.SellModeEnabled);
        Assert.Equal((true, false, true, false, false), Shown());
        Assert.False(CollectionView.Album);

        _host.Tap(Tab + "/SellModeBar/Panel/Done");
        Assert.Equal((true, false, true, true, false), Shown());
        _host.Tap(Tab + "/Views/Pills/Album");
        _host.Tap(Tab + "/Views/Pills/List");
        Assert.Equal((true, false, true, true, false), Shown());
    }

    [Fact]
    public void The_names_pill_names_the_missing_cards_in_place_and_the_choice_is_kept()
    {
        InventoryData.AddCard(Catalogue[1]);
        ShowAlbum();
        Assert.True(_host.Get(Tab + "/Choices/AlbumPills").ActiveInHierarchy);
        var album = _host.Get(Tab + "/Album").GetComponent<ScrollView>()!;
        // Scrolled down first, since an album at its top could not show whether the tap moves it
        // back there.
        _host.PressKey(Key.PageDown);
        // Gives the scroll time to settle before its offset is taken as the value to keep.
        _host.Step(60);
        float offset = album.Offset;

        _host.Tap(Tab + "/Choices/AlbumPills/Names");
        Assert.True(CollectionView.AlbumNames);
        // Checks the stored setting as well as the property, as the setting is what a later start
        // can read.
        Assert.Equal(1, SettingsStore.GetInt(CollectionView.AlbumNamesKey));
        Assert.Equal(offset, album.Offset, 1);
        Assert.All(Grid.Rows, r =>
        {
            var slot = r.GetComponent<AlbumSlotVisual>()!;
            Assert.Equal(slot.Card!.Name, slot.cardName!.Text);
            Assert.Equal(slot.Card != Catalogue[1], slot.lockMark!.ActiveSelf); // named, still locked
        });

        // The second tap turns the names off again, and only owned cards keep theirs.
        _host.Tap(Tab + "/Choices/AlbumPills/Names");
        Assert.False(CollectionView.AlbumNames);
        Assert.All(Grid.Rows, r =>
        {
            var slot = r.GetComponent<AlbumSlotVisual>()!;
            Assert.Equal(slot.Owned ? slot.Card!.Name : AlbumSlotVisual.HiddenName, slot.cardName!.Text);
        });
    }

    [Fact]
    public void Page_down_and_up_move_the_album_and_leave_the_list_behind_it_where_it_was()
    {
        ShowAlbum();
        var album = _host.Get(Tab + "/Album").GetComponent<ScrollView>()!;
        var list = _host.Get(Tab + "/List").GetComponent<ScrollView>()!;
        _host.PressKey(Key.PageDown);
        _host.Step(60);
        _host.PressKey(Key.PageDown);
        _host.Step(60);
        // A page key moves nine tenths of the visible height: with a height of 1000 the offset
        // goes to 900, then 1800, and back to 900.
        Assert.Equal(2 * album.PageHeight * 0.9f, album.Offset, 1);
        _host.PressKey(Key.PageUp);
        _host.Step(60);
        Assert.Equal(album.PageHeight * 0.9f, album.Offset, 1);
        // The list has a ScrollView of its own, which must not answer the keys while the album
        // covers it.
        Assert.Equal(0f, list.Offset);
    }

    /// <summary>
    /// Nothing is added after the boot, so no card is owned; the hint belongs to the list view and
    /// appears once that is chosen.
    /// </summary>
    [Fact]
    public void An_empty_collection_shows_every_slot_locked_instead_of_the_hint_to_open_packs()
    {
        ShowAlbum();
        Assert.False(_host.Get(Tab + "/EmptyHint").ActiveSelf);
        Assert.All(SlotStates(), s => Assert.Equal(AlbumSlotVisual.HiddenName + ":0", s));
        _host.Tap(Tab + "/Views/Pills/List");
        Assert.True(_host.Get(Tab + "/EmptyHint").ActiveSelf);
    }

    /// <summary>
    /// Null stands for no settings file at all, which like a stored 0 must open the list; only 1
    /// opens the album.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_view_is_read_from_the_settings_file_at_the_next_start(int? stored, bool album)
    {
        _host.Dispose();
        // Created without booting, so that the file can be written before the game starts.
        _host = GameTestHost.Create();
        if (stored is { } value)
            File.WriteAllText(Path.Combine(_host.DataPath, FileSettingsBackend.DefaultFileName),
                "{\"format\":1,\"values\":{\"" + CollectionView.AlbumKey + "\":{\"kind\":\"int\",\"value\":" + value + "}}}");
        // The host was made before the file was written, so the store is opened again to read it,
        // and this has to happen before the boot.
        SettingsStore.Backend = FileSettingsBackend.OpenDefault();
        GameBoot.Boot(_host.World);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Game", 600));
        _host.Step();
        // Only the tab is tapped, not a view pill, so the view shown can come only from the
        // setting or its default.
        _host.Tap("Game/Canvas/BottomMenu/Collection");
        Assert.Equal(album, _host.Get(Tab + "/Album").ActiveSelf);
        Assert.Equal(!album, _host.Get(Tab + "/List").ActiveSelf);
    }
}
