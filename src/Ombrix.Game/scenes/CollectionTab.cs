/*
 * Builds the Collection screen as a tree of scene objects and hands the pieces to the components
 * that run it. Build goes from the sell mode through the counter, the pills, the list and the
 * album to the card close-up, then gives InventoryScreen the references it works with. List and
 * album share ScrollingGrid and ListArea, so they lie on the same rectangle, and
 * CollectionViewSwitch gets both. BuildRow and BuildSlot are wrapped in prefabs instead of being
 * called here. Some pieces are found again by object name, so names such as "Choices", "Sorts" and
 * "Views" must match their lookups.
 */
using System.Numerics;
using Inventory.Screen;
using Inventory.Screen.SellMode;
using Ombrix.Engine;
using OmbrixPacks.Cards;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>
/// The Collection tab's own controls: the completion counter and bar, the sort and rarity pills and the
/// scrolling list of owned cards, whose rows are made from <see cref="BuildRow"/> as the list needs them.
/// </summary>
public static class CollectionTab
{
    /// <summary>
    /// Shared by the list's layout and by BuildRow, so the spacing the list works out and the row
    /// it places stay equal. With a PictureBox of 136 the picture has 20 units free above and
    /// below.
    /// </summary>
    public const float RowHeight = 176;
    public const float RowSpacing = 14;
    public const float PictureBox = 136;
    /// <summary>
    /// Distance from the screen's top to the list. The counter is centred at 255 and 140 high, so
    /// it ends at 325; the choices are centred at 383 and 84 high, so they end at 425. That leaves
    /// 45 units before the list.
    /// </summary>
    public const float ListTop = 470;
    /// <summary>
    /// A slot has to be about 298 units wide: its picture is 270 wide in a box 28 narrower than the
    /// slot, and its name is 290 wide. More columns mean narrower slots, so those fixed widths have
    /// to change with this.
    /// </summary>
    public const int AlbumColumns = 3;
    /// <summary>
    /// Must hold the slot's stacked parts. From the top, the picture box takes 14 to 250, the name
    /// 276 to 360 and the rarity 362 to 410, which leaves 20 units at the bottom.
    /// </summary>
    public const float SlotHeight = 430;
    public const float SlotSpacing = 18;
    public const float SlotPictureHeight = 236;

    /// <summary>The sort pills in order: the order they pick, locale key, default text.</summary>
    public static readonly (CollectionSort Sort, string Key, string Default)[] Sorts =
    {
        (CollectionSort.Owned, "SortOwned", "Дата"),
        (CollectionSort.Rarity, "SortRarity", "Редкость"),
        (CollectionSort.Value, "SortValue", "Цена"),
        (CollectionSort.Name, "SortName", "Имя"),
    };

