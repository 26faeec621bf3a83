/*
 * Checks how `CollectionMarks` tells which owned cards are new and when each was first owned,
 * using real files in a headless host's data folder. Marks live in their own file beside the
 * inventory's, so the tests drive the two stores together and then compare flags, dates, the new
 * count and file bytes. Both stores are static, which is why a restart is played by saving,
 * resetting and putting the clock back. Marks load on the first query or on `EnsureLoaded`, so the
 * point at which a test first asks for them decides what that load finds.
 */
using Inventory;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Core;

public sealed class CollectionMarksTests : IDisposable
{
    private static readonly Card Redline = new() { Name = "Redline", Category = "AssaultRifle", TexturePath = "ak/redline", Renown = 40, Rarity = Rarity.Rare };
    private static readonly Card Fade = new() { Name = "Fade", Category = "Knife", TexturePath = "knife/fade", Renown = 900, Rarity = Rarity.Epic };

    private static readonly DateTime Monday = new(2026, 3, 2, 9, 30, 0, DateTimeKind.Utc);
    private static readonly DateTime Friday = new(2026, 3, 6, 18, 5, 0, DateTimeKind.Utc);

    /// <summary>
    /// Field initializers run top to bottom before the constructor body, so the host exists before
    /// the log capture and the clock is ready when the constructor installs it.
    /// </summary>
    private readonly HeadlessHost _host = GameTestHost.Create();
    private readonly LogCapture _log = Log.Capture();
    private readonly ManualClock _clock = new(Monday);

    public CollectionMarksTests() => CollectionMarks.Clock = _clock;

    private string MarksPath => Path.Combine(_host.DataPath, CollectionMarks.FileName);
    private string InventoryPath => Path.Combine(_host.DataPath, InventoryData.FileName);

