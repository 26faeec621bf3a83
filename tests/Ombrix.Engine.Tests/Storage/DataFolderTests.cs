/*
 * Checks how the engine starts, saves and shuts down when the data folder cannot be created, is
 * held by another copy, or contains leftovers and symbolic links. The tests point the static
 * DataFolder.Override into a TempFolder, open the folder directly or through
 * EngineSystems.Install, and then compare the files on disk, the reported state and the player's
 * notices. DataFolder, SettingsStore, PlayerNotices and Log are process-wide, so the constructor
 * clears what an earlier test left and Dispose puts the backend and the override back.
 */
using Ombrix.Engine.Tests.Platform;

namespace Ombrix.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this and the override below are
    /// captured before a test can replace them; Dispose writes both back.
    /// </summary>
    private readonly ISettingsBackend _previousBackend = SettingsStore.Backend;
    private readonly string? _previousOverride = DataFolder.Override;
    private readonly LogCapture _log;

    public DataFolderTests()
    {
        Log.WriteToConsole = false;
        _log = Log.Capture();
        // A folder or notice left by an earlier test could otherwise satisfy or spoil the
        // assertions on Access and on the single notice.
        DataFolder.Release();
        PlayerNotices.Reset();
    }

    [Theory]
    [InlineData("a-file", "a-file")] // the data folder's path is a file
    [InlineData("a-file/Ombrix", "a-file")] // a parent is a file
    public void A_folder_that_cannot_be_created_lets_the_game_start_tell_the_player_why_and_run_without_writing(string folder, string file)
    {
        _folder.Write(file, "in the way");
        DataFolder.Override = _folder.File(folder);
        var world = new World();

        // The test does not call Open itself; Access being set below shows that the engine's own
        // start-up path did.
        EngineSystems.Install(world);
        SettingsStore.SetInt("money", 7);
        world.Step(1 / 60f);
        world.Shutdown();
        // Saves can be queued on the shared worker, so the file list means something only once it
        // is idle; checked earlier, a late write would go unseen.
        Assert.True(BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10)));

        Assert.Equal(DataFolderState.Unavailable, DataFolder.Access!.State);
        Assert.Equal(7, SettingsStore.GetInt("money")); // play goes on, in memory
        Assert.Equal(new[] { file }, _folder.FileNames());
        Assert.Equal("in the way", File.ReadAllText(_folder.File(file)));
        var notice = Assert.Single(PlayerNotices.Current);
        Assert.Equal(PlayerNotices.DataFolderUnavailable, notice.Key);
        Assert.Contains(_folder.File(folder), notice.Detail);
        Assert.Contains("cannot be created", notice.Detail);
    }

    [Fact]
    public void A_home_folder_that_does_not_exist_is_not_created_for_the_default_data_folder()
    {
        // Environment variables belong to the whole process. A variable that was unset is saved as
        // null, and passing null back in the finally block removes it again.
        var saved = new[] { "HOME", "XDG_CONFIG_HOME", DataFolder.EnvironmentVariable }
            .ToDictionary(name => name, Environment.GetEnvironmentVariable);
        try
        {
            DataFolder.Override = null;
            // With the override and both variables cleared, HOME is the setting left to decide the
            // default folder, and it points at a path that was not made.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Environment.SetEnvironmentVariable("HOME", _folder.File("gone"));

            var access = DataFolder.Open();

            Assert.Equal(DataFolderState.Unavailable, access.State);
            Assert.Contains("home folder", access.Reason);
            Assert.False(Directory.Exists(_folder.File("gone")));
            Assert.Equal(PlayerNotices.DataFolderUnavailable, Assert.Single(PlayerNotices.Current).Key);
        }
        finally
        {
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_reads_the_progress_says_so_and_never_touches_the_files()
    {
        var data = _folder.File("data");
        _folder.Write("data/settings.json", "{\"format\": 1, \"values\": {\"money\": {\"kind\": \"int\", \"value\": 250}}}");
        // This name has the form that the cleaning test below shows being removed by a copy that
        // takes the folder. It must survive here, because the folder belongs to another holder.
        var inFlight = _folder.Write("data/settings.json.tmp-0123456789abcdef0123456789abcdef", "the first copy is writing this");
        // The first copy holds the lock exactly as DataFolder takes it (a lock is per open file, so this is another holder).
        using var firstCopy = new FileStream(_folder.File($"data/{DataFolder.LockFileName}"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        DataFolder.Override = data;
        var world = new World();

        EngineSystems.Install(world);
        // The 1 may live in memory only. The frame step, the explicit Save and the shutdown each
        // give it a chance to reach the disk, and the file must still hold 250.
        SettingsStore.SetInt("money", 1);
        world.Step(1 / 60f);
        SettingsStore.Save();
        world.Shutdown();
        Assert.True(BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10)));

        Assert.Equal(DataFolderState.InUse, DataFolder.Access!.State);
        Assert.True(File.Exists(inFlight));
        Assert.Equal(250, new FileSettingsBackend(_folder.File("data/settings.json")).GetInt("money", 0));
        Assert.Equal(PlayerNotices.DataFolderInUse, Assert.Single(PlayerNotices.Current).Key);

        // Once the first copy is gone, the next start takes the folder.
        firstCopy.Dispose();
        Assert.True(DataFolder.Open().CanWrite);
    }

    [Fact]
    public void The_copy_that_takes_the_folder_removes_temporary_files_an_interrupted_write_left_and_nothing_else()
    {
        _folder.Write("data/settings.json", "{}");
        _folder.Write("data/settings.json.tmp-0123456789abcdef0123456789abcdef", "cut short");
        _folder.Write("data/inventory.json.tmp-fedcba9876543210fedcba9876543210", "cut short");
        // The leftovers above end in .tmp- and 32 lowercase hex digits. The next two names differ
        // from that form, one by its suffix and one by its uppercase letters, so both must stay.
        _folder.Write("data/notes.tmp-mine", "the player's");
        _folder.Write("data/settings.json.tmp-0123456789ABCDEF0123456789ABCDEF", "not a name we make");
        DataFolder.Override = _folder.File("data");

        Assert.True(DataFolder.Open().CanWrite);

        // The comparison is ordered. The .lock entry was not written by the test: it is there
        // because Open took the folder.
        Assert.Equal(new[]
        {
            "data/.lock", "data/notes.tmp-mine", "data/settings.json", "data/settings.json.tmp-0123456789ABCDEF0123456789ABCDEF",
        }, _folder.FileNames());
    }

    [Theory]
    [InlineData("dangling link to a path outside")]
    [InlineData("dangling link into a folder outside that does not exist")]
    [InlineData("link to a file outside")]
    [InlineData("link to a file inside")]
    public void A_symbolic_link_in_the_locks_place_becomes_a_plain_lock_file_and_nothing_outside_is_touched(string fault)
    {
        var data = _folder.File("data");
        var settings = _folder.Write("data/settings.json", "{\"format\": 1, \"values\": {\"money\": {\"kind\": \"int\", \"value\": 250}}}");
        var outside = _folder.File(fault.Contains("not exist") ? "elsewhere/lock" : "lock-elsewhere");
        if (fault == "link to a file outside") _folder.Write("lock-elsewhere", "someone else's");
        var lockPath = Path.Combine(data, DataFolder.LockFileName);
        File.CreateSymbolicLink(lockPath, fault == "link to a file inside" ? settings : outside);
        DataFolder.Override = data;

        Assert.True(DataFolder.Open().CanWrite);

        Assert.Null(new FileInfo(lockPath).LinkTarget);
        Assert.True(File.Exists(lockPath));
        if (fault == "link to a file outside") Assert.Equal("someone else's", File.ReadAllText(outside));
        else Assert.False(File.Exists(outside) || Directory.Exists(_folder.File("elsewhere")));
        // If the inside link were followed, the lock would be taken on settings.json itself;
        // reading 250 shows that file outlived the swap.
        Assert.Equal(250, new FileSettingsBackend(settings).GetInt("money", 0));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("symbolic link"));
        // The plain file is the lock: a second holder is refused.
        Assert.Throws<IOException>(() => new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_settings_file_that_is_a_link_outside_is_never_written_through(bool dangling)
    {
        var outside = _folder.File("settings-elsewhere.json");
        const string theirs = "{\"format\": 1, \"values\": {\"money\": {\"kind\": \"int\", \"value\": 250}}}";
        if (!dangling) File.WriteAllText(outside, theirs);
        var settings = _folder.File("data/settings.json");
        Directory.CreateDirectory(_folder.File("data"));
        File.CreateSymbolicLink(settings, outside);

        var store = new FileSettingsBackend(settings);
        // A dangling link reads as 0, the default passed in, while a live one is read through to
        // the 250 behind it.
        Assert.Equal(dangling ? 0 : 250, store.GetInt("money", 0));
        store.SetInt("money", 300);
        store.Save();

        if (dangling)
        {
            // Its target may be a disk not mounted now: the link is left for it and this session saves nothing.
            Assert.True(store.IsReadOnly);
            Assert.Equal(outside, new FileInfo(settings).LinkTarget);
            Assert.False(File.Exists(outside));
            Assert.Equal(PlayerNotices.SettingsUnreadable, Assert.Single(PlayerNotices.Current).Key);
        }
        else
        {
            // The save's rename replaces the link itself.
            Assert.Null(new FileInfo(settings).LinkTarget);
            Assert.Equal(300, new FileSettingsBackend(settings).GetInt("money", 0));
            Assert.Equal(theirs, File.ReadAllText(outside));
        }
    }

    public void Dispose()
    {
        // Release comes first so that the lock file is no longer held when the temporary folder is
        // disposed at the end.
        DataFolder.Release();
        SettingsStore.Backend = _previousBackend;
        DataFolder.Override = _previousOverride;
        PlayerNotices.Reset();
        _log.Dispose();
        _folder.Dispose();
    }
}
