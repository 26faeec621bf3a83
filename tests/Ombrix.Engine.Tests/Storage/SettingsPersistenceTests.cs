using Ombrix.Engine.Tests.Core;
using Ombrix.Engine.Tests.Platform;

namespace Ombrix.Engine.Tests.Storage;

public sealed class SettingsPersistenceTests : WorldFixture
{
    private readonly TempFolder _folder = new();
    private readonly ISettingsBackend _previousBackend = SettingsStore.Backend;
    private readonly string? _previousOverride = DataFolder.Override;

    private string SettingsFile => _folder.File("settings.json");

    [Fact]
    public void The_save_system_writes_at_the_end_of_a_frame_with_changes_and_on_shutdown()
    {
        var backend = new FileSettingsBackend(SettingsFile);
        SettingsStore.Backend = backend;
        World.AddSystem(new SettingsSaveSystem());
        Step();
        Assert.False(File.Exists(SettingsFile)); // nothing changed, nothing written

        SettingsStore.SetInt("money", 10);
        Step();
        Assert.Equal(10, new FileSettingsBackend(SettingsFile).GetInt("money", 0));

        var written = File.GetLastWriteTimeUtc(SettingsFile);
        File.SetLastWriteTimeUtc(SettingsFile, written.AddHours(-1));
        Step();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(SettingsFile)); // a quiet frame does not rewrite

        SettingsStore.SetString("last", "shutdown");
        World.Shutdown();
        Assert.Equal("shutdown", new FileSettingsBackend(SettingsFile).GetString("last", ""));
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
        base.Dispose();
        SettingsStore.Backend = _previousBackend;
        DataFolder.Override = _previousOverride;
        _folder.Dispose();
    }
}
