using System.Buffers.Binary;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// The UI font, rasterised at the pixel sizes text is drawn at so it stays crisp at any window size. Sizes
/// are rounded into buckets (exact up to 32 px, then coarser) and a bucket unused for a while is freed.
/// Measurements come from the same bucket a glyph is drawn from, so layout and drawing agree. Rasterising
/// a bucket takes milliseconds, so a frame spends at most <see cref="LoadBudgetMs"/> on it (a font size
/// animation would stutter otherwise); until its bucket is ready, text borrows the nearest loaded one.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const int MaxBucket = 128;
    private const double EvictAfterSeconds = 30;
    private const double LoadBudgetMs = 12;
    private const int ReferenceSize = 32;

    private sealed class Entry
    {
        public Font Font;
        public int Size;
        public double LastUsed;
        public bool IsDefault;
        public readonly Dictionary<int, float> Advances = new();
    }

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly int[] _codepoints = BuildCodepoints();
    private readonly Dictionary<(bool Bold, int Size), Entry> _entries = new();
    private double _lastEvictCheck;
    private double _loadMsThisFrame;

    public FontLibrary(string? regularPath, string? boldPath)
    {
        _regularPath = regularPath;
        _boldPath = boldPath ?? regularPath;
        AscentRatio = ReadAscentRatio(_regularPath) ?? 0.8f;
    }

    public float AscentRatio { get; }

    public int LoadedCount => _entries.Count;

    /// <summary>Changes whenever a size is rasterised, so layouts measured with a stand-in are redone.</summary>
    public int Generation { get; private set; }

    /// <summary>Finds the packaged fonts, or the system's DejaVu fonts in a development checkout.</summary>
    public static FontLibrary CreateDefault()
    {
        var regular = Resources.FindFile("Fonts/DejaVuSans", ".ttf");
        var bold = Resources.FindFile("Fonts/DejaVuSans-Bold", ".ttf");
        if (regular == null)
        {
            const string system = "/usr/share/fonts/truetype/dejavu/";
            if (File.Exists(system + "DejaVuSans.ttf"))
            {
                Log.Info("Packaged font missing; using the system's DejaVu Sans (development fallback).");
                regular = system + "DejaVuSans.ttf";
                bold ??= File.Exists(system + "DejaVuSans-Bold.ttf") ? system + "DejaVuSans-Bold.ttf" : null;
            }
            else
            {
                Log.Error("No UI font found (Resources/Fonts/DejaVuSans.ttf); text falls back to Raylib's built-in ASCII font.");
            }
        }
        return new FontLibrary(regular, bold);
    }

    /// <summary>The pixel size fonts are rasterised at for text drawn at <paramref name="pixelSize"/>.</summary>
    public static int BucketFor(float pixelSize)
    {
        int s = (int)MathF.Round(pixelSize);
        if (s <= 32) return Math.Max(6, s);
        if (s <= 64) return (s + 1) / 2 * 2;
        return Math.Min(MaxBucket, (s + 2) / 4 * 4);
    }

    /// <summary>The font to draw <paramref name="pixelSize"/> text with.</summary>
    public Font Get(float pixelSize, bool bold) => EntryFor(pixelSize, bold).Font;

    /// <summary>
    /// Measures with the size's own bucket when it is loaded, else with a reference size scaled: measuring
    /// never rasterises (shrink-to-fit tries many sizes), drawing does, and a load relayouts the text.
    /// </summary>
    public unsafe float Advance(int codepoint, float size, bool bold)
    {
        if (size <= 0) return 0;
        if (!_entries.TryGetValue((bold, BucketFor(size)), out var entry)) entry = EntryFor(ReferenceSize, bold);
        if (!entry.Advances.TryGetValue(codepoint, out var advance))
        {
            int index = Raylib.GetGlyphIndex(entry.Font, codepoint);
            var glyph = entry.Font.Glyphs[index];
            advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : entry.Font.Recs[index].Width;
            entry.Advances[codepoint] = advance;
        }
        return advance * size / entry.Font.BaseSize;
    }

    /// <summary>Starts a frame's budget for rasterising new sizes.</summary>
    public void BeginFrame() => _loadMsThisFrame = 0;

    /// <summary>Frees buckets that have not been drawn with for a while (window resizes leave many behind).</summary>
    public void EvictUnused()
    {
        double now = Raylib.GetTime();
        if (now - _lastEvictCheck < 5) return;
        _lastEvictCheck = now;
        foreach (var (key, entry) in _entries.ToArray())
        {
            if (now - entry.LastUsed < EvictAfterSeconds) continue;
            if (!entry.IsDefault) Raylib.UnloadFont(entry.Font);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (!entry.IsDefault) Raylib.UnloadFont(entry.Font);
        _entries.Clear();
    }

    private Entry EntryFor(float pixelSize, bool bold)
    {
        int bucket = BucketFor(pixelSize);
        var key = (bold, bucket);
        if (!_entries.TryGetValue(key, out var entry))
        {
            if (_loadMsThisFrame >= LoadBudgetMs && Nearest(bold, bucket) is { } standIn)
            {
                standIn.LastUsed = Raylib.GetTime();
                return standIn;
            }
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            entry = Load(bold ? _boldPath : _regularPath, bucket);
            _loadMsThisFrame += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            _entries[key] = entry;
            Generation++;
        }
        entry.LastUsed = Raylib.GetTime();
        return entry;
    }

    /// <summary>The loaded bucket closest to <paramref name="size"/>, preferring a larger one (it scales down cleanly).</summary>
    private Entry? Nearest(bool bold, int size)
    {
        Entry? best = null;
        foreach (var ((b, s), e) in _entries)
        {
            if (b != bold) continue;
            if (best == null) { best = e; continue; }
            bool larger = s >= size, bestLarger = best.Size >= size;
            if (larger != bestLarger ? larger : Math.Abs(s - size) < Math.Abs(best.Size - size)) best = e;
        }
        return best;
    }

    private Entry Load(string? path, int size)
    {
        if (path == null || !File.Exists(path)) return new Entry { Font = Raylib.GetFontDefault(), Size = size, IsDefault = true };
        var font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Error($"Font '{path}' could not be loaded at {size} px; using Raylib's built-in font.");
            return new Entry { Font = Raylib.GetFontDefault(), Size = size, IsDefault = true };
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Entry { Font = font, Size = size };
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A, Greek, Cyrillic and the typographic marks the game's texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var set = new SortedSet<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++) set.Add(c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x370, 0x3FF);
        Range(0x400, 0x4FF);
        // Historic Cyrillic letters and combining marks: no living language writes them, and some are
        // taller than a glyph cell (Raylib warns at every size).
        for (int c = 0x460; c <= 0x489; c++) set.Remove(c);
        foreach (var c in "…₽•–—«»“”„‘’№€×✓") set.Add(c);
        return set.ToArray();
    }

    /// <summary>
    /// Raylib puts the baseline at ascent / (ascent - descent) of the pixel size, from the hhea table; read
    /// it so mixed sizes line up exactly.
    /// </summary>
    private static float? ReadAscentRatio(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var data = File.ReadAllBytes(path);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                int record = 12 + i * 16;
                if (data[record] != 'h' || data[record + 1] != 'h' || data[record + 2] != 'e' || data[record + 3] != 'a') continue;
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
                short ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset + 4));
                short descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset + 6));
                return ascent - descent > 0 ? (float)ascent / (ascent - descent) : null;
            }
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warning($"Font metrics of '{path}' could not be read: {e.Message}");
        }
        return null;
    }
}
