using System.Text.Json;
using Inventory;
using Ombrix.Desktop.Testing;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program, seeded so that its one pack holds a card of a known rarity, opened through synthesized X
/// events: the rarity's name is read off the window, in the rarity's colour, and the card kept is of that rarity.
/// </summary>
public sealed class RevealAnnouncementWindowTests : IDisposable
{
    private const ulong RightKeysym = 0xFF53;
    private const string PacksTab = "Game/Canvas/BottomMenu/Packs", OpenButton = "Game/Canvas/Screens/Packs/OpenButton";
    private const string Stage = "Opening/Canvas/InputArea", Announcement = "Opening/Canvas/Announcement";

    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-announce-").FullName;

    // The seeds are the draws of this catalogue: its first card drawn is of the rarity named.
    [WindowTheory]
    [InlineData(4, Rarity.Legendary, "LEGENDARY", "en_US.UTF-8")]
    [InlineData(31, Rarity.Common, "COMMON", "en_US.UTF-8")]
    [InlineData(17, Rarity.Epic, "EPISCH", "de_DE.UTF-8")]
    public void An_opened_packs_card_is_announced_by_its_rarity_name_in_the_rarity_colour(int seed, Rarity rarity, string name, string lang)
    {
        File.WriteAllText(Path.Combine(_folder, "settings.json"), JsonSerializer.Serialize(new
        {
            format = 1,
            values = new Dictionary<string, object> { ["standard_pack"] = new { kind = "int", value = 1 } },
        }));
        using var program = RunningProgram.Start(new Dictionary<string, string?>
        {
            ["OMBRIX_DATA_DIR"] = _folder,
            [Program.SeedVariable] = seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["LANG"] = lang,
            ["LC_ALL"] = null,
            ["LANGUAGE"] = null,
        });
        Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
        Assert.True(program.Poll(() => program.Click(PacksTab) && SpinWait.SpinUntil(() => program.Locate(OpenButton) is { Shown: true }, 200)),
            "The Packs tab never showed:\n" + program.Output);
        Assert.True(program.Poll(() => program.Click(OpenButton) && SpinWait.SpinUntil(() => program.Locate(Stage) is { Shown: true }, 500)),
            "The open button did not load the opening:\n" + program.Output);

        program.Key(RightKeysym, true);
        Assert.True(program.Poll(() => program.Locate(Announcement) is { Shown: true }), "No rarity was announced:\n" + program.Output);
        program.Key(RightKeysym, false);
        // The name has landed and the sparks have moved off it.
        Thread.Sleep(1500);
        var at = program.Locate(Announcement)!;
        var window = program.Capture()!;
        string shot = $"reveal-{rarity.ToString().ToLowerInvariant()}-{lang[..2]}";
        Keep(window, shot);
        // The layout's rectangle is from the window's top; the probe's from its bottom.
        var region = new ScreenProbe(window).Region(new Rect(at.X, window.Height - at.Y - at.Height, at.Width, at.Height));

        var read = Ocr.Read(region);
        Assert.True(ScreenText.Holds(read, name), $"Read '{read}' where the rarity is announced, not '{name}'.");
        var colour = rarity.GetColor();
        int inColour = 0;
        for (int i = 0; i < region.Pixels.Length; i += 4)
            if (ScreenProbe.Near(Color.FromBytes(region.Pixels[i], region.Pixels[i + 1], region.Pixels[i + 2]), colour, 0.08f)) inColour++;
        Assert.True(inColour > region.Width * region.Height / 40, $"Only {inColour} pixels of the announcement are in the {rarity} colour.");

        program.Click(Stage);
        Thread.Sleep(400);
        Keep(program.Capture()!, shot + "-lifted");
        // Flip, and back on the tab once the card has been shown long enough; the card kept is of that rarity.
        Assert.True(program.Poll(() => program.Click(Stage) && SpinWait.SpinUntil(() => program.Locate(OpenButton) is { Shown: true }, 300)),
            "The opening did not return to the Packs tab:\n" + program.Output);
        program.Close();
        program.WaitForExit();
        var kept = InventoryFileFormat.Read(File.ReadAllBytes(Path.Combine(_folder, InventoryData.FileName)));
        var card = Assert.Single(kept.Entries).Value.card;
        Assert.Equal(rarity, card.Rarity);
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
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
