/*
 * Checks removing cards and selling them against real files in a temporary host's data folder,
 * above all that a sale is either complete or never happened. A sale writes a journal, removes the
 * cards on disk, advances the journal, pays the money and then deletes the journal; the
 * StepReached hook lets a test throw between these steps as if the program had died. Restart then
 * drops the memory, reads the files again and lets CardSale.FinishInterrupted settle what is left.
 * Most tests compare Summary and the balance before and after, starting from the cards and 100
 * money set up in the constructor.
 */
using System.Text;
using Inventory;
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Core;

/// <summary>Removal from the collection and the sale, over the real files of a data folder, with the program killed between the sale's steps.</summary>
public sealed class CardSaleTests : IDisposable
{
    /// <summary>
    /// The renowns give the expected payments and the names appear in the expected summaries, so
    /// both are part of the tests: Redline and Fade bring 940, one Redline and two Sand bring 50.
    /// </summary>
    private static readonly Card Redline = new() { Name = "Redline", Category = "AssaultRifle", TexturePath = "ak/redline", Renown = 40, Rarity = Rarity.Rare };
    private static readonly Card Fade = new() { Name = "Fade", Category = "Knife", TexturePath = "knife/fade", Renown = 900, Rarity = Rarity.Epic };
    private static readonly Card Sand = new() { Name = "Sand", Category = "Pistol", TexturePath = "p/sand", Renown = 5, Rarity = Rarity.Common };

