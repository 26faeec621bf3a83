/*
 * Paints a card's picture in layers, from the back to the front, so the order of the Paint and
 * AddLight calls decides what stays visible. Render gets the item's parts from Silhouettes, merges
 * their masks into one union, and uses that for shadow, halo, outline, sheen and rim light, while
 * each part gets its own material and bevel. Rarity, from 0 to 4, switches the extras on: a halo
 * from 3, gold rings and sparkles at 4. The card's seed fixes where the sparkles fall.
 */
using Ombrix.ArtGen.Imaging;

namespace Ombrix.ArtGen.Cards;

/// <summary>Paints one card picture: the item's outline filled with its finish, lit and framed by rarity.</summary>
public static class CardRenderer
{
    /// <summary>
    /// Points up and slightly left, as y grows downwards; Bevel takes its light from here.
    /// </summary>
    private static readonly V ToLight = new V(-0.45, -1).Normalized;
    private static readonly Col Gold = Col.Hex("f2b630");
    private static readonly Col GoldLight = Col.Hex("ffe9a3");

    public static Picture Render(CardDef card)
    {
        var rig = Silhouettes.Build(card.Category, card.Variant);
        var finish = card.Finish;
        int rarity = card.Rarity;
        var pic = new Picture(Rig.W, Rig.H);

        var union = new Mask(Rig.W, Rig.H);
        foreach (var part in rig.Parts) union.Union(part.Mask);
        // These bounds span the whole item and drive the shading that runs across all parts; the
        // px and py bounds further down belong to a single part.
        var (ux0, uy0, ux1, uy1) = union.Bounds();

        pic.Paint(union.Shifted(0, 10).Blurred(10), Col.Black, 0.42);

        if (rarity >= 3)
        {
            var glowCol = rarity == 4 ? Col.Lerp(finish.GlowColour, Gold, 0.35) : finish.GlowColour;
            var halo = union.Dilated(3).Blurred(rarity == 4 ? 26 : 16).Map(a => Math.Min(1, a * 1.7f));
            pic.Paint(halo, glowCol, rarity == 4 ? 0.85 : 0.6);
        }

        var outline = union.Dilated(3.4);
        if (rarity == 4)
        {
            // The masks are painted from widest to narrowest, each covering the middle of the one
            // before. What remains is a gold ring between 4.2 and 6.5, then a thin brown one
            // outside the 3.4 outline.
            pic.Paint(union.Dilated(6.5), (x, y) => Col.Lerp(GoldLight, Gold, (y - uy0) / (double)Math.Max(1, uy1 - uy0)));
            pic.Paint(union.Dilated(4.2), Col.Hex("2a1a06"));
        }
        pic.Paint(outline, rarity == 4 ? Col.Hex("1b1206") : Col.Hex("0b0c12"));

        foreach (var part in rig.Parts)
        {
            // A dark edge slightly wider than the part separates it from the parts already painted
            // beneath it.
            pic.Paint(part.Mask.Dilated(1.3), Col.Hex("0b0c12"), 0.75);
            var bevel = Bevel(part.Mask);
            var (px0, py0, px1, py1) = part.Mask.Bounds();
            double ph = Math.Max(1, py1 - py0);
            pic.Paint(part.Mask, (x, y) =>
            {
                var c = MaterialColour(part.Mat, finish, rarity, x, y, py0, ph);
                double s = bevel[y * Rig.W + x];
                c = c.Shade(s * (s > 0 ? 0.42 : 0.5));
                if (part.Tube)
                {
                    double t = (y - py0) / ph;
                    // Makes a flat part look round: a highlight peaks 28% of the way down, and the
                    // lower half darkens by up to 0.32.
                    c = c.Shade(0.28 * Math.Exp(-Math.Pow((t - 0.28) / 0.14, 2)) - 0.32 * Noise.Smoothstep(0.5, 1, t));
                }
                // Shades the item as a whole, from +0.05 at its top to -0.15 at its bottom, so
                // that separate parts share one light.
                double g = (y - uy0) / (double)Math.Max(1, uy1 - uy0);
                return c.Shade(0.05 - 0.2 * g);
            });
        }

        var grooves = rig.Grooves.Clone().Intersect(union);
        pic.Paint(grooves, Col.Hex("07080c"), 0.62);
        // The grooves moved down by one, less the grooves themselves, leave a thin line under each
        // one; lighting it makes the groove look cut in.
        pic.AddLight(grooves.Shifted(0, 1).Subtract(grooves).Intersect(union), (_, _) => Col.White, 0.22);

        foreach (var (at, rad) in rig.Screws) DrawScrew(pic, at, rad, rarity);

        // A soft diagonal sheen, stronger on rarer cards.
        double sheen = new[] { 0.10, 0.13, 0.17, 0.21, 0.26 }[Math.Clamp(rarity, 0, 4)];
        double cx = (ux0 + ux1) / 2.0;
        // The band is brightest where x = cx - 60 + 0.55y, so it shifts right on its way down. The
        // second, narrower band runs parallel to it, 100 to the right.
        pic.AddLight(union, (x, y) => Col.White.WithAlpha(Math.Exp(-Math.Pow((x - 0.55 * y - cx + 60) / 46, 2))), sheen);
        pic.AddLight(union, (x, y) => Col.White.WithAlpha(Math.Exp(-Math.Pow((x - 0.55 * y - cx - 40) / 12, 2))), sheen * 0.6);

        // Rim light on the upper edges.
        var rim = union.Clone().Subtract(union.Shifted(2, 3));
        var rimCol = rarity >= 3 ? Col.Lerp(finish.GlowColour, Col.White, 0.4) : Col.White;
        pic.AddLight(rim, (_, _) => rimCol, rarity >= 2 ? 0.45 : 0.25);

        if (rarity == 4) Sparkles(pic, union, card.Seed);
        return pic;
    }

