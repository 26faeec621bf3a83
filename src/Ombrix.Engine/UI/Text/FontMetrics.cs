/*
 * Turns the bytes of a TrueType file into a glyph lookup and advance widths, refusing the file if
 * a check fails. Read runs a Reader over the bytes: the table directory comes first, because every
 * later step works on the table slices it stores, then the header values, the glyph outlines and
 * the character map. A failed check throws DamagedFont, which Read turns into null plus a reason.
 * The finished object keeps only numbers and two arrays, so GlyphIndex and Advance never go back
 * to the file bytes and rely on what the Reader has already proved.
 */
using System.Buffers.Binary;

namespace Ombrix.Engine;

/// <summary>
/// The horizontal metrics of one TrueType face, read from its own tables (head, hhea, maxp, hmtx, cmap), so
/// text can be measured without a renderer. Sizes follow the rasteriser the desktop renderer uses: a font
/// size is the height from the face's ascent to its descent (hhea), not its em, so advances are
/// hmtx advance * size / (ascent - descent). Reading a face checks the whole file first (table directory,
/// checksums, glyph outlines, character map): a damaged file is refused with a reason instead of being handed
/// to a native loader that would read past its end.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>
    /// The last Unicode codepoint; a format 12 group that ends above it is refused.
    /// </summary>
    private const uint MaxCodepoint = 0x10FFFF;
    /// <summary>
    /// Limits the recursion through composite glyphs: a part at depth 16 is still checked, one at
    /// depth 17 refuses the font.
    /// </summary>
    private const int MaxCompositeDepth = 16;

    /// <summary>A run of consecutive codepoints mapped to consecutive glyphs.</summary>
    private readonly record struct Range(uint Start, uint End, uint FirstGlyph);

    /// <summary>
    /// Sorted by codepoint and without overlaps, which the binary search in GlyphIndex needs.
    /// ReadFormat12 and RangeBuilder.Add both refuse input that breaks this order.
    /// </summary>
    private readonly Range[] _ranges;
    /// <summary>
    /// One entry per horizontal metric, at least one, and often fewer than GlyphCount.
    /// </summary>
    private readonly ushort[] _advances;

    private FontMetrics(int unitsPerEm, int ascent, int descent, int glyphCount, Range[] ranges, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        GlyphCount = glyphCount;
        _ranges = ranges;
        _advances = advances;
    }

    /// <summary>
    /// Between 16 and 16384 once read. Advance does not use it, as it scales by ascent minus
    /// descent.
    /// </summary>
    public int UnitsPerEm { get; }

    /// <summary>The hhea ascent in font units (above the baseline).</summary>
    public int Ascent { get; }

    /// <summary>The hhea descent in font units (negative: below the baseline).</summary>
    public int Descent { get; }

    public int GlyphCount { get; }

    /// <summary>Distance from a line's top to its baseline, as a fraction of the font size.</summary>
    public float AscentRatio => (float)Ascent / (Ascent - Descent);

    /// <summary>The glyph a codepoint maps to; 0 (the missing-glyph box) when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        // A negative codepoint becomes a huge unsigned value that lies above every range, so it
        // ends as glyph 0.
        uint cp = (uint)codepoint;
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            // With a run U+0041 to U+005A starting at glyph 36, U+0043 gives 36 + 2 = 38.
            int mid = (lo + hi) >> 1;
            var r = _ranges[mid];
            if (cp < r.Start) hi = mid - 1;
            else if (cp > r.End) lo = mid + 1;
            else return (int)(r.FirstGlyph + (cp - r.Start));
        }
        return 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="size"/> (same units as size).</summary>
    public float Advance(int codepoint, float size)
    {
        // A zero or negative size takes no room instead of moving the pen backwards.
        if (size <= 0) return 0;
        int glyph = GlyphIndex(codepoint);
        // Glyphs past the last metric share its advance, as hmtx defines for fixed-width tails:
        // with 3 advances, glyph 7 uses entry 2.
        int advance = _advances[Math.Min(glyph, _advances.Length - 1)];
        // With ascent 1900 and descent -500 the height is 2400, so an advance of 1200 at size 36
        // is 18. The divisor is above zero because the Reader refuses other faces.
        return advance * size / (Ascent - Descent);
    }

    /// <summary>Checks a whole TrueType file and reads its metrics; null with <paramref name="problem"/> set when it is damaged.</summary>
    public static FontMetrics? Read(ReadOnlySpan<byte> data, out string? problem)
    {
        try
        {
            var result = new Reader(data).Read();
            problem = null;
            return result;
        }
        catch (DamagedFont e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Several reads have no length check of their own, such as the glyph count in maxp or
            // the flags of an outline. They rely on the span throwing at its end and on this
            // handler reporting it as damage.
            problem = "a table is cut short";
        }
        return null;
    }

    /// <summary>
    /// Its message is a clause about the font, without a full stop, because FontFace.Open puts it
    /// in the middle of a log line.
    /// </summary>
    private sealed class DamagedFont(string message) : Exception(message);

    /// <summary>
    /// Holds slices of the caller's bytes, not copies, so it must be a ref struct and live only
    /// during the read. What outlasts it is copied into arrays.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private ReadOnlySpan<byte> _head, _hhea, _maxp, _hmtx, _cmap, _loca, _glyf;

        public Reader(ReadOnlySpan<byte> data) => _data = data;

        public FontMetrics Read()
        {
            // Must run first: until then all table slices are empty.
            ReadDirectory();
            // The length check covers the later reads at offsets 18 and 50; the constant is the
            // magic number the format fixes in head.
            if (_head.Length < 54 || U32(_head, 12) != 0x5F0F3CF5) throw new DamagedFont("its head table is not a TrueType head");
            int unitsPerEm = U16(_head, 18);
            if (unitsPerEm is < 16 or > 16384) throw new DamagedFont($"its units per em ({unitsPerEm}) are out of range");
            int locFormat = I16(_head, 50);
            if (locFormat is not (0 or 1)) throw new DamagedFont($"its glyph location format ({locFormat}) is unknown");

            int glyphCount = U16(_maxp, 4);
            if (glyphCount == 0) throw new DamagedFont("it has no glyphs");

            if (_hhea.Length < 36) throw new DamagedFont("its hhea table is cut short");
            int ascent = I16(_hhea, 4), descent = I16(_hhea, 6);
            if (ascent - descent <= 0) throw new DamagedFont($"its ascent ({ascent}) and descent ({descent}) leave no height");
            int metricCount = U16(_hhea, 34);
            if (metricCount == 0 || metricCount > glyphCount) throw new DamagedFont($"it has {metricCount} horizontal metrics for {glyphCount} glyphs");
            // hmtx holds 4 bytes (advance and side bearing) per metric, then a 2-byte bearing for
            // each remaining glyph: 3 metrics for 10 glyphs need 12 + 14 = 26 bytes.
            if (_hmtx.Length < metricCount * 4 + (glyphCount - metricCount) * 2) throw new DamagedFont("its hmtx table is cut short");
            var advances = new ushort[metricCount];
            for (int i = 0; i < metricCount; i++) advances[i] = U16(_hmtx, i * 4);

            // Yields no value for the metrics; it only refuses fonts with broken outlines.
            CheckGlyphs(glyphCount, locFormat);
            var ranges = ReadCharacterMap(glyphCount);
            return new FontMetrics(unitsPerEm, ascent, descent, glyphCount, ranges, advances);
        }

        private void ReadDirectory()
        {
            if (_data.Length < 12) throw new DamagedFont("it is shorter than a table directory");
            uint version = U32(_data, 0);
            if (version != 0x00010000 && version != 0x74727565) throw new DamagedFont("it is not a TrueType font");
            int tables = U16(_data, 4);
            // A 12-byte header is followed by 16 bytes per table, so 12 tables need 204 bytes.
            if (tables == 0 || 12 + tables * 16 > _data.Length) throw new DamagedFont($"its directory of {tables} tables is cut short");
            for (int i = 0; i < tables; i++)
            {
                var record = _data.Slice(12 + i * 16, 16);
                uint offset = U32(record, 8), length = U32(record, 12);
                // Added as 64-bit values, since a 32-bit sum could wrap round to a small number
                // and pass. Once this holds, both values fit the int casts below.
                if ((ulong)offset + length > (ulong)_data.Length)
                    throw new DamagedFont($"its '{Tag(record)}' table reaches past the end of the file");
                var table = _data.Slice((int)offset, (int)length);
                bool isHead = Tag(record) == "head";
                // Checked for every table in the directory, including those the switch does not
                // keep.
                if (Checksum(table, isHead) != U32(record, 4)) throw new DamagedFont($"its '{Tag(record)}' table fails its checksum");
                switch (Tag(record))
                {
                    case "head": _head = table; break;
                    case "hhea": _hhea = table; break;
                    case "maxp": _maxp = table; break;
                    case "hmtx": _hmtx = table; break;
                    case "cmap": _cmap = table; break;
                    case "loca": _loca = table; break;
                    case "glyf": _glyf = table; break;
                }
            }
            // A table that is absent and one that is present but empty both have length 0 and are
            // refused alike.
            foreach (var (name, table) in new[] { ("head", _head.Length), ("hhea", _hhea.Length), ("maxp", _maxp.Length),
                         ("hmtx", _hmtx.Length), ("cmap", _cmap.Length), ("loca", _loca.Length), ("glyf", _glyf.Length) })
                if (table == 0) throw new DamagedFont($"it has no '{name}' table");
        }

        /// <summary>Every glyph's outline lies inside its slot and every composite refers to real glyphs, without cycles.</summary>
        private void CheckGlyphs(int glyphCount, int locFormat)
        {
            int entry = locFormat == 0 ? 2 : 4;
            // One entry more than there are glyphs, because a glyph ends where the next entry
            // starts.
            if (_loca.Length < (glyphCount + 1) * entry) throw new DamagedFont("its loca table is cut short");
            var state = new byte[glyphCount]; // 0 unchecked, 1 being checked, 2 good
            for (int g = 0; g < glyphCount; g++) CheckGlyph(g, locFormat, glyphCount, state, 0);
        }

        /// <summary>
        /// Checks one glyph and, through CheckCompositeGlyph, the parts it is built from. The state
        /// array is shared by the whole pass, so a part used by many glyphs is checked once.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private void CheckGlyph(int glyph, int locFormat, int glyphCount, byte[] state, int depth)
        {
            if (state[glyph] == 2) return;
            // State 1 here means the glyph was reached again while its own parts are still being
            // checked, as in 5 to 8 to 5.
            if (state[glyph] == 1 || depth > MaxCompositeDepth) throw new DamagedFont($"glyph {glyph} is made of itself");
            state[glyph] = 1;
            // The short format stores half the byte offset: an entry of 100 means byte 200.
            long start = locFormat == 0 ? U16(_loca, glyph * 2) * 2L : U32(_loca, glyph * 4);
            long end = locFormat == 0 ? U16(_loca, glyph * 2 + 2) * 2L : U32(_loca, glyph * 4 + 4);
            if (end < start || end > _glyf.Length) throw new DamagedFont($"glyph {glyph} lies outside the glyf table");
            // Equal offsets mean a glyph without an outline, such as a space, which is valid.
            if (end > start)
            {
                // Every outline starts with 10 bytes: the contour count and four bounding box
                // values. A negative count marks a composite.
                if (end - start < 10) throw new DamagedFont($"glyph {glyph} is cut short");
                var outline = _glyf.Slice((int)start, (int)(end - start));
                int contours = I16(outline, 0);
                if (contours >= 0) CheckSimpleGlyph(glyph, outline, contours);
                else CheckCompositeGlyph(glyph, outline, locFormat, glyphCount, state, depth);
            }
            state[glyph] = 2;
        }

        /// <summary>
        /// Walks the contour ends, instructions and flags to work out how many coordinate bytes
        /// must follow, without reading the coordinates themselves.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private static void CheckSimpleGlyph(int glyph, ReadOnlySpan<byte> outline, int contours)
        {
            int p = 10;
            int points = 0;
            for (int c = 0; c < contours; c++)
            {
                // Each contour stores the index of its last point, so ends of 3 and 7 give 4 and
                // then 8 points.
                int last = U16(outline, p + c * 2) + 1;
                if (last <= points && c > 0) throw new DamagedFont($"glyph {glyph} has contours out of order");
                points = last;
            }
            p += contours * 2;
            // Skips the instructions, whose 2-byte length comes first.
            p += 2 + U16(outline, p);
            int coordinates = 0;
            for (int i = 0; i < points;)
            {
                byte flag = outline[p++];
                // Bit 8 says the next byte counts further points with the same flag. Flag 42 (2 +
                // 8 + 32) followed by 3 covers 4 points with one x byte and no y byte each, so it
                // adds 4.
                int repeat = (flag & 8) != 0 ? outline[p++] + 1 : 1;
                // A coordinate takes one byte when short, none when it repeats the previous value,
                // else two.
                int x = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
                int y = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
                coordinates += (x + y) * repeat;
                i += repeat;
            }
            if (p + coordinates > outline.Length) throw new DamagedFont($"glyph {glyph} is cut short");
        }

        private void CheckCompositeGlyph(int glyph, ReadOnlySpan<byte> outline, int locFormat, int glyphCount, byte[] state, int depth)
        {
            int p = 10;
            int flags;
            do
            {
                flags = U16(outline, p);
                int part = U16(outline, p + 2);
                if (part >= glyphCount) throw new DamagedFont($"glyph {glyph} refers to glyph {part}, which does not exist");
                // Steps over the flags, part index and two offsets, then the optional scale of
                // one, two or four 2-byte values. Flags 0x29 give 4 + 4 + 2 = 10 bytes, with
                // another part to follow.
                p += 4 + ((flags & 1) != 0 ? 4 : 2);
                p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (p > outline.Length) throw new DamagedFont($"glyph {glyph} is cut short");
                CheckGlyph(part, locFormat, glyphCount, state, depth + 1);
            } while ((flags & 0x20) != 0);
        }

        /// <summary>
        /// The Unicode map: every Unicode subtable is checked (the native loader may pick any of them) and the
        /// fullest one is read: a format 12 map when the face has one, else format 4.
        /// </summary>
        private Range[] ReadCharacterMap(int glyphCount)
        {
            int count = U16(_cmap, 2);
            if (4 + count * 8 > _cmap.Length) throw new DamagedFont("its cmap table is cut short");
            Range[]? best = null;
            int bestFormat = 0;
            for (int i = 0; i < count; i++)
            {
                int platform = U16(_cmap, 4 + i * 8), encoding = U16(_cmap, 6 + i * 8);
                // Platform 0 is Unicode; on platform 3 (Windows), encoding 1 covers the basic
                // plane and 10 the full range.
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode) continue;
                uint offset = U32(_cmap, 8 + i * 8);
                if (offset >= _cmap.Length) throw new DamagedFont("a cmap subtable lies outside its table");
                var sub = _cmap[(int)offset..];
                int format = U16(sub, 0);
                Range[] ranges = format switch
                {
                    4 => ReadFormat4(sub, glyphCount),
                    12 => ReadFormat12(sub, glyphCount),
                    _ => throw new DamagedFont($"its Unicode cmap has format {format}, which is not read"),
                };
                // The first Unicode subtable stands unless a format 12 one follows; a later one of
                // the same format does not replace it.
                if (best == null || (format == 12 && bestFormat != 12))
                {
                    best = ranges;
                    bestFormat = format;
                }
            }
            return best ?? throw new DamagedFont("it has no Unicode character map");
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private static Range[] ReadFormat4(ReadOnlySpan<byte> sub, int glyphCount)
        {
            int length = U16(sub, 2);
            if (length > sub.Length) throw new DamagedFont("its cmap subtable is cut short");
            // Cuts the slice to the declared length, so glyph reads below cannot run into the next
            // subtable.
            sub = sub[..length];
            int segments = U16(sub, 6) / 2;
            // Four parallel arrays, with 2 padding bytes after the first. Two segments put them at
            // 14, 20, 24 and 28, and need 32 bytes in all.
            int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
            if (rangeOffsets + segments * 2 > sub.Length) throw new DamagedFont("its cmap subtable is cut short");
            var map = new RangeBuilder();
            for (int s = 0; s < segments; s++)
            {
                int start = U16(sub, starts + s * 2), end = U16(sub, ends + s * 2);
                int delta = I16(sub, deltas + s * 2), rangeOffset = U16(sub, rangeOffsets + s * 2);
                if (end < start) throw new DamagedFont("its cmap has a segment that ends before it starts");
                for (int c = start; c <= end; c++)
                {
                    // U+FFFF belongs to the segment that closes the table and is not mapped.
                    if (c == 0xFFFF) break;
                    int glyph;
                    // Added modulo 65536: U+0020 with delta -29 gives glyph 3.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The offset counts from the position of its own word in the table. With
                        // that array at 28, segment 1, offset 2 and the third codepoint, this is
                        // 28 + 2 + 2 + 4 = 36.
                        int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = U16(sub, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph >= glyphCount) throw new DamagedFont($"its cmap maps U+{c:X4} to glyph {glyph}, which does not exist");
                    // Glyph 0 is left out, as GlyphIndex returns 0 for unmapped codepoints anyway.
                    if (glyph != 0) map.Add((uint)c, (uint)glyph);
                }
            }
            return map.ToArray();
        }

        private static Range[] ReadFormat12(ReadOnlySpan<byte> sub, int glyphCount)
        {
            uint length = U32(sub, 4);
            if (length > sub.Length) throw new DamagedFont("its cmap subtable is cut short");
            uint groups = U32(sub, 12);
            // Bounds the group count by the subtable's length before the array is allocated; the
            // 64-bit product cannot wrap.
            if (16 + (ulong)groups * 12 > length) throw new DamagedFont("its cmap subtable is cut short");
            var ranges = new Range[groups];
            for (int g = 0; g < groups; g++)
            {
                uint start = U32(sub, 16 + g * 12), end = U32(sub, 20 + g * 12), first = U32(sub, 24 + g * 12);
                if (end < start || end > MaxCodepoint || (g > 0 && start <= ranges[g - 1].End))
                    throw new DamagedFont("its cmap groups are out of order");
                // Checks the group's last glyph: 10 codepoints from glyph 95 reach 104, so at
                // least 105 glyphs are needed.
                if ((ulong)first + (end - start) >= (ulong)glyphCount) throw new DamagedFont("its cmap maps to glyphs that do not exist");
                ranges[g] = new Range(start, end, first);
            }
            return ranges;
        }

        /// <summary>TrueType checksum: the sum of the table's big-endian 32-bit words, zero-padded; head's adjustment counts as zero.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
        {
            // The sum is meant to wrap modulo 2^32.
            uint sum = 0;
            int whole = table.Length & ~3;
            for (int i = 0; i < whole; i += 4)
                if (!(isHead && i == 8)) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
            if (whole < table.Length)
            {
                uint last = 0;
                // Left-over bytes fill the word from its high end: 0x12 0x34 count as 0x12340000.
                for (int i = whole; i < table.Length; i++) last |= (uint)table[i] << (24 - 8 * (i - whole));
                sum += last;
            }
            return sum;
        }

        /// <summary>
        /// Bytes outside printable ASCII become '?', since the tag also goes into the problem text.
        /// </summary>
        private static string Tag(ReadOnlySpan<byte> record)
        {
            Span<char> chars = stackalloc char[4];
            for (int i = 0; i < 4; i++) chars[i] = record[i] is >= 0x20 and < 0x7F ? (char)record[i] : '?';
            return new string(chars);
        }
    }

    /// <summary>
    /// TrueType numbers are big-endian. These helpers throw when the value would pass the end of
    /// the span, which Read reports as a table cut short.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    private static short I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[at..]);

    /// <summary>Collects codepoint-to-glyph pairs in rising order into runs.</summary>
    private sealed class RangeBuilder
    {
        private readonly List<Range> _ranges = new();

        public void Add(uint codepoint, uint glyph)
        {
            if (_ranges.Count > 0)
            {
                var last = _ranges[^1];
                if (codepoint <= last.End) throw new DamagedFont("its cmap segments overlap");
                // The run grows only when both codepoint and glyph go up by one: U+0041 to 36 and
                // U+0042 to 37 share a run, while U+0043 to 50 starts a new one.
                if (codepoint == last.End + 1 && glyph == last.FirstGlyph + (codepoint - last.Start))
                {
                    _ranges[^1] = last with { End = codepoint };
                    return;
                }
            }
            _ranges.Add(new Range(codepoint, codepoint, glyph));
        }

        public Range[] ToArray() => _ranges.ToArray();
    }
}
