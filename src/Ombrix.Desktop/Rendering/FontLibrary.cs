using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// The UI font, rasterised at the pixel sizes text is drawn at so it stays crisp at any window size. Sizes
/// are rounded into buckets (exact up to 32 px, then coarser) and a bucket unused for a while is freed.
/// Text is measured with the faces' own metrics (the engine's <see cref="FontMetrics"/>), the same widths a
/// headless layout gets; glyphs are drawn at the layout's positions, so drawing never drifts from measuring.
/// Rasterising a bucket takes milliseconds, so a frame spends at most <see cref="LoadBudgetMs"/> on it (a
/// font size animation would stutter otherwise); until its bucket is ready, text borrows the nearest one.
/// An atlas holds printable ASCII and the characters drawn at its size, and grows before a text with a new
/// one is drawn: the whole glyph set (some 700 characters) took megabytes an atlas on the software GL, and
/// its glyph images as much again in Raylib's font, though a screen draws a few dozen of them. ASCII is
/// always in: Raylib sizes an atlas from its glyphs' area, and for a handful of large glyphs it guesses an
/// atlas narrower than one glyph and writes past it.
/// Only files that passed their checks reach Raylib; a face Raylib still refuses is replaced by the other
/// packaged face, and by Raylib's built-in font only when neither can be drawn.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const int MaxBucket = 128;
    private const double EvictAfterSeconds = 30;
    private const double LoadBudgetMs = 12;

    private sealed class Entry
    {
        public Font Font;
        public int Size;
        public double LastUsed;
        public bool IsDefault;
        /// <summary>The characters in the atlas; null for Raylib's built-in font.</summary>
        public HashSet<int>? Glyphs;
    }

    private readonly FontFace? _regular;
    private readonly FontFace? _bold;
    private readonly HashSet<FontFace> _refused = new();
    private readonly Dictionary<(bool Bold, int Size), Entry> _entries = new();
    private readonly List<(bool, int)> _stale = new();
    private readonly Dictionary<int, float> _builtInAdvances = new();
    // Characters wanted at each size; kept when a bucket is evicted, so it comes back whole.
    private readonly Dictionary<(bool Bold, int Size), HashSet<int>> _wanted = new();
    private readonly List<(bool, int)> _grown = new();
    private readonly Dictionary<uint, Dictionary<int, int>> _glyphIndices = new();
    // Atlases replaced while a frame is drawn: its commands may still name them until it is sent.
    private readonly List<Font> _retired = new();
    private double _lastEvictCheck;
    private double _loadMsThisFrame;

    public FontLibrary(FontFace? regular, FontFace? bold)
    {
        (_regular, _bold) = PackagedFonts.Pair(regular, bold);
    }

    /// <summary>Opens and checks the two files (a missing or damaged one is logged and replaced by the other).</summary>
    public FontLibrary(string? regularPath, string? boldPath)
        : this(regularPath == null ? null : FontFace.Open(regularPath), boldPath == null ? null : FontFace.Open(boldPath))
    {
    }

    public float AscentRatio => Usable(false)?.Metrics.AscentRatio ?? 0.8f;

    public int LoadedCount => _entries.Count;

    /// <summary>Changes whenever measuring changes (a face was refused), so layouts measured before are redone.</summary>
    public int Generation { get; private set; }

    /// <summary>The face <paramref name="bold"/> text is drawn with; null when only Raylib's built-in font is left.</summary>
    public FontFace? FaceFor(bool bold) => Usable(bold);

    /// <summary>Finds the packaged fonts, or the system's DejaVu fonts in a development checkout.</summary>
    public static FontLibrary CreateDefault()
    {
        var (regular, bold) = OpenDefaultFaces();
        return new FontLibrary(regular, bold);
    }

    /// <summary>
    /// Opens and checks the packaged faces (or the system's DejaVu in a development checkout). Needs no
    /// window, so it can run while the window opens.
    /// </summary>
    public static (FontFace? Regular, FontFace? Bold) OpenDefaultFaces()
    {
        var (regular, bold) = PackagedFonts.Open();
        if (regular != null) return (regular, bold);
        const string system = "/usr/share/fonts/truetype/dejavu/";
        if (File.Exists(system + "DejaVuSans.ttf"))
        {
            Log.Info("No usable packaged font; using the system's DejaVu Sans (development fallback).");
            regular = FontFace.Open(system + "DejaVuSans.ttf");
            bold = File.Exists(system + "DejaVuSans-Bold.ttf") ? FontFace.Open(system + "DejaVuSans-Bold.ttf") : null;
        }
        if (regular == null && bold == null)
            Log.Error("No usable UI font (Resources/Fonts/DejaVuSans.ttf); text falls back to Raylib's built-in ASCII font.");
        return (regular, bold);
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

    /// <summary>The font to draw one glyph with; false when the atlas at hand (a stand-in) lacks it, so nothing wrong is drawn.</summary>
    public bool TryGet(float pixelSize, bool bold, int codepoint, out Font font)
    {
        var entry = EntryFor(pixelSize, bold);
        font = entry.Font;
        return entry.Glyphs == null || entry.Glyphs.Contains(GlyphSet.Drawn(codepoint));
    }

    /// <summary>
    /// Makes sure the atlases hold every glyph of <paramref name="layout"/>, rebuilding each grown atlas
    /// once. Call before drawing the layout; a layout already covered costs one set lookup a glyph.
    /// </summary>
    public void Include(TextLayoutResult layout)
    {
        (bool, int) bucket = default;
        HashSet<int>? wanted = null;
        foreach (var g in layout.Glyphs)
        {
            // A layout's glyphs mostly share one size: look its set up again only when the size changes.
            var glyphBucket = (g.Bold, BucketFor(g.Size));
            if (wanted == null || glyphBucket != bucket) (bucket, wanted) = (glyphBucket, Wanted(g.Bold, glyphBucket.Item2));
            if (wanted.Add(GlyphSet.Drawn(g.Codepoint)) && _entries.ContainsKey(bucket) && !_grown.Contains(bucket)) _grown.Add(bucket);
        }
        if (_grown.Count == 0) return;
        foreach (var key in _grown)
        {
            if (!_entries.Remove(key, out var old)) continue;
            if (!old.IsDefault) _retired.Add(old.Font);
            _entries[key] = Load(key.Item1, key.Item2);
        }
        _grown.Clear();
    }

    /// <summary>Where a codepoint's glyph sits in a font's arrays (Raylib's fallback glyph when it is missing), looked up once per atlas.</summary>
    public unsafe int GlyphIndex(Font font, int codepoint)
    {
        if (!_glyphIndices.TryGetValue(font.Texture.Id, out var indices))
        {
            indices = new Dictionary<int, int>(font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++) indices.TryAdd(font.Glyphs[i].Value, i);
            _glyphIndices[font.Texture.Id] = indices;
        }
        if (!indices.TryGetValue(codepoint, out int index))
        {
            index = Raylib.GetGlyphIndex(font, codepoint);
            indices[codepoint] = index;
        }
        return index;
    }

    /// <summary>Frees the atlases replaced or evicted during the frame, once what it drew with them has been sent.</summary>
    public void EndFrame()
    {
        foreach (var font in _retired) Unload(font);
        _retired.Clear();
    }

    private void Unload(Font font)
    {
        _glyphIndices.Remove(font.Texture.Id);
        Raylib.UnloadFont(font);
        TextureEpoch.Advance(font.Texture.Id);
    }

    /// <summary>
    /// Measures with the face's own advances, as <see cref="FontMeasurer"/> does headless; without a usable
    /// face the built-in font's glyphs are measured.
    /// </summary>
    public unsafe float Advance(int codepoint, float size, bool bold)
    {
        if (size <= 0) return 0;
        codepoint = GlyphSet.Drawn(codepoint);
        if (Usable(bold) is { } face) return face.Metrics.Advance(codepoint, size);
        var font = Raylib.GetFontDefault();
        if (!_builtInAdvances.TryGetValue(codepoint, out var advance))
        {
            int index = Raylib.GetGlyphIndex(font, codepoint);
            var glyph = font.Glyphs[index];
            advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
            _builtInAdvances[codepoint] = advance;
        }
        return advance * size / font.BaseSize;
    }

    /// <summary>Starts a frame's budget for rasterising new sizes.</summary>
    public void BeginFrame() => _loadMsThisFrame = 0;

    /// <summary>Frees buckets that have not been drawn with for a while (window resizes leave many behind).</summary>
    public void EvictUnused()
    {
        double now = Raylib.GetTime();
        if (now - _lastEvictCheck < 5) return;
        _lastEvictCheck = now;
        _stale.Clear();
        foreach (var (key, entry) in _entries)
            if (now - entry.LastUsed >= EvictAfterSeconds) _stale.Add(key);
        foreach (var key in _stale)
        {
            if (!_entries.Remove(key, out var entry)) continue;
            if (!entry.IsDefault) Unload(entry.Font);
        }
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var entry in _entries.Values)
            if (!entry.IsDefault) Unload(entry.Font);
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
            entry = Load(bold, bucket);
            _loadMsThisFrame += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            _entries[key] = entry;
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

    /// <summary>The face asked for, the other one when Raylib refused it, or null when it refused both.</summary>
    private FontFace? Usable(bool bold)
    {
        var own = bold ? _bold : _regular;
        if (own != null && !_refused.Contains(own)) return own;
        var other = bold ? _regular : _bold;
        return other != null && !_refused.Contains(other) ? other : null;
    }

    private Entry Load(bool bold, int size)
    {
        for (var face = Usable(bold); face != null; face = Usable(bold))
        {
            // Raylib picks its loader by the extension, as it would for the file itself.
            var glyphs = Wanted(bold, size);
            var codepoints = glyphs.ToArray();
            var font = Raylib.LoadFontFromMemory(Path.GetExtension(face.Path), face.Data, size, codepoints, codepoints.Length);
            if (!IsRefused(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new Entry { Font = font, Size = size, Glyphs = new HashSet<int>(glyphs) };
            }
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            _refused.Add(face);
            Generation++;
            var next = Usable(bold);
            Log.Error($"Raylib refused the font '{face.Path}' at {size} px; " +
                (next != null ? $"text is drawn with '{next.Path}' instead." : "text falls back to Raylib's built-in font."));
        }
        return new Entry { Font = Raylib.GetFontDefault(), Size = size, IsDefault = true };
    }

    private HashSet<int> Wanted(bool bold, int size)
    {
        if (!_wanted.TryGetValue((bold, size), out var wanted)) _wanted[(bold, size)] = wanted = PrintableAscii();
        return wanted;
    }

    private static HashSet<int> PrintableAscii()
    {
        var set = new HashSet<int> { GlyphSet.Replacement };
        for (int c = ' '; c <= '~'; c++) set.Add(GlyphSet.Drawn(c));
        return set;
    }

    /// <summary>
    /// Raylib answers a font it cannot load with its built-in font (or an empty one) instead of an error.
    /// </summary>
    internal static bool IsRefused(Font font) =>
        font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id;
}
