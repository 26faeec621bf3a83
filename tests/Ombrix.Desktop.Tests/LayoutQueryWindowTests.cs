using System.Text.Json;
using Inventory;
using OmbrixPacks.Cards;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program asked where its controls are, through synthesized X events only: after its window changes
/// shape the controls are somewhere else, and the answer is where the window draws them and takes taps.
/// </summary>
public sealed class LayoutQueryWindowTests : IDisposable
{
    private const string CollectionTab = "Game/Canvas/BottomMenu/Collection";
    private const string Collection = "Game/Canvas/Screens/Collection";
    private const string FirstName = Collection + "/List/Content/#0/Name", FirstToggle = Collection + "/List/Content/#0/SellToggle";

    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-layout-window-").FullName;

    [WindowFact]
    public void After_the_window_changes_shape_a_tab_and_a_row_are_found_where_they_moved_and_answer_there()
    {
        var cards = JsonSerializer.Deserialize<Card[]>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Skins", "skins.json")), CardJson.Options)!.Take(3);
        File.WriteAllBytes(Path.Combine(_folder, InventoryData.FileName),
            InventoryFileFormat.Write(cards.Select(c => new KeyValuePair<int, InventoryEntry>(c.Id, new InventoryEntry(c, 2)))));
        using var program = RunningProgram.Start(new Dictionary<string, string?> { ["OMBRIX_DATA_DIR"] = _folder });
        Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
        Assert.True(program.Poll(() => program.Locate(CollectionTab) is { Shown: true }), "The menu never showed:\n" + program.Output);
        var before = program.Locate(CollectionTab)!;

        program.Resize(720, 1000);
        Assert.True(program.Poll(() => program.Layout() is { Width: 720, Height: 1000 }), "The window did not take its new size:\n" + program.Output);
        var tab = program.Locate(CollectionTab)!;
        // Where the tab was is no longer on it: a test aiming at the old pixels would miss it.
        Assert.False(tab.Contains(before.Centre), $"The tab at {tab} did not move from {before}.");
        Assert.True(program.Poll(() => program.Click(CollectionTab) && SpinWait.SpinUntil(() => program.Locate(Collection) is { Shown: true }, 500)),
            "Tapping the tab where it now is did not show the collection:\n" + program.Output);

        // Held on its name, the first row is selected: its toggle is shown, drawn on where the layout says.
        var name = program.Locate(FirstName);
        Assert.True(name is { Shown: true }, "The first row is not in the list:\n" + program.Output);
        program.Press(name.Centre);
        try
        {
            Assert.True(program.Poll(() => KilledProgramTests.ToggleOn(program, FirstToggle)),
                $"Holding the first row at {name} did not show its toggle on:\n{program.Output}");
        }
        finally
        {
            program.Release(name.Centre);
        }
        program.Close();
        Assert.Equal(0, program.WaitForExit());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
