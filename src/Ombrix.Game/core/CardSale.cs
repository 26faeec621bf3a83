using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory;

/// <summary>How a sale ended.</summary>
public enum SaleResult
{
    /// <summary>The cards are gone and the money is paid.</summary>
    Sold,

    /// <summary>No card was given.</summary>
    NothingToSell,

    /// <summary>A card is not (or no longer) in the collection; nothing changed.</summary>
    NotOwned,

    /// <summary>The sale could not be put on disk; nothing changed.</summary>
    NotSaved,
}

/// <summary>
/// Sells copies of some cards for their worth, so that a crash at any moment leaves the sale either
/// done (cards gone, money paid) or not done, never half. The cards live in "inventory.json" and the money in
/// the settings file: two files that cannot be replaced together, so the sale keeps a journal, "sale.json".
/// <para>
/// Protocol, each step on disk before the next begins (all writes atomic: temporary file, flush, rename):
/// 1. the journal is written in stage "prepared": the sale's id, each card with its count before and the copies
///    sold, the payment and the money before;
/// 2. the collection without the sold copies is written (the commit point: from here on the sale happens);
/// 3. the journal is rewritten in stage "cardsRemoved";
/// 4. the money, the marker "last_sale" (the sale's id) and the id added to "settled_sales" are written
///    together in the settings file;
/// 5. the journal is deleted.
/// </para>
/// <para>
/// At start (<see cref="FinishInterrupted"/>), a journal left behind is settled by what is on disk: "last_sale"
/// holding its id means the money was paid (and so the cards were gone before it); otherwise every card's count
/// its copies below its count before means the cards are gone and the money is paid now; stage "prepared" with every
/// count as before means step 2 never happened and the sale is dropped. Paying checks the marker first and
/// writes it with the money, so settling twice never pays twice.
/// </para>
/// <para>
/// The journal may be damaged, hand-made or an old one put back, so before anything is paid it must match the
/// files: every card in the catalogue, the collection showing exactly its removal (or, for a dropped sale,
/// exactly its counts before), the payment the worth of the copies removed, and an id not among the last sales settled. A
/// journal that cannot be read or fails a check is kept aside and changes nothing.
/// </para>
/// </summary>
public static class CardSale
{
    public const string JournalFileName = "sale.json";

    /// <summary>The settings key holding the id of the last sale whose money was paid.</summary>
    public const string LastSaleKey = "last_sale";

    /// <summary>The settings key holding the ids of the last sales settled (paid or dropped), oldest first, separated by spaces.</summary>
    public const string SettledSalesKey = "settled_sales";

    /// <summary>How many settled ids are kept: enough for any journal a player could still have a copy of from recent play.</summary>
    internal const int SettledSalesKept = 32;

    /// <summary>What one copy of <paramref name="entry"/>'s card brings: its renown, never less than nothing.</summary>
    public static int ValueOf(InventoryEntry entry) => Worth(entry.card);

    private static int Worth(Card card) => Math.Max(0, card.Renown);

    /// <summary>The payment for one copy of each card in <paramref name="entries"/>, held at the largest balance the store can take.</summary>
    public static int TotalValue(IEnumerable<InventoryEntry> entries) => TotalValue(entries.Select(e => (e.card, 1)));

    /// <summary>The payment for <c>Copies</c> copies of each entry's card, held at the largest balance the store can take.</summary>
    public static int TotalValue(IEnumerable<(InventoryEntry Entry, int Copies)> selection) =>
        TotalValue(selection.Select(s => (s.Entry.card, s.Copies)));

    private static int TotalValue(IEnumerable<(Card Card, int Copies)> cards)
    {
        long total = 0;
        foreach (var (card, copies) in cards) total += (long)Worth(card) * Math.Max(0, copies);
        return (int)Math.Min(total, int.MaxValue);
    }

    /// <summary>Sells one copy of each card in <paramref name="cardIds"/> (identifiers of owned cards) and pays their worth.</summary>
    public static SaleResult Sell(IReadOnlyCollection<int> cardIds)
    {
        ArgumentNullException.ThrowIfNull(cardIds);
        var copies = new Dictionary<int, int>();
        foreach (var id in cardIds) copies[id] = 1;
        return Sell(copies);
    }

