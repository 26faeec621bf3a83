/*
 * Pins down the dialect of the localization table: how text is split into keys and language
 * columns, what a lookup gives when a text is missing, and which tables are refused. Most tests
 * build a container through Table, which loads a literal, and then look texts up with a default
 * that cannot be mistaken for a cell. The writing tests add texts, write the table with the
 * parameterless GetText and load the result again, comparing both through AssertSameTable. Loading
 * and writing refuse a bad table with a FormatException that names the fault.
 */
using LocalizationNext;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.Localization;

public class CSVLocalizationContainerTests
{
    /// <summary>
    /// Load throws on a malformed table, so a test that gets past this call holds a table that was
    /// read whole.
    /// </summary>
    private static CSVLocalizationContainer Table(string text)
    {
        var table = new CSVLocalizationContainer();
        table.Load(text);
        return table;
    }

    [Fact]
    public void ReadsKeysAndLanguageColumnsInHeaderOrder()
    {
        var table = Table("Key,EN,RU\r\nWin,WIN,ПОБЕДА\r\nLose,LOSE,ПОРАЖЕНИЕ\r\n");

        Assert.Equal(new[] { "EN", "RU" }, table.Languages);
        Assert.Equal("ПОБЕДА", table.GetText("Win", "RU", "d"));
        Assert.Equal("LOSE", table.GetText("Lose", "EN", "d"));
    }

    [Theory]
    [InlineData("k,\"a, b\r\nc\",x\r\n", "a, b\r\nc")]         // quoting keeps commas and line breaks
    [InlineData("k,a\"b\"c,x\r\n", "abc")]                      // quotes vanish wherever they are
    [InlineData("k,one\ntwo,x\r\n", "one\ntwo")]                // a bare line feed belongs to the text
    [InlineData("k,one\rtwo,x\r\n", "one\rtwo")]                // so does a carriage return before the last column
    [InlineData("k,,x\r\n", "")]                                // an empty cell is a text like any other
    public void CellTexts(string body, string expectedEn)
    {
        // The body's last cell is x in each case. Finding it under RU shows that the EN cell ended
        // where it should and did not swallow or split its neighbour.
        var table = Table("Key,EN,RU\r\n" + body);
        Assert.Equal(expectedEn, table.GetText("k", "EN", "d"));
        Assert.Equal("x", table.GetText("k", "RU", "d"));
    }

    [Theory]
    [InlineData("a,1\r\n\r\nk,2\r\n", "k")]         // one empty line before a key is dropped
    [InlineData("a,1\r\n\r\n\r\nk,2\r\n", "\r\nk")] // a second one stays in the key
    public void EmptyLinesBeforeAKey(string body, string expectedKey)
    {
        // A line end before a key is not a row of its own. With two of them the first is dropped
        // and the second becomes part of the key, so the row is found under "\r\nk" and not under
        // "k".
        var table = Table("Key,EN\r\n" + body);
        Assert.Equal("2", table.GetText(expectedKey, "EN", "d"));
    }

    [Fact]
    public void LastRowWithoutFinalLineEndLosesItsLastCell()
    {
        // A cell is stored when its comma or CRLF arrives. Nothing follows the RU cell, so it is
        // lost, and the lookup falls back to the row's EN text, hello, with a warning.
        var table = Table("Key,EN,RU\r\nk,hello,привет");
        using var log = Log.Capture();

        Assert.Equal("hello", table.GetText("k", "RU", "d"));
        Assert.True(log.Contains(LogLevel.Warning, "No localization for key: k on RU language"));
    }

    [Fact]
    public void MissingKeyWarnsAndGivesTheDefault()
    {
        var table = Table("Key,EN\r\nk,v\r\n");
        using var log = Log.Capture();

        Assert.Equal("ШАНС: ", table.GetText("Chance", "EN", "ШАНС: "));
        Assert.True(log.Contains(LogLevel.Warning, "No localization for key: Chance"));
    }

    [Fact]
    public void RowWithoutEnglishGivesTheDefaultForALanguageItLacks()
    {
        // The row ends after the comma that closes the RU cell, so its empty EN cell is never
        // stored. With no English to fall back on, DE gives the caller's default, while RU is
        // still found.
        var table = Table("Key,RU,EN,DE\r\nk,привет,");
        Assert.Equal("default", table.GetText("k", "DE", "default"));
        Assert.Equal("привет", table.GetText("k", "RU", "default"));
    }

