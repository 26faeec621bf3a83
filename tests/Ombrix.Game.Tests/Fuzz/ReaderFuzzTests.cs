/*
 * Damages valid inputs of the locale table, card catalogue, inventory file, settings file and shop
 * count field, and checks how each is handled. Every run of a test has one InputMutator whose
 * random draws carry on from case to case, so case i is reached only by running the loop from zero
 * with the same seed. What a reader accepts is then used: looked up, written and read again, or
 * compared with what the shop shows. The counters loaded, read and partly fail a run whose damage
 * never reached the outcome it is meant to exercise.
 */
using System.Globalization;
using System.Text;
using Inventory;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Tests.Shop;
using OmbrixPacks.Cards;
using OmbrixPacks.Purchasing;

namespace Ombrix.Game.Tests.Fuzz;

/// <summary>
/// Seeded, bounded fuzzing of what the game reads from outside: damaged copies of valid inputs must give the
/// reader's own answer (a table, a refusal, a list of bad entries), never an exception it does not define.
/// Each case names its seed and index, so a failure is replayed by running the same case.
/// </summary>
public sealed class ReaderFuzzTests
{
    /// <summary>
    /// Cases per seed. The settings test divides this by ten, so it runs 300.
    /// </summary>
    private const int Cases = 3000;

