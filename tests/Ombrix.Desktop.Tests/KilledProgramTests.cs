using System.Diagnostics;
using System.Text.Json;
using Inventory;
using OmbrixPacks.Cards;
using Xunit.Abstractions;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program killed with SIGKILL at seeded random moments while a player opens packs or sells cards,
/// driven through synthesized X events: after every kill the files parse, and after the next start the cards
/// gained equal the packs consumed; a sale is, after the next start, done or not done, never half.
/// </summary>
public sealed class KilledProgramTests : IDisposable
{
    private const int SigKill = 9;
    private const ulong RightKeysym = 0xFF53;
    private const string PackId = "standard_pack";

    // The controls the driver uses, found where the program's layout puts them.
    private const string PacksTab = "Game/Canvas/BottomMenu/Packs", CollectionTab = "Game/Canvas/BottomMenu/Collection";
    private const string OpenButton = "Game/Canvas/Screens/Packs/OpenButton";
    private const string Stage = "Opening/Canvas/InputArea";
    private const string OpenAll = "Opening/Canvas/NextPack/OpenAll", SummaryDone = "Opening/Canvas/Sequence/Summary/Done";
    private const string Collection = "Game/Canvas/Screens/Collection/";
    private const string DateChip = Collection + "Choices/Sorts/SortOwned";
    private const string Sell = Collection + "SellModeBar/Panel/Sell";
    private const string Confirm = "Game/Canvas/SellConfirm/Dialog/Panel/Confirm";

    /// <summary>A part of the row that shows the list's item <paramref name="item"/> (the row itself for "").</summary>
    private static string Row(int item, string part = "") => $"{Collection}List/Content/#{item}" + (part.Length > 0 ? "/" + part : "");

    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-killed-").FullName;
    private readonly ITestOutputHelper _log;

    // What the driver is doing and every step it has reached this round; what it was doing when each kill came.
    private volatile string _phase = "";
    private readonly HashSet<string> _reached = new();
    private readonly Dictionary<string, int> _killsByPhase = new();

    public KilledProgramTests(ITestOutputHelper log) => _log = log;