    /// <summary>
    /// Sells, for each card id in <paramref name="copies"/>, that many of its copies (at least one, at most all
    /// owned) and pays their worth.
    /// </summary>
    public static SaleResult Sell(IReadOnlyDictionary<int, int> copies)
    {
        ArgumentNullException.ThrowIfNull(copies);
        if (copies.Count == 0) return SaleResult.NothingToSell;
        var ids = copies.Keys.ToArray();
        var entries = new InventoryEntry[ids.Length];
        for (int i = 0; i < ids.Length; i++)
            if ((entries[i] = InventoryData.GetEntry(ids[i])!) == null || copies[ids[i]] < 1 || copies[ids[i]] > entries[i].count)
                return SaleResult.NotOwned;

        // Cards still on their way to the disk would count in the journal as owned before the sale.
        if (!OmbrixPacks.PackOpenings.CompleteBeforeSale()) return SaleResult.NotSaved;
        var journalPath = JournalPath();
        // An earlier sale of this session that could not tidy up is settled first: one journal at a time.
        if (journalPath == null || !StoresWritable() || (File.Exists(journalPath) && !Settle(journalPath, atStart: false)))
            return SaleResult.NotSaved;

        var journal = new SaleJournal(Guid.NewGuid().ToString("N"), SaleJournal.Prepared,
            TotalValue(entries.Select(e => (e.card, copies[e.card.Id]))), MoneyManager.GetMoney(),
            entries.Select(e => new SaleJournal.Item(e.card.Id, e.count, copies[e.card.Id])).ToArray());
        if (!TryWrite(journalPath, journal)) return SaleResult.NotSaved;
        Reached(SaleStep.JournalWritten);

        if (!InventoryData.RemoveDurably(copies))
        {
            // Nothing was sold; a journal that cannot be removed still reads as not done (every count as before).
            TryDelete(journalPath);
            return SaleResult.NotSaved;
        }
        Reached(SaleStep.CardsRemoved);

        // Without this stage the start would still settle the sale from the counts, so a failure here is only logged.
        TryWrite(journalPath, journal with { Stage = SaleJournal.CardsRemoved });
        Reached(SaleStep.JournalAdvanced);

        if (Pay(journal)) TryDelete(journalPath);
        else Log.Warning($"The sale's money is not on disk yet; '{journalPath}' stays until it is.");
        Reached(SaleStep.Paid);
        return SaleResult.Sold;
    }

    /// <summary>Finishes or drops a sale a crash interrupted. Run at start, after the collection is read and before anything changes it.</summary>
    public static void FinishInterrupted()
    {
        var journalPath = JournalPath();
        if (journalPath == null || !File.Exists(journalPath)) return;
        Settle(journalPath, atStart: true);
    }

