using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Inventory;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;
using Xunit.Abstractions;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program, seeded so that its first pack gives the one card a data folder lacks: that pull completes the
/// card's rarity and the catalogue, the banner says so over the reveal, and the reward is paid once, also when the
/// program is killed with SIGKILL at any moment around the opening.
/// </summary>
public sealed class CompletionWindowTests : IDisposable
{
    private const int SigKill = 9;
    private const ulong RightKeysym = 0xFF53;
    private const int Seed = 31_337;
    private const int Packs = 2;
    private const string PacksTab = "Game/Canvas/BottomMenu/Packs";
    private const string OpenButton = "Game/Canvas/Screens/Packs/OpenButton";
    private const string Stage = "Opening/Canvas/InputArea";
    private const string Banner = "Opening/Canvas/CompletionBanner/Panel";

    private const string AllMarks = "common,uncommon,rare,epic,legendary,all";

    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-complete-").FullName;
    private readonly ITestOutputHelper _log;

    public CompletionWindowTests(ITestOutputHelper log) => _log = log;

    [WindowFact]
    public void The_pull_that_completes_a_rarity_and_the_catalogue_shows_its_banner_over_the_reveal_and_pays_once()
    {
        var (missing, marks) = PrepareFolderMissingTheFirstPull();
        using (var program = StartOnPacksTab())
        {
            Open(program);
            Assert.True(program.Poll(() => program.Locate(Banner) is { Shown: true }), "No banner over the reveal:\n" + program.Output);
            // Faded in and held.
            Thread.Sleep(600);
            var banner = program.Locate(Banner)!;
            var shot = program.Capture()!;
            Keep(shot, "completion-reveal");
            // The probe's rectangles count up from the bottom edge; the layout's from the top.
            var text = Ocr.Read(new ScreenProbe(shot).Region(new Rect(banner.X, shot.Height - banner.Y - banner.Height, banner.Width, banner.Height)), scale: 2);
            Assert.True(text.Contains($"All {CompletionRewards.MarkOf(missing.Rarity)} cards collected", StringComparison.OrdinalIgnoreCase)
                && text.Contains("Every card collected", StringComparison.OrdinalIgnoreCase), $"The banner reads \"{text}\".");
            Assert.Contains("+6", text);
            program.Close();
            Assert.Equal(0, program.WaitForExit());
        }
        var after = ReadState();
        Assert.Equal((true, Packs - 1 + CompletionRewards.PacksPerRarity + CompletionRewards.PacksForCatalogue, AllMarks),
            (after.Owns(missing), after.Packs, after.Marks));

        // A second start pays nothing more.
        using (var program = StartOnPacksTab())
        {
            program.Close();
            Assert.Equal(0, program.WaitForExit());
        }
        Assert.Equal(after, ReadState());
    }

