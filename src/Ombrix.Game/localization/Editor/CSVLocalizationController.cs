using Ombrix.Engine;

namespace LocalizationNext.Editor.Serialization;

/// <summary>
/// The locale export for authoring tools: merges texts into a locale file of its own, separate from the game's
/// table. The running game never calls it. Its file is the settings store's <see cref="FilePathKey"/>; since that
/// value comes from outside, only a fully qualified ".csv" path without ".." is written, and a file that is there
/// but is not a locale table is never replaced.
/// </summary>
public static class CSVLocalizationController
{
    public const string FilePathKey = "locale_export_path";
    public const string DefaultFilePath = "C:/l/locales.csv";

    private static bool _initialised;
    private static string _filePath = DefaultFilePath;
    // Why the file must not be written; null when it may.
    private static string? _refusal;
    private static CSVLocalizationContainer _localizationContainer = new();

    /// <summary>The file the export reads at its first use and <see cref="Save"/> replaces.</summary>
    public static string FilePath
    {
        get
        {
            EnsureInitialised();
            return _filePath;
        }
    }

    /// <summary>Merges texts into the export's table under <paramref name="languagePostfix"/>.</summary>
    public static void AddLocales(IReadOnlyDictionary<string, string> locales, string languagePostfix)
    {
        EnsureInitialised();
        _localizationContainer.Add(locales, languagePostfix);
    }

    /// <summary>Replaces the file with the table's text, atomically; false, with an error logged, when nothing was written.</summary>
    public static bool Save()
    {
        EnsureInitialised();
        if (_refusal != null)
        {
            Log.Error($"Locale export not written to '{_filePath}': {_refusal}.");
            return false;
        }
        try
        {
            TextFiles.WriteAllAtomic(_filePath, _localizationContainer.GetText());
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Locale export not written to '{_filePath}': {e.Message}.");
            return false;
        }
    }

    private static void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        _localizationContainer = new CSVLocalizationContainer();
        _filePath = SettingsStore.GetString(FilePathKey, DefaultFilePath);
        _refusal = PathFault(_filePath) ?? ReadExisting();
        if (_refusal != null) Log.Warning($"Locale export to '{_filePath}' is off: {_refusal}.");
    }

    /// <summary>Why <paramref name="path"/> may not be written, or null.</summary>
    internal static string? PathFault(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        // A relative path would land wherever the process happens to run.
        if (!Path.IsPathFullyQualified(path)) return "the path is not a full path on this system";
        if (path.Split('/', '\\').Contains("..")) return "the path steps up with \"..\"";
        if (!path.EndsWith(".csv", StringComparison.OrdinalIgnoreCase)) return "only a .csv file is written";
        if (Directory.Exists(path)) return "the path is a folder";
        return null;
    }

    /// <summary>Reads the file into the table; why it must not be replaced, or null.</summary>
    private static string? ReadExisting()
    {
        try
        {
            if (!File.Exists(_filePath)) return null;
            _localizationContainer.Load(TextFiles.ReadAll(_filePath));
            return null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            _localizationContainer = new CSVLocalizationContainer();
            return $"the file there is not a readable locale table ({e.Message}), so it is left as it is";
        }
    }

    /// <summary>Forgets the table and the path, so the next use starts again from the settings store.</summary>
    internal static void ResetForTests()
    {
        _initialised = false;
        _filePath = DefaultFilePath;
        _refusal = null;
        _localizationContainer = new CSVLocalizationContainer();
    }
}
