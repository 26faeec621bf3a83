using System.Diagnostics;
using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Bench;

/// <summary>
/// <see cref="InventoryData.AddCard"/> with 5,000 entries owned: what one call costs the main thread, and a burst
/// of 1,000 additions: how many saves wait behind the one writing, and whether the file ends as the collection.
/// With 100,000 entries: one call's cost against the one at 5,000, and what the save after it takes in the background.
/// </summary>
public static class InventoryFigures
{
    private const int Owned = 5000;
    private const int Burst = 1000;
    private const int Large = 100_000;

    public static void Run()
    {
        if (Figures.Wanted("inventory-add-card-5000", "inventory-burst-1000", "inventory-add-card-growth")) Measure();
        if (Figures.Wanted("inventory-add-card-100000", "inventory-save-100000", "inventory-add-card-growth")) MeasureLarge();
    }

    private static Samples? _burst5000;

    private static void MeasureLarge()
    {
        using var host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        GameStatics.ResetForTests();
        int calls = Figures.Runs(200), saves = Figures.Runs(7);
        var cards = SampleCollection.Cards(SampleCollection.Catalogue(), Large + calls + saves + Figures.Runs(5) * Burst);
        SampleCollection.WriteInventory(Path.Combine(host.DataPath, InventoryData.FileName), cards[..Large]);
        InventoryData.EnsureLoaded();
        try
        {
            int next = Large, call = 0;
            var perCall = Samples.TimeMs(calls, () => InventoryData.AddCard(call++ % 2 == 0 ? cards[next++] : cards[call * 37 % Large]));
            Figures.Print("inventory-add-card-100000", perCall, "ms", Target.Below(2, "ms"),
                note: "main thread, one call; the caches the last save's 16 MiB left cold are timed too");
            // Back to back, as the settling of many openings at start does: the per-card cost, against the same at 5,000.
            var burst = new Samples();
            for (int b = 0; b < Figures.Runs(5); b++)
            {
                SaveDone();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < Burst; i++) InventoryData.AddCard(i % 2 == 0 ? cards[next++] : cards[i * 7 % Large]);
                burst.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            Figures.Print("inventory-burst-1000-main-thread-100000", burst, "ms", note: "the 1,000 calls together");
            // What 95,000 more entries add to a card: a copy of every entry would add milliseconds, the caches a bigger
            // collection misses in add a fraction of a microsecond.
            if (_burst5000 != null)
                Figures.Print("inventory-add-card-growth", new Samples([(burst.Median - _burst5000.Median) / Burst * 1000]), "us", Target.Below(2, "us"),
                    note: $"a card's cost in a burst at 100,000 entries less at 5,000 ({Figures.Number(_burst5000.Median / Burst * 1000)} us a card)");

            // The default atomic write (temporary file, flush to the disk, rename), timed from the request to the file's
            // rename; what every thread allocates meanwhile (the main thread only asks).
            var allocated = new Samples();
            var save = Samples.TimeMs(saves, () =>
            {
                long before = GC.GetTotalAllocatedBytes(precise: true);
                InventoryData.AddCard(cards[next++]);
                if (!InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(60)))
                    throw new InvalidOperationException("The save did not finish within a minute.");
                allocated.Add((GC.GetTotalAllocatedBytes(precise: true) - before) / 1024.0);
            }, SaveDone);
            long size = new FileInfo(InventoryData.SavePath).Length;
            if (DiskMismatches() is var wrong and > 0) throw new InvalidOperationException($"{wrong} entries differ between the file and memory.");
            Figures.Print("inventory-save-100000", save, "ms", Target.Below(250, "ms"),
                note: $"background, one pack's save of a {Figures.Number(size / 1048576.0)} MiB file, flushed before the rename");
            Figures.Print("inventory-save-100000-alloc", allocated, "KiB", Target.Below(1024, "KiB"),
                note: "every thread, one save: the file is streamed from each entry's kept bytes");
        }
        finally
        {
            InventoryData.ResetForTests();
            GameStatics.ResetForTests();
        }
    }

    private static void Measure()
    {
        using var host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        GameStatics.ResetForTests();
        int bursts = Figures.Runs(3), calls = Figures.Runs(200);
        var cards = SampleCollection.Cards(SampleCollection.Catalogue(), Owned + calls + bursts * Burst);
        SampleCollection.WriteInventory(Path.Combine(host.DataPath, InventoryData.FileName), cards[..Owned]);
        InventoryData.EnsureLoaded();
        int writes = 0;
        InventoryData.Writer = (path, content, previous) =>
        {
            Interlocked.Increment(ref writes);
            TextFiles.WriteAllAtomic(path, content, previous);
        };
        try
        {
            // Half new cards, half one more copy of an owned one: both paths a pack opening takes.
            int next = Owned, call = 0;
            var perCall = Samples.TimeMs(calls, () => InventoryData.AddCard(call++ % 2 == 0 ? cards[next++] : cards[call * 37 % Owned]));
            Figures.Print("inventory-add-card-5000", perCall, "ms", Target.Below(2, "ms"), note: "main thread, one call");

            var waiting = new Samples();
            var mismatches = new Samples();
            var burstMs = new Samples();
            var written = new Samples();
            for (int b = 0; b < bursts; b++)
            {
                InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(30));
                GC.Collect();
                writes = 0;
                int most = 0;
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < Burst; i++)
                {
                    InventoryData.AddCard(i % 2 == 0 ? cards[next++] : cards[i * 7 % Owned]);
                    most = Math.Max(most, InventoryData.WaitingSaves);
                }
                burstMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(60)))
                    throw new InvalidOperationException("The burst's saves did not finish within a minute.");
                waiting.Add(most);
                written.Add(writes);
                mismatches.Add(DiskMismatches());
            }
            Figures.Print("inventory-burst-1000-waiting-writes", waiting, "writes", Target.AtMost(1, "writes"),
                note: "most saves waiting at once besides the one writing");
            Figures.Print("inventory-burst-1000-disk-mismatches", mismatches, "entries", Target.AtMost(0, "entries"),
                note: $"file against memory once the saves are done; {Figures.Number(written.Median)} writes per burst");
            Figures.Print("inventory-burst-1000-main-thread", burstMs, "ms", note: "the 1,000 calls together");
            _burst5000 = burstMs;
        }
        finally
        {
            InventoryData.ResetForTests();
            GameStatics.ResetForTests();
        }
    }

    /// <summary>Before a timed save: the one before has ended.</summary>
    private static void SaveDone()
    {
        if (!InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("A save did not finish within a minute.");
    }

    /// <summary>Entries whose count on disk differs from the one in memory, or that only one side has.</summary>
    private static int DiskMismatches()
    {
        var onDisk = InventoryFileFormat.Read(File.ReadAllBytes(InventoryData.SavePath));
        var disk = onDisk.Entries.ToDictionary(e => e.Key, e => e.Value.count);
        var memory = InventoryData.GetEntries();
        // The difference in size catches entries found on disk alone, and the loop catches those
        // missing or different there. A card missing on disk can add to both, so read the result
        // as zero for a match and not as an exact count.
        int wrong = Math.Abs(disk.Count - memory.Length) + onDisk.BadEntries.Count;
        foreach (var entry in memory)
            if (!disk.TryGetValue(entry.card.Id, out var count) || count != entry.count) wrong++;
        return wrong;
    }
}
