using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using Ombrix.Game;
using OmbrixPacks.Cards;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The Collection tab in the real program, in German (its texts run longest), driven through synthesized X events:
/// an epic filter on a collection without epic cards says so where the rows would be, and a second tap on the date
/// puts the newest card on top, read row by row by path.
/// </summary>
public sealed class CollectionMarksWindowTests : WindowTestBase
{
    private const string Tab = "Game/Canvas/Screens/Collection";

    public CollectionMarksWindowTests() => InventoryData.ResetForTests();

    protected override void CleanUp()
    {
        Device.ResetOverrides();
        base.CleanUp();
    }

    [WindowFact]
    public void An_empty_filter_says_which_rarity_is_missing_and_a_second_tap_on_the_date_shows_the_newest_first()
    {
        var owned = SampleCollection.Catalogue().Where(c => c.Rarity != Rarity.Epic).Take(4).ToArray();
        SampleCollection.WriteInventory(Path.Combine(DataPath, InventoryData.FileName), owned);
        Device.Language = SystemLanguage.German;
        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        void Tap(string path)
        {
            host.Tap(HeadlessHost.ScreenCenterOf(host.Find(path) ?? throw new Xunit.Sdk.XunitException($"No control at '{path}'.")));
            host.Step(10);
        }
        string RowName(int item) => host.Find($"{Tab}/List/Content/#{item}/Name")!.GetComponent<Label>()!.Text;

        Tap("Game/Canvas/BottomMenu/Collection");
        Keep(host, "collection-marks");
        Assert.Equal(owned.Select(c => c.Name), Enumerable.Range(0, owned.Length).Select(RowName));
        Assert.Equal("E", host.Find(Tab + "/Choices/Filters/FilterEpic/Dot/Letter")!.GetComponent<Label>()!.Text);

        Tap(Tab + "/Choices/Filters/FilterEpic");
        Keep(host, "collection-no-epic");
        var hint = host.Find(Tab + "/FilterEmptyHint")!;
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal("Noch keine epischen Karten", hint.Find("Label")!.GetComponent<Label>()!.Text);
        Assert.False(host.Find(Tab + "/EmptyHint")!.ActiveInHierarchy);

        Tap(Tab + "/Choices/Filters/FilterAll");
        Assert.False(hint.ActiveInHierarchy);
        // The date is the chosen order already: a tap on it turns it round.
        Assert.Equal(CollectionSort.Owned, CollectionView.Sort);
        Tap(Tab + "/Choices/Sorts/SortOwned");
        Keep(host, "collection-newest");
        Assert.Equal(CollectionSort.Newest, CollectionView.Sort);
        Assert.Equal(owned.Reverse().Select(c => c.Name), Enumerable.Range(0, owned.Length).Select(RowName));
        Assert.True(host.Find(Tab + "/Choices/Sorts/SortOwned/Newest")!.ActiveInHierarchy);
        Tap(Tab + "/Choices/Sorts/SortOwned");
        Assert.Equal(owned.Select(c => c.Name), Enumerable.Range(0, owned.Length).Select(RowName));
    }
}
