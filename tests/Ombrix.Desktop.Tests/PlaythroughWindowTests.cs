using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using GameSimulation.Animations;
using Inventory;
using Inventory.Screen;
using Ombrix.Desktop.Testing;
using Ombrix.Engine;
using OmbrixPacks.Cards;
using OmbrixPacks.Purchasing;
using Xunit.Abstractions;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program from an empty data folder, played as a player does through synthesized X events only:
/// four matches, the shop, packs torn open by dragging, the collection; then closed, started again and found
/// as it was left, in its files and on its screens. Controls are found by the layout of a windowless twin of
/// the game at the window's size; the screens are read from the display.
/// </summary>
public sealed class PlaythroughWindowTests : IDisposable
{
    private const int Seed = 20261223;
    private const string PackId = "standard_pack";
    private const string Menu = "Game/Canvas/BottomMenu/";
    private const string Screens = "Game/Canvas/Screens/";
    private const string PlayButton = Screens + "Play/PlayArea/PlayButton";
    private const string Panel = Screens + "Shop/PurchasePanel";
    private const ulong Return = 0xFF0D, Space = 0x20;
    private static readonly string[] ProgressKeys = { "money", PackId, StoredProgress.ExperienceKey, StoredProgress.ChanceKey };

    private readonly string _data = Directory.CreateTempSubdirectory("ombrix-playthrough-").FullName;
    private readonly ITestOutputHelper _log;
    private int _shots;

    public PlaythroughWindowTests(ITestOutputHelper log) => _log = log;

    [WindowFact]
    public void Four_matches_the_shop_packs_opened_and_the_collection_are_all_there_after_a_restart()
    {
        var clock = Stopwatch.StartNew();
        Screen before;
        JsonObject settingsBefore;
        JsonNode inventoryBefore;
        using (var program = Start())
        {
            // One twin at a time: each boots the game's statics afresh.
            using (var stageTwin = new LayoutTwin(program.WindowSize.Width, program.WindowSize.Height))
                _stage = stageTwin.OpenOnePack();
            using var twin = new LayoutTwin(program.WindowSize.Width, program.WindowSize.Height);
            WaitForMenu(program, twin);
            Keep(program, "menu");

            for (int match = 1; match <= 4; match++) PlayMatch(program, twin, match);
            Assert.True(Experience() > 0, "Four matches stored no experience:\n" + program.Output);

            int packsWon = Stored(PackId);
            int bought = Shop(program, twin);
            Assert.Equal(packsWon + bought, WaitForStored(program, PackId, v => v == packsWon + bought));

            OpenEveryPack(program, twin);

            before = Look(program, twin);
            program.Close();
            Assert.True(program.WaitForExit() == 0, "The program did not end with 0:\n" + program.Output);
            settingsBefore = Progress();
            inventoryBefore = Inventory();
            _log.WriteLine($"Left with {settingsBefore.ToJsonString()} and {Cards(inventoryBefore).Count} card(s), {clock.Elapsed.TotalSeconds:0} s in.");
        }

        using (var program = Start())
        {
            using var twin = new LayoutTwin(program.WindowSize.Width, program.WindowSize.Height, copyDataFrom: _data);
            WaitForMenu(program, twin);
            var after = Look(program, twin, twinHoldsTheCollection: true);
            foreach (var (region, shown) in before.Regions)
            {
                float changed = Changed(shown, after.Regions[region]);
                Assert.True(changed < 0.03f, $"After the restart {region} looks different ({changed:P1} of its pixels changed).");
            }
            program.Signal(15);
            Assert.True(program.WaitForExit() == 0, "The program did not end with 0 after SIGTERM:\n" + program.Output);
        }
        Assert.Equal(settingsBefore.ToJsonString(), Progress().ToJsonString());
        Assert.True(JsonNode.DeepEquals(inventoryBefore, Inventory()), "The collection file changed across the restart.");
        _log.WriteLine($"Played through in {clock.Elapsed.TotalSeconds:0} s.");
    }

    private RunningProgram Start()
    {
        var program = RunningProgram.Start(new Dictionary<string, string?>
        {
            ["OMBRIX_DATA_DIR"] = _data,
            [Program.SeedVariable] = Seed.ToString(CultureInfo.InvariantCulture),
        });
        Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
        Assert.True(program.Poll(() => program.WindowSize.Width > 0), "The window has no size.");
        return program;
    }

