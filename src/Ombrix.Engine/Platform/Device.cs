using System.Globalization;

namespace Ombrix.Engine;

public enum PlatformKind { Android, Other }

/// <summary>The fixed list of languages the device can report.</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Unknown,
}

/// <summary>
/// What the game knows of the device. The desktop counts as "other"; the language comes from the operating
/// system's UI culture (on Linux the LANG variable). Tests may override both.
/// </summary>
public static class Device
{
    private static SystemLanguage? _languageOverride;
    private static string? _osLanguageOverride;

    public static PlatformKind Platform { get; set; } = PlatformKind.Other;

    public static SystemLanguage Language
    {
        get => _languageOverride ?? FromCulture(CultureInfo.CurrentUICulture);
        set => _languageOverride = value;
    }

    /// <summary>The operating system's language code, a lower-case ISO 639 code such as "da".</summary>
    public static string OsLanguageCode
    {
        get => _osLanguageOverride ?? CodeOf(CultureInfo.CurrentUICulture);
        set => _osLanguageOverride = value;
    }

    public static void ResetOverrides()
    {
        _languageOverride = null;
        _osLanguageOverride = null;
    }

    // The C and POSIX locales give the invariant culture, whose code "iv" names no language: English is what
    // such a system shows, so the game takes it too rather than looking for an "IV" column.
    private static string CodeOf(CultureInfo culture) =>
        culture.Name.Length == 0 ? "en" : culture.TwoLetterISOLanguageName;

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var code = CodeOf(culture);
        if (code == "zh")
        {
            var name = culture.Name;
            if (name.Contains("Hant") || name.EndsWith("-TW") || name.EndsWith("-HK") || name.EndsWith("-MO"))
                return SystemLanguage.ChineseTraditional;
            if (name.Contains("Hans") || name.EndsWith("-CN") || name.EndsWith("-SG"))
                return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        return code switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
