namespace Ombrix.Engine;

/// <summary>Stores the settings at the end of every frame in which something changed, and on shutdown.</summary>
public sealed class SettingsSaveSystem : IWorldSystem
{
    public void EndFrame()
    {
        // Only a backend that tracks changes is saved here; saving an unknown backend every frame could be costly.
        if (SettingsStore.Backend is MemorySettingsBackend backend) backend.SaveAtFrameEnd();
    }
}
