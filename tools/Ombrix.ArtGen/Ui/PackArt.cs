/*
 * Paints a 512 x 768 foil pack in layers from back to front: shadow, rim, foil, specks, seals,
 * medallion, logo, shine and sparkles. Later layers cover earlier ones, so the order of the calls
 * is the stacking order. PackOutline supplies the polygon for the body mask, which also clips the
 * seals and the shine. DrawLogo takes its canvas size from the picture it is given, so it can
 * letter pictures of other sizes.
 */
using Ombrix.ArtGen.Cards;
using Ombrix.ArtGen.Imaging;
using static Ombrix.ArtGen.Imaging.Shapes;

namespace Ombrix.ArtGen.Ui;

/// <summary>The foil card pack with the logo, 512 x 768.</summary>
public static class PackArt
{
    private const int W = 512, H = 768;

    public static Picture Draw()
    {
        var p = new Picture(W, H);
        var outline = PackOutline();
        var body = Mask.Of(W, H, outline);

        p.Paint(body.Shifted(0, 10).Blurred(12), Col.Black, 0.45);
        p.Paint(body.Dilated(4), Col.Hex("0c0820"));

        // Foil: deep violet, rays from the emblem, holographic bands and a pillow shading at the sides.
        var centre = new V(256, 300);
        p.Paint(body, (x, y) =>
        {
            double ny = y / (double)H;
            var c = Col.Ramp(ny, Col.Hex("4a2bb8"), Col.Hex("2a1780"), Col.Hex("150b4a"));
            double ang = Math.Atan2(y - centre.Y, x - centre.X);
            double dist = (new V(x, y) - centre).Length;
            // The cosine peaks 12 times round the circle. Its negative half must be cut to zero
            // before the even power, which would otherwise turn it positive and give 24 rays. The
            // exponential fades them with distance.
            double ray = Math.Pow(Math.Max(0, Math.Cos(ang * 12)), 6) * Math.Exp(-dist / 360);
            c = c.Add(Col.Hex("8f7bff"), ray * 0.35);
            double holo = Noise.Fract((x * 0.7 + y * 0.45) / 260 + Noise.Fbm(x / 140.0, y / 140.0, 3, 3) * 0.5);
            // The sine is zero wherever its Fract wraps, so the bands fade out there without a
            // seam, and the blend never exceeds 0.14.
            c = Col.Lerp(c, Finish.HueToRgb(holo).Shade(0.2), 0.14 * Math.Pow(Math.Sin(Math.PI * Noise.Fract(x / 300.0 - y / 500.0)), 4));
            double sx = (x - 256) / 230.0;
            // The fifth power keeps the middle flat and darkens only near the sides: +0.05 at x =
            // 256, but -0.40 at x = 486.
            c = c.Shade(-0.45 * Math.Pow(Math.Abs(sx), 5) + 0.05);
            return c;
        });

        var dust = new Rng(31);
        var dots = new Mask(W, H);
        // These ranges keep the specks inside the waisted body and between the seals (y 96 to
        // 672), so the mask needs no clipping.
        for (int i = 0; i < 110; i++) dots.Circle(dust.Range(40, 472), dust.Range(100, 668), dust.Range(0.8, 2.0));
        p.Paint(dots, Col.White, 0.6);

        // Crimped seals at top and bottom.
        foreach (var (y0, y1) in new[] { (18.0, 96.0), (672.0, 750.0) })
        {
            var seal = body.Clone().Intersect(Mask.Of(W, H, Rect(0, y0, W, y1)));
            p.Paint(seal, (x, y) => Col.Lerp(Col.Hex("cfc6ff"), Col.Hex("6a5acd"), (y - y0) / (y1 - y0)).Shade(-0.35 * Math.Pow(Math.Abs((x - 256) / 230.0), 4)));
            var lines = new Mask(W, H);
            for (double ly = y0 + 24; ly < y1 - 6; ly += 9) lines.Stroke(2.2, new V(30, ly), new V(482, ly));
            p.Paint(lines.Intersect(seal), Col.Hex("3a2a8a"), 0.45);
            // The line goes on the seal's inner side: y = 96 for the top seal, y = 672 for the
            // bottom one.
            var edge = new Mask(W, H).Stroke(4, new V(26, y0 < 300 ? y1 : y0), new V(486, y0 < 300 ? y1 : y0));
            p.Paint(edge, Col.Hex("0c0820"), 0.8);
        }

        // Emblem: a glowing star medallion.
        p.Paint(new Mask(W, H).Circle(256, 300, 110).Blurred(40), Col.Hex("ffcf5a"), 0.55);
        var medal = Mask.Of(W, H, Star(256, 300, 112, 84, 12, -90));
        p.Paint(medal.Dilated(4), Col.Hex("1a0e3f"));
        // The gradient runs from the medallion's top, 300 - 112 = 188, over its height of 224;
        // move these with the centre or radius.
        p.Paint(medal, (x, y) => Col.Lerp(Col.Hex("ffe79a"), Col.Hex("d98a00"), (y - 188) / 224.0));
        var disc = new Mask(W, H).Circle(256, 300, 72);
        p.Paint(disc.Dilated(3), Col.Hex("5a2c00"));
        p.Paint(disc, (x, y) => Col.Lerp(Col.Hex("3a1fa8"), Col.Hex("140a45"), (y - 228) / 144.0));
        var star = Mask.Of(W, H, Star(256, 302, 50, 21, 5));
        p.Paint(star.Shifted(0, 4), Col.Black, 0.4);
        p.Paint(star, (x, y) => Col.Lerp(Col.White, Col.Hex("9fe8ff"), (y - 252) / 100.0));

        DrawLogo(p, 256, 500, 66);

        // Foil shine: a broad streak and a thin one.
        p.AddLight(body, (x, y) => Col.White.WithAlpha(Math.Exp(-Math.Pow((x + y * 0.35 - 250) / 44, 2))), 0.22);
        p.AddLight(body, (x, y) => Col.White.WithAlpha(Math.Exp(-Math.Pow((x + y * 0.35 - 330) / 10, 2))), 0.18);

        foreach (var (sx, sy, r) in new[] { (120.0, 180.0, 16.0), (400.0, 410.0, 12.0), (150.0, 610.0, 10.0), (380.0, 170.0, 9.0) })
            p.Paint(Mask.Of(W, H, Star(sx, sy, r, r * 0.16, 4)), Col.White, 0.9);
        return p;
    }

