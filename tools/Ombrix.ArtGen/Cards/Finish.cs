/*
 * Turns a finish kind, a seed and a palette into a colour for a point of the picture. Paint picks
 * the pattern method for the kind, and that method works from x, y, the seed and the palette,
 * keeping nothing between calls, so points can be painted in any order. Most patterns start from
 * C(0) and lay the later palette colours over it. Offsets such as _s + 9 give a second noise layer
 * its own seed, so that it does not follow the first. Distances are mostly in pixels, with 512 and
 * 384 as the picture's width and height.
 */
using Ombrix.ArtGen.Imaging;
using static Ombrix.ArtGen.Imaging.Noise;

namespace Ombrix.ArtGen.Cards;

/// <summary>
/// A kind added here also needs an arm in Paint; without one it falls through to flat C(0).
/// </summary>
public enum FinishKind
{
    Solid, Brushed, Fade, Wood, Woodland, Digital, Stripes, Tiger, Zebra, Carbon, Damascus, Waves, Splatter,
    Topo, Hex, Halftone, Facets, Scales, Racing, Marble, Flames, Circuit, NeonLines, Magma, Crystal,
    Aurora, Galaxy, Filigree, FireScales, Holo,
}

/// <summary>The paint of a card's item: a pattern in picture space drawn from a small palette.</summary>
public sealed class Finish
{
    /// <summary>
    /// Palette in the order given. Its meaning depends on the pattern, so reordering the colours
    /// changes what is base, line or highlight.
    /// </summary>
    private readonly Col[] _c;
    private readonly int _s;

    public FinishKind Kind { get; }

    public Finish(FinishKind kind, int seed, params string[] palette)
    {
        Kind = kind;
        _s = seed;
        _c = palette.Select(Col.Hex).ToArray();
    }

    /// <summary>
    /// An index past the end gives the last colour, so a two-colour palette answers C(2) with its
    /// second colour. At least one colour is required, as an empty palette would lead to index -1.
    /// </summary>
    private Col C(int i) => _c[Math.Min(i, _c.Length - 1)];

    /// <summary>A second colour for trims and parts the pattern does not cover.</summary>
    public Col Accent => Kind switch
    {
        FinishKind.Solid or FinishKind.Brushed or FinishKind.Wood => C(0).Shade(-0.35),
        FinishKind.Carbon => C(1),
        FinishKind.Marble or FinishKind.Filigree => C(2),
        _ => C(1),
    };

    /// <summary>The halo colour of the brightest finishes.</summary>
    public Col GlowColour => Kind switch
    {
        FinishKind.Marble or FinishKind.Filigree => C(2),
        FinishKind.Holo => Col.Hex("9fe8ff"),
        FinishKind.Galaxy or FinishKind.Aurora or FinishKind.Circuit or FinishKind.NeonLines => C(1),
        _ => C(Math.Min(2, _c.Length - 1)),
    };

    public Col Paint(double x, double y) => Kind switch
    {
        FinishKind.Solid => C(0).Shade(Fbm(x / 46, y / 46, _s, 3) * 0.07),
        FinishKind.Brushed => Brushed(x, y),
        FinishKind.Fade => Fade(x, y),
        FinishKind.Wood => Wood(x, y),
        FinishKind.Woodland => Woodland(x, y, 1),
        FinishKind.Digital => Digital(x, y),
        FinishKind.Stripes => Stripes(x, y),
        FinishKind.Tiger => Tiger(x, y),
        FinishKind.Zebra => Zebra(x, y),
        FinishKind.Carbon => Carbon(x, y),
        FinishKind.Damascus => Damascus(x, y),
        FinishKind.Waves => Waves(x, y),
        FinishKind.Splatter => Splatter(x, y),
        FinishKind.Topo => Topo(x, y),
        FinishKind.Hex => Hex(x, y),
        FinishKind.Halftone => Halftone(x, y),
        FinishKind.Facets => Facets(x, y),
        FinishKind.Scales => Scales(x, y, false),
        FinishKind.Racing => Racing(x, y),
        FinishKind.Marble => Marble(x, y),
        FinishKind.Flames => Flames(x, y),
        FinishKind.Circuit => Circuit(x, y),
        FinishKind.NeonLines => NeonLines(x, y),
        FinishKind.Magma => Magma(x, y),
        FinishKind.Crystal => Crystal(x, y),
        FinishKind.Aurora => Aurora(x, y),
        FinishKind.Galaxy => Galaxy(x, y),
        FinishKind.Filigree => Filigree(x, y),
        FinishKind.FireScales => Scales(x, y, true),
        FinishKind.Holo => Holo(x, y),
        _ => C(0),
    };

