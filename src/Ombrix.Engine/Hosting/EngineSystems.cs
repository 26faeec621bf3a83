namespace Ombrix.Engine;

/// <summary>The services every world runs with, in the order their frame hooks must run.</summary>
public static class EngineSystems
{
    /// <summary>
    /// Installs input, keyboard, ads and settings persistence on a world. The settings store is the file in
    /// the data folder, read-only when this run may not write there (the player is told why).
    /// </summary>
    public static void Install(World world)
    {
        // A new world is a new session for the player: notices of an earlier one no longer apply.
        PlayerNotices.Reset();
        SettingsStore.Backend = FileSettingsBackend.OpenDefault();
        world.AddSystem(new KeyboardSystem());
        world.AddSystem(new PointerRouter());
        world.AddSystem(new AdsSystem());
        world.AddSystem(new SettingsSaveSystem());
    }
}
