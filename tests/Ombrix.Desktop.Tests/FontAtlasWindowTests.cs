using Ombrix.Desktop.Rendering;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Tests;

/// <summary>Atlases rasterise ASCII and the characters drawn at their size, and grow when a new one appears.</summary>
public sealed class FontAtlasWindowTests : WindowTestBase
{
    private static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");

    private static TextLayoutResult Layout(string text, float size, FontLibrary fonts) =>
        TextLayout.Build(RichText.Parse(text, size, bold: true, rich: false), new TextLayoutOptions { Width = 4000, Height = 400 }, fonts);

    [WindowTheory]
    [InlineData(76)] // the logo
    [InlineData(24)] // body text
    public void An_atlas_holds_ascii_and_the_characters_drawn_with_it_and_grows_for_a_new_one(float size)
    {
        using var host = DesktopHost.Open(Options());
        using var fonts = new FontLibrary(Path.Combine(Packaged, "DejaVuSans.ttf"), Path.Combine(Packaged, "DejaVuSans-Bold.ttf"));

        fonts.Include(Layout("OMBRIX", size, fonts));
        var atlas = fonts.Get(size, bold: true);
        Assert.InRange(atlas.GlyphCount, 95, 100); // printable ASCII, not the whole glyph set
        int fallback = Raylib.GetGlyphIndex(atlas, '?');
        Assert.NotEqual(fallback, Raylib.GetGlyphIndex(atlas, 'X'));
        Assert.False(fonts.TryGet(size, true, 'Ж', out _)); // not there yet: nothing is drawn rather than a wrong glyph

        fonts.Include(Layout("ЖX₽", size, fonts));
        Assert.True(fonts.TryGet(size, true, 'Ж', out var grown));
        foreach (var c in "OЖ₽") Assert.NotEqual(Raylib.GetGlyphIndex(grown, '?'), Raylib.GetGlyphIndex(grown, c));
        // The other weight at the same size grows on its own.
        Assert.False(fonts.TryGet(size, false, 'Ж', out _));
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
