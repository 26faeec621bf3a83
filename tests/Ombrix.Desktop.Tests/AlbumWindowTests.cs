using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using Ombrix.Game;
using OmbrixPacks.Cards;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The Collection tab's album in the real program, driven through synthesized X events: the view pill switches to
/// it, the wheel scrolls its grid, and each slot's state (owned with its copies, or locked) is read by its path.
/// </summary>
public sealed class AlbumWindowTests : WindowTestBase
{
    private const string Tab = "Game/Canvas/Screens/Collection";
    private const string Grid = Tab + "/Album/Content";

    public AlbumWindowTests() => InventoryData.ResetForTests();

    private static DesktopHarness Start(DesktopRunOptions options)
    {
        var host = DesktopHarness.Open(options with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        try
        {
            Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
            host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/BottomMenu/Collection")!));
            host.Step(10);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private static bool Shown(DesktopHarness host, string path) =>
        host.Find(path) is { } found ? found.ActiveInHierarchy : throw new Xunit.Sdk.XunitException($"No control at '{path}'.");

    [WindowFact]
    public void The_album_is_picked_beside_the_title_scrolls_its_slots_through_recycled_cells_and_allocates_nothing_standing_still()
    {
        var catalogue = SampleCollection.Catalogue();
        // The first and the fourth card owned, three copies and one: the rest are locked.
        SampleCollection.WriteInventory(Path.Combine(DataPath, InventoryData.FileName), new[] { catalogue[0], catalogue[3], catalogue[1] });
        using var host = Start(Options());
        Assert.True(Shown(host, Tab + "/List"));
        Assert.False(Shown(host, Tab + "/Album"));

        host.Tap(HeadlessHost.ScreenCenterOf(host.Find(Tab + "/Views/Pills/Album")!));
        host.Step(20);
        Keep(host, "album-few");
        Assert.False(Shown(host, Tab + "/List"));
        Assert.True(Shown(host, Tab + "/Album"));
        Assert.False(Shown(host, Tab + "/Choices/Sorts"));
        Assert.Equal(1, SettingsStore.GetInt(CollectionView.AlbumKey));

        // Slot by slot in the catalogue's order: owned ones with their copies (1, 2 and 3 as the file cycles them).
        foreach (var (item, copies) in new[] { (0, 1), (1, 3), (2, 0), (3, 2), (4, 0) })
        {
            Assert.Equal(copies == 0, Shown(host, $"{Grid}/#{item}/PictureBox/Lock"));
            Assert.Equal(copies > 0, Shown(host, $"{Grid}/#{item}/PictureBox/Count"));
            var name = host.Find($"{Grid}/#{item}/Name")!.GetComponent<Label>()!.Text;
            Assert.Equal(copies > 0 ? catalogue[item].Name : AlbumSlotVisual.HiddenName, name);
            if (copies > 0) Assert.Equal("×" + copies, host.Find($"{Grid}/#{item}/PictureBox/Count/Label")!.GetComponent<Label>()!.Text);
        }

        // A still album: input, the world's step, drawing and the swap make nothing for the collector.
        host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) host.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"The album allocated {allocated} B in 30 still frames.");

        var grid = host.Find(Grid)!;
        var list = grid.GetComponent<RecyclingList>()!;
        var topCells = list.Rows.ToArray();
        var middle = HeadlessHost.ScreenCenterOf(host.Find(Tab + "/Album")!);
        var scroll = host.Find(Tab + "/Album")!.GetComponent<ScrollView>()!;
        for (int i = 0; i < 20 && scroll.NormalizedPosition > 0.001f; i++)
        {
            host.Wheel(middle, -10);
            host.Step(10);
        }
        Keep(host, "album-bottom");
        Assert.Equal(0f, scroll.NormalizedPosition, 2);
        int last = catalogue.Length - 1;
        Assert.NotNull(list.RowOfItem(last));
        Assert.Null(list.RowOfItem(0));
        Assert.True(Shown(host, $"{Grid}/#{last}/PictureBox/Lock"));
        Assert.Equal(AlbumSlotVisual.HiddenName, host.Find($"{Grid}/#{last}/Name")!.GetComponent<Label>()!.Text);
        Assert.Equal(catalogue[last].Rarity.GetColor(), host.Find($"{Grid}/#{last}/Rarity")!.GetComponent<Label>()!.Color);
        // The top's cells were handed the bottom's cards, and no more cells were made than one screenful and the
        // rows kept beyond each edge hold.
        Assert.Contains(list.Rows, topCells.Contains);
        float step = list.RowHeight + list.Spacing;
        int screenful = ((int)MathF.Ceiling(scroll.PageHeight / step) + 1 + 2 * list.ExtraRows) * list.Columns;
        Assert.InRange(grid.Children.Count, topCells.Length, screenful);

    }

    // The large window does not fit the test display, so it is looked at after the taps, not tapped.
    [WindowTheory]
    [InlineData(0)]
    [InlineData(5000)]
    public void An_empty_collection_locks_every_slot_and_a_large_one_fills_them_at_either_size(int cards)
    {
        var catalogue = SampleCollection.Catalogue();
        if (cards > 0)
            SampleCollection.WriteInventory(Path.Combine(DataPath, InventoryData.FileName), SampleCollection.Cards(catalogue, cards));
        using var host = Start(Options());
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find(Tab + "/Views/Pills/Album")!));
        foreach (var (width, height) in new[] { (540, 960), (1080, 1920) })
        {
            host.Resize(width, height);
            host.Step(30);
            Keep(host, $"album-{cards}-{width}");
            Assert.False(Shown(host, Tab + "/EmptyHint"));
            var list = host.Find(Grid)!.GetComponent<RecyclingList>()!;
            Assert.Equal(catalogue.Length, list.Count);
            Assert.True(list.Rows.Count >= 6, $"Only {list.Rows.Count} slots in view.");
            for (int i = 0; i < list.Rows.Count; i++)
                Assert.Equal(cards == 0, list.Rows[i].Find("PictureBox/Lock")!.ActiveSelf);
        }
    }
}
