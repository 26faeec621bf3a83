/*
 * Checks the shipped card catalogue, pictures, sounds, fonts and locale table for faults that
 * would otherwise show only while playing. Catalogue and pictures go through the Resources loader,
 * while sounds, fonts and the locale file are read from the packaged folder on disk. The tests
 * share a headless host and a log capture, and the log supplies the reason when a picture fails to
 * load. The last test boots the game without a locale table and compares the Russian defaults
 * found in its scenes with the shipped table.
 */
using System.Buffers.Binary;
using System.Text;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Content;

/// <summary>
/// The packaged content as shipped, read with the game's own readers (catalogue, pictures, locale table), so
/// the tests see what the player's game sees.
/// </summary>
public sealed class ContentTests : IDisposable
{
    // The game project copies its Resources folder beside every build that references it.
    private static readonly string Root = GameTestHost.PackagedResources;

    /// <summary>
    /// xUnit makes a new instance for each case, so the log holds entries from that case alone; the
    /// check for an empty log depends on this.
    /// </summary>
    private readonly HeadlessHost _host = GameTestHost.Create();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static Card[] ReadCatalogue()
    {
        // The reader's own error becomes the failure message, so a catalogue that cannot be read
        // says why in whichever test reads it.
        Assert.True(CardCatalogueReader.TryRead(Resources.LoadText(CardsRepositoryLoadingTask.CataloguePath), out var cards, out var error), error);
        return cards;
    }

    [Fact]
    public void Catalogue_covers_every_rarity_and_enough_categories()
    {
        var cards = ReadCatalogue();

        Assert.True(cards.Length >= 48, $"only {cards.Length} cards");
        // Both sides are in ascending order, so this fails when a rarity has no card and also when
        // a card has a value the enum does not define.
        Assert.Equal(Enum.GetValues<Rarity>(), cards.Select(c => c.Rarity).Distinct().Order());
        Assert.True(cards.Select(c => c.Category).Distinct().Count() >= 8);
        Assert.True(cards.Count(c => c.Rarity == Rarity.Common) > cards.Count(c => c.Rarity == Rarity.Legendary),
            "commons must outnumber legendaries");
        Assert.All(cards, c =>
        {
            Assert.False(string.IsNullOrWhiteSpace(c.Name));
            Assert.False(string.IsNullOrWhiteSpace(c.Category));
            Assert.False(string.IsNullOrWhiteSpace(c.TexturePath));
            Assert.True(c.Renown > 0, $"{c.Name} has no worth");
        });
    }

    [Fact]
    public void Catalogue_texture_paths_are_unique()
    {
        // Paths that differ only in case count as duplicates, since they name the same file on a
        // file system that ignores case.
        var duplicates = ReadCatalogue().GroupBy(c => c.TexturePath, StringComparer.OrdinalIgnoreCase)
            .Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(duplicates);
    }

    [Fact]
    public void Catalogue_worth_rises_with_rarity()
    {
        // Comparing neighbours is enough: if the cheapest card of each rarity beats the dearest of
        // the one below, it beats all lower ones too. Equal worth across two rarities fails.
        var byRarity = ReadCatalogue().GroupBy(c => c.Rarity).OrderBy(g => g.Key).ToList();
        for (int i = 1; i < byRarity.Count; i++)
            Assert.True(byRarity[i].Min(c => c.Renown) > byRarity[i - 1].Max(c => c.Renown),
                $"rarity {byRarity[i].Key} is not worth more than rarity {byRarity[i - 1].Key}");
    }

    [Fact]
    public void Every_card_picture_is_a_512_by_384_png()
    {
        // Faults are collected and asserted once at the end, so one run names every bad picture
        // instead of stopping at the first.
        var faults = new List<string>();
        foreach (var card in ReadCatalogue())
        {
            // The extension is checked on the path as the catalogue writes it; the picture is then
            // loaded through TextureResourcePath.
            if (!card.TexturePath!.EndsWith(".png", StringComparison.Ordinal)) faults.Add($"{card.Name}: {card.TexturePath} is not a PNG");
            var fault = PictureFault(card.TextureResourcePath, 512, 384);
            if (fault != null) faults.Add($"{card.Name}: {fault}");
        }
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("UI/coin", 128, 128)]
    [InlineData("UI/sound_on", 128, 128)]
    [InlineData("UI/sound_off", 128, 128)]
    [InlineData("UI/tab_play", 128, 128)]
    [InlineData("UI/tab_packs", 128, 128)]
    [InlineData("UI/tab_shop", 128, 128)]
    [InlineData("UI/tab_collection", 128, 128)]
    [InlineData("UI/spinner", 256, 256)]
    [InlineData("UI/glow", 256, 256)]
    [InlineData("UI/pack", 512, 768)]
    [InlineData("UI/background", 1080, 1920)]
    [InlineData("UI/app_icon", 256, 256)]
    public void Interface_picture_is_a_png_of_its_size(string path, int width, int height)
    {
        // The loader is given a path without an extension, so the file on disk is what shows that
        // the picture is a .png.
        Assert.True(File.Exists(Path.Combine(Root, path + ".png")), $"missing {path}.png");
        Assert.Null(PictureFault(path, width, height));
    }

