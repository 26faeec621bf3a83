/*
 * Draws the interface pictures and saves each as a PNG in one folder. WriteAll pairs file names
 * with drawing functions and runs them in parallel, so a drawing function must not write to shared
 * state; the fields here are read-only colours. Icons are built as 128 x 128 masks, by adding
 * shapes and cutting others away, and Glyph turns the mask into a white picture. The coin,
 * spinner, glow and app icon paint their own layers, while the pack and background come from
 * PackArt and BackgroundArt.
 */
using Ombrix.ArtGen.Imaging;
using static Ombrix.ArtGen.Imaging.Shapes;

namespace Ombrix.ArtGen.Ui;

/// <summary>The interface pictures: icons (white glyphs for tinting), coin, spinner, glow, pack, background, app icon.</summary>
public static class UiArt
{
    private static readonly Col Gold = Col.Hex("f7b52c");
    private static readonly Col GoldLight = Col.Hex("fff0a8");
    private static readonly Col GoldDark = Col.Hex("b86a05");

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var jobs = new (string File, Func<Picture> Draw)[]
        {
            ("coin.png", Coin),
            ("sound_on.png", () => Glyph(SoundOn())),
            ("sound_off.png", () => Glyph(SoundOff())),
            ("ad_video.png", () => Glyph(AdVideo())),
            ("tab_play.png", () => Glyph(Gamepad())),
            ("tab_packs.png", () => Glyph(PackGlyph())),
            ("tab_shop.png", () => Glyph(Bag())),
            ("tab_collection.png", () => Glyph(CardStack())),
            ("check.png", () => Glyph(Check())),
            ("spinner.png", Spinner),
            ("glow.png", Glow),
            ("pack.png", PackArt.Draw),
            ("background.png", BackgroundArt.Draw),
            ("app_icon.png", AppIcon),
        };
        // The folder has to exist before this point, as the jobs save in no fixed order. A failing
        // job surfaces as an AggregateException.
        Parallel.ForEach(jobs, job => job.Draw().Save(Path.Combine(folder, job.File)));
    }

    private const int S = 128;

    /// <summary>
    /// The shape lives in the opacity alone; with white as the colour, a tint shows unchanged.
    /// </summary>
    private static Picture Glyph(Mask m)
    {
        var p = new Picture(m.Width, m.Height);
        p.Paint(m, Col.White);
        return p;
    }

    private static Mask M() => new(S, S);

    /// <summary>
    /// Builds a new mask on each call, so SoundOn and SoundOff can draw onto the result without
    /// affecting each other.
    /// </summary>
    private static Mask Speaker() => Mask.Of(S, S, Rounded(4, 18, 48, 40, 48, 66, 24, 70, 26, 70, 102, 66, 104, 40, 80, 18, 80));

    private static Mask SoundOn()
    {
        var m = Speaker();
        foreach (var r in new[] { 20.0, 36.0 })
        {
            var arc = new PathBuilder().ArcTo(70, 64, r, -48, 48, 24).Build();
            // The arcs are moved 6 px right to clear the speaker, whose edge is at x = 70; their
            // midlines then reach x = 96 and 112.
            m.Stroke(9, arc.Select(p => p + new V(6, 0)).ToArray());
        }
        return m;
    }

    private static Mask SoundOff()
    {
        var m = Speaker();
        m.Stroke(9, new V(84, 50), new V(110, 78));
        m.Stroke(9, new V(110, 50), new V(84, 78));
        return m;
    }

    /// <summary>A screen with a play button cut out of it and a stand below: "watch a video".</summary>
    private static Mask AdVideo()
    {
        var m = Mask.Of(S, S, RoundRect(8, 20, 120, 98, 16));
        m.Subtract(Rounded(4, 50, 38, 50, 80, 86, 59));
        m.Fill(RoundRect(40, 104, 88, 114, 5));
        return m;
    }

    private static Mask Gamepad()
    {
        // The outline mirrors about x = 64, so paired x values add up to 128 (38 and 90, 4 and
        // 124). Change both sides together.
        var body = new PathBuilder().MoveTo(38, 34).LineTo(90, 34).CubicTo(112, 34, 122, 60, 124, 84).CubicTo(126, 104, 110, 108, 100, 96)
            .LineTo(90, 84).LineTo(38, 84).LineTo(28, 96).CubicTo(18, 108, 2, 104, 4, 84).CubicTo(6, 60, 16, 34, 38, 34).Build();
        var m = Mask.Of(S, S, body);
        var holes = M();
        holes.Fill(RoundRect(28, 55, 52, 63, 2), RoundRect(36, 47, 44, 71, 2));
        holes.Circle(88, 52, 5.5).Circle(100, 64, 5.5).Circle(76, 64, 5.5).Circle(88, 76, 5.5);
        return m.Subtract(holes);
    }

    /// <summary>
    /// Lists the top edge left to right and the bottom edge right to left; closing the polygon
    /// gives straight sides. The width must round to at least one tooth, or the step divides by
    /// zero. For the glyph, 64 / 8 gives 8 teeth, notched 3.6 px deep.
    /// </summary>
    private static V[] PackOutline(double x0, double y0, double x1, double y1, double tooth)
    {
        var pts = new List<V>();
        int teeth = (int)Math.Round((x1 - x0) / tooth);
        double step = (x1 - x0) / teeth;
        for (int i = 0; i <= teeth * 2; i++) pts.Add(new V(x0 + i * step / 2, y0 + (i % 2 == 1 ? 0 : tooth * 0.45)));
        for (int i = teeth * 2; i >= 0; i--) pts.Add(new V(x0 + i * step / 2, y1 - (i % 2 == 1 ? 0 : tooth * 0.45)));
        return pts.ToArray();
    }

    private static Mask PackGlyph()
    {
        // The outline, star and seal lines all go through this one transform, which keeps them
        // aligned when the angle changes.
        var t = Affine.Rotate(-8, new V(64, 64));
        var m = Mask.Of(S, S, t.Apply(PackOutline(32, 14, 96, 114, 8)));
        var cut = M();
        cut.Fill(t.Apply(Star(64, 66, 20, 8.5, 5)));
        cut.Stroke(4, t.Apply(new V(34, 28)), t.Apply(new V(94, 28)));
        cut.Stroke(4, t.Apply(new V(34, 100)), t.Apply(new V(94, 100)));
        return m.Subtract(cut);
    }

    private static Mask Bag()
    {
        var m = Mask.Of(S, S, Rounded(8, 24, 44, 104, 44, 112, 114, 16, 114));
        var handle = new PathBuilder().ArcTo(64, 46, 22, 180, 360, 32).Build();
        m.Stroke(9, handle);
        var cut = M();
        cut.Fill(Star(64, 80, 17, 7, 5));
        cut.Circle(42, 56, 4).Circle(86, 56, 4);
        m.Subtract(cut);
        // These straps must come after the cut, or the eyelets would be punched through them. They
        // join the eyelets to the handle, whose arc ends at x = 42 and 86.
        m.Stroke(5, new V(42, 56), new V(42, 48));
        m.Stroke(5, new V(86, 56), new V(86, 48));
        return m;
    }

    private static Mask CardStack()
    {
        var pivot = new V(64, 112);
        V[] Card(double deg) => Affine.Rotate(deg, pivot).Apply(RoundRect(36, 24, 92, 104, 9));
        var back = Mask.Of(S, S, Card(-22)).Union(Mask.Of(S, S, Card(-8)));
        var front = Mask.Of(S, S, Card(8));
        // Cutting a version of the front card grown by 5 px out of the back ones leaves a gap;
        // without it the white cards would merge into one shape.
        var m = back.Subtract(front.Dilated(5)).Union(front);
        m.Subtract(Mask.Of(S, S, Affine.Rotate(8, pivot).Apply(Star(64, 62, 15, 6.5, 5))));
        return m;
    }

    /// <summary>A tick, for a selected toggle.</summary>
    private static Mask Check() => M().Stroke(17, new V(26, 66), new V(52, 92), new V(102, 38));

    private static Picture Coin()
    {
        var p = new Picture(S, S);
        const double c = 64;
        // The shadow's lowest point is 64 + 3 + 60 = 127, so a larger offset or radius would run
        // off the 128 px canvas.
        p.Paint(new Mask(S, S).Circle(c, c + 3, 60), Col.Black, 0.3);
        p.Paint(new Mask(S, S).Circle(c, c, 60), Col.Hex("6b3a00"));
        p.Paint(new Mask(S, S).Circle(c, c, 57), (x, y) => Col.Lerp(GoldLight, GoldDark, ((x - c) * 0.4 + (y - c)) / 100 + 0.5));
        // This gradient runs dark to light, against the disc beneath it, so the rim looks raised
        // and the face sunken.
        p.Paint(new Mask(S, S).Circle(c, c, 47), (x, y) => Col.Lerp(GoldDark, Gold, ((x - c) * 0.4 + (y - c)) / 90 + 0.5));
        p.Paint(new Mask(S, S).Circle(c, c, 44), (x, y) => Col.Lerp(Col.Hex("ffd95a"), Col.Hex("e89a12"), ((x - c) * 0.3 + (y - c)) / 88 + 0.5));
        // Embossed star: a dark drop below, a light face above.
        var star = Star(c, c + 2, 29, 12.5, 5);
        p.Paint(Mask.Of(S, S, Affine.Translate(1.5, 2.5).Apply(star)), Col.Hex("9a5200"), 0.9);
        p.Paint(Mask.Of(S, S, star), (x, y) => Col.Lerp(Col.Hex("fff7cf"), Col.Hex("ffc93a"), (y - 36) / 56.0));
        var shine = new Mask(S, S).Circle(c, c, 57).Intersect(Mask.Of(S, S, Poly(0, 0, 128, 0, 128, 6, 0, 70)));
        p.AddLight(shine, (_, _) => Col.White, 0.28);
        var spark = Mask.Of(S, S, Star(34, 34, 12, 2.2, 4));
        p.Paint(spark, Col.White, 0.95);
        return p;
    }

    private static Picture Spinner()
    {
        const int n = 256; const double c = 128, radius = 96, half = 12, sweep = 300;
        var p = new Picture(n, n);
        // The function is negative inside the band, which covers distances 84 to 108 from the
        // centre.
        var ring = new Mask(n, n).FillSdf((x, y) => Math.Abs(Math.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - radius) - half);
        p.Paint(ring, Col.White, 0.14);
        // The head sits at the top; the tail fades behind it anticlockwise.
        p.Paint(ring, (x, y) =>
        {
            // Atan2 gives -90 at the top, so adding 90 makes the top zero, with angles growing
            // clockwise because y points down.
            double a = Math.Atan2(y - c, x - c) * 180 / Math.PI + 90;
            // Degrees anticlockwise from the head, wrapped to 0..360. The left side gives 90, so t
            // = 0.7 and opacity is about 0.57; the right side gives 270, so t = 0.1 and it is
            // nearly clear.
            double behind = ((360 - a) % 360 + 360) % 360;
            double t = 1 - behind / sweep;
            // The test also keeps negative values out of Pow, which would return NaN for a
            // fractional exponent.
            return Col.White.WithAlpha(t <= 0 ? 0 : Math.Pow(t, 1.6));
        });
        // Rounds off the hard edge at the top, where full opacity meets the faint end of the ring;
        // its radius matches half the band's width.
        var head = new Mask(n, n).Circle(c, c - radius, half);
        p.Paint(head, Col.White);
        return p;
    }

    private static Picture Glow()
    {
        const int n = 256;
        var p = new Picture(n, n);
        p.PaintAll((x, y) =>
        {
            double r = Math.Sqrt((x + 0.5 - 128) * (x + 0.5 - 128) + (y + 0.5 - 128) * (y + 0.5 - 128)) / 128;
            // Opacity falls smoothly to zero at the inscribed circle, so the square's border does
            // not show; halfway out it is about 0.53.
            double a = r >= 1 ? 0 : Math.Pow(1 - r * r, 2.2);
            return Col.White.WithAlpha(a);
        });
        return p;
    }

    private static Picture AppIcon()
    {
        const int n = 256;
        var p = new Picture(n, n);
        var tile = Mask.Of(n, n, RoundRect(8, 8, 248, 248, 56));
        p.Paint(tile, (x, y) =>
        {
            double r = Math.Sqrt((x - 128) * (x - 128) + (y - 110) * (y - 110)) / 180;
            var c = Col.Ramp(r, Col.Hex("7a4dff"), Col.Hex("3a1f9e"), Col.Hex("180c4a"));
            double ang = Math.Atan2(y - 120, x - 128);
            double ray = Math.Pow(Math.Max(0, Math.Cos(ang * 8)), 8) * Math.Max(0, 1 - r * 1.3);
            return c.Add(Col.Hex("b9a0ff"), ray * 0.25);
        });
        // The 1.15 factor narrows the ring sideways: its midline is 64 px from the centre
        // vertically but about 60 px horizontally.
        var ring = new Mask(n, n).FillSdf((x, y) => Math.Abs(Math.Sqrt((x - 128) * (x - 128) * 1.15 + (y - 126) * (y - 126)) - 64) - 21);
        // Blurring thins the halo, so it is strengthened by half and capped at 1, then clipped to
        // keep it off the transparent corners.
        p.Paint(ring.Dilated(6).Blurred(18).Map(a => Math.Min(1, a * 1.5f)).Intersect(tile), Col.Hex("ffd45a"), 0.6);
        p.Paint(ring.Shifted(0, 6).Blurred(4), Col.Black, 0.4);
        p.Paint(ring.Dilated(5), Col.Hex("3a1a00"));
        p.Paint(ring, (x, y) => Col.Ramp((y - 40) / 176.0, Col.Hex("fff6c2"), Col.Hex("ffc93a"), Col.Hex("e07a00")));
        // Subtract changes its mask in place, so the clone keeps the ring whole; what remains is a
        // 5 px highlight along the upper edges.
        var inner = ring.Clone().Subtract(ring.Shifted(0, 5));
        p.AddLight(inner, (_, _) => Col.White, 0.5);
        p.Paint(Mask.Of(n, n, Star(184, 72, 30, 4.5, 4)), Col.White);
        p.Paint(Mask.Of(n, n, Star(74, 186, 14, 2.4, 4)), Col.White, 0.85);
        return p;
    }
}
