/*
 * Exercises the locale export from setting to file: a test stores a target path, queues texts with
 * AddLocales and calls Save. Save merges the queued texts into a table already at that path and
 * returns false with a logged error when the path, the existing file or the merged table is
 * unacceptable. The refusal tests therefore check three things: the result, the logged reason, and
 * that the disk is as it was before.
 */
using LocalizationNext;
using LocalizationNext.Editor.Serialization;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.Localization;

/// <summary>The locale export, writing into a temporary folder named through the settings store.</summary>
public sealed class CSVLocalizationControllerTests : IDisposable
{
    private readonly HeadlessHost _host = GameTestHost.Create();
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one exports into an empty
    /// folder of its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-export-").FullName;

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Only stores the path and creates nothing; a test that needs a file already there writes it
    /// afterwards, before calling Save.
    /// </summary>
    private string ExportTo(string name)
    {
        var path = Path.Combine(_folder, name);
        SettingsStore.SetString(CSVLocalizationController.FilePathKey, path);
        return path;
    }

    private static CSVLocalizationContainer Read(string path)
    {
        var table = new CSVLocalizationContainer();
        table.Load(File.ReadAllText(path));
        return table;
    }

    [Fact]
    public void The_path_is_a_setting_whose_default_is_the_authoring_machines_file()
    {
        Assert.Equal("C:/l/locales.csv", CSVLocalizationController.FilePath);
        Assert.False(SettingsStore.HasKey(CSVLocalizationController.FilePathKey)); // reading it stores nothing
    }

    [Fact]
    public void Saved_texts_read_back_as_the_same_table_merged_into_the_file_that_was_there()
    {
        var path = ExportTo("locales.csv");
        File.WriteAllText(path, "Key,EN,RU\r\nWin,VICTORY,ПОБЕДА\r\n");

        // Both calls gather texts for the one Save below. "Win" gets a French cell in its existing
        // row, "Shop" becomes a new row, and the comma in "Boutique, packs" forces the writer to
        // quote.
        CSVLocalizationController.AddLocales(new Dictionary<string, string> { ["Win"] = "Victoire", ["Shop"] = "Boutique, packs" }, "FR");
        CSVLocalizationController.AddLocales(new Dictionary<string, string> { ["Shop"] = "Shop" }, "EN");
        Assert.True(CSVLocalizationController.Save());

        var table = Read(path);
        // Columns from the file keep their place and the new language follows them, although FR
        // was queued before EN.
        Assert.Equal(new[] { "EN", "RU", "FR" }, table.Languages);
        Assert.Equal(new[] { "Win", "Shop" }, table.Keys);
        Assert.Equal(("VICTORY", "ПОБЕДА", "Victoire"), (table.GetText("Win", "EN", "d"), table.GetText("Win", "RU", "d"), table.GetText("Win", "FR", "d")));
        // Nobody supplied Russian for "Shop", so its cell is written empty. It reads back as an
        // empty text, which counts as found, so neither the English "Shop" nor the default "d"
        // takes its place.
        Assert.Equal(("Shop", "", "Boutique, packs"), (table.GetText("Shop", "EN", "d"), table.GetText("Shop", "RU", "d"), table.GetText("Shop", "FR", "d")));
        Assert.Single(Directory.GetFiles(_folder)); // the temporary file of the atomic write is gone
    }

    [Theory]
    [InlineData("relative/locales.csv", "not a full path")]
    [InlineData("C:/l/locales.csv", "not a full path")] // the default names no folder of this system
    [InlineData("{0}/sub/../locales.csv", "\"..\"")]
    [InlineData("{0}/settings.json", ".csv")]
    [InlineData("{0}", ".csv")]
    [InlineData("", "empty")]
    public void A_path_outside_what_the_export_writes_is_refused(string setting, string reason)
    {
        // Format puts the temporary folder in place of {0}; settings without it are stored
        // unchanged. The plain "{0}" row thus names the folder itself, which fails for its missing
        // .csv ending.
        SettingsStore.SetString(CSVLocalizationController.FilePathKey, string.Format(setting, _folder));
        CSVLocalizationController.AddLocales(new Dictionary<string, string> { ["Win"] = "VICTORY" }, "EN");

        Assert.False(CSVLocalizationController.Save());
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Locale export not written") && e.Message.Contains(reason));
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
        // A path that is not full would resolve against the current directory, so a folder created
        // by mistake would turn up there and not in the temporary one.
        Assert.False(Directory.Exists(Path.Combine(Environment.CurrentDirectory, "relative")));
        Assert.False(Directory.Exists(Path.Combine(Environment.CurrentDirectory, "C:")));
    }

    /// <summary>
    /// The first text has no EN column and the second opens a quote that nothing closes, so neither
    /// loads as a table to merge into.
    /// </summary>
    [Theory]
    [InlineData("name;score\r\nana;3\r\n")]                 // someone else's file: not a locale table
    [InlineData("Key,EN\r\nk,\"never closed\r\n")]
    public void A_file_there_that_is_not_a_locale_table_is_never_replaced(string content)
    {
        var path = ExportTo("scores.csv");
        File.WriteAllText(path, content);

        CSVLocalizationController.AddLocales(new Dictionary<string, string> { ["Win"] = "VICTORY" }, "EN");

        Assert.False(CSVLocalizationController.Save());
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a readable locale table"));
    }

    /// <summary>
    /// The file on disk is a good table here; the fault comes from the queued text and shows only
    /// when the merged table is turned into CSV. That has to happen before the target is touched,
    /// or the old content would be lost.
    /// </summary>
    [Fact]
    public void A_table_the_format_cannot_hold_leaves_the_file_as_it_was()
    {
        var path = ExportTo("locales.csv");
        const string before = "Key,EN\r\nWin,VICTORY\r\n";
        File.WriteAllText(path, before);

        CSVLocalizationController.AddLocales(new Dictionary<string, string> { ["Quote"] = "say \"hi\"" }, "EN");

        Assert.False(CSVLocalizationController.Save());
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("double quote"));
    }
}
