using Ombrix.Engine;

namespace LocalizationNext;

/// <summary>
/// The one text lookup of the game. The locale table is read at the first use of any member; a table that
/// is missing or breaks the format leaves every lookup on its default text, and start-up goes on.
/// </summary>
public static class LocalizationController
{
    public const string LocalesPath = "Localization\\locales";

    private static bool _initialised;
    private static bool _localizationLoaded;
    private static CSVLocalizationContainer _csvLocalizationContainer = new();

    /// <summary>True once the one attempt to read the table has ended, whatever its outcome.</summary>
    public static bool LocalizationLoaded
    {
        get
        {
            EnsureInitialised();
            return _localizationLoaded;
        }
    }

    public static string GetLocale(string? key, string defaultValue)
    {
        EnsureInitialised();
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Error("Empty Key");
            return defaultValue;
        }
        // Asked on every lookup: the device language may change while the game runs.
        return _csvLocalizationContainer.GetText(key, GetPostfix(), defaultValue);
    }

    /// <summary>The table column for the device language.</summary>
    public static string GetPostfix() => Device.Language switch
    {
        SystemLanguage.Arabic => "AR",
        SystemLanguage.Belarusian or SystemLanguage.Russian or SystemLanguage.Ukrainian => "RU",
        SystemLanguage.Bulgarian => "BG",
        SystemLanguage.Czech => "CZ",
        SystemLanguage.Dutch => "NL",
        SystemLanguage.English => "EN",
        SystemLanguage.Finnish => "FL",
        SystemLanguage.French => "FR",
        SystemLanguage.German => "DE",
        SystemLanguage.Greek => "GR",
        SystemLanguage.Hebrew => "HE",
        SystemLanguage.Hungarian => "HU",
        SystemLanguage.Indonesian => "ID",
        SystemLanguage.Italian => "IT",
        SystemLanguage.Japanese => "JP",
        SystemLanguage.Korean => "KR",
        SystemLanguage.Norwegian => "NO",
        SystemLanguage.Polish => "PL",
        SystemLanguage.Portuguese => "PT (BR)",
        SystemLanguage.Romanian => "RO",
        SystemLanguage.Slovak => "SL",
        SystemLanguage.Spanish => "ES (LA)",
        SystemLanguage.Swedish => "SE",
        SystemLanguage.Thai => "TH",
        SystemLanguage.Turkish => "TR",
        SystemLanguage.Vietnamese => "VN",
        SystemLanguage.ChineseSimplified => "CN Simplified",
        SystemLanguage.ChineseTraditional => "CN Traditional",
        _ => OSLocaleProvider.GetSystemLocale().ToUpperInvariant(),
    };

    private static void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        Initialise(Resources.LoadText(LocalesPath));
    }

    private static void Initialise(string? text)
    {
        _csvLocalizationContainer = new CSVLocalizationContainer();
        if (text == null)
        {
            Log.Warning("Localization doesn't exists");
        }
        else
        {
            try
            {
                _csvLocalizationContainer.Load(text);
            }
            catch (FormatException e)
            {
                // A broken table must not hold the start-up: treat it like a missing one.
                Log.Warning($"Localization table '{LocalesPath}' is malformed ({e.Message}); default texts are used");
                _csvLocalizationContainer = new CSVLocalizationContainer();
            }
        }
        _localizationLoaded = true;
    }

    /// <summary>Forgets the table so the next use reads it again, as at the first use.</summary>
    internal static void ResetForTests()
    {
        _initialised = false;
        _localizationLoaded = false;
        _csvLocalizationContainer = new CSVLocalizationContainer();
    }

    /// <summary>Runs the first use on a given table text (null: the resource is missing).</summary>
    internal static void InitialiseFromText(string? text)
    {
        _initialised = true;
        _localizationLoaded = false;
        Initialise(text);
    }
}