    /// <summary>A new start of the program: both files are read again, the clock kept.</summary>
    private void Restart()
    {
        // Pending writes of both files must be on disk before the resets, or the next load would
        // read an older state than the test set up.
        InventoryData.SaveAtExit();
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        Assert.True(CollectionMarks.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        CollectionMarks.ResetForTests();
        InventoryData.ResetForTests();
        CollectionMarks.Clock = _clock;
    }

    /// <summary>A collection of both cards on disk from a build that kept no marks.</summary>
    private void OwnBothWithoutMarks()
    {
        InventoryData.AddCard(Redline);
        InventoryData.AddCard(Fade);
        Restart();
        // Nothing above queried the marks or called `EnsureLoaded`, so adding the cards wrote no
        // marks file. The tests using this setup depend on that.
        Assert.False(File.Exists(MarksPath));
    }

    [Fact]
    public void A_pulled_card_is_new_and_dated_until_seen_and_both_outlive_a_restart()
    {
        CollectionMarks.EnsureLoaded();
        int changes = 0;
        CollectionMarks.Changed += () => changes++;
        InventoryData.AddCard(Redline);
        _clock.SetUtcNow(Friday);
        InventoryData.AddCard(Fade);
        InventoryData.AddCard(Fade); // a second copy is no second pull of a new card
        Assert.Equal((true, true, 2), (CollectionMarks.IsNew(Redline.Id), CollectionMarks.IsNew(Fade.Id), CollectionMarks.NewCount));
        // Three adds but two changes: one for each card's first pull, none for the second Fade.
        Assert.Equal(2, changes);

        CollectionMarks.MarkSeen(Fade.Id);
        CollectionMarks.MarkSeen(Fade.Id); // seen twice changes nothing more
        Assert.Equal(3, changes);
        Restart();

        Assert.Equal((true, false, 1), (CollectionMarks.IsNew(Redline.Id), CollectionMarks.IsNew(Fade.Id), CollectionMarks.NewCount));
        Assert.Equal(Monday, CollectionMarks.FirstOwned(Redline.Id));
        Assert.Equal(Friday, CollectionMarks.FirstOwned(Fade.Id));
        // `DateTime` equality compares ticks and ignores `Kind`, so the equality above would pass
        // for a local or unspecified time too.
        Assert.Equal(DateTimeKind.Utc, CollectionMarks.FirstOwned(Fade.Id)!.Value.Kind);
    }

    [Fact]
    public void A_card_sold_to_its_last_copy_no_longer_counts_and_pulled_again_is_new_with_its_first_date()
    {
        CollectionMarks.EnsureLoaded();
        InventoryData.AddCard(Redline);
        CollectionMarks.MarkSeen(Redline.Id);
        InventoryData.AddCard(Fade);
        Assert.True(InventoryData.RemoveCard(Fade));
        // Fade was never marked seen, yet leaves the count at 0 because it is no longer owned.
        Assert.Equal((false, 0), (CollectionMarks.IsNew(Fade.Id), CollectionMarks.NewCount));

        // The clock moves before the second pull, so a Monday date afterwards can only come from
        // the record kept through the sale.
        _clock.SetUtcNow(Friday);
        Assert.True(InventoryData.RemoveCard(Redline));
        InventoryData.AddCard(Redline);
        Assert.Equal((true, 1), (CollectionMarks.IsNew(Redline.Id), CollectionMarks.NewCount));
        Assert.Equal(Monday, CollectionMarks.FirstOwned(Redline.Id));
    }

    [Fact]
    public void Cards_owned_before_the_marks_were_kept_are_seen_with_unknown_dates_and_cards_pulled_after_are_new()
    {
        OwnBothWithoutMarks();
        var inventory = File.ReadAllBytes(InventoryPath);

        // This first query loads the marks with both cards already owned and no file present, the
        // case under test.
        Assert.Equal((false, false, 0), (CollectionMarks.IsNew(Redline.Id), CollectionMarks.IsNew(Fade.Id), CollectionMarks.NewCount));
        Assert.Null(CollectionMarks.FirstOwned(Redline.Id));
        Assert.True(CollectionMarks.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(MarksPath)); // written at once: from now on a card without a record is a pulled one
        Assert.Equal(inventory, File.ReadAllBytes(InventoryPath));

        var dragon = Redline with { Name = "Dragon", TexturePath = "ak/dragon" };
        InventoryData.AddCard(dragon);
        Restart();
        Assert.Equal((false, true, 1), (CollectionMarks.IsNew(Redline.Id), CollectionMarks.IsNew(dragon.Id), CollectionMarks.NewCount));
        Assert.Equal(Monday, CollectionMarks.FirstOwned(dragon.Id));
    }

    [Fact]
    public void A_fresh_start_writes_the_file_so_a_first_pull_lost_to_a_kill_is_still_new()
    {
        CollectionMarks.EnsureLoaded();
        Assert.True(CollectionMarks.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(MarksPath));
    }

    [Fact]
    public void A_card_in_the_collection_whose_record_a_kill_lost_is_new_from_the_next_start_and_dated_once()
    {
        CollectionMarks.EnsureLoaded();
        InventoryData.AddCard(Redline);
        CollectionMarks.MarkSeen(Redline.Id);
        Restart();
        // Holds a seen Redline and nothing of Fade, which is pulled afterwards.
        var marksBeforeThePull = File.ReadAllBytes(MarksPath);
        InventoryData.AddCard(Fade);
        Restart();
        // The kill: the collection's save reached the disk, the marks' did not.
        File.WriteAllBytes(MarksPath, marksBeforeThePull);
        // Only the marks are reset: the inventory stays loaded with both cards while the
        // rolled-back file is read again.
        CollectionMarks.ResetForTests();
        CollectionMarks.Clock = _clock;

        // Set before the first query, so the load that finds Fade without a record dates it
        // Friday; the Monday of its real pull is lost.
        _clock.SetUtcNow(Friday);
        Assert.Equal((false, true, 1), (CollectionMarks.IsNew(Redline.Id), CollectionMarks.IsNew(Fade.Id), CollectionMarks.NewCount));
        Assert.Equal(Friday, CollectionMarks.FirstOwned(Fade.Id));
        Restart();
        // Three days on, a card dated afresh at each load would show the later day; Friday shows
        // the stored date is used.
        _clock.SetUtcNow(Friday.AddDays(3));
        Assert.Equal((true, Friday), (CollectionMarks.IsNew(Fade.Id), CollectionMarks.FirstOwned(Fade.Id)));
    }

    /// <summary>
    /// Each row is a label for the failure message and the file's content. The id "5" is a
    /// placeholder the test swaps for Redline's.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "{\"version\":1,\"cards\":{" },
        { "not an object", "[1,2]" },
        { "another version", "{\"version\":7,\"cards\":{}}" },
        { "no cards", "{\"version\":1}" },
        { "a key that is no id", "{\"version\":1,\"cards\":{\"redline\":{\"first\":null,\"seen\":false}}}" },
        { "a record without its flag", "{\"version\":1,\"cards\":{\"5\":{\"first\":null}}}" },
        { "a date that is no date", "{\"version\":1,\"cards\":{\"5\":{\"first\":\"yesterday\",\"seen\":false}}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_read_as_all_seen_with_unknown_dates_and_the_cards_untouched(string damage, string content)
    {
        OwnBothWithoutMarks();
        // A record for a card of the collection, so reading anything of it would show.
        File.WriteAllText(MarksPath, content.Replace("\"5\"", $"\"{Redline.Id}\"", StringComparison.Ordinal));
        var inventory = File.ReadAllBytes(InventoryPath);

        // Redline's swapped-in records say unseen, and in an intact file Fade's missing record
        // would make it new. Both read as seen, so nothing of the damaged file was used.
        Assert.Equal((false, false, 0), (CollectionMarks.IsNew(Redline.Id), CollectionMarks.IsNew(Fade.Id), CollectionMarks.NewCount));
        Assert.Null(CollectionMarks.FirstOwned(Redline.Id));
        Assert.True(CollectionMarks.WaitForPendingSave(TimeSpan.FromSeconds(10)));

        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("marks", StringComparison.Ordinal)
            && e.Message.Contains("damaged", StringComparison.Ordinal) && e.Message.Contains("moved to", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_host.DataPath, CollectionMarks.FileName + ".damaged-*"));
        // Undoes the id swap, so the file set aside is compared with the row's content as given.
        Assert.True(content == File.ReadAllText(aside).Replace($"\"{Redline.Id}\"", "\"5\"", StringComparison.Ordinal), damage);
        Assert.Equal(inventory, File.ReadAllBytes(InventoryPath));
        Assert.Equal(2, InventoryData.GetEntries().Length);

        // The fresh file it wrote reads back without complaint.
        Restart();
        // A second capture leaves out the error logged by the first load; the query below triggers
        // the new one.
        using var afterwards = Log.Capture();
        Assert.Equal(0, CollectionMarks.NewCount);
        Assert.DoesNotContain(afterwards.Entries, e => e.Level == LogLevel.Error);
    }

    private sealed class ManualClock(DateTime now) : TimeProvider
    {
        private DateTime _now = now;

        public void SetUtcNow(DateTime now) => _now = now;

        /// <summary>
        /// A UTC `DateTime` gives offset zero here; another kind would take the machine's time zone
        /// and shift the dates.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(_now);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }
}
