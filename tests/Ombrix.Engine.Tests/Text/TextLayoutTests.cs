/*
 * Checks how TextLayout.Build turns rich text into lines, glyphs, baselines and sprite boxes. The
 * tests go through Lay, which parses the text and lays it out with a fixed-width measurer, so
 * expected positions follow from counting characters: 5 units each at the default size of 10. The
 * log is captured from construction to disposal, which lets the sprite test count the warnings
 * that its own layout caused.
 */
namespace Ombrix.Engine.Tests.Text;

public sealed class TextLayoutTests : IDisposable
{
    /// <summary>Every glyph is half its size wide (bold a little wider), so widths are easy to reckon.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Advance(int codepoint, float size, bool bold) => size * (bold ? 0.6f : 0.5f);
        public float AscentRatio => 0.8f;
    }

    private static readonly ITextMeasurer Measure = new FixedMeasurer();
    private readonly LogCapture _log;

    public TextLayoutTests()
    {
        Log.WriteToConsole = false;
        _log = Log.Capture();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The size goes to the parser and the other arguments to the layout options. With line spacing
    /// 1 a line of size 10 is 10 units high, and the roomy default height plays no part unless a
    /// test passes its own.
    /// </summary>
    private static TextLayoutResult Lay(string text, float width, float height = 1000, float size = 10,
        TextAlign align = TextAlign.Left, TextVerticalAlign valign = TextVerticalAlign.Top, bool wrap = true,
        bool shrink = false, float lineSpacing = 1f, IReadOnlyList<Sprite>? sprites = null, float scale = 1f) =>
        TextLayout.Build(RichText.Parse(text, size), new TextLayoutOptions
        {
            Width = width,
            Height = height,
            Alignment = align,
            VerticalAlignment = valign,
            Wrap = wrap,
            ShrinkToFit = shrink,
            LineSpacing = lineSpacing,
            Sprites = sprites,
            Scale = scale,
        }, Measure);

    /// <summary>
    /// At 5 units a character, "one two" takes 35 of 50 units and adding " three" would need 65, so
    /// the line ends there. Spaces at a wrap are dropped, but leading ones stay. "well-known" needs
    /// 50 of 35 units and may break after its hyphen. A final line break opens an empty last line,
    /// while empty text has no lines at all.
    /// </summary>
    [Theory]
    [InlineData("one two three", 50, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("one    two", 20, new[] { "one", "two" })]
    [InlineData("abcdefghij", 25, new[] { "abcde", "fghij" })]
    [InlineData("well-known fact", 35, new[] { "well-", "known", "fact" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("end\n", 100, new[] { "end", "" })]
    [InlineData("  lead", 100, new[] { "  lead" })]
    [InlineData("", 100, new string[0])]
    public void Words_wrap_at_spaces_and_long_words_break_between_letters(string text, float width, string[] lines) =>
        Assert.Equal(lines, Lay(text, width).Lines);

    [Fact]
    public void Without_wrapping_only_explicit_breaks_end_lines()
    {
        var layout = Lay("one two three<br>four", 10, wrap: false);
        Assert.Equal(new[] { "one two three", "four" }, layout.Lines);
        // The content is as wide as its longest line, 13 characters of 5 units, even though the
        // box is only 10 wide.
        Assert.Equal(13 * 5, layout.ContentWidth);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0)]
    [InlineData(TextAlign.Center, 35)]
    [InlineData(TextAlign.Right, 70)]
    public void Lines_align_inside_the_box_ignoring_trailing_spaces(TextAlign align, float firstX)
    {
        // Only "abc" counts, 15 units, which leaves 70 of 85 free: all of it goes before
        // right-aligned text and half before centred text. Counting the trailing space would give
        // 65 and 32.5.
        var layout = Lay("abc ", 85, align: align);
        Assert.Equal(firstX, layout.Glyphs[0].X, 3);
    }

    [Theory]
    [InlineData(TextVerticalAlign.Top, 0)]
    [InlineData(TextVerticalAlign.Middle, 40)]
    [InlineData(TextVerticalAlign.Bottom, 80)]
    public void The_block_aligns_vertically(TextVerticalAlign valign, float firstTop)
    {
        // Two lines of 10 fill 20 of 100 units, so 80 are left to place above the block: none,
        // half or all of them.
        var layout = Lay("a\nb", 100, height: 100, valign: valign);
        Assert.Equal(20, layout.ContentHeight, 3);
        Assert.Equal(firstTop, layout.Glyphs[0].Top, 3);
        Assert.Equal(firstTop + 10, layout.Glyphs[1].Top, 3);
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_the_tallest_sets_the_line_height()
    {
        var layout = Lay("a<size=30>B</size>c", 1000, lineSpacing: 1.2f);
        var (a, b, c) = (layout.Glyphs[0], layout.Glyphs[1], layout.Glyphs[2]);
        float baseline = layout.Baselines[0];
        // A glyph's top lies its size times the ascent ratio above the baseline, so the large B
        // starts 24 units above it and its neighbours 8.
        Assert.Equal(baseline, a.Top + 10 * 0.8f, 3);
        Assert.Equal(baseline, b.Top + 30 * 0.8f, 3);
        Assert.Equal(baseline, c.Top + 10 * 0.8f, 3);
        // The tallest size sets the height of the whole line: 30 × 1.2 = 36.
        Assert.Equal(36, layout.ContentHeight, 3);
        Assert.Equal(5 + 15, c.X, 3);
    }

    [Fact]
    public void Shrink_to_fit_reduces_the_size_until_the_text_fits_but_not_below_half()
    {
        // Ten letters need 50 units at full size and the box has 40, hence 0.8.
        var fits = Lay("abcdefghij", 40, height: 10, wrap: false, shrink: true);
        Assert.Equal(0.8f, fits.Shrink, 3);
        Assert.True(fits.ContentWidth <= 40.01f);
        Assert.Single(fits.Lines);

        // At 0.7 "aaaa bbbb" needs 31.5 of 30 units, so there would be three lines, 21 high in a
        // box of 20. At 0.65 it needs 29.25 and two lines fit.
        var wrapped = Lay("aaaa bbbb cccc", 30, height: 20, shrink: true);
        Assert.Equal(0.65f, wrapped.Shrink, 3);
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, wrapped.Lines);

        // Even at half size the text is 250 units wide in a box of 50, so the lower limit decides
        // the result.
        var hopeless = Lay(new string('x', 100), 50, height: 10, wrap: false, shrink: true);
        Assert.Equal(0.5f, hopeless.Shrink, 3);

        Assert.Equal(1f, Lay("ab", 100, height: 10, shrink: true).Shrink);
    }

    [Fact]
    public void Inline_sprites_take_their_aspect_at_the_text_size_and_missing_ones_are_logged()
    {
        var coin = new Sprite(Picture.Solid(40, 20, Color.White), "money_yellow_offset");
        // "25" ends at x = 10. The 40 by 20 picture keeps its 2:1 shape at height 10, so it is 20
        // wide and the next sprite starts at 30. Index 3 and the name "none" match nothing in the
        // list: they add no sprite and log one warning each.
        var layout = Lay("25<sprite name=\"money_yellow_offset\"><sprite=0><sprite=3><sprite name=none>", 1000, sprites: new[] { coin });
        Assert.Equal(2, layout.Sprites.Count);
        var s = layout.Sprites[0];
        Assert.Same(coin, s.Sprite);
        Assert.Equal((10f, 10f, 20f), (s.X, s.Height, s.Width));
        Assert.Equal(30f, layout.Sprites[1].X);
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Scale_converts_canvas_sizes_to_output_units_and_spaces_draw_no_glyph()
    {
        var layout = Lay("a b", 1000, scale: 2f);
        Assert.Equal(new[] { 'a', 'b' }, layout.Glyphs.Select(g => (char)g.Codepoint));
        Assert.All(layout.Glyphs, g => Assert.Equal(20f, g.Size));
        // The space draws nothing but still advances: two characters of 10 output units come
        // before the b.
        Assert.Equal(20f, layout.Glyphs[1].X);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_one_glyph()
    {
        var layout = Lay("a\U0001F600b", 1000);
        Assert.Equal(new[] { (int)'a', 0x1F600, (int)'b' }, layout.Glyphs.Select(g => g.Codepoint));
    }
}
