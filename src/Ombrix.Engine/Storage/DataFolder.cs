namespace Ombrix.Engine;

/// <summary>
/// The player's data folder: the application-data folder's "Ombrix", or the folder named by
/// <c>OMBRIX_DATA_DIR</c>, or <see cref="Override"/> (tests). Created on first use.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "OMBRIX_DATA_DIR";
    public const string AppFolderName = "Ombrix";

    /// <summary>When set, wins over the environment variable and the default; null restores them.</summary>
    public static string? Override { get; set; }

    /// <summary>The folder's full path; it exists once this returns.</summary>
    public static string Path
    {
        get
        {
            var folder = System.IO.Path.GetFullPath(Resolve());
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    private static string Resolve()
    {
        if (!string.IsNullOrWhiteSpace(Override)) return Override;
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(appData)) return System.IO.Path.Combine(appData, AppFolderName);
        // No home folder (a bare service account): keep the data beside the program rather than fail.
        var fallback = System.IO.Path.Combine(AppContext.BaseDirectory, "UserData");
        Log.Warning($"No application-data folder is known; player data goes to '{fallback}'.");
        return fallback;
    }
}
