using Ombrix.Engine;

namespace Ombrix.Game.Tests;

/// <summary>A headless host over the packaged resources, with the engine's and the game's statics reset.</summary>
public static class GameTestHost
{
    public static string PackagedResources => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static HeadlessHost Create(string? resourceRoot = null, int seed = 12345, SystemLanguage language = SystemLanguage.English)
    {
        // The host resets the engine's statics; the game's own come after, then what the tests assume.
        var host = new HeadlessHost(seed: seed, resourceRoot: resourceRoot ?? PackagedResources);
        GameStatics.ResetForTests();
        Device.Language = language;
        return host;
    }

    /// <summary>Boots the real game and steps until "Game" is the active scene.</summary>
    public static HeadlessHost BootToGame(SystemLanguage language = SystemLanguage.English, int seed = 12345)
    {
        var host = Create(seed: seed, language: language);
        GameBoot.Boot(host.World);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 600), "The game did not reach the main menu.");
        host.Step();
        return host;
    }

    /// <summary>
    /// A start of the game on these files in its data folder (the others absent), stepped to the main menu;
    /// <paramref name="beforeBoot"/> runs once the files are there (a log capture, a faulty disk).
    /// </summary>
    public static HeadlessHost BootOnFiles(IReadOnlyDictionary<string, byte[]> files, Action<HeadlessHost>? beforeBoot = null)
    {
        var host = Create();
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(host.DataPath, name), bytes);
        beforeBoot?.Invoke(host);
        // The host opened the folder before the files were there: read them as a start of the program does.
        DataFolder.Release();
        SettingsStore.Backend = FileSettingsBackend.OpenDefault();
        GameBoot.Boot(host.World);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 600), "The game did not reach the main menu.");
        host.Step();
        return host;
    }

    /// <summary>
    /// Deletes a copy made by <see cref="CopyPackagedResourcesWithout"/> once the pictures read from it in the
    /// background are in: a read cut off by the deletion would log its failure into a later test's capture.
    /// </summary>
    public static void DeleteResourceCopy(string copy)
    {
        BackgroundLoads.WaitForAll(TimeSpan.FromSeconds(30));
        Directory.Delete(copy, true);
    }

    /// <summary>A temporary copy of the packaged resources without one file (a path relative to them); the caller deletes it with <see cref="DeleteResourceCopy"/>.</summary>
    public static string CopyPackagedResourcesWithout(string relative)
    {
        var target = Path.Combine(Path.GetTempPath(), "ombrix-res-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(PackagedResources, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(PackagedResources, file).Replace('\\', '/');
            if (rel == relative) continue;
            var dest = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        return target;
    }
}