    [WindowFact]
    public void Killed_at_any_moment_around_the_completing_opening_the_next_start_has_its_reward_paid_exactly_once()
    {
        const int rounds = 18;
        var random = new Random(Seed);
        var (missing, marks) = PrepareFolderMissingTheFirstPull();
        var start = Snapshot();
        int completedBeforeTheStart = 0, settledAtStart = 0, stored = 0, recorded = 0;
        for (int round = 0; round < rounds; round++)
        {
            Restore(start);
            string plan;
            using (var program = StartOnPacksTab())
            {
                // Spread over the opening: the tear, the first writes of the card, its record and its reward (some
                // microseconds apart), the reveal with its banner.
                var (wait, micros) = (round % 3) switch
                {
                    0 => (Wait.None, random.Next(0, 700_000)),
                    1 => (Wait.FirstWrite, random.Next(0, 3_000)),
                    _ => (Wait.FirstWrite, random.Next(0, 60_000)),
                };
                plan = $"{micros} µs after {(wait == Wait.None ? "the tear" : "the opening's first write")}";
                Open(program, wait);
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalMicroseconds < micros) Thread.SpinWait(10);
                program.Signal(SigKill);
                Assert.True(program.WaitForExit() != null, "The program outlived its kill:\n" + program.Output);
            }
            var killed = ReadState();
            if (killed.Owns(missing) && killed.Marks != AllMarks) completedBeforeTheStart++;
            if (killed.Owns(missing)) stored++;
            else if (killed.Pending.Length > 0) recorded++;

            string output;
            using (var program = StartOnPacksTab())
            {
                program.Close();
                Assert.Equal(0, program.WaitForExit());
                output = program.Output;
            }
            var settled = ReadState();
            if (settled.Marks != killed.Marks) settledAtStart++;
            var where = $"Round {round}, killed {plan}: left packs {killed.Packs}, card {(killed.Owns(missing) ? "stored" : killed.Pending.Length > 0 ? "recorded" : "absent")}, marks '{killed.Marks}'.\n{output}";
            // The card and its reward together, or neither; the pack spent exactly when the card is there.
            if (settled.Owns(missing))
                Assert.True(settled.Packs == Packs - 1 + 6 && settled.Marks == AllMarks, $"Packs {settled.Packs}, marks '{settled.Marks}'. {where}");
            else
                Assert.True(settled.Packs == Packs && settled.Marks == marks, $"Without the card: packs {settled.Packs}, marks '{settled.Marks}'. {where}");
        }
        _log.WriteLine($"{rounds} kills: {stored} left the card stored ({completedBeforeTheStart} of them without its reward), {recorded} only its record, "
            + $"{rounds - stored - recorded} neither; {settledAtStart} had the reward paid at the next start.");
    }

    /// <summary>
    /// Finds the card the seeded program's first pack gives (a start on an empty folder opening one), then fills the
    /// folder with every other card, the packs, and the rarities it does not complete marked as paid.
    /// </summary>
    private (Card Missing, string Marks) PrepareFolderMissingTheFirstPull()
    {
        WriteSettings(Packs, marks: null);
        using (var program = StartOnPacksTab())
        {
            Open(program, Wait.CardStored);
            program.Close();
            Assert.Equal(0, program.WaitForExit());
        }
        var catalogue = Catalogue();
        var first = ReadState().Counts.Keys.Single();
        var missing = catalogue.First(c => c.Id == first);
        _log.WriteLine($"Seed {Seed} opens {missing.Name} ({missing.Rarity}) first.");
        var others = Enum.GetValues<Rarity>().Where(r => r != missing.Rarity).Select(CompletionRewards.MarkOf);
        var marks = string.Join(",", others);
        File.WriteAllBytes(InventoryPath, InventoryFileFormat.Write(catalogue.Where(c => c.Id != missing.Id).DistinctBy(c => c.Id)
            .Select(c => new KeyValuePair<int, InventoryEntry>(c.Id, new InventoryEntry(c, 1)))));
        WriteSettings(Packs, marks);
        return (missing, marks);
    }

    private enum Wait { None, FirstWrite, CardStored }

    /// <summary>From the Packs tab: opens a pack and holds Right to tear it, then waits as <paramref name="wait"/> says.</summary>
    private void Open(RunningProgram program, Wait wait = Wait.None)
    {
        Assert.True(program.Poll(() => program.Click(OpenButton) && SpinWait.SpinUntil(() => !ShownAt(program, OpenButton), 500)),
            "The pack did not open:\n" + program.Output);
        long settings = Stamp(SettingsPath);
        program.Key(RightKeysym, true);
        Thread.Sleep(300);
        program.Key(RightKeysym, false);
        // The card is stored as the pack opens; no tap is needed for it, nor for the banner.
        if (wait == Wait.FirstWrite)
            Assert.True(SpinWait.SpinUntil(() => Stamp(SettingsPath) != settings, TimeSpan.FromSeconds(30)), "The opening wrote nothing:\n" + program.Output);
        else if (wait == Wait.CardStored)
            Assert.True(program.Poll(() => ReadState().Counts.Count > 0), "The card was never stored:\n" + program.Output);
    }

    private static bool ShownAt(RunningProgram program, string path) => program.Locate(path) is { Shown: true };

    /// <summary>A file's last write time, which every atomic replacement changes; -1 when it is absent.</summary>
    private static long Stamp(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? file.LastWriteTimeUtc.Ticks : -1;
    }

    private RunningProgram StartOnPacksTab()
    {
        var program = RunningProgram.Start(new Dictionary<string, string?>
        {
            ["OMBRIX_DATA_DIR"] = _folder,
            [Program.SeedVariable] = Seed.ToString(CultureInfo.InvariantCulture),
        });
        try
        {
            Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
            Assert.True(program.Poll(() =>
            {
                program.Click(PacksTab);
                return SpinWait.SpinUntil(() => ShownAt(program, OpenButton), 200);
            }), "The Packs tab never showed:\n" + program.Output);
            return program;
        }
        catch
        {
            program.Dispose();
            throw;
        }
    }

    private sealed record State(int Packs, string Marks, string Pending, Dictionary<int, int> Counts)
    {
        public bool Owns(Card card) => Counts.ContainsKey(card.Id);

        public bool Equals(State? other) => other != null && Packs == other.Packs && Marks == other.Marks && Pending == other.Pending
            && Counts.Count == other.Counts.Count && Counts.All(c => other.Counts.GetValueOrDefault(c.Key) == c.Value);

        public override int GetHashCode() => HashCode.Combine(Packs, Marks);
    }

    /// <summary>What the files hold; each must parse whole.</summary>
    private State ReadState()
    {
        var inventory = InventoryFileFormat.Read(File.Exists(InventoryPath) ? File.ReadAllBytes(InventoryPath) : []);
        Assert.True(inventory.IsIntact, $"inventory.json does not parse: {inventory.Unreadable}");
        using var settings = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        var values = settings.RootElement.GetProperty("values");
        string Text(string key) => values.TryGetProperty(key, out var v) ? v.GetProperty("value").GetString() ?? "" : "";
        int packs = values.TryGetProperty(OpeningScreen.PackId, out var p) ? p.GetProperty("value").GetInt32() : 0;
        return new State(packs, Text(CompletionRewards.Key), Text(PackOpenings.PendingKey), inventory.Entries.ToDictionary(e => e.Key, e => e.Value.count));
    }

    private void WriteSettings(int packs, string? marks)
    {
        var values = new Dictionary<string, object> { [OpeningScreen.PackId] = new { kind = "int", value = packs } };
        if (marks != null) values[CompletionRewards.Key] = new { kind = "string", value = marks };
        File.WriteAllText(SettingsPath, JsonSerializer.Serialize(new { format = 1, values }));
        if (marks == null && File.Exists(InventoryPath)) File.Delete(InventoryPath);
    }

    private Dictionary<string, byte[]> Snapshot() =>
        new[] { SettingsPath, InventoryPath }.ToDictionary(p => p, File.ReadAllBytes);

    /// <summary>The folder as <paramref name="files"/> holds it, and nothing else the last round left.</summary>
    private void Restore(Dictionary<string, byte[]> files)
    {
        foreach (var file in Directory.GetFiles(_folder)) File.Delete(file);
        foreach (var (path, bytes) in files) File.WriteAllBytes(path, bytes);
    }

    private static void Keep(Picture shot, string name)
    {
        var dir = Environment.GetEnvironmentVariable("OMBRIX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(dir)) DesktopHarness.SavePng(shot, Path.Combine(dir, name + ".png"));
    }

    private static Card[] Catalogue() => JsonSerializer.Deserialize<Card[]>(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Skins", "skins.json")), CardJson.Options)!;

    private string InventoryPath => Path.Combine(_folder, InventoryData.FileName);
    private string SettingsPath => Path.Combine(_folder, "settings.json");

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
