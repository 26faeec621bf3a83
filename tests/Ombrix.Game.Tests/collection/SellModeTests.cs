/*
 * Drives the card-selling mode of the collection screen with simulated presses and checks the
 * rows, the bar, the confirmation dialog, the money and the inventory together. The constructor
 * fills the static InventoryData and MoneyManager, builds the screen and binds three rows, so a
 * test starts from 100 money and known cards. A test then usually enters the mode through
 * EnterWith, changes the selection with TapRow or a toggle, and reads all rows at once through
 * Shown. Sales go through the bar's Sell button and the dialog's Confirm, so an assertion on money
 * or counts covers that whole path.
 */
using System.Numerics;
using Inventory;
using Inventory.Screen.SellMode;
using MoneyManagement;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Tests.Collection;

/// <summary>The selection mode on rows built by the real builders, driven by presses and releases on a headless host.</summary>
public sealed class SellModeTests : IDisposable
{
    /// <summary>
    /// Renown is what one copy sells for, so the totals expected below are sums of these numbers:
    /// Redline and Fade give 40 + 900 = 940. Changing a value, a name or the order breaks those
    /// expectations. The first three cards get a row each; Ember has none until a test binds it to
    /// one.
    /// </summary>
    private static readonly Card[] Cards =
    {
        new() { Name = "Redline", TexturePath = "ak/redline", Renown = 40, Rarity = Rarity.Rare },
        new() { Name = "Fade", TexturePath = "knife/fade", Renown = 900, Rarity = Rarity.Epic },
        new() { Name = "Sand", TexturePath = "p/sand", Renown = 5, Rarity = Rarity.Common },
        new() { Name = "Ember", TexturePath = "p/ember", Renown = 70, Rarity = Rarity.Uncommon },
    };

    private readonly TestScene _scene = new();
    private readonly SellModeParts _parts;
    /// <summary>
    /// Row i shows Cards[i] once the constructor is done, but a test may bind a row to another
    /// card, so the index does not identify the card for good.
    /// </summary>
    private readonly SellEntry[] _rows = new SellEntry[3];

    public SellModeTests()
    {
        // Redline x2, the others once.
        InventoryData.AddCard(Cards[0]);
        // The loop adds Cards[0] a second time, which makes Redline the one card with a duplicate
        // at the start.
        foreach (var card in Cards) InventoryData.AddCard(card);
        MoneyManager.SetMoney(100);

        var root = new SceneObject("Root");
        // The names given here and below are part of the tests: Host.Get finds controls by paths
        // such as Root/Canvas/Collection/SellEntry, so renaming an object breaks the lookup.
        var canvas = Canvas("Canvas", root);
        var screen = Stretch("Collection", canvas);
        _parts = SellModeBuilder.Build(screen, canvas);
        for (int i = 0; i < _rows.Length; i++)
        {
            // Below the title line, where the screen's Sell control sits.
            var row = Place($"Row{i}", screen, new Vector2(0.5f, 1), new Vector2(0, -300 - 260 * i), new Vector2(900, 220));
            Image(row, Palette.Panel, raycast: true);
            _rows[i] = SellModeBuilder.RowToggle(row, new Vector2(1, 0.5f), new Vector2(-80, 0));
        }
        _scene.Add(root);
        _scene.Step(1f / 60f);
        // Binding has to follow the AddCard calls, since GetEntry looks the card up among those
        // the collection holds.
        for (int i = 0; i < _rows.Length; i++) _rows[i].Bind(InventoryData.GetEntry(Cards[i].Id));
    }

    public void Dispose() => _scene.Dispose();

    private HeadlessHost Host => _scene.Host;
    private SellController Controller => _parts.Controller;

    /// <summary>Where to press a row: its left part, away from its toggle.</summary>
    private static Vector2 On(SellEntry row) => HeadlessHost.ScreenCenterOf(row.SceneObject) - new Vector2(150, 0);

    /// <summary>
    /// Leaves the pointer down on purpose, so a test can look at the state in the middle of a hold;
    /// the caller has to release it. Delta is set to a sixtieth of a second, so the hold advances
    /// in small frames rather than one jump.
    /// </summary>
    private void Hold(SellEntry row, float seconds)
    {
        Host.Delta = 1f / 60f;
        Host.Press(On(row));
        Host.StepSeconds(seconds);
    }

