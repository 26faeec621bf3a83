/*
 * Covers the static LocalizationController: how it picks a column for the device language, what a
 * lookup returns when something is missing, and how the table gets loaded. Most tests feed it a
 * table through InitialiseFromText, set the Device properties and then call GetLocale or
 * GetPostfix. Controller, device and resource root are static state, so the host is created anew
 * for each test. A table that is missing or malformed still counts as loaded and leaves callers
 * with their own default texts.
 */
using Loading.LoadingTasks;
using LocalizationNext;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.Localization;

public sealed class LocalizationControllerTests : IDisposable
{
    private const string Table = "Key,EN,RU,FL,SL,PT (BR)\r\nWin,WIN,ПОБЕДА,VOITTO,VÍŤAZSTVO,VITÓRIA\r\n";

    // English, and no table read yet.
    private readonly HeadlessHost _host = GameTestHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Ukrainian and Belarusian devices share the RU column. Finnish, Slovak and Portuguese map to
    /// FL, SL and PT (BR), which are the table's own column names and not the usual language codes.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Russian, "ПОБЕДА")]
    [InlineData(SystemLanguage.Ukrainian, "ПОБЕДА")]
    [InlineData(SystemLanguage.Belarusian, "ПОБЕДА")]
    [InlineData(SystemLanguage.Finnish, "VOITTO")]
    [InlineData(SystemLanguage.Slovak, "VÍŤAZSTVO")]
    [InlineData(SystemLanguage.Portuguese, "VITÓRIA")]
    [InlineData(SystemLanguage.English, "WIN")]
    public void LookupReadsTheDeviceLanguagesColumn(SystemLanguage language, string expected)
    {
        LocalizationController.InitialiseFromText(Table);
        // Set after the table is loaded, so the column has to be chosen at each lookup and not
        // once at load time.
        Device.Language = language;
        Assert.Equal(expected, LocalizationController.GetLocale("Win", "ПОБЕДА"));
    }

    /// <summary>
    /// These languages have fixed column names that upper-casing a system code would not give:
    /// Czech would become CS, for example, and not CZ. No table is needed, as the name depends on
    /// the device language alone.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Czech, "CZ")]
    [InlineData(SystemLanguage.Greek, "GR")]
    [InlineData(SystemLanguage.Japanese, "JP")]
    [InlineData(SystemLanguage.Spanish, "ES (LA)")]
    [InlineData(SystemLanguage.Swedish, "SE")]
    [InlineData(SystemLanguage.ChineseSimplified, "CN Simplified")]
    [InlineData(SystemLanguage.ChineseTraditional, "CN Traditional")]
    public void PostfixTable(SystemLanguage language, string expected)
    {
        Device.Language = language;
        Assert.Equal(expected, LocalizationController.GetPostfix());
    }

    /// <summary>
    /// Languages without a fixed name take the operating system's code in capitals, so "da" gives
    /// DA. An empty code gives the word ERROR as the column name.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Danish, "da", "DA")]
    [InlineData(SystemLanguage.Chinese, "zh", "ZH")]
    [InlineData(SystemLanguage.Unknown, "", "ERROR")]
    public void OtherLanguagesUseTheSystemCodeInCapitals(SystemLanguage language, string osCode, string expected)
    {
        Device.Language = language;
        Device.OsLanguageCode = osCode;
        Assert.Equal(expected, LocalizationController.GetPostfix());
    }

    /// <summary>
    /// DA is a valid column name that this table lacks, so the lookup warns and falls back to the
    /// English cell. The default passed in would be used only if English were missing as well.
    /// </summary>
    [Fact]
    public void DanishDeviceWithoutADanishColumnWarnsAndShowsEnglish()
    {
        LocalizationController.InitialiseFromText(Table);
        Device.Language = SystemLanguage.Danish;
        Device.OsLanguageCode = "da";
        using var log = Log.Capture();

        Assert.Equal("WIN", LocalizationController.GetLocale("Win", "ПОБЕДА"));
        Assert.True(log.Contains(LogLevel.Warning, "No localization for key: Win on DA language"));
    }

    /// <summary>
    /// A blank key is logged as an error, unlike a key the table lacks, which is only a warning.
    /// Both give the caller's default.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \t")]
    public void BlankKeyIsAnErrorAndGivesTheDefault(string? key)
    {
        LocalizationController.InitialiseFromText(Table);
        using var log = Log.Capture();

        Assert.Equal("УР.", LocalizationController.GetLocale(key, "УР."));
        Assert.True(log.Contains(LogLevel.Error, "Empty Key"));
    }

    /// <summary>
    /// The loaded flag must be set even without a table, or anything waiting for it would wait
    /// forever.
    /// </summary>
    [Fact]
    public void MissingTableLeavesDefaultsAndStillCountsAsLoaded()
    {
        using var log = Log.Capture();
        LocalizationController.InitialiseFromText(null);

        Assert.True(LocalizationController.LocalizationLoaded);
        Assert.True(log.Contains(LogLevel.Warning, "Localization doesn't exists"));
        Assert.Equal("ПОБЕДА", LocalizationController.GetLocale("Win", "ПОБЕДА"));
        Assert.True(log.Contains(LogLevel.Warning, "No localization for key: Win"));
    }

    /// <summary>
    /// CSVLocalizationContainer.Load throws a FormatException for such texts; here it must end as a
    /// warning instead. Four of the five contain a "Win" row, yet the lookup gives the default, so
    /// no part of a broken table is kept.
    /// </summary>
    [Theory]
    [InlineData("Key,EN")]
    [InlineData("Key,EN,EN\r\nWin,a,b\r\n")]
    [InlineData("Key,EN\r\nWin,a\r\nWin,b\r\n")]
    [InlineData("Key,RU\r\nWin,a\r\n")]
    [InlineData("Key,EN\r\nLose,\"a\r\nWin,b\r\n")]
    public void MalformedTableIsTreatedLikeAMissingOne(string text)
    {
        using var log = Log.Capture();
        LocalizationController.InitialiseFromText(text);

        Assert.True(LocalizationController.LocalizationLoaded);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("malformed"));
        Assert.Equal("ПОБЕДА", LocalizationController.GetLocale("Win", "ПОБЕДА"));
    }

    [Fact]
    public void FirstUseReadsTheLocaleResourceOnce()
    {
        // The resource root is static and outlives this test, so the finally block has to put it
        // back.
        var previousRoot = Resources.Root;
        var root = Directory.CreateTempSubdirectory("ombrix-locales-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Localization"));
            File.WriteAllText(Path.Combine(root, "Localization", "locales.csv"), Table);
            Resources.Root = root;

            Assert.True(new LocalizationLoadingTask().Loaded); // the task's first test loads the table
            // With the file gone, the lookup below can only succeed from the table already in
            // memory; a second read would find nothing and give the default.
            File.Delete(Path.Combine(root, "Localization", "locales.csv"));
            Assert.Equal("WIN", LocalizationController.GetLocale("Win", "ПОБЕДА"));
        }
        finally
        {
            Resources.Root = previousRoot;
            Directory.Delete(root, true);
        }
    }
}
