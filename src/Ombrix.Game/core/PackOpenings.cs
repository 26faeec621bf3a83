using System.Globalization;
using Inventory;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace OmbrixPacks;

/// <summary>
/// Opening a pack changes two files: the pack count in the settings store and the card in "inventory.json".
/// So the card drawn is recorded under <see cref="PendingKey"/> in the same settings write that lowers the pack
/// count (its id and the copies the collection holds once it is added), the card is then added to the collection,
/// whose save waits until that settings write is on disk, and the record goes once the collection holding the card
/// is on disk. A crash at any moment leaves the pack and its card both there, both gone, or the record to settle:
/// <see cref="FinishInterrupted"/> at the next start adds a card its record shows missing, exactly once.
/// </summary>
public static class PackOpenings
{
    /// <summary>The settings key of the openings whose card may not be on disk yet: "card id:copies", comma-separated, oldest first.</summary>
    public const string PendingKey = "pending_openings";

    /// <summary>An opening not yet known to be in the collection file; <see cref="Save"/> is the collection save that holds it.</summary>
    private readonly record struct Pending(int CardId, int Copies, long Save);

    private static readonly List<Pending> Open = new();

    /// <summary>
    /// Spends one pack of <paramref name="packId"/> for <paramref name="card"/> and adds the card to the collection.
    /// Both stores' writes are handed to the worker here, the settings first, so the caller may take its time next.
    /// </summary>
    public static void Spend(string packId, Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        int copies = (int)Math.Min((long)InventoryData.GetCount(card) + 1, int.MaxValue);
        Open.Add(new Pending(card.Id, copies, 0));
        Store();
        OmbrixPacksStore.Add(packId, -1);
        // The card must never reach the collection file before this settings write (the pack spent, the card's record)
        // is on disk. The collection's saves are held until the store counts this change as saved, so this does not
        // rest on the worker writing the settings first. A store that may not write never counts it: the card then
        // stays in memory only, as the spent pack does.
        SettingsStore.SaveInBackground();
        InventoryData.RequireSettingsStored(SettingsStore.Backend.ChangeCount);
        InventoryData.AddCard(card);
        Open[^1] = Open[^1] with { Save = InventoryData.LatestSaveNumber };
        // After the card's record went to the store: a reward's settings write then never comes before it.
        CompletionRewards.AfterCardAdded();
    }

    /// <summary>Why a pack may not be opened now, in the log's words: its card could not be kept on disk; null when it may.</summary>
    public static string? WhyNotNow() => InventoryData.CannotSaveReason;

    /// <summary>Once a frame: the records of openings whose card the collection file now holds are dropped.</summary>
    internal static void Tick()
    {
        if (Open.Count == 0) return;
        // A loop, not a predicate: a closure over the number would cost every frame an allocation.
        long written = InventoryData.WrittenSaveNumber;
        int kept = 0;
        for (int i = 0; i < Open.Count; i++)
            if (Open[i].Save == 0 || Open[i].Save > written) Open[kept++] = Open[i];
        if (kept == Open.Count) return;
        Open.RemoveRange(kept, Open.Count - kept);
        Store();
    }

    /// <summary>
    /// Before a sale writes its journal: the cards of openings still on their way are put on disk and their records
    /// dropped, so the sale's counts and an opening's record never meet at the next start. False when that failed.
    /// </summary>
    internal static bool CompleteBeforeSale()
    {
        if (Open.Count == 0) return true;
        SettingsStore.Save();
        if (!InventoryData.SaveNow()) return false;
        // Openings kept for a later start (their card not in memory) stay recorded.
        Open.RemoveAll(p => p.Save != 0);
        Store();
        return SettingsStore.SaveNow();
    }

