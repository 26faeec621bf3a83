using System.Numerics;
using System.Text;

namespace Ombrix.Engine;

/// <summary>Font metrics a text layout needs; the renderer answers from the font it draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="size"/> (same units as size).</summary>
    float Advance(int codepoint, float size, bool bold);

    /// <summary>Distance from a line's top to its baseline, as a fraction of the font size.</summary>
    float AscentRatio { get; }
}

/// <summary>Where and how a label's text is laid out. Units are free (the renderer uses pixels).</summary>
public sealed record TextLayoutOptions
{
    public float Width { get; init; }
    public float Height { get; init; }

    /// <summary>Multiplies every run's size: canvas units to output units.</summary>
    public float Scale { get; init; } = 1f;

    public TextAlign Alignment { get; init; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlignment { get; init; } = TextVerticalAlign.Middle;
    public bool Wrap { get; init; } = true;
    public bool ShrinkToFit { get; init; }
    public float LineSpacing { get; init; } = 1.15f;

    /// <summary>The sprites &lt;sprite&gt; tags refer to.</summary>
    public IReadOnlyList<Sprite>? Sprites { get; init; }

    public static TextLayoutOptions For(Label label, float width, float height, float scale) => new()
    {
        Width = width,
        Height = height,
        Scale = scale,
        Alignment = label.Alignment,
        VerticalAlignment = label.VerticalAlignment,
        Wrap = label.Wrap,
        ShrinkToFit = label.ShrinkToFit,
        LineSpacing = label.LineSpacing,
        Sprites = label.SpriteAsset,
    };
}

/// <summary>One glyph placed by a layout: <see cref="X"/> and <see cref="Top"/> from the box's top-left, y down.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Top, float Size, Color? Color, bool Bold);

/// <summary>An inline sprite placed by a layout, from the box's top-left, y down.</summary>
public readonly record struct PlacedSprite(Sprite Sprite, float X, float Top, float Width, float Height);

/// <summary>The result of laying out rich text in a box.</summary>
public sealed class TextLayoutResult
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<PlacedSprite> Sprites { get; } = new();

    /// <summary>Text of each line (sprites as U+FFFC), for tests and diagnostics.</summary>
    public List<string> Lines { get; } = new();

    public float ContentWidth { get; internal set; }
    public float ContentHeight { get; internal set; }

    /// <summary>The factor <see cref="TextLayoutOptions.ShrinkToFit"/> applied (1 when none).</summary>
    public float Shrink { get; internal set; } = 1f;

    /// <summary>The baselines of the lines, from the box's top.</summary>
    public List<float> Baselines { get; } = new();
}

/// <summary>
/// Lays rich-text runs out in a box: greedy word wrapping (a word wider than the box is broken between
/// letters), per-line alignment, vertical alignment and shrinking to fit down to half size.
/// Baselines of mixed sizes on one line line up.
/// </summary>
public static class TextLayout
{
    private const float MinShrink = 0.5f;
    private const float ShrinkStep = 0.05f;
    private const float Epsilon = 0.01f;
    private const char SpriteMark = '\uFFFC';

    private enum ItemKind { Glyph, Sprite, Break }

    private struct Item
    {
        public ItemKind Kind;
        public int Codepoint;
        public float Size;
        public Color? Color;
        public bool Bold;
        public float Advance;
        public Sprite? Sprite;
        public float SpriteHeight;

        public readonly bool IsSpace => Kind == ItemKind.Glyph && Codepoint is ' ' or '\t';
        public readonly bool BreaksAfter => IsSpace || (Kind == ItemKind.Glyph && Codepoint == '-');
    }

    private readonly record struct Line(int Start, int End, float Width, bool ForcedBreak);