    /// <summary>The menu is up once the play button is drawn in its idle yellow.</summary>
    private static void WaitForMenu(RunningProgram program, LayoutTwin twin) =>
        Assert.True(program.Poll(() => PlayButtonIdle(program, twin)), "The main menu never showed:\n" + program.Output);

    private static bool PlayButtonIdle(RunningProgram program, LayoutTwin twin)
    {
        var bounds = twin.Bounds(PlayButton);
        var c = Probe(program)?.Average(new Vector2(bounds.X + bounds.Width * 0.85f, bounds.Center.Y), 2);
        return c is { } y && y.R > 0.9f && y.G > 0.7f && y.B < 0.55f;
    }

    private void PlayMatch(RunningProgram program, LayoutTwin twin, int match)
    {
        int experience = Experience();
        var end = twin.Get("Game/Canvas/MatchEndScreen").GetComponent<MatchEndScreen>()!;
        var word = twin.Bounds(end.gameResultText!.SceneObject);
        // The first from the button, the others from the keyboard.
        if (match == 1) program.Click(twin.Centre(PlayButton).X, twin.Centre(PlayButton).Y);
        else
        {
            program.Key(Return, true);
            program.Key(Return, false);
        }
        Assert.True(program.Poll(() => !PlayButtonIdle(program, twin)), $"Match {match} did not start:\n{program.Output}");

        program.Key(Space, true);
        try
        {
            Assert.True(program.Poll(() => Probe(program) is { } p && p.Count(word, White) > word.Width * word.Height * 0.08f),
                $"Match {match} showed no result word:\n{program.Output}");
        }
        finally
        {
            program.Key(Space, false);
        }
        var result = Probe(program)!;
        Keep(program, $"match-{match}-result");
        var panel = twin.Bounds(end.money!.SceneObject.Parent!.Parent!);
        Assert.True(result.DistinctColours(panel.Center, (int)(panel.Height / 3)) > 12, $"Match {match}'s result panel is not drawn.");

        if (match % GameSimulation.GameSimulationController.MatchesPerInterstitial == 0) CloseInterstitial(program);
        Assert.True(program.Poll(() => PlayButtonIdle(program, twin)), $"Match {match} did not end:\n{program.Output}");
        WaitForStored(program, StoredProgress.ExperienceKey, v => v > experience);
        Keep(program, $"match-{match}-after");
    }

    private void CloseInterstitial(RunningProgram program)
    {
        Assert.True(program.Poll(() => program.Output.Contains("Interstitial Ad Opened!")), "No advertisement after the fourth match:\n" + program.Output);
        Keep(program, "interstitial");
        var close = AdOverlay.GetCloseRect(new Vector2(program.WindowSize.Width, program.WindowSize.Height)).Center;
        // The close control answers once the countdown is over: tapped every half second until it has.
        var tapped = Stopwatch.StartNew();
        Assert.True(program.Poll(() =>
        {
            if (tapped.ElapsedMilliseconds > 500)
            {
                program.Click((int)close.X, program.WindowSize.Height - (int)close.Y);
                tapped.Restart();
            }
            return program.Output.Contains("Interstitial Ad Closed!");
        }), "The advertisement could not be closed:\n" + program.Output);
    }

