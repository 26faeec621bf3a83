using Ombrix.Engine;

/// <summary>The player's sound switch, kept in the settings store under "sound_settings".</summary>
public static class Settings
{
    private const string SoundKey = "sound_settings";

    /// <summary>On exactly when the store holds 1; a fresh install has sound on.</summary>
    public static bool SoundEnabled
    {
        get => SettingsStore.GetInt(SoundKey, 1) == 1;
        set => SettingsStore.SetInt(SoundKey, value ? 1 : 0);
    }
}
