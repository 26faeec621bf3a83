/*
 * Checks that a pack and its card stay in step although they live in two files, settings and
 * inventory, that are not written together. The first test plays two openings, copies both files
 * around each collection write and after each frame, then boots a new host on every distinct state
 * it caught. The others boot on files made by hand, or on the disk as a sale leaves it. In each
 * case the start compares the pending record in the settings with the collection, and the static
 * stores then show what it settled.
 */
using System.Numerics;
using System.Text.Json;
using Inventory;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Opening;

/// <summary>
/// The pack and its card across the two files: every state the disk passes through while packs are opened is
/// started from as if the program had been killed there, and after that start the cards gained equal the packs
/// consumed. The records a start settles are checked against the collection, so a damaged or forged one adds nothing.
/// </summary>
public sealed class OpeningDurabilityTests
{
    private const string Tab = "Game/Canvas/Screens/Packs";
    /// <summary>
    /// Inside this class the plain name Settings means this file name and not the game's Settings
    /// type.
    /// </summary>
    private const string Settings = FileSettingsBackend.DefaultFileName;
    private const string Inventory = InventoryData.FileName;

    /// <summary>
    /// Read straight from the packaged file because the theory data needs card ids before any host
    /// has booted. A catalogue that cannot be read throws with the reader's own message.
    /// </summary>
    private static Card[] Catalogue() => CardCatalogueReader.TryRead(
        File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Skins", "skins.json")), out var cards, out var error)
        ? cards : throw new InvalidOperationException(error);

    /// <summary>
    /// Builds the settings file by hand in its stored shape, where each value carries its kind.
    /// With no record the key is left out altogether, so the file looks like one with nothing
    /// pending.
    /// </summary>
    private static byte[] SettingsFile(int packs, string? pending = null)
    {
        var values = new Dictionary<string, object> { [OpeningScreen.PackId] = new { kind = "int", value = packs } };
        if (pending != null) values[PackOpenings.PendingKey] = new { kind = "string", value = pending };
        return JsonSerializer.SerializeToUtf8Bytes(new { format = 1, values });
    }

    private static byte[] InventoryFile(params (Card Card, int Count)[] owned) =>
        InventoryFileFormat.Write(owned.Select(o => new KeyValuePair<int, InventoryEntry>(o.Card.Id, new InventoryEntry(o.Card, o.Count))));

    private static HeadlessHost StartOn(IReadOnlyDictionary<string, byte[]> files) => GameTestHost.BootOnFiles(files);

    /// <summary>
    /// The capture begins in the boot callback, so that it holds what the start logs while it
    /// settles a record. The caller owns the log and disposes it.
    /// </summary>
    private static HeadlessHost StartOn(IReadOnlyDictionary<string, byte[]> files, out LogCapture log)
    {
        LogCapture? capture = null;
        var host = GameTestHost.BootOnFiles(files, _ => capture = Log.Capture());
        log = capture!;
        return host;
    }

    private static int Cards() => InventoryData.GetEntries().Sum(e => e.count);

    private static int Packs() => OmbrixPacksStore.GetCount(OpeningScreen.PackId);

    /// <summary>
    /// Runs in two phases: the first host plays and collects states, and only after it is disposed
    /// does each state get a host of its own. Cards() and Packs() read static stores, so they speak
    /// for the host booted last.
    /// </summary>
    [Fact]
    public void Killed_at_any_write_of_two_openings_the_next_start_has_one_card_for_each_pack_consumed()
    {
        var owned = Catalogue()[0];
        const int packs = 3, copies = 2;
        var start = new Dictionary<string, byte[]> { [Settings] = SettingsFile(packs), [Inventory] = InventoryFile((owned, copies)) };
        var states = new List<Dictionary<string, byte[]>>();
        using (var host = StartOn(start))
        {
            void Capture()
            {
                // The collection first: a write landing between the two reads then pairs it with settings at least as new, a state the disk had.
                var state = new Dictionary<string, byte[]>();
                foreach (var name in new[] { Inventory, Settings })
                {
                    var path = Path.Combine(host.DataPath, name);
                    // A file that does not exist yet is left out of the state, so the later boot
                    // also finds it missing.
                    if (File.Exists(path)) state[name] = File.ReadAllBytes(path);
                }
                // The collection's writer calls this on its worker while the test thread calls it
                // after frames, hence the lock on the list. Comparing with the last state alone is
                // enough to drop the many frames in which nothing changed.
                lock (states)
                    if (states.Count == 0 || !Same(states[^1], state)) states.Add(state);
            }
            // Around every write of the collection, on the worker, and after every frame: each write of either file is one step.
            InventoryData.Writer = (path, content, previous) =>
            {
                Capture();
                // The real write still takes place between the two captures, so the states are
                // files the game itself produced.
                TextFiles.WriteAllAtomic(path, content, previous);
                Capture();
            };
            void Frame()
            {
                host.Step();
                Capture();
            }
            // The untouched start counts as a state too: nothing consumed, nothing gained.
            Capture();
            // Turns a fraction of the screen's width into a point at half its height.
            var at = (float x) => new Vector2(x * host.ScreenSize.X, host.ScreenSize.Y / 2);
            for (int opening = 0; opening < 2; opening++)
            {
                SceneManager.LoadScene("Opening");
                while (host.World.Scenes.ActiveScene?.Name != "Opening") Frame();
                Frame();
                // Pressing 60 units off the middle line and then moving along it from 0.2 to 0.9
                // of the width makes the drag that opens the pack. A frame after each event lets
                // the game see them one by one.
                host.Input.PointerDown(at(0.2f) + new Vector2(0, 60));
                Frame();
                foreach (var x in new[] { 0.2f, 0.9f })
                {
                    host.Input.PointerMove(at(x));
                    Frame();
                }
                host.Input.PointerUp(at(0.9f));
                Frame();
                // Taps through the reveal until the menu is back. The limit keeps a stage that
                // does not return from hanging the test; the counts below would then show it.
                for (int frame = 0; frame < 600 && host.World.Scenes.ActiveScene?.Name != "Game"; frame++)
                {
                    host.Input.PointerDown(at(0.5f));
                    host.Input.PointerUp(at(0.5f));
                    Frame();
                }
                for (int frame = 0; frame < 10; frame++) Frame();
            }
            Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
            for (int frame = 0; frame < 5; frame++) Frame();
            Assert.Equal(packs - 2, Packs());
            Assert.Equal(copies + 2, Cards());
            Assert.False(SettingsStore.HasKey(PackOpenings.PendingKey));
            // Puts the cleared record on disk, so that the last state caught is a finished one.
            // The check at the end of the test relies on this.
            SettingsStore.Save();
            Capture();
        }

        for (int i = 0; i < states.Count; i++)
        {
            var state = states[i];
            using var host = StartOn(state);
            Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
            host.Step(3);
            // Take a state with 2 packs, 2 copies and a record for the third copy: one pack is
            // consumed, the start adds the missing card, and one is gained. If the record were
            // ignored, this would read 1 against 0.
            int consumed = packs - Packs(), gained = Cards() - copies;
            Assert.True(consumed == gained,
                $"State {i} of {states.Count} (packs {PacksOf(state)}, owned {Owned(state)}, record '{PendingOf(state)}'): "
                + $"{consumed} pack(s) consumed, {gained} card(s) gained.");
            Assert.False(SettingsStore.HasKey(PackOpenings.PendingKey));
            // What the start settled is on disk: a second start finds the same.
            Assert.Equal(Cards(), Owned(new() { [Inventory] = File.ReadAllBytes(Path.Combine(host.DataPath, Inventory)) }));
        }

        // The record is the step between the two files: some state has it on disk, its card not yet.
        Assert.Contains(states, s => PendingOf(s) != "" && Owned(s) < copies + packs - PacksOf(s));
        // After both openings are settled and saved, nothing is left for a start to do.
        Assert.Equal("", PendingOf(states[^1]));
    }

    /// <summary>
    /// With equal counts, finding each file of one state in the other is enough; no second pass the
    /// other way is needed.
    /// </summary>
    private static bool Same(Dictionary<string, byte[]> a, Dictionary<string, byte[]> b) =>
        a.Count == b.Count && a.All(f => b.TryGetValue(f.Key, out var other) && other.AsSpan().SequenceEqual(f.Value));

    private static int Owned(Dictionary<string, byte[]> state) =>
        state.TryGetValue(Inventory, out var bytes) ? InventoryFileFormat.Read(bytes).Entries.Sum(e => e.Value.count) : 0;

    private static JsonElement Values(Dictionary<string, byte[]> state)
    {
        // The clone outlives the document, which is disposed on return; without it the caller
        // would read from a closed document.
        using var json = JsonDocument.Parse(state[Settings]);
        return json.RootElement.GetProperty("values").Clone();
    }

    private static int PacksOf(Dictionary<string, byte[]> state) =>
        Values(state).TryGetProperty(OpeningScreen.PackId, out var v) ? v.GetProperty("value").GetInt32() : 0;

    private static string PendingOf(Dictionary<string, byte[]> state) =>
        Values(state).TryGetProperty(PackOpenings.PendingKey, out var v) ? v.GetProperty("value").GetString()! : "";

    /// <summary>
    /// A record is a list of id:number pairs, the number being the copies owned once that opening
    /// is stored. With 2 owned, 3 means one is missing and is added; with 3 owned it is already
    /// there. 5 with 2 owned cannot come from one opening, so it is refused and logged.
    /// </summary>
    public static TheoryData<string, string, int, int, bool> Records()
    {
        var cards = Catalogue();
        int a = cards[0].Id, b = cards[1].Id;
        return new()
        {
            // case, record, copies of card a owned before, after, logged as an error
            { "its card missing", $"{a}:3", 2, 3, false },
            { "its card there", $"{a}:3", 3, 3, false },
            { "a new card missing", $"{b}:1", 0, 0, false },
            { "two of one card, both missing", $"{a}:3,{a}:4", 2, 4, false },
            { "two of one card, one missing", $"{a}:3,{a}:4", 3, 4, false },
            { "two of one card, both there", $"{a}:3,{a}:4", 4, 4, false },
            { "more copies missing than recorded", $"{a}:5", 2, 2, true },
            { "more copies owned than recorded", $"{a}:2", 3, 3, true },
            { "copies that no openings give", $"{a}:3,{a}:3", 2, 2, true },
            { "a card not in the catalogue", "12345:1", 2, 2, true },
            { "no copies", $"{a}:0", 2, 2, true },
            { "negative copies", $"{a}:-3", 2, 2, true },
            { "a huge number", $"{a}:99999999999", 2, 2, true },
            { "not a record", "standard_pack", 2, 2, true },
            { "a damaged one beside a good one", $"{a}:x3,{a}:3", 2, 3, true },
        };
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_start_adds_what_a_record_shows_missing_once_and_refuses_a_damaged_or_forged_one(string @case, string record, int before, int after, bool error)
    {
        var cards = Catalogue();
        var files = new Dictionary<string, byte[]> { [Settings] = SettingsFile(1, record) };
        // With no copies before, the inventory file is left out, so this case also covers a start
        // without a collection.
        if (before > 0) files[Inventory] = InventoryFile((cards[0], before));
        Dictionary<string, byte[]> settled;
        using (var host = StartOn(files, out var log))
        using (log)
        {
            Assert.True(InventoryData.GetCount(cards[0]) == after, $"{@case}: {InventoryData.GetCount(cards[0])} copies, not {after}.");
            // Only this case names the second card, so in the others it must stay at zero.
            Assert.Equal(@case == "a new card missing" ? 1 : 0, InventoryData.GetCount(cards[1]));
            // Settling a record adds cards only; the pack was taken off when it was opened and is
            // not taken again.
            Assert.Equal(1, Packs());
            // The record goes even when it is refused, otherwise the next start would meet it
            // again.
            Assert.False(SettingsStore.HasKey(PackOpenings.PendingKey), @case);
            Assert.Equal(error, log.Entries.Any(e => e.Level == LogLevel.Error));
            Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
            // Both files must be on disk before they are copied, as the second start below knows
            // only what they hold.
            SettingsStore.Save();
            settled = new[] { Settings, Inventory }.Where(n => File.Exists(Path.Combine(host.DataPath, n)))
                .ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(host.DataPath, n)));
        }

        // Settled once: a start on what that one left adds nothing more.
        using (StartOn(settled))
        {
            Assert.Equal(after, InventoryData.GetCount(cards[0]));
            Assert.False(SettingsStore.HasKey(PackOpenings.PendingKey));
        }
    }