    /// <summary>
    /// No time is stepped between press and release, so this can never count as a hold.
    /// </summary>
    private void TapRow(SellEntry row)
    {
        Host.Press(On(row));
        Host.Release(On(row));
    }

    /// <summary>
    /// Holds for 1.05 seconds, just past the one second the mode needs, then releases. Afterwards
    /// the mode is on with this row selected at one copy, and the assertion stops a test early if
    /// that failed.
    /// </summary>
    private void EnterWith(SellEntry row)
    {
        Hold(row, 1.05f);
        Host.Release(On(row));
        Assert.True(Controller.SellModeEnabled);
    }

    /// <summary>
    /// Gives one letter per row, in row order. With the toggles shown, X is selected and o is not,
    /// while ! and ? mean that the toggle and the selection disagree. With the toggles hidden, - is
    /// the normal state and h is a selection left behind. Expected strings hold only X, o and -, so
    /// a mismatch shows up as a wrong letter: "oXo" means only the middle row is selected.
    /// </summary>
    private string Shown() => string.Concat(_rows.Select(r =>
        r.toggleObject!.ActiveSelf ? (r.toggle!.IsOn ? (r.Selected ? "X" : "!") : (r.Selected ? "?" : "o")) : (r.Selected ? "h" : "-")));

    /// <summary>
    /// The two durations lie on either side of the one-second threshold: 0.9 must leave everything
    /// as it was, 1.02 must enter the mode before the release.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1.02f, true)]
    public void A_hold_of_a_second_turns_the_mode_on_while_still_held_with_that_row_selected(float seconds, bool entered)
    {
        Hold(_rows[1], seconds);
        Assert.Equal(entered, Controller.SellModeEnabled);
        Assert.Equal(entered ? "oXo" : "---", Shown());

        // The release that ends the hold does not flip the row back.
        Host.Release(On(_rows[1]));
        Assert.Equal(entered ? "oXo" : "---", Shown());
        Assert.Equal(entered ? 1 : 0, Controller.SelectedCount);
    }

    [Fact]
    public void In_the_mode_taps_flip_rows_and_a_long_press_is_a_tap()
    {
        EnterWith(_rows[0]);
        // Redline is held twice: the first tap takes its second copy, the next leaves it out.
        TapRow(_rows[0]);
        // The row still reads X, because a second copy does not change the toggle; only the count
        // of 2 shows that the tap was taken.
        Assert.Equal(("Xoo", 2), (Shown(), Controller.SelectedCount));
        TapRow(_rows[0]);
        // The mode stays on with nothing selected: the toggles are still shown, hence o and not -.
        Assert.Equal("ooo", Shown());
        TapRow(_rows[0]);
        TapRow(_rows[2]);
        Assert.Equal("XoX", Shown());

        // No new hold in the mode: held past a second, the release flips like a tap.
        Hold(_rows[2], 1.5f);
        // Nothing changes while the press lasts, even after 1.5 seconds; the change comes with the
        // release. Sand is held once, so that release deselects it.
        Assert.Equal("XoX", Shown());
        Host.Release(On(_rows[2]));
        Assert.Equal("Xoo", Shown());

        // The toggle itself flips its row too.
        Host.Tap(_rows[1].toggleObject!);
        Assert.Equal("XXo", Shown());
    }

    [Fact]
    public void Done_hides_the_toggles_and_clears_the_selection_and_a_new_hold_selects_only_its_row()
    {
        EnterWith(_rows[0]);
        TapRow(_rows[1]);
        Host.Tap(Host.Get("Root/Canvas/Collection/SellModeBar/Panel/Done"));
        Assert.False(Controller.SellModeEnabled);
        Assert.Equal("---", Shown());
        Assert.Equal(0, Controller.SelectedCount);

        // Entering again proves that Done left nothing behind: the earlier selection of rows 0 and
        // 1 must not come back.
        EnterWith(_rows[2]);
        Assert.Equal("ooX", Shown());
        Assert.Equal(1, Controller.SelectedCount);
    }