    /// <summary>
    /// Picks a pixel's colour before any shading. The finish is sampled at picture coordinates, so
    /// its pattern runs on from part to part; the accent's offset of 131 and 57 keeps it from
    /// lining up with the skin. (y - py0) / ph goes from 0 at the part's top to about 1 at its
    /// bottom. In Dark, x / 2 and y / 2 are integer divisions, giving grain in 2 by 2 blocks.
    /// </summary>
    private static Col MaterialColour(Mat mat, Finish finish, int rarity, int x, int y, int py0, double ph) => mat switch
    {
        Mat.Skin => finish.Paint(x, y),
        Mat.Accent => rarity >= 2 ? finish.Paint(x + 131, y + 57).Shade(-0.2) : finish.Accent,
        Mat.Metal => Col.Lerp(Col.Hex(rarity >= 2 ? "3b4352" : "41454d"), Col.Hex("22252b"), (y - py0) / ph)
            .Shade(Noise.Fbm(x / 180.0, y / 2.0, 5, 2) * 0.05),
        Mat.Dark => Col.Hex(rarity >= 3 ? "1e1c26" : "24262b").Shade((Noise.Rand(x / 2, y / 2, 9) - 0.5) * 0.08),
        Mat.Lens => Col.Ramp((y - py0) / ph, Col.Hex("9fe8ff"), Col.Hex("2a62d8"), Col.Hex("120a3a")),
        Mat.Trim => rarity == 4
            ? Col.Lerp(GoldLight, Gold, (y - py0) / ph)
            : rarity == 3 ? Col.Lerp(finish.GlowColour.Shade(0.3), finish.GlowColour.Shade(-0.2), (y - py0) / ph)
            : Col.Lerp(Col.Hex("b8bfc9"), Col.Hex("5b626d"), (y - py0) / ph),
        _ => Col.White,
    };