    [Theory]
    [InlineData("Key,EN", "\\r\\n")]
    [InlineData("Key,EN\nk,v\n", "\\r\\n")]
    [InlineData("Key,EN,RU,EN\r\n", "'EN'")]
    [InlineData("Key,EN\r\nk,1\r\nk,2\r\n", "'k'")]
    [InlineData("Key,RU\r\nk,1\r\n", "EN column")]
    [InlineData("Key\r\nk\r\n", "EN column")] // only the key column
    [InlineData("Key,EN,RU\r\na,\"x,y\r\nb,1,2\r\nc,3,4\r\n", "quote opened on line 2 is never closed")]
    [InlineData("Key,EN\r\na,x\r\n\"b,y\r\n", "quote opened on line 3 is never closed")]
    public void MalformedTableNamesItsFault(string text, string fault)
    {
        var e = Assert.Throws<FormatException>(() => new CSVLocalizationContainer().Load(text));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void AddMergesTextsIntoAColumn()
    {
        var table = Table("Key,EN\r\nold,Old\r\n");

        // FR is new and becomes the last column. The existing key keeps its row and the new one is
        // appended, whatever the order in the dictionary, as the written table below shows.
        table.Add(new Dictionary<string, string> { ["new"] = "Nouveau", ["old"] = "Vieux" }, "FR");
        table.Add(new Dictionary<string, string> { ["new"] = "New" }, "EN");

        Assert.Equal(new[] { "EN", "FR" }, table.Languages);
        Assert.Equal(("Vieux", "Nouveau", "New"), (table.GetText("old", "FR", "d"), table.GetText("new", "FR", "d"), table.GetText("new", "EN", "d")));
        Assert.Equal("Key,EN,FR\r\nold,Old,Vieux\r\nnew,New,Nouveau\r\n", table.GetText());
    }

    [Theory]
    [InlineData("k", "plain")]
    [InlineData("k", "a, b")]                 // a comma needs quoting
    [InlineData("k", "one\r\ntwo")]           // so does a line end
    [InlineData("k", "ends in a return\r")]   // which would end the row in the last column
    [InlineData("k", "one\ntwo\rthree")]
    [InlineData("k", "")]
    [InlineData("k", "Ε, Ж и ü")]
    [InlineData("a, b", "key with a comma")]
    [InlineData("\r\nk", "key after a blank line")] // the reader drops one line end before a key
    [InlineData("", "empty key")]
    public void WrittenTableReadsBackAsTheSameTable(string key, string text)
    {
        var table = Table("Key,EN,RU\r\nfirst,1,2\r\n");
        table.Add(new Dictionary<string, string> { [key] = text }, "RU");
        // The exclamation mark makes the two columns differ, so texts written under the wrong
        // language would be noticed. The key last has a text in this column alone, which covers a
        // row with gaps.
        table.Add(new Dictionary<string, string> { [key] = text + "!", ["last"] = text }, "PT (BR)");

        AssertSameTable(table, Table(table.GetText()));
    }

    [Fact]
    public void ShippedTableWritesBackAsTheSameTable()
    {
        var shipped = Table(File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Localization", "locales.csv")));
        AssertSameTable(shipped, Table(shipped.GetText()));
    }

    /// <summary>
    /// Order counts for languages and keys alike. As the keys are equal by then, walking the
    /// expected ones covers both tables. The default "(missing)" tells a cell that gives no text
    /// from one that is empty.
    /// </summary>
    private static void AssertSameTable(CSVLocalizationContainer expected, CSVLocalizationContainer actual)
    {
        Assert.Equal(expected.Languages, actual.Languages);
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var k in expected.Keys)
            foreach (var language in expected.Languages)
                Assert.Equal(expected.GetText(k, language, "(missing)"), actual.GetText(k, language, "(missing)"));
    }

    [Theory]
    [InlineData("Key,EN\r\n", "k", "say \"hi\"", "EN", "the EN text of 'k' holds a double quote")]
    [InlineData("Key,EN\r\n", "\"k\"", "x", "EN", "the key '\"k\"' holds a double quote")]
    [InlineData("Key,EN\r\n", "k", "x", "ES, LA", "'ES, LA' holds a comma")]
    public void TableTheFormatCannotHoldIsRefusedWithItsFault(string start, string key, string text, string language, string fault)
    {
        // Add accepts these values and the refusal comes on writing. The reader removes quotes
        // wherever they stand, so a text holding one could not come back. A comma is fine in a key
        // or a text, which can be quoted, but not in a language name.
        var table = Table(start);
        table.Add(new Dictionary<string, string> { [key] = text }, language);

        var e = Assert.Throws<FormatException>(() => table.GetText());
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void TableWithoutEnglishIsRefused()
    {
        // Filled by Add alone, without Load, whose own check for an EN column would have refused
        // the table earlier.
        var table = new CSVLocalizationContainer();
        table.Add(new Dictionary<string, string> { ["k"] = "привет" }, "RU");

        Assert.Contains("no EN column", Assert.Throws<FormatException>(() => table.GetText()).Message);
    }
}