    /// <summary>Buys what the money pays for at the shop's price; returns how many.</summary>
    private int Shop(RunningProgram program, LayoutTwin twin)
    {
        Tap(program, twin, Menu + "Shop");
        int money = WaitForStored(program, "money", v => v > 0);
        int each = PriceCalculatorFactory.CreatePriceCalculatorByOmbrixPackId(PackId).GetTotalPrice(1);
        int affordable = money / each;
        _log.WriteLine($"{money} money after four matches; a pack costs {each}: {affordable} bought.");
        for (int i = 0; i < Math.Max(1, affordable); i++) Tap(program, twin, Panel + "/Quantity/Plus");
        Tap(program, twin, Panel + "/BuyButton");
        // Spending all the money asks first.
        if (affordable > 0) Tap(program, twin, "Game/Canvas/ShopConfirm/Dialog/Panel/Confirm");
        var toast = twin.Bounds(Screens + "Shop/Feedback");
        var spot = new Vector2(toast.Center.X - twin.Host.ScreenSize.X / 3, toast.Center.Y + toast.Height * 0.2f);
        // Green for a purchase, red for a refusal, as the message says which.
        Assert.True(program.Poll(() => Probe(program)?.Average(spot, 2) is { } c && (affordable > 0 ? c.G > c.R + 0.2f : c.R > c.G + 0.3f)),
            $"The shop's message is not the {(affordable > 0 ? "purchase" : "refusal")}:\n{program.Output}");
        Keep(program, affordable > 0 ? "shop-bought" : "shop-refused");
        WaitForStored(program, "money", v => v == money - affordable * each);
        return affordable;
    }

    /// <summary>Opens the packs on the Packs tab by dragging across each; with none, one watched for an advertisement.</summary>
    private void OpenEveryPack(RunningProgram program, LayoutTwin twin)
    {
        if (Stored(PackId) == 0) EarnPackByAdvertisement(program, twin);
        while (Stored(PackId) > 0)
        {
            Tap(program, twin, Menu + "Packs");
            Keep(program, "packs-tab");
            int cards = CardCount();
            _log.WriteLine($"Opening a pack: {Stored(PackId)} stored, {cards} card(s).");
            var open = twin.Centre(Screens + "Packs/OpenButton");
            program.Click(open.X, open.Y);
            TearOpen(program, cards);
        }
        Tap(program, twin, Menu + "Collection");
    }

    private void EarnPackByAdvertisement(RunningProgram program, LayoutTwin twin)
    {
        Assert.True(program.Poll(() => program.Output.Contains("Rewarded Ad loaded!")), "No rewarded ad loaded:\n" + program.Output);
        Tap(program, twin, Menu + "Packs");
        var open = twin.Centre(Screens + "Packs/OpenButton");
        program.Click(open.X, open.Y);
        Assert.True(program.Poll(() => program.Output.Contains("Rewarded Ad Opened!")), "The offer did not show the ad:\n" + program.Output);
        WaitForStored(program, PackId, v => v == 1);
        var close = AdOverlay.GetCloseRect(new Vector2(program.WindowSize.Width, program.WindowSize.Height)).Center;
        program.Click((int)close.X, program.WindowSize.Height - (int)close.Y);
        Assert.True(program.Poll(() => program.Output.Contains("Rewarded Ad Closed!")), "The ad did not close:\n" + program.Output);
        int cards = CardCount();
        _log.WriteLine($"A pack for an advertisement: {Stored(PackId)} stored, {cards} card(s).");
        TearOpen(program, cards);
    }

    /// <summary>
    /// On the opening stage: drags across the pack (again while no card has arrived: the stage may still have
    /// been coming in), checks the card is revealed where the pack was, then taps the card over.
    /// </summary>
    private void TearOpen(RunningProgram program, int cardsBefore)
    {
        var (w, h) = program.WindowSize;
        var (pack, picture) = _stage;
        int y = h - (int)pack.Center.Y;
        var dragged = Stopwatch.StartNew();
        int tries = 0;
        Picture? closed = null;
        bool opened = program.Poll(() =>
        {
            if (dragged.ElapsedMilliseconds > (tries == 0 ? 800 : 2000))
            {
                closed ??= Probe(program)?.Region(picture);
                Drag(program, (int)(pack.X + pack.Width * 0.1f), (int)(pack.X + pack.Width * 1.2f), y);
                tries++;
                dragged.Restart();
            }
            return CardCount() > cardsBefore;
        });
        Assert.True(opened, "Dragging across the pack did not open it:\n" + program.Output);
        ScreenProbe? reveal = null;
        Assert.True(program.Poll(() => (reveal = Probe(program)) is { } p && Changed(p.Region(picture), closed!) > 0.3f
                && p.DistinctColours(picture.Center, (int)(picture.Width / 3)) > 40),
            "The revealed card's picture is not drawn where the pack was:\n" + program.Output);
        WaitSteady(program, picture);
        Keep(program, "opening-reveal");
        var tapped = Stopwatch.StartNew();
        // Two taps flip the card, and the game goes back to its menu.
        Assert.True(program.Poll(() =>
        {
            if (tapped.ElapsedMilliseconds > 400)
            {
                program.Click(w / 2, y);
                tapped.Restart();
            }
            return MenuShown(program);
        }), "The game did not return to the menu after the card was flipped:\n" + program.Output);
    }