    /// <summary>
    /// Settles the openings the last run left recorded, against the collection just read: a card there with the
    /// recorded copies is done; a card short of them by no more than its records gets the missing copies (one per
    /// record); anything else (an unknown card, counts that fit neither, a damaged record) is logged and dropped,
    /// never turned into cards. Run at start, after the collection is read and before anything changes it.
    /// </summary>
    public static void FinishInterrupted()
    {
        Open.Clear();
        var text = SettingsStore.GetString(PendingKey, "");
        if (text.Length == 0) return;
        var records = Parse(text);
        if (InventoryData.CannotSaveReason is { } why)
        {
            // Kept as they are, also through this run's own openings: their cards are not in memory.
            Log.Warning($"Pack openings recorded by the last run ('{text}') are left for a later start: {why}.");
            Open.AddRange(records);
            return;
        }
        IReadOnlyDictionary<int, Card>? catalogue = null;
        var added = new List<Pending>();
        foreach (var group in records.GroupBy(r => r.CardId))
        {
            var copies = group.Select(r => r.Copies).ToArray();
            int expected = copies[^1], owed = copies.Length;
            var entry = InventoryData.GetEntry(group.Key);
            int owned = entry?.count ?? 0;
            if (!Consecutive(copies))
                Log.Error($"Pack openings of card {group.Key} are recorded with copies {string.Join(", ", copies)}, which no run of openings gives; no card is added.");
            else if (owned == expected)
                continue;
            else if (owned < expected - owed || owned > expected)
                Log.Error($"A pack opening recorded card {group.Key} at {expected} copies, but the collection holds {owned}; no card is added.");
            else if (entry == null && (catalogue ??= ReadCatalogue()) == null)
                Open.AddRange(group); // kept as recorded, for a start that can read the catalogue
            else if ((entry?.card ?? catalogue!.GetValueOrDefault(group.Key)) is not { } card)
                Log.Error($"A pack opening recorded card {group.Key}, which is not in the card catalogue; no card is added.");
            else
            {
                for (int copy = owned + 1; copy <= expected; copy++)
                {
                    InventoryData.AddCard(card);
                    added.Add(new Pending(group.Key, copy, 0));
                }
                Log.Info($"{expected - owned} card(s) '{card.Name}' of pack opening(s) the last run did not finish were added.");
            }
        }
        // The records go only once their cards are on disk; a collection that cannot be written now keeps them for later.
        if (added.Count > 0 && !InventoryData.SaveNow())
            foreach (var pending in added) Open.Add(pending with { Save = InventoryData.LatestSaveNumber });
        Store();
        SettingsStore.Save();
    }

    private static bool Consecutive(int[] copies)
    {
        for (int i = 1; i < copies.Length; i++)
            if (copies[i] != copies[i - 1] + 1) return false;
        return copies[0] >= 1;
    }

    private static List<Pending> Parse(string text)
    {
        var records = new List<Pending>();
        foreach (var item in text.Split(','))
        {
            var parts = item.Split(':');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var copies) && copies >= 1)
                records.Add(new Pending(id, copies, 0));
            else Log.Error($"A pack opening record '{item}' in the settings value '{PendingKey}' cannot be read; it is dropped and no card is added.");
        }
        return records;
    }

    /// <summary>The catalogue, read here when start-up has not got to it yet; null (logged) when it cannot be read.</summary>
    private static Dictionary<int, Card>? ReadCatalogue()
    {
        if (CardsRepositoryLoadingTask.ByIdNow() is { } byId) return byId;
        Log.Error("The card catalogue could not be read to settle pack openings; they are kept for a later start.");
        return null;
    }

    private static void Store()
    {
        if (Open.Count == 0)
        {
            SettingsStore.DeleteKey(PendingKey);
            return;
        }
        SettingsStore.SetString(PendingKey, string.Join(",", Open.Select(p => p.CardId.ToString(CultureInfo.InvariantCulture) + ":" + p.Copies.ToString(CultureInfo.InvariantCulture))));
    }

    internal static void ResetForTests() => Open.Clear();
}