    /// <summary>Edge lighting from the blurred outline's slope: lit on edges facing the light, shaded opposite.</summary>
    private static float[] Bevel(Mask m)
    {
        // Blurring turns the hard edge into a slope that rises towards the inside. On a top edge
        // with gy = 0.2 and gx = 0, d is about 0.18 and the result about 0.58, so it is lit; a
        // bottom edge gets the same value negated. The picture's outermost pixels stay 0, as they
        // lack a neighbour to compare with.
        var b = m.Blurred(3.5);
        var s = new float[m.A.Length];
        for (int y = 1; y < Rig.H - 1; y++)
            for (int x = 1; x < Rig.W - 1; x++)
            {
                int i = y * Rig.W + x;
                if (m.A[i] <= 0) continue;
                double gx = b.A[i + 1] - b.A[i - 1], gy = b.A[i + Rig.W] - b.A[i - Rig.W];
                double d = -(gx * ToLight.X + gy * ToLight.Y);
                s[i] = (float)Math.Clamp(d * 3.2, -1, 1);
            }
        return s;
    }

    private static void DrawScrew(Picture pic, V at, double r, int rarity)
    {
        var head = new Mask(Rig.W, Rig.H).Circle(at.X, at.Y, r);
        pic.Paint(new Mask(Rig.W, Rig.H).Circle(at.X, at.Y, r + 1.2), Col.Hex("07080c"), 0.7);
        var light = rarity == 4 ? GoldLight : Col.Hex("c9ced6");
        var dark = rarity == 4 ? Gold.Shade(-0.3) : Col.Hex("5a606a");
        // Runs from light at the upper left to dark at the lower right; on the rim the blend goes
        // from about 0.15 to 0.85.
        pic.Paint(head, (x, y) => Col.Lerp(light, dark, ((x - at.X) + (y - at.Y)) / (4 * r) + 0.5));
        var slot = new Mask(Rig.W, Rig.H).Stroke(1.4, new V(at.X - r * 0.6, at.Y + r * 0.3), new V(at.X + r * 0.6, at.Y - r * 0.3));
        pic.Paint(slot, Col.Hex("1a1c22"), 0.8);
    }

    private static void Sparkles(Picture pic, Mask union, int seed)
    {
        // Seeded from the card, so the layout belongs to that card. All draws share this
        // generator, so adding or reordering one moves the sparkles after it.
        var rng = new Rng((ulong)seed * 7919UL + 17);
        var spots = new List<V>();
        // Collects points on upper edges: inside the item, with almost nothing 4 pixels above.
        // Starting at 4 keeps y - 4 inside the mask.
        for (int y = 4; y < Rig.H - 4; y += 2)
            for (int x = 4; x < Rig.W - 4; x += 2)
                if (union[x, y] > 0.5f && union[x, y - 4] < 0.1f) spots.Add(new V(x, y));
        // With no spots there is nothing to index below.
        if (spots.Count == 0) return;
        for (int k = 0; k < 5; k++)
        {
            var p = spots[rng.Int(0, spots.Count)] + new V(0, -rng.Range(0, 8));
            double size = rng.Range(8, 17);
            var glow = new Mask(Rig.W, Rig.H).Circle(p.X, p.Y, size * 0.6).Blurred(size * 0.5);
            pic.Paint(glow, Col.Hex("fff3c4"), 0.7);
            pic.Paint(Mask.Of(Rig.W, Rig.H, Shapes.Star(p.X, p.Y, size, size * 0.16, 4, rng.Range(-20, 20))), Col.White, 0.95);
        }
        for (int k = 0; k < 26; k++)
        {
            var p = spots[rng.Int(0, spots.Count)] + new V(rng.Range(-30, 30), rng.Range(-40, 6));
            pic.Paint(new Mask(Rig.W, Rig.H).Circle(p.X, p.Y, rng.Range(0.8, 2.2)), Col.Hex("fff6d8"), rng.Range(0.5, 0.95));
        }
    }
}