    /// <summary>Builds the tab on <paramref name="screen"/>; the sale's confirmation goes over <paramref name="overlayParent"/> (the canvas).</summary>
    public static InventoryScreen Build(SceneObject screen, SceneObject overlayParent, AudioSource? clickSource = null, AudioClip? click = null)
    {
        // The emblem is the big picture a menu screen is built with; here the list takes its
        // place. A screen without one is accepted.
        screen.Find("Emblem")?.SetActive(false);
        // The controller comes before the list, so it is there for every row's first frame.
        var sell = SellModeBuilder.Build(screen, overlayParent, clickSource, click);
        // The counter's labels and bar come back through out parameters because InventoryScreen is
        // added only at the end, when the rest of what it refers to exists.
        var counter = BuildCounter(screen, out var countLabel, out var rarityLabel, out var bar);
        BuildChoices(screen);

        // Room at the end so the last rows can be scrolled above the sell mode's bar.
        const float listEnd = SellModeBuilder.BarHeight + 20;
        var (list, content) = ScrollingGrid("List", screen, listEnd, l =>
        {
            l.RowHeight = RowHeight;
            l.Spacing = RowSpacing;
            l.Padding = new Padding { Left = 6, Right = 26, Top = 6, Bottom = listEnd };
        });

        // The sell mode's bar is drawn over the list.
        sell.Bar.SceneObject.SetAsLastSibling();
        // Starts hidden, as does the rarity hint below; both are handed to InventoryScreen. This
        // one is for a collection with nothing in it, the other for a filter that matches nothing.
        var empty = Place("EmptyHint", screen, new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(820, 240));
        LocalizedLabel(empty, "CollectionEmpty", "Откройте пакеты, чтобы собрать коллекцию", 46, Palette.Muted);
        empty.SetActive(false);
        var noneOfRarity = BuildFilterEmptyHint(screen);

        // Added after the list, the hints and the sell bar, so it comes later among the screen's
        // children. It starts inactive, which leaves the list as the first view.
        var album = BuildAlbum(screen);
        BuildViewPills(screen);
        // In the sort pills' place while the album shows: whether the missing cards are named.
        var albumPills = PillRow(screen.Find("Choices")!, "AlbumPills", alignment: 0, spacing: 10, new Padding { Left = 1 });
        TextPill("Names", albumPills, new Vector2(200, 72), 8, "AlbumShowNames", "Имена", b => b.albumNames = true);
        // Gets both views and the pill rows that belong to them. "Choices/Sorts" and "Views" are
        // looked up by path, so this must stay after BuildChoices and BuildViewPills, and renaming
        // those objects means changing the paths too.
        screen.AddComponent<CollectionViewSwitch>(v =>
        {
            v.list = list;
            v.album = album;
            v.sorts = screen.Find("Choices/Sorts");
            v.albumPills = albumPills;
            v.viewPills = screen.Find("Views");
            v.sellController = sell.Controller;
        });

        var closeUp = CardCloseUpBuilder.Build(overlayParent, clickSource, click);
        // The album's component was added inside BuildAlbum, before the close-up existed, so the
        // reference is filled in here. List and album share this one close-up.
        album.GetComponent<AlbumScreen>()!.closeUp = closeUp;
        var template = new Prefab(BuildRow);
        // Comes last because it takes references to nearly all that was built above. Rows go under
        // the content object, not under the scroll view around it.
        return screen.AddComponent<InventoryScreen>(s =>
        {
            s.inventoryEntriesParent = content.Rect;
            s.inventoryEntryVisualTemplate = template;
            s.count = countLabel;
            s.rarityCount = rarityLabel;
            s.completionBar = bar;
            s.emptyHint = empty;
            s.filterEmptyHint = noneOfRarity;
            s.sellController = sell.Controller;
            s.closeUp = closeUp;
        });
    }