    [Fact]
    public void Leaving_the_screen_leaves_the_mode_and_takes_the_question_away()
    {
        EnterWith(_rows[0]);
        Host.Tap(_parts.Bar.sellButton!.SceneObject);
        Assert.True(_parts.Dialog.IsShown);

        // The dialog sits under Canvas/SellConfirm, outside Collection, so hiding the screen does
        // not hide it by itself. It has to be closed as part of leaving the mode, otherwise the
        // question would stay on screen with an empty selection.
        Host.Get("Root/Canvas/Collection").SetActive(false);
        Assert.Equal((false, false, 0), (Controller.SellModeEnabled, _parts.Dialog.IsShown, Controller.SelectedCount));
        Host.Get("Root/Canvas/Collection").SetActive(true);
        Assert.Equal("---", Shown());
    }

    [Fact]
    public void A_scroll_started_on_a_row_neither_starts_the_mode_nor_flips_a_row()
    {
        Host.Press(On(_rows[0]));
        // The pointer moves before any time passes, so the press has already become a scroll when
        // the 1.2 seconds run, which would otherwise be long enough for a hold.
        Host.MoveTo(On(_rows[0]) + new Vector2(0, 120));
        Host.StepSeconds(1.2f);
        Assert.False(Controller.SellModeEnabled);
        Host.Release(On(_rows[0]) + new Vector2(0, 120));

        EnterWith(_rows[1]);
        // The same rule inside the mode: a drag that begins on row 0 must not select it, so only
        // row 1 stays marked.
        Host.Drag(On(_rows[0]), On(_rows[0]) + new Vector2(0, 200));
        Assert.Equal("oXo", Shown());
    }

    [Fact]
    public void The_selection_belongs_to_the_card_so_a_recycled_row_shows_the_card_it_is_given()
    {
        EnterWith(_rows[0]);
        var redline = _rows[0].Entry!;
        // The row scrolls away and comes back showing another card, then Redline again.
        _rows[0].Bind(InventoryData.GetEntry(Cards[3].Id));
        // Row 0 now shows Ember, which is not selected, so it reads o, while the count stays 1
        // because Redline is still selected with no row showing it.
        Assert.Equal("ooo", Shown());
        Assert.Equal(1, Controller.SelectedCount);
        _rows[2].Bind(redline);
        Assert.Equal("ooX", Shown());

        // Leaving the mode clears the cards no row shows now as well.
        Controller.StopSellMode();
        // Binding after the mode has ended checks that the row does not bring back a selection
        // stored for Redline.
        _rows[0].Bind(redline);
        Assert.Equal((0, "---"), (Controller.SelectedCount, Shown()));
    }

    [Fact]
    public void The_bar_counts_the_selection_and_totals_one_copy_of_each_and_the_sale_pays_it_after_confirmation()
    {
        var bar = _parts.Bar;
        Assert.False(bar.panel!.ActiveSelf);
        EnterWith(_rows[0]);
        TapRow(_rows[1]);
        Assert.True(bar.panel.ActiveSelf);
        Assert.Equal("2 selected", bar.countLabel!.Text);
        // Redline is owned twice but sells one copy: 40 + 900.
        Assert.Equal("940<sprite name=\"money_yellow_offset\">", bar.totalLabel!.Text);

        Host.Tap(bar.sellButton!.SceneObject);
        var dialog = _parts.Dialog;
        Assert.True(dialog.IsShown);
        Assert.Equal("Sell 2 cards?", dialog.title!.Text);
        Assert.Contains("940<sprite", dialog.body!.Text);

        // Cancel keeps everything, the mode and its selection too.
        Host.Tap(Host.Get("Root/Canvas/SellConfirm/Dialog/Panel/Cancel"));
        // Cancel closes only the dialog: the money is still 100 and both cards are still selected,
        // so the next tap on Sell asks the same question again.
        Assert.Equal((false, 100, 2), (dialog.IsShown, MoneyManager.GetMoney(), Controller.SelectedCount));

        Host.Tap(bar.sellButton.SceneObject);
        Host.Tap(Host.Get("Root/Canvas/SellConfirm/Dialog/Panel/Confirm"));
        Assert.Equal(1040, MoneyManager.GetMoney());
        // Redline drops from two copies to one, and Fade disappears since its only copy was sold.
        // The money above is 100 + 940 = 1040.
        Assert.Equal("Redlinex1,Sandx1,Emberx1", string.Join(",", InventoryData.GetEntries().Select(e => $"{e.card.Name}x{e.count}")));
        Assert.False(dialog.IsShown);
        Assert.False(Controller.SellModeEnabled);
        Assert.False(bar.panel.ActiveSelf);
    }

