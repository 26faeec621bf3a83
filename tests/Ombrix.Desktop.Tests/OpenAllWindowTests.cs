/*
 * Seeds a fresh data folder with unopened packs, then drives a separate process through its window
 * and checks what that process leaves on disk. Controls are found by scene path through the
 * program's layout answers, so no pixel positions are written here. Steps run in screen order:
 * menu, tear, flip, sequence, summary, menu again. The inventory file is read only after the
 * program has exited.
 */
using System.Text.Json;
using Inventory;
using Ombrix.Desktop.Testing;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program with five packs in its data folder, opened through synthesized X events: the first pack by hand,
/// then "Open all" under the flipped card; the summary holds a cell for each of the other four, and every card is in
/// the collection file once the program has closed.
/// </summary>
public sealed class OpenAllWindowTests : IDisposable
{
    private const ulong RightKeysym = 0xFF53;
    private const string PacksTab = "Game/Canvas/BottomMenu/Packs", OpenButton = "Game/Canvas/Screens/Packs/OpenButton";
    private const string Stage = "Opening/Canvas/InputArea", OpenAll = "Opening/Canvas/NextPack/OpenAll";
    /// <summary>
    /// Cell is a prefix: the index is appended directly, so Cell + 3 ends in "/Grid/Cell3".
    /// </summary>
    private const string Summary = "Opening/Canvas/Sequence/Summary", Cell = Summary + "/Grid/Cell";

    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-open-all-").FullName;

    [WindowTheory]
    [InlineData("en_US.UTF-8")]
    [InlineData("ru_RU.UTF-8")]
    public void Open_all_tears_the_packs_left_and_ends_on_a_summary_of_their_cards_all_kept(string lang)
    {
        const int packs = 5;
        File.WriteAllText(Path.Combine(_folder, "settings.json"), JsonSerializer.Serialize(new
        {
            format = 1,
            values = new Dictionary<string, object> { ["standard_pack"] = new { kind = "int", value = packs } },
        }));
        // LC_ALL and LANGUAGE outrank LANG when set, so both are given as null to let the theory's
        // language decide.
        using var program = RunningProgram.Start(new Dictionary<string, string?>
        {
            ["OMBRIX_DATA_DIR"] = _folder,
            ["LANG"] = lang,
            ["LC_ALL"] = null,
            ["LANGUAGE"] = null,
        });
        Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
        program.Resize(540, 960);
        // A click that has no effect yet is simply repeated: each try clicks, then gives the
        // screen 200 ms to appear.
        Assert.True(program.Poll(() => program.Click(PacksTab) && SpinWait.SpinUntil(() => program.Locate(OpenButton) is { Shown: true }, 200)),
            "The Packs tab never showed:\n" + program.Output);
        Assert.True(program.Poll(() => program.Click(OpenButton) && SpinWait.SpinUntil(() => program.Locate(Stage) is { Shown: true }, 500)),
            "The open button did not load the opening:\n" + program.Output);
        program.Key(RightKeysym, true);
        Thread.Sleep(1200);
        program.Key(RightKeysym, false);
        // Lift, flip: then the choice shows under the card.
        Assert.True(program.Poll(() =>
        {
            // One click lifts the card and a later one flips it, so tries repeat until the choice
            // shows; the 400 ms wait keeps a further click from following once it has.
            program.Click(Stage);
            return SpinWait.SpinUntil(() => program.Locate(OpenAll) is { Shown: true }, 400);
        }), "No \"Open all\" under the flipped card:\n" + program.Output);
        Keep(program.Capture()!, $"open-next-{lang[..2]}");

        Assert.True(program.Click(OpenAll));
        Assert.True(program.Poll(() => program.Locate(Summary + "/Done") is { Shown: true }), "No summary after the sequence:\n" + program.Output);
        Thread.Sleep(300);
        Keep(program.Capture()!, $"open-all-summary-{lang[..2]}");
        // Asks for one cell more than expected: with 5 packs and one opened by hand, Cell0 to
        // Cell3 must be shown and Cell4 must be absent.
        var cells = Enumerable.Range(0, packs).Select(i => Cell + i).ToArray();
        var layout = program.Layout(cells)!;
        for (int i = 0; i < packs - 1; i++) Assert.True(layout[cells[i]] is { Shown: true }, $"Cell {i} of the summary is not shown.");
        Assert.Null(layout[cells[packs - 1]]);

        Assert.True(program.Poll(() => program.Click(Summary + "/Done") && SpinWait.SpinUntil(() => program.Locate(OpenButton) is { Shown: true }, 300)),
            "The summary did not return to the menu:\n" + program.Output);
        program.Close();
        Assert.Equal(0, program.WaitForExit());
        var kept = InventoryFileFormat.Read(File.ReadAllBytes(Path.Combine(_folder, InventoryData.FileName)));
        // Sums copies, not entries, because duplicates share an entry: 1 card by hand plus 4 from
        // the sequence must give 5.
        Assert.Equal(packs, kept.Entries.Sum(e => e.Value.count));
    }

    private static void Keep(Picture window, string name)
    {
        var dir = Environment.GetEnvironmentVariable("OMBRIX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(dir)) DesktopHarness.SavePng(window, Path.Combine(dir, name + ".png"));
    }

    public void Dispose()
    {
        try
        {
            // An IOException while deleting is ignored, so leftover files do not fail a test that
            // passed.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
