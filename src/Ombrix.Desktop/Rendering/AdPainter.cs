using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Draws the local ads service's house ads in screen pixels over everything: the banner strip and, when a
/// full-window ad is up, a dimmed backdrop, the ad card, the countdown ring, a rewarded ad's seconds left or
/// its reward received, and the close control at the place the overlay hit-tests it; after a rewarded ad was
/// left early, the short line saying nothing was granted.
/// </summary>
internal sealed class AdPainter
{
    private static readonly Engine.Color Accent = Engine.Color.Hex("#F2B431");
    private static readonly Engine.Color CardTop = Engine.Color.Hex("#2D3A66");
    private static readonly Engine.Color CardBottom = Engine.Color.Hex("#161C33");
    private static readonly Engine.Color CtaBottom = Engine.Color.Hex("#E0962A");
    private static readonly Engine.Color Ink = Engine.Color.Hex("#1B1B1B");
    private static readonly Engine.Color BodyText = Engine.Color.Hex("#C9D1EA");
    private static readonly Engine.Color Earned = Engine.Color.Hex("#21784A");

    /// <summary>
    /// Compared by value, floats included, so a box that changes size by a fraction of a pixel
    /// makes a new key.
    /// </summary>
    private readonly record struct LayoutKey(string Text, float Width, float Height, float Size, bool Bold, TextAlign Align,
        TextVerticalAlign VAlign, int FontGeneration);

    /// <summary>The countdown's numbers, made once.</summary>
    private static readonly string[] Seconds = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();

    private readonly TextPainter _text;

    /// <summary>Layouts of the texts on screen: an ad stays up for many frames, so its texts are laid out once.</summary>
    private readonly Dictionary<LayoutKey, TextLayoutResult> _layouts = new();

    /// <summary>
    /// The content that the joined line below was built from; the two must change together.
    /// </summary>
    private HouseAd _bannerContent;
    private string _bannerText = "";

    public AdPainter(TextPainter text) => _text = text;

    public void DrawBanner(Vector2 screen)
    {
        if (!BannerSlot.Visible) return;
        var r = BannerSlot.GetRect(screen);
        float top = screen.Y - (r.Y + r.Height);
        var strip = new RlRect(r.X, top, r.Width, r.Height);
        Fill(strip, 0, new Paint(strip, CardBottom.ToRl(), CardTop.ToRl()));
        float pad = r.Height * 0.2f;
        float tagHeight = r.Height - 2 * pad;
        var badge = BannerSlot.Badge;
        // The tag grows to hold its word; languages differ in how long "ad" is.
        float tagWidth = MathF.Max(r.Height * 0.9f, Measure(badge, tagHeight * 0.55f, true) + tagHeight * 0.6f);
        var tag = new RlRect(strip.X + pad, strip.Y + pad, tagWidth, tagHeight);
        Fill(tag, tag.Height * 0.25f, Paint.Solid(tag, Accent.ToRl()));
        Text(badge, tag, tag.Height * 0.55f, true, TextAlign.Center, Ink);
        var content = BannerSlot.Content;
        if (content != _bannerContent || _bannerText.Length == 0)
        {
            _bannerContent = content;
            _bannerText = $"{content.Headline}  ·  {content.CallToAction}";
        }
        var textBox = new RlRect(tag.X + tag.Width + pad, strip.Y, strip.Width - tag.Width - 3 * pad, strip.Height);
        Text(_bannerText, textBox, r.Height * 0.34f, true, TextAlign.Left, Engine.Color.White);
    }

