namespace Ombrix.Engine;

/// <summary>Stores the settings at the end of every frame in which something changed, and on shutdown.</summary>
public sealed class SettingsSaveSystem : IWorldSystem
{
    public void EndFrame() => SettingsStore.SaveInBackground();

    // At the end a write that failed is tried once more without waiting for its back-off: the host then waits for nothing.
    public void Shutdown() => SettingsStore.Save();
}