    /// <summary>Where the opening stage shows the pack and the revealed card's picture.</summary>
    private (Rect Pack, Rect CardPicture) _stage;

    private static void Drag(RunningProgram program, int fromX, int toX, int y)
    {
        program.Press(fromX, y);
        for (int i = 1; i <= 12; i++)
        {
            // A hand takes a moment over a drag: each step reaches its own frame.
            Thread.Sleep(20);
            program.MoveTo(fromX + (toX - fromX) * i / 12, y);
        }
        Thread.Sleep(20);
        program.Release(toX, y);
    }

    /// <summary>The bottom menu is back when its Packs tab's icon area is lit as on the menu.</summary>
    private bool MenuShown(RunningProgram program) => _menuBar != null && Probe(program) is { } p && Changed(p.Region(_menuBar.Value), _menuShot!) < 0.2f;

    private Rect? _menuBar;
    private Picture? _menuShot;

    /// <summary>What the screens show of the progress: money, level and chance, the packs counter, the collection.</summary>
    private Screen Look(RunningProgram program, LayoutTwin twin, bool twinHoldsTheCollection = false)
    {
        var regions = new Dictionary<string, Picture>();
        Tap(program, twin, Menu + "Play");
        var play = WaitSteady(program);
        Keep(program, "look-play");
        regions["the money"] = play.Region(twin.Bounds("Game/Canvas/TopBar/Money"));
        regions["the level bar"] = play.Region(twin.Bounds(FindNamed(twin, "LevelBar")));
        // The coin left of the bar rests wherever its last spin stopped: that pose is not kept.
        var chance = twin.Bounds(FindNamed(twin, "ChanceBar"));
        regions["the chance bar"] = play.Region(chance with { X = chance.X + chance.Height * 1.2f, Width = chance.Width - chance.Height * 1.2f });
        Tap(program, twin, Menu + "Packs");
        var counter = twin.Bounds(Screens + "Packs/Counter");
        var packs = WaitSteady(program);
        Keep(program, "look-packs");
        int gold = packs.Count(counter, c => c.R > 0.8f && c.G > 0.6f && c.B < 0.45f);
        Assert.True(gold > counter.Width * counter.Height * 0.02f, $"The Packs tab's counter is not drawn ({gold} gold pixels).");
        regions["the packs counter"] = packs.Region(counter);
        Tap(program, twin, Menu + "Collection");
        var collection = WaitSteady(program);
        Keep(program, "look-collection");
        if (twinHoldsTheCollection) AssertRowsShown(collection, twin);
        regions["the collection"] = collection.Region(twin.Bounds(Screens + "Collection/List"));
        return new Screen(regions);
    }

    /// <summary>
    /// Every card of the collection file has its row where the twin's list (on the same file) puts it: the
    /// frame's edge in the card's rarity colour, and its picture drawn.
    /// </summary>
    private void AssertRowsShown(ScreenProbe screen, LayoutTwin twin)
    {
        twin.Host.Tap(Menu + "Collection");
        twin.Host.Step(30);
        var list = twin.Get(Screens + "Collection").GetComponent<InventoryScreen>()!.List!;
        var cards = Cards(Inventory());
        Assert.NotEmpty(cards);
        Assert.Equal(cards.Count, list.Rows.Count(r => r.ActiveSelf));
        foreach (var row in list.Rows.Where(r => r.ActiveSelf))
        {
            var visual = row.GetComponent<InventoryEntryVisual>()!;
            var rarity = visual.InventoryEntry!.card.Rarity.GetColor();
            var stripe = HeadlessHost.ScreenCenterOf(visual.rarityColorContent[0].SceneObject);
            Assert.True(ScreenProbe.Near(screen.Average(stripe, 1), rarity, 0.2f),
                $"The row of {visual.InventoryEntry.card.Name} is edged {ScreenProbe.Describe(screen.Average(stripe, 1))}, not {ScreenProbe.Describe(rarity)}.");
            int colours = screen.DistinctColours(HeadlessHost.ScreenCenterOf(visual.icon!.SceneObject), 12);
            Assert.True(colours > 12, $"The picture of {visual.InventoryEntry.card.Name} is not drawn ({colours} colours).");
        }
    }

