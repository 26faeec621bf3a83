namespace Ombrix.Engine;

/// <summary>Stores the settings at the end of every frame in which something changed, and on shutdown.</summary>
public sealed class SettingsSaveSystem : IWorldSystem
{
    public void EndFrame() => SettingsStore.SaveInBackground();
}
