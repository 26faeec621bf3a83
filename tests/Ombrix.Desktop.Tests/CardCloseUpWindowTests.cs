/*
 * Boots the game on a prepared data folder and follows two unseen cards from their NEW marks in
 * the collection list to the close-up and back. The inventory and the marks file are written
 * before the program opens, so what the menu and rows show comes from those files. Each step then
 * relies on the one before: opening the first new card lowers the menu's count, stepping right
 * reaches the second, and closing must leave the list where it was. The inventory and marks are
 * static state, reset before and after the test.
 */
using System.Globalization;
using System.Text;
using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using Ombrix.Game;
using OmbrixPacks.Cards;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program, driven through synthesized X events: a collection row tapped opens its card large, Right steps to
/// the next card, Escape closes, and the NEW marks of the cards opened are gone from the rows and the menu's count.
/// </summary>
public sealed class CardCloseUpWindowTests : WindowTestBase
{
    private const string Tab = "Game/Canvas/Screens/Collection";
    private const string Card = "Game/Canvas/CardCloseUp/View/Card";
    private const string MenuCount = "Game/Canvas/BottomMenu/Collection/NewCount";
    /// <summary>
    /// Doubles as the index of the first card without a record: items 0 to 5 are seen, 6 and 7 are
    /// new.
    /// </summary>
    private const int Owned = 6;

    public CardCloseUpWindowTests()
    {
        CollectionMarks.ResetForTests();
        InventoryData.ResetForTests();
    }

    protected override void CleanUp()
    {
        CollectionMarks.ResetForTests();
        InventoryData.ResetForTests();
        base.CleanUp();
    }

    [WindowFact]
    public void A_tapped_row_opens_large_steps_right_closes_with_escape_and_its_new_mark_is_gone()
    {
        // Six cards seen before; the last two are in the collection without a record, as a kill after their pull leaves them.
        var cards = SampleCollection.Cards(SampleCollection.Catalogue(), Owned + 2);
        SampleCollection.WriteInventory(Path.Combine(DataPath, InventoryData.FileName), cards);
        // Builds one entry per seen card, with a comma before all but the first; the final "}}"
        // closes the cards object and the root.
        var marks = new StringBuilder("{\"version\":1,\"cards\":{");
        for (int i = 0; i < Owned; i++)
            marks.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}\"{cards[i].Id}\":{{\"first\":null,\"seen\":true}}");
        File.WriteAllText(Path.Combine(DataPath, CollectionMarks.FileName), marks.Append("}}").ToString());

        using var host = DesktopHarness.Open(Options() with { Boot = GameBoot.Boot }, HarnessInput.Synthesized);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 900), "The game did not reach the main menu.");
        Assert.Equal("2", Text(host, MenuCount + "/Label"));
        host.Tap(HeadlessHost.ScreenCenterOf(host.Find("Game/Canvas/BottomMenu/Collection")!));
        var scroll = host.Find(Tab + "/List")!.GetComponent<ScrollView>()!;
        scroll.ScrollToBottom();
        host.Step(10);
        Assert.True(NewMarkShown(host, Owned) && NewMarkShown(host, Owned + 1) && !NewMarkShown(host, Owned - 1));
        // Kept to check after closing that the close-up did not move the list.
        float offset = scroll.Offset;
        Keep(host, "close-up-list-new");

        host.Tap(HeadlessHost.ScreenCenterOf(host.Find($"{Tab}/List/Content/#{Owned}/Name")!));
        host.Step(5);
        Assert.True(host.Find(Card) is { ActiveInHierarchy: true }, "The tapped card did not open.");
        Assert.Equal(cards[Owned].Name, Text(host, Card + "/Name"));
        Assert.Equal(CardCloseUpText.RarityWord(cards[Owned].Rarity).ToUpper(CultureInfo.CurrentCulture), Text(host, Card + "/Rarity"));
        // This card has no record in the marks file, and the date shown for it is today's.
        Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Text(host, Card + "/FirstOwned/Value"));
        Assert.True(host.RunUntil(() => host.Find(Card + "/PictureBox/Picture")!.GetComponent<Image>()!.Texture != null, 120));
        host.Step(5);
        Keep(host, "close-up-open");
        // Opening item 6 alone uses up one of the two marks; item 7 still counts.
        Assert.Equal("1", Text(host, MenuCount + "/Label"));

        host.PressKey(Key.Right);
        host.Step(5);
        Assert.Equal(cards[Owned + 1].Name, Text(host, Card + "/Name"));
        // Item 7 is the last of the eight cards, so there is nothing to step to.
        Assert.False(host.Find(Card + "/Next")!.ActiveInHierarchy);
        host.PressKey(Key.Escape);
        host.Step(5);
        Assert.False(host.Find(Card)!.ActiveInHierarchy);

        Assert.False(NewMarkShown(host, Owned) || NewMarkShown(host, Owned + 1));
        // With no new cards left the count is hidden, not shown as 0.
        Assert.False(host.Find(MenuCount)!.ActiveInHierarchy);
        Assert.Equal(offset, scroll.Offset);
        Keep(host, "close-up-closed");
    }

    private static string Text(DesktopHarness host, string path) => host.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// False when the mark is inactive and also when no control exists at that path.
    /// </summary>
    private static bool NewMarkShown(DesktopHarness host, int item) =>
        host.Find($"{Tab}/List/Content/#{item}/PictureBox/NewMark") is { ActiveInHierarchy: true };
}
