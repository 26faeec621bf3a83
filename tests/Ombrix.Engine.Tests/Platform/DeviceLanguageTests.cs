/*
 * Checks how .NET cultures map to the engine's system language, with the invariant culture
 * counting as English both in the direct mapping and when it is the current UI culture.
 */
using System.Globalization;
using Ombrix.Engine;
using Xunit;

namespace Ombrix.Engine.Tests.Platform;

public class DeviceLanguageTests
{
    [Theory]
    [InlineData("", SystemLanguage.English)] // LANG=C or POSIX
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    public void A_culture_gives_its_language_and_the_invariant_one_gives_english(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, Device.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_invariant_culture_reports_english_as_the_system_code()
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            // An override left by another test would hide the culture set on the next line, so
            // overrides are cleared first. The culture itself is put back in the finally block,
            // even when an assertion fails.
            Device.ResetOverrides();
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            Assert.Equal("en", Device.OsLanguageCode);
            Assert.Equal(SystemLanguage.English, Device.Language);
        }
        finally { CultureInfo.CurrentUICulture = saved; }
    }
}