    [WindowFact]
    public void Killed_while_packs_are_opened_the_files_parse_and_after_the_next_start_each_pack_consumed_gave_one_card()
    {
        const int seed = 9_001, kills = 24, startPacks = 200;
        var random = new Random(seed);
        WriteSettings(money: 0, packs: startPacks);
        int settled = 0, afterOpenings = 0;
        var clock = Stopwatch.StartNew();
        State? before = null;
        string where = "";

        for (int kill = 0; kill <= kills; kill++)
        {
            using var program = StartAtTab(PacksTab, OpenButtonShown);
            // An opening a kill cut short is settled at start, before the menu shows.
            var now = ReadState($"after the start following kill {kill - 1}");
            if (before != null)
            {
                // A pull that completes a rarity pays packs of its own.
                int consumed = before.Packs - now.Packs + now.RewardPacks - before.RewardPacks, gained = now.Cards - before.Cards;
                Assert.True(gained == consumed, $"{consumed} pack(s) consumed, {gained} card(s) gained. {where}\n{program.Output}");
                if (consumed > 0) afterOpenings++;
            }
            before = now;
            if (kill == kills)
            {
                program.Close();
                Assert.Equal(0, program.WaitForExit());
                // No card was opened large: each is still new, those whose record a kill kept from the disk too.
                var marks = ReadMarks();
                foreach (var id in ReadState("after the exit").Counts.Keys)
                    Assert.True(marks.TryGetValue(id, out var seen) && !seen, $"Card {id} is {(marks.ContainsKey(id) ? "seen" : "without a mark")} after the kills.");
                break;
            }

            // Kills land while the pack is dragged, during the burst (the opening's first write and the 150 ms
            // after it, while the card is built) and while the card is revealed and flipped.
            var plan = (kill % 4) switch
            {
                0 => KillPlan.After(random.Next(0, 4000)),
                1 => KillPlan.InPhase(Tearing, random.Next(0, 400)),
                2 => KillPlan.AtWrite(Tearing, random.Next(0, 150_000)),
                _ => KillPlan.InPhase(Revealing, random.Next(0, 2500)),
            };
            using (var killer = Arm(program, plan))
            {
                try
                {
                    while (!program.HasExited) OpenOnePack(program, random);
                }
                finally
                {
                    program.Key(RightKeysym, false);
                }
            }
            Assert.True(program.WaitForExit() != null, "The program outlived its kill:\n" + program.Output);
            var left = ReadState($"after kill {kill} {plan}");
            if (left.Pending.Length > 0) settled++;
            where = $"Kill {kill} (seed {seed}) {plan} left packs {left.Packs}, cards {left.Cards}, record '{left.Pending}'.\n{program.Output}";
        }
        _log.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:F0} s: {afterOpenings} after at least one opening, {settled} left an opening for the start to settle; {KillsByPhase()}.");
    }

    [WindowFact]
    public void Killed_while_all_packs_are_opened_in_one_sequence_after_the_next_start_each_pack_consumed_gave_one_card()
    {
        const int seed = 9_017, kills = 10, startPacks = 400;
        var random = new Random(seed);
        WriteSettings(money: 0, packs: startPacks);
        State? before = null;
        string where = "";
        int consumedInAll = 0;

        for (int kill = 0; kill <= kills; kill++)
        {
            using var program = StartAtTab(PacksTab, OpenButtonShown);
            var now = ReadState($"after the start following kill {kill - 1}");
            if (before != null)
            {
                int consumed = before.Packs - now.Packs + now.RewardPacks - before.RewardPacks, gained = now.Cards - before.Cards;
                Assert.True(gained == consumed, $"{consumed} pack(s) consumed, {gained} card(s) gained. {where}\n{program.Output}");
                consumedInAll += consumed;
            }
            before = now;
            if (kill == kills)
            {
                program.Close();
                Assert.Equal(0, program.WaitForExit());
                break;
            }

            // Kills land while the cards of the sequence are stored and shown, and at its writes.
            var plan = kill % 2 == 0 ? KillPlan.InPhase(OpeningAll, random.Next(0, 3000)) : KillPlan.AtWrite(OpeningAll, random.Next(0, 150_000));
            using (var killer = Arm(program, plan))
            {
                try
                {
                    while (!program.HasExited) OpenAllPacks(program, random);
                }
                finally
                {
                    program.Key(RightKeysym, false);
                }
            }
            Assert.True(program.WaitForExit() != null, "The program outlived its kill:\n" + program.Output);
            var left = ReadState($"after kill {kill} {plan}");
            where = $"Kill {kill} (seed {seed}) {plan} left packs {left.Packs}, cards {left.Cards}, record '{left.Pending}'.\n{program.Output}";
        }
        // Each round tears one pack by hand; the rest came from sequences.
        Assert.True(consumedInAll > 2 * kills, $"Only {consumedInAll} packs were consumed over {kills} kills; {KillsByPhase()}.");
        _log.WriteLine($"{kills} kills across open-all sequences, {consumedInAll} packs consumed; {KillsByPhase()}.");
    }

    [WindowFact]
    public void A_card_opened_while_the_disk_is_full_is_in_the_collection_file_when_space_returns_before_exit()
    {
        // A small file system of its own for the data folder, filled up while the game runs.
        if (!RunningProgram.IsRoot || !Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", _folder))
        {
            _log.WriteLine("Skipped: mounting a small file system for the data folder needs root.");
            return;
        }
        try
        {
            WriteSettings(money: 0, packs: 3);
            using var program = StartAtTab(PacksTab, OpenButtonShown);
            var filler = Path.Combine(_folder, "filler");
            Assert.True(FillUp(filler), "The small file system never filled up.");

            OpenOnePack(program, new Random(1));
            Assert.True(program.Poll(() => program.Output.Contains("could not be saved")), "No save failed on the full disk:\n" + program.Output);
            File.Delete(filler);
            program.Close();
            Assert.Equal(0, program.WaitForExit());

            var after = ReadState("after the exit");
            Assert.True(after.Packs == 2 && after.Cards == 1 && after.Pending.Length == 0,
                $"Packs {after.Packs}, cards {after.Cards}, record '{after.Pending}' after one opening on a full disk:\n{program.Output}");
        }
        finally
        {
            Run("umount", "-l", _folder);
        }
    }

    /// <summary>Writes <paramref name="path"/> until the file system has no space left; false when it never runs out.</summary>
    private static bool FillUp(string path)
    {
        var block = new byte[64 * 1024];
        try
        {
            using var file = new FileStream(path, FileMode.Create);
            for (int i = 0; i < 1024; i++)
            {
                file.Write(block);
                file.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            return true;
        }
        return false;
    }

    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    [WindowFact]
    public void Killed_around_a_sale_the_files_parse_and_after_the_next_start_the_sale_is_done_or_not_done()
    {
        const int seed = 9_002, kills = 12, copies = 40, money = 1_000;
        var random = new Random(seed);
        var cards = Catalogue().Take(5).ToArray();
        File.WriteAllBytes(InventoryPath, InventoryFileFormat.Write(cards.Select(c => new KeyValuePair<int, InventoryEntry>(c.Id, new InventoryEntry(c, copies)))));
        WriteSettings(money, packs: 0);
        var before = ReadState("at the start");
        var worth = before.Worth;
        int sold = 0, interrupted = 0;
        var clock = Stopwatch.StartNew();

        for (int kill = 0; kill <= kills; kill++)
        {
            using var program = StartAtTab(CollectionTab, CollectionShown);
            // The journal a kill left is settled at start, before the menu shows.
            Assert.False(File.Exists(JournalPath), $"The sale journal is still there after the start:\n{program.Output}");
            var now = ReadState($"after the start following kill {kill - 1}");
            var where = $"Kill {kill - 1} (seed {seed}):\n{program.Output}";
            Assert.True(now.Worth == worth, $"Money and cards were worth {worth}, now {now.Worth}. " + where);
            if (SaleSettled(before, now, where)) sold++;
            before = now;
            if (kill == kills)
            {
                program.Close();
                Assert.Equal(0, program.WaitForExit());
                break;
            }

            // Every other kill waits for the sale's first write: the kill then falls between its steps.
            var plan = kill % 2 == 0 ? KillPlan.After(random.Next(0, 400)) : KillPlan.AtWrite(Confirming, random.Next(0, 3000));
            var held = (X: 0, Y: 0);
            try
            {
                SellTwoCards(program, () => Arm(program, plan), at => held = at);
            }
            finally
            {
                program.Release(held);
            }
            Assert.True(program.WaitForExit() != null, "The program outlived its kill:\n" + program.Output);
            ReadState($"after kill {kill} {plan}");
            if (File.Exists(JournalPath)) interrupted++;
        }
        _log.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:F0} s: {sold} sale(s) done, {kills - sold} not done, {interrupted} left a journal to settle; {KillsByPhase()}.");
    }

    /// <summary>
    /// Whether the sale between two starts happened: either nothing changed, or two cards have one copy less
    /// each and their worth was paid. Anything else is a half sale.
    /// </summary>
    private static bool SaleSettled(State before, State now, string where)
    {
        var changed = before.Counts.Where(c => now.Counts.GetValueOrDefault(c.Key) != c.Value).ToArray();
        if (changed.Length == 0 && now.Money == before.Money) return false;
        Assert.True(changed.Length == 2 && changed.All(c => now.Counts.GetValueOrDefault(c.Key) == c.Value - 1),
            $"Cards changed by more than one copy of two: {string.Join(", ", changed.Select(c => $"{c.Key}: {c.Value} -> {now.Counts.GetValueOrDefault(c.Key)}"))}. " + where);
        int payment = changed.Sum(c => before.Values[c.Key]);
        Assert.True(now.Money == before.Money + payment, $"The cards left but {now.Money - before.Money} was paid, not {payment}. " + where);
        return true;
    }

    /// <summary>From the Packs tab: open, hold Right a random while to tear, let go, tap until back on the tab.</summary>
    private void OpenOnePack(RunningProgram program, Random random)
    {
        if (!TearOnePack(program, random)) return;
        // The first taps land before the pack is open and do nothing; then one arms, one flips, one returns. The stage
        // takes taps anywhere; its middle is where the card turns.
        program.Poll(() =>
        {
            program.Click(Stage);
            return SpinWait.SpinUntil(OpenButtonShown(program), 100);
        });
    }

    /// <summary>From the Packs tab: open, hold Right a random while to tear, let go. False when the stage never came.</summary>
    private bool TearOnePack(RunningProgram program, Random random)
    {
        Enter("on the Packs tab");
        if (!program.Poll(OpenButtonShown(program)) || !program.Click(OpenButton)) return false;
        if (!program.Poll(() => !OpenButtonShown(program)())) return false;
        Enter(Tearing);
        program.Key(RightKeysym, true);
        // How long the key is held is the player's: it decides how far the tear gets before the pack finishes by itself.
        Thread.Sleep(random.Next(50, 500));
        program.Key(RightKeysym, false);
        Enter(Revealing);
        return true;
    }

    /// <summary>
    /// From the Packs tab: one pack torn and flipped by hand, then "Open all", some of its cards cut short by taps,
    /// and from the summary back to the tab.
    /// </summary>
    private void OpenAllPacks(RunningProgram program, Random random)
    {
        if (!TearOnePack(program, random)) return;
        if (!program.Poll(() =>
        {
            program.Click(Stage);
            return SpinWait.SpinUntil(() => program.Locate(OpenAll) is { Shown: true }, 100);
        }) || !program.Click(OpenAll)) return;
        Enter(OpeningAll);
        program.Poll(() =>
        {
            if (random.Next(3) == 0) program.Click(Stage);
            return SpinWait.SpinUntil(() => program.Locate(SummaryDone) is { Shown: true }, 150);
        });
        program.Click(SummaryDone);
        program.Poll(OpenButtonShown(program));
    }

    /// <summary>
    /// Hold the first row a second (telling <paramref name="pressed"/> where), tap the third, Sell, and confirm once
    /// the question shows. Rows are pressed on their name, away from the toggle.
    /// </summary>
    private void SellTwoCards(RunningProgram program, Func<IDisposable> armKill, Action<(int X, int Y)> pressed)
    {
        Enter("selecting");
        var layout = program.Layout(Row(0, "Name"), Row(2, "Name"));
        Assert.True(layout?[Row(0, "Name")] is { Shown: true } && layout[Row(2, "Name")] is { Shown: true },
            "The first and third rows are not in the list:\n" + program.Output);
        var (first, third) = (layout[Row(0, "Name")]!.Centre, layout[Row(2, "Name")]!.Centre);
        pressed(first);
        program.Press(first);
        Assert.True(program.Poll(() => ToggleOn(program, Row(0, "SellToggle"))), $"Holding the first row at {first} did not select it:\n{program.Output}");
        program.Release(first);
        program.Click(third);
        Assert.True(program.Poll(() => ToggleOn(program, Row(2, "SellToggle")) && ShownGold(program, Sell)),
            $"Tapping the third row at {third} did not select it:\n{program.Output}");
        program.Click(Sell);
        Enter("question opening");
        using var killer = armKill();
        if (!program.Poll(() => ShownGold(program, Confirm))) return;
        Enter(Confirming);
        program.Click(Confirm);
        Enter("confirmed");
        program.Poll(() => false); // until the kill
    }

    /// <summary>Starts the program on the data folder and taps a tab until <paramref name="shown"/> says it is up.</summary>
    private RunningProgram StartAtTab(string tab, Func<RunningProgram, Func<bool>> shown)
    {
        var program = RunningProgram.Start(new Dictionary<string, string?> { ["OMBRIX_DATA_DIR"] = _folder });
        try
        {
            Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
            Assert.True(program.Poll(() =>
            {
                program.Click(tab);
                return SpinWait.SpinUntil(shown(program), 200);
            }), "The tab never showed:\n" + program.Output);
            return program;
        }
        catch
        {
            program.Dispose();
            throw;
        }
    }

    private const string Tearing = "tearing", Revealing = "finishing, revealed or flipped", Confirming = "confirming";
    private const string OpeningAll = "opening all";

    /// <summary>
    /// When a round's kill comes: a delay from when it is armed, or from when the driver first enters a phase; or,
    /// once the driver has reached a phase, the first write of one of the player's files (seen by its time stamp)
    /// and some microseconds more.
    /// </summary>
    private sealed record KillPlan(int DelayMilliseconds, string? AtWriteFrom, int ExtraMicroseconds, string? InPhaseOf = null)
    {
        public static KillPlan After(int milliseconds) => new(milliseconds, null, 0);
        public static KillPlan AtWrite(string phase, int microseconds) => new(0, phase, microseconds);
        public static KillPlan InPhase(string phase, int milliseconds) => new(milliseconds, null, 0, phase);

        public override string ToString() => AtWriteFrom != null
            ? $"{ExtraMicroseconds} µs after the first write once {AtWriteFrom}"
            : InPhaseOf != null ? $"{DelayMilliseconds} ms into {InPhaseOf}" : $"{DelayMilliseconds} ms after it was armed";
    }

    /// <summary>SIGKILL as <paramref name="plan"/> says, from a thread of its own so it falls wherever the program is.</summary>
    private IDisposable Arm(RunningProgram program, KillPlan plan)
    {
        var watched = new[] { InventoryPath, SettingsPath, JournalPath };
        var disarmed = new CancellationTokenSource();
        lock (_reached) _reached.Clear();
        var thread = new Thread(() =>
        {
            var label = _phase;
            if (plan.InPhaseOf != null)
            {
                while (!Reached(plan.InPhaseOf))
                    if (program.HasExited || disarmed.Token.WaitHandle.WaitOne(1)) return;
                if (disarmed.Token.WaitHandle.WaitOne(plan.DelayMilliseconds)) return;
            }
            else if (plan.AtWriteFrom == null)
            {
                if (disarmed.Token.WaitHandle.WaitOne(plan.DelayMilliseconds)) return;
            }
            else
            {
                while (!Reached(plan.AtWriteFrom))
                    if (program.HasExited || disarmed.Token.WaitHandle.WaitOne(1)) return;
                var stamps = watched.Select(Stamp).ToArray();
                var clock = Stopwatch.StartNew();
                while (watched.Select(Stamp).SequenceEqual(stamps) && clock.Elapsed < TimeSpan.FromSeconds(5))
                    if (program.HasExited || disarmed.IsCancellationRequested) return;
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed.TotalMicroseconds < plan.ExtraMicroseconds) Thread.SpinWait(10);
                label = $"at a write once {plan.AtWriteFrom}";
            }
            if (program.HasExited) return;
            program.Signal(SigKill);
            if (plan.AtWriteFrom == null) label = _phase;
            lock (_killsByPhase) _killsByPhase[label] = _killsByPhase.GetValueOrDefault(label) + 1;
        })
        { IsBackground = true };
        thread.Start();
        return new Disarm(disarmed, thread);
    }

    private sealed class Disarm(CancellationTokenSource disarmed, Thread thread) : IDisposable
    {
        public void Dispose()
        {
            disarmed.Cancel();
            thread.Join();
            disarmed.Dispose();
        }
    }

    /// <summary>A file's last write time, which every atomic replacement changes; -1 when it is absent.</summary>
    private static long Stamp(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? file.LastWriteTimeUtc.Ticks : -1;
    }

    private void Enter(string phase)
    {
        lock (_reached) _reached.Add(phase);
        _phase = phase;
    }

    private bool Reached(string phase)
    {
        lock (_reached) return _reached.Contains(phase);
    }

    private string KillsByPhase()
    {
        lock (_killsByPhase) return string.Join(", ", _killsByPhase.Select(p => $"{p.Value} {p.Key}"));
    }

    private static Func<bool> OpenButtonShown(RunningProgram program) => () => ShownGold(program, OpenButton);

    /// <summary>The date sort chosen, as the collection opens: its pill's left end (left of its word) lit in the accent.</summary>
    private static Func<bool> CollectionShown(RunningProgram program) => () =>
    {
        if (program.Locate(DateChip) is not { Shown: true } chip) return false;
        var p = program.PixelAt(chip.At(0.15f, 0.5f));
        return p >= 0 && (p & 0xFF) > 0xE0 && (p >> 16 & 0xFF) is > 0x60 and < 0xA0 && (p >> 8 & 0xFF) < 0x80;
    };

    /// <summary>
    /// A row's toggle shown and on: gold right of its tick (the copies badge covers its upper left). Only shown counts:
    /// the value's coin lies under the hidden toggle.
    /// </summary>
    internal static bool ToggleOn(RunningProgram program, string toggle) =>
        program.Locate(toggle) is { Shown: true } shown && IsGold(program.PixelAt(shown.At(0.9f, 0.5f)));

    /// <summary>A button shown and drawn gold: its face above its words (a fifth of its height from its top edge, in its middle).</summary>
    private static bool ShownGold(RunningProgram program, string path) =>
        program.Locate(path) is { Shown: true } button && IsGold(program.PixelAt(button.At(0.5f, 0.2f)));

    /// <summary>The gold of the buttons and ticks (about #FFD467).</summary>
    private static bool IsGold(int p) => p >= 0 && (p >> 16 & 0xFF) > 0xD0 && (p >> 8 & 0xFF) is > 0xA0 and < 0xE8 && (p & 0xFF) < 0x90;

    private sealed record State(int Money, int Packs, Dictionary<int, int> Counts, Dictionary<int, int> Values, string Pending, string Rewards = "")
    {
        public int Cards => Counts.Values.Sum();

        /// <summary>The packs the completions marked as paid gave.</summary>
        public int RewardPacks => Rewards.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Sum(m => m == OmbrixPacks.CompletionRewards.CatalogueMark ? OmbrixPacks.CompletionRewards.PacksForCatalogue : OmbrixPacks.CompletionRewards.PacksPerRarity);
        public long Worth => Money + Counts.Sum(c => (long)c.Value * Values[c.Key]);
    }

    /// <summary>What the files on disk hold; each must parse whole, and a journal left behind too.</summary>
    private State ReadState(string when)
    {
        // Absent until the first card is stored.
        var inventory = InventoryFileFormat.Read(File.Exists(InventoryPath) ? File.ReadAllBytes(InventoryPath) : []);
        Assert.True(inventory.IsIntact, $"inventory.json does not parse {when}: {inventory.Unreadable}{string.Join("; ", inventory.BadEntries)}");
        JsonElement values;
        try
        {
            using var settings = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
            values = settings.RootElement.GetProperty("values").Clone();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException)
        {
            throw new Xunit.Sdk.XunitException($"settings.json does not parse {when}: {e.Message}");
        }
        if (File.Exists(JournalPath)) JsonDocument.Parse(File.ReadAllBytes(JournalPath)).Dispose();
        int Int(string key) => values.TryGetProperty(key, out var v) ? v.GetProperty("value").GetInt32() : 0;
        var pending = values.TryGetProperty(OmbrixPacks.PackOpenings.PendingKey, out var p) ? p.GetProperty("value").GetString() ?? "" : "";
        var rewards = values.TryGetProperty(OmbrixPacks.CompletionRewards.Key, out var r) ? r.GetProperty("value").GetString() ?? "" : "";
        return new State(Int("money"), Int(PackId),
            inventory.Entries.ToDictionary(e => e.Key, e => e.Value.count),
            inventory.Entries.ToDictionary(e => e.Key, e => CardSale.ValueOf(e.Value)), pending, rewards);
    }

    /// <summary>Whether each card of the collection's marks has been looked at, by card id.</summary>
    private Dictionary<int, bool> ReadMarks()
    {
        using var marks = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, CollectionMarks.FileName)));
        return marks.RootElement.GetProperty("cards").EnumerateObject()
            .ToDictionary(c => int.Parse(c.Name, System.Globalization.CultureInfo.InvariantCulture), c => c.Value.GetProperty("seen").GetBoolean());
    }

    private void WriteSettings(int money, int packs) => File.WriteAllText(SettingsPath, JsonSerializer.Serialize(new
    {
        format = 1,
        values = new Dictionary<string, object> { ["money"] = new { kind = "int", value = money }, [PackId] = new { kind = "int", value = packs } },
    }));

    private static Card[] Catalogue() => JsonSerializer.Deserialize<Card[]>(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Skins", "skins.json")), CardJson.Options)!;

    private string InventoryPath => Path.Combine(_folder, InventoryData.FileName);
    private string SettingsPath => Path.Combine(_folder, "settings.json");
    private string JournalPath => Path.Combine(_folder, CardSale.JournalFileName);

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
