using Ombrix.Desktop.Rendering;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Tests;

/// <summary>Large sizes rasterise ASCII and the characters drawn with them, and grow when a new one appears.</summary>
public sealed class FontAtlasWindowTests : WindowTestBase
{
    private static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");

    private static TextLayoutResult Layout(string text, float size, FontLibrary fonts) =>
        TextLayout.Build(RichText.Parse(text, size, bold: true, rich: false), new TextLayoutOptions { Width = 4000, Height = 400 }, fonts);

    [WindowFact]
    public void A_large_size_holds_ascii_and_the_characters_drawn_with_it_and_grows_for_a_new_one()
    {
        using var host = DesktopHost.Open(Options());
        using var fonts = new FontLibrary(Path.Combine(Packaged, "DejaVuSans.ttf"), Path.Combine(Packaged, "DejaVuSans-Bold.ttf"));

        fonts.Include(Layout("OMBRIX", 76, fonts));
        var logo = fonts.Get(76, bold: true);
        Assert.InRange(logo.GlyphCount, 95, 100); // printable ASCII, not the whole glyph set
        int fallback = Raylib.GetGlyphIndex(logo, '?');
        Assert.NotEqual(fallback, Raylib.GetGlyphIndex(logo, 'X'));
        Assert.False(fonts.TryGet(76, true, 'Ж', out _)); // not there yet: nothing is drawn rather than a wrong glyph

        fonts.Include(Layout("ЖX₽", 76, fonts));
        Assert.True(fonts.TryGet(76, true, 'Ж', out var grown));
        foreach (var c in "OЖ₽") Assert.NotEqual(Raylib.GetGlyphIndex(grown, '?'), Raylib.GetGlyphIndex(grown, c));

        // Small sizes hold the whole glyph set from the start.
        Assert.True(fonts.TryGet(24, true, 'Ж', out var small));
        Assert.True(small.GlyphCount > 100);
    }

    // A handful of large glyphs once made Raylib guess an atlas too small for them and write past it.
    [WindowTheory]
    [InlineData("OMBRIX", 128)]
    [InlineData("W", 128)]
    [InlineData("—", 52)]
    public void A_few_large_glyphs_get_an_atlas_they_fit_in(string text, float size)
    {
        using var host = DesktopHost.Open(Options());
        using var fonts = new FontLibrary(Path.Combine(Packaged, "DejaVuSans.ttf"), Path.Combine(Packaged, "DejaVuSans-Bold.ttf"));

        fonts.Include(Layout(text, size, fonts));

        foreach (var c in text)
        {
            Assert.True(fonts.TryGet(size, true, c, out var font));
            var rec = Raylib.GetGlyphAtlasRec(font, c);
            Assert.True(rec.Width > 0 && rec.X + rec.Width <= font.Texture.Width && rec.Y + rec.Height <= font.Texture.Height, $"'{c}' lies outside its atlas.");
        }
    }
}
