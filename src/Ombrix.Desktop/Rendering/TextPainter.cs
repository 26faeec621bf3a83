using System.Numerics;
using System.Runtime.CompilerServices;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Lays labels out in pixels with the font they are drawn with and draws the glyphs and inline sprites.
/// A label's layout is kept until something it depends on changes (text, size, box, scale, settings).
/// </summary>
internal sealed class TextPainter
{
    private readonly record struct LayoutKey(
        string Text, float FontSize, bool Bold, bool Rich, float Width, float Height, float Scale,
        TextAlign Align, TextVerticalAlign VAlign, bool Wrap, bool Shrink, float LineSpacing, object? Sprites,
        int FontGeneration);

    private sealed class Cached
    {
        public LayoutKey Key;
        public TextLayoutResult Layout = null!;
    }

    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly ConditionalWeakTable<Label, Cached> _cache = new();

    public TextPainter(FontLibrary fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public FontLibrary Fonts => _fonts;

    /// <summary>The label's layout in its frame's pixels, from the top-left of its rectangle.</summary>
    public TextLayoutResult LayoutFor(Label label, in ElementFrame frame)
    {
        var r = frame.PixelRect;
        var key = new LayoutKey(label.Text ?? "", label.FontSize, label.Bold, label.RichText, Round(r.Width), Round(r.Height),
            frame.PixelsPerUnit, label.Alignment, label.VerticalAlignment, label.Wrap, label.ShrinkToFit, label.LineSpacing,
            label.SpriteAsset, _fonts.Generation);
        var cached = _cache.GetOrCreateValue(label);
        if (cached.Layout == null || !cached.Key.Equals(key))
        {
            var runs = RichText.Parse(key.Text, label.FontSize, label.Bold, label.RichText);
            cached.Layout = TextLayout.Build(runs, TextLayoutOptions.For(label, key.Width, key.Height, frame.PixelsPerUnit), _fonts);
            cached.Key = key;
        }
        return cached.Layout;
    }

    public void DrawLabel(Label label, in ElementFrame frame, float alpha)
    {
        var layout = LayoutFor(label, frame);
        var r = frame.PixelRect;
        Draw(layout, new Vector2(r.X, r.Y), label.Color, alpha, label.ShadowColor);
    }

    /// <summary>Draws a layout with its top-left at <paramref name="origin"/> in the current transform.</summary>
    public void Draw(TextLayoutResult layout, Vector2 origin, Engine.Color color, float alpha, Engine.Color? shadow)
    {
        _fonts.Include(layout);
        if (shadow is { } sc)
        {
            // The shadow fades with its text: a label faded out by its colour must leave no shadow behind.
            sc = sc.WithAlpha(sc.A * color.A);
            foreach (var g in layout.Glyphs)
            {
                float d = MathF.Max(1, MathF.Round(g.Size * 0.06f));
                DrawGlyph(g, origin + new Vector2(d, d), sc.ToRl(alpha));
            }
        }
        foreach (var g in layout.Glyphs)
        {
            var c = g.Color is { } own ? own.WithAlpha(own.A * color.A) : color;
            DrawGlyph(g, origin, c.ToRl(alpha));
        }
        var spriteTint = Engine.Color.White.WithAlpha(color.A).ToRl(alpha);
        foreach (var s in layout.Sprites)
        {
            var texture = _textures.Get(s.Sprite.Picture);
            if (texture == null) continue;
            var p = s.Sprite.Picture;
            var region = s.Sprite.Region;
            float x = origin.X + s.X, y = origin.Y + s.Top;
            Shapes.Quad(texture, new Vector2(x, y), new Vector2(x, y + s.Height), new Vector2(x + s.Width, y + s.Height),
                new Vector2(x + s.Width, y), spriteTint,
                region.X / p.Width, region.Y / p.Height, (region.X + region.Width) / p.Width, (region.Y + region.Height) / p.Height);
        }
    }

    private void DrawGlyph(in PlacedGlyph g, Vector2 origin, Raylib_cs.Color color)
    {
        if (color.A == 0) return;
        if (!_fonts.TryGet(g.Size, g.Bold, g.Codepoint, out var font)) return;
        // Within a few percent of the rasterised size, draw 1:1 so the glyph lands on whole pixels.
        float size = MathF.Abs(font.BaseSize - g.Size) <= g.Size * 0.06f ? font.BaseSize : g.Size;
        var pos = new Vector2(MathF.Round(origin.X + g.X), MathF.Round(origin.Y + g.Top));
        DrawGlyphQuad(font, _fonts.GlyphIndex(font, g.Codepoint), pos, size, color);
    }

    /// <summary>The glyph's rectangle of the atlas, padding included, as one quad with its top-left corner near <paramref name="pos"/>.</summary>
    private static unsafe void DrawGlyphQuad(Font font, int index, Vector2 pos, float size, Raylib_cs.Color color)
    {
        if (index < 0 || index >= font.GlyphCount || font.BaseSize <= 0) return;
        var rec = font.Recs[index];
        if (rec.Width <= 0 || rec.Height <= 0) return; // a space: nothing to draw
        var info = font.Glyphs[index];
        float scale = size / font.BaseSize, pad = font.GlyphPadding;
        float x = pos.X + (info.OffsetX - pad) * scale, y = pos.Y + (info.OffsetY - pad) * scale;
        float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
        Shapes.Quad(font.Texture, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), color, u0, v0, u1, v1);
    }

    private static float Round(float v) => MathF.Round(v * 4) / 4;
}