    /// <summary>Brings the journal's sale to done or not done; true when the journal is gone afterwards.</summary>
    private static bool Settle(string journalPath, bool atStart)
    {
        if (!StoresWritable())
        {
            Log.Warning($"The sale journal '{journalPath}' is left for a later start: the cards or the money cannot be saved this run.");
            return false;
        }
        SaleJournal? journal;
        try
        {
            journal = SaleJournal.Read(File.ReadAllBytes(journalPath), out var why);
            if (journal == null)
            {
                KeepAside(journalPath, why);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The sale journal '{journalPath}' could not be read ({e.Message}); it is left as it is.");
            return false;
        }

        bool paid = SettingsStore.GetString(LastSaleKey, "") == journal.Sale;
        if (!paid)
        {
            var catalogue = CardsRepositoryLoadingTask.ByIdNow();
            if (catalogue == null)
            {
                Log.Warning($"The sale journal '{journalPath}' is left for a later start: the card catalogue, which it is checked against, cannot be read.");
                return false;
            }
            if (Mismatch(journal, catalogue) is { } why)
            {
                KeepAside(journalPath, why);
                return true;
            }
            if (CardsState(journal) == Removal.NotMade)
            {
                Log.Info($"A sale of {Copies(journal)} card(s) was interrupted before the cards were removed; it is dropped.");
                // Dropping changes nothing, so the journal goes even if the id cannot be written now.
                MarkSettled(journal.Sale);
                SaveSettingsNow();
                return TryDelete(journalPath);
            }
            PayInMemory(journal);
        }
        // In a session the marker may be in memory only (its write failed): the journal goes once it is on disk.
        if (!SaveSettingsNow()) return false;
        if (!paid) Log.Info($"A sale of {Copies(journal)} card(s) interrupted {(atStart ? "by the last exit" : "earlier")} was finished: {journal.Payment} paid.");
        return TryDelete(journalPath);
    }

    /// <summary>
    /// Why the journal of a sale not yet paid is not one this game left: null when it matches the files (its
    /// cards untouched since, or exactly the sale's removal made).
    /// </summary>
    private static string? Mismatch(SaleJournal journal, IReadOnlyDictionary<int, Card> catalogue)
    {
        if (journal.Items.FirstOrDefault(i => !catalogue.ContainsKey(i.Card)) is { } unknown)
            return $"card {unknown.Card} is not in the card catalogue";
        if (SettledSales().Contains(journal.Sale))
            return $"sale '{journal.Sale}' was settled before (an old journal put back)";
        var state = CardsState(journal);
        if (state == Removal.Unclear) return "the collection's counts fit neither the state before the sale nor the state after it";
        if (state == Removal.NotMade)
            return journal.Stage == SaleJournal.CardsRemoved ? "it says the cards were removed, but the collection still holds them" : null;
        // The sale priced the copies it held: the catalogue's card, or the collection's own copy of it where one is left.
        int byCatalogue = TotalValue(journal.Items.Select(i => (catalogue[i.Card], i.Copies)));
        int asHeld = TotalValue(journal.Items.Select(i => (InventoryData.GetEntry(i.Card)?.card ?? catalogue[i.Card], i.Copies)));
        return journal.Payment == byCatalogue || journal.Payment == asHeld ? null
            : $"its payment {journal.Payment} is not the cards' worth {byCatalogue}";
    }

    private static long Copies(SaleJournal journal) => journal.Items.Sum(i => (long)i.Copies);

    private enum Removal { NotMade, Made, Unclear }

    private static Removal CardsState(SaleJournal journal)
    {
        bool before = true, after = true;
        foreach (var item in journal.Items)
        {
            int now = InventoryData.GetEntry(item.Card)?.count ?? 0;
            before &= now == item.CountBefore;
            after &= now == item.CountBefore - item.Copies;
        }
        return before ? Removal.NotMade : after ? Removal.Made : Removal.Unclear;
    }

    private static string[] SettledSales() => SettingsStore.GetString(SettledSalesKey, "").Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Adds the sale to the settled ids in memory; it reaches the disk with the settings write that follows.</summary>
    private static void MarkSettled(string sale)
    {
        var kept = SettledSales().Where(id => id != sale).Append(sale).TakeLast(SettledSalesKept);
        SettingsStore.SetString(SettledSalesKey, string.Join(' ', kept));
    }

    /// <summary>Pays the sale with its marker, both in one settings write; true when they are on disk.</summary>
    private static bool Pay(SaleJournal journal)
    {
        PayInMemory(journal);
        return SaveSettingsNow();
    }

    private static void PayInMemory(SaleJournal journal)
    {
        SettingsStore.SetString(LastSaleKey, journal.Sale);
        MarkSettled(journal.Sale);
        MoneyManager.AddMoney(journal.Payment);
    }

    private static bool SaveSettingsNow() => SettingsStore.SaveNow();

    /// <summary>Both stores can be written this run; otherwise what is in memory may not be what is on disk, and a journal is left alone.</summary>
    private static bool StoresWritable() => SettingsStore.CanWrite && InventoryData.CanSave;

    /// <summary>The journal's path in a data folder this run may write; null (logged) when it may not.</summary>
    private static string? JournalPath()
    {
        var folder = DataFolder.Open();
        if (folder.CanWrite) return folder.Path + "/" + JournalFileName;
        Log.Warning($"Cards cannot be sold or a sale settled: {folder.Reason}.");
        return null;
    }

    private static bool TryWrite(string path, SaleJournal journal)
    {
        try
        {
            (JournalWriter ?? TextFiles.WriteAllAtomic)(path, journal.ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The sale journal could not be written to '{path}': {e.Message.TrimEnd().TrimEnd('.')}.");
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The finished sale's journal '{path}' could not be removed: {e.Message.TrimEnd().TrimEnd('.')}.");
            return false;
        }
    }

    private static void KeepAside(string path, string why)
    {
        try
        {
            var target = TextFiles.MoveAsDamaged(path);
            Log.Error($"The sale journal '{path}' cannot be settled: {why}. Nothing was changed; it was moved to '{target}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The sale journal '{path}' cannot be settled: {why}. It could not be moved aside ({e.Message}).");
        }
    }

    private static void Reached(SaleStep step) => StepReached?.Invoke(step);

    /// <summary>Told after each step of a sale is on disk (tests: the process is killed there).</summary>
    internal static Action<SaleStep>? StepReached { get; set; }

    /// <summary>Replaces how the journal is written (tests: a full disk); null restores the atomic write.</summary>
    internal static Action<string, byte[]>? JournalWriter { get; set; }

    internal static void ResetForTests()
    {
        StepReached = null;
        JournalWriter = null;
    }
}

/// <summary>The steps of a sale, each on disk when it is reached.</summary>
public enum SaleStep { JournalWritten, CardsRemoved, JournalAdvanced, Paid }