    [Fact]
    public void With_nothing_selected_the_bar_says_how_to_select_and_Sell_is_off()
    {
        EnterWith(_rows[0]);
        Host.Tap(_rows[0].toggleObject!);
        Assert.Equal("Tap cards to select them", _parts.Bar.countLabel!.Text);
        Assert.False(_parts.Bar.sellButton!.Interactable);
        // A tap on the disabled button must do nothing, which also rules out a dialog that asks
        // about zero cards.
        Host.Tap(_parts.Bar.sellButton.SceneObject);
        Assert.False(_parts.Dialog.IsShown);
    }

    [Fact]
    public void A_sale_that_cannot_be_saved_says_so_and_sells_nothing()
    {
        EnterWith(_rows[1]);
        // Makes the write of the collection fail, so the sale is refused after Confirm. The dialog
        // must stay open with the reason, and money, cards and selection must all be as before, so
        // the player can try again.
        InventoryData.Writer = (_, _, _) => throw new IOException("No space left on device");
        Host.Tap(_parts.Bar.sellButton!.SceneObject);
        Host.Tap(Host.Get("Root/Canvas/SellConfirm/Dialog/Panel/Confirm"));

        Assert.True(_parts.Dialog.IsShown);
        Assert.Equal("The sale could not be saved, so nothing was sold.", _parts.Dialog.body!.Text);
        Assert.Equal((100, 1, 1), (MoneyManager.GetMoney(), InventoryData.GetCount(Cards[1]), Controller.SelectedCount));
    }

    private SceneObject Dialog(string name) => Host.Get("Root/Canvas/SellConfirm/Dialog/Panel/" + name);

    private SellConfirmDialog Question => _parts.Dialog;

    private const string KeepsOne = "You keep at least one copy of each";

    /// <summary>
    /// Reads the four texts of the dialog as one tuple, so one assertion compares the whole
    /// question and a failure shows all of it.
    /// </summary>
    private (string Title, string Cards, string Last, string Total) Asked() =>
        (Question.title!.Text, Question.cards!.Text, Question.lastCopies!.Text, Question.body!.Text);

    [Fact]
    public void The_question_names_the_cards_says_which_are_last_copies_and_gives_the_total()
    {
        EnterWith(_rows[0]);
        TapRow(_rows[1]);
        TapRow(_rows[2]);
        Host.Tap(_parts.Bar.sellButton!.SceneObject);
        // Redline is owned twice; Fade and Sand once, so this sale takes their last copy.
        Assert.Equal(("Sell 3 cards?", "Redline, Fade, Sand", "Your last copy of: Fade, Sand", "You receive 945<sprite name=\"money_yellow_offset\">"), Asked());

        Host.Tap(Dialog("Cancel"));
        // Fade and Sand are held once, so one tap deselects each. Only Redline remains, with a
        // second copy left in the collection, and the last-copy line changes to KeepsOne.
        TapRow(_rows[1]);
        TapRow(_rows[2]);
        Host.Tap(_parts.Bar.sellButton.SceneObject);
        Assert.Equal(("Sell 1 cards?", "Redline", KeepsOne, "You receive 40<sprite name=\"money_yellow_offset\">"), Asked());
    }

    /// <summary>
    /// Up to three names are written out and the rest is a number: nine cards give A, B, C and 9 -
    /// 3 = 6 more. The names are generated as letters counted up from A.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(3, "A, B, C")]
    [InlineData(4, "A, B, C and 1 more")]
    [InlineData(9, "A, B, C and 6 more")]
    public void The_question_names_the_first_cards_and_counts_the_rest(int count, string expected) =>
        Assert.Equal(expected, SellConfirmDialog.Names(Enumerable.Range(0, count).Select(i => ((char)('A' + i)).ToString())));

