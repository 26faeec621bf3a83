using System.Numerics;
using Inventory;
using Inventory.Screen.SellMode;
using MoneyManagement;
using Ombrix.Engine;
using Ombrix.Game;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The selection mode and the sale in the real window, through synthesized X events: a row held for a second,
/// another tapped, the mode bar and the confirmation captured, the sale paid into the top bar.
/// </summary>
public sealed class SellModeWindowTests : WindowTestBase
{
    private const string Screen = "Game/Canvas/Screens/Collection";

    // The collection is static: an earlier test's cards must not be counted here.
    public SellModeWindowTests() => InventoryData.ResetForTests();

    [WindowFact]
    public void A_held_row_starts_the_mode_a_tap_adds_a_card_and_the_confirmed_sale_pays_their_worth()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        var cards = CardsRepository.Cards!.Take(3).ToArray();
        foreach (var card in cards.Append(cards[0])) InventoryData.AddCard(card);
        int moneyBefore = MoneyManager.GetMoney();

        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/BottomMenu/Collection")!));
        host.Step(30);
        var screen = host.Find(Screen)!;
        var controller = SellController.Singleton!;
        var bar = screen.GetComponentInChildren<SellModeBar>()!;
        var dialog = host.Find("Game/Canvas/SellConfirm")!.GetComponent<SellConfirmDialog>()!;
        SellEntry RowOf(Card card) => screen.GetComponentsInChildren<SellEntry>().Single(e => e.Entry?.card.Id == card.Id);
        Vector2 On(Card card) => OnName(RowOf(card));

        host.Press(On(cards[0]));
        host.Step(70); // a little over a second at 60 frames a second
        Assert.True(controller.SellModeEnabled, "Holding a row for a second did not start the mode.");
        host.Release(On(cards[0]));
        host.Tap(On(cards[2]));
        host.Step(10);
        Assert.Equal(2, controller.SelectedCount);
        int worth = CardSale.TotalValue(new[] { cards[0], cards[2] }.Select(c => InventoryData.GetEntry(c.Id)!));
        Keep(host, "sell-mode-bar");

        var shown = new ScreenProbe(host.CaptureScreen());
        var sell = HeadlessHost.ScreenCenterOf(bar.sellButton!.SceneObject);
        // The button's face below its word (the gradient lightens it towards its top), and the total's own box.
        var face = shown.Average(ScreenProbe.PointOf(bar.sellButton.SceneObject, 0.5f, 0.2f), 3);
        Assert.True(ScreenProbe.Near(face, Palette.Gold, 0.2f), $"The Sell button is drawn {ScreenProbe.Describe(face)}, not gold.");
        int gold = shown.Count(ScreenProbe.BoundsOf(bar.totalLabel!.SceneObject), c => ScreenProbe.Near(c, Palette.Gold, 0.2f));
        Assert.True(gold > 150, $"{gold} gold pixels of the total");
        // A toggle that is on is gold around its tick: read right of the tick (the copies badge covers its upper left).
        Assert.True(ScreenProbe.Near(shown.Average(ScreenProbe.PointOf(RowOf(cards[0]).toggleObject!, 0.9f, 0.5f), 1), Palette.Gold, 0.25f),
            "The held row's toggle is not on.");