    public void DrawOverlay(Vector2 screen)
    {
        if (AdOverlay.Active is not { } ad) return;
        float unit = MathF.Min(screen.X / 1080f, screen.Y / 1920f);
        var whole = new RlRect(0, 0, screen.X, screen.Y);
        Fill(whole, 0, Paint.Solid(whole, new RlColor((byte)6, (byte)8, (byte)16, (byte)225)), smooth: false);

        float w = MathF.Min(screen.X * 0.86f, 940 * unit), h = MathF.Min(screen.Y * 0.62f, 1150 * unit);
        var card = new RlRect((screen.X - w) / 2, (screen.Y - h) / 2, w, h);
        float radius = 48 * unit;
        Fill(card, radius, new Paint(card, CardBottom.ToRl(), CardTop.ToRl()));
        float pad = 60 * unit;

        float badgeWidth = MathF.Min(card.Width - 2 * pad, MathF.Max(150 * unit, Measure(ad.Badge, 36 * unit, true) + 48 * unit));
        var badge = new RlRect(card.X + pad, card.Y + pad, badgeWidth, 64 * unit);
        Fill(badge, 18 * unit, Paint.Solid(badge, Accent.ToRl()));
        Text(ad.Badge, badge, 36 * unit, true, TextAlign.Center, Ink);

        var cta = new RlRect(card.X + card.Width * 0.18f, card.Y + card.Height - pad - 130 * unit, card.Width * 0.64f, 130 * unit);
        // Headline and body share the room between the badge and the button, centred in it.
        float roomTop = badge.Y + badge.Height, roomBottom = cta.Y;
        float headlineHeight = (roomBottom - roomTop) * 0.42f, bodyHeight = (roomBottom - roomTop) * 0.38f;
        float blockTop = roomTop + (roomBottom - roomTop - headlineHeight - bodyHeight) / 2;
        var headline = new RlRect(card.X + pad, blockTop, card.Width - 2 * pad, headlineHeight);
        Text(ad.Headline, headline, 78 * unit, true, TextAlign.Center, Engine.Color.White, TextVerticalAlign.Bottom);
        var body = new RlRect(card.X + pad, headline.Y + headline.Height + 24 * unit, card.Width - 2 * pad, bodyHeight);
        Text(ad.Body, body, 46 * unit, false, TextAlign.Center, BodyText, TextVerticalAlign.Top);

        Fill(cta, cta.Height / 2, new Paint(cta, CtaBottom.ToRl(), Accent.ToRl()));
        Text(ad.CallToAction, cta, 50 * unit, true, TextAlign.Center, Ink);

        DrawCloseControl(ad, screen);
        DrawStatus(ad, card, unit);
    }

    /// <summary>The line after an ad closed (a rewarded ad left early), in the middle of the game, fading at its end.</summary>
    public void DrawNotice(Vector2 screen)
    {
        if (AdNotice.Text is not { } text || AdOverlay.Active != null) return;
        float unit = MathF.Min(screen.X / 1080f, screen.Y / 1920f), alpha = AdNotice.Opacity;
        float w = MathF.Min(screen.X * 0.9f, 940 * unit), size = 44 * unit, line = 120 * unit;
        // A text too long for one line gets a second one rather than spilling out of the pill.
        float h = Measure(text, size, true) > w - line * 0.8f ? line + size * 1.2f : line;
        var pill = new RlRect((screen.X - w) / 2, (screen.Y - h) / 2, w, h);
        Fill(pill, line / 2, Paint.Solid(pill, new RlColor((byte)12, (byte)14, (byte)26, (byte)(235 * alpha))));
        var inner = new RlRect(pill.X + line * 0.4f, pill.Y, pill.Width - line * 0.8f, pill.Height);
        Text(text, inner, size, true, TextAlign.Center, Engine.Color.White.WithAlpha(alpha));
    }

    /// <summary>A rewarded ad's seconds left under its card, then, once the countdown ended, that the reward was received.</summary>
    private void DrawStatus(AdOverlay ad, RlRect card, float unit)
    {
        if (ad.Status is not { } status) return;
        float h = 112 * unit;
        var pill = new RlRect(card.X + card.Width * 0.08f, card.Y + card.Height + 44 * unit, card.Width * 0.84f, h);
        if (ad.RewardEarned) Fill(pill, h / 2, Paint.Solid(pill, Earned.ToRl()));
        else Fill(pill, h / 2, Paint.Solid(pill, new RlColor((byte)0, (byte)0, (byte)0, (byte)170)));
        var inner = new RlRect(pill.X + h * 0.4f, pill.Y, pill.Width - h * 0.8f, pill.Height);
        Text(status, inner, 48 * unit, true, TextAlign.Center, Engine.Color.White);
    }

