/*
 * Checks when settings reach the disk and how the data folder is chosen. The save tests put a file
 * backend into the static SettingsStore, change values, run frames with Step, then wait for the
 * background worker, since the file is written on its thread. They read results back through a new
 * FileSettingsBackend, so the value comes from the file and not from the first backend's memory.
 * Backend, override and environment variable are shared by the process and must be put back
 * afterwards.
 */
using Ombrix.Engine.Tests.Core;
using Ombrix.Engine.Tests.Platform;

namespace Ombrix.Engine.Tests.Storage;

public sealed class SettingsPersistenceTests : WorldFixture
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initialisers run before the base constructor and the test body, so this and the
    /// override below hold the values from before the test.
    /// </summary>
    private readonly ISettingsBackend _previousBackend = SettingsStore.Backend;
    private readonly string? _previousOverride = DataFolder.Override;

    private string SettingsFile => _folder.File("settings.json");

    [Fact]
    public void The_save_system_writes_after_a_frame_with_changes_and_on_shutdown()
    {
        var backend = new FileSettingsBackend(SettingsFile);
        SettingsStore.Backend = backend;
        World.AddSystem(new SettingsSaveSystem());
        Step();
        Assert.True(BackgroundWorker.Shared.WaitForIdle(Patience));
        Assert.False(File.Exists(SettingsFile)); // nothing changed, nothing written

        SettingsStore.SetInt("money", 10);
        Step();
        Assert.True(BackgroundWorker.Shared.WaitForIdle(Patience));
        Assert.Equal(10, new FileSettingsBackend(SettingsFile).GetInt("money", 0));

        var written = File.GetLastWriteTimeUtc(SettingsFile);
        // Moving the time back an hour makes any rewrite visible, even one that follows within the
        // clock resolution of the file system.
        File.SetLastWriteTimeUtc(SettingsFile, written.AddHours(-1));
        Step();
        Assert.True(BackgroundWorker.Shared.WaitForIdle(Patience));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(SettingsFile)); // a quiet frame does not rewrite

        // No Step follows this change, so the write has to come from the shutdown.
        SettingsStore.SetString("last", "shutdown");
        World.Shutdown();
        Assert.True(BackgroundWorker.Shared.WaitForIdle(Patience)); // what the hosts do on close
        Assert.Equal("shutdown", new FileSettingsBackend(SettingsFile).GetString("last", ""));
    }

    [Fact]
    public void Frames_copy_the_values_and_the_worker_writes_them_once_for_all_changes_made_before_it_got_to_them()
    {
        using var worker = new BackgroundWorker("test saves");
        using var release = new ManualResetEventSlim();
        // Holds the worker so the saves of all five frames pile up behind this job. The wait is
        // bounded, so the job ends even if release is never set.
        worker.Schedule("busy disk", () => release.Wait(Patience));
        var writes = new List<(int Thread, byte[] Content)>();
        SettingsStore.Backend = new FileSettingsBackend(SettingsFile, null, File.ReadAllBytes,
            (path, content) =>
            {
                lock (writes) writes.Add((Environment.CurrentManagedThreadId, content));
                TextFiles.WriteAllAtomic(path, content);
            }, worker, TimeProvider.System);
        World.AddSystem(new SettingsSaveSystem());

        for (int i = 1; i <= 5; i++)
        {
            SettingsStore.SetInt("money", i * 100);
            Step();
        }
        SettingsStore.SetInt("money", 999); // changed after the last frame: not part of the write
        Assert.Empty(writes);

        release.Set();
        Assert.True(worker.WaitForIdle(Patience));

        var write = Assert.Single(writes);
        Assert.NotEqual(Environment.CurrentManagedThreadId, write.Thread);
        // The fifth frame copied 5 * 100 = 500. A result of 100 would mean the first copy was
        // written, 999 that the live value was read at write time.
        Assert.Equal(500, new FileSettingsBackend(SettingsFile).GetInt("money", 0));
    }

    [Fact]
    public void Data_folder_prefers_the_override_then_the_environment_variable_and_creates_it()
    {
        var previousVariable = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            DataFolder.Override = null;
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, _folder.File("from-env"));
            Assert.Equal(_folder.File("from-env"), DataFolder.Path);
            Assert.True(Directory.Exists(_folder.File("from-env")));

            // The variable is still set here, so this shows that the override wins over it.
            DataFolder.Override = _folder.File("from-test");
            Assert.Equal(_folder.File("from-test"), DataFolder.Path);
            Assert.True(Directory.Exists(_folder.File("from-test")));
            Assert.Equal(_folder.File("from-test/settings.json"), FileSettingsBackend.OpenDefault().FilePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, previousVariable);
        }
    }

    public override void Dispose()
    {
        // The base goes first, while the test's backend is still installed; the folder goes last,
        // when the statics no longer point into it.
        base.Dispose();
        SettingsStore.Backend = _previousBackend;
        DataFolder.Override = _previousOverride;
        _folder.Dispose();
    }
}
