using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Draws the local ads service's house ads in screen pixels over everything: the banner strip and, when a
/// full-window ad is up, a dimmed backdrop, the ad card, the countdown ring and the close control at the
/// place the overlay hit-tests it.
/// </summary>
internal sealed class AdPainter
{
    private static readonly Engine.Color Accent = Engine.Color.Hex("#F2B431");
    private static readonly Engine.Color CardTop = Engine.Color.Hex("#2D3A66");
    private static readonly Engine.Color CardBottom = Engine.Color.Hex("#161C33");

    private readonly TextPainter _text;

    public AdPainter(TextPainter text) => _text = text;

    public void DrawBanner(Vector2 screen)
    {
        if (!BannerSlot.Visible) return;
        var r = BannerSlot.GetRect(screen);
        float top = screen.Y - (r.Y + r.Height);
        var strip = new RlRect(r.X, top, r.Width, r.Height);
        Shapes.Fill(Shapes.RoundedRect(strip.X, strip.Y, strip.Width, strip.Height, 0, 1),
            new Paint(strip, CardBottom.ToRl(), CardTop.ToRl()));
        float pad = r.Height * 0.2f;
        var tag = new RlRect(strip.X + pad, strip.Y + pad, r.Height * 0.9f, r.Height - 2 * pad);
        Shapes.Fill(Shapes.RoundedRect(tag.X, tag.Y, tag.Width, tag.Height, tag.Height * 0.25f, 4), Paint.Solid(tag, Accent.ToRl()));
        Text("Ad", tag, tag.Height * 0.55f, true, TextAlign.Center, Engine.Color.Hex("#1B1B1B"));
        var content = BannerSlot.Content;
        var textBox = new RlRect(tag.X + tag.Width + pad, strip.Y, strip.Width - tag.Width - 3 * pad, strip.Height);
        Text($"{content.Headline}  ·  {content.CallToAction}", textBox, r.Height * 0.34f, true, TextAlign.Left, Engine.Color.White);
    }

    public void DrawOverlay(Vector2 screen)
    {
        if (AdOverlay.Active is not { } ad) return;
        float unit = MathF.Min(screen.X / 1080f, screen.Y / 1920f);
        Shapes.Fill(Shapes.RoundedRect(0, 0, screen.X, screen.Y, 0, 1),
            Paint.Solid(new RlRect(0, 0, screen.X, screen.Y), new RlColor((byte)6, (byte)8, (byte)16, (byte)225)));

        float w = MathF.Min(screen.X * 0.86f, 940 * unit), h = MathF.Min(screen.Y * 0.62f, 1150 * unit);
        var card = new RlRect((screen.X - w) / 2, (screen.Y - h) / 2, w, h);
        float radius = 48 * unit;
        Shapes.Fill(Shapes.RoundedRect(card.X, card.Y, card.Width, card.Height, radius, Shapes.SegmentsFor(radius)),
            new Paint(card, CardBottom.ToRl(), CardTop.ToRl()));
        float pad = 60 * unit;

        var badge = new RlRect(card.X + pad, card.Y + pad, 150 * unit, 64 * unit);
        Shapes.Fill(Shapes.RoundedRect(badge.X, badge.Y, badge.Width, badge.Height, 18 * unit, 4), Paint.Solid(badge, Accent.ToRl()));
        Text(ad.Kind == AdKind.Rewarded ? "Reward" : "Ad", badge, 36 * unit, true, TextAlign.Center, Engine.Color.Hex("#1B1B1B"));

        var cta = new RlRect(card.X + card.Width * 0.18f, card.Y + card.Height - pad - 130 * unit, card.Width * 0.64f, 130 * unit);
        // Headline and body share the room between the badge and the button, centred in it.
        float roomTop = badge.Y + badge.Height, roomBottom = cta.Y;
        float headlineHeight = (roomBottom - roomTop) * 0.42f, bodyHeight = (roomBottom - roomTop) * 0.38f;
        float blockTop = roomTop + (roomBottom - roomTop - headlineHeight - bodyHeight) / 2;
        var headline = new RlRect(card.X + pad, blockTop, card.Width - 2 * pad, headlineHeight);
        Text(ad.Headline, headline, 78 * unit, true, TextAlign.Center, Engine.Color.White, TextVerticalAlign.Bottom);
        var body = new RlRect(card.X + pad, headline.Y + headline.Height + 24 * unit, card.Width - 2 * pad, bodyHeight);
        Text(ad.Body, body, 46 * unit, false, TextAlign.Center, Engine.Color.Hex("#C9D1EA"), TextVerticalAlign.Top);

        Shapes.Fill(Shapes.RoundedRect(cta.X, cta.Y, cta.Width, cta.Height, cta.Height / 2, Shapes.SegmentsFor(cta.Height / 2)),
            new Paint(cta, Engine.Color.Hex("#E0962A").ToRl(), Accent.ToRl()));
        Text(ad.CallToAction, cta, 50 * unit, true, TextAlign.Center, Engine.Color.Hex("#1B1B1B"));

        DrawCloseControl(ad, screen);
    }