    [Fact]
    public void Sell_duplicates_selects_every_copy_beyond_the_first_and_one_confirmation_leaves_one_of_each()
    {
        // Ember held five times, Redline twice.
        for (int i = 0; i < 4; i++) InventoryData.AddCard(Cards[3]);
        // Ember now has 1 + 4 = 5 copies and takes the place of Sand on row 2, so its copies label
        // can be checked.
        _rows[2].Bind(InventoryData.GetEntry(Cards[3].Id));
        var enter = Host.Get("Root/Canvas/Collection/SellEntry");
        var duplicates = Host.Get("Root/Canvas/Collection/SellDuplicates");
        Assert.Equal((true, false), (enter.ActiveSelf, duplicates.ActiveSelf));

        // The Sell control starts the mode with nothing selected.
        Host.Tap(enter);
        Assert.Equal((true, 0), (Controller.SellModeEnabled, Controller.SelectedCount));
        Assert.Equal((false, true), (enter.ActiveSelf, duplicates.ActiveSelf));
        // Selects Fade by hand first, to show that the duplicates replace the selection instead of
        // adding to it.
        TapRow(_rows[1]);

        Host.Tap(duplicates);
        // The selection is the duplicates only (Fade, held once, is no longer in it), and the question asks at once.
        Assert.True(Question.IsShown);
        // One Redline and four Ember make five cards, worth 40 + 4 × 70 = 320. The title counts
        // copies, not different cards.
        Assert.Equal(("Sell 5 cards?", "Redline, Ember ×4", KeepsOne, "You receive 320<sprite name=\"money_yellow_offset\">"), Asked());
        Assert.Equal(("5 selected", "320<sprite name=\"money_yellow_offset\">"), (_parts.Bar.countLabel!.Text, _parts.Bar.totalLabel!.Text));
        Assert.Equal("XoX", Shown());
        Assert.Equal(("×1", "×4"), (_rows[0].copiesLabel!.Text, _rows[2].copiesLabel!.Text));
        // Redline shows its label even at ×1 because it has more than one copy to choose from;
        // Fade is not selected and shows none.
        Assert.Equal((true, false, true), (_rows[0].copiesObject!.ActiveSelf, _rows[1].copiesObject!.ActiveSelf, _rows[2].copiesObject!.ActiveSelf));

        Host.Tap(Dialog("Confirm"));
        Assert.Equal("Redlinex1,Fadex1,Sandx1,Emberx1", string.Join(",", InventoryData.GetEntries().Select(e => $"{e.card.Name}x{e.count}")));
        Assert.Equal(420, MoneyManager.GetMoney());
        Assert.Equal((false, true, false), (Controller.SellModeEnabled, enter.ActiveSelf, duplicates.ActiveSelf));
        Assert.False(_rows[2].copiesObject!.ActiveSelf);
    }

    [Fact]
    public void Sell_duplicates_with_every_card_held_once_is_off_and_keeps_the_selection()
    {
        // Takes Redline down to one copy, so no card has a duplicate left.
        InventoryData.RemoveCard(Cards[0]);
        EnterWith(_rows[1]);
        var duplicates = Host.Get("Root/Canvas/Collection/SellDuplicates");
        Assert.False(duplicates.GetComponent<Button>()!.Interactable);
        Host.Tap(duplicates);
        // Calls the controller directly as well, since the disabled button keeps the tap from
        // reaching it. It must return false and leave Fade selected, rather than replace the
        // selection with an empty one.
        Assert.False(Controller.SelectDuplicates());
        Assert.Equal((false, 1, "oXo"), (Question.IsShown, Controller.SelectedCount, Shown()));
    }

