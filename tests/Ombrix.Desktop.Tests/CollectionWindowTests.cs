using System.Numerics;
using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using Ombrix.Game;
using OmbrixPacks.Cards;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program with a collection of 5,000 distinct cards, scrolled through synthesized X events: the wheel
/// and a drag move the list, and the captured screen shows the rows that now lie under the viewport.
/// </summary>
public sealed class CollectionWindowTests : WindowTestBase
{
    private const string Tab = "Game/Canvas/Screens/Collection";

    // The collection is the game's own static: each test starts from its own data folder.
    public CollectionWindowTests() => InventoryData.ResetForTests();

    [WindowFact]
    public void Five_thousand_cards_scroll_with_the_wheel_and_by_dragging_and_the_screen_shows_the_rows_in_view()
    {
        var cards = SampleCollection.Cards(SampleCollection.Catalogue(), 5000);
        SampleCollection.WriteInventory(Path.Combine(DataPath, InventoryData.FileName), cards);
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/BottomMenu/Collection")!));
        var screen = host.Find(Tab)!.GetComponent<InventoryScreen>()!;
        var list = screen.List!;
        var scroll = host.Find(Tab + "/List")!.GetComponent<ScrollView>()!;
        Assert.Equal(5000, screen.Shown.Count);
        host.Step(20);
        Keep(host, "collection-top");
        var top = RowsInView(host, list);
        Assert.Equal(0, top[0]);

        var middle = HeadlessHost.ScreenCenterOf(scroll.SceneObject);
        host.Wheel(middle, -10);
        host.Step(10);
        Keep(host, "collection-wheel");
        Assert.Equal(10 * scroll.WheelStep, scroll.Offset, 1);
        AssertScreenShowsRows(host, list, scroll);

        float before = scroll.Offset;
        host.Drag(middle + new Vector2(0, -200), middle + new Vector2(0, 200), 12);
        host.Step(120); // the flick glides and stops
        Keep(host, "collection-drag");
        Assert.True(scroll.Offset > before + 300, $"The drag moved the list from {before} to {scroll.Offset}.");
        AssertScreenShowsRows(host, list, scroll);
        Assert.InRange(list.Rows.Count, 5, 16);

        // Far down the list, past the first thousand rows, the rows are still the right cards, found by their item.
        scroll.NormalizedPosition = 0.7f;
        host.Step(30);
        Keep(host, "collection-far");
        AssertScreenShowsRows(host, list, scroll);
        foreach (int item in RowsInView(host, list))
            Assert.Equal(cards[item].Name, host.Find($"{Tab}/List/Content/#{item}/Name")!.GetComponent<Label>()!.Text);
    }

    /// <summary>The items of the rows whose middle lies inside the viewport, top down.</summary>
    private static int[] RowsInView(DesktopHarness host, RecyclingList list)
    {
        var view = host.Find(Tab + "/List")!.Rect!.CanvasBounds;
        return Enumerable.Range(0, list.Rows.Count)
            .Where(i => view.Contains(list.Rows[i].Rect!.CanvasBounds.Center))
            .Select(list.ItemOfRow).Order().ToArray();
    }

    /// <summary>
    /// Each row in view is drawn where the list puts it: its frame outline in the rarity colour at its left edge and
    /// its picture (many colours) in its box.
    /// </summary>
    private static void AssertScreenShowsRows(DesktopHarness host, RecyclingList list, ScrollView scroll)
    {
        var items = RowsInView(host, list);
        Assert.True(items.Length >= 4, $"Only {items.Length} rows in view.");
        Assert.True(host.RunUntil(() => items.All(i => list.RowOfItem(i)!.GetComponent<InventoryEntryVisual>()!.icon!.Texture != null), 60),
            "The pictures of the rows in view did not load.");
        host.Step();
        var probe = new ScreenProbe(host.CaptureScreen());
        foreach (int item in items)
        {
            var visual = list.RowOfItem(item)!.GetComponent<InventoryEntryVisual>()!;
            var rarity = visual.InventoryEntry!.card.Rarity.GetColor();
            var stripe = HeadlessHost.ScreenCenterOf(visual.rarityColorContent[0].SceneObject);
            Assert.True(ScreenProbe.Near(probe.Average(stripe, 1), rarity, 0.2f),
                $"Row {item}'s stripe at {stripe} is {ScreenProbe.Describe(probe.Average(stripe, 1))}, not {ScreenProbe.Describe(rarity)}.");
            int colours = probe.DistinctColours(HeadlessHost.ScreenCenterOf(visual.icon!.SceneObject), 24);
            Assert.True(colours > 20, $"Row {item}'s picture is not drawn ({colours} colours).");
        }
    }
}
