/*
 * Runs the static InventoryData store against a headless host's data folder and checks what ends
 * up in memory, on disk, in the log and among the player notices. Most tests add cards, wait for
 * the background save, then compare the file's text or call Restart to drop the memory and read
 * the file again. Several swap in a Writer, Reader or Clock to provoke slow disks, failures and
 * retries. The store is static while xUnit builds a new instance of the class per test, so Dispose
 * resets the store for the next one.
 */
using System.Text;
using Inventory;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Core;

public sealed class InventoryDataTests : IDisposable
{
    /// <summary>
    /// Gathers the awkward values: a null category, quotes and characters outside ASCII in the
    /// name, and negative credits. The name needs escaping in JSON, so expected text for this card
    /// is written by hand instead of through Member.
    /// </summary>
    private static readonly Card Dragon = new()
    {
        Name = "Дракон \"Ω\" 🐉", Category = null, TexturePath = "ak/dragon.png", Renown = 120, Credits = -3, Rarity = Rarity.Legendary,
    };
    private static readonly Card Redline = new() { Name = "Redline", Category = "AssaultRifle", TexturePath = "ak/redline", Renown = 40, Rarity = Rarity.Rare };
    private static readonly Card Fade = new() { Name = "Fade", Category = "Knife", TexturePath = "knife/fade", Renown = 900, Rarity = Rarity.Epic };

    /// <summary>
    /// Created before the log capture and before any InventoryData call, because SavePath and
    /// PreviousPath are built from this host's data folder.
    /// </summary>
    private readonly HeadlessHost _host = GameTestHost.Create();
    private readonly LogCapture _log = Log.Capture();

    private string SavePath => Path.Combine(_host.DataPath, InventoryData.FileName);
    private string PreviousPath => Path.Combine(_host.DataPath, InventoryData.PreviousFileName);

    /// <summary>What a new start of the program sees: the collection is read from the folder again.</summary>
    private static void Restart()
    {
        // The order matters: the save must have landed before the reset discards the memory, or
        // the next read would see an older file. Notices are cleared last, so whatever a test
        // finds afterwards was raised by the new load.
        InventoryData.SaveAtExit(); // as the world's shutdown does
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        InventoryData.ResetForTests();
        PlayerNotices.Reset();
    }

    /// <summary>
    /// Gives names and counts in collection order, such as "Fadex2,Redlinex1", so one comparison
    /// covers content, counts and order. Calling it also makes the store load its file if that has
    /// not happened yet.
    /// </summary>
    private static string Summary() => string.Join(",", InventoryData.GetEntries().Select(e => $"{e.card.Name}x{e.count}"));

    /// <summary>
    /// Yields one "id":{...} member without the outer braces, so callers can join several with
    /// commas, cut one short or damage a part before wrapping it.
    /// </summary>
    private static string Member(Card card, int count) => $"\"{card.Id}\":{{\"card\":{CardJson(card)},\"count\":{count}}}";

    /// <summary>
    /// Spells out the field order and spacing the file must have, independently of the production
    /// writer. Nothing is escaped and a null category would come out as an empty string, so it
    /// suits only cards such as Redline and Fade.
    /// </summary>
    private static string CardJson(Card card) =>
        $"{{\"Name\":\"{card.Name}\",\"Category\":\"{card.Category}\",\"TexturePath\":\"{card.TexturePath}\",\"Renown\":{card.Renown},\"Credits\":{card.Credits},\"Rarity\":{(int)card.Rarity}}}";

