using System.Numerics;
using Inventory;
using Inventory.Screen.SellMode;
using MoneyManagement;
using Ombrix.Engine;
using Ombrix.Game;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The selection mode and the sale in the real window, through synthesized X events: a row held for a second,
/// another tapped, the mode bar and the confirmation captured, the sale paid into the top bar.
/// </summary>
public sealed class SellModeWindowTests : WindowTestBase
{
    private const string Screen = "Game/Canvas/Screens/Collection";

    [WindowFact]
    public void A_held_row_starts_the_mode_a_tap_adds_a_card_and_the_confirmed_sale_pays_their_worth()
    {
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        var cards = CardsRepository.Cards!.Take(3).ToArray();
        foreach (var card in cards.Append(cards[0])) InventoryData.AddCard(card);
        int moneyBefore = MoneyManager.GetMoney();

        // Stand-in rows: the collection's own rows carry the same toggle and entry.
        var screen = host.Find(Screen)!;
        screen.Find("Emblem")!.SetActive(false);
        var parts = SellModeBuilder.Build(screen, host.Find("Game/Canvas")!);
        var rows = cards.Select((card, i) => Row(screen, i, InventoryData.GetEntry(card.Id)!)).ToArray();
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/BottomMenu/Collection") ?? host.Find("Game/Canvas/BottomMenu/Collection")!));
        host.Step(30);
        foreach (var (row, i) in rows.Select((r, i) => (r, i))) row.Bind(InventoryData.GetEntry(cards[i].Id));

        var first = HeadlessHost.ScreenCenterOf(rows[0].SceneObject) - new Vector2(60, 0);
        host.Press(first);
        host.Step(70); // a little over a second at 60 frames a second
        Assert.True(parts.Controller.SellModeEnabled, "Holding a row for a second did not start the mode.");
        host.Release(first);
        host.Tap(HeadlessHost.ScreenCenterOf(rows[2].SceneObject) - new Vector2(60, 0));
        host.Step(10);
        Assert.Equal(2, parts.Controller.SelectedCount);
        int worth = CardSale.TotalValue(new[] { cards[0], cards[2] }.Select(c => InventoryData.GetEntry(c.Id)!));
        Keep(host, "sell-mode-bar");

        var bar = new ScreenProbe(host.CaptureScreen());
        var sell = HeadlessHost.ScreenCenterOf(parts.Bar.sellButton!.SceneObject);
        Assert.True(ScreenProbe.Near(bar.Average(sell + new Vector2(-50, 12), 3), Palette.Gold, 0.2f), "The Sell button is not drawn gold.");
        var totalAt = HeadlessHost.ScreenCenterOf(parts.Bar.totalLabel!.SceneObject);
        int gold = bar.Count(new Rect(totalAt.X - 110, totalAt.Y - 20, 220, 40), c => ScreenProbe.Near(c, Palette.Gold, 0.2f));
        Assert.True(gold > 150, $"{gold} gold pixels of the total");
        var tick = HeadlessHost.ScreenCenterOf(rows[0].toggleObject!);
        Assert.True(ScreenProbe.Near(bar.Average(tick + new Vector2(0, 14), 2), Palette.Gold, 0.25f)
            || ScreenProbe.Near(bar.Average(tick + new Vector2(16, 0), 2), Palette.Gold, 0.25f), "The held row's toggle is not on.");

        host.Tap(sell);
        host.Step(10);
        Assert.True(parts.Dialog.IsShown);
        Keep(host, "sell-confirm");
        var asked = new ScreenProbe(host.CaptureScreen());
        // The backdrop dims everything outside the question, the top bar too.
        var corner = new Vector2(20, host.ScreenSize.Y - 20);
        Assert.True(asked.Average(corner, 3).R < bar.Average(corner, 3).R * 0.6f + 0.02f, "The confirmation does not dim the screen.");

        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/SellConfirm/Dialog/Panel/Confirm")!));
        host.Step(80); // the top bar counts up
        Assert.Equal(moneyBefore + worth, MoneyManager.GetMoney());
        Assert.Equal(new[] { 1, 1, 0 }, cards.Select(InventoryData.GetCount));
        Assert.False(parts.Controller.SellModeEnabled);
        Keep(host, "sell-done");
    }

    private static SellEntry Row(SceneObject screen, int index, InventoryEntry entry)
    {
        var row = Place($"Row{index}", screen, new Vector2(0.5f, 1), new Vector2(0, -300 - 250 * index), new Vector2(940, 220));
        var image = Image(row, entry.card.Rarity.GetColor().WithAlpha(0.35f), cornerRadius: 30, raycast: true);
        image.OutlineWidth = 3;
        image.OutlineColor = entry.card.Rarity.GetColor();
        Label(Place("Name", row, new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(600, 100)), entry.card.Name ?? "", 50, Palette.Text, TextAlign.Left, bold: true);
        return SellModeBuilder.RowToggle(row, new Vector2(1, 0.5f), new Vector2(-90, 0));
    }
}
