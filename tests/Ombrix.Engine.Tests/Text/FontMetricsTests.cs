/*
 * Checks that FontMetrics reads widths from real font files, that text layout uses those widths,
 * and that damaged files are refused with a reason. The good cases parse the packaged regular and
 * bold faces and pass them through FontMeasurer into TextLayout. The damage cases cut, overwrite
 * or edit a copy of the regular face and expect null from FontMetrics.Read. Structural edits
 * locate a table with Table, change its bytes and then call Fix where table data changed, so that
 * the checksum does not hide the check under test.
 */
using System.Buffers.Binary;

namespace Ombrix.Engine.Tests.Text;

public sealed class FontMetricsTests : IDisposable
{
    private static readonly string FontDir = Path.Combine(AppContext.BaseDirectory, "Fonts");
    /// <summary>
    /// Loaded once and shared by the tests, so a test that damages a font must work on a clone.
    /// </summary>
    private static readonly byte[] Regular = File.ReadAllBytes(Path.Combine(FontDir, "DejaVuSans.ttf"));
    private static readonly byte[] Bold = File.ReadAllBytes(Path.Combine(FontDir, "DejaVuSans-Bold.ttf"));
    private readonly LogCapture _log;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ombrix-font-test-" + Guid.NewGuid().ToString("N"));

