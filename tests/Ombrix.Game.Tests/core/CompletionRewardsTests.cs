using System.Numerics;
using System.Text.Json;
using Inventory;
using Ombrix.Engine;
using Ombrix.Game.Tests.Opening;
using OmbrixPacks;
using OmbrixPacks.Cards;
using UI;

namespace Ombrix.Game.Tests.Core;

/// <summary>
/// A rarity or the whole catalogue completed pays its free packs once: at the start that finds it complete and
/// unpaid, at the opening that completes it, never again after a sale and a second pull, and never twice when the
/// marks of what was paid are damaged. Every start is made on files, as a start of the program is.
/// </summary>
public sealed class CompletionRewardsTests
{
    private const string Settings = FileSettingsBackend.DefaultFileName;
    private const string Inventory = InventoryData.FileName;
    private const int Packs = 2;

    private static Card[] Catalogue() => CardCatalogueReader.TryRead(
        File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Skins", "skins.json")), out var cards, out var error)
        ? cards : throw new InvalidOperationException(error);

    /// <summary>Every catalogue card of <paramref name="complete"/>, and of the other rarities all but their first.</summary>
    private static Card[] Owning(params Rarity[] complete) => Catalogue()
        .GroupBy(c => c.Rarity)
        .SelectMany(g => complete.Contains(g.Key) ? g : g.Skip(1))
        .ToArray();

    private static readonly Rarity[] Every = Enum.GetValues<Rarity>();

    private static byte[] SettingsFile(object? marks, string? extraEntry = null)
    {
        var values = new Dictionary<string, object> { [OpeningScreen.PackId] = new { kind = "int", value = Packs } };
        if (marks is string text) values[CompletionRewards.Key] = new { kind = "string", value = text };
        else if (marks is int number) values[CompletionRewards.Key] = new { kind = "int", value = number };
        var json = JsonSerializer.Serialize(new { format = 1, values });
        // An entry the reader cannot take damages the file: it is set aside, and what could be read is kept.
        if (extraEntry != null) json = json.Replace("\"values\":{", "\"values\":{" + extraEntry + ",");
        return System.Text.Encoding.UTF8.GetBytes(json);
    }

    private static byte[] InventoryFile(IEnumerable<Card> owned) =>
        InventoryFileFormat.Write(owned.Select(c => new KeyValuePair<int, InventoryEntry>(c.Id, new InventoryEntry(c, 1))));

    private static HeadlessHost StartOn(IReadOnlyDictionary<string, byte[]> files, out LogCapture log)
    {
        LogCapture? capture = null;
        var host = GameTestHost.BootOnFiles(files, _ => capture = Log.Capture());
        log = capture!;
        return host;
    }

    private static Dictionary<string, byte[]> FilesOf(HeadlessHost host)
    {
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        SettingsStore.Save();
        return new[] { Settings, Inventory }.Where(n => File.Exists(Path.Combine(host.DataPath, n)))
            .ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(host.DataPath, n)));
    }

    private static int PackCount() => OmbrixPacksStore.GetCount(OpeningScreen.PackId);

    private static string Marks() => SettingsStore.GetString(CompletionRewards.Key, "");

    private const string EveryRarity = "common,uncommon,rare,epic,legendary";

    public static TheoryData<string, Rarity[], object?, string?, int, string, bool> Starts() => new()
    {
        // case, rarities owned whole, marks stored (null: none), a damaged entry beside them, packs paid, marks after, warned
        { "nothing complete", [], null, null, 0, "", false },
        { "the common cards", [Rarity.Common], null, null, 1, "common", false },
        { "the uncommon cards", [Rarity.Uncommon], null, null, 1, "uncommon", false },
        { "the rare cards", [Rarity.Rare], null, null, 1, "rare", false },
        { "the epic cards", [Rarity.Epic], null, null, 1, "epic", false },
        { "the legendary cards", [Rarity.Legendary], null, null, 1, "legendary", false },
        { "the whole catalogue", Every, null, null, 5 + 5, EveryRarity + ",all", false },
        { "the catalogue with its rarities paid", Every, EveryRarity, null, 5, EveryRarity + ",all", false },
        { "paid already", [Rarity.Epic], "epic", null, 0, "epic", false },
        { "paid, then sold below complete", [], "epic", null, 0, "epic", false },
        { "one paid, one not yet", [Rarity.Epic, Rarity.Rare], "epic", null, 1, "rare,epic", false },
        { "no marks yet, as stored", [Rarity.Epic], "", null, 1, "epic", false },
        { "marks spaced, a comma left over", [Rarity.Epic], " epic ,", null, 0, " epic ,", false },
        // A mark that cannot be read may have been any completion: what is complete now counts as paid, the rest stays due.
        { "a mark misspelt", [Rarity.Epic, Rarity.Rare], "epic,lgendary", null, 0, "rare,epic", true },
        { "marks of the wrong kind", [Rarity.Epic], 3, null, 0, "epic", true },
        { "marks lost with a damaged settings file", [Rarity.Epic], null, "\"broken\":{\"kind\":\"int\",\"value\":\"x\"}", 0, "epic", true },
        { "marks read from a damaged settings file", [Rarity.Epic, Rarity.Rare], "epic", "\"broken\":{\"kind\":\"int\",\"value\":\"x\"}", 1, "rare,epic", false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_pays_each_completion_not_paid_yet_once_and_a_damaged_mark_neither_pays_twice_nor_blocks_what_is_to_come(
        string @case, Rarity[] complete, object? marks, string? damagedEntry, int paid, string marksAfter, bool warned)
    {
        var files = new Dictionary<string, byte[]> { [Settings] = SettingsFile(marks, damagedEntry), [Inventory] = InventoryFile(Owning(complete)) };
        Dictionary<string, byte[]> settled;
        using (var host = StartOn(files, out var log))
        using (log)
        {
            Assert.True(PackCount() == Packs + paid, $"{@case}: {PackCount() - Packs} pack(s) paid, not {paid}.");
            Assert.True(Marks() == marksAfter, $"{@case}: marks '{Marks()}', not '{marksAfter}'.");
            Assert.True(warned == log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(CompletionRewards.Key)),
                $"{@case}: {(warned ? "no" : "a")} warning about the marks.");
            settled = FilesOf(host);
        }

        // Paid once: a start on what that one left pays nothing more.
        using (StartOn(settled, out var again))
        using (again)
        {
            Assert.Equal(Packs + paid, PackCount());
            Assert.Equal(marksAfter, Marks());
        }
    }

    [Fact]
    public void A_damaged_mark_leaves_a_rarity_not_complete_then_to_be_paid_when_it_is()
    {
        var files = new Dictionary<string, byte[]> { [Settings] = SettingsFile("ep!c"), [Inventory] = InventoryFile(Owning(Rarity.Epic)) };
        using var host = StartOn(files, out var log);
        log.Dispose();
        Assert.Equal((Packs, "epic"), (PackCount(), Marks()));
        var missing = Catalogue().First(c => c.Rarity == Rarity.Legendary);

        Open(host, missing);

        // The pack given to open it was spent; the legendary cards' pack was paid.
        Assert.Equal((Packs + 1, "epic,legendary"), (PackCount(), Marks()));
    }

    public static TheoryData<string, int[], string, int, int, string> Openings()
    {
        return new()
        {
            // case, cards owned before (indices into the catalogue below), marks, card opened, packs paid, marks after
            { "the rarity's last card", [0], "", 1, 1, "legendary" },
            { "the catalogue's last card", [0, 1], "legendary", 2, 1 + 5, "common,legendary,all" },
            { "both at once", [0, 2], "common", 1, 1 + 5, "common,legendary,all" },
            { "a card that completes nothing", [], "", 0, 0, "" },
            { "a copy of a card of a rarity paid", [0, 1], "legendary", 1, 0, "legendary" },
            { "a rarity complete and unpaid, another card's opening", [0, 1], "", 2, 1 + 1 + 5, "common,legendary,all" },
        };
    }

    /// <summary>Two legendary cards and a common one: small enough to complete in a pull or two.</summary>
    private static Card[] SmallCatalogue()
    {
        var cards = Catalogue();
        var legendary = cards.Where(c => c.Rarity == Rarity.Legendary).Take(2);
        return [.. legendary, cards.First(c => c.Rarity == Rarity.Common)];
    }

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_opening_that_completes_a_rarity_or_the_catalogue_pays_it_and_the_banner_names_it_over_the_reveal(
        string @case, int[] owned, string marks, int opened, int paid, string marksAfter)
    {
        var catalogue = SmallCatalogue();
        using var f = OpeningFixture.Enter(packs: 1, catalogue: catalogue);
        foreach (var i in owned) InventoryData.AddCard(catalogue[i]);
        SettingsStore.SetString(CompletionRewards.Key, marks);
        f.Pack.Card = catalogue[opened];
        var banner = f.Host.Get("Opening/Canvas/CompletionBanner").GetComponent<CompletionBanner>()!;

        f.OpenByDrag();

        Assert.True(f.Packs == paid, $"{@case}: {f.Packs} pack(s) after the opening, not {paid}.");
        Assert.Equal(marksAfter, Marks());
        // The reward's write goes on the worker, in its own time: here it is waited for.
        SettingsStore.Save();
        f.Host.StepSeconds(1);
        Assert.Equal(paid > 0, banner.Showing);
        Assert.Equal(paid, banner.Completions.Sum(c => c.Packs));
        if (paid > 0)
        {
            Assert.Contains("collected!", banner.title.Text);
            Assert.Equal($"Free packs: +{paid}", banner.reward.Text);
        }
    }

    [Fact]
    public void A_sale_that_takes_a_rarity_below_complete_and_a_pull_that_completes_it_again_pay_nothing_more()
    {
        var catalogue = SmallCatalogue();
        using var f = OpeningFixture.Enter(packs: 2, catalogue: catalogue);
        InventoryData.AddCard(catalogue[0]);
        f.Pack.Card = catalogue[1];
        f.OpenByDrag();
        Assert.Equal((1 + 1, "legendary"), (f.Packs, Marks()));
        Assert.True(Back(f));

        Assert.Equal(SaleResult.Sold, CardSale.Sell([catalogue[1].Id]));
        Assert.Equal(0, InventoryData.GetCount(catalogue[1]));
        Open(f.Host, catalogue[1]);

        Assert.Equal((2, "legendary"), (f.Packs, Marks()));
        var files = FilesOf(f.Host);
        using var restarted = StartOn(files, out var log);
        log.Dispose();
        Assert.Equal((2, "legendary"), (PackCount(), Marks()));
    }

    [Fact]
    public void The_banner_of_a_reward_settled_at_start_shows_over_the_menu_in_the_players_language_once_it_is_stored()
    {
        var files = new Dictionary<string, byte[]> { [Settings] = SettingsFile(null), [Inventory] = InventoryFile(Owning(Rarity.Epic, Rarity.Legendary)) };
        using var host = GameTestHost.BootOnFiles(files, _ => Device.Language = SystemLanguage.German);
        var banner = host.Get("Game/Canvas/CompletionBanner").GetComponent<CompletionBanner>()!;
        SettingsStore.Save();
        Assert.True(host.StepUntil(() => banner.Showing, 30));
        Assert.Equal("Alle epischen Karten gesammelt!\nAlle legendären Karten gesammelt!", banner.title.Text);
        Assert.Equal("Gratis-Packs: +2", banner.reward.Text);
        // Told once the packs and their marks are on disk.
        var stored = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(host.DataPath, Settings))).RootElement.GetProperty("values");
        Assert.Equal(Packs + 2, stored.GetProperty(OpeningScreen.PackId).GetProperty("value").GetInt32());
        Assert.Equal("epic,legendary", stored.GetProperty(CompletionRewards.Key).GetProperty("value").GetString());

        host.StepSeconds(CompletionBanner.HoldSeconds + 2 * CompletionBanner.FadeSeconds + 0.1f);
        Assert.False(banner.Showing);
        Assert.False(banner.panel.ActiveSelf);
    }

    [Fact]
    public void The_banner_waits_until_the_reward_is_on_disk()
    {
        var catalogue = SmallCatalogue();
        using var f = OpeningFixture.Enter(packs: 1, catalogue: catalogue);
        InventoryData.AddCard(catalogue[0]);
        var banner = f.Host.Get("Opening/Canvas/CompletionBanner").GetComponent<CompletionBanner>()!;
        f.Pack.Card = catalogue[1];
        var disk = new ManualResetEventSlim(false);
        var backend = (FileSettingsBackend)SettingsStore.Backend;
        long rewardChange = 0;
        f.Pack.OnOpened += _ => rewardChange = backend.ChangeCount;
        // The settings writes go on the shared worker: one held there holds every later one.
        BackgroundWorker.Shared.Schedule("held", () => disk.Wait(TimeSpan.FromSeconds(30)));
        try
        {
            f.OpenByDrag();
            f.Host.StepSeconds(1.5f);
            Assert.True(backend.SavedChangeCount < rewardChange);
            Assert.False(banner.Showing);
        }
        finally
        {
            disk.Set();
        }
        SettingsStore.Save();
        Assert.True(f.Host.StepUntil(() => banner.Showing, 120));
        Assert.True(backend.SavedChangeCount >= rewardChange);
    }

    [Fact]
    public void Killed_at_any_write_of_the_opening_that_completes_the_catalogue_the_next_start_has_its_reward_paid_exactly_once()
    {
        // Every card but one legendary, the other rarities paid: the opening of that card pays its rarity and the catalogue.
        var missing = Catalogue().First(c => c.Rarity == Rarity.Legendary);
        const string paid = "common,uncommon,rare,epic";
        var start = new Dictionary<string, byte[]>
        {
            [Settings] = SettingsFile(paid),
            [Inventory] = InventoryFile(Catalogue().Where(c => c.Id != missing.Id)),
        };
        var states = new List<Dictionary<string, byte[]>>();
        using (var host = GameTestHost.BootOnFiles(start))
        {
            void Capture()
            {
                // The collection first: a write landing between the two reads then pairs it with settings at least as new, a state the disk had.
                var state = new[] { Inventory, Settings }.Where(n => File.Exists(Path.Combine(host.DataPath, n)))
                    .ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(host.DataPath, n)));
                lock (states)
                    if (states.Count == 0 || !Same(states[^1], state)) states.Add(state);
            }
            InventoryData.Writer = (path, content, previous) =>
            {
                Capture();
                TextFiles.WriteAllAtomic(path, content, previous);
                Capture();
            };
            Capture();
            Open(host, missing, frame: Capture);
            Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
            host.Step(5);
            SettingsStore.Save();
            Capture();
            Assert.Equal((Packs + 1 - 1 + 1 + 5, paid + ",legendary,all"), (PackCount(), Marks()));
        }

        for (int i = 0; i < states.Count; i++)
        {
            using var host = StartOn(states[i], out var log);
            log.Dispose();
            bool owned = InventoryData.GetCount(missing) == 1;
            // The pack given for the opening is on disk from a frame before it: without the card, either count is right.
            int packs = PackCount();
            bool right = owned ? packs == Packs + 1 + 5 && Marks() == paid + ",legendary,all"
                : packs is Packs or Packs + 1 && Marks() == paid;
            Assert.True(right, $"State {i} of {states.Count}: the card {(owned ? "" : "not ")}owned, {packs} pack(s), marks '{Marks()}'.");
            var settled = FilesOf(host);
            using var again = StartOn(settled, out var log2);
            log2.Dispose();
            Assert.Equal((packs, owned), (PackCount(), InventoryData.GetCount(missing) == 1));
        }
        // The reward may reach the disk before the card does: its opening's record is there then, and the start adds the card.
        Assert.Contains(states, s => !OwnedIn(s, missing) && MarksIn(s).Contains("legendary"));
    }

    private static bool Same(Dictionary<string, byte[]> a, Dictionary<string, byte[]> b) =>
        a.Count == b.Count && a.All(f => b.TryGetValue(f.Key, out var other) && other.AsSpan().SequenceEqual(f.Value));

    private static bool OwnedIn(Dictionary<string, byte[]> state, Card card) =>
        state.TryGetValue(Inventory, out var bytes) && InventoryFileFormat.Read(bytes).Entries.Any(e => e.Key == card.Id);

    private static string MarksIn(Dictionary<string, byte[]> state)
    {
        using var json = JsonDocument.Parse(state[Settings]);
        return json.RootElement.GetProperty("values").TryGetProperty(CompletionRewards.Key, out var v) ? v.GetProperty("value").GetString()! : "";
    }

    /// <summary>From "Game": opens one pack whose card is <paramref name="card"/> and returns to "Game".</summary>
    private static void Open(HeadlessHost host, Card card, Action? frame = null)
    {
        void Step()
        {
            host.Step();
            frame?.Invoke();
        }
        OmbrixPacksStore.Add(OpeningScreen.PackId, 1);
        SceneManager.LoadScene("Opening");
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Opening", 60));
        host.Step();
        var controller = host.Get("Opening/Canvas/InputArea").GetComponent<OmbrixPacks.Opening.PackOpeningController>()!;
        controller.CurrentPack.Card = card;
        var at = (float x) => new Vector2(x * host.ScreenSize.X, host.ScreenSize.Y / 2);
        host.Input.PointerDown(at(0.2f) + new Vector2(0, 60));
        Step();
        foreach (var x in new[] { 0.2f, 0.9f })
        {
            host.Input.PointerMove(at(x));
            Step();
        }
        host.Input.PointerUp(at(0.9f));
        Step();
        Assert.True(controller.CurrentPack.IsOpened);
        for (int i = 0; i < 10; i++) Step();
        SceneManager.LoadScene("Game");
        for (int i = 0; i < 60 && host.World.Scenes.ActiveScene?.Name != "Game"; i++) Step();
        Assert.Equal("Game", host.World.Scenes.ActiveScene?.Name);
    }

    private static bool Back(OpeningFixture f)
    {
        SceneManager.LoadScene("Game");
        return f.StepUntilScene("Game", 60);
    }
}