    private readonly HeadlessHost _host = GameTestHost.Create();
    /// <summary>
    /// Has to stay below _host: field initialisers run in the order they are written, and creating
    /// a host drops captures that were started earlier.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public CardSaleTests()
    {
        // The catalogue a journal's cards are checked against.
        CardsRepository.Cards = [Redline, Fade, Sand];
        OpenSettings();
        // Redline x2, Fade x1, Sand x3; 100 money.
        foreach (var card in new[] { Redline, Fade, Redline, Sand, Sand, Sand }) InventoryData.AddCard(card);
        // Money and cards live in two separate stores, so both are brought to disk here: the
        // settings by Save, the cards by waiting for their pending save. Without this a Restart
        // could read files older than the state a test starts from.
        MoneyManager.SetMoney(100);
        SettingsStore.Save();
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private string DataFile(string name) => Path.Combine(_host.DataPath, name);
    private string JournalPath => DataFile(CardSale.JournalFileName);

    /// <summary>
    /// Puts a new backend over the same settings file, so values that were set but never written
    /// are gone, as after a real start.
    /// </summary>
    private void OpenSettings() => SettingsStore.Backend = new FileSettingsBackend(DataFile(FileSettingsBackend.DefaultFileName));

    /// <summary>A new start of the program: what is in memory is lost, both stores are read from their files, the start settles a sale.</summary>
    private void Restart()
    {
        // Lets a write already under way finish first, so it cannot land in the file after the
        // reset. The order of the rest matters too: settings and cards must both be loaded before
        // the sale is settled, because settling compares the journal with the counts held and pays
        // into the balance.
        InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10));
        InventoryData.ResetForTests();
        OpenSettings();
        InventoryData.EnsureLoaded();
        CardSale.FinishInterrupted();
    }

    /// <summary>
    /// Lists the entries in the order the collection gives them, for example
    /// Redlinex2,Fadex1,Sandx3, so the comparisons check the order as well as the counts.
    /// </summary>
    private static string Summary() => string.Join(",", InventoryData.GetEntries().Select(e => $"{e.card.Name}x{e.count}"));

    private const string Before = "Redlinex2,Fadex1,Sandx3";
    private const string AfterSellingRedlineAndFade = "Redlinex1,Sandx3";

    /// <summary>
    /// Passing ids alone sells one copy of each: 40 + 900 = 940. Redline keeps a copy and Fade goes
    /// entirely, so one sale covers both outcomes.
    /// </summary>
    private static SaleResult SellRedlineAndFade() => CardSale.Sell(new[] { Redline.Id, Fade.Id });

    private const string AfterSellingTheDuplicates = "Redlinex1,Fadex1,Sandx1";

    /// <summary>Every copy beyond the first: one Redline (40) and two Sand (5 each).</summary>
    private static SaleResult SellTheDuplicates() => CardSale.Sell(new Dictionary<int, int> { [Redline.Id] = 1, [Sand.Id] = 2 });

    /// <summary>
    /// Lets one kill test run over both forms of a sale, by ids and by copies per card.
    /// </summary>
    private static SaleResult SellBy(bool duplicates) => duplicates ? SellTheDuplicates() : SellRedlineAndFade();

    [Fact]
    public void Removing_counts_down_then_takes_the_entry_out_and_the_file_keeps_its_form()
    {
        var redline = InventoryData.GetEntry(Redline.Id)!;
        int updates = 0;
        redline.dataUpdated += () => updates++;
        var removed = new List<InventoryEntry>();
        InventoryData.EntryRemoved += removed.Add;

        Assert.True(InventoryData.RemoveCard(Redline));
        // The first removal only lowers the count, and tells it through dataUpdated on the same
        // entry object.
        Assert.Equal((1, 1), (redline.count, updates));
        Assert.True(InventoryData.RemoveCard(Redline));
        // EntryRemoved is raised just once, when the last copy goes, and hands over the very entry
        // that listeners already hold, with its count at 0.
        Assert.Same(redline, Assert.Single(removed));
        Assert.Equal(0, redline.count);
        // Nothing is left to remove, so the call returns false and does not push the count below
        // zero.
        Assert.False(InventoryData.RemoveCard(Redline));
        Assert.Equal("Fadex1,Sandx3", Summary());

        // The file is what a collection that never owned the card would write: the same form, no trace of removal.
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        var written = File.ReadAllText(DataFile(InventoryData.FileName), Encoding.UTF8);
        Assert.Equal(Encoding.UTF8.GetString(InventoryFileFormat.Write(new[]
        {
            new KeyValuePair<int, InventoryEntry>(Fade.Id, new InventoryEntry(Fade)),
            new KeyValuePair<int, InventoryEntry>(Sand.Id, new InventoryEntry(Sand, 3)),
        })), written);
        // Checks the start of the text literally as well, because the comparison above would still
        // pass if the writer itself changed its form.
        Assert.StartsWith("{\"" + Fade.Id + "\":{\"card\":{\"Name\":\"Fade\",", written);
        Restart();
        Assert.Equal("Fadex1,Sandx3", Summary());
    }

    /// <summary>
    /// Each entry holds three copies but counts once, so 40, 900 and 5 give 945. A negative renown
    /// adds nothing, and a sum above int.MaxValue stays at int.MaxValue instead of wrapping round
    /// to a negative payment.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40 }, 40)]
    [InlineData(new[] { 40, 900, 5 }, 945)]
    [InlineData(new[] { 40, -30 }, 40)] // a worth below nothing (an edited file) never makes a sale cost money
    [InlineData(new[] { int.MaxValue, 1 }, int.MaxValue)]
    public void A_sale_brings_one_copy_of_each_card_at_its_renown(int[] renowns, int expected)
    {
        var entries = renowns.Select((r, i) => new InventoryEntry(new Card { TexturePath = $"t/{i}", Renown = r }, count: 3));
        Assert.Equal(expected, CardSale.TotalValue(entries));
    }

    [Fact]
    public void A_sale_removes_one_copy_of_each_pays_their_worth_and_leaves_no_journal()
    {
        var removed = new List<string?>();
        InventoryData.EntryRemoved += e => removed.Add(e.card.Name);

        Assert.Equal(SaleResult.Sold, SellRedlineAndFade());

        Assert.Equal(AfterSellingRedlineAndFade, Summary());
        // Only Fade is reported as removed, because Redline still has a copy.
        Assert.Equal(new[] { "Fade" }, removed);
        Assert.Equal(1040, MoneyManager.GetMoney());
        Assert.False(File.Exists(JournalPath));
        Restart();
        // The same figures after a restart prove that both stores were written, and that no second
        // payment is made.
        Assert.Equal((AfterSellingRedlineAndFade, 1040), (Summary(), MoneyManager.GetMoney()));
    }

    [Fact]
    public void A_sale_of_several_copies_removes_them_all_and_pays_each()
    {
        var sand = InventoryData.GetEntry(Sand.Id)!;
        var removed = new List<string?>();
        InventoryData.EntryRemoved += e => removed.Add(e.card.Name);

        Assert.Equal(SaleResult.Sold, SellTheDuplicates());
        // One Redline and two Sand bring 40 + 2 × 5 = 50, so the balance becomes 150.
        Assert.Equal((AfterSellingTheDuplicates, 150), (Summary(), MoneyManager.GetMoney()));
        // The entry fetched before the sale is still the live one: it went from 3 to 1 and was not
        // replaced.
        Assert.Equal(1, sand.count);
        Assert.Empty(removed);

        // Every copy of a card may go, and its entry with them.
        Assert.Equal(SaleResult.Sold, CardSale.Sell(new Dictionary<int, int> { [Fade.Id] = 1, [Sand.Id] = 1 }));
        Assert.Equal(new[] { "Fade", "Sand" }, removed);
        // Adds 900 for Fade and 5 for the last Sand to 150, which makes 1055.
        Assert.Equal(("Redlinex1", 1055), (Summary(), MoneyManager.GetMoney()));
        Restart();
        Assert.Equal(("Redlinex1", 1055), (Summary(), MoneyManager.GetMoney()));
    }

    /// <summary>
    /// Runs from one copy sold to all of them. For 12 held and 5 sold, 7 Tiger remain and the
    /// balance is 100 + 5 × 70 + 5 = 455, the last 5 being the Sand sold along with them. For 12
    /// and 12 the Tiger entry is gone from the summary.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 1)]
    [InlineData(5, 2)]
    [InlineData(5, 4)]
    [InlineData(12, 1)]
    [InlineData(12, 5)]
    [InlineData(12, 11)]
    [InlineData(12, 12)]
    public void Selling_copies_of_a_card_held_many_times_leaves_exactly_the_rest_in_memory_and_on_disk(int held, int sold)
    {
        var tiger = new Card { Name = "Tiger", Category = "Knife", TexturePath = "knife/tiger", Renown = 70, Rarity = Rarity.Rare };
        // The new card has to be in the catalogue as well, since a journal that names a card
        // outside it is refused.
        CardsRepository.Cards = [Redline, Fade, Sand, tiger];
        for (int i = 0; i < held; i++) InventoryData.AddCard(tiger);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        var entry = InventoryData.GetEntry(tiger.Id)!;
        Assert.Equal(held, entry.count);

        // Another card sold in the same sale takes only its own copies.
        Assert.Equal(SaleResult.Sold, CardSale.Sell(new Dictionary<int, int> { [tiger.Id] = sold, [Sand.Id] = 1 }));

        int left = held - sold;
        var expected = "Redlinex2,Fadex1,Sandx2" + (left > 0 ? $",Tigerx{left}" : "");
        Assert.Equal((expected, 100 + 70 * sold + 5), (Summary(), MoneyManager.GetMoney()));
        Assert.Equal(left, entry.count);
        Assert.Equal(left, InventoryData.GetCount(tiger));
        // Read without waiting for a pending save: when Sell returns Sold, the removal is already
        // on disk.
        var onDisk = InventoryFileFormat.Read(File.ReadAllBytes(DataFile(InventoryData.FileName)));
        Assert.True(onDisk.IsIntact);
        Assert.Equal(expected, string.Join(",", onDisk.Entries.Select(e => $"{e.Value.card.Name}x{e.Value.count}")));
        Restart();
        Assert.Equal((expected, 100 + 70 * sold + 5), (Summary(), MoneyManager.GetMoney()));
    }

    [Fact]
    public void The_worth_of_several_copies_is_held_at_the_largest_balance()
    {
        // One copy is worth 1073741824, so two come to one more than int.MaxValue and would turn
        // negative in plain int arithmetic. The total must stop at the maximum, and the cheap card
        // added after it must not push it over.
        var dear = new InventoryEntry(new Card { TexturePath = "t/dear", Renown = int.MaxValue / 2 + 1 }, count: 3);
        var cheap = new InventoryEntry(new Card { TexturePath = "t/cheap", Renown = 7 }, count: 9);
        Assert.Equal(63, CardSale.TotalValue(new[] { (cheap, 9) }));
        Assert.Equal(int.MaxValue, CardSale.TotalValue(new[] { (dear, 2), (cheap, 1) }));
    }

    [Theory]
    [InlineData(false, SaleResult.NothingToSell)]
    [InlineData(true, SaleResult.NotOwned)]
    public void A_sale_of_nothing_or_with_a_card_not_owned_changes_nothing(bool withUnowned, SaleResult expected)
    {
        // One unknown id refuses the whole sale: Redline is owned and could be sold, yet it must
        // stay, since a sale is made in full or not at all.
        Assert.Equal(expected, CardSale.Sell(withUnowned ? new[] { Redline.Id, 12345 } : Array.Empty<int>()));
        Assert.Equal((Before, 100), (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));
    }

    [Theory]
    [InlineData(3)] // Redline is owned twice
    [InlineData(0)]
    [InlineData(-1)]
    public void A_sale_of_more_copies_than_owned_or_of_none_changes_nothing(int copies)
    {
        // Sand alone would be a valid sale, so this shows that a bad count for one card stops the
        // others too. Zero and negative counts get the same NotOwned answer as asking for too
        // many.
        Assert.Equal(SaleResult.NotOwned, CardSale.Sell(new Dictionary<int, int> { [Sand.Id] = 1, [Redline.Id] = copies }));
        Assert.Equal((Before, 100), (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));
    }

    /// <summary>
    /// Each row gives the step after which the program dies, whether the sale must count as made
    /// after the next start, and whether it sells several copies. Only a death right after
    /// JournalWritten leaves the sale undone.
    /// </summary>
    public static TheoryData<SaleStep, bool, bool> KillPoints() => new()
    {
        // Killed after the journal, before the cards' removal reached the disk: the sale never happened.
        { SaleStep.JournalWritten, false, false },
        // The removal on disk is the commit point: from there the next start finishes the sale.
        { SaleStep.CardsRemoved, true, false },
        { SaleStep.JournalAdvanced, true, false },
        { SaleStep.Paid, true, false },
        // The same for a sale of several copies of a card.
        { SaleStep.JournalWritten, false, true },
        { SaleStep.CardsRemoved, true, true },
        { SaleStep.JournalAdvanced, true, true },
        { SaleStep.Paid, true, true },
    };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void Killed_between_the_steps_of_a_sale_the_next_start_finishes_it_or_drops_it_never_half(SaleStep killedAfter, bool done, bool duplicates)
    {
        // The hook is called as each step completes, and the exception escapes from Sell, so
        // nothing after that step runs, as in a real kill.
        CardSale.StepReached = step =>
        {
            if (step == killedAfter) throw new ProcessKilled();
        };
        Assert.Throws<ProcessKilled>(() => SellBy(duplicates));
        // Must be cleared before Restart, or the hook would still be set to throw while later code
        // runs.
        CardSale.StepReached = null;

        Restart();
        // An undone sale leaves the starting state. A finished one gives 100 + 50 = 150 for the
        // duplicates, or 100 + 940 = 1040 for Redline and Fade.
        var expected = !done ? (Before, 100) : duplicates ? (AfterSellingTheDuplicates, 150) : (AfterSellingRedlineAndFade, 1040);
        Assert.Equal(expected, (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));

        // Settled once: further starts change nothing.
        Restart();
        Restart();
        Assert.Equal(expected, (Summary(), MoneyManager.GetMoney()));
    }

    [Fact]
    public void Killed_while_settling_a_finished_sale_the_money_is_still_paid_once()
    {
        CardSale.StepReached = step =>
        {
            if (step == SaleStep.JournalAdvanced) throw new ProcessKilled();
        };
        Assert.Throws<ProcessKilled>(() => SellRedlineAndFade());
        CardSale.StepReached = null;
        // Keeps the journal as it stood after the removal and before the payment, so it can be put
        // back once the sale has been paid.
        var journal = File.ReadAllBytes(JournalPath);

        // The start paid and wrote the money, then died before the journal went: it is found again next time.
        Restart();
        File.WriteAllBytes(JournalPath, journal);
        Restart();

        // The journal came back with the money already written, so the second start must see that
        // this sale is paid: a second payment would give 1980.
        Assert.Equal((AfterSellingRedlineAndFade, 1040), (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));
    }

    [Fact]
    public void A_sale_whose_journal_or_cards_cannot_be_written_sells_nothing()
    {
        // The first write of a sale fails here, before any card is touched.
        CardSale.JournalWriter = (_, _) => throw new IOException("No space left on device");
        Assert.Equal(SaleResult.NotSaved, SellRedlineAndFade());
        CardSale.JournalWriter = null;
        Assert.Equal((Before, 100), (Summary(), MoneyManager.GetMoney()));

        // Now the journal can be written but the cards cannot. The removal must be undone in
        // memory and the journal deleted again, or the next start would find a sale that the
        // player was told did not happen.
        InventoryData.Writer = (_, _, _) => throw new IOException("No space left on device");
        Assert.Equal(SaleResult.NotSaved, SellRedlineAndFade());
        InventoryData.Writer = null;
        Assert.Equal((Before, 100), (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));

        Restart();
        Assert.Equal((Before, 100), (Summary(), MoneyManager.GetMoney()));
    }

    [Fact]
    public void When_the_money_cannot_be_written_the_journal_stays_and_the_next_start_pays_it_once()
    {
        // A folder where the settings file should be: every write of it fails, the file keeps its last content.
        var settings = DataFile(FileSettingsBackend.DefaultFileName);
        File.Delete(settings);
        Directory.CreateDirectory(settings);

        // The answer is still Sold, because the cards' removal has reached the disk and the sale
        // can no longer be taken back. The journal stays as the record that the payment is not yet
        // saved.
        Assert.Equal(SaleResult.Sold, SellRedlineAndFade());
        Assert.Equal(1040, MoneyManager.GetMoney());
        Assert.True(File.Exists(JournalPath));

        Directory.Delete(settings);
        // Restores a settings file with the balance from before the sale, so the 1040 after the
        // restart can come only from the journal.
        File.WriteAllText(settings, "{\"format\":1,\"values\":{\"money\":{\"kind\":\"int\",\"value\":100}}}");
        Restart();
        Assert.Equal((AfterSellingRedlineAndFade, 1040), (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));
    }

    [Fact]
    public void A_start_that_cannot_read_the_cards_leaves_the_journal_for_a_later_start()
    {
        CardSale.StepReached = step =>
        {
            if (step == SaleStep.JournalAdvanced) throw new ProcessKilled();
        };
        Assert.Throws<ProcessKilled>(() => SellRedlineAndFade());
        CardSale.StepReached = null;

        // The steps of Restart are written out here because the failing reader has to be set
        // between the reset and the load.
        InventoryData.ResetForTests();
        OpenSettings();
        InventoryData.Reader = _ => throw new IOException("Input/output error");
        InventoryData.EnsureLoaded();
        CardSale.FinishInterrupted();
        // With the cards unreadable, the counts cannot tell whether the removal was made, so the
        // start neither pays nor deletes the journal and leaves the decision to a later start.
        Assert.True(File.Exists(JournalPath));
        Assert.Equal(100, MoneyManager.GetMoney());

        Restart();
        Assert.Equal((AfterSellingRedlineAndFade, 1040), (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));
    }

    /// <summary>
    /// Each case gives the journal's text and a part of the reason that must be logged. The inline
    /// ones are cut off in the middle, name an unknown stage, or hold an array where an object
    /// belongs.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgedJournals))]
    [InlineData("{\"sale\":\"ab\",\"stage\":\"cardsRem", "it is not valid JSON")]
    [InlineData("{\"sale\":\"ab\",\"stage\":\"sold\",\"payment\":40,\"moneyBefore\":100,\"cards\":[{\"id\":1,\"countBefore\":2}]}", "it does not hold a sale")]
    [InlineData("[]", "it does not hold a sale")]
    public void A_damaged_or_forged_journal_changes_nothing_and_is_kept_aside(string content, string why)
    {
        File.WriteAllText(JournalPath, content);
        Restart();

        Assert.Equal((Before, 100), (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));
        // Exactly one copy is kept, under the journal's name with .damaged- and a suffix, and its
        // content must be unchanged so that it can still be examined.
        var aside = Assert.Single(Directory.GetFiles(_host.DataPath, CardSale.JournalFileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(why) && e.Message.Contains("Nothing was changed"));
        // With the journal moved aside, the next start finds nothing to settle.
        Restart();
        Assert.Equal((Before, 100), (Summary(), MoneyManager.GetMoney()));
    }

    [Fact]
    public void A_prepared_journal_whose_counts_fit_neither_side_of_the_sale_changes_nothing()
    {
        // Redline's count of 2 says the removal was not made, while Fade's 1 against 2 before says
        // it was. The payment of 940 is right for the two cards, so the mixed counts are the only
        // reason to refuse.
        var journal = new SaleJournal("s1", SaleJournal.Prepared, 940, 100,
            new[] { new SaleJournal.Item(Redline.Id, 2), new SaleJournal.Item(Fade.Id, 2) });
        File.WriteAllBytes(JournalPath, journal.ToBytes());
        Restart();

        Assert.Equal((Before, 100), (Summary(), MoneyManager.GetMoney()));
        Assert.Single(Directory.GetFiles(_host.DataPath, CardSale.JournalFileName + ".damaged-*"));
    }

    /// <summary>A journal as builds that sold one copy of each wrote it: no copies per card.</summary>
    private static string Journal(string stage, int payment, params (int Card, int CountBefore)[] cards) =>
        JournalOf(stage, payment, cards.Select(c => $"{{\"id\":{c.Card},\"countBefore\":{c.CountBefore}}}"));

    /// <summary>
    /// Copies is a string put into the JSON as it is, so a case can also write a quoted number or a
    /// fraction, which an int could not express.
    /// </summary>
    private static string Journal(string stage, int payment, params (int Card, int CountBefore, string Copies)[] cards) =>
        JournalOf(stage, payment, cards.Select(c => $"{{\"id\":{c.Card},\"countBefore\":{c.CountBefore},\"copies\":{c.Copies}}}"));

    /// <summary>
    /// The doubled braces stand for single ones in an interpolated string. The sale id and
    /// moneyBefore are the same in all cases, so they differ only in stage, payment and cards.
    /// </summary>
    private static string JournalOf(string stage, int payment, IEnumerable<string> cards) =>
        $"{{\"sale\":\"forged0001\",\"stage\":\"{stage}\",\"payment\":{payment},\"moneyBefore\":100,\"cards\":[" + string.Join(",", cards) + "]}";

    /// <summary>
    /// For each card the count held is compared with countBefore: equal means the removal was not
    /// made, countBefore less the copies means it was, and all cards must agree. Sand is held three
    /// times, so 5 before with 2 copies fits, while 4 or 6 before with 2 copies fits neither side.
    /// Once the counts fit, the payment must equal copies times renown, here 2 × 5 = 10. Copies
    /// must be a whole number from 1 up to countBefore, and a card may appear only once.
    /// </summary>
    public static TheoryData<string, string> ForgedJournals() => new()
    {
        // Redline is owned twice, Fade once and Sand three times; Redline is worth 40.
        { Journal(SaleJournal.CardsRemoved, 1_000_000, (Redline.Id, 2)), "the collection still holds them" },
        { Journal(SaleJournal.CardsRemoved, 40, (Redline.Id, 2)), "the collection still holds them" },
        { Journal(SaleJournal.CardsRemoved, 500, (12345, 1)), "card 12345 is not in the card catalogue" },
        { Journal(SaleJournal.CardsRemoved, 5, (Sand.Id, 99)), "counts fit neither" },
        { Journal(SaleJournal.Prepared, 5, (Sand.Id, 99)), "counts fit neither" },
        { Journal(SaleJournal.CardsRemoved, 40, (Redline.Id, 3), (Fade.Id, 3)), "counts fit neither" },
        // One above the current count reads as the removal made: only the payment gives it away.
        { Journal(SaleJournal.Prepared, 1_000_000, (Redline.Id, 3)), "its payment 1000000 is not the cards' worth 40" },
        { Journal(SaleJournal.CardsRemoved, int.MaxValue, (Redline.Id, 3)), "is not the cards' worth 40" },
        { Journal(SaleJournal.CardsRemoved, 0, (Redline.Id, 3)), "is not the cards' worth 40" },
        { Journal(SaleJournal.Prepared, 40, (Redline.Id, 3)).Replace("\"payment\":40", "\"payment\":40,\"payment\":1000000"), "Duplicate property 'payment'" },
        { Journal(SaleJournal.Prepared, 40, (Redline.Id, 3)).Replace("\"id\"", "\"id\":1,\"id\""), "Duplicate property 'id'" },
        { Journal(SaleJournal.Prepared, 10, (Sand.Id, 4), (Sand.Id, 4)), "it does not hold a sale" },
        { Journal(SaleJournal.Prepared, 40, (Redline.Id, 3)).Replace("forged0001", "a b"), "it does not hold a sale" },
        // Several copies of a card: Sand (worth 5) is owned three times.
        { Journal(SaleJournal.CardsRemoved, 5, (Sand.Id, 5, "2")), "its payment 5 is not the cards' worth 10" },
        { Journal(SaleJournal.CardsRemoved, 1_000, (Sand.Id, 5, "2")), "its payment 1000 is not the cards' worth 10" },
        { Journal(SaleJournal.CardsRemoved, 10, (Sand.Id, 4, "2")), "counts fit neither" },
        { Journal(SaleJournal.CardsRemoved, 15, (Sand.Id, 6, "2")), "counts fit neither" },
        { Journal(SaleJournal.CardsRemoved, 10, (Sand.Id, 3, "2")), "the collection still holds them" },
        // One card's removal made and the other's not.
        { Journal(SaleJournal.CardsRemoved, 100, (Sand.Id, 7, "4"), (Redline.Id, 2, "2")), "counts fit neither" },
        { Journal(SaleJournal.CardsRemoved, 10, (Sand.Id, 5, "0")), "it does not hold a sale" },
        { Journal(SaleJournal.CardsRemoved, 30, (Sand.Id, 5, "6")), "it does not hold a sale" },
        { Journal(SaleJournal.CardsRemoved, 10, (Sand.Id, 5, "\"2\"")), "it does not hold a sale" },
        { Journal(SaleJournal.CardsRemoved, 10, (Sand.Id, 5, "2.5")), "it does not hold a sale" },
    };

    /// <summary>
    /// Gives the journal, the cards expected and the balance. Sand at 13 before with 10 copies
    /// leaves the 3 held, so 10 × 5 = 50 is paid and the balance is 150. A prepared journal whose
    /// counts still equal countBefore is dropped unpaid, at 100; in the last row its payment of 30
    /// does not even match the worth of 50, which does not matter as nothing is paid.
    /// </summary>
    public static TheoryData<string, string, int> JournalsThatSettle() => new()
    {
        // As builds that sold one copy of each wrote them: the copies are one.
        { Journal(SaleJournal.Prepared, 40, (Redline.Id, 3)), "Redlinex2,Fadex1,Sandx3", 140 },
        { Journal(SaleJournal.CardsRemoved, 45, (Redline.Id, 3), (Sand.Id, 4)), "Redlinex2,Fadex1,Sandx3", 145 },
        { Journal(SaleJournal.Prepared, 45, (Redline.Id, 2), (Sand.Id, 3)), "Redlinex2,Fadex1,Sandx3", 100 },
        // Several copies.
        { Journal(SaleJournal.CardsRemoved, 50, (Sand.Id, 13, "10")), "Redlinex2,Fadex1,Sandx3", 150 },
        { Journal(SaleJournal.CardsRemoved, 90, (Sand.Id, 5, "2"), (Redline.Id, 4, "2")), "Redlinex2,Fadex1,Sandx3", 190 },
        { Journal(SaleJournal.Prepared, 30, (Sand.Id, 3, "2"), (Redline.Id, 2, "1")), "Redlinex2,Fadex1,Sandx3", 100 },
    };

    [Theory]
    [MemberData(nameof(JournalsThatSettle))]
    public void A_journal_that_fits_the_files_is_settled_with_or_without_copies(string content, string cards, int money)
    {
        File.WriteAllText(JournalPath, content);
        Restart();
        Assert.Equal((cards, money), (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));
        // A journal that settles is deleted, not kept aside, including one that is dropped without
        // payment.
        Assert.Empty(Directory.GetFiles(_host.DataPath, CardSale.JournalFileName + ".damaged-*"));
        // A second start must not pay again.
        Restart();
        Assert.Equal((cards, money), (Summary(), MoneyManager.GetMoney()));
    }

    [Fact]
    public void A_journal_keeps_the_form_older_builds_read_unless_it_sells_several_copies_of_a_card()
    {
        // One card is sold once and the other twice, to show both forms in one text: copies is
        // written only when it is more than one.
        var journal = new SaleJournal("s1", SaleJournal.Prepared, 50, 100,
            new[] { new SaleJournal.Item(Redline.Id, 2), new SaleJournal.Item(Sand.Id, 3, Copies: 2) });
        var text = Encoding.UTF8.GetString(journal.ToBytes());
        Assert.Equal("{\"sale\":\"s1\",\"stage\":\"prepared\",\"payment\":50,\"moneyBefore\":100,\"cards\":["
            + $"{{\"id\":{Redline.Id},\"countBefore\":2}},{{\"id\":{Sand.Id},\"countBefore\":3,\"copies\":2}}]}}", text);
        // Reading the bytes back must give equal items, so a card written without copies comes
        // back as one copy.
        Assert.Equal(journal.Items, SaleJournal.Read(journal.ToBytes(), out _)!.Items);
    }

    [Fact]
    public void A_journal_that_is_not_utf8_is_kept_aside_and_one_with_a_byte_order_mark_is_settled()
    {
        var content = Encoding.UTF8.GetBytes(Journal(SaleJournal.Prepared, 40, (Redline.Id, 3)));
        // Index 10 is the second letter of the id, after the nine characters {"sale":" and the
        // first letter. The byte 0xFF never occurs in valid UTF-8, so the text cannot be decoded
        // although its JSON structure is whole.
        content[10] = 0xFF; // inside the sale's id
        File.WriteAllBytes(JournalPath, content);
        Restart();
        Assert.Equal((Before, 100), (Summary(), MoneyManager.GetMoney()));
        // Compared as bytes, since decoding the text would hide the broken byte.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_host.DataPath, CardSale.JournalFileName + ".damaged-*"))));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not valid UTF-8"));

        CardSale.StepReached = step =>
        {
            if (step == SaleStep.CardsRemoved) throw new ProcessKilled();
        };
        Assert.Throws<ProcessKilled>(() => SellRedlineAndFade());
        CardSale.StepReached = null;
        // Puts the three bytes of the UTF-8 byte order mark in front of a genuine journal, left by
        // a sale killed after its cards were removed. It must still be read and paid.
        File.WriteAllBytes(JournalPath, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(JournalPath)]);
        Restart();
        Assert.Equal((AfterSellingRedlineAndFade, 1040), (Summary(), MoneyManager.GetMoney()));
        Assert.False(File.Exists(JournalPath));
    }

    [Fact]
    public void An_old_journal_put_back_pays_nothing_again()
    {
        // The journal of a finished sale, as it stood just before it was paid.
        byte[] first = [];
        CardSale.StepReached = step =>
        {
            // Only copies the journal and does not throw, so this sale runs to its end and is
            // paid.
            if (step == SaleStep.JournalAdvanced) first = File.ReadAllBytes(JournalPath);
        };
        Assert.Equal(SaleResult.Sold, SellRedlineAndFade());
        CardSale.StepReached = null;
        Assert.Equal(SaleResult.Sold, CardSale.Sell(new[] { Sand.Id }));
        // The balance is 100 + 940 for the first sale and 5 for the Sand.
        Assert.Equal(1045, MoneyManager.GetMoney());

        // The counts fit its removal still, and it is no longer the last sale paid: only its id tells.
        File.WriteAllBytes(JournalPath, first);
        Restart();
        // Paying the old journal again would give 1985. It is refused by its id and kept aside
        // like a damaged one.
        Assert.Equal(("Redlinex1,Sandx2", 1045), (Summary(), MoneyManager.GetMoney()));
        Assert.Single(Directory.GetFiles(_host.DataPath, CardSale.JournalFileName + ".damaged-*"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("was settled before"));
    }

    [Fact]
    public void The_settled_ids_keep_only_the_latest_sales()
    {
        // Runs three sales more than the list keeps, so the three oldest ids must have been
        // dropped. Each round adds the Sand it then sells, so there is always one to sell.
        for (int i = 0; i < CardSale.SettledSalesKept + 3; i++)
        {
            InventoryData.AddCard(Sand);
            Assert.Equal(SaleResult.Sold, CardSale.Sell(new[] { Sand.Id }));
        }
        // The ids are stored in one string with spaces between them, the newest last, which is why
        // an id that contains a space is refused when a journal is read.
        var settled = SettingsStore.GetString(CardSale.SettledSalesKey).Split(' ');
        Assert.Equal(CardSale.SettledSalesKept, settled.Length);
        Assert.Equal(SettingsStore.GetString(CardSale.LastSaleKey), settled[^1]);
        Assert.Equal(settled.Length, settled.Distinct().Count());
    }

    /// <summary>
    /// Not an IOException, the kind a failed write raises and Sell answers with NotSaved. It has to
    /// pass through Sell unhandled, as a kill would leave no chance to clean up.
    /// </summary>
    private sealed class ProcessKilled : Exception;
}