    /// <summary>"OMBRIX" in thick rounded strokes: shadow, dark outline, gold face, light top edge.</summary>
    public static void DrawLogo(Picture p, double cx, double cy, double h)
    {
        int w = p.Width, hh = p.Height;
        var word = LogoFont.Word(w, hh, "OMBRIX", cx, cy, h, h * 0.26, h * 0.17);
        // The widest copy goes down first, so each narrower one leaves a ring showing: 4 px dark,
        // 3 px pale, then 2 px dark round the face.
        p.Paint(word.Dilated(9).Shifted(0, 7).Blurred(6), Col.Black, 0.55);
        p.Paint(word.Dilated(9), Col.Hex("140a3a"));
        p.Paint(word.Dilated(5), Col.Hex("f6f0ff"));
        p.Paint(word.Dilated(2), Col.Hex("2a1560"));
        double top = cy - h / 2, bottom = cy + h / 2;
        p.Paint(word, (x, y) => Col.Ramp((y - top) / (bottom - top), Col.Hex("fffbe0"), Col.Hex("ffd54a"), Col.Hex("ff9a1a")));
        // Taking away a copy moved down 4 px leaves a thin strip along the upper edges of the
        // strokes.
        var upper = word.Clone().Subtract(word.Shifted(0, 4));
        p.AddLight(upper, (_, _) => Col.White, 0.6);
    }

    /// <summary>
    /// Walks the outline top, right, bottom, left. Even points sit 7 px inside the top and bottom
    /// and odd ones on them, so all four corners are inset. The side loops skip t = 0 and t = 1,
    /// which would repeat those corners.
    /// </summary>
    private static V[] PackOutline()
    {
        const double x0 = 26, x1 = 486, y0 = 18, y1 = 750, tooth = 14;
        var pts = new List<V>();
        // A whole number of teeth must fit the width: 460 / 14 rounds to 33, and the step becomes
        // about 13.94.
        int teeth = (int)Math.Round((x1 - x0) / tooth);
        double step = (x1 - x0) / teeth;
        for (int i = 0; i <= teeth * 2; i++) pts.Add(new V(x0 + i * step / 2, y0 + (i % 2 == 1 ? 0 : 7)));
        // Slightly waisted sides, as a filled foil bag is.
        for (int i = 1; i < 20; i++) { double t = i / 20.0; pts.Add(new V(x1 - Math.Sin(Math.PI * t) * 6, y0 + 7 + (y1 - y0 - 14) * t)); }
        for (int i = teeth * 2; i >= 0; i--) pts.Add(new V(x0 + i * step / 2, y1 - (i % 2 == 1 ? 0 : 7)));
        for (int i = 19; i > 0; i--) { double t = i / 20.0; pts.Add(new V(x0 + Math.Sin(Math.PI * t) * 6, y0 + 7 + (y1 - y0 - 14) * t)); }
        return pts.ToArray();
    }
}