    /// <summary>
    /// Strength of a soft-edged line at distance d from its middle: one inside, a half at
    /// halfWidth, zero outside. Band(d, 7) is full up to 6.2 and gone from 7.8. With halfWidth 0
    /// the peak is only a half. All three arguments must share one unit.
    /// </summary>
    private static double Band(double d, double halfWidth, double soft = 0.8) => 1 - Smoothstep(halfWidth - soft, halfWidth + soft, Math.Abs(d));

    private Col Brushed(double x, double y)
    {
        // The noise is stretched 220 across and 1.6 down, which draws it out into horizontal
        // streaks. Rand adds fine grain in dashes three pixels wide and one high.
        double streak = Fbm(x / 220, y / 1.6, _s, 3) * 0.10 + (Rand((int)(x / 3), (int)y, _s) - 0.5) * 0.05;
        return C(0).Shade(streak);
    }

    private Col Fade(double x, double y)
    {
        // t climbs to the right and drops slightly downwards: along the top edge it goes from 0.12
        // to about 1.07 before noise, so the fade spans the whole width.
        double t = (x * 0.85 - y * 0.35) / 460 + 0.12 + Fbm(x / 90, y / 90, _s, 2) * 0.05;
        // Three or more colours use the first three as a ramp; a shorter palette blends its two
        // ends instead.
        return _c.Length >= 3 ? Col.Ramp(t, _c[0], _c[1], _c[2]) : Col.Lerp(C(0), C(1), Smoothstep(0.1, 0.9, t));
    }

    private Col Wood(double x, double y)
    {
        double warp = Fbm(x / 160, y / 40, _s, 4) * 7;
        // One ring takes 9 pixels of height, and warp shifts the phase by whole rings and more,
        // which bends the straight lines into grain.
        double rings = Fract(y / 9 + warp);
        // The first factor climbs from the ring's start and the second, with its edges reversed,
        // falls towards its end. Grain is therefore zero at both ends, where C(1) shows, with no
        // jump when Fract wraps.
        double grain = Smoothstep(0.0, 0.5, rings) * Smoothstep(1.0, 0.55, rings);
        var c = Col.Lerp(C(1), C(0), grain);
        double knot = Fbm(x / 30, y / 12, _s + 9, 2);
        return Col.Lerp(c, C(2), Smoothstep(0.35, 0.6, knot) * 0.6).Shade((Rand((int)x, (int)(y / 2), _s) - 0.5) * 0.05);
    }

    private Col Woodland(double x, double y, double scale)
    {
        var c = C(0);
        double e = 0.018;
        // The thresholds rise from 0.05 to 0.18 to 0.30, so later colours need stronger noise and
        // lie over earlier ones. e is half the width of the blended rim: this first patch fades in
        // from 0.032 to 0.068. A larger scale makes larger patches.
        c = Col.Lerp(c, C(1), Smoothstep(0.05 - e, 0.05 + e, Fbm(x / (62 * scale), y / (36 * scale), _s, 4)));
        c = Col.Lerp(c, C(2), Smoothstep(0.18 - e, 0.18 + e, Fbm(x / (48 * scale), y / (30 * scale), _s + 11, 4)));
        c = Col.Lerp(c, C(3), Smoothstep(0.30 - e, 0.30 + e, Fbm(x / (34 * scale), y / (22 * scale), _s + 23, 4)));
        return c;
    }