    /// <summary>The countdown ring (with the seconds left while closing is not allowed) and the close cross once it is.</summary>
    private void DrawCloseControl(AdOverlay ad, Vector2 screen)
    {
        var r = AdOverlay.GetCloseRect(screen);
        var box = new RlRect(r.X, screen.Y - (r.Y + r.Height), r.Width, r.Height);
        var center = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        float radius = box.Width / 2;
        var disc = Shapes.RoundedRect(box.X, box.Y, box.Width, box.Height, radius, 12);
        Shapes.Fill(disc, Paint.Solid(box, new RlColor((byte)0, (byte)0, (byte)0, (byte)170)));

        if (!ad.CountdownEnded && ad.Duration > 0)
        {
            float thickness = MathF.Max(3, radius * 0.16f);
            float left = ad.SecondsLeft / ad.Duration;
            var ring = Shapes.RoundedRect(box.X, box.Y, box.Width, box.Height, radius, 16);
            var inner = Shapes.RoundedRect(box.X + thickness, box.Y + thickness, box.Width - 2 * thickness, box.Height - 2 * thickness, radius - thickness, 16);
            Shapes.Ring(ring, inner, new RlColor((byte)255, (byte)255, (byte)255, (byte)50), new RlColor((byte)255, (byte)255, (byte)255, (byte)50));
            // The lit part of the ring shrinks as the countdown runs.
            Shapes.FillSmooth(Shapes.Radial(ring, center, left, clockwise: true), Paint.Solid(box, Accent.ToRl()));
            Shapes.Fill(inner, Paint.Solid(box, new RlColor((byte)20, (byte)24, (byte)40, (byte)255)));
        }

        if (ad.CanClose)
        {
            float arm = radius * 0.42f, width = MathF.Max(2, radius * 0.14f);
            var white = Engine.Color.White.ToRl();
            Raylib.DrawLineEx(center - new Vector2(arm, arm), center + new Vector2(arm, arm), width, white);
            Raylib.DrawLineEx(center - new Vector2(arm, -arm), center + new Vector2(arm, -arm), width, white);
        }
        else
        {
            int seconds = (int)MathF.Ceiling(ad.SecondsLeft);
            Text(seconds.ToString(), box, radius * 0.9f, true, TextAlign.Center, Engine.Color.White);
        }
    }

    private void Text(string text, RlRect box, float size, bool bold, TextAlign align, Engine.Color color,
        TextVerticalAlign valign = TextVerticalAlign.Middle)
    {
        var runs = RichText.Parse(text, size, bold, rich: false);
        var layout = TextLayout.Build(runs, new TextLayoutOptions
        {
            Width = box.Width,
            Height = box.Height,
            Alignment = align,
            VerticalAlignment = valign,
            ShrinkToFit = true,
            LineSpacing = 1.2f,
        }, _text.Fonts);
        _text.Draw(layout, new Vector2(box.X, box.Y), color, 1f, null);
    }
}
