namespace Ombrix.Engine;

/// <summary>The services every world runs with, in the order their frame hooks must run.</summary>
public static class EngineSystems
{
    /// <summary>
    /// Installs input, keyboard, ads and settings persistence on a world. The settings store is the file in
    /// the data folder.
    /// </summary>
    public static void Install(World world)
    {
        SettingsStore.Backend = new FileSettingsBackend(System.IO.Path.Combine(DataFolder.Path, "settings.json"));
        world.AddSystem(new KeyboardSystem());
        world.AddSystem(new PointerRouter());
        world.AddSystem(new AdsSystem());
        world.AddSystem(new SettingsSaveSystem());
    }
}