    private Col Digital(double x, double y)
    {
        const double cell = 7;
        // Snaps the point to the middle of its 7-pixel block, so the block samples the noise once
        // and stays flat. For example, x = 10 becomes 10.5, as does everything from 7 up to 14.
        double bx = Math.Floor(x / cell) * cell + cell / 2, by = Math.Floor(y / cell) * cell + cell / 2;
        var c = C(0);
        // Later tests overwrite earlier ones, so the order sets which colour lies on top.
        if (Fbm(bx / 70, by / 40, _s, 3) > 0.04) c = C(1);
        if (Fbm(bx / 52, by / 34, _s + 5, 3) > 0.16) c = C(2);
        if (Fbm(bx / 40, by / 28, _s + 9, 3) > 0.28) c = C(3);
        return c;
    }

    private Col Stripes(double x, double y)
    {
        // d runs from -17 to 17 over one 34-pixel period along x. A half-width of 8.5 then gives
        // C(1) half of the period.
        double d = (Fract((x + y * 0.9) / 34) - 0.5) * 34;
        return Col.Lerp(C(0), C(1), Band(d, 8.5));
    }

    private Col Tiger(double x, double y)
    {
        double u = x / 34 + Fbm(x / 90, y / 70, _s, 4) * 2.2 + y / 260;
        // Noise and sine vary the half-width along the stripe. With both at zero it is 0.22 * 34,
        // about 7.5 pixels; well below zero Band returns nothing, so the stripe tapers out.
        double width = 0.22 + 0.16 * Fbm(x / 40, y / 30, _s + 4, 2) + 0.12 * Math.Sin(y / 26);
        double d = Math.Abs(Fract(u) - 0.5) * 34;
        var c = Col.Lerp(C(0), C(0).Shade(0.15), Smoothstep(0, 200, y));
        // The band in C(2) is 2.5 pixels wider on either side and must come first, so that C(1)
        // covers its middle and leaves a rim.
        c = Col.Lerp(c, C(2), Band(d, width * 34 + 2.5) * 0.7);
        return Col.Lerp(c, C(1), Band(d, width * 34));
    }

    private Col Zebra(double x, double y)
    {
        double u = x / 22 + Math.Sin(y / 30 + Fbm(x / 80, y / 80, _s, 3) * 4) * 0.9 + Fbm(x / 50, y / 50, _s + 2, 3) * 0.8;
        double d = (Fract(u) - 0.5) * 22;
        // The half-width swings between 3 and 8 pixels within a 22-pixel period, so neither colour
        // ever takes over completely.
        return Col.Lerp(C(0), C(1), Band(d, 5.5 + 2.5 * Math.Sin(x / 47 + y / 33)));
    }

    private Col Carbon(double x, double y)
    {
        const double t = 7;
        int cx = (int)Math.Floor(x / t), cy = (int)Math.Floor(y / t);
        double fx = x / t - cx, fy = y / t - cy;
        // Neighbouring cells curve along x and y in turn, which reads as a weave. The sine is zero
        // at the cell's borders and one in its middle.
        double v = (cx + cy) % 2 == 0 ? Math.Sin(fx * Math.PI) : Math.Sin(fy * Math.PI);
        var c = Col.Lerp(C(0), C(1).Shade(-0.3), v * 0.55);
        // The sixth power narrows the sheen to thin diagonal bands. Max must come first, since an
        // even power would turn the negative half of the wave into bright bands too.
        double sheen = Math.Pow(Math.Max(0, Math.Sin((x - y * 1.3) / 90)), 6);
        return c.Add(C(1), sheen * 0.25);
    }

    private Col Damascus(double x, double y)
    {
        double v = Math.Sin(y * 0.32 + x * 0.04 + Fbm(x / 60, y / 45, _s, 5) * 14);
        var c = Col.Lerp(C(0), C(1), 0.5 + 0.5 * v);
        // v passes zero where the two steels meet, so a band around zero draws a dark line along
        // that boundary.
        return Col.Lerp(c, C(0).Shade(-0.45), Band(v, 0.08, 0.07) * 0.7);
    }