    [Fact]
    public void Taps_on_a_selected_row_take_one_copy_more_up_to_all_and_the_bar_and_the_sale_follow()
    {
        // Redline (40) held four times.
        InventoryData.AddCard(Cards[0]);
        InventoryData.AddCard(Cards[0]);
        EnterWith(_rows[0]);
        var bar = _parts.Bar;
        var seen = new List<string>();
        // Records what the player sees after each tap. The total is cut at the first < to drop the
        // sprite tag, and with nothing selected only the bar's hint is kept.
        void Look() => seen.Add(Controller.SelectedCount == 0 ? $"{bar.countLabel!.Text}"
            : $"{_rows[0].copiesLabel!.Text} {bar.countLabel!.Text} {bar.totalLabel!.Text[..bar.totalLabel.Text.IndexOf('<')]}");
        Look();
        // Entering took the first copy, so three of these taps go up to four copies and the last
        // one wraps round to none.
        for (int i = 0; i < 4; i++)
        {
            TapRow(_rows[0]);
            Look();
        }
        Assert.Equal(new[] { "×1 1 selected 40", "×2 2 selected 80", "×3 3 selected 120", "×4 4 selected 160", "Tap cards to select them" }, seen);
        Assert.False(_rows[0].copiesObject!.ActiveSelf);

        // All four copies are the last copy too.
        for (int i = 0; i < 4; i++) TapRow(_rows[0]);
        // Four taps from none have selected all four copies again, so the question must warn about
        // the last copy even though the card was held several times.
        Host.Tap(bar.sellButton!.SceneObject);
        var (title, names, last, _) = Asked();
        Assert.Equal(("Sell 4 cards?", "Redline ×4", "Your last copy of: Redline"), (title, names, last));
        Host.Tap(Dialog("Cancel"));
        TapRow(_rows[0]);

        // The toggle flips the row whatever its copies; selected again it starts at one.
        TapRow(_rows[0]);
        TapRow(_rows[0]);
        // Two copies are selected here, and one tap on the toggle clears both, where a tap on the
        // row would have gone on to three.
        Host.Tap(_rows[0].toggleObject!);
        Assert.Equal((0, "ooo"), (Controller.SelectedCount, Shown()));
        Host.Tap(_rows[0].toggleObject!);
        TapRow(_rows[0]);
        TapRow(_rows[2]);
        // Redline went from one copy by the toggle to two by the tap, and Sand adds one, which
        // makes three.
        Assert.Equal((3, "×2"), (Controller.SelectedCount, _rows[0].copiesLabel!.Text));
        // A card held once shows no copies.
        Assert.False(_rows[2].copiesObject!.ActiveSelf);

        Host.Tap(bar.sellButton.SceneObject);
        Assert.Equal(("Sell 3 cards?", "Redline ×2, Sand", "Your last copy of: Sand", "You receive 85<sprite name=\"money_yellow_offset\">"), Asked());
        Host.Tap(Dialog("Confirm"));
        Assert.Equal("Redlinex2,Fadex1,Emberx1", string.Join(",", InventoryData.GetEntries().Select(e => $"{e.card.Name}x{e.count}")));
        // Two Redline and one Sand bring 2 × 40 + 5 = 85 on top of the 100.
        Assert.Equal(185, MoneyManager.GetMoney());
    }

    [Fact]
    public void A_held_row_fills_as_the_hold_goes_on_and_empties_when_it_ends()
    {
        var fill = _rows[1].holdFill!;
        Assert.False(fill.Enabled);
        Hold(_rows[1], 0.1f);
        Assert.False(fill.Enabled); // a tap's length shows nothing
        Host.StepSeconds(0.4f);
        Assert.True(fill.Enabled);
        // About 0.5 seconds of the hold have passed by now. The ranges are wide so that the test
        // does not depend on the exact curve of the fill, only on its growing with time.
        Assert.InRange(fill.FillAmount, 0.3f, 0.6f);
        Host.StepSeconds(0.3f);
        Assert.InRange(fill.FillAmount, 0.6f, 0.95f);
        Host.Release(On(_rows[1]));
        // Released after about 0.8 seconds, short of the threshold, so the fill goes and the mode
        // stays off.
        Assert.False(fill.Enabled);
        Assert.False(Controller.SellModeEnabled);

        // A scroll shows no fill; a full hold empties it as the mode starts.
        Host.Press(On(_rows[0]));
        Host.MoveTo(On(_rows[0]) + new Vector2(0, 120));
        Host.StepSeconds(0.6f);
        Assert.False(_rows[0].holdFill!.Enabled);
        Host.Release(On(_rows[0]) + new Vector2(0, 120));
        Hold(_rows[1], 1.05f);
        Assert.Equal((true, false), (Controller.SellModeEnabled, fill.Enabled));
    }

    [Fact]
    public void A_second_controller_removes_its_own_object()
    {
        var second = new SceneObject("Second");
        second.AddComponent<SellController>();
        _scene.Add(second);
        // The extra controller is removed once the scene has run a frame. The whole object goes,
        // not just the component, and Singleton must still be the first controller.
        _scene.Step(1f / 60f);

        Assert.True(second.IsDestroyed);
        Assert.Same(Controller, SellController.Singleton);
    }
}