    private static SceneObject FindNamed(LayoutTwin twin, string name) =>
        Descendants(twin.Get(Screens + "Play")).First(o => o.Name == name);

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    /// <summary>A capture once two in a row agree, on the whole screen or a region (the entrance over, the pictures loaded).</summary>
    private static ScreenProbe WaitSteady(RunningProgram program, Rect? region = null)
    {
        ScreenProbe? last = null, steady = null;
        Picture Part(ScreenProbe p) => region is { } r ? p.Region(r) : p.Whole;
        Assert.True(program.Poll(() =>
        {
            var now = Probe(program);
            if (now != null && last != null && Changed(Part(now), Part(last)) < 0.01f) steady = now;
            last = now;
            return steady != null;
        }), "The screen never settled.");
        return steady!;
    }

    private void Tap(RunningProgram program, LayoutTwin twin, string path)
    {
        var (x, y) = twin.Centre(path);
        if (path.StartsWith(Menu, StringComparison.Ordinal) && _menuBar == null)
        {
            _menuBar = twin.Bounds("Game/Canvas/BottomMenu");
            _menuShot = Probe(program)!.Region(_menuBar.Value);
        }
        program.Click(x, y);
        WaitSteady(program);
    }

    private static ScreenProbe? Probe(RunningProgram program) => program.Capture() is { } p ? new ScreenProbe(p) : null;

    private static bool White(Color c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;

    /// <summary>The share of pixels that differ by more than a quarter on some channel.</summary>
    private static float Changed(Picture a, Picture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        int changed = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) > 64 || Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) > 64 || Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 64)
                changed++;
        return changed / (float)(a.Width * a.Height);
    }

    private int WaitForStored(RunningProgram program, string key, Func<int, bool> condition)
    {
        int value = 0;
        Assert.True(program.Poll(() => condition(value = Stored(key))), $"'{key}' was never saved as expected (last {value}):\n{program.Output}");
        return value;
    }

    private int Stored(string key) => Progress()[key]?.GetValue<int>() ?? 0;

    private int Experience() => Stored(StoredProgress.ExperienceKey);

    /// <summary>The progress values of the settings file (0 where it has none yet).</summary>
    private JsonObject Progress()
    {
        var result = new JsonObject();
        var values = ReadJson("settings.json")?["values"];
        foreach (var key in ProgressKeys)
        {
            var value = values?[key]?["value"];
            result[key] = key == StoredProgress.ChanceKey ? JsonValue.Create((int)MathF.Round((value?.GetValue<float>() ?? 0) * 10000)) : JsonValue.Create(value?.GetValue<int>() ?? 0);
        }
        return result;
    }

    private JsonNode Inventory() => ReadJson(InventoryData.FileName) ?? new JsonObject();

    private int CardCount() => Cards(Inventory()).Sum(c => c?["count"]?.GetValue<int>() ?? 0);

    /// <summary>The file's entries, one member per card, each {"card":{...},"count":n}.</summary>
    private static List<JsonNode?> Cards(JsonNode inventory) =>
        inventory is JsonObject entries ? entries.Select(e => e.Value).ToList() : new List<JsonNode?>();

    /// <summary>A file of the data folder, or null while it is missing or half written.</summary>
    private JsonNode? ReadJson(string name)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Combine(_data, name)));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Keeps a capture in OMBRIX_SCREENSHOT_DIR when it names a folder.</summary>
    private void Keep(RunningProgram program, string name)
    {
        var dir = Environment.GetEnvironmentVariable("OMBRIX_SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(dir) || program.Capture() is not { } picture) return;
        DesktopHarness.SavePng(picture, Path.Combine(dir, $"playthrough-{++_shots:00}-{name}.png"));
    }

    private sealed record Screen(Dictionary<string, Picture> Regions);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