        host.Tap(sell);
        host.Step(10);
        Assert.True(dialog.IsShown);
        Keep(host, "sell-confirm");
        var asked = new ScreenProbe(host.CaptureScreen());
        // The backdrop dims everything outside the question, the top bar and the menu too.
        foreach (var corner in new[] { new Vector2(20, host.ScreenSize.Y - 20), new Vector2(host.ScreenSize.X - 20, 20) })
            Assert.True(asked.Average(corner, 3).R < shown.Average(corner, 3).R * 0.6f + 0.02f, $"The confirmation does not dim the screen at {corner}.");

        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/SellConfirm/Dialog/Panel/Confirm")!));
        host.Step(80); // the top bar counts up
        Assert.Equal(moneyBefore + worth, MoneyManager.GetMoney());
        Assert.Equal(new[] { 1, 1, 0 }, cards.Select(InventoryData.GetCount));
        Assert.False(controller.SellModeEnabled);
        // The card whose last copy was sold has left the list.
        Assert.DoesNotContain(screen.GetComponentsInChildren<SellEntry>(), e => e.Entry?.card.Id == cards[2].Id);
        Keep(host, "sell-done");
    }

    [WindowFact]
    public void A_hold_fills_the_row_and_Sell_duplicates_of_a_card_held_five_times_leaves_one_on_disk()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        // The first card five times, the second once, four more twice each.
        var cards = CardsRepository.Cards!.Take(6).ToArray();
        for (int i = 0; i < 5; i++) InventoryData.AddCard(cards[0]);
        InventoryData.AddCard(cards[1]);
        foreach (var card in cards[2..].Concat(cards[2..])) InventoryData.AddCard(card);
        int moneyBefore = MoneyManager.GetMoney();

        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/BottomMenu/Collection")!));
        host.Step(30);
        var screen = host.Find(Screen)!;
        var controller = SellController.Singleton!;
        var row = screen.GetComponentsInChildren<SellEntry>().Single(e => e.Entry?.card.Id == cards[1].Id);
        var on = OnName(row);
        // The row's empty band below the card's category, left of the price: under the fill once the hold is half way.
        var category = ScreenProbe.BoundsOf(row.SceneObject.Find("Category")!);
        var middle = new Vector2(category.Center.X, (ScreenProbe.BoundsOf(row.SceneObject).Y + category.Y) / 2);
        var idle = new ScreenProbe(host.CaptureScreen()).Average(middle, 2);

        host.Press(on);
        host.Step(40); // two thirds of the hold
        Keep(host, "sell-hold");
        var held = new ScreenProbe(host.CaptureScreen()).Average(middle, 2);
        Assert.True(held.R > idle.R + 0.12f && held.R > held.B, $"The held row does not fill: {ScreenProbe.Describe(idle)} then {ScreenProbe.Describe(held)}.");
        host.Release(on);
        host.Step(5);
        Assert.False(controller.SellModeEnabled);
        Assert.True(ScreenProbe.Near(new ScreenProbe(host.CaptureScreen()).Average(middle, 2), idle, 0.04f), "The fill stays after the release.");

        host.Tap(HeadlessHost.ScreenCenterOf(host.Find(Screen + "/SellEntry")!));
        host.Step(10);
        Assert.True(controller.SellModeEnabled, "The Sell control did not start the mode.");
        // Taps on the row of the card held five times take a copy each.
        var five = screen.GetComponentsInChildren<SellEntry>().Single(e => e.Entry?.card.Id == cards[0].Id);
        var onFive = OnName(five);
        for (int i = 0; i < 3; i++)
        {
            host.Tap(onFive);
            host.Step(3);
        }
        Assert.Equal((3, "×3"), (controller.SelectedCount, five.copiesLabel!.Text));
        Keep(host, "sell-copies");
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find(Screen + "/SellDuplicates")!));
        host.Step(10);
        var dialog = host.Find("Game/Canvas/SellConfirm")!.GetComponent<SellConfirmDialog>()!;
        Assert.True(dialog.IsShown, "Sell duplicates did not ask.");
        Keep(host, "sell-confirm-duplicates");
        Assert.Equal($"{cards[0].Name} ×4, {cards[2].Name}, {cards[3].Name} and 2 more", dialog.cards!.Text);
        Assert.Equal("Sell 8 cards?", dialog.title!.Text);
        Assert.Equal("You keep at least one copy of each", dialog.lastCopies!.Text);

        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/SellConfirm/Dialog/Panel/Confirm")!));
        host.Step(80);
        int worth = 4 * CardSale.ValueOf(new InventoryEntry(cards[0])) + CardSale.TotalValue(cards[2..].Select(c => new InventoryEntry(c)));
        Assert.Equal(moneyBefore + worth, MoneyManager.GetMoney());
        var onDisk = InventoryFileFormat.Read(File.ReadAllBytes(Path.Combine(DataPath, InventoryData.FileName)));
        Assert.True(onDisk.IsIntact);
        Assert.Equal(cards.Select(c => (c.Id, 1)).Order(), onDisk.Entries.Select(e => (e.Key, e.Value.count)).Order());
        Keep(host, "sell-duplicates-done");
    }

    /// <summary>On the row's name, away from its toggle: a press there holds the row.</summary>
    private static Vector2 OnName(SellEntry row) => HeadlessHost.ScreenCenterOf(row.SceneObject.Find("Name")!);
}
