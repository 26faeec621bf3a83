namespace Ombrix.Engine;

/// <summary>
/// The codepoints the UI font is rasterised with. Any other is drawn as '?', so it is measured as one: a
/// headless layout and the window agree on every text, whatever it holds.
/// </summary>
public static class GlyphSet
{
    public const int Replacement = '?';

    private static readonly int[] Codepoints = Build();
    private static readonly HashSet<int> Members = new(Codepoints);

    /// <summary>A fresh copy of the set, in rising order, for the rasteriser.</summary>
    public static int[] ToArray() => (int[])Codepoints.Clone();

    /// <summary>The codepoint that is drawn for <paramref name="codepoint"/>.</summary>
    public static int Drawn(int codepoint) => Members.Contains(codepoint) ? codepoint : Replacement;

    /// <summary>ASCII, Latin-1, Latin Extended-A, Greek, Cyrillic and the typographic marks the game's texts use.</summary>
    private static int[] Build()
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
}