    private Col Waves(double x, double y)
    {
        double u = (y + Math.Sin(x / 28 + Fbm(x / 120, y / 80, _s, 2) * 2) * 9 + x * 0.12) / 16;
        int band = (int)Math.Floor(u);
        double f = Fract(u);
        int n = _c.Length;
        // C# remainders keep the sign of the left side, so n is added and the remainder taken
        // again: band -1 with three colours gives -1 + 3 = 2, the last colour.
        var a = _c[((band % n) + n) % n];
        var b = _c[(((band + 1) % n) + n) % n];
        // The last 8% of a band blends into the next colour and reaches it at f = 1, just where
        // that colour takes over.
        return Col.Lerp(a, b, Smoothstep(0.92, 1.0, f)).Shade((0.5 - f) * 0.12);
    }

    private Col Splatter(double x, double y)
    {
        var c = C(0);
        // Each colour after the first gets its own seeds, so its blots and fine dots fall in
        // different places and cover those of earlier colours.
        for (int k = 1; k < _c.Length; k++)
        {
            double n = Fbm(x / 26, y / 26, _s + k * 17, 4) + Rand((int)(x / 30), (int)(y / 30), _s + k) * 0.25;
            c = Col.Lerp(c, _c[k], Smoothstep(0.42, 0.46, n));
            double dots = Fbm(x / 6, y / 6, _s + k * 31, 2);
            c = Col.Lerp(c, _c[k], Smoothstep(0.55, 0.6, dots));
        }
        return c;
    }

    /// <summary>
    /// Height map behind the contour lines. Topo samples it at the point and at two neighbours, so
    /// the three samples must share this one formula.
    /// </summary>
    private double TopoField(double x, double y) => Fbm(x / 130, y / 110, _s, 4);

    private Col Topo(double x, double y)
    {
        double n = TopoField(x, y) * 9;
        // How much the height changes over one pixel. Dividing by it below turns a height
        // difference into pixels, which keeps lines equally thick on steep and gentle ground. The
        // small constant prevents division by zero on flat spots.
        double g = Math.Abs(TopoField(x + 1, y) * 9 - n) + Math.Abs(TopoField(x, y + 1) * 9 - n) + 1e-4;
        // Zero where n is a whole number and -0.5 halfway between: n = 3.1 gives -0.1, a tenth of
        // a level from the line.
        double d = Math.Abs(Fract(n) - 0.5) - 0.5;
        double line = 1 - Smoothstep(0.6, 1.6, Math.Abs(d) / g);
        var baseCol = Col.Lerp(C(0), C(2), 0.5 + 0.5 * Math.Sin(n * 0.7));
        return Col.Lerp(baseCol, C(1), line);
    }

    private Col Hex(double x, double y)
    {
        const double size = 15;
        // A hexagon with 15-pixel sides is 15 * 1.732 wide, and its rows lie 1.5 sides apart.
        // These must match the factors used for p below.
        double qx = x / (size * 1.732), qy = y / (size * 1.5);
        // Nearest hexagon centre in a pointy-top layout.
        double best = double.MaxValue; V centre = default; int cid = 0;
        int ry = (int)Math.Floor(qy);
        for (int r = ry - 1; r <= ry + 1; r++)
        {
            // Odd rows shift by half a cell. The bit test also works for negative rows.
            double off = (r & 1) * 0.5;
            int rx = (int)Math.Floor(qx - off);
            for (int q = rx - 1; q <= rx + 1; q++)
            {
                var p = new V((q + off + 0.5) * size * 1.732, (r + 0.5) * size * 1.5);
                double dd = (p - new V(x, y)).Length;
                if (dd < best) { best = dd; centre = p; cid = q * 7919 + r * 104729; }
            }
        }
        var dv = new V(Math.Abs(x - centre.X), Math.Abs(y - centre.Y));
        // Distance from the centre measured square to the nearest side, using 0.5 and 0.866 as the
        // cosine and sine of 60 degrees. It is about 13 along the entire outline, so edge reaches
        // zero there.
        double hexDist = Math.Max(dv.X, dv.X * 0.5 + dv.Y * 0.866);
        double edge = size * 0.866 - hexDist;
        double rnd = Rand(cid, 3, _s);
        var cell = Col.Lerp(C(0), C(2), rnd * 0.6);
        if (rnd > 0.86) cell = Col.Lerp(cell, C(1), 0.45);
        double line = 1 - Smoothstep(0.6, 1.8, edge);
        return Col.Lerp(cell.Shade((1 - hexDist / size) * 0.12), C(1), line);
    }