    public FontMetricsTests()
    {
        Log.WriteToConsole = false;
        // Capture starts before the test body, because the fallback test looks for its messages in
        // these entries.
        _log = Log.Capture();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static FontMetrics Read(byte[] data)
    {
        // Read reports failure by returning null and filling problem, which becomes the assert
        // message here.
        var metrics = FontMetrics.Read(data, out var problem);
        Assert.True(metrics != null, problem);
        return metrics;
    }

    [Fact]
    public void Packaged_faces_give_their_own_advances_at_the_rasterisers_size()
    {
        var regular = Read(Regular);
        Assert.Equal((2048, 1901, -483), (regular.UnitsPerEm, regular.Ascent, regular.Descent));
        // A font size spans ascent to descent: at 2384 (= 1901 + 483) an advance is its hmtx value in font units.
        Assert.Equal(651, regular.Advance(' ', 2384), 3);
        Assert.Equal(1303, regular.Advance('0', 2384), 3);
        // An advance scales as units * size / 2384, so '0' at 54 is 1303 * 54 / 2384, about 29.51.
        // The ten digits together must equal ten zeros, which keeps numbers from changing width as
        // they count.
        Assert.Equal(regular.Advance('0', 54) * 10, "2147483647".Sum(c => regular.Advance(c, 54)), 3);
        Assert.True(Read(Bold).Advance('W', 40) > regular.Advance('W', 40));
        Assert.Equal(1901f / 2384, regular.AscentRatio, 5);
        Assert.True(regular.HasGlyph('Ж') && regular.HasGlyph('₽') && regular.HasGlyph(0x1D538), "Cyrillic, the rouble sign and a plane-1 letter are in the face.");
        Assert.False(regular.HasGlyph(0xE000));
        // A codepoint without a glyph still has a width, the same one that codepoint 0 gets.
        Assert.Equal(regular.Advance(0, 30), regular.Advance(0xE000, 30));
    }

    [Fact]
    public void A_no_break_space_is_as_wide_as_a_space_and_does_not_break_the_line()
    {
        var fonts = new FontMeasurer(Read(Regular), Read(Bold));
        foreach (bool bold in new[] { false, true })
            Assert.Equal(fonts.Advance(' ', 40, bold), fonts.Advance('\u00A0', 40, bold), 4);

        var options = new TextLayoutOptions { Width = 1000, Height = 200, Alignment = TextAlign.Left };
        // At width 1000 both strings stay on one line, so ContentWidth compares the whole text.
        float spaced = TextLayout.Build(RichText.Parse("12 345", 40), options, fonts).ContentWidth;
        float joined = TextLayout.Build(RichText.Parse("12\u00A0345", 40), options, fonts).ContentWidth;
        Assert.Equal(spaced, joined, 3);
        // Four digits wide: "12" and "345" fit on lines of their own, but five digits and a space
        // do not fit on one.
        var narrow = options with { Width = fonts.Advance('1', 40, false) * 4 };
        Assert.Equal(new[] { "12", "345" }, TextLayout.Build(RichText.Parse("12 345", 40), narrow, fonts).Lines);
        // The joined number has no place to break and is too wide at size 40, so ShrinkToFit is
        // what lets it stay on one line.
        Assert.Single(TextLayout.Build(RichText.Parse("12\u00A0345", 40), narrow with { ShrinkToFit = true }, fonts).Lines);
    }

    [Theory]
    [InlineData(0x1F600)] // an emoji the face lacks
    [InlineData(0x0460)] // a historic Cyrillic letter the face has but the window does not rasterise
    public void A_character_the_window_does_not_rasterise_is_measured_as_the_question_mark_it_is_drawn_as(int codepoint)
    {
        var fonts = new FontMeasurer(Read(Regular), Read(Bold));
        Assert.Equal(fonts.Advance('?', 40, true), fonts.Advance(codepoint, 40, true));
        // Measuring and drawing have to agree on the substitute, otherwise the text would take up
        // a different width than the layout reserved. The next line is the counter-check: a letter
        // that is rasterised maps to itself.
        Assert.Equal('?', GlyphSet.Drawn(codepoint));
        Assert.Equal('Ж', GlyphSet.Drawn('Ж'));
    }

    [Fact]
    public void Layout_wraps_and_shrinks_by_the_real_widths()
    {
        var fonts = new FontMeasurer(Read(Regular), Read(Bold));
        // "iiii" is far narrower than "WWWW" in a proportional face: a fixed-width guess would treat them alike.
        float box = fonts.Advance('W', 40, false) * 4 + 1;
        var options = new TextLayoutOptions { Width = box, Height = 1000, Alignment = TextAlign.Left };
        Assert.Equal(new[] { "iiii iiii" }, TextLayout.Build(RichText.Parse("iiii iiii", 40), options, fonts).Lines);
        Assert.Equal(new[] { "WWWW", "WWWW" }, TextLayout.Build(RichText.Parse("WWWW WWWW", 40), options, fonts).Lines);

        // With wrapping off, five W need about 5/4 of the box, so only a factor near 0.8 or lower
        // makes them fit.
        var shrunk = TextLayout.Build(RichText.Parse("WWWWW", 40), options with { ShrinkToFit = true, Wrap = false }, fonts);
        Assert.True(shrunk.Shrink < 1 && shrunk.ContentWidth <= box, $"shrink {shrunk.Shrink}, width {shrunk.ContentWidth} in {box}");
    }

    /// <summary>
    /// Each length keeps that many bytes from the start of the regular face; the text only names
    /// the case when the assert fails. The 12-byte header is followed by 16-byte records, so 40
    /// bytes end inside the second record, which covers 28 to 43.
    /// </summary>
    public static TheoryData<string, int> CutShort => new()
    {
        { "empty", 0 },
        { "inside the directory", 40 },
        { "before the tables", 1000 },
        { "halfway", Regular.Length / 2 },
        { "one byte short", Regular.Length - 1 },
    };

    [Theory]
    [MemberData(nameof(CutShort))]
    public void A_cut_short_file_is_refused_with_a_reason(string what, int length)
    {
        var metrics = FontMetrics.Read(Regular.AsSpan(0, length), out var problem);
        Assert.True(metrics == null, what);
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_bytes_and_random_damage_are_refused(int seed)
    {
        // A fixed seed gives the same bytes on each run, so a failing case can be repeated.
        var random = new Random(seed);
        var noise = new byte[Regular.Length];
        random.NextBytes(noise);
        Assert.Null(FontMetrics.Read(noise, out _));

        // Random bytes behind a real directory, and a few bytes changed inside a table.
        var behind = (byte[])noise.Clone();
        // Keeps the 12-byte header and 20 records of 16 bytes, 332 bytes in all. The records then
        // describe tables whose content is noise.
        Regular.AsSpan(0, 12 + 20 * 16).CopyTo(behind);
        Assert.Null(FontMetrics.Read(behind, out _));
        var flipped = (byte[])Regular.Clone();
        // Starting at 400 leaves those 332 bytes alone. The upper bound of Next is exclusive, so
        // the XOR value is 1 to 255 and never leaves the byte as it was.
        for (int i = 0; i < 3; i++) flipped[random.Next(400, flipped.Length)] ^= (byte)random.Next(1, 256);
        Assert.Null(FontMetrics.Read(flipped, out var problem));
        Assert.Contains("checksum", problem);
    }

    /// <summary>Damage the checksums would not see (they are corrected), which a native loader would follow out of bounds or forever.</summary>
    [Theory]
    [InlineData("glyph past the table", "outside the glyf table")]
    [InlineData("composite made of itself", "made of itself")]
    [InlineData("character map to a missing glyph", "does not exist")]
    [InlineData("no glyf table", "no 'glyf' table")]
    public void Structural_damage_with_correct_checksums_is_refused(string damage, string reason)
    {
        var font = (byte[])Regular.Clone();
        var head = Table(font, "head");
        var loca = Table(font, "loca");
        var glyf = Table(font, "glyf");
        var maxp = Table(font, "maxp");
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(maxp.Offset + 4));
        // The loca arithmetic below steps by four bytes, which holds only for this format. A face
        // with short offsets would stop here instead of being damaged in the wrong place.
        Assert.Equal(1, BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(head.Offset + 50))); // long offsets
        switch (damage)
        {
            case "glyph past the table":
                // loca has one entry more than there are glyphs. The last one is the end of the
                // last glyph, which now lies 100 bytes beyond glyf.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca.Offset + glyphs * 4), (uint)glyf.Length + 100);
                Fix(font, loca);
                break;
            case "composite made of itself":
                // A negative contour count marks a glyph built from other glyphs.
                int composite = Enumerable.Range(0, glyphs).First(g => GlyphContours(font, loca, glyf, g) < 0);
                int at = glyf.Offset + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca.Offset + composite * 4));
                // The glyph header takes 10 bytes and the component flags 2, so the component's
                // glyph index is at 12. Writing the glyph's own index there makes following it
                // endless.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 12), (ushort)composite);
                Fix(font, glyf);
                break;
            case "character map to a missing glyph":
                var cmap = Table(font, "cmap");
                // Every subtable points into the glyphs: lowering the glyph count leaves some pointing past it.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(maxp.Offset + 4), 300);
                // The count of horizontal metrics may not exceed the glyph count, so it is lowered
                // too. Otherwise the file could be refused for that mismatch and not for the
                // character map.
                var hhea = Table(font, "hhea");
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(hhea.Offset + 34), 300);
                Fix(font, maxp);
                Fix(font, hhea);
                Assert.True(cmap.Length > 0);
                break;
            case "no glyf table":
                // Only the tag in the directory changes, to "xlyf". The table data and its
                // checksum still match, so no Fix is needed.
                font[glyf.Record] = (byte)'x';
                break;
        }
        Assert.Null(FontMetrics.Read(font, out var problem));
        // The reason shows that the intended check refused the file, and not an earlier one.
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Packaged_fonts_stand_in_for_each_other_and_log_why()
    {
        var good = Path.Combine(_folder, "good.ttf");
        var cut = Path.Combine(_folder, "cut.ttf");
        File.WriteAllBytes(good, Bold);
        File.WriteAllBytes(cut, Regular.AsSpan(0, 5000).ToArray());

        var (regular, bold) = PackagedFonts.Pair(FontFace.Open(cut), FontFace.Open(good));
        // The same object serves both weights when one face cannot be opened.
        Assert.Same(bold, regular);
        Assert.Equal(good, regular!.Path);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cut.ttf") && e.Message.Contains("damaged"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Regular text is drawn with the bold face"));
        Assert.Null(FontFace.Open(Path.Combine(_folder, "missing.ttf")));
    }

    /// <summary>
    /// Record is where the table's 16-byte directory entry starts, Offset where its data starts,
    /// both counted from the start of the file.
    /// </summary>
    private readonly record struct TableAt(int Record, int Offset, int Length);

    private static TableAt Table(byte[] font, string tag)
    {
        // The table count is at byte 4 and the records start at 12, so record 2 is at 44. Within a
        // record the tag is at 0, the checksum at 4, the offset at 8 and the length at 12.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) != tag) continue;
            return new TableAt(record, (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)),
                (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)));
        }
        throw new InvalidOperationException($"No {tag} table.");
    }

    /// <summary>Writes the table's checksum back into its record, so only the structural damage remains.</summary>
    private static void Fix(byte[] font, TableAt table)
    {
        // The checksum is the sum of the table's big-endian 32-bit words, and overflow simply
        // wraps. Call this after the last edit to the table, or the stored sum is stale.
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            // Bytes past the end count as zero, so a last word with only AB CD left is added as
            // ABCD0000.
            for (int b = 0; b < 4; b++) word = (word << 8) | (i + b < table.Length ? font[table.Offset + i + b] : 0u);
            sum += word;
        }
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(table.Record + 4), sum);
    }

    private static int GlyphContours(byte[] font, TableAt loca, TableAt glyf, int glyph)
    {
        uint start = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca.Offset + glyph * 4));
        uint end = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca.Offset + glyph * 4 + 4));
        // Equal offsets mean a glyph without data, such as a blank. Reading there would return the
        // header of the next glyph, so it counts as 0 contours.
        return end > start ? BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(glyf.Offset + (int)start)) : 0;
    }
}