    private static string Packaged(string relative) => File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, relative));

    /// <summary>
    /// FormatException is the one refusal allowed. A table that loads must also answer lookups and
    /// survive being written and read again.
    /// </summary>
    [Theory]
    [InlineData(1101)]
    [InlineData(1102)]
    public void A_damaged_locale_table_loads_or_is_refused_with_a_format_error_and_what_loads_answers_every_lookup(int seed)
    {
        var valid = Packaged("Localization/locales.csv");
        var mutator = new InputMutator(seed);
        using var log = Log.Capture(); // the lookups' warnings stay out of the test output
        int loaded = 0;
        for (int i = 0; i < Cases; i++)
        {
            var text = mutator.MutateText(valid);
            var table = new CSVLocalizationContainer();
            try
            {
                table.Load(text);
            }
            catch (FormatException)
            {
                // A refusal ends the case, so loaded counts only the tables that go on to the
                // lookups.
                continue;
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed}, case {i}: {e}");
            }
            loaded++;
            // Fifty keys bound the cost over thousands of cases. "XX" is asked besides the table's
            // own columns, so a lookup outside them has to give a text too.
            foreach (var key in table.Keys.Take(50))
                foreach (var language in table.Languages.Append("XX"))
                    Assert.NotNull(table.GetText(key, language, "default"));
            AssertWritesBackAsItself(table, $"seed {seed}, case {i}");
        }
        Assert.InRange(loaded, 1, Cases - 1); // both answers were reached
    }

    /// <summary>What the table writes, when it can, reads back with the same rows and columns (a cell a row lacked comes back empty).</summary>
    private static void AssertWritesBackAsItself(CSVLocalizationContainer table, string which)
    {
        // Assigned only when GetText returns. Loading it again happens outside the try, so a
        // FormatException there fails the test instead of passing as a refusal.
        string written;
        try
        {
            written = table.GetText();
        }
        catch (FormatException)
        {
            return; // a text the format cannot hold: the writer says so
        }
        var again = new CSVLocalizationContainer();
        again.Load(written);
        // SequenceEqual compares order as well as content, so keys that come back rearranged fail.
        // Cell texts are not compared.
        Assert.True(table.Keys.SequenceEqual(again.Keys), which + ": the keys changed on the way back");
        Assert.True(table.Languages.SequenceEqual(again.Languages), which + ": the languages changed on the way back");
    }

    /// <summary>
    /// The reader reports failure through its return value, so unlike the locale table no exception
    /// type at all is accepted here.
    /// </summary>
    [Theory]
    [InlineData(2201)]
    [InlineData(2202)]
    public void A_damaged_catalogue_is_read_or_refused_with_a_reason_and_never_throws(int seed)
    {
        var valid = Packaged("Skins/skins.json");
        var mutator = new InputMutator(seed);
        int read = 0;
        for (int i = 0; i < Cases; i++)
        {
            var text = mutator.MutateText(valid);
            bool ok;
            Card[] cards;
            string error;
            try
            {
                ok = CardCatalogueReader.TryRead(text, out cards, out error);
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed}, case {i}: {e}");
                // Assert.Fail already throws, but the compiler does not count that as leaving:
                // without the return, ok, cards and error would be unassigned below.
                return;
            }
            if (!ok)
            {
                Assert.False(string.IsNullOrWhiteSpace(error), $"seed {seed}, case {i}: refused without a reason");
                continue;
            }
            read++;
            Assert.All(cards, c => Assert.NotNull(c.TexturePath));
            // Read only to show that an accepted card yields its Id without throwing.
            foreach (var card in cards) _ = card.Id;
        }
        // Needs at least one catalogue read and one refused, from 1 to 2999 of the 3000 cases.
        Assert.InRange(read, 1, Cases - 1);
    }

    [Theory]
    [InlineData(3301)]
    [InlineData(3302)]
    public void A_damaged_inventory_file_is_read_entry_by_entry_never_throws_and_what_it_keeps_saves_and_reads_back_the_same(int seed)
    {
        // The valid input comes from the format's own writer, so it follows any change to the
        // format without a stored sample.
        var valid = InventoryFileFormat.Write(SampleEntries());
        var mutator = new InputMutator(seed);
        int partly = 0;
        for (int i = 0; i < Cases; i++)
        {
            // Damaged as bytes, not through MutateText, so sequences that are not UTF-8 reach the
            // reader as they are.
            var bytes = mutator.Mutate(valid);
            InventoryFileContent content;
            try
            {
                content = InventoryFileFormat.Read(bytes);
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed}, case {i}: {e}");
                return;
            }
            // A blank or unreadable file is an answer for the file as a whole, so no entry may
            // come with it.
            if (content.Blank || content.Unreadable != null)
            {
                Assert.Empty(content.Entries);
                continue;
            }
            // Counts the files where good entries were saved from among bad ones, the case that
            // reading entry by entry exists for.
            if (content.BadEntries.Count > 0 && content.Entries.Count > 0) partly++;
            Assert.All(content.Entries, e => Assert.True(e.Value.count >= 1, $"seed {seed}, case {i}: a count below 1"));

            // The loader keeps one entry per key; saved and read again it must be whole and unchanged.
            var kept = content.Entries.DistinctBy(e => e.Key).ToList();
            var again = InventoryFileFormat.Read(InventoryFileFormat.Write(kept));
            Assert.True(again.IsIntact, $"seed {seed}, case {i}: a save of what was read cannot be read: {again.Unreadable}");
            // Compared in order and as text, through Describe, so a difference in key, count or
            // any serialized card value shows in the failure message.
            Assert.Equal(kept.Select(Describe), again.Entries.Select(Describe));
        }
        Assert.True(partly > 0, "no case kept some entries and lost others");
    }

    [Theory]
    [InlineData(4401)]
    [InlineData(4402)]
    public void A_damaged_settings_file_never_fails_the_start_and_what_it_keeps_is_written_back_readable_and_the_same(int seed)
    {
        var folder = Directory.CreateTempSubdirectory("ombrix-settings-fuzz-").FullName;
        var file = Path.Combine(folder, FileSettingsBackend.DefaultFileName);
        var healthy = new FileSettingsBackend(file);
        healthy.SetInt("money", 12345);
        healthy.SetInt("standard_pack", 3);
        healthy.SetFloat("volume", 0.5f);
        healthy.SetString("collection_sort", "by name, \"Ж\"");
        healthy.Save();
        // These bytes are the undamaged original for every case; the file itself is deleted and
        // rewritten each time round.
        var valid = File.ReadAllBytes(file);
        string[] keys = ["money", "standard_pack", "volume", "collection_sort"];
        // The defaults mark a missing key: if only money came through unchanged, this gives "12345
        // -1 -1 -".
        string Describe(FileSettingsBackend s) =>
            $"{s.GetInt("money", -1)} {s.GetInt("standard_pack", -1)} {s.GetFloat("volume", -1)} {s.GetString("collection_sort", "-")}";
        var mutator = new InputMutator(seed);
        using var log = Log.Capture();
        int partly = 0;
        try
        {
            // Each case writes and renames files with a flush to the disk: fewer than the in-memory readers'.
            for (int i = 0; i < Cases / 10; i++)
            {
                // Clears the previous case's file and its ".damaged-" copy; a leftover copy would
                // upset the counts of exactly one below.
                foreach (var old in Directory.GetFiles(folder)) File.Delete(old);
                File.WriteAllBytes(file, mutator.Mutate(valid));
                FileSettingsBackend store;
                try
                {
                    // Opening the store is the start under test: it reads the file and may set a
                    // damaged copy aside, and must not throw whatever the bytes are.
                    store = new FileSettingsBackend(file);
                }
                catch (Exception e)
                {
                    Assert.Fail($"seed {seed}, case {i}: {e}");
                    return;
                }
                bool damaged = Directory.GetFiles(folder, "*.damaged-*").Length == 1;
                // Without a damaged copy the start took the file as sound, and without a file
                // nothing was written back, so there is nothing to compare.
                if (!damaged || !File.Exists(file)) continue;
                var kept = Describe(store);
                // One to three of the four keys present means that some entries were lost and
                // others kept.
                if (keys.Count(store.HasKey) is > 0 and < 4) partly++;
                // What the start wrote back is a clean file with the same values.
                var again = new FileSettingsBackend(file);
                // The count was one before the second opening; a second copy would mean that the
                // file written back was itself taken for damaged.
                Assert.True(Directory.GetFiles(folder, "*.damaged-*").Length == 1, $"seed {seed}, case {i}: what was written back is damaged");
                Assert.Equal(kept, Describe(again));
            }
        }
        finally
        {
            // PlayerNotices is reached statically, so it is reset even after a failure, to keep
            // these starts from affecting later tests.
            PlayerNotices.Reset();
            Directory.Delete(folder, recursive: true);
        }
        Assert.True(partly > 0, "no case kept some entries and lost others");
    }

    private static string Describe(KeyValuePair<int, InventoryEntry> e) =>
        $"{e.Key}:{e.Value.count}:{CardJson.Serialize(e.Value.card)}";

    /// <summary>
    /// Texts and numbers that strain a writer: quotes, an emoji, a tab, a line end, a comma, a
    /// negative and the largest int. Some cards leave Category, Credits or Rarity unset. The counts
    /// are 1, 1001, 2001 and 3001, so mixed-up entries show.
    /// </summary>
    private static List<KeyValuePair<int, InventoryEntry>> SampleEntries()
    {
        var cards = new[]
        {
            new Card { Name = "Дракон \"Ω\" 🐉", TexturePath = "ak/dragon", Renown = 120, Credits = -3, Rarity = Rarity.Legendary },
            new Card { Name = "Redline", Category = "AssaultRifle", TexturePath = "ak/redline", Renown = 40, Rarity = Rarity.Rare },
            new Card { Name = "tab\tline\nend", Category = "Knife", TexturePath = "knife/fade", Renown = 900, Rarity = Rarity.Epic },
            new Card { Name = "Sand, dune", Category = "Gloves", TexturePath = "gloves/sand", Renown = 7, Credits = 2147483647 },
        };
        return cards.Select((c, i) => new KeyValuePair<int, InventoryEntry>(c.Id, new InventoryEntry(c, i * 1000 + 1))).ToList();
    }

    [Theory]
    [InlineData(4401)]
    public void Whatever_reaches_the_count_field_sets_a_count_of_zero_or_more_shown_with_its_price_or_is_ignored(int seed)
    {
        // One shop serves all cases, so count and field carry over from case to case; that is why
        // before is read afresh each time.
        using var shop = new ShopFixture();
        using var log = Log.Capture();
        var mutator = new InputMutator(seed);
        var panel = shop.Panel.Find("Quantity/CountField")!;
        string[] valid = ["0", "1", "12", "2147483647", " 7 ", "-5", "+3", "0010"];
        for (int i = 0; i < Cases; i++)
        {
            var text = mutator.MutateText(valid[i % valid.Length]);
            int before = shop.Purchase.Count;
            // For text handed over directly, the field is expected to stay as it is now if the
            // text is ignored. The typed branch replaces both values.
            string handed = text, shown = shop.FieldText;
            if (i % 2 == 0)
            {
                // Typed: the field keeps what an integer field takes and hands it over at Enter.
                shop.Host.Tap(panel);
                // Twelve deletions outlast the longest int, "-2147483648" with eleven characters.
                // Anything still left does no harm, as the field is read back after typing.
                for (int k = 0; k < 12; k++) shop.Host.Input.KeyPressed(Key.Backspace);
                shop.Host.Step();
                shop.Host.Type(text);
                handed = shown = shop.FieldText;
                shop.Host.PressKey(Key.Enter);
            }
            else
            {
                // Handed over as it stands, as a platform keyboard may.
                shop.Purchase.OnEndEditCountField(text);
            }
            var which = $"seed {seed}, case {i} ('{Escape(handed)}')";
            // The controller's own parser decides which outcome to expect, so this checks what is
            // done with the result, not the parsing. A text parsed as -5 must give a count of 0
            // and a field showing "0".
            if (OmbrixPacksPurchaseController.TryParseCount(handed, out var value))
            {
                Assert.True(shop.Purchase.Count == Math.Max(0, value), which);
                Assert.Equal(shop.Purchase.Count.ToString(CultureInfo.InvariantCulture), shop.FieldText);
            }
            else
            {
                // Input that is not a count is ignored: the count stays and the field keeps what it showed.
                Assert.True(shop.Purchase.Count == before, which);
                Assert.Equal(shown, shop.FieldText);
            }
            // Checked whether the input was taken or ignored. \d+ admits no sign, so a price that
            // overflowed to a negative number would not match.
            Assert.Matches(@"^(\d+|" + OmbrixPacksPurchaseController.NoPrice + ") <sprite=0>$", shop.Price);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    private static string Escape(string text)
    {
        var b = new StringBuilder();
        foreach (var c in text) b.Append(c is < ' ' or > '~' ? $"\\u{(int)c:x4}" : c.ToString());
        return b.ToString();
    }
}
