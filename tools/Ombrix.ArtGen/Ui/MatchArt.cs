using Ombrix.ArtGen.Imaging;
using static Ombrix.ArtGen.Imaging.Shapes;

namespace Ombrix.ArtGen.Ui;

/// <summary>
/// The match screen's level and chance pictures: the chance coin's two faces, the bars' glossy fill, the level
/// badge and the spiral behind a won pack. Fills and spiral are white so the scene tints them.
/// </summary>
public static class MatchArt
{
    private static readonly Col Gold = Col.Hex("f7b52c");
    private static readonly Col GoldLight = Col.Hex("fff0a8");
    private static readonly Col GoldDark = Col.Hex("a85d04");
    private static readonly Col Violet = Col.Hex("6d4cff");
    private static readonly Col VioletDeep = Col.Hex("25145e");

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var jobs = new (string File, Func<Picture> Draw)[]
        {
            ("chance_coin_front.png", CoinFront),
            ("chance_coin_back.png", CoinBack),
            ("bar_fill.png", BarFill),
            ("level_badge.png", LevelBadge),
            ("spiral.png", Spiral),
        };
        Parallel.ForEach(jobs, job => job.Draw().Save(Path.Combine(folder, job.File)));
    }

    private const int N = 256;
    private const double C = N / 2.0;

    private static double Dist(double x, double y) => Math.Sqrt((x + 0.5 - C) * (x + 0.5 - C) + (y + 0.5 - C) * (y + 0.5 - C));

    /// <summary>A gold rim with a milled edge around a face painted by <paramref name="face"/>.</summary>
    private static Picture CoinBlank(Func<int, int, Col> face)
    {
        var p = new Picture(N, N);
        p.Paint(new Mask(N, N).Circle(C, C + 5, 120), Col.Black, 0.35);
        p.Paint(new Mask(N, N).Circle(C, C, 120), Col.Hex("5a3000"));
        // Milled edge: fine radial ridges on the outer rim.
        p.Paint(new Mask(N, N).Circle(C, C, 117), (x, y) =>
        {
            double a = Math.Atan2(y - C, x - C);
            double ridge = 0.5 + 0.5 * Math.Sin(a * 90);
            var shade = Col.Lerp(GoldLight, GoldDark, ((x - C) * 0.4 + (y - C)) / 200 + 0.5);
            return Col.Lerp(shade, shade.Shade(-0.35), ridge * 0.45);
        });
        p.Paint(new Mask(N, N).Circle(C, C, 101), (x, y) => Col.Lerp(GoldDark, GoldLight, ((x - C) * 0.3 + (y - C)) / 190 + 0.5));
        p.Paint(new Mask(N, N).Circle(C, C, 94), face);
        return p;
    }

    private static void Shine(Picture p)
    {
        var shine = new Mask(N, N).Circle(C, C, 116).Intersect(Mask.Of(N, N, Poly(0, 0, N, 0, N, 20, 0, 150)));
        p.AddLight(shine, (_, _) => Col.White, 0.22);
        p.Paint(Mask.Of(N, N, Star(70, 66, 22, 4, 4)), Col.White, 0.95);
    }

    /// <summary>Front: a deep violet face with an embossed gold pack, its top torn in a zigzag.</summary>
    private static Picture CoinFront()
    {
        var p = CoinBlank((x, y) => Col.Lerp(Violet, VioletDeep, Dist(x, y - 30) / 130));
        var pack = Rounded(8, 92, 70, 164, 70, 164, 190, 92, 190);
        var tear = Poly(92, 96, 104, 88, 116, 96, 128, 88, 140, 96, 152, 88, 164, 96);
        p.Paint(Mask.Of(N, N, Affine(pack, 3, 5)), Col.Hex("140a33"), 0.8);
        p.Paint(Mask.Of(N, N, pack), (x, y) => Col.Lerp(GoldLight, Gold, (y - 70) / 120.0));
        p.Paint(new Mask(N, N).Stroke(5, tear), Col.Hex("a85d04"));
        var star = Star(128, 142, 30, 13, 5);
        p.Paint(Mask.Of(N, N, star), (x, y) => Col.Lerp(Violet.Shade(0.25), VioletDeep, (y - 112) / 60.0));
        Shine(p);
        return p;
    }

    /// <summary>Back: a gold face with a large violet four-point sparkle and small stars round it.</summary>
    private static Picture CoinBack()
    {
        var p = CoinBlank((x, y) => Col.Lerp(Col.Hex("ffd95a"), Col.Hex("d98a0c"), ((x - C) * 0.3 + (y - C)) / 170 + 0.5));
        var sparkle = Star(C, C, 72, 16, 4, -90);
        p.Paint(Mask.Of(N, N, Affine(sparkle, 3, 4)), GoldDark, 0.8);
        p.Paint(Mask.Of(N, N, sparkle), (x, y) => Col.Lerp(Violet.Shade(0.3), VioletDeep, (y - 56) / 144.0));
        for (int i = 0; i < 4; i++)
        {
            double a = Math.PI / 4 + i * Math.PI / 2;
            p.Paint(Mask.Of(N, N, Star(C + Math.Cos(a) * 62, C + Math.Sin(a) * 62, 11, 4.5, 5)), Col.Hex("fff7cf"));
        }
        Shine(p);
        return p;
    }

    private static V[] Affine(V[] pts, double dx, double dy) => pts.Select(v => v + new V(dx, dy)).ToArray();

    /// <summary>A glossy band: bright top highlight, darker foot, faint diagonal stripes that read as motion.</summary>
    private static Picture BarFill()
    {
        const int w = 512, h = 48;
        var p = new Picture(w, h);
        p.PaintAll((x, y) =>
        {
            double v = (y + 0.5) / h;
            double body = 0.78 + 0.22 * Math.Cos((v - 0.35) * Math.PI);
            double highlight = Math.Exp(-Math.Pow((v - 0.22) / 0.09, 2)) * 0.35;
            double stripe = ((x + y) % 40) < 20 ? 0.06 : 0;
            double foot = v > 0.8 ? (v - 0.8) * 1.2 : 0;
            double k = Math.Clamp(body - stripe - foot, 0, 1);
            return Col.Lerp(new Col((float)k, (float)k, (float)k), Col.White, highlight);
        });
        return p;
    }

    /// <summary>A shield-like hexagon in violet with a gold rim, for the level label to sit on.</summary>
    private static Picture LevelBadge()
    {
        var p = new Picture(N, N);
        V[] Hex(double r) => Enumerable.Range(0, 6).Select(i =>
        {
            double a = Math.PI / 6 + i * Math.PI / 3;
            return new V(C + Math.Cos(a) * r, C + Math.Sin(a) * r);
        }).ToArray();
        p.Paint(Mask.Of(N, N, Affine(RoundCorners(Hex(122), Enumerable.Repeat(18.0, 6).ToArray()), 0, 6)), Col.Black, 0.35);
        p.Paint(Mask.Of(N, N, RoundCorners(Hex(122), Enumerable.Repeat(18.0, 6).ToArray())),
            (x, y) => Col.Lerp(GoldLight, GoldDark, (y - 6) / 244.0));
        p.Paint(Mask.Of(N, N, RoundCorners(Hex(104), Enumerable.Repeat(14.0, 6).ToArray())),
            (x, y) => Col.Lerp(Violet.Shade(0.15), VioletDeep, Dist(x, y - 40) / 150));
        var gloss = Mask.Of(N, N, RoundCorners(Hex(104), Enumerable.Repeat(14.0, 6).ToArray())).Intersect(Mask.Of(N, N, Poly(0, 0, N, 0, N, 90, 0, 130)));
        p.AddLight(gloss, (_, _) => Col.White, 0.12);
        return p;
    }

    /// <summary>Six soft arms curling out of a bright core, fading towards the edge.</summary>
    private static Picture Spiral()
    {
        const int n = 512;
        const double c = n / 2.0;
        var p = new Picture(n, n);
        p.PaintAll((x, y) =>
        {
            double dx = x + 0.5 - c, dy = y + 0.5 - c;
            double r = Math.Sqrt(dx * dx + dy * dy) / c;
            if (r >= 1) return Col.Transparent;
            double a = Math.Atan2(dy, dx);
            double arm = Math.Pow(0.5 + 0.5 * Math.Cos(6 * a - 9 * Math.Log(r + 0.02)), 2);
            double fade = Math.Pow(1 - r, 0.8) * Math.Min(1, r * 4);
            double core = Math.Exp(-r * r / 0.03);
            double alpha = Math.Clamp(arm * fade * 1.1 + core + (1 - r) * 0.2, 0, 1);
            return Col.White.WithAlpha(alpha);
        });
        return p;
    }
}