    /// <summary>The scroll view under the choices and its content, a recycling list set up by <paramref name="setUp"/>.</summary>
    private static (SceneObject View, SceneObject Content) ScrollingGrid(string name, SceneObject screen, float endRoom, Action<RecyclingList> setUp)
    {
        // Makes the outer object that stays in place and the content inside it that moves. The
        // caller passes the same end room here and as the bottom padding, so the indicator and the
        // layout agree on how much of the end is only room.
        var list = ListArea(name, screen);
        // Invisible, but it takes the pointer, so a drag that starts in a gap between rows still
        // lands on the list.
        Image(list, Color.Clear, raycast: true);
        var content = SceneObject.Ui("Content", list);
        // Place sets one anchor point in the middle of the top edge; the two lines after it widen
        // the anchors to the full top edge. The content then follows the view's width and hangs
        // from its top, so the first row starts at the top.
        content.Rect!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0), pivot: new Vector2(0.5f, 1));
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.AddComponent(setUp);
        var scroll = list.AddComponent<ScrollView>(s => s.Content = content.Rect);
        BuildScrollIndicator(list, scroll, endRoom);
        return (list, content);
    }

    /// <summary>The part of the tab under the choices, where the list and the album show.</summary>
    private static SceneObject ListArea(string name, SceneObject screen)
    {
        var area = Node(name, screen);
        // Anchored to the whole screen and then cut down. The height is the screen's less 480 and
        // the top sits 470 down, so 10 units stay free at the bottom; the width is 40 less, 20 on
        // each side. For a screen 1500 high the area runs from 470 to 1490.
        area.Rect!.AnchorMin = Vector2.Zero;
        area.Rect.AnchorMax = Vector2.One;
        area.Rect.Pivot = new Vector2(0.5f, 1);
        area.Rect.SizeDelta = new Vector2(-40, -ListTop - 10);
        area.Rect.AnchoredPosition = new Vector2(0, -ListTop);
        return area;
    }

    /// <summary>Why a rarity's filter leaves no rows (or no slots), centred where they would be.</summary>
    private static Label BuildFilterEmptyHint(SceneObject screen)
    {
        var area = ListArea("FilterEmptyHint", screen);
        // The text is empty until a filter needs it. The label's own object stays active while the
        // area around it is switched off, so showing the hint means activating the label's parent,
        // not just setting the text.
        var label = Label(Place("Label", area, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 160)), "", 46, Palette.Muted);
        label.ShrinkToFit = true;
        area.SetActive(false);
        return label;
    }

    /// <summary>The album's grid of every catalogue card, hidden until the player picks it.</summary>
    private static SceneObject BuildAlbum(SceneObject screen)
    {
        // Room under the last slots. It is much smaller than the list's end room, which has to
        // clear the sell mode's bar.
        const float albumEnd = 40;
        var (album, content) = ScrollingGrid("Album", screen, albumEnd, l =>
        {
            l.Columns = AlbumColumns;
            l.RowHeight = SlotHeight;
            l.Spacing = SlotSpacing;
            l.ColumnSpacing = SlotSpacing;
            l.Padding = new Padding { Left = 6, Right = 26, Top = 6, Bottom = albumEnd };
        });
        var grid = content.GetComponent<RecyclingList>();
        var template = new Prefab(BuildSlot);
        // Sits on the outer view object, the one that is returned, so Build can find it there
        // again to set the close-up. The grid it fills is one level down, on the content.
        album.AddComponent<AlbumScreen>(a =>
        {
            a.list = grid;
            a.slotTemplate = template;
        });
        // Switched off only after its components are in place, so the whole album goes on and off
        // with this one object.
        album.SetActive(false);
        return album;
    }

    /// <summary>List and Album, side by side at the title line's left end (Sell has its right end).</summary>
    private static void BuildViewPills(SceneObject screen)
    {
        // Mirrors the sell control's position: the same height, with the horizontal offset's sign
        // turned round and the anchor at the left edge. Moving that control moves these pills with
        // it.
        var position = SellModeBuilder.ScreenControlPosition with { X = -SellModeBuilder.ScreenControlPosition.X };
        var band = Place("Views", screen, new Vector2(0, 1), position, SellModeBuilder.ScreenControlSize);
        var row = PillRow(band, "Pills", alignment: 0.5f, spacing: 8, new Padding());
        foreach (var (album, key, text) in new[] { (false, "CollectionViewList", "Список"), (true, "CollectionViewAlbum", "Альбом") })
        {
            // Two pills and the gap of 8 fill the control's width exactly: with a width of 308
            // each pill gets 150, and 150 + 8 + 150 is 308. The 8 has to match the row's spacing
            // above.
            TextPill(album ? "Album" : "List", row, new Vector2((SellModeBuilder.ScreenControlSize.X - 8) / 2, SellModeBuilder.ScreenControlSize.Y),
                10, key, text, b => b.album = album);
        }
    }

    /// <summary>
    /// One slot of the album: a card-shaped frame, the picture box with the copies badge (owned) or a lock (missing),
    /// the name and the rarity's name.
    /// </summary>
    public static SceneObject BuildSlot()
    {
        var slot = SceneObject.Ui("AlbumSlot");
        // Only the height is fixed. The width of zero is no real size: the columns of the grid
        // decide it, and the picture box below stretches with the slot.
        slot.Rect!.SizeDelta = new Vector2(0, SlotHeight);
        var frame = Image(slot, Palette.Panel, cornerRadius: 28, raycast: true);
        frame.GradientTop = Palette.PanelTop;

        var box = Node("PictureBox", slot);
        box.Rect!.AnchorMin = new Vector2(0, 1);
        box.Rect.AnchorMax = new Vector2(1, 1);
        box.Rect.Pivot = new Vector2(0.5f, 1);
        box.Rect.SizeDelta = new Vector2(-28, SlotPictureHeight);
        box.Rect.AnchoredPosition = new Vector2(0, -14);
        Image(box, Palette.Pill, cornerRadius: 20);
        // The size here and the picture limits given to AlbumSlotVisual at the end are the same
        // 270 by 216. Change them together, or pictures are fitted to a different area than the
        // one laid out.
        var icon = Place("Icon", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(270, SlotPictureHeight - 20));
        var iconImage = Image(icon, Color.White);
        iconImage.PreserveAspect = false;

        // The padlock is drawn from plain shapes. The shackle is a clear box with an outline,
        // rounded by half its width so its top is an arch. It reaches 60 units down while the body
        // starts at 44, so the body, added later, hides the lower 16 units.
        var lockMark = Place("Lock", box, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(84, 104));
        var shackle = Place("Shackle", lockMark, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(56, 60));
        var ring = Image(shackle, Color.Clear, cornerRadius: 28);
        ring.OutlineWidth = 10;
        ring.OutlineColor = Palette.Muted;
        var body = Place("Body", lockMark, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(84, 60));
        Image(body, Palette.Muted, cornerRadius: 12);
        Image(Place("Keyhole", body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 26)), Palette.Night, cornerRadius: 7);

        // Centred 50 in from the box's right edge and 88 wide, so it stays inside the picture box
        // with 6 units to spare at the right and at the bottom.
        var badge = Place("Count", box, new Vector2(1, 0), new Vector2(-50, 30), new Vector2(88, 48));
        var badgeImage = Image(badge, Palette.Night.WithAlpha(0.92f), cornerRadius: 24);
        badgeImage.OutlineWidth = 2;
        var countLabel = Label(Stretch("Label", badge, 4), "×1", 32, Color.White, bold: true);
        countLabel.Wrap = false;
        countLabel.ShrinkToFit = true;

        var name = Place("Name", slot, new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(290, 84));
        var nameLabel = Label(name, "", 34, Color.White, bold: true);
        nameLabel.Wrap = true;
        nameLabel.ShrinkToFit = true;
        nameLabel.ShadowColor = Color.Black.WithAlpha(0.45f);

        var rarity = Place("Rarity", slot, new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(290, 48));
        var rarityLabel = Label(rarity, "", 30, Color.White, bold: true);
        rarityLabel.Wrap = false;
        rarityLabel.ShrinkToFit = true;

        // Owned and missing cards use the same slot: the visual gets both the copies badge and the
        // lock, and neither is hidden here. That choice belongs to the visual once a card is
        // bound.
        slot.AddComponent<AlbumSlotVisual>(v =>
        {
            v.frame = frame;
            v.picture = iconImage;
            v.cardName = nameLabel;
            v.rarityName = rarityLabel;
            v.countBadge = badge;
            v.count = countLabel;
            v.badgeOutline = badgeImage;
            v.lockMark = lockMark;
            v.pictureWidth = 270;
            v.pictureHeight = SlotPictureHeight - 20;
        });
        CardCloseUpBuilder.RowMark(slot, box);
        return slot;
    }

    /// <summary>The thumb in the list's right margin, over the rows' ends; the sell mode's bar covers its bottom end.</summary>
    private static void BuildScrollIndicator(SceneObject list, ScrollView scroll, float endRoom)
    {
        var track = Node("ScrollTrack", list);
        // The track is 10 wide and ends 4 units from the right edge, so it covers the strip from 4
        // to 14. The rows' right padding of 26 leaves 12 units between them and the track.
        track.Rect!.AnchorMin = new Vector2(1, 0);
        track.Rect.AnchorMax = new Vector2(1, 1);
        track.Rect.Pivot = new Vector2(1, 0.5f);
        track.Rect.SizeDelta = new Vector2(10, -24);
        track.Rect.AnchoredPosition = new Vector2(-4, 0);
        var thumb = Node("Thumb", track);
        // Anchored and pivoted at the track's top, so a position of zero is the start of the list
        // and moving down means a negative offset. The height of 60 is only a starting size.
        thumb.Rect!.AnchorMin = new Vector2(0, 1);
        thumb.Rect.AnchorMax = new Vector2(1, 1);
        thumb.Rect.Pivot = new Vector2(0.5f, 1);
        thumb.Rect.SizeDelta = new Vector2(0, 60);
        Image(thumb, Palette.Muted.WithAlpha(0.7f), cornerRadius: 5);
        list.AddComponent<ListScrollIndicator>(i =>
        {
            i.scroll = scroll;
            i.thumb = thumb.Rect;
            i.endRoom = endRoom;
        });
    }

    /// <summary>
    /// The out parts start with neutral values ("0/0", no text, an empty bar) and are filled in
    /// through InventoryScreen.
    /// </summary>
    private static SceneObject BuildCounter(SceneObject screen, out Label count, out Label perRarity, out Image bar)
    {
        var panel = Place("Counter", screen, new Vector2(0.5f, 1), new Vector2(0, -255), new Vector2(1000, 140));
        var image = Image(panel, Palette.Panel, cornerRadius: 36);
        image.GradientTop = Palette.PanelTop;
        image.OutlineWidth = 2;
        image.OutlineColor = Palette.Accent.WithAlpha(0.6f);

        // The total runs from 30 to 310 across the 1000 wide panel and the rarities from 360 to
        // 990, so they cannot meet. Longer texts shrink inside their boxes instead of wrapping
        // onto the bar below.
        var total = Place("Count", panel, new Vector2(0, 0.5f), new Vector2(170, 14), new Vector2(280, 80));
        count = Label(total, "0/0", 64, Palette.Gold, bold: true);
        count.Wrap = false;
        count.ShrinkToFit = true;
        count.ShadowColor = Color.Black.WithAlpha(0.5f);

        var rarities = Place("Rarities", panel, new Vector2(1, 0.5f), new Vector2(-325, 14), new Vector2(630, 70));
        perRarity = Label(rarities, "", 38, Palette.Text, TextAlign.Right, bold: true);
        perRarity.Wrap = false;
        perRarity.ShrinkToFit = true;

        var track = Place("Bar", panel, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(920, 18));
        Image(track, Palette.Pill, cornerRadius: 9);
        var fill = Stretch("Fill", track);
        bar = Image(fill, Palette.Gold, cornerRadius: 9);
        bar.GradientTop = Color.Hex("FFE08A");
        // The fill spans the whole track and FillAmount decides how much of it is drawn: 0 draws
        // nothing, 0.5 the left or right half, 1 all of it. Progress therefore needs no resizing.
        bar.Filled = true;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        return panel;
    }

    private static void BuildChoices(SceneObject screen)
    {
        // Sorts and filters share this 1000 wide band from opposite ends. Four sort pills take 4 ×
        // 130 + 3 × 10 + 1 = 551, leaving 449. Six dots need 6 × 62 + 5 × 8 + 2 = 414 and fit;
        // seven need 484 and would run into the sorts, as would a fifth sort pill beside six dots.
        var row = Place("Choices", screen, new Vector2(0.5f, 1), new Vector2(0, -383), new Vector2(1000, 84));
        var sorts = PillRow(row, "Sorts", alignment: 0, spacing: 10, new Padding { Left = 1 });
        foreach (var (sort, key, text) in Sorts)
        {
            var pill = TextPill("Sort" + sort, sorts, new Vector2(130, 72), 8, key, text, b => b.sort = sort);
            // Only the date pill gets the second label; the other sorts are finished at this
            // point.
            if (sort != CollectionSort.Owned) continue;
            // A second tap turns the date's order round; the pill then says so.
            var newest = LocalizedLabel(Stretch("Newest", pill, 8), "SortNewest", "Новые", 32, Palette.Muted, bold: true);
            newest.Wrap = false;
            newest.ShrinkToFit = true;
            newest.SceneObject.SetActive(false);
            // TextPill has already added the button, so it can be fetched here. The extra label
            // lies over the pill's normal one and starts hidden, so that the two words are not
            // drawn on top of each other.
            pill.GetComponent<CollectionChoiceButton>()!.newestLabel = newest;
        }

        // Filter dots, right-aligned: every rarity, then each rarity in its own colour.
        var filters = PillRow(row, "Filters", alignment: 1, spacing: 8, new Padding { Right = 2 });
        var rarities = CollectionCompletion.Rarities;
        // Starts at -1 to make the "all" pill in the same loop. At -1 the rarity is null, the name
        // is "FilterAll" and the colour is the text colour; from 0 on, the rarity comes from the
        // array. A null filter is thus the value for no filtering.
        for (int i = -1; i < rarities.Length; i++)
        {
            Rarity? rarity = i < 0 ? null : rarities[i];
            var pill = Place(rarity is { } r ? "Filter" + r : "FilterAll", filters, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(62, 62));
            var color = rarity?.GetColor() ?? Palette.Text;
            var background = Image(pill, Palette.Panel, cornerRadius: 31, raycast: true);
            background.OutlineColor = color;
            // Stays null for a rarity's pill. The letter on its dot is not handed to the button,
            // so the button's text colours concern the "all" pill only.
            Label? label = null;
            if (rarity == null)
            {
                label = LocalizedLabel(Stretch("Label", pill, 6), "FilterAll", "Все", 26, Palette.Muted, bold: true);
                label.Wrap = false;
                label.ShrinkToFit = true;
            }
            else
            {
                // The rarity's letter on its dot: the colour alone does not tell every player which it is.
                var dot = Place("Dot", pill, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(42, 42));
                Image(dot, color, cornerRadius: 21);
                var letter = Label(Stretch("Letter", dot, 2), RarityMarks.Letter(rarity.Value), 30, Palette.Night, bold: true);
                letter.Wrap = false;
                letter.ShrinkToFit = true;
            }
            pill.AddComponent<CollectionChoiceButton>(b =>
            {
                b.filter = rarity;
                b.background = background;
                b.label = label;
                b.selectedColor = color.WithAlpha(0.45f);
                b.unselectedColor = Palette.Panel;
                b.selectedTextColor = Palette.Night;
                b.unselectedTextColor = Palette.Muted;
            });
        }
    }

    /// <summary>A pill with a word on it that <paramref name="pick"/> makes a sort or a view choice, lit in the accent colour while chosen.</summary>
    private static SceneObject TextPill(string name, SceneObject row, Vector2 size, float inset, string key, string text, Action<CollectionChoiceButton> pick)
    {
        var pill = Place(name, row, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var background = Image(pill, Palette.Panel, cornerRadius: 36, raycast: true);
        background.OutlineColor = Palette.Accent;
        var label = LocalizedLabel(Stretch("Label", pill, inset), key, text, 32, Palette.Muted, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        pill.AddComponent<CollectionChoiceButton>(b =>
        {
            // Runs before the shared settings, so a caller can set only what the pill picks; a
            // colour or label set there would be overwritten below.
            pick(b);
            b.background = background;
            b.label = label;
            b.selectedColor = Palette.Accent;
            b.unselectedColor = Palette.Panel;
            b.selectedTextColor = Palette.Text;
            b.unselectedTextColor = Palette.Muted;
        });
        return pill;
    }

    /// <summary>A row of pills across the whole choices band, each keeping its size, centred on the band's middle line.</summary>
    private static SceneObject PillRow(SceneObject band, string name, float alignment, float spacing, Padding padding)
    {
        // Each row covers its whole band, so several can lie in one band and are kept apart by
        // alignment alone: 0 packs the pills to the left, 0.5 to the middle, 1 to the right.
        var row = Stretch(name, band);
        row.AddComponent<HorizontalLayout>(l =>
        {
            l.Alignment = alignment;
            l.Spacing = spacing;
            l.Padding = padding;
            l.ControlChildHeight = false;
        });
        return row;
    }

    /// <summary>One row of the list: frame, rarity stripe, picture box with its count badge, name and category, value.</summary>
    public static SceneObject BuildRow()
    {
        var row = SceneObject.Ui("InventoryEntry");
        // The width is left to the list that places the row. Parts are therefore anchored to the
        // left or right edge, and the free space falls between the name and the value.
        row.Rect!.SizeDelta = new Vector2(0, RowHeight);
        var frame = Image(row, Palette.Panel, cornerRadius: 34, raycast: true);
        frame.GradientTop = Palette.PanelTop;
        frame.OutlineWidth = 4;

        var stripe = Place("Stripe", row, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(10, RowHeight - 56));
        var stripeImage = Image(stripe, Color.White, cornerRadius: 5);

        var box = Place("PictureBox", row, new Vector2(0, 0.5f), new Vector2(40 + PictureBox / 2, 0), new Vector2(PictureBox, PictureBox));
        Image(box, Palette.Pill, cornerRadius: 24);
        var glow = Place("Glow", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PictureBox, PictureBox));
        var glowImage = Image(glow, Color.White, GameArt.Sprite("UI/glow"));
        glowImage.PreserveAspect = false;
        var icon = Place("Icon", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PictureBox - 16, PictureBox - 16));
        var iconImage = Image(icon, Color.White);
        iconImage.PreserveAspect = false;

        CardCloseUpBuilder.RowMark(row, box);
        // Hangs over the box's lower right corner: 31 units past its right edge and 16 below it.
        // The box ends at 176, so the badge ends at 207, just short of the texts at 215.
        var badge = Place("CountBadge", box, new Vector2(1, 0), new Vector2(-4, 8), new Vector2(70, 48));
        var badgeImage = Image(badge, Palette.Night.WithAlpha(0.92f), cornerRadius: 24);
        badgeImage.OutlineWidth = 2;
        var countLabel = Label(Stretch("Count", badge, 4), "1", 32, Color.White, bold: true);
        countLabel.Wrap = false;
        countLabel.ShrinkToFit = true;

        // The horizontal centre is written as left edge plus half the width: 215 + 270, with a
        // width of 540. The category below uses the same sum, which keeps both texts on one left
        // edge.
        var name = Place("Name", row, new Vector2(0, 0.5f), new Vector2(215 + 270, 26), new Vector2(540, 66));
        var nameLabel = Label(name, "", 46, Color.White, TextAlign.Left, bold: true);
        nameLabel.Wrap = false;
        nameLabel.ShrinkToFit = true;
        nameLabel.ShadowColor = Color.Black.WithAlpha(0.45f);

        var category = Place("Category", row, new Vector2(0, 0.5f), new Vector2(215 + 270, -32), new Vector2(540, 48));
        var categoryLabel = Label(category, "", 32, Palette.Muted, TextAlign.Left);
        categoryLabel.Wrap = false;
        categoryLabel.ShrinkToFit = true;

        var price = Place("Price", row, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 70));
        var priceLabel = Label(price, "", 44, Color.White, TextAlign.Right, bold: true);
        priceLabel.Wrap = false;
        priceLabel.ShrinkToFit = true;
        // Wraps the coin picture in a new sprite because the cached one is named after its path,
        // while the price text has to find the coin under the money sprite's name.
        priceLabel.SpriteAsset = new[] { new Sprite(GameArt.Sprite("UI/coin").Picture, OmbrixPacks.Opening.CardReveal.MoneySpriteName) };

        // In the sell mode the toggle takes the right end and the value steps aside for it.
        SellModeBuilder.RowToggle(row, new Vector2(1, 0.5f), new Vector2(-78, 0), cornerRadius: 34);
        row.AddComponent<InventoryEntryVisual>(v =>
        {
            // The graphics that take the card's rarity colour, which is why they are built white.
            // Frame, badge and glow are passed separately below.
            v.rarityColorContent = new Graphic[] { stripeImage, nameLabel, countLabel, priceLabel };
            v.cardName = nameLabel;
            v.category = categoryLabel;
            v.count = countLabel;
            v.price = priceLabel;
            v.icon = iconImage;
            v.shape = frame;
            v.badge = badgeImage;
            v.glow = glowImage;
            // The value normally spans 240 to 20 units from the right edge. Shifted by 128 it
            // spans 368 to 148, which clears the toggle's place centred 78 from that edge.
            v.sellModeShift = new Vector2(-128, 0);
            // Equal to the icon's laid out size of 120 by 120, which keeps a fitted picture 8
            // units inside the box on each side.
            v.maxWidth = PictureBox - 16;
            v.maxHeight = PictureBox - 16;
        });
        return row;
    }
}