    /// <summary>Null when the game decodes the picture at the given size, else what is wrong (with the reader's reason).</summary>
    private string? PictureFault(string path, int width, int height)
    {
        // Remembers how long the log is, so that only entries written during this load can be
        // taken as the reason.
        int logged = _log.Entries.Count;
        using var picture = Resources.LoadPicture(path);
        if (picture == null)
        {
            // The last new entry is the reason; it is null when nothing was logged, and the
            // message then ends after "does not load".
            var reason = _log.Entries.Skip(logged).Select(e => e.Message).LastOrDefault();
            return $"{path} does not load{(reason == null ? "" : ": " + reason)}";
        }
        if (picture.Width != width || picture.Height != height) return $"{path} is {picture.Width}x{picture.Height}, expected {width}x{height}";
        return null;
    }

    [Theory]
    [InlineData("Sounds/click.wav")]
    [InlineData("Sounds/tab.wav")]
    [InlineData("Sounds/legendary.wav")]
    public void Sound_is_16_bit_mono_pcm_at_44100(string path)
    {
        // Read at fixed offsets, which holds for a plain 44-byte header with the format chunk
        // first and the data chunk right behind it.
        var bytes = File.ReadAllBytes(Path.Combine(Root, path));
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));   // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // The samples must fill the rest of the file exactly. A truncated file fails here, and so
        // does one with a further chunk before or after the samples.
        Assert.Equal(bytes.Length - 44, dataBytes);
        Assert.True(dataBytes > 0);
    }

    /// <summary>
    /// Length throws for a file that does not exist, so a missing font fails as well as an empty
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Fonts/DejaVuSans.ttf")]
    [InlineData("Fonts/DejaVuSans-Bold.ttf")]
    [InlineData("Fonts/LICENSE-DejaVu.txt")]
    public void Font_files_are_shipped(string path) => Assert.True(new FileInfo(Path.Combine(Root, path)).Length > 0, path);

    /// <summary>
    /// Reads the raw file and keeps its line ends as they are, which the CRLF test needs.
    /// </summary>
    private static string LocaleText() => File.ReadAllText(Path.Combine(Root, "Localization", "locales.csv"));

    /// <summary>The shipped table as the game reads it; the reader itself rejects repeated keys and languages.</summary>
    private static CSVLocalizationContainer LocaleTable()
    {
        var table = new CSVLocalizationContainer();
        table.Load(LocaleText());
        return table;
    }

    [Fact]
    public void Locale_table_ends_every_line_with_crlf()
    {
        var text = LocaleText();
        Assert.EndsWith("\r\n", text);
        // Checked from both sides, since a line feed may lack its carriage return or the reverse.
        // The index tests come first, so a stray character at either end of the text fails the
        // assertion instead of reading out of bounds. Line breaks inside quoted texts must be CRLF
        // too.
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') Assert.True(i > 0 && text[i - 1] == '\r', $"bare line feed at {i}");
            if (text[i] == '\r') Assert.True(i + 1 < text.Length && text[i + 1] == '\n', $"bare carriage return at {i}");
        }
    }

    [Fact]
    public void Locale_table_has_a_full_text_in_every_column()
    {
        var table = LocaleTable();

        Assert.Contains("EN", table.Languages);
        Assert.Contains("RU", table.Languages);
        // A missing text comes back as the empty default and is listed together with the blank
        // ones.
        var gaps = from key in table.Keys
                   from language in table.Languages
                   where string.IsNullOrWhiteSpace(table.GetText(key, language, ""))
                   select $"{key} has no {language} text";
        Assert.Empty(gaps);
        // Has to come after the assertion above, which runs the lazy query and with it every
        // GetText call. A text taken over from EN is not blank, so the query alone would not
        // notice it.
        Assert.Empty(_log.Entries); // a row cut short falls back to EN with a warning
    }

    [Fact]
    public void Locale_table_rows_hold_one_cell_per_language()
    {
        // A comma left unquoted in a text pushes the rest of its row into the next one, whose key then reads as a text.
        var oddKeys = LocaleTable().Keys.Where(k => !System.Text.RegularExpressions.Regex.IsMatch(k, "^[A-Za-z][A-Za-z0-9_]*$"));
        // A text with a space, punctuation or Cyrillic letters does not fit the key pattern, so
        // the assertion prints the stray text itself and leads to the broken row.
        Assert.Empty(oddKeys);
    }

    [Theory]
    [InlineData("Chance", "ШАНС: ")]
    [InlineData("CurrentLevelPrefix", "УР.")]
    [InlineData("ExperiencePointsProgress", "ОЧК. ОПЫТА")]
    [InlineData("OmbrixPackages", "пакетов омбрикс")]
    [InlineData("Win", "ПОБЕДА")]
    [InlineData("Lose", "ПОРАЖЕНИЕ")]
    public void Locale_table_keeps_the_russian_texts_of_the_code_keys(string key, string russian)
    {
        // The comparison is exact, including case and the space at the end of "ШАНС: ". A missing
        // key shows up as "(missing)" in the failure.
        Assert.Equal(russian, LocaleTable().GetText(key, "RU", "(missing)"));
    }

    [Fact]
    public void Russian_defaults_written_in_the_scenes_match_the_locale_table()
    {
        var table = LocaleTable();
        // Without a table every label keeps the default its scene wrote, which is what is compared.
        var resources = GameTestHost.CopyPackagedResourcesWithout("Localization/locales.csv");
        try
        {
            // Declared inside the try, so this host is disposed before the finally block deletes
            // the folder it reads from.
            using var host = GameTestHost.Create(resources);
            // Set before the boot, so that the scenes are built with Russian as the device
            // language.
            Device.Language = SystemLanguage.Russian;
            var defaults = new Dictionary<string, string>();
            GameBoot.Boot(host.World);
            // Collected once right after the boot and again in the game scene, because labels of
            // the first scene may be gone by then. Both passes fill the same dictionary.
            CollectDefaults(host.World.Scenes, defaults);
            // Fails the test if the game scene does not become active within the limit of 200.
            Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene!.Name == GameScene.Name, 200));
            CollectDefaults(host.World.Scenes, defaults);

            // With nothing collected there would be no mismatches and the test would pass. These
            // keys show that the startup labels, inactive panels, the game scene and both kinds of
            // text component were reached.
            Assert.Contains("Loading", defaults.Keys);
            Assert.Contains("CatalogueError", defaults.Keys); // on a panel not shown yet
            Assert.Contains("TabPacks", defaults.Keys);
            Assert.Contains("GameTitle", defaults.Keys); // a LocalizedText
            // A key that the table lacks yields "(missing)" and is reported as a mismatch too.
            var mismatches = defaults.Where(d => table.GetText(d.Key, "RU", "(missing)") != d.Value)
                .Select(d => $"{d.Key}: the scene writes '{d.Value}', the table '{table.GetText(d.Key, "RU", "(missing)")}'");
            Assert.Empty(mismatches);
        }
        finally
        {
            GameTestHost.DeleteResourceCopy(resources);
        }
    }

    /// <summary>
    /// Adds the current text of each localized label to defaults by its key. A key found more than
    /// once keeps the text read last.
    /// </summary>
    private static void CollectDefaults(SceneRegistry scenes, Dictionary<string, string> defaults)
    {
        // The Survivors scene is appended to the loaded ones, so that the roots it holds are
        // searched as well.
        foreach (var scene in scenes.Loaded.Append(scenes.Survivors))
            foreach (var root in scene.Roots)
            {
                // Inactive objects are included, as panels that have not been shown yet carry
                // defaults too. A binder without a text of its own must have a Label on the same
                // object; with neither, this line throws.
                foreach (var binder in root.GetComponentsInChildren<LocaleBinder>(includeInactive: true))
                    defaults[binder.key] = (binder.text ?? binder.GetComponent<Label>())!.Text;
                foreach (var text in root.GetComponentsInChildren<LocalizedText>(includeInactive: true))
                    defaults[text.key] = text.Text;
            }
    }
}