    private Col Halftone(double x, double y)
    {
        double t = Math.Clamp((x * 0.9 + y * 0.3) / 520, 0, 1);
        var baseCol = Col.Lerp(C(0), C(1), Smoothstep(0.15, 0.95, t));
        double cs = 10;
        // Turns the dot grid by 45 degrees; dividing by 1.414, the root of two, keeps the 10-pixel
        // spacing.
        double u = (x + y) / 1.414 / cs, v = (x - y) / 1.414 / cs;
        double du = (Fract(u) - 0.5) * cs, dv = (Fract(v) - 0.5) * cs;
        // Dots grow from radius 1 to 4.6 as t rises, staying under half of the 10-pixel cell.
        double r = 1.0 + 3.6 * t;
        double dot = 1 - Smoothstep(r - 0.7, r + 0.7, Math.Sqrt(du * du + dv * dv));
        return Col.Lerp(baseCol, C(2), dot);
    }

    private Col Facets(double x, double y)
    {
        var (f1, f2, id, _) = Voronoi(x / 36, y / 36, _s, 1.0);
        // The low three digits of the cell id choose the colour, while the shade below uses higher
        // bits, so the two vary separately. An id ending in 250 lands a quarter of the way along
        // the ramp.
        double pick = (id % 1000) / 1000.0;
        var c = Col.Ramp(pick, _c);
        c = c.Shade(((id >> 10) % 100 / 100.0 - 0.5) * 0.3);
        // Needs at least two colours, because the index is Length - 2. Band with half-width 0
        // peaks at a half, so a seam gets at most 0.4 of the light tint.
        return Col.Lerp(c, C(_c.Length - 2).Shade(0.35), Band((f2 - f1) * 36, 0, 0.9) * 0.8);
    }

    private Col Scales(double x, double y, bool fire)
    {
        const double r = 15;
        // Rows overlap downwards: the lowest row whose circle holds the point is the one on top.
        Col result = C(0);
        for (int dj = 1; dj >= -1; dj--)
        {
            int j = (int)Math.Floor(y / r) + dj;
            double off = (j & 1) * r;
            int i = (int)Math.Round((x - off) / (2 * r));
            bool found = false;
            for (int di = -1; di <= 1 && !found; di++)
            {
                double cx = (i + di) * 2 * r + off, cy = j * r;
                double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Skips points outside the circle or more than 3 pixels above its centre, so just
                // the lower part of a scale shows and the row above stays visible.
                if (d > r * 1.02 || y < cy - r * 0.2) continue;
                double k = d / r;
                double rnd = Rand(i + di, j, _s);
                // Fire takes its colour from height: near y = 0 the ramp is at its C(2) end, and
                // towards y = 360 it drops to C(0), with up to 0.25 of random shift. The plain
                // form varies by scale alone.
                Col body = fire
                    ? Col.Ramp(Math.Clamp(1 - y / 360 + rnd * 0.25, 0, 1), C(0), C(1), C(2))
                    : Col.Lerp(C(0), C(1), 0.35 + rnd * 0.5);
                body = body.Shade(-k * k * 0.45);
                body = Col.Lerp(body, C(2), Smoothstep(0.8, 0.98, k) * (fire ? 0.9 : 0.7));
                result = body;
                found = true;
            }
            if (found) return result;
        }
        return result;
    }