    [Fact]
    public void The_file_is_one_object_without_white_space_in_the_order_first_owned_in_utf8_without_escapes()
    {
        // Dragon is added on both sides of Redline: the second copy must raise its count to 2 and
        // leave it in first place.
        InventoryData.AddCard(Dragon);
        InventoryData.AddCard(Redline);
        InventoryData.AddCard(Dragon);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));

        var expected = "{\"" + Dragon.Id + "\":{\"card\":{\"Name\":\"Дракон \\\"Ω\\\" 🐉\",\"Category\":null,\"TexturePath\":\"ak/dragon.png\","
            + "\"Renown\":120,\"Credits\":-3,\"Rarity\":4},\"count\":2},"
            + Member(Redline, 1) + "}";
        // Raw bytes are compared because File.ReadAllText would silently drop a byte-order mark,
        // and the test could then not notice one.
        var bytes = File.ReadAllBytes(SavePath);
        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
        Assert.Equal($"{Dragon.Id} 2", InventoryData.GetEntries()[0].ToString());
    }

    [Fact]
    public void Control_characters_survive_a_restart_and_a_lone_surrogate_cannot_make_the_file_unreadable()
    {
        // A high surrogate without its partner has no valid UTF-8 form, so it is expected back as
        // U+FFFD. The tab, the U+0001, the backslash and the line feed must come back exactly.
        var odd = Redline with { Name = "tab\there\u0001 back\\slash \ud800 end", Category = "line\nbreak" };
        InventoryData.AddCard(odd);
        Restart();

        var entry = Assert.Single(InventoryData.GetEntries());
        Assert.Equal("tab\there\u0001 back\\slash \uFFFD end", entry.card.Name);
        Assert.Equal(odd.Category, entry.card.Category);
    }

    [Fact]
    public void The_same_card_twice_is_one_entry_with_two_copies_telling_each_listener_once()
    {
        var added = new List<InventoryEntry>();
        // Subscribed before the first add, so the list sees the creation of the entry. The counter
        // on dataUpdated is attached only afterwards and therefore counts just the second copy.
        InventoryData.NewEntryAdded += added.Add;
        InventoryData.AddCard(Redline);
        var entry = Assert.Single(added);
        int updates = 0;
        entry.dataUpdated += () => updates++;

        // Another catalogue card with the same picture is the same card to the collection.
        InventoryData.AddCard(Redline with { Name = "Redline (copy)" });

        Assert.Single(added);
        Assert.Equal(1, updates);
        // The same object must remain in the collection, since listeners hold on to the entry they
        // were given and would miss updates made to a replacement.
        Assert.Same(entry, Assert.Single(InventoryData.GetEntries()));
        Assert.Equal(2, entry.count);
        Assert.Equal("Redline", entry.card.Name);
        Assert.Equal(2, InventoryData.GetCount(Redline));
        Assert.Equal(0, InventoryData.GetCount(Fade));
    }

    [Fact]
    public void After_a_restart_entries_come_back_in_order_with_their_counts_and_the_files_card_data()
    {
        InventoryData.AddCard(Fade);
        InventoryData.AddCard(Redline);
        InventoryData.AddCard(Fade);
        Restart();

        Assert.Equal("Fadex2,Redlinex1", Summary());
        // The entry was rebuilt from the file and is not the object that was added, so equality
        // here means the stored values match.
        Assert.Equal(Redline, InventoryData.GetEntries()[1].card);

        // The catalogue changed the card since: the owned entry keeps what the file says, and only counts up.
        InventoryData.AddCard(Fade with { Name = "Fade (reworked)", Renown = 1, Rarity = Rarity.Common });
        InventoryData.AddCard(Dragon);
        Restart();

        Assert.Equal($"Fadex3,Redlinex1,{Dragon.Name}x1", Summary());
        Assert.Equal(Fade, InventoryData.GetEntries()[0].card);
        Assert.Empty(PlayerNotices.Current);
    }

    [Fact]
    public void A_burst_faster_than_the_disk_ends_with_the_final_state_written_and_at_most_one_write_waiting()
    {
        // Stays unset while the 200 cards are added, so no write can finish during the burst. The
        // waits in the writer end after 10 seconds, which keeps a failing test from hanging.
        using var diskBusy = new ManualResetEventSlim(false);
        int writes = 0;
        InventoryData.Writer = (path, content, previous) =>
        {
            // The writer runs on the background worker and not on the test's thread, hence the
            // interlocked count. It is read only after Restart has waited for the saves.
            Interlocked.Increment(ref writes);
            diskBusy.Wait(TimeSpan.FromSeconds(10));
            TextFiles.WriteAllAtomic(path, content, previous);
        };
        // The picture path decides which card it is, so i % 50 gives 50 different cards with 4
        // copies each: numbers 0, 50, 100 and 150 all become "burst/0".
        var cards = Enumerable.Range(0, 200).Select(i => Redline with { TexturePath = $"burst/{i % 50}" }).ToArray();

        foreach (var card in cards) InventoryData.AddCard(card);
        diskBusy.Set();
        Restart();

        // The first write was under way, every later snapshot replaced the one waiting behind it.
        Assert.InRange(writes, 1, 2);
        var entries = InventoryData.GetEntries();
        Assert.Equal(50, entries.Length);
        Assert.All(entries, e => Assert.Equal(4, e.count));
        Assert.Equal(cards.Take(50).Select(c => c.TexturePath), entries.Select(e => e.card.TexturePath));
    }

    [Fact]
    public void After_additions_removals_and_a_card_owned_again_the_file_is_byte_for_byte_the_collection_in_memory()
    {
        InventoryData.AddCard(Dragon);
        foreach (var _ in Enumerable.Range(0, 3)) InventoryData.AddCard(Redline);
        InventoryData.AddCard(Fade);
        // Redline goes from 3 copies to 1 and keeps its place. The next call takes Dragon from 1
        // to 0, which removes the entry, so adding it again puts it last. Fade ends at 2, giving
        // the order Redline, Fade, Dragon.
        Assert.True(InventoryData.RemoveDurably(new Dictionary<int, int> { [Redline.Id] = 2 }));
        Assert.True(InventoryData.RemoveDurably(new Dictionary<int, int> { [Dragon.Id] = 1 }));
        InventoryData.AddCard(Dragon); // owned again: it joins the end
        InventoryData.AddCard(Fade);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));

        // The memory is passed through the same format code the file uses, so any entry, count or
        // position that differs between the two shows up as a text difference.
        var memory = InventoryData.GetEntries().Select(e => new KeyValuePair<int, InventoryEntry>(e.card.Id, e));
        Assert.Equal(Encoding.UTF8.GetString(InventoryFileFormat.Write(memory)), File.ReadAllText(SavePath));
        Restart();
        Assert.Equal("Redlinex1,Fadex2,Дракон \"Ω\" 🐉x1", Summary());
    }

    [Fact]
    public void Copies_whose_removal_could_not_be_written_stay_in_every_later_save()
    {
        InventoryData.AddCard(Redline);
        InventoryData.AddCard(Redline);
        InventoryData.AddCard(Fade);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        // Throws for the removal only; setting Writer to null further down brings the normal
        // writing back.
        InventoryData.Writer = (_, _, _) => throw new IOException("No space left on device");

        // A false result must mean that nothing was removed. Otherwise the later save, caused by
        // adding Fade, would write Redline's loss after the caller was told it had failed. Both
        // copies of Redline must still be there at the end.
        Assert.False(InventoryData.RemoveDurably(new Dictionary<int, int> { [Redline.Id] = 2 }));
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        InventoryData.Writer = null;
        InventoryData.AddCard(Fade);
        Restart();

        Assert.Equal("Redlinex2,Fadex2", Summary());
    }

    [Fact]
    public void A_save_waiting_behind_a_write_takes_no_change_that_must_wait_for_the_settings_and_the_next_save_after_them_does()
    {
        using var diskBusy = new ManualResetEventSlim(false);
        // Signals that the first write has begun. Without waiting for it, Fade could still join
        // that first snapshot, and no save would be waiting behind a write.
        using var writing = new ManualResetEventSlim(false);
        InventoryData.Writer = (path, content, previous) =>
        {
            writing.Set();
            diskBusy.Wait(TimeSpan.FromSeconds(10));
            TextFiles.WriteAllAtomic(path, content, previous);
        };
        InventoryData.AddCard(Redline);
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));
        InventoryData.AddCard(Fade); // waits behind the write
        // An opened card: it may reach the file only once the settings change that spent its pack is stored.
        SettingsStore.SetInt("packs", 1);
        // Called after SetInt, so the change count includes the spent pack, and before AddCard, so
        // Dragon falls under the condition. From here a snapshot containing Dragon must not reach
        // the file until the settings up to that count are stored.
        InventoryData.RequireSettingsStored(SettingsStore.Backend.ChangeCount);
        InventoryData.AddCard(Dragon);
        diskBusy.Set();
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));

        var onDisk = InventoryFileFormat.Read(File.ReadAllBytes(SavePath)).Entries.Select(e => e.Value.card.Name);
        // Fade was queued before the condition was set and must still be written, while Dragon is
        // held back. A snapshot replaced by a newer one here would lose Fade or let Dragon through
        // too early.
        Assert.Equal(new[] { "Redline", "Fade" }, onDisk);

        Assert.True(SettingsStore.SaveNow());
        // Storing the settings lifts the condition, and the frame step gives the store its chance
        // to queue the held save. No further card is added, so Dragon reaches the file without a
        // new change.
        _host.Step();
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        onDisk = InventoryFileFormat.Read(File.ReadAllBytes(SavePath)).Entries.Select(e => e.Value.card.Name);
        Assert.Equal(new[] { "Redline", "Fade", Dragon.Name }, onDisk);
    }

    [Fact]
    public void Each_save_keeps_the_file_it_replaces_as_the_previous_copy()
    {
        // The wait between the two adds matters: without it both cards could end up in one write,
        // and there would be no older file holding Redline alone.
        InventoryData.AddCard(Redline);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        InventoryData.AddCard(Fade);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));

        Assert.Equal("{" + Member(Redline, 1) + "}", File.ReadAllText(PreviousPath));
        Assert.Equal("{" + Member(Redline, 1) + "," + Member(Fade, 1) + "}", File.ReadAllText(SavePath));
    }

    /// <summary>
    /// The first value also selects the exception type in the test: "full disk" throws an
    /// IOException, the other an UnauthorizedAccessException. Both must be handled as a failed
    /// save.
    /// </summary>
    public static TheoryData<string, string> WriteFailures() => new()
    {
        { "full disk", "No space left on device" },
        { "read-only folder", "Read-only file system" },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void A_failed_save_keeps_the_cards_in_memory_leaves_the_file_intact_and_the_next_change_writes_everything(string failure, string message)
    {
        InventoryData.AddCard(Redline);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        var before = File.ReadAllBytes(SavePath);
        InventoryData.Writer = (_, _, _) => throw (failure == "full disk" ? new IOException(message) : new UnauthorizedAccessException(message));

        InventoryData.AddCard(Fade);
        InventoryData.AddCard(Fade);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));

        Assert.Equal("Redlinex1,Fadex2", Summary());
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        var notice = Assert.Single(PlayerNotices.Current);
        Assert.Equal(PlayerNotices.InventoryNotSaved, notice.Key);
        Assert.Contains(message, notice.Detail);
        // Two cards are added while writing fails, yet one error entry and one notice are
        // expected, so repeated failures must not repeat the message.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(message));

        InventoryData.Writer = null;
        InventoryData.AddCard(Dragon);
        Restart();
        Assert.Equal($"Redlinex1,Fadex2,{Dragon.Name}x1", Summary());
    }

    /// <summary>A clock that moves only when told to.</summary>
    private sealed class ManualClock : TimeProvider
    {
        /// <summary>
        /// Counts in TimeSpan ticks. TimestampFrequency reports the same unit, so advancing by 0.9
        /// and then 0.1 seconds adds up to exactly one second, with no rounding error at the retry
        /// limits below.
        /// </summary>
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(double seconds) => _ticks += TimeSpan.FromSeconds(seconds).Ticks;
    }

    [Fact]
    public void A_failed_save_is_tried_again_after_1_2_4_seconds_or_a_second_after_a_change_until_space_returns_and_at_exit_at_once()
    {
        var clock = new ManualClock();
        // Set before the first card is added, so that the first attempt is already timed by this
        // clock.
        InventoryData.Clock = clock;
        bool full = true;
        int attempts = 0;
        InventoryData.Writer = (path, content, previous) =>
        {
            attempts++;
            if (full) throw new IOException("No space left on device");
            TextFiles.WriteAllAtomic(path, content, previous);
        };
        // Moves the clock first, so the frame sees the new time, then waits for the worker. Once
        // it returns, an attempt started by that frame has finished and the attempts count can be
        // read.
        void Frame(double seconds)
        {
            clock.Advance(seconds);
            _host.Step();
            Assert.True(BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10)));
        }

        InventoryData.AddCard(Redline);
        Frame(0);
        Assert.Equal(1, attempts);
        // seconds to wait, then the attempts made by then
        foreach (var (wait, made) in new[] { (0.9, 1), (0.1, 2), (1.9, 2), (0.1, 3), (3.9, 3), (0.1, 4) })
        {
            Frame(wait);
            Assert.True(attempts == made, $"{attempts} attempts after waiting {wait} s more, not {made}.");
        }
        // A change is tried a second after the last attempt, not at once and not after the back-off of 8 s.
        InventoryData.AddCard(Fade);
        Frame(0.5);
        Assert.Equal(4, attempts);
        Frame(0.5);
        Assert.Equal(5, attempts);
        Assert.NotNull(InventoryData.CannotSaveReason);

        // Space returns; the next try is 16 s away, but the exit does not wait for it.
        full = false;
        Frame(1);
        Assert.Equal(5, attempts);
        // The clock stands at 9 s, far from the next retry, so the sixth attempt can only come
        // from the shutdown.
        _host.World.Shutdown();
        Assert.True(BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10)));

        Assert.Equal(6, attempts);
        Assert.Equal("{" + Member(Redline, 1) + "," + Member(Fade, 1) + "}", File.ReadAllText(SavePath));
        // Five attempts failed, but the log holds a single error, followed by a single message on
        // recovery. The notice stays for the player even though CannotSaveReason is cleared by the
        // successful save.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("No space left on device"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("saved to") && e.Message.Contains("again"));
        Assert.Equal(PlayerNotices.InventoryNotSaved, Assert.Single(PlayerNotices.Current).Key);
        Assert.Null(InventoryData.CannotSaveReason);
    }

    [Fact]
    public void Space_returning_while_the_game_runs_saves_at_the_next_try_with_no_further_change()
    {
        var clock = new ManualClock();
        InventoryData.Clock = clock;
        bool full = true;
        InventoryData.Writer = (path, content, previous) =>
        {
            if (full) throw new IOException("No space left on device");
            TextFiles.WriteAllAtomic(path, content, previous);
        };
        InventoryData.AddCard(Redline);
        // The failing attempt must be over before full is changed; otherwise the first write might
        // already succeed and no retry would be tested.
        Assert.True(BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10)));
        _host.Step();
        full = false;

        // One second is the first retry delay, so the following frame is the one that must start
        // the save.
        clock.Advance(1);
        _host.Step();
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        Assert.Equal("{" + Member(Redline, 1) + "}", File.ReadAllText(SavePath));
    }

    [Fact]
    public void Closing_the_game_waits_for_a_save_still_on_its_way_to_the_disk()
    {
        using var diskBusy = new ManualResetEventSlim(false);
        InventoryData.Writer = (path, content, previous) =>
        {
            diskBusy.Wait(TimeSpan.FromSeconds(10));
            TextFiles.WriteAllAtomic(path, content, previous);
        };
        InventoryData.AddCard(Redline);

        // The hosts wait for the shared worker on close; the inventory's save must be one of its jobs.
        Assert.False(BackgroundWorker.Shared.WaitForIdle(TimeSpan.Zero));
        diskBusy.Set();
        Assert.True(BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal("{" + Member(Redline, 1) + "}", File.ReadAllText(SavePath));
    }

    [Fact]
    public void A_file_the_disk_cannot_read_is_left_untouched_and_never_written_over()
    {
        InventoryData.AddCard(Redline);
        Restart();
        var before = File.ReadAllBytes(SavePath);
        // Set after Restart, which emptied the memory, so the next access has to load through this
        // failing reader. AddCard is that access.
        InventoryData.Reader = path => throw new IOException("Input/output error");

        InventoryData.AddCard(Fade);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));

        Assert.Equal("Fadex1", Summary()); // what this session owns is kept in memory
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // A read error says nothing about the content, so the file must not be treated as damaged
        // and moved aside. It may be intact and readable at the next start.
        Assert.Empty(Directory.GetFiles(_host.DataPath, "*.damaged-*"));
        var notice = Assert.Single(PlayerNotices.Current);
        Assert.Equal(PlayerNotices.InventoryNotRead, notice.Key);
        Assert.Contains("Input/output error", notice.Detail);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be read"));
    }

    [Fact]
    public void A_second_copy_of_the_game_reads_the_collection_but_never_writes_it()
    {
        InventoryData.AddCard(Redline);
        Restart();
        var before = File.ReadAllBytes(SavePath);
        // The program gives up its own hold on the folder first, so the stream below can open the
        // lock file exclusively and play the part of the other running copy.
        DataFolder.Release();
        using (new FileStream(Path.Combine(_host.DataPath, DataFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            InventoryData.AddCard(Fade);
            Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));

            Assert.Equal("Redlinex1,Fadex1", Summary());
            Assert.Equal(before, File.ReadAllBytes(SavePath));
            // The file has been written once and has never replaced an older one. A previous copy
            // would therefore reveal a write by this second copy of the game.
            Assert.False(File.Exists(PreviousPath));
        }
    }

    /// <summary>
    /// Broken syntax loses everything, even the complete Redline entry ahead of the cut. If the
    /// JSON as a whole is valid but one member has the wrong shape, only that member is dropped:
    /// with Fade stored as the number 5, Redline keeps its 2 copies.
    /// </summary>
    public static TheoryData<string, string, string, string?> DamagedWithoutPreviousCopy() => new()
    {
        // case, file content, cards afterwards, notice (null: none, the file is left where it is)
        { "empty", "", "", null },
        { "null", " null ", "", null },
        { "no entries", "{}", "", null },
        { "not JSON", "cards: Redline", "", PlayerNotices.InventoryUnreadable },
        { "cut short mid-entry", "{" + Member(Redline, 2) + "," + Member(Fade, 1)[..40], "", PlayerNotices.InventoryUnreadable },
        { "an array", "[" + CardJson(Redline) + "]", "", PlayerNotices.InventoryUnreadable },
        { "an entry that is a number", "{" + Member(Redline, 2) + $",\"{Fade.Id}\":5}}", "Redlinex2", PlayerNotices.InventoryUnreadable },
        { "a card that is text", $"{{\"{Fade.Id}\":{{\"card\":\"Fade\",\"count\":1}}," + Member(Redline, 1) + "}", "Redlinex1", PlayerNotices.InventoryUnreadable },
        { "a count that is not a whole number", "{" + Member(Redline, 1).Replace("\"count\":1", "\"count\":\"many\"") + "}", "", PlayerNotices.InventoryUnreadable },
        { "a key that is not a number", "{" + Member(Redline, 1).Replace($"\"{Redline.Id}\"", "\"redline\"") + "," + Member(Fade, 3) + "}", "Fadex3", PlayerNotices.InventoryUnreadable },
    };

    [Theory]
    [MemberData(nameof(DamagedWithoutPreviousCopy))]
    public void A_damaged_file_is_kept_aside_and_the_readable_cards_kept(string @case, string content, string cards, string? notice)
    {
        File.WriteAllText(SavePath, content, TextFiles.Utf8);

        // Summary triggers the load, so it must run before the notices and the files set aside are
        // examined. The message names the case, as the test output would otherwise show only two
        // differing values.
        Assert.True(Summary() == cards, $"{@case}: {Summary()}");
        Assert.Equal(notice, PlayerNotices.Current.SingleOrDefault()?.Key);
        var aside = Directory.GetFiles(_host.DataPath, InventoryData.FileName + ".damaged-*");
        if (notice == null)
        {
            Assert.Empty(aside);
            return;
        }
        // The copy set aside must hold the damaged text unchanged, so that nothing in it is lost
        // when the readable cards are saved under the normal name.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged") && e.Message.Contains(aside[0]));

        // What could be kept is on disk again at once, and a restart finds it without further notice.
        Restart();
        Assert.Equal(cards, Summary());
        Assert.Empty(PlayerNotices.Current);
    }

    /// <summary>
    /// An empty file counts as damage here, because the previous copy proves there were cards. In
    /// the last case the two files are merged: Redline keeps the newer count of 3, and only the
    /// unreadable Fade is taken from the previous copy, with 1.
    /// </summary>
    public static TheoryData<string, string, string> DamagedWithPreviousCopy() => new()
    {
        // case, file content, cards afterwards; the previous copy holds Redline x2, Fade x1
        { "empty", "", "Redlinex2,Fadex1" },
        { "not JSON", "\0\0\0\0", "Redlinex2,Fadex1" },
        { "cut short mid-entry", "{" + Member(Redline, 3) + "," + Member(Fade, 2)[..25], "Redlinex2,Fadex1" },
        { "one entry of the wrong shape", "{" + Member(Redline, 3) + $",\"{Fade.Id}\":{{\"card\":[],\"count\":2}}}}", "Redlinex3,Fadex1" },
    };

    [Theory]
    [MemberData(nameof(DamagedWithPreviousCopy))]
    public void A_damaged_file_is_recovered_from_the_previous_good_copy(string @case, string content, string cards)
    {
        var previous = "{" + Member(Redline, 2) + "," + Member(Fade, 1) + "}";
        File.WriteAllText(PreviousPath, previous, TextFiles.Utf8);
        File.WriteAllText(SavePath, content, TextFiles.Utf8);

        Assert.True(Summary() == cards, $"{@case}: {Summary()}");
        Assert.Equal(PlayerNotices.InventoryRestored, Assert.Single(PlayerNotices.Current).Key);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_host.DataPath, InventoryData.FileName + ".damaged-*"))));

        // A further save must build on the recovered cards: after the restart they are followed by
        // Dragon, and the damage is not reported again.
        InventoryData.AddCard(Dragon);
        Restart();
        Assert.Equal(cards + $",{Dragon.Name}x1", Summary());
        Assert.Empty(PlayerNotices.Current);
    }

    [Fact]
    public void A_damaged_previous_copy_is_kept_aside_too()
    {
        // Each file holds a different broken text, so the final comparison can tell which of them
        // was kept.
        File.WriteAllText(PreviousPath, "{\"1\":", TextFiles.Utf8);
        File.WriteAllText(SavePath, "{\"2\":", TextFiles.Utf8);

        Assert.Empty(InventoryData.GetEntries());
        Assert.Equal(PlayerNotices.InventoryUnreadable, Assert.Single(PlayerNotices.Current).Key);
        // Two separate changes may replace both the current file and the previous copy, which
        // would destroy the damaged texts if they had not been moved aside.
        InventoryData.AddCard(Redline);
        InventoryData.AddCard(Fade);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));

        // Sorted because Directory.GetFiles promises no order.
        Assert.Equal(["{\"1\":", "{\"2\":"], Directory.GetFiles(_host.DataPath, "*.damaged-*").Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_damaged_collection_is_told_about_in_the_menu_in_the_players_language()
    {
        // The language is chosen when a host is created, so the default host is closed and a
        // German one takes its place. The paths below come from the new host, as SavePath still
        // points into the old folder. Dispose later closes the first host a second time.
        _host.Dispose();
        using var host = GameTestHost.Create(language: SystemLanguage.German);
        File.WriteAllText(Path.Combine(host.DataPath, InventoryData.PreviousFileName), "{" + Member(Redline, 2) + "}", TextFiles.Utf8);
        File.WriteAllText(Path.Combine(host.DataPath, InventoryData.FileName), "{\"", TextFiles.Utf8);

        GameBoot.Boot(host.World);
        // The notice panel belongs to the Game scene, so boot must get that far first; the extra
        // step afterwards gives the scene one more frame before its objects are looked up.
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 600));
        host.Step();

        var panel = host.Get("Game/Canvas/StorageNotice/Panel");
        Assert.True(panel.ActiveInHierarchy);
        Assert.Contains("aus der letzten fehlerfreien Kopie wiederhergestellt", host.Get("Game/Canvas/StorageNotice/Panel/Text").GetComponent<Label>()!.Text);
        Assert.Equal("Redlinex2", Summary());
    }

    public void Dispose()
    {
        // A save still on its way writes into the host's folder and uses the store's state, so it
        // is given time to finish before either is taken down. The result is not checked, as a
        // failed wait should not hide the test's own outcome.
        InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10));
        _log.Dispose();
        _host.Dispose();
        InventoryData.ResetForTests();
    }
}
