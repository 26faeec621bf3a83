/*
 * Plays the booted game through a headless host to check the large view of a card: what it shows,
 * how it steps, how it closes, and how opening it clears the NEW marks. The constructor writes an
 * inventory of twelve cards, boots and opens the Collection tab, so each test starts from that
 * state. A test then adds cards through InventoryData, steps the host so the screen takes them up,
 * and taps rows by their place in the list. Results are read back from the scene by object path or
 * from the CardCloseUp component. A row has an object only near the view, so Reveal comes before
 * TapRow for an item that may be out of sight.
 */
using System.Numerics;
using Inventory;
using Inventory.Screen;
using Inventory.Screen.SellMode;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Collection;

/// <summary>A collection row tapped opens its card large; the view's content, its steps, its closing and the NEW marks.</summary>
public sealed class CardCloseUpTests : IDisposable
{
    private const string Tab = "Game/Canvas/Screens/Collection";
    private const string View = "Game/Canvas/CardCloseUp/View";
    /// <summary>
    /// More rows than the view holds, so the list can scroll. In the owned order these cards take
    /// items 0 to 11, and a card added by a test comes at item 12.
    /// </summary>
    private const int Owned = 12;

    private readonly HeadlessHost _host;
    private readonly Card[] _sample;

    /// <summary>A game started with <see cref="Owned"/> cards from before the marks were kept, on the Collection tab.</summary>
    public CardCloseUpTests()
    {
        // The host comes first because it gives the data folder, and the inventory has to lie
        // there before the boot for the game to start with these cards.
        _host = GameTestHost.Create();
        _sample = SampleCollection.Cards(SampleCollection.Catalogue(), Owned);
        SampleCollection.WriteInventory(Path.Combine(_host.DataPath, InventoryData.FileName), _sample);
        GameBoot.Boot(_host.World);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == "Game", 600));
        _host.Step();
        _host.Tap("Game/Canvas/BottomMenu/Collection");
    }

    public void Dispose()
    {
        // The pictures the rows and the view asked for land in the process-wide store: not after the next test's reset.
        BackgroundLoads.WaitForAll(TimeSpan.FromSeconds(30));
        _host.Dispose();
    }

    private InventoryScreen Screen => _host.Get(Tab).GetComponent<InventoryScreen>()!;
    private CardCloseUp CloseUp => _host.Get("Game/Canvas/CardCloseUp").GetComponent<CardCloseUp>()!;
    private string Text(string part) => _host.Get(View + "/Card/" + part).GetComponent<Label>()!.Text;
    /// <summary>
    /// False both for a path that is not there and for an object switched off, itself or through a
    /// parent, so removing and hiding count the same.
    /// </summary>
    private bool Shown(string path) => _host.Find(path) is { ActiveInHierarchy: true };
    /// <summary>
    /// Null means the badge is hidden, which keeps it apart from a badge that shows some text.
    /// </summary>
    private string? MenuCount => Shown("Game/Canvas/BottomMenu/Collection/NewCount")
        ? _host.Get("Game/Canvas/BottomMenu/Collection/NewCount/Label").GetComponent<Label>()!.Text
        : null;

    /// <summary>
    /// Takes the place in the list as sorted and filtered, from 0. The item must have a live row,
    /// since the callers use the result without a null check.
    /// </summary>
    private SceneObject Row(int item) => Screen.List!.RowOfItem(item)!;

    private bool MarkShown(int item) => Row(item).Find("PictureBox/NewMark") is { ActiveInHierarchy: true };

    /// <summary>Scrolls the list to the end that holds <paramref name="item"/>, so its row is in view.</summary>
    private void Reveal(int item)
    {
        var scroll = _host.Get(Tab + "/List").GetComponent<ScrollView>()!;
        // Only the two ends are reached: items 0 to 2 from the top, others from the bottom. In a
        // list of twelve, a middle item such as 5 may be in view at neither.
        if (item < 3) scroll.ScrollToTop();
        else scroll.ScrollToBottom();
        _host.Step(3);
    }

    /// <summary>Where to press a row: its left part, away from the sell mode's toggle.</summary>
    private static Vector2 On(SceneObject row) => HeadlessHost.ScreenCenterOf(row) - new Vector2(150, 0);

    /// <summary>
    /// No hold time is stepped between press and release, so the row takes this as a tap and not as
    /// the hold that enters the sell mode.
    /// </summary>
    private void TapRow(int item)
    {
        _host.Press(On(Row(item)));
        _host.Release(On(Row(item)));
    }

    /// <summary>
    /// The substitute text lets a comparison fail with a readable message when the view is closed,
    /// where a null reference would hide the cause.
    /// </summary>
    private string ShownName => CloseUp.Current?.Name ?? "(closed)";

    /// <summary>
    /// The card is built by hand so that each label has a known source; its category is one word in
    /// the data and must be shown as two.
    /// </summary>
    [Fact]
    public void The_card_opened_shows_its_picture_name_category_rarity_by_word_in_colour_value_copies_and_first_date()
    {
        var epic = new Card { Name = "Nebula Crown", Category = "SniperRifle", TexturePath = "Knife/nebula_crown.png", Renown = 900, Rarity = Rarity.Epic };
        // The second add raises the count of the same entry: the copies read 2 while the list
        // grows by one row only, to 13, with this card at item 12 and the position "13 / 13".
        InventoryData.AddCard(epic);
        InventoryData.AddCard(epic);
        _host.Step();
        var pulledOn = DateTime.UtcNow;

        Reveal(Owned);
        TapRow(Owned);
        Assert.True(CloseUp.IsOpen);
        Assert.Equal("Nebula Crown", Text("Name"));
        Assert.Equal("Sniper Rifle", Text("Category"));
        Assert.Equal("EPIC", Text("Rarity"));
        Assert.Equal(Rarity.Epic.GetColor(), _host.Get(View + "/Card/Rarity").GetComponent<Label>()!.Color);
        Assert.Equal(InventoryEntryVisual.PriceText(900), Text("Value/Value"));
        Assert.Equal("2", Text("Copies/Value"));
        // The day expected is the local one, not the UTC one: a card pulled at 23:30 UTC reads as
        // the next day in a zone one hour ahead.
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(pulledOn, TimeZoneInfo.Local).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            Text("FirstOwned/Value"));
        Assert.Equal($"{Owned + 1} / {Owned + 1}", Text("Position"));
        Assert.True(_host.StepUntil(() => _host.Get(View + "/Card/PictureBox/Picture").GetComponent<Image>()!.Texture != null, 300),
            "The card's picture never arrived.");

        // A card owned before the dates were kept says it does not know.
        CloseUp.Step(-1);
        Assert.Equal((_sample[Owned - 1].Name, CardCloseUpText.UnknownDate), (Text("Name"), Text("FirstOwned/Value")));
    }

    /// <summary>
    /// Start and expected are places in the filtered list. A negative one counts from its end,
    /// because how many sample cards pass the filter is not written here. In the second case the
    /// places run 0, 1, 2, 1.
    /// </summary>
    public static TheoryData<string, Rarity?, int, Key[], int> Steps => new()
    {
        { "the first card, Left stays", null, 0, [Key.Left, Key.Left], 0 },
        { "the first card, Right and back", null, 0, [Key.Right, Key.Right, Key.Left], 1 },
        { "the last card, Right stays", null, Owned - 1, [Key.Right], Owned - 1 },
        { "the last card, Left steps back", null, Owned - 1, [Key.Left], Owned - 2 },
        { "a filtered list, its neighbours only", Rarity.Common, 0, [Key.Right], 1 },
        { "a filtered list, its last card stays", Rarity.Common, -1, [Key.Right, Key.Right], -1 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Left_and_right_step_through_the_list_as_ordered_and_filtered_and_stop_at_its_ends(string why, Rarity? filter, int start, Key[] keys, int expected)
    {
        CollectionView.Filter = filter;
        _host.Step();
        var shown = Screen.Shown.Select(e => e.card.Name).ToArray();
        // With a single card shown, the stepping cases would pass without any step being possible.
        Assert.True(shown.Length > 1, why);
        // With 7 cards shown, -1 becomes 6, the last place.
        if (start < 0) start += shown.Length;
        if (expected < 0) expected += shown.Length;
        Reveal(start);

        TapRow(start);
        Assert.Equal(shown[start], ShownName);
        foreach (var key in keys) _host.PressKey(key);
        // The case's description stands on both sides only so that a failure names the case.
        Assert.Equal((why, shown[expected]), (why, ShownName));
        // The arrows follow the place reached: Previous is hidden at item 0 and Next at the last
        // item.
        Assert.Equal(expected > 0, Shown(View + "/Card/Previous"));
        Assert.Equal(expected < shown.Length - 1, Shown(View + "/Card/Next"));
    }

    [Fact]
    public void Escape_a_tap_beside_the_card_or_the_close_control_close_it_and_the_list_keeps_its_place()
    {
        var scroll = _host.Get(Tab + "/List").GetComponent<ScrollView>()!;
        scroll.ScrollBy(300);
        _host.Step(60);
        // Taken from the middle of the live rows, since those at either end may lie outside the
        // view.
        int item = Screen.List!.ItemOfRow(Screen.List.Rows.Count / 2);
        // A press that scrolls the list is no tap (the list stopped, so the press reaches the row).
        _host.Drag(On(Row(item)), On(Row(item)) + new Vector2(0, 60), steps: 4);
        Assert.False(CloseUp.IsOpen);
        // Holds the resting position once two frames in a row agree. It is read after the drag,
        // which moves the list itself, and the last assertion compares with it; the cap of 900
        // ends the loop if the list never rests.
        float offset;
        int frames = 0;
        do
        {
            offset = scroll.Offset;
            _host.Step();
        }
        while (scroll.Offset != offset && ++frames < 900); // the flick's glide ends

        TapRow(item);
        _host.Tap(View + "/Card"); // the card itself keeps it open
        _host.PressKey(Key.PageDown); // and the list under it stays put
        Assert.True(CloseUp.IsOpen);
        _host.PressKey(Key.Escape);
        Assert.False(CloseUp.IsOpen);

        TapRow(item);
        _host.Tap(new Vector2(_host.ScreenSize.X / 2, 8)); // the dimmed edge of the window
        Assert.False(CloseUp.IsOpen);

        TapRow(item);
        _host.Tap(View + "/Card/Close");
        Assert.False(CloseUp.IsOpen);
        // Compared exactly: three openings, a Page Down and three ways of closing must not move
        // the list at all.
        Assert.Equal(offset, scroll.Offset);
    }

    [Fact]
    public void In_the_sell_mode_a_tap_selects_and_opens_nothing_and_the_hold_still_enters_it()
    {
        // A hold let go half way is neither a tap nor the mode.
        _host.Press(On(Row(0)));
        // Both waits are taken from the game's own hold time, so the test follows a change of it.
        _host.StepSeconds(SellEntry.HoldSeconds / 2);
        _host.Release(On(Row(0)));
        Assert.False(CloseUp.IsOpen);
        Assert.False(SellController.Singleton!.SellModeEnabled);

        _host.Press(On(Row(0)));
        // The 0.05 seconds on top keep the hold from ending just short of the limit.
        _host.StepSeconds(SellEntry.HoldSeconds + 0.05f);
        _host.Release(On(Row(0)));
        var controller = SellController.Singleton!;
        Assert.True(controller.SellModeEnabled);
        Assert.False(CloseUp.IsOpen);

        TapRow(1);
        Assert.False(CloseUp.IsOpen);
        // The selection is asked for by card id, so the item tapped is first turned into the card
        // shown at that place.
        Assert.True(controller.IsSelected(Screen.Shown[1].card.Id));
    }

    [Fact]
    public void A_pulled_card_carries_its_new_mark_until_opened_large_and_the_menu_counts_the_new_ones()
    {
        Assert.Null(MenuCount); // the cards from before are seen
        var catalogue = CardsRepository.Cards!;
        // Cards not owned yet, so each makes a new entry and is marked. ToArray fixes the pick
        // before the first add changes what the query would find.
        var pulled = catalogue.Where(c => InventoryData.GetEntry(c.Id) == null).Take(2).ToArray();
        foreach (var card in pulled) InventoryData.AddCard(card);
        _host.Step();
        Assert.Equal("2", MenuCount);
        Assert.False(MarkShown(Screen.List!.ItemOfRow(0)));
        Reveal(Owned);
        Assert.True(MarkShown(Owned));
        Assert.Equal("NEW", Row(Owned).Find("PictureBox/NewMark/Label")!.GetComponent<Label>()!.Text);

        TapRow(Owned);
        // Opening item 12 marks that card alone as seen, so the badge goes from 2 to 1.
        Assert.Equal("1", MenuCount);
        Assert.False(MarkShown(Owned));
        // Stepping counts as opening: item 13 is shown without its row being tapped, and with no
        // new card left the badge goes.
        _host.PressKey(Key.Right);
        Assert.Null(MenuCount);
        _host.PressKey(Key.Escape);
        Assert.False(MarkShown(Owned + 1));
    }

    [Fact]
    public void In_the_album_an_owned_slot_opens_among_the_owned_cards_a_locked_one_opens_nothing_and_both_carry_new_marks()
    {
        var pulled = CardsRepository.Cards!.First(c => InventoryData.GetEntry(c.Id) == null);
        InventoryData.AddCard(pulled);
        _host.Tap(Tab + "/Views/Pills/Album");
        _host.Step(2);
        var album = _host.Get(Tab + "/Album").GetComponent<AlbumScreen>()!;
        var grid = _host.Get(Tab + "/Album/Content").GetComponent<RecyclingList>()!;
        // Read after the pull, so it holds the pulled card. It keeps the album's order, which
        // gives the neighbour expected below.
        var owned = album.Slots.Where(c => InventoryData.GetEntry(c.Id) != null).ToList();
        int Slot(Card card) => album.Slots.ToList().IndexOf(card);
        SceneObject RowOf(Card card)
        {
            var scroll = _host.Get(Tab + "/Album").GetComponent<ScrollView>()!;
            // ScrollBy is relative, so starting from the top makes the distance below an absolute
            // offset: a slot at 1000 with a page of 600 gives 700, which puts the slot's top at
            // mid-view.
            scroll.ScrollToTop();
            // Its row in the middle of the view, clear of the bars above and below.
            scroll.ScrollBy(grid.TopOf(Slot(card)) - scroll.PageHeight / 2);
            // At rest: a list still gliding takes a press to stop, and would hide whether a tap opens anything.
            _host.Step(90);
            return grid.RowOfItem(Slot(card))!;
        }

        var locked = album.Slots.First(c => InventoryData.GetEntry(c.Id) == null);
        _host.Tap(HeadlessHost.ScreenCenterOf(RowOf(locked)));
        Assert.False(CloseUp.IsOpen);

        Assert.True(RowOf(pulled).Find("PictureBox/NewMark") is { ActiveInHierarchy: true });
        _host.Tap(HeadlessHost.ScreenCenterOf(RowOf(pulled)));
        Assert.Equal(pulled.Name, ShownName);
        Assert.False(RowOf(pulled).Find("PictureBox/NewMark") is { ActiveInHierarchy: true });
        _host.PressKey(Key.Right);
        int at = owned.IndexOf(pulled);
        // Stepping passes over the locked slots to the next owned card in the album's order. If
        // the pulled card is the last owned one, the view stays on it.
        Assert.Equal(at + 1 < owned.Count ? owned[at + 1].Name : pulled.Name, ShownName);
        _host.PressKey(Key.Escape);
        Assert.False(CloseUp.IsOpen);
    }
}
