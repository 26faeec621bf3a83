using Ombrix.Engine;

namespace LocalizationNext;

/// <summary>The operating system's language code, for device languages the locale table has no column rule for.</summary>
public static class OSLocaleProvider
{
    /// <summary>A lower-case ISO 639 code such as "da"; "Error" when the system cannot tell.</summary>
    public static string GetSystemLocale()
    {
        try
        {
            var code = Device.OsLanguageCode;
            return string.IsNullOrWhiteSpace(code) ? "Error" : code;
        }
        catch (Exception e)
        {
            Log.Warning($"The system language code cannot be read: {e.Message}");
            return "Error";
        }
    }
}
