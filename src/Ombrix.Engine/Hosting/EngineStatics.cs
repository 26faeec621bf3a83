namespace Ombrix.Engine;

/// <summary>
/// The engine's process-wide state in one place. Every host and test fixture starts from here, so no test
/// sees what an earlier one left behind and nobody keeps a list of their own of what to reset.
/// </summary>
public static class EngineStatics
{
    /// <summary>The seed <see cref="GameRandom"/> gets on a reset; hosts reseed with their own.</summary>
    public const int DefaultSeed = 12345;

    /// <summary>
    /// Puts every engine static back as a fresh process has it, except that the log stays off the console
    /// (a host that wants console lines turns it on) and the random generator is seeded. Does not shut down a
    /// running world: the caller owns it; it only stops being the current one.
    /// </summary>
    public static void ResetAll()
    {
        Log.DetachAll();
        Log.WriteToConsole = false;
        GameRandom.Seed(DefaultSeed);
        Screen.Width = 1080;
        Screen.Height = 1920;
        Resources.Root = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");
        DataFolder.Override = null;
        DataFolder.Release();
        PlayerNotices.Reset();
        SettingsStore.Backend = new MemorySettingsBackend();
        // Also clears the ad overlay, the banner slot and the house-ad rotation.
        AdsService.Reset();
        Keyboard.Reset();
        Device.ResetOverrides();
        Device.Platform = PlatformKind.Other;
        Audio.Backend = SilentAudioBackend.Instance;
        PointerRouter.ResetStatics();
        InputField.ForgetFocus();
        Selectable.ForgetHeld();
        Camera.ForgetMain();
        TextStyles.Reset();
        Time.Reset();
        World.ForgetCurrent();
    }
}