    public static TextLayoutResult Build(IReadOnlyList<RichRun> runs, TextLayoutOptions options, ITextMeasurer measurer)
    {
        var attempt = Arrange(runs, options, measurer, 1f, out bool fits);
        if (!options.ShrinkToFit || fits) return attempt;
        for (float f = 1f - ShrinkStep; f >= MinShrink - Epsilon / 10; f -= ShrinkStep)
        {
            attempt = Arrange(runs, options, measurer, f, out fits);
            if (fits) break;
        }
        return attempt;
    }

    /// <summary>
    /// Lays a label out in its own rectangle, in canvas units: the layout the window draws, before scaling to
    /// pixels. With the packaged faces' <see cref="FontMeasurer"/> a headless test sees what the player sees.
    /// </summary>
    public static TextLayoutResult ForLabel(Label label, ITextMeasurer measurer)
    {
        var size = label.RectTransform?.Size ?? Vector2.Zero;
        var runs = RichText.Parse(label.Text ?? "", label.FontSize, label.Bold, label.RichText);
        return Build(runs, TextLayoutOptions.For(label, size.X, size.Y, 1f), measurer);
    }

    private static TextLayoutResult Arrange(IReadOnlyList<RichRun> runs, TextLayoutOptions o, ITextMeasurer m, float shrink, out bool fits)
    {
        float scale = o.Scale * shrink;
        var items = Itemize(runs, o.Sprites, m, scale);
        var lines = BreakLines(items, o.Wrap && o.Width > 0 ? o.Width : float.PositiveInfinity, out bool brokeWord);
        var result = new TextLayoutResult { Shrink = shrink };

        float ascent = m.AscentRatio;
        float y = 0;
        var tops = new float[lines.Count];
        var baselines = new float[lines.Count];
        float lastSize = runs.Count > 0 ? runs[^1].Size * scale : 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float maxSize = 0;
            for (int i = line.Start; i < line.End; i++)
                if (items[i].Kind != ItemKind.Break) maxSize = MathF.Max(maxSize, items[i].Size);
            if (maxSize == 0) maxSize = line.End < items.Count ? items[line.End].Size : lastSize;
            if (maxSize == 0 && line.End > line.Start) maxSize = items[line.Start].Size;
            float lineHeight = maxSize * o.LineSpacing;
            tops[li] = y;
            baselines[li] = y + (lineHeight - maxSize) / 2 + maxSize * ascent;
            y += lineHeight;
        }
        float contentHeight = y;
        float contentWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        float offsetY = o.VerticalAlignment switch
        {
            TextVerticalAlign.Top => 0,
            TextVerticalAlign.Bottom => o.Height - contentHeight,
            _ => (o.Height - contentHeight) / 2,
        };

        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = o.Alignment switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => o.Width - line.Width,
                _ => (o.Width - line.Width) / 2,
            };
            float baseline = baselines[li] + offsetY;
            result.Baselines.Add(baseline);
            var text = new StringBuilder();
            for (int i = line.Start; i < line.End; i++)
            {
                var it = items[i];
                if (it.Kind == ItemKind.Glyph)
                {
                    if (!it.IsSpace)
                        result.Glyphs.Add(new PlacedGlyph(it.Codepoint, x, baseline - it.Size * ascent, it.Size, it.Color, it.Bold));
                    text.Append(char.ConvertFromUtf32(it.Codepoint));
                }
                else if (it.Kind == ItemKind.Sprite && it.Sprite != null)
                {
                    // The sprite stands on the baseline like a capital letter, reaching a little below it.
                    float top = baseline - it.SpriteHeight * ascent;
                    result.Sprites.Add(new PlacedSprite(it.Sprite, x, top, it.Advance, it.SpriteHeight));
                    text.Append(SpriteMark);
                }
                x += it.Advance;
            }
            result.Lines.Add(text.ToString().TrimEnd(' ', '\t'));
        }
        result.ContentWidth = contentWidth;
        result.ContentHeight = contentHeight;

        bool fitsHeight = o.Height <= 0 || contentHeight <= o.Height + Epsilon;
        bool fitsWidth = o.Width <= 0 || contentWidth <= o.Width + Epsilon;
        fits = fitsHeight && fitsWidth && !brokeWord;
        return result;
    }

    private static List<Item> Itemize(IReadOnlyList<RichRun> runs, IReadOnlyList<Sprite>? sprites, ITextMeasurer m, float scale)
    {
        var items = new List<Item>();
        foreach (var run in runs)
        {
            float size = run.Size * scale;
            switch (run.Kind)
            {
                case RichRunKind.LineBreak:
                    items.Add(new Item { Kind = ItemKind.Break, Size = size });
                    break;
                case RichRunKind.Sprite:
                    var sprite = ResolveSprite(run, sprites);
                    if (sprite == null) break;
                    float h = size;
                    float w = sprite.Height > 0 ? h * sprite.Width / sprite.Height : h;
                    items.Add(new Item { Kind = ItemKind.Sprite, Size = size, Sprite = sprite, SpriteHeight = h, Advance = w });
                    break;
                default:
                    foreach (var rune in run.Text.EnumerateRunes())
                    {
                        int cp = rune.Value;
                        items.Add(new Item
                        {
                            Kind = ItemKind.Glyph,
                            Codepoint = cp,
                            Size = size,
                            Color = run.Color,
                            Bold = run.Bold,
                            Advance = m.Advance(cp, size, run.Bold),
                        });
                    }
                    break;
            }
        }
        return items;
    }

    /// <summary>The sprite a sprite run names, or null with a warning when the label's sprite set has none.</summary>
    public static Sprite? ResolveSprite(RichRun run, IReadOnlyList<Sprite>? sprites)
    {
        if (run.SpriteName is { } name)
        {
            var found = sprites?.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
            if (found == null) Log.Warning($"Inline sprite '{name}' is not in the label's sprite set.");
            return found;
        }
        if (sprites != null && run.SpriteIndex >= 0 && run.SpriteIndex < sprites.Count) return sprites[run.SpriteIndex];
        Log.Warning($"Inline sprite {run.SpriteIndex} is not in the label's sprite set ({sprites?.Count ?? 0} sprites).");
        return null;
    }

    private static List<Line> BreakLines(List<Item> items, float maxWidth, out bool brokeWord)
    {
        brokeWord = false;
        var lines = new List<Line>();
        int start = 0;
        int lastBreak = -1; // index of the last item after which the line may wrap
        float x = 0;
        int i = 0;
        while (i < items.Count)
        {
            var it = items[i];
            if (it.Kind == ItemKind.Break)
            {
                lines.Add(new Line(start, i, TrimmedWidth(items, start, i), true));
                start = i + 1;
                lastBreak = -1;
                x = 0;
                i++;
                continue;
            }
            if (!it.IsSpace && x + it.Advance > maxWidth + Epsilon && i > start)
            {
                int end;
                if (lastBreak >= start)
                {
                    end = lastBreak + 1;
                }
                else
                {
                    end = i;
                    brokeWord = true;
                }
                lines.Add(new Line(start, end, TrimmedWidth(items, start, end), false));
                start = end;
                while (start < items.Count && items[start].IsSpace) start++;
                lastBreak = -1;
                x = 0;
                for (int k = start; k < i; k++)
                {
                    x += items[k].Advance;
                    if (items[k].BreaksAfter) lastBreak = k;
                }
                if (start > i) i = start;
                continue;
            }
            x += it.Advance;
            if (it.BreaksAfter) lastBreak = i;
            i++;
        }
        if (start < items.Count || (items.Count > 0 && items[^1].Kind == ItemKind.Break))
            lines.Add(new Line(start, items.Count, TrimmedWidth(items, start, items.Count), false));
        return lines;
    }

    /// <summary>The line's width without the spaces at its end, which alignment ignores.</summary>
    private static float TrimmedWidth(List<Item> items, int start, int end)
    {
        while (end > start && items[end - 1].IsSpace) end--;
        float w = 0;
        for (int k = start; k < end; k++) w += items[k].Advance;
        return w;
    }
}
