/*
 * Checks that settings survive being written to a JSON file, and what happens when that file is
 * missing, damaged, unreadable or cannot be saved. A test usually puts a file into its TempFolder,
 * opens a FileSettingsBackend on it, changes and saves values, and opens a second backend on the
 * same path to see what the next start would read. Log entries and PlayerNotices are checked
 * beside the values, since a loss must be told once. Tests of failing or delayed writes pass in
 * their own reader, writer, worker and clock.
 */
using System.Text;
using Ombrix.Engine.Tests.Platform;

namespace Ombrix.Engine.Tests.Storage;

public sealed class FileSettingsBackendTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log;

    public FileSettingsBackendTests()
    {
        Log.WriteToConsole = false;
        _log = Log.Capture();
        PlayerNotices.Reset();
    }

    private string SettingsFile => _folder.File("settings.json");

    /// <summary>
    /// Each call builds a new backend that loads the file from disk, so values seen through a
    /// second one have really been stored and not just kept in memory.
    /// </summary>
    private FileSettingsBackend Open() => new(SettingsFile);

    [Fact]
    public void Values_round_trip_through_the_file_into_a_fresh_backend_with_their_kinds()
    {
        var first = Open();
        first.SetInt("money", -120);
        first.SetFloat("volume", 0.1f);
        // JSON numbers cannot express NaN or infinity, so these two need another written form that
        // still reads back as a float.
        first.SetFloat("odd", float.NaN);
        first.SetFloat("far", float.NegativeInfinity);
        first.SetString("name", "Ёлка \"quoted\" \n ok");
        first.SetString("empty", "");
        first.Save();
        Assert.False(first.IsDirty);

        var second = Open();

        Assert.Equal(-120, second.GetInt("money", 0));
        Assert.Equal(0.1f, second.GetFloat("volume", 0));
        Assert.True(float.IsNaN(second.GetFloat("odd", 0)));
        Assert.Equal(float.NegativeInfinity, second.GetFloat("far", 0));
        Assert.Equal("Ёлка \"quoted\" \n ok", second.GetString("name", "?"));
        Assert.Equal("", second.GetString("empty", "?"));
        // A key keeps its kind: read as another kind it gives the default.
        Assert.Equal(7, second.GetInt("volume", 7));
        Assert.False(second.IsDirty);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_deleted_key_stays_deleted_after_a_save()
    {
        var first = Open();
        first.SetInt("a", 1);
        first.SetInt("b", 2);
        // This save puts both keys on disk first; the later one therefore has to remove a from the
        // file, not merely leave it out of a new one.
        first.Save();
        first.DeleteKey("a");
        first.Save();

        var second = Open();

        Assert.False(second.HasKey("a"));
        Assert.Equal(2, second.GetInt("b", 0));
    }

    [Fact]
    public void Missing_file_serves_defaults_quietly_and_the_first_save_creates_folder_and_file()
    {
        // Neither deep nor deep/er exists yet, and a missing file counts as a first start, not as
        // damage, so the log stays empty.
        var nested = new FileSettingsBackend(_folder.File("deep/er/settings.json"));

        Assert.Equal(5, nested.GetInt("x", 5));
        nested.SetInt("x", 6);
        nested.Save();

        Assert.Equal(6, new FileSettingsBackend(_folder.File("deep/er/settings.json")).GetInt("x", 0));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// None of these inputs yields an entry. The fourth ends right after the digit 5, where more
    /// digits might have followed, so the number cannot be taken as whole and the default is
    /// served. An empty file counts as damaged too.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"format\": 1}")]
    [InlineData("{\"format\": 1, \"values\": {\"money\": {\"kind\": \"int\", \"value\": 5")]
    [InlineData("\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0")]
    [InlineData("{\"format\": 1, \"values\": {\"money\": [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]}}")]
    [InlineData("")]
    public void Damaged_file_is_moved_aside_with_its_bytes_intact_logged_and_defaults_served(string content) =>
        AssertMovedAsideAndDefaultsServed(Encoding.UTF8.GetBytes(content));

    /// <summary>
    /// The faults below search this text for the spot to damage, and Replace returns the text
    /// unchanged when nothing matches. After an edit here, check the searched fragments and the
    /// expected values in the test that uses them.
    /// </summary>
    private const string Healthy = """
        {"format": 1, "values": {
          "level": {"kind": "int", "value": 7},
          "money": {"kind": "int", "value": 12345},
          "name": {"kind": "string", "value": "Ann"},
          "standard_pack": {"kind": "int", "value": 3},
          "volume": {"kind": "float", "value": 0.5}
        }}
        """;

    /// <summary>The healthy file damaged one way; each char stands for one byte, so it can hold bytes that are not UTF-8.</summary>
    private static string Damaged(string fault) => fault switch
    {
        "invalid byte inside a value string" => Healthy.Replace("\"Ann\"", "\"A\xFFnn\""),
        "invalid byte inside a key name" => Healthy.Replace("\"name\"", "\"na\xC3me\""),
        "invalid byte inside a kind" => Healthy.Replace("\"string\"", "\"str\xFEing\""),
        "invalid byte between entries" => Healthy.Replace("12345},", "12345},\xFF"),
        "invalid byte in a number" => Healthy.Replace("0.5", "0.\xFF5"),
        "cut short inside a number" => Healthy[..(Healthy.IndexOf("0.5", StringComparison.Ordinal) + 2)],
        "cut short inside a string" => Healthy[..(Healthy.IndexOf("Ann", StringComparison.Ordinal) + 2)],
        "NUL bytes over an entry" => Healthy.Replace("\"standard_pack\": {\"kind\": \"int\", \"value\": 3}", new string('\0', 44)),
        "byte-order mark and an invalid byte" => "\xEF\xBB\xBF" + Healthy.Replace("Ann", "\xC0nn"),
        "duplicated key whose second copy is damaged" => Healthy.Replace("\n  \"money\"", "\n  \"level\": {\"kind\": \"int\", \"value\": 9\x80},\n  \"money\""),
        "nesting too deep after the entries" => Healthy.Replace("\n}}", ",\n  \"extra\": " + new string('[', 5000) + "\n}}"),
        _ => throw new ArgumentException(fault),
    };

    /// <summary>
    /// Each row gives the fault, the keys that must be missing after loading, and text the error
    /// must contain. The number cut short ends at "0." and loses volume alone; the string cut short
    /// ends at "An", which also loses the two entries after it. The NUL case overwrites 44
    /// characters, the exact length of the standard_pack entry, so the rest of the file keeps its
    /// place. The repeated level has a good 7 and a damaged second copy; the 7 is kept, so nothing
    /// is dropped.
    /// </summary>
    public static TheoryData<string, string[], string> DamagedFiles() => new()
    {
        { "invalid byte inside a value string", ["name"], "'name'" },
        { "invalid byte inside a key name", ["name"], "(its name is not valid UTF-8)" },
        { "invalid byte inside a kind", ["name"], "'name'" },
        { "invalid byte between entries", [], "not valid JSON" },
        { "invalid byte in a number", ["volume"], "'volume'" },
        { "cut short inside a number", ["volume"], "'volume'" },
        { "cut short inside a string", ["name", "standard_pack", "volume"], "'name'" },
        { "NUL bytes over an entry", ["standard_pack"], "not valid JSON" },
        { "byte-order mark and an invalid byte", ["name"], "'name'" },
        { "duplicated key whose second copy is damaged", [], "'level'" },
        { "nesting too deep after the entries", [], "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_readable_entry_moves_the_original_aside_writes_them_back_and_tells_the_player(
        string fault, string[] dropped, string logged)
    {
        // Latin-1 turns a character up to U+00FF into the byte of the same value. The character FF
        // put inside Ann thus becomes the lone byte FF, which never occurs in valid UTF-8;
        // encoding the text as UTF-8 would have written two valid bytes and no damage.
        var original = Encoding.Latin1.GetBytes(Damaged(fault));
        File.WriteAllBytes(SettingsFile, original);

        var store = Open();

        var expected = new Dictionary<string, object>
        {
            ["level"] = 7, ["money"] = 12345, ["name"] = "Ann", ["standard_pack"] = 3, ["volume"] = 0.5f,
        };
        void AssertKept(FileSettingsBackend read)
        {
            foreach (var (key, value) in expected)
            {
                // A missing key gives null, not a default, so a dropped entry must be absent and
                // not merely read as -1 or a question mark.
                object? actual = !read.HasKey(key) ? null
                    : value is int ? read.GetInt(key, -1) : value is float ? read.GetFloat(key, -1) : read.GetString(key, "?");
                Assert.Equal(dropped.Contains(key) ? null : value, actual);
            }
        }
        AssertKept(store);
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "settings.json.damaged-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains(aside, error);
        Assert.Contains(logged, error);
        var notice = Assert.Single(PlayerNotices.Current);
        Assert.Equal(PlayerNotices.SettingsDamaged, notice.Key);
        Assert.Contains(aside, notice.Detail);

        // What was read is on disk already, in a clean file the next start reads without complaint.
        Assert.False(store.IsDirty);
        // A second backend loads the rewritten file. The dropped keys are still absent, and the
        // counts below stay at one, so the loss is not reported or moved aside again.
        AssertKept(Open());
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Single(Directory.GetFiles(_folder.Path, "settings.json.damaged-*"));
    }

    /// <summary>
    /// Used for input with no readable entry. Unlike with a partly readable file, nothing is
    /// written back, so settings.json is gone until the first save creates it again.
    /// </summary>
    private void AssertMovedAsideAndDefaultsServed(byte[] original)
    {
        File.WriteAllBytes(SettingsFile, original);

        var store = Open();

        Assert.Equal(42, store.GetInt("money", 42));
        Assert.False(File.Exists(SettingsFile));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "settings.json.damaged-*"));
        Assert.Matches(@"settings\.json\.damaged-\d{8}T\d{6}Z$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(aside, error.Message);
        Assert.Equal(PlayerNotices.SettingsDamaged, Assert.Single(PlayerNotices.Current).Key);

        // Saving afterwards writes a new file and leaves the damaged one alone.
        store.SetInt("money", 1);
        store.Save();
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(1, Open().GetInt("money", 0));
    }

    [Fact]
    public void A_file_an_editor_saved_with_a_byte_order_mark_is_read_not_moved_aside()
    {
        File.WriteAllText(SettingsFile, "{\"format\": 1, \"values\": {\"money\": {\"kind\": \"int\", \"value\": 77}}}",
            new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = Open();

        Assert.Equal(77, store.GetInt("money", 0));
        Assert.True(File.Exists(SettingsFile));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllText(SettingsFile, "first damage");
        Open();
        // The time in a moved file's name only counts whole seconds, so two quick loads would
        // collide without something extra. Should the second change in between, the names differ
        // anyway and the test still holds.
        File.WriteAllText(SettingsFile, "second damage");
        Open();

        var contents = Directory.GetFiles(_folder.Path, "settings.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first damage", "second damage" }, contents);
    }

    [Fact]
    public void Unreadable_entries_are_kept_in_the_moved_aside_file_while_readable_ones_are_served()
    {
        // The text is valid JSON, so each entry fails or loads by itself: broken holds a string
        // where an int is due, huge is above the int limit of 2147483647, and alien has a kind the
        // loader does not accept.
        const string content = """
            {"format": 1, "values": {
              "money": {"kind": "int", "value": 300},
              "broken": {"kind": "int", "value": "three"},
              "huge": {"kind": "int", "value": 99999999999},
              "alien": {"kind": "colour", "value": 1},
              "name": {"kind": "string", "value": "Ann"}
            }}
            """;
        File.WriteAllText(SettingsFile, content);

        var store = Open();

        Assert.Equal(300, store.GetInt("money", 0));
        Assert.Equal("Ann", store.GetString("name", ""));
        Assert.False(store.HasKey("broken"));
        Assert.False(store.IsDirty); // the readable values were written back to a clean file at once
        Assert.Equal(300, Open().GetInt("money", 0));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("'broken', 'huge', 'alien'", error.Message);
    }

    [Fact]
    public void Saves_are_atomic_leaving_no_temporary_file_and_a_complete_document()
    {
        var store = Open();
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("counter", i);
            store.Save();
        }

        Assert.Equal(new[] { "settings.json" }, _folder.FileNames());
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        Assert.Equal(4, doc.RootElement.GetProperty("values").GetProperty("counter").GetProperty("value").GetInt32());
        Assert.NotEqual(0xEF, File.ReadAllBytes(SettingsFile)[0]); // no byte-order mark
    }

    [Fact]
    public void A_failed_save_is_logged_once_stays_dirty_and_succeeds_when_the_disk_allows()
    {
        // A plain file sits where the folder has to be, so creating blocker/settings.json fails
        // until it is deleted.
        _folder.Write("blocker", "a file where the folder should be");
        var store = new FileSettingsBackend(_folder.File("blocker/settings.json"));
        store.SetInt("money", 9);

        store.Save();
        store.Save();

        Assert.True(store.IsDirty);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);

        File.Delete(_folder.File("blocker"));
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(9, new FileSettingsBackend(_folder.File("blocker/settings.json")).GetInt("money", 0));
    }

    [Theory]
    [InlineData("in memory", true, true)]
    [InlineData("a file", true, true)]
    [InlineData("a file this run may not write", false, false)]
    [InlineData("a file whose folder cannot be made", true, false)]
    public void Saving_now_says_whether_every_value_is_stored_whatever_the_store(string store, bool canWrite, bool stored)
    {
        _folder.Write("blocker", "a file where the folder should be");
        ISettingsBackend backend = store switch
        {
            "in memory" => new MemorySettingsBackend(),
            "a file" => Open(),
            "a file this run may not write" => new FileSettingsBackend(SettingsFile, "another copy of the game uses the folder"),
            _ => new FileSettingsBackend(_folder.File("blocker/settings.json")),
        };
        backend.SetInt("money", 9);

        // CanWrite tells whether this store is allowed to write, not whether a write will work: in
        // the last case it is true although SaveNow returns false.
        Assert.Equal(canWrite, backend.CanWrite);
        Assert.Equal(stored, backend.SaveNow());
        Assert.Equal(stored, backend.SavedChangeCount == backend.ChangeCount);
        Assert.Equal(stored, backend.SaveNow()); // a store that did not store is asked again, not taken as clean
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_in_place_and_nothing_is_written_over_it()
    {
        var original = "{\"format\": 1, \"values\": {\"money\": {\"kind\": \"int\", \"value\": 5000}}}"u8.ToArray();
        File.WriteAllBytes(SettingsFile, original);
        using var worker = new BackgroundWorker("test saves");
        int writes = 0;
        // The constructor takes, after the path, the reason writing is barred (null here), the
        // reader, the writer, the worker and the clock. The reader throws as a denied file would,
        // and the writer only counts calls.
        var store = new FileSettingsBackend(SettingsFile, null,
            path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            (_, _) => writes++, worker, TimeProvider.System);

        Assert.Equal(0, store.GetInt("money", 0));
        Assert.True(store.IsReadOnly);
        store.SetInt("money", 1);
        store.SaveAtFrameEnd();
        store.Save();
        Assert.True(worker.WaitForIdle(TimeSpan.FromSeconds(10)));

        Assert.Equal(0, writes);
        Assert.Equal(original, File.ReadAllBytes(SettingsFile));
        Assert.Equal(new[] { "settings.json" }, _folder.FileNames()); // nothing moved aside
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("could not be read", error.Message);
        var notice = Assert.Single(PlayerNotices.Current);
        Assert.Equal(PlayerNotices.SettingsUnreadable, notice.Key);
        Assert.Contains("denied", notice.Detail);
    }

    [Fact]
    public void Save_writes_at_once_what_a_frame_handed_to_a_worker_that_has_not_got_to_it()
    {
        using var worker = new BackgroundWorker("test saves");
        using var busy = new ManualResetEventSlim();
        // This job holds the worker until busy is set, for up to 10 seconds, so the write from
        // SaveAtFrameEnd stays queued behind it.
        worker.Schedule("something slow", () => busy.Wait(TimeSpan.FromSeconds(10)));
        var store = new FileSettingsBackend(SettingsFile, null, File.ReadAllBytes, TextFiles.WriteAllAtomic, worker, TimeProvider.System);
        store.SetInt("money", 7);
        store.SaveAtFrameEnd();

        store.Save();

        // busy is not set yet, so a 7 on disk can only have come from Save writing without waiting
        // for the worker.
        Assert.Equal(7, Open().GetInt("money", 0));
        busy.Set();
        Assert.True(worker.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(7, Open().GetInt("money", 0));
    }

    [Fact]
    public void A_store_that_may_not_write_leaves_a_damaged_file_where_it_is()
    {
        File.WriteAllText(SettingsFile, "damaged {");

        // The second argument is the reason writing is barred. Moving the damaged file aside would
        // be a change in a folder another copy uses, so the load leaves it alone too.
        var store = new FileSettingsBackend(SettingsFile, "another copy of the game is using the folder");
        store.SetInt("money", 3);
        store.Save();

        Assert.Equal("damaged {", File.ReadAllText(SettingsFile));
        Assert.Equal(new[] { "settings.json" }, _folder.FileNames());
        Assert.Empty(PlayerNotices.Current); // the reason was already told by whoever blocked the writes
    }

    [Fact]
    public void Failed_writes_are_retried_less_and_less_often_told_once_and_end_when_the_disk_allows()
    {
        // Retries are timed by this clock, which moves only in Frames, so 20 seconds pass without
        // real waiting.
        var time = new ManualTime();
        using var worker = new BackgroundWorker("test saves");
        var attempts = new List<TimeSpan>();
        bool diskRefuses = true;
        var store = new FileSettingsBackend(SettingsFile, null, File.ReadAllBytes, (path, content) =>
        {
            attempts.Add(TimeSpan.FromTicks(time.GetTimestamp()));
            if (diskRefuses) throw new IOException("Read-only file system");
            TextFiles.WriteAllAtomic(path, content);
        }, worker, time);
        // Plays frames of 1/60 s. Waiting for the worker before the clock moves makes a failed
        // write count at the time of its own frame, so the recorded attempts do not depend on
        // thread timing.
        void Frames(double seconds)
        {
            for (double t = 0; t < seconds; t += 1 / 60.0)
            {
                store.SaveAtFrameEnd();
                Assert.True(worker.WaitForIdle(TimeSpan.FromSeconds(10)));
                time.Advance(TimeSpan.FromSeconds(1 / 60.0));
            }
        }

        store.SetInt("money", 1);
        // The waits add up to tries at 0, 1, 3, 7 and 15 s, since 1 + 2 = 3, 3 + 4 = 7 and 7 + 8 =
        // 15. A further wait of 8 s or more would end at 23 or later, beyond this run. Rounding
        // absorbs the frame or so by which a try can be late.
        Frames(20);

        // Tried at once, then after 1, 2, 4 and 8 s: not at every frame.
        Assert.Equal(new[] { 0.0, 1, 3, 7, 15 }, attempts.Select(a => Math.Round(a.TotalSeconds)));
        Assert.True(store.IsDirty);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(PlayerNotices.SettingsNotSaved, Assert.Single(PlayerNotices.Current).Key);

        // A new change is tried after the shortest delay, however long the back-off has grown.
        attempts.Clear();
        store.SetInt("money", 2);
        // The last try was at about 15 s and its wait is still running at 20 s, so one try within
        // these 1.5 s is due to the new change.
        Frames(1.5);
        Assert.Single(attempts);

        // The writer lambda reads this variable at each call, so the next try succeeds.
        diskRefuses = false;
        store.SetInt("money", 3);
        Frames(1.5);
        Assert.False(store.IsDirty);
        Assert.Equal(3, Open().GetInt("money", 0));
        // Success adds no error and does not withdraw the notice, so both counts stay at one.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Single(PlayerNotices.Current);
    }

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }
}
