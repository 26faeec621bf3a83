using Ombrix.Desktop.Rendering;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Tests;

/// <summary>Damaged or refused packaged faces: the window keeps drawing real glyphs (the money sign included) and says why.</summary>
public sealed class FontWindowTests : WindowTestBase
{
    private static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
    private static readonly string RegularFile = Path.Combine(Packaged, "DejaVuSans.ttf");
    private static readonly string BoldFile = Path.Combine(Packaged, "DejaVuSans-Bold.ttf");

    private readonly LogCapture _log;

    // After the base constructor: its reset detaches every capture made before it (a field initializer's too).
    public FontWindowTests() => _log = Log.Capture();

    protected override void CleanUp()
    {
        _log.Dispose();
        base.CleanUp();
    }

    private static DesktopHarness OpenWindow()
    {
        var host = DesktopHarness.Open(Options());
        host.Frame();
        return host;
    }

    /// <summary>
    /// The glyphs Raylib draws for a text at 40 px, once the atlas took them in, are the face's own, not the
    /// '?' it puts in for a missing one.
    /// </summary>
    private static void AssertDrawsOwnGlyphs(FontLibrary fonts, bool bold)
    {
        fonts.Include(TextLayout.Build(RichText.Parse("₽Ж0", 40, bold, rich: false), new TextLayoutOptions { Width = 4000, Height = 400 }, fonts));
        var font = fonts.Get(40, bold);
        Assert.False(FontLibrary.IsRefused(font));
        int fallback = Raylib.GetGlyphIndex(font, '?');
        foreach (var c in "₽Ж0") Assert.NotEqual(fallback, Raylib.GetGlyphIndex(font, c));
    }

    [WindowTheory]
    [InlineData("cut short")]
    [InlineData("random bytes")]
    public void A_damaged_packaged_face_never_reaches_Raylib_and_the_other_face_draws_its_text(string damage)
    {
        var resources = Path.Combine(DataPath, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Fonts"));
        var good = File.ReadAllBytes(RegularFile);
        var damaged = damage == "cut short" ? good.AsSpan(0, good.Length * 2 / 3).ToArray() : RandomBytes(good.Length);
        File.WriteAllBytes(Path.Combine(resources, "Fonts", "DejaVuSans.ttf"), damaged);
        File.Copy(BoldFile, Path.Combine(resources, "Fonts", "DejaVuSans-Bold.ttf"));
        Resources.Root = resources;

        using var host = OpenWindow();
        using var fonts = FontLibrary.CreateDefault();
        Assert.EndsWith("DejaVuSans-Bold.ttf", fonts.FaceFor(false)!.Path);
        AssertDrawsOwnGlyphs(fonts, bold: false);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("DejaVuSans.ttf") && e.Message.Contains("damaged"));
    }

    [WindowFact]
    public void A_face_Raylib_refuses_is_logged_and_its_text_is_drawn_and_measured_with_the_other_face()
    {
        // Raylib chooses its loader by the extension: a sound face under one it does not know is refused.
        var refused = Path.Combine(DataPath, "DejaVuSans.otb");
        File.Copy(RegularFile, refused);
        using var host = OpenWindow();
        using var fonts = new FontLibrary(refused, BoldFile);
        Assert.Equal(refused, fonts.FaceFor(false)!.Path);
        int generation = fonts.Generation;

        AssertDrawsOwnGlyphs(fonts, bold: false);

        Assert.Same(fonts.FaceFor(true), fonts.FaceFor(false));
        Assert.NotEqual(generation, fonts.Generation); // layouts measured with the refused face are redone
        Assert.Equal(fonts.FaceFor(true)!.Metrics.Advance('₽', 40), fonts.Advance('₽', 40, bold: false));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused") &&
            e.Message.Contains("DejaVuSans.otb") && e.Message.Contains("DejaVuSans-Bold.ttf"));
    }

    [WindowFact]
    public void When_Raylib_refuses_both_faces_text_falls_back_to_its_built_in_font_and_says_so()
    {
        var regular = Path.Combine(DataPath, "regular.otb");
        var bold = Path.Combine(DataPath, "bold.otb");
        File.Copy(RegularFile, regular);
        File.Copy(BoldFile, bold);
        using var host = OpenWindow();
        using var fonts = new FontLibrary(regular, bold);

        var font = fonts.Get(40, bold: true);

        Assert.Equal(Raylib.GetFontDefault().Texture.Id, font.Texture.Id);
        Assert.Null(fonts.FaceFor(false));
        Assert.True(fonts.Advance('0', 40, bold: false) > 0);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("built-in font"));
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(6).NextBytes(bytes);
        return bytes;
    }
}
