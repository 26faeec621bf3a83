using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Ombrix.Game.Tests.Content;

/// <summary>The packaged content as shipped: the card catalogue, its pictures, the UI art and the locale table.</summary>
public class ContentTests
{
    // The game project copies its Resources folder beside every build that references it.
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Resources");

    private sealed record CatalogueRow(string? Name, string? Category, string? TexturePath, int Renown, int Credits, int Rarity);

    private static List<CatalogueRow> ReadCatalogue()
    {
        var json = File.ReadAllText(Path.Combine(Root, "Skins", "skins.json"));
        return JsonSerializer.Deserialize<List<CatalogueRow>>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
    }

    [Fact]
    public void Catalogue_covers_every_rarity_and_enough_categories()
    {
        var cards = ReadCatalogue();

        Assert.True(cards.Count >= 48, $"only {cards.Count} cards");
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, cards.Select(c => c.Rarity).Distinct().Order());
        Assert.True(cards.Select(c => c.Category).Distinct().Count() >= 8);
        Assert.True(cards.Count(c => c.Rarity == 0) > cards.Count(c => c.Rarity == 4), "commons must outnumber legendaries");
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
        var duplicates = ReadCatalogue().GroupBy(c => c.TexturePath, StringComparer.OrdinalIgnoreCase)
            .Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(duplicates);
    }

    [Fact]
    public void Catalogue_worth_rises_with_rarity()
    {
        var byRarity = ReadCatalogue().GroupBy(c => c.Rarity).OrderBy(g => g.Key).ToList();
        for (int i = 1; i < byRarity.Count; i++)
            Assert.True(byRarity[i].Min(c => c.Renown) > byRarity[i - 1].Max(c => c.Renown),
                $"rarity {byRarity[i].Key} is not worth more than rarity {byRarity[i - 1].Key}");
    }

    [Fact]
    public void Every_card_picture_is_a_512_by_384_png()
    {
        var faults = new List<string>();
        foreach (var card in ReadCatalogue())
        {
            var file = Path.Combine(Root, "Skins", card.TexturePath!);
            if (!File.Exists(file)) { faults.Add($"{card.Name}: missing {card.TexturePath}"); continue; }
            var fault = PngFault(file, 512, 384);
            if (fault != null) faults.Add($"{card.Name}: {fault}");
        }
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("UI/coin.png", 128, 128)]
    [InlineData("UI/sound_on.png", 128, 128)]
    [InlineData("UI/sound_off.png", 128, 128)]
    [InlineData("UI/tab_play.png", 128, 128)]
    [InlineData("UI/tab_packs.png", 128, 128)]
    [InlineData("UI/tab_shop.png", 128, 128)]
    [InlineData("UI/tab_collection.png", 128, 128)]
    [InlineData("UI/spinner.png", 256, 256)]
    [InlineData("UI/glow.png", 256, 256)]
    [InlineData("UI/pack.png", 512, 768)]
    [InlineData("UI/background.png", 1080, 1920)]
    [InlineData("UI/app_icon.png", 256, 256)]
    public void Interface_picture_is_a_png_of_its_size(string path, int width, int height)
    {
        var file = Path.Combine(Root, path);
        Assert.True(File.Exists(file), $"missing {path}");
        Assert.Null(PngFault(file, width, height));
    }

    [Theory]
    [InlineData("Sounds/click.wav")]
    [InlineData("Sounds/tab.wav")]
    public void Sound_is_16_bit_mono_pcm_at_44100(string path)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Root, path));
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));   // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, dataBytes);
        Assert.True(dataBytes > 0);
    }

    [Theory]
    [InlineData("Fonts/DejaVuSans.ttf")]
    [InlineData("Fonts/DejaVuSans-Bold.ttf")]
    [InlineData("Fonts/LICENSE-DejaVu.txt")]
    public void Font_files_are_shipped(string path) => Assert.True(new FileInfo(Path.Combine(Root, path)).Length > 0, path);

    private static string LocaleText() => File.ReadAllText(Path.Combine(Root, "Localization", "locales.csv"));

    [Fact]
    public void Locale_table_ends_every_line_with_crlf()
    {
        var text = LocaleText();
        Assert.EndsWith("\r\n", text);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') Assert.True(i > 0 && text[i - 1] == '\r', $"bare line feed at {i}");
            if (text[i] == '\r') Assert.True(i + 1 < text.Length && text[i + 1] == '\n', $"bare carriage return at {i}");
        }
    }

    [Fact]
    public void Locale_table_has_a_full_text_in_every_column()
    {
        var (languages, rows) = ParseLocales(LocaleText());

        Assert.Contains("EN", languages);
        Assert.Contains("RU", languages);
        Assert.Equal(languages.Count, languages.Distinct().Count());
        Assert.Equal(rows.Count, rows.Select(r => r.Key).Distinct().Count());
        Assert.All(rows, row =>
        {
            Assert.Equal(languages.Count, row.Texts.Count);
            for (int i = 0; i < languages.Count; i++)
                Assert.False(string.IsNullOrWhiteSpace(row.Texts[i]), $"{row.Key} has no {languages[i]} text");
        });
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
        var (languages, rows) = ParseLocales(LocaleText());
        var row = Assert.Single(rows, r => r.Key == key);
        Assert.Equal(russian, row.Texts[languages.IndexOf("RU")]);
    }

    // Mirrors the game's reading: the header splits at every comma; a body cell ends at a comma or at the
    // carriage return of the last column; each double quote toggles quoting and is dropped.
    private static (List<string> Languages, List<(string Key, List<string> Texts)> Rows) ParseLocales(string text)
    {
        int headerEnd = text.IndexOf("\r\n", StringComparison.Ordinal);
        Assert.True(headerEnd > 0, "no header line");
        var header = text[..headerEnd].Split(',');
        Assert.Equal("Key", header[0]);
        var languages = header.Skip(1).ToList();
        int columns = header.Length;

        var rows = new List<(string, List<string>)>();
        var cell = new StringBuilder();
        var cells = new List<string>();
        bool quoted = false;
        for (int i = headerEnd + 2; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"') { quoted = !quoted; continue; }
            if (!quoted && (c == ',' || (c == '\r' && cells.Count == columns - 1)))
            {
                cells.Add(cell.ToString());
                cell.Clear();
                if (cells.Count == columns)
                {
                    rows.Add((cells[0], cells.Skip(1).ToList()));
                    cells = new List<string>();
                    i++; // the line feed after the carriage return
                }
                continue;
            }
            cell.Append(c);
        }
        Assert.True(cells.Count == 0 && cell.Length == 0, "the last row is incomplete");
        return (languages, rows);
    }

    /// <summary>Null when the file is a complete 8-bit RGBA PNG of the given size, else what is wrong.</summary>
    private static string? PngFault(string file, int width, int height)
    {
        var data = File.ReadAllBytes(file);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) return "not a PNG";
        int pos = 8, w = 0, h = 0, colourType = -1, depth = 0;
        bool ended = false;
        using var idat = new MemoryStream();
        while (pos + 12 <= data.Length && !ended)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (length < 0 || pos + 12 + length > data.Length) return "truncated chunk";
            string type = Encoding.ASCII.GetString(data, pos + 4, 4);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            if (Crc(data.AsSpan(pos + 4, 4 + length)) != stored) return $"bad CRC in {type}";
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    w = BinaryPrimitives.ReadInt32BigEndian(body);
                    h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colourType = body[9];
                    break;
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + length;
        }
        if (!ended) return "no IEND";
        if (w != width || h != height) return $"{w}x{h}, expected {width}x{height}";
        if (depth != 8 || colourType != 6) return $"depth {depth} colour type {colourType}, expected 8-bit RGBA";
        idat.Position = 0;
        using var raw = new MemoryStream();
        try { using var z = new ZLibStream(idat, CompressionMode.Decompress); z.CopyTo(raw); }
        catch (InvalidDataException e) { return $"image data does not inflate: {e.Message}"; }
        return raw.Length == (long)h * (1 + 4 * w) ? null : $"image data holds {raw.Length} bytes, expected {(long)h * (1 + 4 * w)}";
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