    private Col Racing(double x, double y)
    {
        // Signed height above or below a sloping line through the picture's centre, (256, 192).
        // The stripes are offsets from it: the wide one covers u from -15 to -1, the narrow one
        // from 8 to 16, with thin trims outside them.
        double u = y - (x - 256) * 0.18 - 192;
        var c = C(0).Shade(Fbm(x / 60, y / 60, _s, 2) * 0.04);
        c = Col.Lerp(c, C(1), Band(u + 8, 7));
        c = Col.Lerp(c, C(1), Band(u - 12, 4));
        c = Col.Lerp(c, C(2), Band(u + 17, 1.2));
        return Col.Lerp(c, C(2), Band(u - 18, 1.2));
    }

    private Col Marble(double x, double y)
    {
        double t = x * 0.011 + y * 0.018 + Fbm(x / 110, y / 110, _s, 6) * 4.5;
        double v = Math.Abs(Math.Sin(t * Math.PI));
        // The small power lifts low values fast, 0.1 to about 0.52, so C(1) survives only in thin
        // veins where v is near zero.
        var c = Col.Lerp(C(1), C(0), Math.Pow(v, 0.28));
        double gold = Fbm(x / 70, y / 70, _s + 5, 5);
        // The gold follows the zero line of a separate noise field, so it crosses the grey veins
        // freely.
        return Col.Lerp(c, C(2), Band(gold, 0.018, 0.012) * 0.95);
    }

    private Col Flames(double x, double y)
    {
        double u = x / 512;
        // Fire strength, falling from left to right. Without noise and sine it passes 0.5 near x =
        // 264, which is where the flame tips lie on average.
        double f = (0.85 - u) * 1.5 + Fbm(x / 70 - 3, y / 22, _s, 4) * 0.8 + 0.25 * Math.Sin(y / 13 + x / 35);
        var baseCol = Col.Lerp(C(0), C(0).Shade(0.12), y / 384);
        double m = Smoothstep(0.46, 0.5, f);
        var flame = Col.Ramp(Math.Clamp((f - 0.48) * 2.2, 0, 1), C(1).Shade(-0.2), C(1), C(2), C(2).Shade(0.6));
        var c = Col.Lerp(baseCol, flame, m);
        return Col.Lerp(c, C(2).Shade(0.5), Band(f - 0.5, 0.012, 0.01) * 0.6);
    }

