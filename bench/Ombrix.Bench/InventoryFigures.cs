/*
 * Times InventoryData.AddCard on a collection of 5,000 entries, first call by call and then in
 * bursts of 1,000. A replacement writer counts the saves and still writes the real file, so that
 * after each burst the file can be compared with memory. The order matters: the inventory file is
 * written before EnsureLoaded reads it, and each burst starts and ends by waiting for pending
 * saves. The static state of the inventory and the game is reset at the end, even after an
 * exception.
 */
using System.Diagnostics;
using Inventory;
using Inventory.Screen;
using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Bench;

/// <summary>
/// <see cref="InventoryData.AddCard"/> with 5,000 entries owned: what one call costs the main thread, and a burst
/// of 1,000 additions: how many saves wait behind the one writing, and whether the file ends as the collection.
/// </summary>
public static class InventoryFigures
{
    private const int Owned = 5000;
    private const int Burst = 1000;

    public static void Run()
    {
        if (Figures.Wanted("inventory-add-card-5000", "inventory-burst-1000")) Measure();
    }

    private static void Measure()
    {
        using var host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        GameStatics.ResetForTests();
        int bursts = Figures.Runs(3), calls = Figures.Runs(200);
        // Enough cards for each call to be a new one, 5,000 + 200 + 3 * 1,000 = 8,200 in a full
        // run. About half the calls add new cards, so next stays well inside the array.
        var cards = SampleCollection.Cards(SampleCollection.Catalogue(), Owned + calls + bursts * Burst);
        SampleCollection.WriteInventory(Path.Combine(host.DataPath, InventoryData.FileName), cards[..Owned]);
        InventoryData.EnsureLoaded();
        int writes = 0;
        InventoryData.Writer = (path, content, previous) =>
        {
            // Saves run off the main thread, hence the interlocked count.
            Interlocked.Increment(ref writes);
            TextFiles.WriteAllAtomic(path, content, previous);
        };
        try
        {
            // Half new cards, half one more copy of an owned one: both paths a pack opening takes.
            int next = Owned, call = 0;
            // The first call, the untimed warm-up, adds cards[5000]. The second sees call already
            // raised to 2 and adds a copy of cards[74]. The multiplier spreads the copies over the
            // owned cards.
            var perCall = Samples.TimeMs(calls, () => InventoryData.AddCard(call++ % 2 == 0 ? cards[next++] : cards[call * 37 % Owned]));
            Figures.Print("inventory-add-card-5000", perCall, "ms", Target.Below(2, "ms"), note: "main thread, one call");

            var waiting = new Samples();
            var mismatches = new Samples();
            var burstMs = new Samples();
            var written = new Samples();
            for (int b = 0; b < bursts; b++)
            {
                // Saves left from earlier calls are waited for, so that they do not count towards
                // this burst.
                InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(30));
                GC.Collect();
                writes = 0;
                int most = 0;
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < Burst; i++)
                {
                    InventoryData.AddCard(i % 2 == 0 ? cards[next++] : cards[i * 7 % Owned]);
                    // Sampled after each addition, because the queue may have drained by the end
                    // of the burst.
                    most = Math.Max(most, InventoryData.WaitingSaves);
                }
                // Stops before the wait below, so the figure holds the main thread's share and not
                // the writing.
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
        }
        finally
        {
            InventoryData.ResetForTests();
            GameStatics.ResetForTests();
        }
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