    /// <summary>The countdown ring (with the seconds left while closing is not allowed) and the close cross once it is.</summary>
    private void DrawCloseControl(AdOverlay ad, Vector2 screen)
    {
        var r = AdOverlay.GetCloseRect(screen);
        // Flipped to y down like the banner, so the control is painted where the overlay's own
        // rectangle puts it.
        var box = new RlRect(r.X, screen.Y - (r.Y + r.Height), r.Width, r.Height);
        var center = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        float radius = box.Width / 2;
        Fill(box, radius, Paint.Solid(box, new RlColor((byte)0, (byte)0, (byte)0, (byte)170)));

        // A zero duration must not get in here, because the lit share divides by it.
        if (!ad.CountdownEnded && ad.Duration > 0)
        {
            float thickness = MathF.Max(3, radius * 0.16f);
            // The share still to run: 2 seconds left of 5 gives 0.4.
            float left = ad.SecondsLeft / ad.Duration;
            Span<Vector2> ring = stackalloc Vector2[Shapes.MaxOutline];
            Span<Vector2> inner = stackalloc Vector2[Shapes.MaxOutline];
            Span<Vector2> lit = stackalloc Vector2[Shapes.MaxShape];
            ring = ring[..Shapes.RoundedRect(ring, box.X, box.Y, box.Width, box.Height, radius, 16)];
            inner = inner[..Shapes.RoundedRect(inner, box.X + thickness, box.Y + thickness, box.Width - 2 * thickness, box.Height - 2 * thickness, radius - thickness, 16)];
            var track = new RlColor((byte)255, (byte)255, (byte)255, (byte)50);
            Shapes.Ring(ring, inner, track, track);
            // The lit part of the ring shrinks as the countdown runs.
            Shapes.FillSmooth(lit[..Shapes.Radial(ring, center, left, clockwise: true, lit)], Paint.Solid(box, Accent.ToRl()));
            // Has to come after the lit shape: it covers the middle, so only a rim as wide as the
            // thickness stays visible.
            Shapes.FillSmooth(inner, Paint.Solid(box, new RlColor((byte)20, (byte)24, (byte)40, (byte)255)));
        }

        if (ad.CanClose)
        {
            float arm = radius * 0.42f, width = MathF.Max(2, radius * 0.14f);
            var white = Engine.Color.White.ToRl();
            Bar(center - new Vector2(arm, arm), center + new Vector2(arm, arm), width, white);
            Bar(center - new Vector2(arm, -arm), center + new Vector2(arm, -arm), width, white);
        }
        else
        {
            // Rounded up, so 4.2 seconds shows 5 and 0 appears only when no time is left; negative
            // values are held at 0.
            int seconds = Math.Max(0, (int)MathF.Ceiling(ad.SecondsLeft));
            Text(seconds < Seconds.Length ? Seconds[seconds] : seconds.ToString(), box, radius * 0.9f, true, TextAlign.Center, Engine.Color.White);
        }
    }

    /// <summary>A rounded rectangle, with a smoothed edge unless it has none worth smoothing.</summary>
    private static void Fill(RlRect r, float radius, in Paint paint, bool smooth = true)
    {
        Span<Vector2> outline = stackalloc Vector2[Shapes.MaxOutline];
        // RoundedRect returns how many points it wrote, and the buffer is cut to that count.
        outline = outline[..Shapes.RoundedRect(outline, r.X, r.Y, r.Width, r.Height, radius, radius > 0 ? Shapes.SegmentsFor(radius) : 1)];
        if (smooth) Shapes.FillSmooth(outline, paint);
        else Shapes.Fill(outline, paint);
    }

    /// <summary>A straight bar from <paramref name="a"/> to <paramref name="b"/> with smoothed edges (the close cross).</summary>
    private static void Bar(Vector2 a, Vector2 b, float width, RlColor color)
    {
        var along = b - a;
        // Normalizing a zero-length vector would give NaN corners.
        if (along.LengthSquared() <= 0) return;
        // Half the width to each side of the line, at right angles to it.
        var across = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (width / 2);
        Span<Vector2> quad = stackalloc Vector2[] { a - across, b - across, b + across, a + across };
        Shapes.FillSmooth(quad, Paint.Solid(new RlRect(a.X, a.Y, 1, 1), color));
    }

    private void Text(string text, RlRect box, float size, bool bold, TextAlign align, Engine.Color color,
        TextVerticalAlign valign = TextVerticalAlign.Middle) =>
        _text.Draw(Layout(text, box, size, bold, align, valign), new Vector2(box.X, box.Y), color, 1f, null);

    /// <summary>The width of <paramref name="text"/> on one line at <paramref name="size"/>.</summary>
    private float Measure(string text, float size, bool bold) =>
        Layout(text, new RlRect(0, 0, 100000, size * 4), size, bold, TextAlign.Left, TextVerticalAlign.Top).ContentWidth;

    private TextLayoutResult Layout(string text, RlRect box, float size, bool bold, TextAlign align, TextVerticalAlign valign)
    {
        var key = new LayoutKey(text, box.Width, box.Height, size, bold, align, valign, _text.Fonts.Generation);
        if (!_layouts.TryGetValue(key, out var layout))
        {
            // A countdown or a resize leaves old keys behind; a handful of ads never need many.
            if (_layouts.Count >= 64) _layouts.Clear();
            var runs = RichText.Parse(text, size, bold, rich: false);
            layout = TextLayout.Build(runs, new TextLayoutOptions
            {
                Width = box.Width,
                Height = box.Height,
                Alignment = align,
                VerticalAlignment = valign,
                ShrinkToFit = true,
                LineSpacing = 1.2f,
            }, _text.Fonts);
            _layouts[key] = layout;
        }
        return layout;
    }
}