    [Fact]
    public void A_sale_of_the_card_just_opened_puts_the_opening_on_disk_first_so_a_start_never_adds_it_back()
    {
        var card = Catalogue()[0];
        // A catalogue of one card makes sure that the pack gives the very card that is sold.
        using var f = OpeningFixture.Enter(packs: 1, catalogue: [card]);
        // This copy makes the opened one the second, which leaves one to sell and one to keep.
        InventoryData.AddCard(card);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        SaleResult? sold = null;
        Dictionary<string, byte[]> files = new();
        // In the very frame the pack opens: its record is still there and its card's save has not gone yet. The
        // disk as the sale leaves it is what a kill right after it would leave.
        f.Pack.OnOpened += _ =>
        {
            // The count goes from 2 back to 1. Were the record for copy 2 still on disk beside a
            // collection of 1, a start would take the sold copy for a missing one and add it
            // again.
            sold = CardSale.Sell([card.Id]);
            files = new[] { Settings, Inventory }.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(f.Host.DataPath, n)));
        };

        f.OpenByDrag();

        // A null here would mean that the handler did not run at all, so this also proves that the
        // pack opened.
        Assert.Equal(SaleResult.Sold, sold);
        Assert.Equal(1, InventoryData.GetCount(card));
        Assert.Equal(1, Owned(files));
        using var restarted = StartOn(files);
        Assert.Equal(1, InventoryData.GetCount(card));
    }
}