    private Col Circuit(double x, double y)
    {
        const double cell = 20;
        int cx = (int)Math.Floor(x / cell), cy = (int)Math.Floor(y / cell);
        double best = 99, node = 99; int colourPick = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                double r = Rand(gx, gy, _s);
                var a = new V((gx + 0.5) * cell, (gy + 0.5) * cell);
                // The cell's random number picks its trace: 0.2 runs right, 0.5 down, 0.7
                // diagonally, and 0.75 or more stays a point.
                V b = r < 0.35 ? a + new V(cell, 0) : r < 0.6 ? a + new V(0, cell) : r < 0.75 ? a + new V(cell, cell) : a;
                double d = Sdf.Segment(x, y, a, b);
                if (d < best) { best = d; colourPick = Rand(gx, gy, _s + 1) > 0.8 ? 2 : 1; }
                // Adds a ring of radius 2.6 around the cell's centre. && binds before ||, so this
                // means 0.55 to 0.7, or above 0.92. A number of 0.65 gives a diagonal trace with a
                // ring.
                if (r > 0.55 && r < 0.7 || r > 0.92) node = Math.Min(node, Math.Abs((new V(x, y) - a).Length - 2.6));
            }
        var glowCol = C(colourPick);
        double line = 1 - Smoothstep(0.5, 1.5, best);
        double halo = Math.Exp(-best / 3.5) * 0.55;
        double ring = 1 - Smoothstep(0.4, 1.3, node);
        var baseCol = C(0).Shade(Fbm(x / 80, y / 80, _s, 2) * 0.05);
        return baseCol.Add(glowCol, halo * 0.6).Add(glowCol.Shade(0.5), Math.Max(line, ring));
    }

    private Col NeonLines(double x, double y)
    {
        double u = (x * 0.5 + y) / 22;
        int k = (int)Math.Floor(u);
        double d = (Fract(u) - 0.5) * 22;
        // Sampling the noise by line number k gives each line its own gaps, and the slow change
        // along x cuts it into long dashes.
        bool on = Fbm(x / 60, k * 3.1, _s, 2) > -0.15;
        var glowCol = (k & 1) == 0 ? C(1) : C(2);
        var baseCol = Col.Lerp(C(0), C(0).Shade(0.08), y / 384);
        if (!on) return baseCol;
        double core = 1 - Smoothstep(0.7, 1.7, Math.Abs(d));
        double halo = Math.Exp(-Math.Abs(d) / 3.2);
        return baseCol.Add(glowCol, halo * 0.7).Add(Col.White, core * 0.5).Add(glowCol, core);
    }

    private Col Magma(double x, double y)
    {
        var (f1, f2, id, _) = Voronoi(x / 30, y / 30, _s, 1.0);
        double crack = (f2 - f1) * 30;
        double heat = 0.5 + 0.5 * Fbm(x / 90, y / 90, _s + 3, 3);
        var rock = C(0).Shade(((id % 100) / 100.0) * 0.12 - f1 * 0.1);
        // Heat sets both the reach and strength of the glow: at 0.5 it fades over 3.7 pixels and
        // starts at 0.85.
        double glow = Math.Exp(-crack / (2.2 + heat * 3)) * (0.55 + heat * 0.6);
        var hot = Col.Ramp(Math.Clamp(glow, 0, 1), C(1).Shade(-0.5), C(1), C(2), Col.White);
        return Col.Lerp(rock, hot, Math.Clamp(glow * 1.1, 0, 1));
    }

    private Col Crystal(double x, double y)
    {
        var (f1, f2, id, p) = Voronoi(x / 34, y / 34, _s, 1.0);
        // Turns the id into an angle from 0 to 6.27, almost a full circle, so neighbouring facets
        // are lit from different directions.
        double ang = (id % 628) / 100.0;
        var local = new V(x / 34, y / 34) - p;
        double b = 0.5 + V.Dot(local, new V(Math.Cos(ang), Math.Sin(ang))) * 0.9;
        var c = Col.Lerp(C(0), C(1), Math.Clamp(b, 0, 1));
        c = c.Shade(Math.Clamp((0.5 - y / 384) * 0.2, -0.2, 0.2));
        return Col.Lerp(c, C(2), Band((f2 - f1) * 34, 0, 0.9) * 0.85);
    }

    private Col Aurora(double x, double y)
    {
        var c = Col.Lerp(C(0), C(0).Shade(0.15), y / 384);
        for (int k = 0; k < 3; k++)
        {
            // Before noise the three curtains hang at y = 140, 182 and 224, and lower ones are
            // broader.
            double yc = 140 + k * 42 + Fbm(x / 150, k * 5.0, _s + k, 3) * 70;
            double curtain = Math.Exp(-Math.Pow((y - yc) / (22 + k * 6), 2));
            double streak = 0.55 + 0.45 * Math.Sin(x / 5.5 + Fbm(x / 40, y / 90, _s + 9, 2) * 6);
            var col = k == 1 ? C(2) : C(1);
            c = c.Add(col, curtain * streak * 0.9);
        }
        double star = Rand((int)x, (int)y, _s + 77);
        // Scales the small range above the threshold to 0 to 1, so stars differ in brightness.
        if (star > 0.996) c = c.Add(Col.White, (star - 0.996) * 250);
        return c;
    }

    private Col Galaxy(double x, double y)
    {
        // The coordinates are bent by other noise before the cloud noise is read, which pulls the
        // clouds into swirls.
        double wx = x / 120 + Fbm(x / 90, y / 90, _s + 1, 4) * 1.4;
        double wy = y / 120 + Fbm(x / 90 + 5, y / 90, _s + 2, 4) * 1.4;
        double n = 0.5 + 0.5 * Fbm(wx, wy, _s, 5);
        double n2 = 0.5 + 0.5 * Fbm(wx * 1.7, wy * 1.7, _s + 8, 4);
        var c = Col.Lerp(C(0), C(1).Shade(-0.25), Smoothstep(0.4, 0.8, n));
        c = c.Add(C(2), Smoothstep(0.55, 0.9, n2) * 0.6);
        c = c.Add(Col.White, Math.Pow(Smoothstep(0.65, 1.0, n), 3) * 0.5);
        double star = Rand((int)x, (int)y, _s + 77);
        if (star > 0.993) c = c.Add(Col.White, (star - 0.993) * 140);
        var (f1, _, id, _) = Voronoi(x / 40, y / 40, _s + 5, 0.9);
        // Cells whose id divides by five get a larger star, fading over 1.6 pixels from the cell's
        // point.
        if (id % 5 == 0) c = c.Add(Col.White, Math.Exp(-f1 * 40 / 1.6) * 0.9);
        return c;
    }

    private Col Filigree(double x, double y)
    {
        const double cell = 42;
        double cx = Math.Floor(x / cell), cy = Math.Floor(y / cell);
        double lx = x - (cx + 0.5) * cell, ly = y - (cy + 0.5) * cell;
        double r = Math.Sqrt(lx * lx + ly * ly);
        // Mirrors the angle in alternate cells, so neighbouring spirals turn opposite ways. The
        // sines below use whole multiples of the angle, which hides the jump of Atan2 from pi to
        // -pi.
        double a = Math.Atan2(ly, lx) * (((int)(cx + cy) & 1) == 0 ? 1 : -1);
        double spiral = Math.Sin(a * 2 + r * 0.42);
        double lines = Band(spiral, 0.16, 0.12) * Smoothstep(20, 14, r);
        double ring = Band(r - 19, 1.2);
        // Four petals whose outline lies at radius 8 + 6 * sin(4a), between 2 and 14, so they stay
        // inside the ring at 19.
        double leaf = Band(Math.Sin(a * 4) * 6 - (r - 8), 1.4) * Smoothstep(15, 10, r);
        double m = Math.Clamp(Math.Max(lines, Math.Max(ring, leaf)), 0, 1);
        var gold = Col.Lerp(C(1), C(2), 0.5 + 0.5 * Math.Sin(x / 30 - y / 20));
        var baseCol = C(0).Shade(Fbm(x / 60, y / 60, _s, 2) * 0.1);
        return Col.Lerp(baseCol, gold, m);
    }

    private Col Holo(double x, double y)
    {
        double t = (x * 0.6 + y * 0.9) / 140 + Fbm(x / 110, y / 110, _s, 4) * 1.3;
        // Wrapping is seamless because hue 0 and hue 1 are both red.
        double h = Fract(t);
        var rainbow = HueToRgb(h);
        var pearl = Col.Lerp(Col.Hex("e9f1ff"), rainbow, 0.55);
        var (f1, f2, _, _) = Voronoi(x / 26, y / 26, _s + 3, 1.0);
        double edge = Band((f2 - f1) * 26, 0, 0.9);
        return Col.Lerp(pearl, Col.White, edge * 0.6).Shade((0.5 - y / 384) * 0.15);
    }

    /// <summary>
    /// Fully saturated colour for a hue from 0 to 1; the hue is not wrapped here, so callers must
    /// do it. Zero gives red, and one third gives r = 0, g = 1, b = 0, which is green.
    /// </summary>
    public static Col HueToRgb(double h)
    {
        double r = Math.Clamp(Math.Abs(h * 6 - 3) - 1, 0, 1);
        double g = Math.Clamp(2 - Math.Abs(h * 6 - 2), 0, 1);
        double b = Math.Clamp(2 - Math.Abs(h * 6 - 4), 0, 1);
        return new Col((float)r, (float)g, (float)b);
    }
}
